using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// Touch controls for the local player's character: shows the on-screen controls while a character is
/// played and feeds its first-person control from the touch axes and buttons every frame; hides them
/// otherwise. On-screen buttons call the operations below.
/// </summary>
public class MobileController : Component
{
    public float AimSensitivity = 0.1f;
    /// <summary>The on-screen control objects; the direct children when left empty.</summary>
    public SceneObject[] controls = Array.Empty<SceneObject>();

    protected override void OnFirstFrame()
    {
        if (controls.Length == 0) controls = Transform.Children.Select(c => c.Owner).ToArray();
        // The touch names exist only on screen: announce them at rest so reading them before the first
        // touch is no mistake.
        var input = World.Input;
        input.SetVirtualAxis("Touch X", 0);
        input.SetVirtualAxis("Touch Y", 0);
        input.SetVirtualButton("Touch Fire1", false);
    }

    protected override void OnFrame()
    {
        // Touch controls exist for touch devices; on a desktop they stay hidden.
        var character = Vorka.IsMobile ? Vorka.playerManager?.PlayingCharacter : null;
        if (!character.Alive() || !character!.IsMine)
        {
            SetVisible(false);
            return;
        }
        SetVisible(true);
        var fps = character.Get<FPSController>();
        if (fps == null || !fps.IsActiveAndEnabled) return;
        MouseLock.IsMobileControl = true;
        var input = World.Input;
        fps.MoveCommand(new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical")), input.GetButton("Jump"));
        fps.Aim(new Vector2(input.GetAxis("Touch X") * AimSensitivity, input.GetAxis("Touch Y") * AimSensitivity));
        fps.Trigger1(input.GetButton("Touch Fire1"));
        fps.Checking();
    }

    private static FPSController? Fps() => PlayerControl.LocalController();

    public void SwithView() => Fps()?.SwithView();
    public void SwithSideView() => Fps()?.SwithSideView();
    public void OpenMap() => PlayerControl.TogglePanel("Map");
    public void OpenInventory() => PlayerControl.TogglePanel("Inventory");
    public void Zoom() => Fps()?.Trigger2(true);

    public void Interactive()
    {
        var fps = Fps();
        fps?.OutVehicle();
        fps?.Interactive();
    }

    public void Reload() => Vorka.playerManager?.PlayingCharacter?.Reload();

    public void SetVisible(bool visible)
    {
        foreach (var c in controls)
            if (c.Alive()) c.SetActive(visible);
    }
}
