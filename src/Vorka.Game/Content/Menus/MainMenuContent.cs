using System.Numerics;
using Raylib_cs;
using Mesh = Vorka.Engine.Rendering.Mesh;
using Material = Vorka.Engine.Rendering.Material;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Game.Content;

/// <summary>The main menu scene: a backdrop, the "Home", "FindGame" and "Lobby" pages and the menu's dialogs.</summary>
public static class MainMenuContent
{
    public static void Build(World world)
    {
        var lighting = world.Lighting;
        lighting.SkyColor = new Color(96, 134, 180, 255);
        lighting.FogColor = new Color(150, 172, 200, 255);

        var cam = world.CreateObject("MenuCamera");
        cam.Transform.Position = new Vector3(0, 3, -10);
        cam.Transform.LookAt(new Vector3(0, 1.5f, 0));
        cam.Add<Camera>();
        Backdrop(world);

        var canvas = UiKit.Canvas(world, "MainMenu");
        var menu = canvas.Add<MenuScreen>();
        BuildHome(canvas, menu);
        BuildFindGame(canvas, menu);
        BuildLobby(canvas, menu);
        BuildDialogs(canvas, menu);
        AdsContent.PlaceMenuButton(canvas);
    }

    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    private static UiPanel Page(SceneObject canvas, MenuScreen menu, string name, bool shown)
    {
        var page = UiKit.Panel(canvas, name, shown).Get<UiPanel>()!;
        menu.Pages.Add(page);
        if (shown) menu.CurrentPanel = page;
        return page;
    }

    /// <summary>Title, the ways to play, the connection fields and Quit.</summary>
    private static void BuildHome(SceneObject canvas, MenuScreen menu)
    {
        var world = canvas.World;
        var home = Page(canvas, menu, "Home", shown: true).Owner;
        UiKit.Box(home, "Shade", UiKit.Centre, new Vector2(0, 10), new Vector2(900, 600), UiKit.PanelColor);
        UiKit.Text(home, "Title", "Vorka", UiKit.Centre, new Vector2(0, -230), new Vector2(480, 90), 72, color: UiKit.TitleColor);
        UiKit.Text(home, "Subtitle", "survive the island", UiKit.Centre, new Vector2(0, -175), new Vector2(480, 30), 22);

        // Left column: the ways to play.
        var size = new Vector2(300, 44);
        float x = -200, y = -110;
        UiKit.Button(home, "Single", "Single player", UiKit.Centre, new Vector2(x, y), size, () => menu.EnterGame(VorkaGameType.Single));
        UiKit.Button(home, "HostLan", "Host on local network", UiKit.Centre, new Vector2(x, y + 54), size, () => menu.EnterGame(VorkaGameType.HostLan));
        UiKit.Button(home, "HostOnline", "Host online", UiKit.Centre, new Vector2(x, y + 108), size, () => menu.EnterGame(VorkaGameType.HostOnline));
        UiKit.Button(home, "FindGame", "Find online matches", UiKit.Centre, new Vector2(x, y + 162), size, menu.FindInternetGame);
        menu.LevelText = UiKit.Text(home, "Level", "", UiKit.Centre, new Vector2(x, y + 216), new Vector2(300, 30), 20);
        UiKit.Button(home, "ChangeLevel", "Change map", UiKit.Centre, new Vector2(x - 77, y + 256), new Vector2(146, 36), menu.NextLevel, 18);
        menu.ViewButton = UiKit.Button(home, "ChangeView", "", UiKit.Centre, new Vector2(x + 77, y + 256), new Vector2(146, 36), menu.NextView, 18);
        UiKit.Button(home, "Quit", "Quit", UiKit.Centre, new Vector2(x, y + 320), size, () =>
        {
            Vorka.gameNetwork?.Disconnect();
            world.App.Quit();
        });

        // Right column: joining by address and the hosting settings.
        float rx = 200;
        var field = new Vector2(300, 36);
        UiKit.Text(home, "JoinLabel", "Join by address", UiKit.Centre, new Vector2(rx, y - 10), field, 20);
        menu.AddressInput = UiKit.Input(home, "Address", "localhost", "address", UiKit.Centre, new Vector2(rx, y + 30), field);
        menu.PortInput = UiKit.Input(home, "Port", "7777", "port", UiKit.Centre, new Vector2(rx, y + 72), field);
        UiKit.Button(home, "Join", "Join", UiKit.Centre, new Vector2(rx, y + 116), new Vector2(300, 40), menu.ConnectIP);
        UiKit.Text(home, "HostLabel", "Online match name and password", UiKit.Centre, new Vector2(rx, y + 170), field, 18);
        menu.MatchNameInput = UiKit.Input(home, "MatchName", "default", "match name", UiKit.Centre, new Vector2(rx, y + 208), field);
        menu.HostPasswordInput = UiKit.Input(home, "HostPassword", "", "password (none: public)", UiKit.Centre, new Vector2(rx, y + 250), field, masked: true);
        menu.StatusText = UiKit.Text(home, "Status", "", UiKit.Centre, new Vector2(0, 290), new Vector2(860, 30), 18, color: UiKit.TitleColor);
    }

