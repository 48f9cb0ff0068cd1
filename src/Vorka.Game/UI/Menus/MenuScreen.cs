using System.Globalization;
using Vorka.Engine;
using Vorka.Engine.Net.Matchmaking;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The main menu's pages and dialogs: shows one named page at a time with a way back, asks for a
/// match password (masked) or shows a message with OK, keeps the chosen level, and starts games the
/// ways the menu offers (alone, hosting, joining by address or from the room list).
/// </summary>
public class MenuScreen : Component
{
    /// <summary>The stored index of the chosen level.</summary>
    public const string StartSceneKey = "StartScene";

    public List<UiPanel> Pages = new();
    public UiPanel? CurrentPanel;
    public UiPanel? PreviousPanel;
    /// <summary>Where <see cref="GoBack"/> returns to once, when set.</summary>
    public UiPanel? RememberedPanel;

    public SceneObject? PasswordDialog;
    public UiInputField? PasswordInput;
    public UiText? PasswordHeader;
    public SceneObject? MessageDialog;
    public UiText? MessageText;
    public UiText? LevelText;
    public UiText? StatusText;
    public GameLobby? Lobby;

    public UiInputField? AddressInput;
    public UiInputField? PortInput;
    public UiInputField? MatchNameInput;
    public UiInputField? HostPasswordInput;
    public UiInputField? FilterInput;

    /// <summary>The room list: one button per listed match under this container.</summary>
    public SceneObject? RoomList;
    public UiText? RoomListInfo;
    public float RoomRowHeight = 40f;

    public int SceneStart;

    private Action<string>? passwordOk;
    private Action? passwordCancel;
    private Action? messageOk;
    private Action? messageClose;
    // A message was asked and not yet answered: the menu's start must not hide it.
    private bool messageAsked;
    private List<MatchInfo>? drawnRooms;

    protected override void OnCreated()
    {
        // The lobby screen may be hidden when the first lobby record arrives; it must be findable then.
        if (Lobby != null) GameLobby.instance = Lobby;
    }

    /// <summary>The stored choice of the camera views a hosted match allows.</summary>
    public const string GameViewKey = "game_view";

    protected override void OnFirstFrame()
    {
        // Back from a match (or at start): nothing is being played, the match's panels are gone and the
        // pointer is the menu's, so Esc and the HUD no longer act as in a match.
        if (Vorka.gameManager is { } playing) playing.IsPlaying = false;
        Vorka.Hud?.ResetAllHud();
        MouseLock.MouseLocked = false;
        SceneStart = World.Settings?.GetInt(StartSceneKey) ?? 0;
        // Back from a match as a client, the profile holds the host's views; the player's own choice returns.
        if (World.Settings is { } store && store.HasKey(GameViewKey) && Vorka.gameManager is { } gm
            && store.GetInt(GameViewKey) is >= (int)GameView.FPS and <= (int)GameView.Both)
            gm.GameViewType = (GameView)store.GetInt(GameViewKey);
        // The content builds the dialogs shown; they start hidden unless something already asked: an
        // answer from the service can be handed out in the frame in which the menu starts, before this runs.
        if (PasswordDialog.Alive() && passwordOk == null) PasswordDialog!.SetActive(false);
        if (MessageDialog.Alive() && !messageAsked) MessageDialog!.SetActive(false);
        if (Vorka.gameNetwork is { } net)
        {
            if (AddressInput.Alive()) AddressInput!.Text = net.NetworkAddress;
            if (PortInput.Alive()) PortInput!.Text = net.NetworkPort.ToString(CultureInfo.InvariantCulture);
            if (MatchNameInput.Alive()) MatchNameInput!.Text = net.MatchName;
            if (FilterInput.Alive()) FilterInput!.Text = net.HostNameFillter;
        }
        ShowLevel();
    }

    // ------------------------------------------------------------------ pages

    public UiPanel? FindPage(string name) => Pages.FirstOrDefault(p => p.Alive() && p.PanelName == name);

    /// <summary>Shows the named page alone; an unknown name changes nothing.</summary>
    public void OpenPanel(string name)
    {
        var page = FindPage(name);
        if (page == null) return;
        if (CurrentPanel != page) PreviousPanel = CurrentPanel;
        CurrentPanel = page;
        foreach (var p in Pages)
            if (p.Alive()) p.Owner.SetActive(p == page);
        if (name == "Lobby" && Lobby != null) GameLobby.instance = Lobby;
    }

