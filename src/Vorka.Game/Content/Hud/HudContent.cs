/*
 * Builds the in-game HUD as a tree of scene objects and hands its live parts to the components
 * that drive them. Install registers pictures and templates by name. Build runs later, when the
 * HUD template is created, and looks up the badge and score templates by those names, so Install
 * has to come first. The play-area widgets hang under one "Canvas" object, while match texts,
 * minimap and panels sit beside it, so the play area can be hidden alone. The private builders
 * make one piece each and wire it into component fields; the panels end up together in the array
 * hud.Pages.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Game.Content;

/// <summary>
/// The in-game HUD, laid out for 1280×720 and scaled by its canvas: bars bottom left, ammunition bottom
/// right, compass top centre with the match texts under it, the minimap top right, the crosshair in the
/// middle, and the "Map", "Win" and "Lose" panels.
/// </summary>
public static class HudContent
{
    /// <summary>
    /// GameContent creates the HUD by this name in the start scene, and Install registers Build
    /// under it, so both have to use the constant.
    /// </summary>
    public const string TemplateName = "PlayerHUD";

    /// <summary>
    /// The last number is alpha: at 170 the game shows through the bars and the compass, while
    /// Frame at 220 is nearly solid behind the map and the panel cards.
    /// </summary>
    public static readonly Color Shade = new(10, 14, 20, 170);
    public static readonly Color Frame = new(16, 20, 28, 220);
    public static readonly Color HealthColor = new(214, 64, 52, 255);
    public static readonly Color PillColor = new(72, 164, 230, 255);
    public static readonly Color HungryColor = new(222, 150, 58, 255);
    public static readonly Color ThirstColor = new(92, 204, 214, 255);
    /// <summary>
    /// Drawn around the map's SafeArea; DeadRingColor marks DeadArea. MapView gives the two rings
    /// different colours and widths (2 and 2.5) so they can be told apart where they meet.
    /// </summary>
    public static readonly Color SafeRingColor = new(245, 245, 245, 255);
    /// <summary>The drop plane's route on the map: a warm yellow that reads on land and sea.</summary>
    public static readonly Color PlaneLineColor = new(255, 210, 70, 255);
    public static readonly Color DeadRingColor = new(60, 130, 255, 255);

    /// <summary>
    /// Names shared between Install, which registers the builders, and the parts of Build that call
    /// Templates.Find. Renaming one is harmless only while both sides go through the constant.
    /// </summary>
    public const string KillBadgeTemplate = "KillBadge";
    public const string ScoreRowTemplate = "ScoreRow";
    public const string ScoreTeamTemplate = "ScoreTeam";
    public const string ScoreboardPanel = "Scoreboard";

    /// <summary>The floating name above another player's character.</summary>
    public const string NameTagTemplate = "NameTag";
    /// <summary>Names are read across a fight, not across the island.</summary>
    public const float NameTagDistance = 60f;

    /// <summary>
    /// Runs once per world from GameContent.Install. It only registers builders; no HUD object
    /// exists until the template is created.
    /// </summary>
    public static void Install(World world)
    {
        // Puts in place the pictures that Build later fetches by their HudPictures names.
        HudPictures.Register(world);
        IslandMinimap.Register(world);
        InventoryContent.Install(world);
        world.Templates.Register(TemplateName, Build);
        // The order of these registrations does not matter among themselves: Build asks for the
        // badge and score templates when the HUD is created, by which time the whole of Install
        // has run.
        world.Templates.Register(KillBadgeTemplate, BuildKillBadge);
        world.Templates.Register(ScoreRowTemplate, BuildScoreRow);
        world.Templates.Register(ScoreTeamTemplate, BuildScoreTeam);
        world.Templates.Register(NameTagTemplate, o =>
        {
            var text = o.Add<WorldText>();
            text.FontSize = 16;
            o.Add<Text3D>().Distance = NameTagDistance;
        });
    }

    /// <summary>
    /// Y grows downwards, so (0, 1) is the bottom left. Offsets from a bottom or right anchor are
    /// therefore negative to move inwards: (24, -28) from BottomLeft is 24 in from the left and 28
    /// up.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), BottomLeft = new(0, 1), BottomRight = new(1, 1);

    /// <summary>Builds the HUD under <paramref name="root"/> (the template's object).</summary>
    public static void Build(SceneObject root)
    {
        var world = root.World;
        // The value is thrown away; the line is there for what reading the property does, and it
        // runs before the canvas and the widgets are added.
        _ = world.Ui;
        root.Add<UiCanvas>().SortOrder = 10;
        var hud = root.Add<PlayerHUDCanvas>();

        var fade = root.Add<FadeComponent>();
        fade.BG = Pictures.Get(world, HudPictures.FadeName);
        fade.LoadingBG = Pictures.Get(world, HudPictures.LoadingName);

        // ---- the play area: hidden while there is no living character
        var canvas = Child(root, "Canvas");
        // The crosshair, bars, ammunition, clock, hint and kill popup are children of this object,
        // so switching it off hides them in one step. Anything that must outlive the character
        // belongs under root instead.
        hud.Canvas = canvas.Add<UiRect>();
        hud.Canvas.Stretch();

        // The scope picture, like the hit marker, starts inactive and waits for the HUD component
        // to show it; only the plain crosshair is visible from the start.
        hud.CrosshairScope = Picture(canvas, "CrosshairScope", UiKit.Centre, Vector2.Zero, new Vector2(720, 720), Color.White);
        hud.CrosshairScope.Texture = Pictures.Get(world, HudPictures.ScopeName);
        hud.CrosshairScope.Owner.SetActive(false);
        hud.Crosshair = Picture(canvas, "Crosshair", UiKit.Centre, Vector2.Zero, new Vector2(40, 40), Color.White);
        hud.Crosshair.Texture = Pictures.Get(world, HudPictures.CrosshairName);
        hud.CrosshairHit = Picture(canvas, "CrosshairHit", UiKit.Centre, Vector2.Zero, new Vector2(40, 40), Color.White);
        hud.CrosshairHit.Texture = Pictures.Get(world, HudPictures.HitMarkerName);
        hud.CrosshairHit.Owner.SetActive(false);
        // These pictures cover the middle of the screen, the scope 720 by 720 of it. If they
        // caught the pointer, they could take clicks meant for widgets beneath them.
        foreach (var p in new[] { hud.Crosshair, hud.CrosshairHit, hud.CrosshairScope }) p.CatchesPointer = false;

        BuildCompass(canvas);

        // The bars stack upwards from the corner without touching: health takes 28 to 54 above the
        // bottom edge, the pill bar 62 to 74, and the food and water bars 80 to 96.
        hud.HPbar = Bar(canvas, "HPbar", new Vector2(24, -28), new Vector2(340, 26), HealthColor, "HP", 18);
        hud.WaterBar = Bar(canvas, "WaterBar", new Vector2(24, -62), new Vector2(340, 12), PillColor, null, 0);
        hud.WaterBar.Value = 0; // empty until a character with a pill stock fills it
        // Hunger and thirst side by side over the pills; hidden for a character without needs.
        hud.HungryBar = Bar(canvas, "HungryBar", new Vector2(24, -80), new Vector2(166, 16), HungryColor, "Food", 12);
        // Two bars of 166 with a gap of 8 make 340, the width of the bars below: the first runs
        // from 24 to 190, this one from 198 to 364.
        hud.ThirstBar = Bar(canvas, "ThirstBar", new Vector2(198, -80), new Vector2(166, 16), ThirstColor, "Water", 12);
        hud.AmmoText = UiKit.Text(canvas, "AmmoText", "", BottomRight, new Vector2(-28, -24), new Vector2(320, 44), 34, UiAlign.BottomRight);
        hud.GameTime = UiKit.Text(canvas, "GameTime", "", TopLeft, new Vector2(18, 14), new Vector2(240, 24), 18, UiAlign.TopLeft,
                                  new Color(230, 230, 230, 200));
        hud.Info = UiKit.Text(canvas, "Info", "", UiKit.Centre, Vector2.Zero, new Vector2(420, 56), 20, UiAlign.Center);
        hud.Info.Owner.SetActive(false);
        // One icon of 64 by 64 serves item dragging. It is handed to the HUD inactive, so nothing
        // shows until a drag switches it on.
        hud.ImageDrag = Child(canvas, "ImageDrag").Add<UiDragIcon>();
        hud.ImageDrag.Rect.Size = new Vector2(64, 64);
        hud.ImageDrag.Owner.SetActive(false);

        // ---- match texts: stay up while spectating
        var system = Child(root, "SystemHUD");
        system.Add<UiRect>().Stretch();
        // A child of root and not of "Canvas", which is why hiding the play area leaves the
        // broadcast, the countdown and the kill feed on screen.
        hud.SystemHUD = system;
        hud.BroadcastText = UiKit.Text(system, "BroadcastText", "", UiKit.Top, new Vector2(0, 66), new Vector2(900, 34), 24,
                                       UiAlign.Center, new Color(255, 236, 190, 255));
        hud.CountdownText = UiKit.Text(system, "CountdownText", "", UiKit.Top, new Vector2(0, 104), new Vector2(300, 90), 76,
                                       UiAlign.Center, UiKit.TitleColor);

        BuildKillFeed(system, hud);

        // ---- minimap, top right, with the area timer and the alive count under it
        var mini = Child(root, "MiniMap");
        // The height is the sum of its parts: the square view of 232, a gap of 4, then the status
        // strip of 54, together 290. Changing one part means changing this size and the strip's
        // offset of 236.
        mini.Add<UiRect>().Place(TopRight, new Vector2(-18, 18), new Vector2(232, 290));
        hud.MiniMap = mini;
        var view = Child(mini, "View");
        var viewPicture = view.Add<UiPicture>();
        viewPicture.Color = Frame;
        viewPicture.CatchesPointer = false;
        viewPicture.Rect.Place(UiKit.Top, Vector2.Zero, new Vector2(232, 232));
        // An inset of 4 leaves a window of 224 in the 232 frame, so the view's own colour shows as
        // a border. The picture is 820 wide, so only about a quarter of its width is seen at once,
        // around the fixed arrow. This is the Minimap kept in hud.Map; the map panel has its own.
        hud.Map = MapView(view, 4, new Vector2(820, 820), fixedPlayer: true);
        var strip = Child(mini, "Status");
        strip.Add<UiRect>().Place(UiKit.Top, new Vector2(0, 236), new Vector2(232, 54));
        UiKit.Box(strip, "Shade", UiKit.Centre, Vector2.Zero, new Vector2(232, 54), Shade).CatchesPointer = false;
        UiKit.Text(strip, "ZoneLabel", "Next zone", TopLeft, new Vector2(10, 4), new Vector2(120, 22), 17, UiAlign.Left,
                   new Color(200, 200, 200, 255));
        // The Minimap component writes the zone timer into this text, though the text lives in the
        // strip and not inside the map's own objects.
        hud.Map.TimeText = UiKit.Text(strip, "TimeText", "", TopRight, new Vector2(-10, 4), new Vector2(100, 22), 18, UiAlign.Right);
        hud.AliveText = UiKit.Text(strip, "AliveText", "", TopRight, new Vector2(-10, 28), new Vector2(200, 22), 18, UiAlign.Right,
                                   UiKit.TitleColor);

        // ---- a short line under the crosshair for keys that do nothing in this match
        hud.HintText = UiKit.Text(canvas, "HintText", "", UiKit.Centre, new Vector2(0, 90), new Vector2(700, 30), 20, UiAlign.Center,
                                  new Color(255, 236, 190, 255));
        // Starts hidden. As a child of "Canvas" it also disappears with the rest of the play area,
        // whatever its own state.
        hud.HintText.Owner.SetActive(false);

        BuildKillPopup(canvas, hud);

        // ---- the flash of a hit, over everything but the panels
        var flash = root.Add<ScreenDamage>();
        flash.DamageSprite = Pictures.Get(world, HudPictures.DamageName);

        // ---- processing popup
        var process = Child(root, "ProcessPopup");
        process.Add<UiRect>().Place(UiKit.Centre, new Vector2(0, 120), new Vector2(320, 70));
        process.Add<UiPicture>().Color = Frame;
        UiKit.Text(process, "Text", "Please wait...", UiKit.Centre, Vector2.Zero, new Vector2(300, 60), 24);
        // Built ready with its fixed text and then switched off, so showing it takes no more than
        // activating the object through hud.ProcessPopup.
        process.SetActive(false);
        hud.ProcessPopup = process;

        // ---- panels
        var pages = new List<PanelInstance>();
        // Each builder returns a PanelInstance without adding it to the HUD itself; a panel left
        // out of this list would exist in the tree but be unknown to hud.Pages.
        pages.Add(MapPanel(root));
        pages.Add(EndPanel(root, "Win", "You are the last one standing", win: true));
        pages.Add(EndPanel(root, "Lose", "You were eliminated", win: false));
        pages.Add(GameMenuPanel(root));
        pages.Add(ScoreboardPanelOf(root));
        // The inventory adds its pages last and also receives hud and the play-area canvas,
        // because it fills HUD fields or places widgets outside its own panels; the widgets above
        // already exist by now.
        pages.AddRange(InventoryContent.Build(root, hud, canvas));
        // Replaces the array outright, so a panel added through AddPanel while Build is still
        // running would be dropped. AddPanel is for a HUD that is finished.
        hud.Pages = pages.ToArray();
    }

    /// <summary>Adds a named panel (hidden) to a built HUD, for screens that other parts of the game add.</summary>
    public static PanelInstance AddPanel(PlayerHUDCanvas hud, string name, bool lockMouse = false)
    {
        // Same steps as NewPanel, but this one also registers the page. Append builds a new array
        // on every call, so code that kept the earlier hud.Pages array does not see the added
        // page.
        var panel = UiKit.Panel(hud.Owner, name);
        var page = panel.Add<PanelInstance>();
        page.LockMouse = lockMouse;
        hud.Pages = hud.Pages.Append(page).ToArray();
        return page;
    }

    /// <summary>
    /// Makes the panel object and its PanelInstance only. The caller has to pass the page on to
    /// hud.Pages, which Build does with its list.
    /// </summary>
    private static PanelInstance NewPanel(SceneObject root, string name, bool lockMouse)
    {
        var o = UiKit.Panel(root, name);
        var page = o.Add<PanelInstance>();
        page.LockMouse = lockMouse;
        return page;
    }

    /// <summary>
    /// The full map. Its Minimap is separate from the one in the corner, with its own picture,
    /// rings, arrow and zoom, so both need the same data fed to them.
    /// </summary>
    private static PanelInstance MapPanel(SceneObject root)
    {
        var page = NewPanel(root, "Map", lockMouse: false);
        var o = page.Owner;
        // Far larger than the 1280 by 720 layout, so the dimming still reaches the edges when the
        // window's shape gives the canvas more room. Unlike most decorative pictures here, its
        // pointer catching is left as it comes.
        UiKit.Box(o, "Backdrop", UiKit.Centre, Vector2.Zero, new Vector2(4000, 4000), new Color(0, 0, 0, 150));
        var frame = Child(o, "Frame");
        var framePicture = frame.Add<UiPicture>();
        framePicture.Color = Frame;
        framePicture.Rect.Place(UiKit.Centre, new Vector2(0, 10), new Vector2(600, 600));
        // The frame of 600 less an inset of 6 on both sides leaves a window of 588, the same as
        // the picture, so the whole map fits before any zooming.
        var map = MapView(frame, 6, new Vector2(588, 588), fixedPlayer: false);
        UiKit.Text(o, "Title", "Map", UiKit.Centre, new Vector2(-300, -316), new Vector2(300, 36), 28, UiAlign.Left, UiKit.TitleColor);
        // Centred at 150 and 300 wide, the text ends at 300, in line with the right edge of the
        // 600-wide frame; the zoom buttons stand just outside that edge, from 308 to 352.
        map.TimeText = UiKit.Text(o, "TimeText", "", UiKit.Centre, new Vector2(150, -316), new Vector2(300, 36), 24, UiAlign.Right);
        // The buttons hold on to this panel's own map, so they leave the corner minimap as it is.
        // They pass a step of plus or minus 0.5, not an absolute zoom.
        UiKit.Button(o, "ZoomIn", "+", UiKit.Centre, new Vector2(330, -260), new Vector2(44, 44), () => map.Zoom(0.5f), 28);
        UiKit.Button(o, "ZoomOut", "-", UiKit.Centre, new Vector2(330, -210), new Vector2(44, 44), () => map.Zoom(-0.5f), 28);
        return page;
    }

    /// <summary>
    /// A map seen through a window inset into <paramref name="frame"/>: the picture, both rings on it, and
    /// the arrow (fixed at the window's centre, or moving on the picture).
    /// </summary>
    private static Minimap MapView(SceneObject frame, float inset, Vector2 pictureSize, bool fixedPlayer)
    {
        var window = Child(frame, "Window");
        window.Add<UiRect>().Stretch(inset);
        // Clips what lies under the window. Without it the 820-wide picture of the corner map
        // would spill over the rest of the HUD.
        window.Add<UiMask>();
        var water = window.Add<UiPicture>();
        // Fills the window behind the picture, so water colour and not the frame shows where the
        // picture is missing or does not reach.
        water.Color = IslandMinimap.DeepWater;
        water.CatchesPointer = false;

        var picture = Picture(window, "Picture", UiKit.Centre, Vector2.Zero, pictureSize, Color.White);
        picture.CatchesPointer = false;
        // The picture comes from the level when the map is first shown; painting it costs a moment.

        var map = frame.Add<Minimap>();
        map.FixedPlayer = fixedPlayer;
        map.MiniMap = picture.Rect;
        // The rings and the plane line are children of the picture, so they travel with it when it
        // is moved; as children of the window they would stay put while the land slid away.
        map.DeadArea = Ring(picture.Owner, "DeadArea", DeadRingColor, 2.5f);
        map.SafeArea = Ring(picture.Owner, "SafeArea", SafeRingColor, 2f);
        var line = Child(picture.Owner, "PlaneLine").Add<MapLine>();
        // Covers the picture exactly, so a position within the line's rectangle is the same
        // position on the map.
        line.Rect.Stretch(0);
        line.Color = PlaneLineColor;
        line.Thickness = 2.5f;
        line.Owner.SetActive(false);
        map.PlaneLine = line;
        // With a fixed player the arrow belongs to the window and the picture slides beneath it.
        // Otherwise it belongs to the picture and is carried along when that moves.
        var arrowParent = fixedPlayer ? window : picture.Owner;
        var arrow = Child(arrowParent, "PlayerIndicator").Add<MapArrow>();
        arrow.Rect.Place(UiKit.Centre, Vector2.Zero, new Vector2(24, 24));
        map.PlayerIndicator = arrow.Rect;
        return map;
    }

    /// <summary>
    /// Makes a ring of no size, hidden, at the picture's centre. It shows nothing until it is given
    /// a size and a place and is activated, so a map without a zone draws no stray circle.
    /// </summary>
    private static UiRect Ring(SceneObject parent, string name, Color color, float thickness)
    {
        var ring = Child(parent, name).Add<MapRing>();
        ring.Color = color;
        ring.Thickness = thickness;
        ring.Rect.Place(UiKit.Centre, Vector2.Zero, Vector2.Zero);
        ring.Owner.SetActive(false);
        return ring.Rect;
    }

    private static PanelInstance EndPanel(SceneObject root, string name, string title, bool win)
    {
        var page = NewPanel(root, name, lockMouse: false);
        var o = page.Owner;
        UiKit.Box(o, "Backdrop", UiKit.Centre, Vector2.Zero, new Vector2(4000, 4000), new Color(0, 0, 0, 140));
        UiKit.Box(o, "Card", UiKit.Centre, Vector2.Zero, new Vector2(620, 380), Frame);
        // Added before the texts and buttons because they are stored in it or call it when
        // clicked.
        var end = o.Add<EndMatchHUD>();
        UiKit.Text(o, "Title", title, UiKit.Centre, new Vector2(0, -140), new Vector2(600, 50), 36, UiAlign.Center,
                   win ? UiKit.TitleColor : new Color(235, 235, 235, 255));
        end.PlayerName = UiKit.Text(o, "PlayerName", "", UiKit.Centre, new Vector2(0, -92), new Vector2(600, 30), 22);
        end.Rank = UiKit.Text(o, "Rank", "", UiKit.Centre, new Vector2(-90, -10), new Vector2(220, 100), 84, UiAlign.Center,
                              win ? UiKit.TitleColor : new Color(255, 255, 255, 255));
        // Centred at 130 and 200 wide, the left edge is 30; the kills label at 70 with a width of
        // 80 starts at 30 too. Changing a width without moving the centre breaks that alignment.
        end.Rank2 = UiKit.Text(o, "Rank2", "", UiKit.Centre, new Vector2(130, -24), new Vector2(200, 30), 22, UiAlign.Left,
                               new Color(200, 200, 200, 255));
        // The kills line starts at the same left edge as the "#rank/of" line above it.
        UiKit.Text(o, "KillsLabel", "Kills", UiKit.Centre, new Vector2(70, 12), new Vector2(80, 30), 22, UiAlign.Left,
                   new Color(200, 200, 200, 255));
        end.KillCount = UiKit.Text(o, "KillCount", "", UiKit.Centre, new Vector2(170, 12), new Vector2(80, 30), 22, UiAlign.Left);
        // A winner gets no Spectate button, and Leave sits in the middle. After a loss the two
        // buttons stand at -120 and 120, each 200 wide, which leaves a gap of 40 between them.
        if (!win)
            UiKit.Button(o, "Spectate", "Spectate", UiKit.Centre, new Vector2(-120, 130), new Vector2(200, 48), () => end.EnableSpectre(true));
        UiKit.Button(o, "Leave", "Leave match", UiKit.Centre, new Vector2(win ? 0 : 120, 130), new Vector2(200, 48), end.QutGame);
        return page;
    }

    private static readonly Color FeedBackdrop = new(8, 10, 14, 150);
    private static readonly Color Muted = new(190, 196, 206, 255);

    /// <summary>Recent kills, right below the minimap, for everybody (spectators too).</summary>
    private static void BuildKillFeed(SceneObject system, PlayerHUDCanvas hud)
    {
        var feed = Child(system, "KillFeed");
        // The minimap's box ends at 18 + 290 = 308, so starting at 330 keeps the feed clear of it.
        // The height is four lines of 34, each a 30-high badge with 4 to spare.
        feed.Add<UiRect>().Place(TopRight, new Vector2(-18, 330), new Vector2(520, 4 * 34), pivot: TopRight);
        var list = feed.Add<GUIKillBadgeManager>();
        list.killBadge = feed.World.Templates.Find(KillBadgeTemplate);
        // Has to match the size BuildKillBadge gives a badge, 520 by 30, or the lines and the
        // badges in them no longer agree.
        list.LineSize = new Vector2(520, 30);
    }

    private static void BuildKillBadge(SceneObject o)
    {
        o.Add<UiRect>().Size = new Vector2(520, 30);
        var text = o.Add<UiRichText>();
        text.FontSize = 19;
        text.Alignment = UiAlign.Right;
        text.Backdrop = FeedBackdrop;
        var badge = o.Add<GUIKillBadge>();
        badge.KillText = text;
    }

    /// <summary>The killer's own "Kill N" under the crosshair for a few seconds.</summary>
    private static void BuildKillPopup(SceneObject canvas, PlayerHUDCanvas hud)
    {
        var host = Child(canvas, "KillFeedPopup");
        host.Add<UiRect>().Place(UiKit.Centre, new Vector2(0, 170), new Vector2(560, 84));
        var popup = host.Add<KillFeedPopup>();
        var frame = Child(host, "Frame");
        frame.Add<UiRect>().Stretch();
        popup.KillCount = UiKit.Text(frame, "KillCount", "", UiKit.Top, new Vector2(0, 0), new Vector2(560, 46), 40, UiAlign.Center, UiKit.TitleColor);
        var detail = Child(frame, "KillDetail");
        detail.Add<UiRect>().Place(UiKit.Top, new Vector2(0, 50), new Vector2(560, 28));
        popup.KillDetail = detail.Add<UiRichText>();
        popup.KillDetail.FontSize = 20;
        popup.KillDetail.Alignment = UiAlign.Center;
        popup.KillDetail.Backdrop = FeedBackdrop;
        popup.Frame = frame;
        // Hides the frame with both texts but leaves the host and its KillFeedPopup active, so the
        // component can bring the frame back when a kill comes in.
        frame.SetActive(false);
        hud.KillFeed = popup;
    }

    /// <summary>The board N shows over the game: the players (under their teams) with kills and deaths.</summary>
    private static PanelInstance ScoreboardPanelOf(SceneObject root)
    {
        // The board is looked at while playing: the mouse stays with the game.
        var page = NewPanel(root, ScoreboardPanel, lockMouse: true);
        var o = page.Owner;
        var world = o.World;
        var card = UiKit.Box(o, "Card", UiKit.Centre, Vector2.Zero, new Vector2(680, 560), Frame);
        card.CatchesPointer = false;
        UiKit.Text(o, "Title", "Players", UiKit.Centre, new Vector2(0, -244), new Vector2(640, 44), 32, UiAlign.Center, UiKit.TitleColor);
        UiKit.Text(o, "NameLabel", "Name", UiKit.Centre, new Vector2(-150, -204), new Vector2(300, 26), 17, UiAlign.Left, Muted);
        UiKit.Text(o, "KillsLabel", "Kills", UiKit.Centre, new Vector2(150, -204), new Vector2(100, 26), 17, UiAlign.Center, Muted);
        UiKit.Text(o, "DeathsLabel", "Deaths", UiKit.Centre, new Vector2(250, -204), new Vector2(100, 26), 17, UiAlign.Center, Muted);
        UiKit.Box(o, "Rule", UiKit.Centre, new Vector2(0, -189), new Vector2(640, 2), new Color(255, 214, 120, 120)).CatchesPointer = false;
        var listObject = Child(o, "Rows");
        var list = listObject.Add<UiScrollList>();
        // The rows have 430 of height centred at 30, so they run from -185 to 245: just under the
        // rule at -189 and just above the closing hint, whose text starts at 247. More rows than
        // fit are clipped by the mask.
        list.Rect.Place(UiKit.Centre, new Vector2(0, 30), new Vector2(648, 430));
        list.Spacing = 2;
        // Padding of 2 on both sides of the 648-wide list leaves 644, the width that both row
        // templates are built with.
        list.Padding = 2;
        listObject.Add<UiMask>();
        var loader = o.Add<GUIScoreBarLoader>();
        loader.Canvas = list;
        // Found when the HUD is built, not when the board opens, so a template registered later
        // under the same name would not be picked up here.
        loader.GUIScorePrefab = world.Templates.Find(ScoreRowTemplate);
        loader.GUITeamPrefab = world.Templates.Find(ScoreTeamTemplate);
        UiKit.Text(o, "Hint", "N to close", UiKit.Centre, new Vector2(0, 258), new Vector2(300, 22), 15, UiAlign.Center, Muted);
        return page;
    }

    private static void BuildScoreRow(SceneObject o)
    {
        o.Add<UiRect>().Size = new Vector2(644, 30);
        var row = o.Add<GUIScoreBar>();
        row.Background = o.Add<UiPicture>();
        row.Background.Color = GUIScoreBar.Row;
        row.Background.CatchesPointer = false;
        row.Name = UiKit.Text(o, "Name", "", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(420, 30), 20, UiAlign.Left);
        // With the pivot on the left edge, the offset of 16 is where the name begins; with a
        // centred pivot half of the 420-wide text would lie outside the row.
        row.Name.Rect.Pivot = new Vector2(0, 0.5f);
        row.Kills = UiKit.Text(o, "Kills", "", UiKit.Centre, new Vector2(148, 0), new Vector2(100, 30), 20, UiAlign.Center);
        row.Deads = UiKit.Text(o, "Deads", "", UiKit.Centre, new Vector2(248, 0), new Vector2(100, 30), 20, UiAlign.Center);
        // Each text spans the row's height, so a shrunk row keeps its texts inside it.
        foreach (var t in new[] { row.Name, row.Kills, row.Deads })
        {
            // Keeps X as it was and stretches Y from the row's top to its bottom. Height then
            // counts as an addition to that span, which is why it becomes 0: leaving 30 would make
            // the text twice as tall as the row.
            t.Rect.AnchorMin = new Vector2(t.Rect.AnchorMin.X, 0);
            t.Rect.AnchorMax = new Vector2(t.Rect.AnchorMax.X, 1);
            t.Rect.Size = new Vector2(t.Rect.Size.X, 0);
            // A fresh row shows only its background until each text is switched on.
            t.Owner.SetActive(false);
        }
    }

    /// <summary>
    /// The heading above a team's players. It has a name and kills but no deaths text, and its
    /// texts stay active, unlike those of a player row.
    /// </summary>
    private static void BuildScoreTeam(SceneObject o)
    {
        o.Add<UiRect>().Size = new Vector2(644, 32);
        var bar = o.Add<GUITeamBar>();
        var back = o.Add<UiPicture>();
        back.Color = new Color(255, 214, 120, 48);
        back.CatchesPointer = false;
        bar.TeamName = UiKit.Text(o, "TeamName", "", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(420, 32), 22, UiAlign.Left, UiKit.TitleColor);
        bar.TeamName.Rect.Pivot = new Vector2(0, 0.5f);
        bar.TeamKills = UiKit.Text(o, "TeamKills", "", UiKit.Centre, new Vector2(148, 0), new Vector2(100, 32), 22, UiAlign.Center, UiKit.TitleColor);
        foreach (var t in new[] { bar.TeamName, bar.TeamKills })
        {
            // The same stretching as in BuildScoreRow, so the heading's texts follow the bar's
            // height.
            t.Rect.AnchorMin = new Vector2(t.Rect.AnchorMin.X, 0);
            t.Rect.AnchorMax = new Vector2(t.Rect.AnchorMax.X, 1);
            t.Rect.Size = new Vector2(t.Rect.Size.X, 0);
        }
    }

    /// <summary>The pause menu Esc opens: back to the game, the settings, or out of the match.</summary>
    private static PanelInstance GameMenuPanel(SceneObject root)
    {
        var page = NewPanel(root, GameMenuCanvas.PanelName, lockMouse: false);
        var o = page.Owner;
        // The buttons below pass this component's methods as their click actions, so it has to
        // exist first.
        var menu = o.Add<GameMenuCanvas>();
        UiKit.Box(o, "Backdrop", UiKit.Centre, Vector2.Zero, new Vector2(4000, 4000), new Color(0, 0, 0, 120));
        UiKit.Box(o, "Card", UiKit.Centre, new Vector2(0, -5), new Vector2(420, 300), Frame);
        UiKit.Text(o, "Title", "Paused", UiKit.Centre, new Vector2(0, -105), new Vector2(400, 50), 36, UiAlign.Center, UiKit.TitleColor);
        // Buttons of 48 stand 60 apart, at -30, 30 and 90, which leaves 12 between them. The last
        // ends at 114, inside the card's lower edge at 145; a fourth would need a taller card.
        UiKit.Button(o, "Resume", "Resume", UiKit.Centre, new Vector2(0, -30), new Vector2(260, 48), menu.Resume);
        UiKit.Button(o, "Settings", "Settings", UiKit.Centre, new Vector2(0, 30), new Vector2(260, 48), menu.OpenSettings);
        UiKit.Button(o, "Leave", "Leave match", UiKit.Centre, new Vector2(0, 90), new Vector2(260, 48), menu.Disconnect);
        return page;
    }

    private static void BuildCompass(SceneObject canvas)
    {
        var window = Child(canvas, "Compass");
        window.Add<UiRect>().Place(UiKit.Top, new Vector2(0, 14), new Vector2(480, 40));
        window.Add<UiMask>();
        var bg = window.Add<UiPicture>();
        bg.Color = Shade;
        bg.CatchesPointer = false;
        // The strip is 1440 wide for 360 degrees, so one degree takes 4 units and a turn of 30
        // degrees equals a shift of 120. The window's mask hides the rest, and the needle belongs
        // to the window, so it stays in the middle.
        var strip = Child(window, "Strip").Add<CompassStrip>();
        // 360 degrees over three window widths: the player sees 120 degrees around the heading.
        strip.Rect.Place(UiKit.Centre, Vector2.Zero, new Vector2(1440, 40));
        window.Add<Compass>().CompassImage = strip.Rect;
        UiKit.Box(window, "Needle", UiKit.Top, Vector2.Zero, new Vector2(2, 10), UiKit.TitleColor).CatchesPointer = false;
    }

    /// <summary>
    /// Builds a bar whose fill starts at full width. Without a label it gets neither label nor
    /// number, ValueText is left unset and fontSize goes unused, which is why the pill bar can pass
    /// 0.
    /// </summary>
    private static ValueBar Bar(SceneObject parent, string name, Vector2 offset, Vector2 size, Color fillColor, string? label, float fontSize)
    {
        var bg = Picture(parent, name, BottomLeft, offset, size, Shade, pivot: BottomLeft);
        bg.CatchesPointer = false;
        var bar = bg.Owner.Add<ValueBar>();
        bar.BarBG = bg.Rect;
        var fill = Child(bg.Owner, "Fill").Add<UiPicture>();
        fill.Color = fillColor;
        fill.CatchesPointer = false;
        // Hangs on the left edge and spans the full height, so only its width changes.
        fill.Rect.AnchorMin = new Vector2(0, 0);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        fill.Rect.Offset = Vector2.Zero;
        fill.Rect.Size = new Vector2(size.X, 0);
        bar.Bar = fill.Rect;
        if (label != null)
        {
            UiKit.Text(bg.Owner, "Label", label, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(60, size.Y), fontSize, UiAlign.Left);
            bar.ValueText = UiKit.Text(bg.Owner, "ValueText", "", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(80, size.Y),
                                       fontSize, UiAlign.Right);
        }
        return bar;
    }

    private static SceneObject Child(SceneObject parent, string name) => parent.World.CreateObject(name, parent);

    /// <summary>
    /// Without a pivot the picture is placed by its centre, whatever its anchor. A picture in a
    /// corner therefore has to pass the corner as its pivot, as Bar does, or half of it would hang
    /// past its offset.
    /// </summary>
    private static UiPicture Picture(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color,
                                     Vector2? pivot = null)
    {
        var p = Child(parent, name).Add<UiPicture>();
        p.Color = color;
        p.Rect.Place(anchor, offset, size, pivot ?? new Vector2(0.5f, 0.5f));
        return p;
    }
}
