using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// A floating name tag: faces the viewer, and vanishes beyond <see cref="Distance"/> and while its
/// character rides the drop plane (every rider sits in one cabin, their names in one heap).
/// </summary>
public class Text3D : Component
{
    public WorldText? text;
    public float Distance = 3000f;

    protected override void OnCreated() => text ??= Get<WorldText>();

    public void SetText(string texts)
    {
        text ??= Get<WorldText>();
        if (text != null) text.Text = texts ?? "";
    }

    private ISkyDiver? _diver;
    private bool _diverLooked;

    private bool RidesThePlane()
    {
        if (!_diverLooked)
        {
            _diver = Owner.GetInParent<ISkyDiver>();
            _diverLooked = true;
        }
        return _diver is { InPlane: true };
    }

    protected override void OnFrame()
    {
        if (World.DrawsNothing) return;
        var camera = World.MainCamera;
        if (camera == null) return;
        var from = camera.Transform.Position;
        var to = Transform.Position;
        bool far = Vector3.Distance(from, to) > Distance || RidesThePlane();
        Transform.LocalScale = far ? Vector3.Zero : Vector3.One;
        if (text != null)
        {
            // The text is drawn at its own size; it follows the tag's visibility instead of its scale.
            text.MaxDistance = Distance;
            text.Enabled = !far;
        }
        if (!far && to != from) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(to - from), Vector3.UnitY);
    }
}