    /// <summary>The room list: a name filter, the listed matches as buttons, refresh and back.</summary>
    private static void BuildFindGame(SceneObject canvas, MenuScreen menu)
    {
        var page = Page(canvas, menu, "FindGame", shown: false).Owner;
        UiKit.Box(page, "Shade", UiKit.Centre, Vector2.Zero, new Vector2(700, 600), UiKit.PanelColor);
        UiKit.Text(page, "Title", "Online matches", UiKit.Centre, new Vector2(0, -260), new Vector2(600, 50), 36, color: UiKit.TitleColor);
        menu.FilterInput = UiKit.Input(page, "Filter", "", "name filter", UiKit.Centre, new Vector2(-90, -205), new Vector2(400, 36));
        UiKit.Button(page, "Refresh", "Refresh", UiKit.Centre, new Vector2(210, -205), new Vector2(160, 36), menu.Refresh, 18);
        var list = canvas.World.CreateObject("Rooms", page);
        list.Add<UiRect>().Place(UiKit.Centre, new Vector2(0, -175), new Vector2(600, 400), new Vector2(0.5f, 0f));
        menu.RoomList = list;
        menu.RoomListInfo = UiKit.Text(page, "Info", "", UiKit.Centre, new Vector2(0, 240), new Vector2(600, 30), 18);
        UiKit.Button(page, "Back", "Back", UiKit.Centre, new Vector2(0, 270), new Vector2(200, 40), () => menu.OpenPanel("Home"));
    }

    /// <summary>The lobby screen: the players' rows, ready or start, the host's bot count, and leave.</summary>
    private static void BuildLobby(SceneObject canvas, MenuScreen menu)
    {
        var world = canvas.World;
        var page = Page(canvas, menu, "Lobby", shown: false).Owner;
        var lobby = page.Add<GameLobby>();
        menu.Lobby = lobby;
        UiKit.Box(page, "Shade", UiKit.Centre, Vector2.Zero, new Vector2(760, 600), UiKit.PanelColor);
        UiKit.Text(page, "Title", "Lobby", UiKit.Centre, new Vector2(0, -260), new Vector2(600, 50), 40, color: UiKit.TitleColor);
        var list = world.CreateObject("Players", page);
        list.Add<UiRect>().Place(UiKit.Centre, new Vector2(0, -220), new Vector2(680, 0), new Vector2(0.5f, 0f));
        lobby.playerListContentTransform = list;
        var warning = UiKit.Text(page, "DirectServerWarning", "Hosting on the local network: players join by this machine's address.",
            UiKit.Centre, new Vector2(0, 150), new Vector2(700, 28), 16);
        lobby.warningDirectPlayServer = warning.Owner;
        warning.Owner.SetActive(false);
        UiKit.Text(page, "BotsLabel", "Bots", UiKit.Centre, new Vector2(-230, 195), new Vector2(80, 36), 20);
        lobby.BotNumber = UiKit.Input(page, "BotNumber", "20", "bots", UiKit.Centre, new Vector2(-140, 195), new Vector2(100, 36));
        lobby.ReadyButton = UiKit.Button(page, "Ready", "Ready", UiKit.Centre, new Vector2(40, 195), new Vector2(180, 44), lobby.GetReady);
        lobby.StartButton = UiKit.Button(page, "Start", "Start", UiKit.Centre, new Vector2(40, 195), new Vector2(180, 44), lobby.StartMatch);
        lobby.ReadyIcon = UiKit.Text(page, "ReadyIcon", "You are ready", UiKit.Centre, new Vector2(240, 195), new Vector2(180, 36), 18,
            color: new Color(140, 220, 140, 255)).Owner;
        UiKit.Button(page, "Leave", "Leave", UiKit.Centre, new Vector2(0, 255), new Vector2(200, 44), lobby.DisconnectMatch);
    }

