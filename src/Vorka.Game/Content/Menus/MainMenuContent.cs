/*
 * Builds the menu scene from code: camera and backdrop first, then one canvas whose
 * MainMenuManager ties the pages together. Each Build method creates the widgets of one page,
 * stores those that change later in fields of the manager or of a page component, and binds
 * buttons to their methods. Pages are opened by name, so the names given here and those in the
 * button handlers must agree. The order in Build matters: BuildHome creates the ConnectionInfo
 * that BuildFindGame uses, and the page array must be set before the character screen appends to
 * it. The connecting box and the dialogs are no pages and are switched on separately.
 */
using System.Numerics;
using Raylib_cs;
using Mesh = Vorka.Engine.Rendering.Mesh;
using Material = Vorka.Engine.Rendering.Material;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Game.Content;

/// <summary>
/// The main menu scene: a backdrop, the "Home", "Levels", "FindGame", "Lobby" and "HowToPlay" pages and the
/// menu's dialogs. Another screen joins the menu as one more page (<see cref="AddPage"/>) reached from a
/// home button (the character page, "CreateCharacter").
/// </summary>
public static class MainMenuContent
{
    public const string LevelRowTemplate = "MenuLevelRow";
    public const string RoomRowTemplate = "MenuRoomRow";
    /// <summary>The page the home page's character button opens, when a screen provides it.</summary>
    public const string CharacterPage = "CreateCharacter";

    public const float LevelRowHeight = 104f;
    public const float RoomRowHeight = 44f;

