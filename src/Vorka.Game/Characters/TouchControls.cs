using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// An on-screen stick: pressing and dragging inside its picture sets two named axes (-1..1) by how far
/// the pointer is from the picture's centre; letting go returns them to rest.
/// </summary>
public class TouchStick : Component
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    private UiPicture? _picture;
    private bool _held;

    protected override void OnCreated()
    {
        _picture = Get<UiPicture>() ?? Owner.Add<UiPicture>();
        _picture.PointerDown += () => { _held = true; Follow(World.Input.PointerPosition); };
        _picture.Dragged += Follow;
        _picture.PointerUp += Release;
        _picture.DragEnded += _ => Release();
    }

    protected override void OnDisabled() => Release();

    private void Follow(Vector2 pointer)
    {
        if (!_held || _picture == null) return;
        var r = _picture.Rect.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = Math.Max(1f, Math.Min(r.Width, r.Height) / 2);
        var v = (pointer - centre) / radius;
        if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
        World.Input.SetVirtualAxis(HorizontalAxis, v.X);
        World.Input.SetVirtualAxis(VerticalAxis, -v.Y); // screen Y grows downwards; pushing up walks forwards
    }

    private void Release()
    {
        _held = false;
        if (Owner == null) return;
        World.Input.SetVirtualAxis(HorizontalAxis, 0);
        World.Input.SetVirtualAxis(VerticalAxis, 0);
    }
}

/// <summary>
/// An on-screen touch pad: dragging across it sets two named axes to this frame's movement of the
/// pointer (like a mouse), and they rest at zero in frames without movement.
/// </summary>
public class TouchPad : Component
{
    public string HorizontalAxis = "Touch X";
    public string VerticalAxis = "Touch Y";
    /// <summary>Axis units per pixel of drag.</summary>
    public float Scale = 0.1f;
    private UiPicture? _picture;
    private Vector2 _last;

    protected override void OnCreated()
    {
        _picture = Get<UiPicture>() ?? Owner.Add<UiPicture>();
        _picture.DragStarted += p => _last = p;
        _picture.Dragged += p =>
        {
            var d = p - _last;
            _last = p;
            World.Input.SetVirtualAxis(HorizontalAxis, d.X * Scale);
            World.Input.SetVirtualAxis(VerticalAxis, -d.Y * Scale);
        };
    }

    // After this frame's readers and before the UI pass brings the next movement.
    protected override void OnLateFrame()
    {
        World.Input.SetVirtualAxis(HorizontalAxis, 0);
        World.Input.SetVirtualAxis(VerticalAxis, 0);
    }
}

/// <summary>An on-screen button that holds a named input button down while pressed.</summary>
public class TouchButton : Component
{
    public string ButtonName = "Jump";
    private UiPicture? _picture;

    protected override void OnCreated()
    {
        _picture = Get<UiPicture>() ?? Owner.Add<UiPicture>();
        _picture.PointerDown += () => World.Input.SetVirtualButton(ButtonName, true);
        _picture.PointerUp += () => World.Input.SetVirtualButton(ButtonName, false);
    }

    protected override void OnDisabled()
    {
        if (Owner != null) World.Input.SetVirtualButton(ButtonName, false);
    }
}
