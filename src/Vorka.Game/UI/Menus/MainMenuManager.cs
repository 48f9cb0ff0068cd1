using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Net.Matchmaking;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The main menu: its named pages ("Home", "Levels", "FindGame", "Lobby", ...) shown one at a time with a
/// way back, the chosen level (kept across runs), and the ways to start a game: alone, hosting on the
/// local network or online, joining by address or from the room list. The network work is the game
/// network manager's; the dialogs are the scene's <see cref="Popup"/>.
/// </summary>
public class MainMenuManager : PanelsManager
{
    /// <summary>The stored index of the chosen level.</summary>
    public const string StartSceneKey = "StartScene";
    /// <summary>The stored choice of the camera views a hosted match allows.</summary>
    public const string GameViewKey = "game_view";
    /// <summary>The settings key of the game's store page, opened by the rate button.</summary>
    public const string StorePageKey = "store_page_url";

    private sealed class Current { public MainMenuManager? Menu; }
    private static readonly WorldLocal<Current> Local = new(() => new Current());

    /// <summary>The running main menu, or null outside the menu scene.</summary>
    public static MainMenuManager? menu { get => Local.Value.Menu; set => Local.Value.Menu = value; }

    public int SceneStart;
    public UiText? CharacterName;
    public SceneObject? Preloader;
    public VorkaGameType StartType = VorkaGameType.Single;

    public ConnectionInfo? Connection;
    public GUIGameRoomLoader? RoomLoader;
    public GameLobby? Lobby;
    /// <summary>Says why a start did not happen (no map, a bad port).</summary>
    public UiText? StatusText;
    /// <summary>The chosen level on the home page.</summary>
    public UiText? LevelText;
    public UiPicture? LevelIcon;
    /// <summary>Opens the character page; shown only when a screen provides that page.</summary>
    public UiButton? CharactersButton;
    public UiButton? HowToPlayButton;
    /// <summary>The connecting box (a <see cref="ConnectingEvent"/>), shown while a join is under way.</summary>
    public SceneObject? Connecting;

    protected override void OnCreated()
    {
        base.OnCreated();
        // The network manager reaches the menu as soon as the scene exists: an answer from the service
        // can be handed out in the frame the menu starts, before its first frame runs.
        menu = this;
        // The lobby screen may be hidden when the first lobby record arrives; it must be findable then.
        if (Lobby != null) GameLobby.instance = Lobby;
    }

    protected override void OnDestroyed()
    {
        if (menu == this) menu = null;
    }

    protected override void OnFirstFrame()
    {
        // Back from a match (or at start): nothing is being played, the match's panels are gone and the
        // pointer is the menu's, so Esc and the HUD no longer act as in a match.
        if (Vorka.gameManager is { } playing) playing.IsPlaying = false;
        Vorka.Hud?.ResetAllHud();
        menu = this;
        MouseLock.MouseLocked = false;
        SceneStart = World.Settings?.GetInt(StartSceneKey) ?? 0;
        // Back from a match as a client, the profile holds the host's views; the player's own choice returns.
        if (World.Settings is { } store && store.HasKey(GameViewKey) && Vorka.gameManager is { } gm
            && store.GetInt(GameViewKey) is >= (int)GameView.FPS and <= (int)GameView.Both)
            gm.GameViewType = (GameView)store.GetInt(GameViewKey);
        Connection?.Show();
        ShowLevel();
        ShowCharacterButton();
    }

    protected override void OnFrame()
    {
        if (CharacterName.Alive() && Vorka.gameManager is { } gm) CharacterName!.Text = gm.UserName;
        if (Connecting.Alive())
        {
            // A client on its way to a server: from starting until it is in (or gave up, or was refused).
            var net = World.Net;
            bool joining = net.IsClientActive && !net.IsClientConnected && !net.IsServer;
            if (Connecting!.ActiveSelf != joining) Connecting.SetActive(joining);
        }
    }

    // Without a character page its button is hidden and its neighbour takes the whole row.
    private void ShowCharacterButton()
    {
        if (!CharactersButton.Alive() || FindPanel(Content.MainMenuContent.CharacterPage) != null) return;
        CharactersButton!.Owner.SetActive(false);
        if (!HowToPlayButton.Alive()) return;
        var rect = HowToPlayButton!.Rect;
        var left = CharactersButton.Rect;
        float x0 = left.Offset.X - left.Size.X / 2, x1 = rect.Offset.X + rect.Size.X / 2;
        rect.Size = new System.Numerics.Vector2(x1 - x0, rect.Size.Y);
        rect.Offset = new System.Numerics.Vector2((x0 + x1) / 2, rect.Offset.Y);
    }

    // ------------------------------------------------------------------ pages

    /// <summary>The page shown now, or null.</summary>
    public string CurrentPanelName => currentPanel.Alive() ? currentPanel!.Owner.Name : "";

