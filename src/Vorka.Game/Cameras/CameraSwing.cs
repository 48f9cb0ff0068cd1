using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>A gentle back-and-forth turn for decorative cameras (menus).</summary>
public class CameraSwing : Component
{
    /// <summary>Degrees per frame about the local axes at the top of the swing.</summary>
    public Vector3 Speed = new(0, 0.01f, 0);

    protected override void OnFrame()
    {
        var turn = Speed * MathF.Sin(Clock.Time);
        Transform.LocalRotation *= MathUtil.FromEulerDegrees(turn);
    }
}
