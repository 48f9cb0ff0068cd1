using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// The in-game pause menu, a HUD panel that Esc toggles: back to the game, the settings, or out of the match. It
/// needs the pointer, so while it is open the HUD leaves the mouse free; a spectator reaches it too.
/// </summary>
public class GameMenuCanvas : Component
{
    public const string PanelName = "InGameMenu";

    public void Resume()
    {
        MouseLock.MouseLocked = true;
        Hide();
    }

    /// <summary>The settings page over the game menu, which stays open beneath it.</summary>
    public void OpenSettings() => SettingsScreen.Open(World);

    public void Disconnect()
    {
        Vorka.gameManager?.QuitGame();
        MouseLock.MouseLocked = false;
        Hide();
    }

    // Through the HUD's panels, so the way back and the mouse rule see it closed.
    private void Hide()
    {
        if (Vorka.Hud is { } hud && hud.FindPanel(PanelName) is { } page && page.Owner == Owner) hud.ClosePanel(page);
        else Owner.SetActive(false);
    }
}
