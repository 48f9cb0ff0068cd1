using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// A column of puffs rising from its object and swelling as they go, each starting over at the
/// bottom when it reaches the top: the smoke that marks a supply crate from afar.
/// </summary>
public class SmokeColumn : Component
{
    public SceneObject[] Puffs = Array.Empty<SceneObject>();
    /// <summary>Metres the puffs climb before starting over.</summary>
    public float Height = 14f;
    public float RiseSpeed = 2.5f;
    public float StartSize = 0.6f;
    public float EndSize = 3.5f;

    protected override void OnFrame()
    {
        float t = World.Clock.Time;
        for (int i = 0; i < Puffs.Length; i++)
        {
            var p = Puffs[i];
            if (!p.Alive()) continue;
            // Evenly spaced along the column, each one its own phase.
            float k = ((t * RiseSpeed / Height) + i / (float)Puffs.Length) % 1f;
            float drift = MathF.Sin(t * 0.7f + i) * k * 1.5f;
            p.Transform.Position = Transform.Position + new Vector3(drift, 1f + k * Height, drift * 0.5f);
            float s = StartSize + (EndSize - StartSize) * k;
            p.Transform.LocalScale = new Vector3(s, s, s);
        }
    }
}
