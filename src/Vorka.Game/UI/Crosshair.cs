using Vorka.Engine;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// The crosshair set of a first-person weapon view: gives its pictures to the HUD's crosshair, scope and
/// hit-marker images while the view belongs to the local player's own character.
/// </summary>
public class Crosshair : Component
{
    public FPSController? fpsController;
    public Texture? CrosshairImg;
    public Texture? CrosshairZoomImg;
    public Texture? CrosshairHit;
    public float HitDuration = 0.2f;
    public float timeTemp = -1000f;

    private CharacterSystem? _character;

    protected override void OnFirstFrame()
    {
        var root = Transform.Root.Owner;
        fpsController ??= root.GetInChildren<FPSController>(true);
        _character = root.GetInChildren<CharacterSystem>(true);
    }

    /// <summary>The local player's shot hit something.</summary>
    public void Hit() => timeTemp = Clock.Time;

    /// <summary>Whether the controller is zoomed in (the held item zooms it).</summary>
    protected virtual bool IsZooming => fpsController is { zooming: true };

    protected override void OnGuiPass()
    {
        if (!_character.Alive() || !_character!.IsMine) return;
        var hud = Vorka.Hud;
        if (hud == null) return;

        var normal = hud.Crosshair;
        if (normal.Alive())
        {
            normal!.Texture = CrosshairImg;
            normal.Owner.SetActive(CrosshairImg != null);
        }
        var scope = hud.CrosshairScope;
        if (scope.Alive())
        {
            if (CrosshairZoomImg != null)
            {
                scope!.Texture = CrosshairZoomImg;
                scope.Owner.SetActive(IsZooming);
                if (IsZooming && CrosshairImg != null && normal.Alive()) normal!.Owner.SetActive(false);
            }
            else scope!.Owner.SetActive(false);
        }
        var hit = hud.CrosshairHit;
        if (hit.Alive())
        {
            hit!.Texture = CrosshairHit;
            hit.Owner.SetActive(Clock.Time < timeTemp + HitDuration);
        }
    }
}