    public void RememberPanel() => RememberedPanel = CurrentPanel;

    /// <summary>Back to the remembered page (once), else to the page shown before this one.</summary>
    public void GoBack()
    {
        var target = RememberedPanel ?? PreviousPanel;
        RememberedPanel = null;
        if (target != null && target.Alive()) OpenPanel(target.PanelName);
    }

    // ------------------------------------------------------------------ dialogs

    public void AskPassword(string header, Action<string> ok, Action cancel)
    {
        passwordOk = ok;
        passwordCancel = cancel;
        if (PasswordInput.Alive()) PasswordInput!.Text = "";
        if (PasswordHeader.Alive()) PasswordHeader!.Text = header ?? "";
        if (PasswordDialog.Alive()) PasswordDialog!.SetActive(true);
    }

    public void HidePassword()
    {
        if (PasswordDialog.Alive()) PasswordDialog!.SetActive(false);
    }

    public bool IsAskingPassword => PasswordDialog.Alive() && PasswordDialog!.ActiveSelf;

    public void PasswordOk()
    {
        string text = PasswordInput.Alive() ? PasswordInput!.Text : "";
        var action = passwordOk;
        passwordOk = null;
        passwordCancel = null;
        if (PasswordInput.Alive()) PasswordInput!.Text = "";
        action?.Invoke(text);
    }

    public void PasswordCancel()
    {
        var action = passwordCancel;
        passwordOk = null;
        passwordCancel = null;
        if (PasswordInput.Alive()) PasswordInput!.Text = "";
        action?.Invoke();
    }

    /// <summary>Shows a message with OK and close; each answer runs its action once and hides the message.</summary>
    public void Ask(string text, Action? ok, Action? close)
    {
        messageOk = ok;
        messageClose = close;
        messageAsked = true;
        if (MessageText.Alive()) MessageText!.Text = text ?? "";
        if (MessageDialog.Alive()) MessageDialog!.SetActive(true);
    }

    /// <summary>Tells the player that something the menu started failed, and why; the log has the detail.</summary>
    public void ShowFailure(string what, string reason) => Ask(what + "\n" + reason, null, null);

    /// <summary>The room list could not be had: the list says so instead of staying empty.</summary>
    public void ShowRoomListFailure(string reason)
    {
        if (RoomListInfo.Alive()) RoomListInfo!.Text = "Could not get the match list: " + reason;
    }

    public void MessageOk() => Answer(messageOk);

    public void MessageClose() => Answer(messageClose);

    private void Answer(Action? action)
    {
        messageOk = null;
        messageClose = null;
        messageAsked = false;
        if (MessageDialog.Alive()) MessageDialog!.SetActive(false);
        action?.Invoke();
    }

    private void Status(string text)
    {
        if (StatusText.Alive()) StatusText!.Text = text;
    }

    // ------------------------------------------------------------------ levels

    public void LevelSelected(int index)
    {
        SceneStart = index;
        World.Settings?.SetInt(StartSceneKey, index);
        ShowLevel();
    }

    public UiButton? ViewButton;

    /// <summary>Cycles the camera views a hosted match allows: first person, third person, both.</summary>
    public void NextView()
    {
        if (Vorka.gameManager is not { } gm) return;
        gm.GameViewType = (GameView)(((int)gm.GameViewType + 1) % 3);
        World.Settings?.SetInt(GameViewKey, (int)gm.GameViewType);
        ShowView();
    }

    private void ShowView()
    {
        if (!ViewButton.Alive() || Vorka.gameManager is not { } gm) return;
        ViewButton!.Label = gm.GameViewType switch
        {
            GameView.TPS => "View: third person",
            GameView.Both => "View: both (V)",
            _ => "View: first person",
        };
    }

    public void NextLevel()
    {
        int count = Vorka.levelManager?.LevelPresets.Length ?? 0;
        if (count > 0) LevelSelected((SceneStart + 1 + count) % count);
    }

    private void ShowLevel()
    {
        ShowView();
        if (!LevelText.Alive()) return;
        var level = Vorka.levelManager?.GetLevel(SceneStart);
        LevelText!.Text = level != null ? "Map: " + level.LevelName : "No map to play yet";
    }

    // ------------------------------------------------------------------ starting games

