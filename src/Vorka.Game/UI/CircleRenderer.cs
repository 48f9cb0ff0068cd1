/*
 * Turns a centre and radius into a closed ring of local-space points for a line renderer, which it
 * looks up or adds when missing.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>A horizontal circle drawn as a line, hung high above the point it marks.</summary>
public class CircleRenderer : Component
{
    public int segments = 50;
    public LineRenderer? line;

    public const float Height = 100f;

    protected override void OnCreated() => line ??= Get<LineRenderer>() ?? Owner.Add<LineRenderer>();

    public void SetCircle(Vector3 position, float radius)
    {
        line ??= Get<LineRenderer>() ?? Owner.Add<LineRenderer>();
        Transform.Position = position + new Vector3(0, Height, 0);
        line.UseWorldSpace = false;
        int n = Math.Max(1, segments);
        // The extra point repeats the first and closes the ring: 4 segments give angles of 20,
        // 110, 200, 290 and 380 degrees.
        var points = new Vector3[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (20f + i * 360f / n) * MathUtil.Deg2Rad;
            points[i] = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        }
        line.SetPoints(points);
    }
}
