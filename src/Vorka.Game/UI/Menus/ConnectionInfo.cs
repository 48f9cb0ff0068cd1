using System.Globalization;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The connection settings form: address, port, online match name, its password, the room list's name
/// filter, the chosen map and the camera views a hosted match allows. Each field writes through to the
/// network manager as it is typed; a port that does not parse leaves the port as it was.
/// </summary>
public class ConnectionInfo : Component
{
    public UiInputField? PortText;
    public UiInputField? PaasswordText;
    public UiInputField? ServerIPText;
    public UiInputField? ServerNameText;
    public UiInputField? ServerNameFillterText;
    public UiText? MapSelect;
    public UiDropdown? ViewSelect;

    private bool _wired;

    protected override void OnEnabled()
    {
        Wire();
        Show();
    }

    // Subscribed once, whichever of enabling or the first frame comes first.
    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (ServerIPText.Alive()) ServerIPText!.Changed += _ => SetServerIP(ServerIPText);
        if (ServerNameText.Alive()) ServerNameText!.Changed += _ => SetServerName(ServerNameText);
        if (ServerNameFillterText.Alive()) ServerNameFillterText!.Changed += _ => SetServerNameFillter(ServerNameFillterText);
        if (PaasswordText.Alive()) PaasswordText!.Changed += _ => SetPassword(PaasswordText);
        if (PortText.Alive()) PortText!.Changed += _ => SetPort(PortText);
        if (ViewSelect.Alive()) ViewSelect!.Changed += OnViewSelected;
    }

    /// <summary>The fields show what the network manager holds.</summary>
    public void Show()
    {
        var net = Vorka.gameNetwork;
        if (net == null) return;
        ShowMap();
        if (PortText.Alive()) PortText!.Text = net.NetworkPort.ToString(CultureInfo.InvariantCulture);
        if (ServerIPText.Alive()) ServerIPText!.Text = net.NetworkAddress;
        if (ServerNameText.Alive()) ServerNameText!.Text = net.MatchName;
        if (ServerNameFillterText.Alive()) ServerNameFillterText!.Text = net.HostNameFillter;
        if (PaasswordText.Alive()) PaasswordText!.Text = net.HostPassword;
        if (ViewSelect.Alive() && Vorka.gameManager is { } gm)
            ViewSelect!.SetValueQuietly(gm.GameViewType switch { GameView.FPS => 1, GameView.TPS => 2, _ => 0 });
    }

    public void ShowMap()
    {
        if (!MapSelect.Alive() || MainMenuManager.menu is not { } m) return;
        if (Vorka.levelManager?.GetLevel(m.SceneStart) is { } level) MapSelect!.Text = level.LevelName;
    }

    public void SetServerIP(UiInputField input)
    {
        // Spaces around a pasted address are never part of it.
        if (Vorka.gameNetwork is { } net && input.Text.Trim().Length > 0) net.NetworkAddress = input.Text.Trim();
    }

    public void SetServerName(UiInputField input)
    {
        if (Vorka.gameNetwork is { } net && input.Text.Trim().Length > 0) net.MatchName = input.Text.Trim();
    }

    public void SetServerNameFillter(UiInputField input)
    {
        if (Vorka.gameNetwork is { } net) net.HostNameFillter = input.Text;
    }

    public void SetPassword(UiInputField input)
    {
        if (Vorka.gameNetwork is { } net) net.HostPassword = input.Text;
    }

    /// <summary>Takes the port when the text is a whole number; anything else leaves it unchanged.</summary>
    public void SetPort(UiInputField input)
    {
        if (Vorka.gameNetwork is { } net && int.TryParse(input.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int port)
            && port is >= 1 and <= 65535)
            net.NetworkPort = port;
    }

    /// <summary>Drop-down entry 0 allows both views, 1 first person only, 2 third person only.</summary>
    public void OnViewSelected(int type)
    {
        GameView? view = type switch { 0 => GameView.Both, 1 => GameView.FPS, 2 => GameView.TPS, _ => null };
        if (view == null) return;
        if (MainMenuManager.menu is { } m) m.SetView(view.Value);
        else if (Vorka.gameManager is { } gm) gm.GameViewType = view.Value;
    }

    /// <summary>
    /// Reads every field into the network manager before a start; false, with the reason, when the
    /// typed port is refused (the field then shows the port kept).
    /// </summary>
    public bool Apply(out string message)
    {
        message = "";
        var net = Vorka.gameNetwork;
        if (net == null) return false;
        if (ServerIPText.Alive()) SetServerIP(ServerIPText!);
        if (ServerNameText.Alive()) SetServerName(ServerNameText!);
        if (PaasswordText.Alive()) SetPassword(PaasswordText!);
        if (ServerNameFillterText.Alive()) SetServerNameFillter(ServerNameFillterText!);
        if (PortText.Alive() && !net.SetPort(PortText!.Text, out message))
        {
            PortText.Text = net.NetworkPort.ToString(CultureInfo.InvariantCulture);
            return false;
        }
        return true;
    }
}
