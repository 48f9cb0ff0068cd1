using System.Numerics;
using Raylib_cs;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Keyboard and mouse for the local player's character (desktop, not while touch controls are on).</summary>
public class PlayerInputController : Component
{
    protected override void OnCreated()
    {
        // The actions below are read by name, on whatever keys the player bound them to.
        KeyBindings.Install(World);
        MouseSensitivity.Apply(World, MouseSensitivity.Read(World));
    }

    protected override void OnFrame()
    {
        if (Vorka.IsMobile) return;
        var input = World.Input;
        // While the chat line is open the keys are its letters: the character stands still.
        if (Vorka.NetworkGameplay?.chatLog is { ActiveChat: true })
        {
            PlayerControl.LocalController()?.MoveCommand(Vector3.Zero, false);
            return;
        }

        if (Vorka.gameManager is { IsPlaying: true })
        {
            // Esc closes the settings page first when it is open over the game menu.
            if (input.GetKeyDown(KeyboardKey.Escape) && !SettingsScreen.TakesEscape(World)) PlayerControl.TogglePanel("InGameMenu");
            if (input.GetButtonDown("Scoreboard")) PlayerControl.TogglePanel("Scoreboard");
        }

        var fps = PlayerControl.LocalController();
        if (fps == null) return;

        fps.MoveCommand(new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical")), input.GetButton("Jump"));
        if (input.GetButtonDown("Crouch")) fps.Sit();
        if (input.GetButtonDown("Interact")) fps.OutVehicle();
        fps.Sprint(input.GetButton("Sprint"));
        if (MouseLock.MouseLocked)
        {
            fps.Aim(new Vector2(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")));
            fps.Trigger1(input.GetButton("Fire1"));
            fps.Trigger2(input.GetButtonDown("Fire2"));
        }
        if (input.GetButtonDown("Interact")) fps.Interactive();
        if (input.GetButtonDown("SwitchView")) fps.SwithView();
        if (input.GetButtonDown("SideView")) fps.SwithSideView();
        if (input.GetButtonDown("Reload")) fps.Reload();
        if (input.GetButtonDown("Inventory")) PlayerControl.TogglePanel("Inventory");
        if (input.GetButtonDown("Craft")) PlayerControl.TogglePanel("Craft");
        if (input.GetButtonDown("Map")) PlayerControl.TogglePanel("Map");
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
