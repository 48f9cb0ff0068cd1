/*
 * Draws collider outlines over the 3D scene as raylib lines. Draw polls the toggle key and, once
 * it finds a RenderSystem, adds DrawDebugView to its Overlay3D, so the drawing runs when the
 * renderer calls back and not inside Draw. Shapes outline themselves through the DebugLines
 * adapter, while terrain is drawn straight from its height grid.
 */
using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;
using Raylib_cs;
using Vorka.Engine.Rendering;

namespace Vorka.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private DebugLines? _debugLines;
    private bool _hookedRenderer;

    /// <summary>Whether collider wireframes are drawn (F3 switches it in a window).</summary>
    public bool DebugView { get; set; }

    /// <summary>Key that switches the debug view.</summary>
    public KeyboardKey DebugViewKey { get; set; } = KeyboardKey.F3;

    public override void Draw()
    {
        // Only ever called with a window, so raylib is there to ask.
        if (World.Input.GetKeyDown(DebugViewKey)) DebugView = !DebugView;
        // Without this flag each Draw would add the handler again and repeat the lines. It stays
        // false while there is no RenderSystem, so the next Draw looks again.
        if (_hookedRenderer) return;
        var renderer = World.GetSystem<RenderSystem>();
        if (renderer == null) return;
        renderer.Overlay3D += DrawDebugView;
        _hookedRenderer = true;
    }

    private void DrawDebugView()
    {
        if (!DebugView || !World.App.HasWindow) return;
        _debugLines ??= new DebugLines();
        foreach (var c in _colliders)
        {
            if (c is TerrainCollider t)
            {
                DrawTerrain(t);
                continue;
            }
            // The first match wins, so a trigger on a rigid body is yellow, not green. DebugLines
            // ignores the colour that shapes pass in, so it must be set before DebugDraw.
            _debugLines.Color = c.IsTrigger ? Color.Yellow : c is CapsuleMover ? Color.SkyBlue
                : c.AttachedRigidBody != null ? Color.Green : Color.Magenta;
            foreach (var s in c.Shapes) s.DebugDraw(_debugLines);
        }
    }

    /// <summary>The grid, thinned out so an island stays a few thousand lines.</summary>
    private static void DrawTerrain(TerrainCollider t)
    {
        var f = t.Field;
        if (f == null) return;
        // Integer division: 257 samples give a stride of 4 and 65 points a side. Under 64 it gives
        // 0, which the outer Max lifts to 1 so the loops advance.
        int stride = Math.Max(1, Math.Max(f.SamplesX, f.SamplesZ) / 64);
        var o = t.Origin;
        var color = new Color(180, 140, 60, 255);
        for (int z = 0; z < f.SamplesZ; z += stride)
        for (int x = 0; x < f.SamplesX; x += stride)
        {
            var p = o + new Vector3(x * f.CellSize, f[x, z], z * f.CellSize);
            // The field's indexer does not check x, so running past the row's end would read
            // heights from the next row.
            if (x + stride < f.SamplesX)
                Raylib.DrawLine3D(p, o + new Vector3((x + stride) * f.CellSize, f[x + stride, z], z * f.CellSize), color);
            if (z + stride < f.SamplesZ)
                Raylib.DrawLine3D(p, o + new Vector3(x * f.CellSize, f[x, z + stride], (z + stride) * f.CellSize), color);
        }
    }

    /// <summary>Turns the simulation's shape outlines into raylib lines.</summary>
    private sealed class DebugLines : IDebugDrawer
    {
        public Color Color = Color.Green;

        public void DrawSegment(in JVector pA, in JVector pB, uint color) => Raylib.DrawLine3D(pA.N(), pB.N(), Color);

        public void DrawTriangle(in JVector pA, in JVector pB, in JVector pC, uint color)
        {
            var a = pA.N();
            var b = pB.N();
            var c = pC.N();
            Raylib.DrawLine3D(a, b, Color);
            Raylib.DrawLine3D(b, c, Color);
            Raylib.DrawLine3D(c, a, Color);
        }

        public void DrawPoint(in JVector p, uint color) { }
    }
}