    public override void OpenPanelByName(string name)
    {
        base.OpenPanelByName(name);
        if (name == "Lobby" && Lobby != null) GameLobby.instance = Lobby;
    }

    /// <summary>Leaving the current page later returns here (the room list, when a join fails).</summary>
    public void RememberPanel() => SetPreviousPanel(currentPanel);

    // ------------------------------------------------------------------ dialogs

    private Popup? Pop => Popup.Of(World);

    /// <summary>Asks for a match password; OK hands the typed text on, Cancel runs <paramref name="cancel"/>.</summary>
    public void AskPassword(string header, Action<string> ok, Action cancel)
    {
        var pop = Pop;
        if (pop == null) return;
        pop.AskingPassword(header, () => ok(pop.PopupPasswordObject?.Password ?? ""), cancel);
    }

    public void HidePassword() => Pop?.HidePassword();

    public bool IsAskingPassword => Pop?.IsAskingPassword == true;

    /// <summary>Shows a message with OK; the answer runs its action once and hides the message.</summary>
    public void Ask(string text, Action? ok, Action? close) => Pop?.Asking(text, ok, close);

    /// <summary>Tells the player that something the menu started failed, and why; the log has the detail.</summary>
    public void ShowFailure(string what, string reason) => Ask(what + "\n" + reason, null, null);

    /// <summary>The room list could not be had: the list says so instead of staying empty.</summary>
    public void ShowRoomListFailure(string reason) => RoomLoader?.ShowFailure("Could not get the match list: " + reason);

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

    /// <summary>The camera views a hosted match allows: first person, third person, both.</summary>
    public void SetView(GameView view)
    {
        if (Vorka.gameManager is not { } gm) return;
        gm.GameViewType = view;
        World.Settings?.SetInt(GameViewKey, (int)view);
    }

    private void ShowLevel()
    {
        var level = Vorka.levelManager?.GetLevel(SceneStart);
        if (LevelText.Alive()) LevelText!.Text = level != null ? level.LevelName : "No map to play yet";
        if (LevelIcon.Alive()) LevelIcon!.Texture = GUILevelPresetSelector.PictureOf(World, level);
        Connection?.ShowMap();
    }

    // ------------------------------------------------------------------ starting games

    /// <summary>Reads the connection fields into the network manager; false when the port is refused.</summary>
    public bool ApplyConnectionFields()
    {
        if (Vorka.gameNetwork == null) return false;
        if (Connection == null) return true;
        if (Connection.Apply(out string message)) return true;
        Status(message);
        return false;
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
        // A listed match is reached through the service: the typed address and port play no part in it.
        bool listed = type == VorkaGameType.Connect && net.MatchSelected != null;
        if (type != VorkaGameType.Single && !listed && !ApplyConnectionFields()) return;
        Status("");
        StartType = type;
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

    /// <summary>How many bots a single-player match has, typed beside its button.</summary>
    public UiInputField? SingleBots;

    public void StartSinglePlayer()
    {
        if (Vorka.gameManager is not { } gm) return;
        if (SingleBots.Alive()) gm.BotNumber = GameLobby.ParseBotNumber(SingleBots!.Text, gm.BotMax);
        Vorka.gameNetwork?.StopMatchMaker();
        EnterGame(VorkaGameType.Single);
    }

    public void HostGame()
    {
        if (Vorka.gameNetwork is not { } net) return;
        net.StopMatchMaker();
        EnterGame(VorkaGameType.HostLan);
    }

    public void HostGameOnline()
    {
        if (Vorka.gameNetwork is not { } net) return;
        net.StartMatchMaker();
        EnterGame(VorkaGameType.HostOnline);
    }

    /// <summary>Joins the typed address (not a listed match).</summary>
    public void ConnectIP()
    {
        if (Vorka.gameNetwork is { } net) net.MatchSelected = null;
        EnterGame(VorkaGameType.Connect);
    }

    public void FindInternetGame()
    {
        Vorka.gameNetwork?.StartMatchMaker();
        // The list asks for the matches itself each time it is shown.
        OpenPanelByName("FindGame");
    }

    public void StopFindGame() => Vorka.gameNetwork?.StopMatchMaker();

    public void ConnectingDeny() => Vorka.gameNetwork?.Disconnect();

    public void ExitGame()
    {
        Vorka.gameNetwork?.Disconnect();
        World.App.Quit();
    }

    /// <summary>Opens a web page in the system browser (http and https only).</summary>
    public void OpenWebsite(string url) => WebPages.Open(World, url);

    /// <summary>A listed match's row was chosen: select it and join (asking its password when private).</summary>
    public void JoinRoom(MatchInfo match)
    {
        if (Vorka.gameNetwork is not { } net) return;
        net.MatchSelect(match);
        EnterGame(VorkaGameType.Connect);
    }
}