    /// <summary>The password prompt (masked) and the message box, shown over any page.</summary>
    private static void BuildDialogs(SceneObject canvas, MenuScreen menu)
    {
        var world = canvas.World;
        var password = world.CreateObject("PasswordDialog", canvas);
        password.Add<UiRect>().Stretch();
        UiKit.Box(password, "Shade", UiKit.Centre, Vector2.Zero, new Vector2(440, 220), new Color(10, 12, 18, 240));
        menu.PasswordHeader = UiKit.Text(password, "Header", "", UiKit.Centre, new Vector2(0, -70), new Vector2(400, 36), 24);
        menu.PasswordInput = UiKit.Input(password, "Password", "", "password", UiKit.Centre, new Vector2(0, -15), new Vector2(360, 40), masked: true);
        UiKit.Button(password, "Ok", "OK", UiKit.Centre, new Vector2(-90, 60), new Vector2(160, 44), menu.PasswordOk);
        UiKit.Button(password, "Cancel", "Cancel", UiKit.Centre, new Vector2(90, 60), new Vector2(160, 44), menu.PasswordCancel);
        menu.PasswordDialog = password;
        password.SetActive(false);

        var message = world.CreateObject("MessageDialog", canvas);
        message.Add<UiRect>().Stretch();
        // Wide enough for a failure and its reason on two lines.
        UiKit.Box(message, "Shade", UiKit.Centre, Vector2.Zero, new Vector2(640, 200), new Color(10, 12, 18, 240));
        menu.MessageText = UiKit.Text(message, "Text", "", UiKit.Centre, new Vector2(0, -35), new Vector2(600, 80), 22);
        UiKit.Button(message, "Ok", "OK", UiKit.Centre, new Vector2(0, 55), new Vector2(160, 44), menu.MessageOk);
        menu.MessageDialog = message;
        message.SetActive(false);
    }

    /// <summary>A ground, a house and a few crates behind the menu, so the window is not an empty sky.</summary>
    private static void Backdrop(World world)
    {
        var ground = world.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        Shapes.Paint(ground, Shapes.UnitPlane(world), new Color(92, 128, 70, 255));

        void Block(string name, Vector3 at, Vector3 size, Color color, float yaw = 0)
        {
            var o = world.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0);
            o.Transform.LocalScale = size;
            Shapes.Paint(o, Shapes.UnitCube(world), color);
        }
        Block("House", new Vector3(-4, 1.5f, 6), new Vector3(6, 3, 5), new Color(196, 180, 150, 255), 20);
        Block("Roof", new Vector3(-4, 3.1f, 6), new Vector3(6.4f, 0.2f, 5.4f), new Color(120, 70, 60, 255), 20);
        Block("Crate1", new Vector3(3, 0.5f, 2), new Vector3(1, 1, 1), new Color(150, 110, 60, 255), 10);
        Block("Crate2", new Vector3(3.6f, 0.5f, 3.2f), new Vector3(1, 1, 1), new Color(140, 100, 55, 255), -25);
        Block("Crate3", new Vector3(3.3f, 1.5f, 2.6f), new Vector3(1, 1, 1), new Color(160, 118, 64, 255), 40);
    }
}
