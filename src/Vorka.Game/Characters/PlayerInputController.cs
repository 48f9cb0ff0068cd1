using System.Numerics;
using Raylib_cs;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Keyboard and mouse for the local player's character (desktop, not while touch controls are on).</summary>
public class PlayerInputController : Component
{
    protected override void OnCreated() => MouseSensitivity.Apply(World, MouseSensitivity.Read(World));

    protected override void OnFrame()
    {
        if (Vorka.IsMobile) return;
        var input = World.Input;

        if (Vorka.gameManager is { IsPlaying: true })
        {
            if (input.GetKeyDown(KeyboardKey.Escape)) PlayerControl.TogglePanel("InGameMenu");
            if (input.GetKeyDown(KeyboardKey.N)) PlayerControl.TogglePanel("Scoreboard");
        }

        var fps = PlayerControl.LocalController();
        if (fps == null) return;

        fps.MoveCommand(new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical")), input.GetButton("Jump"));
        if (input.GetKeyDown(KeyboardKey.C)) fps.Sit();
        if (input.GetKeyDown(KeyboardKey.F)) fps.OutVehicle();
        fps.Sprint(input.GetKey(KeyboardKey.LeftShift));
        if (MouseLock.MouseLocked)
        {
            fps.Aim(new Vector2(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")));
            fps.Trigger1(input.GetButton("Fire1"));
            fps.Trigger2(input.GetButtonDown("Fire2"));
        }
        if (input.GetKeyDown(KeyboardKey.F)) fps.Interactive();
        if (input.GetKeyDown(KeyboardKey.V)) fps.SwithView();
        if (input.GetKeyDown(KeyboardKey.B)) fps.SwithSideView();
        if (input.GetKeyDown(KeyboardKey.R)) fps.Reload();
        if (input.GetKeyDown(KeyboardKey.Tab)) PlayerControl.TogglePanel("Inventory");
        if (input.GetKeyDown(KeyboardKey.E)) PlayerControl.TogglePanel("Craft");
        if (input.GetKeyDown(KeyboardKey.M)) PlayerControl.TogglePanel("Map");
        fps.Checking();
    }
}

/// <summary>What both input front ends share: finding the steered character and reaching the HUD.</summary>
internal static class PlayerControl
{
    /// <summary>The first-person control of the played character, when it is the local player's own.</summary>
    public static FPSController? LocalController()
    {
        var character = Vorka.playerManager?.PlayingCharacter;
        if (!character.Alive() || !character!.IsMine) return null;
        var fps = character.Get<FPSController>();
        return fps != null && fps.IsActiveAndEnabled ? fps : null;
    }

    /// <summary>Opens or closes a HUD panel by name, through whatever panel manager the HUD carries.</summary>
    public static void TogglePanel(string name) => Vorka.Hud?.Owner.Send(MessageNames.TogglePanelByName, name);
}