    /// <summary>Reads the connection fields into the network manager; false when the port is refused.</summary>
    public bool ApplyConnectionFields()
    {
        var net = Vorka.gameNetwork;
        if (net == null) return false;
        if (AddressInput.Alive() && AddressInput!.Text.Trim().Length > 0) net.NetworkAddress = AddressInput.Text.Trim();
        if (MatchNameInput.Alive() && MatchNameInput!.Text.Trim().Length > 0) net.MatchName = MatchNameInput.Text.Trim();
        if (HostPasswordInput.Alive()) net.HostPassword = HostPasswordInput!.Text;
        if (FilterInput.Alive()) net.HostNameFillter = FilterInput!.Text;
        if (PortInput.Alive() && !net.SetPort(PortInput!.Text, out var message))
        {
            PortInput.Text = net.NetworkPort.ToString(CultureInfo.InvariantCulture);
            Status(message);
            return false;
        }
        return true;
    }

    public void EnterGame(VorkaGameType type)
    {
        var net = Vorka.gameNetwork;
        if (net == null) return;
        bool hosting = type is VorkaGameType.HostLan or VorkaGameType.HostOnline or VorkaGameType.Single;
        if (hosting && Vorka.levelManager?.GetLevel(SceneStart) == null)
        {
            Status("There is no map to play yet.");
            return;
        }
        if (type != VorkaGameType.Single && !ApplyConnectionFields()) return;
        Status("");
        switch (type)
        {
            case VorkaGameType.Connect:
                Log.Info("Menu select > Connect Game");
                net.JoinGame();
                break;
            case VorkaGameType.HostOnline:
                Log.Info("Menu select > Host Game Online");
                net.HostGame(SceneStart, true);
                break;
            case VorkaGameType.HostLan:
                Log.Info("Menu select > Host Game");
                net.MatchSelected = null;
                net.HostGame(SceneStart, false);
                break;
            case VorkaGameType.Single:
                Log.Info("Menu select > Single Game");
                net.StartSinglePlayer(SceneStart);
                break;
        }
    }

    public void ConnectIP()
    {
        if (Vorka.gameNetwork is { } net) net.MatchSelected = null;
        EnterGame(VorkaGameType.Connect);
    }

    // ------------------------------------------------------------------ room list

    public void FindInternetGame()
    {
        OpenPanel("FindGame");
        Refresh();
    }

    public void Refresh()
    {
        var net = Vorka.gameNetwork;
        if (net == null) return;
        ApplyConnectionFields();
        drawnRooms = null;
        ClearRooms();
        if (RoomListInfo.Alive()) RoomListInfo!.Text = "Looking for matches...";
        net.FindInternetMatch();
    }

    public void JoinRoom(MatchInfo match)
    {
        var net = Vorka.gameNetwork;
        if (net == null) return;
        net.MatchSelect(match);
        EnterGame(VorkaGameType.Connect);
    }

    protected override void OnFrame()
    {
        var net = Vorka.gameNetwork;
        if (net == null || !RoomList.Alive() || net.MatchListResponse == drawnRooms) return;
        drawnRooms = net.MatchListResponse;
        DrawRooms(drawnRooms);
    }

    private void ClearRooms()
    {
        if (!RoomList.Alive()) return;
        foreach (var child in RoomList!.Transform.Children.ToArray()) World.Destroy(child.Owner);
    }

    /// <summary>The row text of a listed match.</summary>
    public static string RoomText(MatchInfo m) =>
        m.Name + " Players " + m.CurrentSize + "/" + m.MaxSize + (m.IsPrivate ? " is Private" : "");

    private void DrawRooms(List<MatchInfo>? rooms)
    {
        ClearRooms();
        if (RoomListInfo.Alive())
            RoomListInfo!.Text = rooms == null ? "" : rooms.Count == 0 ? "No matches found." : "";
        if (rooms == null) return;
        for (int i = 0; i < rooms.Count; i++)
        {
            var match = rooms[i];
            var o = World.CreateObject("Room" + i, RoomList);
            var b = o.Add<UiButton>();
            b.Label = RoomText(match);
            b.FontSize = 20;
            b.Rect.AnchorMin = new System.Numerics.Vector2(0, 0);
            b.Rect.AnchorMax = new System.Numerics.Vector2(1, 0);
            b.Rect.Pivot = new System.Numerics.Vector2(0.5f, 0);
            b.Rect.Size = new System.Numerics.Vector2(0, RoomRowHeight - 4);
            b.Rect.Offset = new System.Numerics.Vector2(0, i * RoomRowHeight);
            b.Clicked += () => JoinRoom(match);
        }
    }
}
