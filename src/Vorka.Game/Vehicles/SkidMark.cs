using System.Numerics;
using Color = Raylib_cs.Color;
using Vorka.Engine;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// A patch of rubber a sliding tyre leaves on the road: it fades over <see cref="Life"/> seconds and is
/// then removed, and a world keeps at most <see cref="MaxMarks"/>, the oldest going first, so a long
/// drift never fills the level with objects.
/// </summary>
public class SkidMark : Component
{
    public const int MaxMarks = 400;
    private static readonly WorldLocal<Queue<SkidMark>?> Marks = new();

    public float Life = 12f;
    /// <summary>The last share of the life over which the mark fades out.</summary>
    public float FadeShare = 0.5f;

    private MeshRenderer? look;
    private Color start;
    private float born;
    private Vector3 size;

    /// <summary>Marks alive in the world.</summary>
    public static int Count(World world) => Marks.Get(world)?.Count ?? 0;

    protected override void OnCreated()
    {
        look = Owner.GetInChildren<MeshRenderer>();
        if (look != null)
        {
            // Each mark fades on its own: the template's material is shared.
            look.Material = new Material(look.Material.Color) { Unlit = look.Material.Unlit };
            start = look.Material.Color;
            size = look.Transform.LocalScale;
        }
        born = Clock.Time;
        var queue = Marks.Get(World);
        if (queue == null) Marks.Set(World, queue = new Queue<SkidMark>());
        while (queue.Count >= MaxMarks)
        {
            var oldest = queue.Dequeue();
            if (oldest.Owner.IsAlive) World.Destroy(oldest.Owner);
        }
        queue.Enqueue(this);
    }

    protected override void OnFrame()
    {
        float age = (Clock.Time - born) / MathF.Max(0.01f, Life);
        if (age >= 1f)
        {
            World.Destroy(Owner);
            return;
        }
        if (look == null) return;
        float fade = Math.Clamp((1f - age) / MathF.Max(0.01f, FadeShare), 0f, 1f);
        look.Material.Color = new Color(start.R, start.G, start.B, (byte)(start.A * fade));
        look.Transform.LocalScale = new Vector3(size.X * (0.4f + 0.6f * fade), size.Y, size.Z);
    }

    protected override void OnDestroyed()
    {
        // Gone before its turn (the level unloads): let the queue forget it at its turn.
        if (Marks.Get(World) is { } queue && queue.Count > 0 && queue.Peek() == this) queue.Dequeue();
    }
}