    /// <summary>
    /// Build finds the row templates by name, as CharacterScreenContent does with its own, so both
    /// classes must be installed before the menu scene is built.
    /// </summary>
    public static void Install(World world)
    {
        world.Scenes.Register(GameContent.MainMenuScene, Build);
        world.Templates.Register(LevelRowTemplate, LevelRow);
        world.Templates.Register(RoomRowTemplate, RoomRow);
    }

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
        var menu = canvas.Add<MainMenuManager>();
        // Collects the menu's own pages while they are built; the manager sees them only once the
        // list is copied into menu.Pages.
        var pages = new List<PanelInstance>();
        BuildHome(canvas, menu, pages);
        BuildLevels(canvas, menu, pages);
        BuildFindGame(canvas, menu, pages);
        BuildLobby(canvas, menu, pages);
        BuildHowToPlay(canvas, menu, pages);
        // Has to come before CharacterScreenContent.Build, which appends its two pages to this
        // array through AddPage. Assigned afterwards, it would drop them, and opening
        // "CreateCharacter" by name would find no page.
        menu.Pages = pages.ToArray();
        CharacterScreenContent.Build(canvas, menu);
        AdsContent.PlaceMenuButton(canvas);
        BuildConnecting(canvas, menu);
        BuildDialogs(canvas);
    }

    /// <summary>Adds a page to the menu (a screen of another feature); it starts hidden and opens by its name.</summary>
    public static PanelInstance AddPage(MainMenuManager menu, string name)
    {
        var page = UiKit.Panel(menu.Owner, name).Add<PanelInstance>();
        // An array cannot grow, so a longer copy replaces it. Pages must not be null at this
        // point, as Append throws on a null source.
        menu.Pages = menu.Pages.Append(page).ToArray();
        return page;
    }

    /// <summary>
    /// For the menu's own pages: it adds to the list that Build publishes at the end, where AddPage
    /// changes menu.Pages at once. Home is the one page built with shown set to true.
    /// </summary>
    private static SceneObject Page(SceneObject canvas, List<PanelInstance> pages, string name, bool shown)
    {
        var o = UiKit.Panel(canvas, name, shown);
        pages.Add(o.Add<PanelInstance>());
        return o;
    }

    private static UiPicture Shade(SceneObject page, Vector2 size) =>
        UiKit.Box(page, "Shade", UiKit.Centre, Vector2.Zero, size, UiKit.PanelColor);

    private static UiText Heading(SceneObject page, string text, float y) =>
        UiKit.Text(page, "Title", text, UiKit.Centre, new Vector2(0, y), new Vector2(700, 50), 36, color: UiKit.TitleColor);

    /// <summary>Title, the ways to play, the chosen map, the connection fields and Quit.</summary>
    private static void BuildHome(SceneObject canvas, MainMenuManager menu, List<PanelInstance> pages)
    {
        var world = canvas.World;
        var home = Page(canvas, pages, "Home", shown: true);
        Shade(home, new Vector2(960, 570));
        UiKit.Text(home, "Title", "Vorka", UiKit.Centre, new Vector2(0, -222), new Vector2(480, 80), 68, color: UiKit.TitleColor);
        UiKit.Text(home, "Subtitle", "survive the island", UiKit.Centre, new Vector2(0, -174), new Vector2(480, 30), 22);
        menu.CharacterName = UiKit.Text(home, "PlayerName", "", UiKit.Centre, new Vector2(300, -262), new Vector2(320, 28), 18,
            UiAlign.Right, UiKit.MutedColor);

        // Left column: the ways to play, then the pages and Quit.
        var size = new Vector2(320, 44);
        // Centre of the left column and the height it starts from; the widgets below are offset
        // from these, so changing x or y moves the column as a whole.
        float x = -220, y = -122;
        UiKit.Text(home, "PlayLabel", "Play", UiKit.Centre, new Vector2(x, y - 6), new Vector2(320, 28), 18, UiAlign.Left, UiKit.MutedColor);
        // Playing alone asks how many bots play beside the player.
        UiKit.Button(home, "Single", "Single player", UiKit.Centre, new Vector2(x - 44, y + 30), new Vector2(232, 44), menu.StartSinglePlayer);
        // The bot field shares a line with the Single player button: the button covers -380 to
        // -148 and the field -140 to -60, together the same 320 units as the host buttons below.
        menu.SingleBots = UiKit.Input(home, "SingleBots", "20", "bots", UiKit.Centre, new Vector2(x + 120, y + 30), new Vector2(80, 44));
        menu.SingleBots.DigitsOnly = true;
        // Two digits allow 0 to 99 bots. The field can also be left empty, so its text is not
        // certain to be a number.
        menu.SingleBots.MaxLength = 2;
        UiKit.Button(home, "HostLan", "Host on local network", UiKit.Centre, new Vector2(x, y + 82), size, menu.HostGame);
        UiKit.Button(home, "HostOnline", "Host online", UiKit.Centre, new Vector2(x, y + 134), size, menu.HostGameOnline);
        UiKit.Button(home, "FindGame", "Find online matches", UiKit.Centre, new Vector2(x, y + 186), size, menu.FindInternetGame);
        // Two of these fit side by side in the column: 156 + 8 + 156 = 320.
        var small = new Vector2(156, 40);
        // The name is resolved on the click, not here, which is why this button can point to a
        // page that is added only after BuildHome has finished.
        menu.CharactersButton = UiKit.Button(home, "Characters", "Characters", UiKit.Centre, new Vector2(x - 82, y + 252), small,
            () => menu.OpenPanelByName(CharacterPage), 20);
        menu.HowToPlayButton = UiKit.Button(home, "HowToPlay", "How to play", UiKit.Centre, new Vector2(x + 82, y + 252), small, () => menu.OpenPanelByName("HowToPlay"), 20);
        UiKit.Button(home, "Settings", "Settings", UiKit.Centre, new Vector2(x - 82, y + 300), small, () => SettingsScreen.Open(world), 20);
        UiKit.Button(home, "Quit", "Quit", UiKit.Centre, new Vector2(x + 82, y + 300), small, menu.ExitGame, 20);

        // Right column: the chosen map, joining by address and the hosting settings.
        float rx = 220;
        // The connection settings live on the home page, but the manager keeps a reference because
        // other pages use them as well; BuildFindGame puts its name filter into the same object.
        var connection = home.Add<ConnectionInfo>();
        menu.Connection = connection;
        UiKit.Text(home, "MapLabel", "Map", UiKit.Centre, new Vector2(rx, y - 6), new Vector2(360, 28), 18, UiAlign.Left, UiKit.MutedColor);
        UiKit.Box(home, "MapCard", UiKit.Centre, new Vector2(rx, y + 52), new Vector2(360, 96), UiKit.CardColor);
        menu.LevelIcon = UiKit.Box(home, "MapIcon", UiKit.Centre, new Vector2(rx - 132, y + 52), new Vector2(84, 84), Color.White);
        menu.LevelText = UiKit.Text(home, "MapName", "", UiKit.Centre, new Vector2(rx + 44, y + 30), new Vector2(252, 30), 24, UiAlign.Left);
        // The manager and the connection settings share this one label, so a text set through
        // either shows up for both.
        connection.MapSelect = menu.LevelText;
        UiKit.Button(home, "ChangeLevel", "Choose map", UiKit.Centre, new Vector2(rx + 44, y + 74), new Vector2(252, 34),
            () => menu.OpenPanelByName("Levels"), 18);

        UiKit.Text(home, "JoinLabel", "Join by address", UiKit.Centre, new Vector2(rx, y + 122), new Vector2(360, 28), 18, UiAlign.Left, UiKit.MutedColor);
        // Address and port fill one line of the right column: 40 to 288 and 296 to 400, the width
        // of the Join button beneath.
        connection.ServerIPText = UiKit.Input(home, "Address", "localhost", "address", UiKit.Centre, new Vector2(rx - 56, y + 158), new Vector2(248, 36));
        connection.PortText = UiKit.Input(home, "Port", "7777", "port", UiKit.Centre, new Vector2(rx + 128, y + 158), new Vector2(104, 36));
        connection.PortText.DigitsOnly = true;
        // Five digits hold the highest port, 65535; the limit is on the length and not on the
        // value.
        connection.PortText.MaxLength = 5;
        UiKit.Button(home, "Join", "Join", UiKit.Centre, new Vector2(rx, y + 204), new Vector2(360, 40), menu.ConnectIP);

        UiKit.Text(home, "HostLabel", "Hosting", UiKit.Centre, new Vector2(rx, y + 250), new Vector2(360, 28), 18, UiAlign.Left, UiKit.MutedColor);
        connection.ServerNameText = UiKit.Input(home, "MatchName", "default", "online match name", UiKit.Centre, new Vector2(rx - 92, y + 286), new Vector2(176, 36));
        connection.PaasswordText = UiKit.Input(home, "HostPassword", "", "password", UiKit.Centre, new Vector2(rx + 92, y + 286), new Vector2(176, 36), masked: true);
        // The choices are told apart by position: 0 is both views, 1 first person, 2 third person.
        // ConnectionInfo gets the dropdown itself, so a new order here has to match how it reads
        // the choice.
        var view = UiKit.Dropdown(home, "View", new[] { "Views: both (V switches)", "Views: first person", "Views: third person" },
            UiKit.Centre, new Vector2(rx, y + 330), new Vector2(360, 36));
        connection.ViewSelect = view;
        menu.StatusText = UiKit.Text(home, "Status", "", UiKit.Centre, new Vector2(0, 250), new Vector2(900, 28), 18, color: UiKit.TitleColor);
    }

    /// <summary>The level list: one row per level with its picture, name and description.</summary>
    private static void BuildLevels(SceneObject canvas, MainMenuManager menu, List<PanelInstance> pages)
    {
        var world = canvas.World;
        var page = Page(canvas, pages, "Levels", shown: false);
        Shade(page, new Vector2(960, 640));
        Heading(page, "Choose a map", -272);
        UiKit.Text(page, "Hint", "the wheel scrolls the list", UiKit.Centre, new Vector2(0, -236), new Vector2(600, 22), 16, color: UiKit.MutedColor);
        var list = world.CreateObject("LevelList", page);
        list.Add<UiRect>().Place(UiKit.Centre, new Vector2(0, 8), new Vector2(890, 444));
        var scroll = list.Add<UiScrollList>();
        // Four rows take 4 * 104 + 3 * 5 = 431 of the list's 444 units. The six entries of
        // Levels.Presets need 6 * 104 + 5 * 5 = 649, so the list has to scroll to reach the last
        // ones.
        scroll.Spacing = 5;
        var loader = page.Add<GUILevelPresetsLoader>();
        loader.Canvas = list;
        loader.LevelPrefab = world.Templates.Find(LevelRowTemplate);
        // The same constant sizes the row in LevelRow, which keeps the loader's idea of a row and
        // the button itself in step.
        loader.RowHeight = LevelRowHeight;
        UiKit.Button(page, "Back", "Back", UiKit.Centre, new Vector2(0, 270), new Vector2(200, 44), menu.OpenPreviousPanel);
    }

    /// <summary>A level row: a button as wide as the list holding the picture, the name, the kind of match and the description.</summary>
    private static void LevelRow(SceneObject o)
    {
        var button = o.Add<UiButton>();
        button.Rect.Size = new Vector2(870, LevelRowHeight);
        var selector = o.Add<GUILevelPresetSelector>();
        // The whole row is the button, so a click anywhere on it selects the level; the selector
        // component on the same object handles it.
        button.Clicked += selector.Select;
        selector.Button = button;
        var left = new Vector2(0, 0.5f);
        selector.Icon = UiKit.Box(o, "Icon", left, new Vector2(8, 0), new Vector2(88, 88), Color.White);
        // Without this the picture would take the pointer from the button beneath it, and clicks
        // on it would not choose the level.
        selector.Icon.CatchesPointer = false;
        // The texts start at 112: 8 units of margin, the picture's 88 and a gap of 16. Their
        // heights stack without overlap inside the row's 104 units.
        selector.Name = UiKit.Text(o, "Name", "", left, new Vector2(112, -26), new Vector2(740, 32), 26, UiAlign.Left, UiKit.TitleColor);
        selector.Kind = UiKit.Text(o, "Kind", "", left, new Vector2(112, 2), new Vector2(740, 22), 17, UiAlign.Left, UiKit.MutedColor);
        selector.Detail = UiKit.Text(o, "Detail", "", left, new Vector2(112, 27), new Vector2(740, 24), 18, UiAlign.Left);
    }

    /// <summary>The room list: a name filter, the listed matches (name, players, ping), refresh and back.</summary>
    private static void BuildFindGame(SceneObject canvas, MainMenuManager menu, List<PanelInstance> pages)
    {
        var world = canvas.World;
        var page = Page(canvas, pages, "FindGame", shown: false);
        Shade(page, new Vector2(800, 640));
        Heading(page, "Online matches", -270);
        var filter = UiKit.Input(page, "Filter", "", "name filter", UiKit.Centre, new Vector2(-90, -215), new Vector2(540, 38));
        // Relies on BuildHome having set menu.Connection; with the pages built in another order
        // this line would throw on null.
        menu.Connection!.ServerNameFillterText = filter;
        UiKit.Text(page, "NameHeader", "Match", UiKit.Centre, new Vector2(-155, -172), new Vector2(400, 24), 16, UiAlign.Left, UiKit.MutedColor);
        UiKit.Text(page, "PingHeader", "Ping", UiKit.Centre, new Vector2(270, -172), new Vector2(120, 24), 16, UiAlign.Center, UiKit.MutedColor);
        var list = world.CreateObject("Rooms", page);
        list.Add<UiRect>().Place(UiKit.Centre, new Vector2(0, 25), new Vector2(720, 370));
        list.Add<UiScrollList>().BackgroundColor = new Color(0, 0, 0, 60);
        var loader = page.Add<GUIGameRoomLoader>();
        loader.Canvas = list;
        loader.GameRoomPrefab = world.Templates.Find(RoomRowTemplate);
        loader.RowHeight = RoomRowHeight;
        loader.Info = UiKit.Text(page, "Info", "", UiKit.Centre, new Vector2(0, 230), new Vector2(700, 28), 18);
        // The manager keeps the loader too, so the room list can be reached from there as well as
        // from the Refresh button.
        menu.RoomLoader = loader;
        UiKit.Button(page, "Refresh", "Refresh", UiKit.Centre, new Vector2(275, -215), new Vector2(170, 38), loader.Refresh, 18);
        // Leaving takes two steps: the search is stopped first, then Home is opened by name. The
        // level page and the instructions go back through OpenPreviousPanel instead, which has no
        // such step.
        UiKit.Button(page, "Back", "Back", UiKit.Centre, new Vector2(0, 275), new Vector2(200, 44), () =>
        {
            menu.StopFindGame();
            menu.OpenPanelByName("Home");
        });
    }

    /// <summary>A room row: the match's name, its players, a lock when private, and the host's ping.</summary>
    private static void RoomRow(SceneObject o)
    {
        var button = o.Add<UiButton>();
        var room = o.Add<GUIGameRoom>();
        button.Clicked += room.JoinRoom;
        var left = new Vector2(0, 0.5f);
        room.RoomName = UiKit.Text(o, "Name", "", left, new Vector2(12, 0), new Vector2(560, 30), 20, UiAlign.Left);
        // Placed 270 right of the row's centre with a width of 120, the same as the "Ping" header
        // on the page; move both together to keep the column aligned.
        room.PingText = UiKit.Text(o, "Ping", "", new Vector2(0.5f, 0.5f), new Vector2(270, 0), new Vector2(120, 30), 20);
    }

    /// <summary>The lobby screen: the players' rows, ready or start, the host's bot count, and leave.</summary>
    private static void BuildLobby(SceneObject canvas, MainMenuManager menu, List<PanelInstance> pages)
    {
        var world = canvas.World;
        var page = Page(canvas, pages, "Lobby", shown: false);
        var lobby = page.Add<GameLobby>();
        // The lobby component is created before its widgets because the buttons below bind to its
        // methods; the manager reaches it through this field.
        menu.Lobby = lobby;
        Shade(page, new Vector2(800, 640));
        Heading(page, "Lobby", -270);
        var list = world.CreateObject("Players", page);
        list.Add<UiRect>().Place(UiKit.Centre, new Vector2(0, -220), new Vector2(680, 0), new Vector2(0.5f, 0f));
        lobby.playerListContentTransform = list;
        var warning = UiKit.Text(page, "DirectServerWarning", "Hosting on the local network: players join by this machine's address.",
            UiKit.Centre, new Vector2(0, 150), new Vector2(700, 28), 16);
        // The lobby gets the object that owns the text, so it can switch the whole line on and
        // off. The line starts hidden, since it applies only to hosting on the local network.
        lobby.warningDirectPlayServer = warning.Owner;
        warning.Owner.SetActive(false);
        UiKit.Text(page, "BotsLabel", "Bots", UiKit.Centre, new Vector2(-230, 195), new Vector2(80, 36), 20);
        lobby.BotNumber = UiKit.Input(page, "BotNumber", "20", "bots", UiKit.Centre, new Vector2(-140, 195), new Vector2(100, 36));
        // Ready and Start have the same place and size, so just one of them should be visible at a
        // time. The lobby holds both and has to make that choice; here both are created without
        // hiding either.
        lobby.ReadyButton = UiKit.Button(page, "Ready", "Ready", UiKit.Centre, new Vector2(40, 195), new Vector2(180, 44), lobby.GetReady);
        lobby.StartButton = UiKit.Button(page, "Start", "Start", UiKit.Centre, new Vector2(40, 195), new Vector2(180, 44), lobby.StartMatch);
        lobby.ReadyIcon = UiKit.Text(page, "ReadyIcon", "You are ready", UiKit.Centre, new Vector2(240, 195), new Vector2(180, 36), 18,
            color: new Color(140, 220, 140, 255)).Owner;
        UiKit.Button(page, "Leave", "Leave", UiKit.Centre, new Vector2(0, 255), new Vector2(200, 44), lobby.DisconnectMatch);
    }

    /// <summary>How to play, a few pages flipped with Next and Previous; the keys shown are the bound ones.</summary>
    private static void BuildHowToPlay(SceneObject canvas, MainMenuManager menu, List<PanelInstance> pages)
    {
        var world = canvas.World;
        var page = Page(canvas, pages, "HowToPlay", shown: false);
        Shade(page, new Vector2(800, 560));
        Heading(page, "How to play", -230);
        var book = world.CreateObject("Pages", page);
        book.Add<UiRect>().Place(UiKit.Centre, new Vector2(0, -10), new Vector2(700, 360));
        var flipper = book.Add<UserInterfaceNavigation>();
        // Each inner array is one sheet: its first string becomes the heading and the rest the
        // lines. Another array adds a sheet, and the "1 / 3" counter follows from the array's
        // length. The strings are fixed, so keys named in them, such as Tab and Esc, do not follow
        // a changed binding.
        string[][] texts =
        {
            new[] { "The match", "Everyone rides the drop plane over the island.", "Jump out, fall, open the parachute and land.",
                    "Loot weapons, armour and medicine; stay inside the safe circle.", "The last one alive wins." },
            new[] { "Moving", "Walk with the movement keys, run while the sprint key is held.", "Jump, crouch (again: prone), interact with what you look at.",
                    "Cars: get in and out with the interact key.", "Every key can be changed in Settings." },
            new[] { "Fighting", "Left button fires, right button aims.", "Reload before the magazine runs dry.",
                    "The inventory (Tab) holds the bag, the equipment and what lies nearby.", "Esc opens the game menu: resume, settings, leave." },
        };
        for (int i = 0; i < texts.Length; i++)
        {
            var sheet = world.CreateObject("Page" + (i + 1), book);
            sheet.Add<UiRect>().Stretch();
            UiKit.Text(sheet, "Heading", texts[i][0], UiKit.Top, new Vector2(0, 10), new Vector2(700, 36), 28, color: UiKit.TitleColor);
            // Starts at 1 because entry 0 is the heading. Lines stand 52 apart: the first at 82,
            // the fourth at 238. A fifth would cover 290 to 320 and just touch the sheet number,
            // so a sheet has room for five at most.
            for (int l = 1; l < texts[i].Length; l++)
                UiKit.Text(sheet, "Line" + l, texts[i][l], UiKit.Top, new Vector2(0, 30 + l * 52), new Vector2(700, 30), 21);
            UiKit.Text(sheet, "Number", (i + 1) + " / " + texts.Length, UiKit.Top, new Vector2(0, 320), new Vector2(700, 24), 16, color: UiKit.MutedColor);
            // Only the first sheet starts visible. The sheets lie on top of each other in the same
            // stretched area, so two active ones would print over one another.
            sheet.SetActive(i == 0);
        }
        UiKit.Button(page, "Prev", "Previous", UiKit.Centre, new Vector2(-230, 225), new Vector2(170, 44), flipper.Prev);
        UiKit.Button(page, "Back", "Back", UiKit.Centre, new Vector2(0, 225), new Vector2(170, 44), menu.OpenPreviousPanel);
        UiKit.Button(page, "Next", "Next", UiKit.Centre, new Vector2(230, 225), new Vector2(170, 44), flipper.Next);
    }

    /// <summary>The box shown while joining a match is under way, with a way to give up.</summary>
    private static void BuildConnecting(SceneObject canvas, MainMenuManager menu)
    {
        var world = canvas.World;
        // Attached to the canvas and not to a page, so it does not depend on which page is open.
        // It is not in menu.Pages either; the manager switches it through menu.Connecting.
        var box = world.CreateObject("Connecting", canvas);
        box.Add<UiRect>().Stretch();
        // Far larger than the window, so it dims everything at usual sizes. It keeps catching the
        // pointer, unlike the veil of the spawn menu, which leaves Cancel as the button to press
        // while joining.
        UiKit.Box(box, "Dim", UiKit.Centre, Vector2.Zero, new Vector2(4000, 4000), new Color(0, 0, 0, 120));
        UiKit.Box(box, "Shade", UiKit.Centre, Vector2.Zero, new Vector2(460, 200), UiKit.DialogColor);
        var indicator = box.Add<ConnectingEvent>();
        indicator.TextInfo = UiKit.Text(box, "Text", "", UiKit.Centre, new Vector2(0, -50), new Vector2(420, 34), 24, color: UiKit.TitleColor);
        // The indicator gets the owning object, not the text, so it can show or hide the whole
        // line.
        indicator.Preloading = UiKit.Text(box, "Wait", "please wait", UiKit.Centre, new Vector2(0, -12), new Vector2(420, 26), 18, color: UiKit.MutedColor).Owner;
        UiKit.Button(box, "Cancel", "Cancel", UiKit.Centre, new Vector2(0, 50), new Vector2(180, 44), menu.ConnectingDeny);
        menu.Connecting = box;
        box.SetActive(false);
    }

    /// <summary>The popup with its message box and password prompt (masked), shown over any page.</summary>
    private static void BuildDialogs(SceneObject canvas)
    {
        var world = canvas.World;
        // The popup object itself stays active and only its two dialogs start hidden. Popup refers
        // to both dialogs and each dialog refers back to it, so opening and closing can be started
        // from either side.
        var popupObject = world.CreateObject("Popup", canvas);
        popupObject.Add<UiRect>().Stretch();
        var popup = popupObject.Add<Popup>();

        var password = world.CreateObject("PasswordDialog", popup.Owner);
        password.Add<UiRect>().Stretch();
        // Covers the page beneath, so nothing behind the prompt can be clicked while it asks.
        UiKit.Box(password, "Dim", UiKit.Centre, Vector2.Zero, new Vector2(4000, 4000), new Color(0, 0, 0, 120));
        UiKit.Box(password, "Shade", UiKit.Centre, Vector2.Zero, new Vector2(460, 250), UiKit.DialogColor);
        var prompt = password.Add<PopUpPassword>();
        prompt.popup = popup;
        UiKit.Text(password, "Title", "Password", UiKit.Centre, new Vector2(0, -90), new Vector2(420, 36), 28, color: UiKit.TitleColor);
        prompt.ServerNameText = UiKit.Text(password, "Header", "", UiKit.Centre, new Vector2(0, -52), new Vector2(420, 28), 19);
        prompt.PasswordInput = UiKit.Input(password, "Password", "", "password", UiKit.Centre, new Vector2(0, 0), new Vector2(380, 40), masked: true);
        // Enter in the field does the same as the Join button; the submitted text is ignored,
        // since the prompt holds the field itself.
        prompt.PasswordInput.Submitted += _ => prompt.Ok();
        UiKit.Button(password, "Ok", "Join", UiKit.Centre, new Vector2(-95, 72), new Vector2(170, 44), prompt.Ok);
        UiKit.Button(password, "Cancel", "Cancel", UiKit.Centre, new Vector2(95, 72), new Vector2(170, 44), prompt.Close);
        popup.PopupPasswordObject = prompt;
        // Hidden only after everything is wired up, so the prompt is complete the first time the
        // popup shows it.
        password.SetActive(false);

        var message = world.CreateObject("MessageDialog", popup.Owner);
        message.Add<UiRect>().Stretch();
        UiKit.Box(message, "Dim", UiKit.Centre, Vector2.Zero, new Vector2(4000, 4000), new Color(0, 0, 0, 120));
        // Wide enough for a failure and its reason on two lines.
        UiKit.Box(message, "Shade", UiKit.Centre, Vector2.Zero, new Vector2(640, 200), UiKit.DialogColor);
        var info = message.Add<PopUpInfo>();
        info.popup = popup;
        info.ContentText = UiKit.Text(message, "Text", "", UiKit.Centre, new Vector2(0, -35), new Vector2(600, 80), 22);
        UiKit.Button(message, "Ok", "OK", UiKit.Centre, new Vector2(0, 55), new Vector2(160, 44), info.Ok);
        popup.PopupObject = info;
        message.SetActive(false);
    }

    /// <summary>A ground, a house and a few crates behind the menu, so the window is not an empty sky.</summary>
    private static void Backdrop(World world)
    {
        var ground = world.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        Shapes.Paint(ground, Shapes.UnitPlane(world), new Color(92, 128, 70, 255));

        // Scales a unit cube to the given size and turns it about the vertical axis by yaw
        // degrees. The position is the centre of the block, so one that stands on the ground needs
        // y at half its height: the house is 3 high and sits at 1.5.
        void Block(string name, Vector3 at, Vector3 size, Color color, float yaw = 0)
        {
            var o = world.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0);
            o.Transform.LocalScale = size;
            Shapes.Paint(o, Shapes.UnitCube(world), color);
        }
        Block("House", new Vector3(-4, 1.5f, 6), new Vector3(6, 3, 5), new Color(196, 180, 150, 255), 20);
        // The house ends at y 3 and the roof is 0.2 thick, so its centre lies at 3.1. It is 0.4
        // wider and deeper, an overhang of 0.2 on each side, and must have the house's yaw of 20
        // for its edges to run parallel to the walls.
        Block("Roof", new Vector3(-4, 3.1f, 6), new Vector3(6.4f, 0.2f, 5.4f), new Color(120, 70, 60, 255), 20);
        Block("Crate1", new Vector3(3, 0.5f, 2), new Vector3(1, 1, 1), new Color(150, 110, 60, 255), 10);
        Block("Crate2", new Vector3(3.6f, 0.5f, 3.2f), new Vector3(1, 1, 1), new Color(140, 100, 55, 255), -25);
        // Centred at 1.5, this crate covers heights 1 to 2 and so rests on top of the other two,
        // standing between them in x and z.
        Block("Crate3", new Vector3(3.3f, 1.5f, 2.6f), new Vector3(1, 1, 1), new Color(160, 118, 64, 255), 40);
    }
}
