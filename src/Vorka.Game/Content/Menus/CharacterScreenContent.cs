/*
 * Assembles the two character pages and the turning figure beside them around one shared
 * CharacterCreatorCanvas, which sits on the menu's canvas. Install registers the row and
 * look-button templates; Build then looks them up by name, so it has to run later. Build wires the
 * screen to the preview spot and adds both pages, whose buttons call the screen and then switch
 * pages through the menu. Strip serves both pages, with a flag telling whether a look changes the
 * shown character or belongs to a new one. PreviewTurntable runs each frame and ties the figure's
 * visibility to the open page.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game.Content;

/// <summary>
/// The character pages of the main menu: "CreateCharacter" lists the stored characters (play, delete)
/// with a strip that gives the shown one another look, and "NewCharacter" takes a name and a look.
/// Both leave the right of the window open for the figure, which turns on its spot in the menu's scene.
/// </summary>
public static class CharacterScreenContent
{
    public const string RowTemplate = "MenuCharacterRow";
    public const string PresetTemplate = "MenuCharacterPreset";
    public const string NewPage = "NewCharacter";

    public const float RowHeight = 60f;
    public static readonly Vector2 PresetSize = new(120, 118);

    /// <summary>Where the figure stands in the menu's scene, right of the pages as the menu camera sees it.</summary>
    public static readonly Vector3 PreviewSpot = new(2.9f, 0f, -4.6f);

    private static readonly Color Warning = new(255, 150, 120, 255);

    /// <summary>
    /// Only registers the builders; Row and Preset get their target object from the template
    /// registry and attach everything to it.
    /// </summary>
    public static void Install(World world)
    {
        world.Templates.Register(RowTemplate, Row);
        world.Templates.Register(PresetTemplate, Preset);
    }

    /// <summary>Adds the pages to a built menu; the screen itself lives on the menu's canvas, so it loads at once.</summary>
    public static void Build(SceneObject canvas, MainMenuManager menu)
    {
        var world = canvas.World;
        var screen = canvas.Add<CharacterCreatorCanvas>();
        // The screen receives the row template here and its list container in BuildList; it needs
        // both to fill the list.
        screen.CharacterBadgePrefab = world.Templates.Find(RowTemplate);

        var spot = world.CreateObject("CharacterPreviewSpot");
        spot.Transform.Position = PreviewSpot;
        // Facing the camera, a little turned, and turning slowly.
        spot.Transform.Rotation = MathUtil.FromEulerDegrees(0, 200f - 180f, 0);
        spot.Add<PreviewTurntable>().Screen = screen;
        screen.previewSpot = spot.Transform;
        // The figure is given a rifle only when an item manager exists and knows the item;
        // otherwise ItemsPreview keeps its default.
        if (Vorka.itemManager?.GetItemDataByName(ItemCatalogue.Rifle) is { } rifle)
            screen.ItemsPreview = new[] { new ItemDataPackage { item = rifle, Num = 1 } };

        BuildList(world, menu, screen);
        BuildNew(world, menu, screen);
    }

    /// <summary>
    /// Draws the panel and title both pages share and returns the page's object for the remaining
    /// widgets. Centred at -250 and 640 wide, the panel covers -570 to 70, which leaves the right
    /// side free for the figure.
    /// </summary>
    private static SceneObject Card(PanelInstance page, string title)
    {
        var o = page.Owner;
        UiKit.Box(o, "Shade", UiKit.Centre, new Vector2(-250, 0), new Vector2(640, 620), UiKit.PanelColor);
        UiKit.Text(o, "Title", title, UiKit.Centre, new Vector2(-250, -268), new Vector2(600, 50), 36, color: UiKit.TitleColor);
        return o;
    }

    private static void BuildList(World world, MainMenuManager menu, CharacterCreatorCanvas screen)
    {
        var page = MainMenuContent.AddPage(menu, MainMenuContent.CharacterPage);
        var o = Card(page, "Characters");
        page.Owner.Add<CharactersBadgesRefresher>().Screen = screen;
        screen.ShownName = UiKit.Text(o, "Shown", "", UiKit.Centre, new Vector2(-250, -228), new Vector2(600, 28), 20, color: UiKit.MutedColor);

        var list = world.CreateObject("Characters", o).Add<UiScrollList>();
        list.Rect.Place(UiKit.Centre, new Vector2(-250, -70), new Vector2(600, 270));
        list.BackgroundColor = new Color(0, 0, 0, 60);
        // With a row height of 60 and this spacing, four rows take 4 * 60 + 3 * 4 = 252 of the 270
        // units; more need scrolling.
        list.Spacing = 4;
        screen.Canvas = list.Owner;

        UiKit.Text(o, "LookLabel", "Change the look of the shown character", UiKit.Centre, new Vector2(-250, 86), new Vector2(600, 26), 18,
            UiAlign.Left, UiKit.MutedColor);
        var description = UiKit.Text(o, "Description", "", UiKit.Centre, new Vector2(-250, 234), new Vector2(600, 26), 17, color: UiKit.MutedColor);
        Strip(world, o, screen, description, change: true, y: 158);

        UiKit.Button(o, "New", "New character", UiKit.Centre, new Vector2(-380, 278), new Vector2(250, 42), () =>
        {
            // StartNew comes first so that the page opens on the state it has prepared.
            screen.StartNew();
            menu.OpenPanelByName(NewPage);
        }, 20);
        UiKit.Button(o, "Back", "Back", UiKit.Centre, new Vector2(-120, 278), new Vector2(250, 42), () => menu.OpenPanelByName("Home"), 20);
    }

    private static void BuildNew(World world, MainMenuManager menu, CharacterCreatorCanvas screen)
    {
        var page = MainMenuContent.AddPage(menu, NewPage);
        var o = Card(page, "New character");
        UiKit.Text(o, "NameLabel", "Name (1 to 16 characters)", UiKit.Centre, new Vector2(-250, -206), new Vector2(560, 26), 18, UiAlign.Left, UiKit.MutedColor);
        var name = UiKit.Input(o, "Name", "", "name", UiKit.Centre, new Vector2(-250, -168), new Vector2(560, 42));
        // The limit comes from CharacterManager while the label above spells out 16, so the two
        // have to be changed together.
        name.MaxLength = CharacterManager.MaxNameLength;
        name.FontSize = 22;
        // The submitted text is ignored because CreateCharacter takes the field itself; Enter and
        // the Create button thus follow the same path.
        name.Submitted += _ => screen.CreateCharacter(name);
        screen.NameInput = name;
        UiKit.Text(o, "LookLabel", "Look", UiKit.Centre, new Vector2(-250, -118), new Vector2(560, 26), 18, UiAlign.Left, UiKit.MutedColor);
        var description = UiKit.Text(o, "Description", "", UiKit.Centre, new Vector2(-250, 54), new Vector2(600, 26), 17, color: UiKit.MutedColor);
        Strip(world, o, screen, description, change: false, y: -30);
        screen.Message = UiKit.Text(o, "Message", "", UiKit.Centre, new Vector2(-250, 100), new Vector2(600, 30), 20, color: Warning);
        UiKit.Button(o, "Create", "Create", UiKit.Centre, new Vector2(-380, 278), new Vector2(250, 42), () => screen.CreateCharacter(name), 20);
        UiKit.Button(o, "Back", "Back", UiKit.Centre, new Vector2(-120, 278), new Vector2(250, 42), () =>
        {
            // The list is reloaded before its page opens, so it does not appear with what the
            // new-character page left on the screen.
            screen.LoadCharacters();
            menu.OpenPanelByName(MainMenuContent.CharacterPage);
        }, 20);
    }

    /// <summary>The strip of look buttons in a window as wide as the card.</summary>
    private static void Strip(World world, SceneObject page, CharacterCreatorCanvas screen, UiText description, bool change, float y)
    {
        // Two nested objects: the outer one has a fixed size and the mask that clips, the inner
        // one holds the look buttons. The loader gets both, as View and Canvas. At 600 wide the
        // window shows five buttons of 120 when they stand edge to edge.
        var view = world.CreateObject(change ? "ChangeLook" : "NewLook", page);
        var viewRect = view.Add<UiRect>();
        viewRect.Place(UiKit.Centre, new Vector2(-250, y), new Vector2(600, PresetSize.Y + 10));
        view.Add<UiMask>();
        var strip = world.CreateObject("Strip", view);
        strip.Add<UiRect>().Place(new Vector2(0, 0), Vector2.Zero, new Vector2(600, PresetSize.Y + 10), new Vector2(0, 0));
        var loader = view.Add<GUICharacterPresetLoader>();
        loader.CharacterPresetPrefab = world.Templates.Find(PresetTemplate);
        loader.Canvas = strip;
        loader.View = viewRect;
        loader.Description = description;
        // This flag is what separates the pages: true on the list page, false on the new-character
        // page.
        loader.ChangeCharacter = change;
        loader.Screen = screen;
    }

    /// <summary>A list row: the look's picture, the name and look, and the two buttons.</summary>
    private static void Row(SceneObject o)
    {
        o.Add<UiRect>().Size = new Vector2(592, RowHeight);
        var badge = o.Add<CharacterBadge>();
        badge.Background = o.Add<UiPicture>();
        badge.Background.CatchesPointer = false;
        badge.GUIImage = UiKit.Box(o, "Icon", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(48, 48), Color.White);
        badge.GUIImage.Rect.Pivot = new Vector2(0, 0.5f);
        badge.GUIImage.CatchesPointer = false;
        badge.PlayerName = UiKit.Text(o, "Name", "", new Vector2(0, 0.5f), new Vector2(68, -10), new Vector2(250, 28), 22, UiAlign.Left);
        badge.PlayerName.Rect.Pivot = new Vector2(0, 0.5f);
        badge.LookName = UiKit.Text(o, "Look", "", new Vector2(0, 0.5f), new Vector2(68, 14), new Vector2(250, 22), 16, UiAlign.Left, UiKit.MutedColor);
        badge.LookName.Rect.Pivot = new Vector2(0, 0.5f);
        // Pivot and anchor both sit on the right edge, so offsets count from there. In a row 592
        // wide Play covers 352 to 462 and Delete 472 to 582, clear of the name, which ends at 318.
        UiKit.Button(o, "Play", "Play", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(110, 40), badge.Select, 20).Rect.Pivot = new Vector2(1, 0.5f);
        var delete = UiKit.Button(o, "Delete", "Delete", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(110, 40), badge.Remove, 20);
        delete.Rect.Pivot = new Vector2(1, 0.5f);
        delete.NormalColor = new Color(110, 52, 52, 230);
        delete.HoverColor = new Color(140, 64, 64, 240);
    }

    /// <summary>A look button: its picture above its name.</summary>
    private static void Preset(SceneObject o)
    {
        var button = o.Add<UiButton>();
        button.Rect.Size = PresetSize;
        var preset = o.Add<GUICharacterPreset>();
        // Both handlers belong to the preset component on this same object, so it must be added
        // before they are attached.
        button.Clicked += preset.Select;
        button.PointerEntered += preset.Hover;
        preset.Button = button;
        preset.GUIImage = UiKit.Box(o, "Icon", UiKit.Top, new Vector2(0, 8), new Vector2(76, 76), Color.White);
        // The picture covers much of the button; if it caught the pointer, clicks and hovering
        // over it would not reach the button.
        preset.GUIImage.CatchesPointer = false;
        preset.Name = UiKit.Text(o, "Name", "", UiKit.Top, new Vector2(0, 88), new Vector2(116, 24), 18);
    }
}

/// <summary>Turns the figure's spot slowly, and shows the figure only while a character page is open.</summary>
public sealed class PreviewTurntable : Component
{
    public float DegreesPerSecond = 24f;
    public CharacterCreatorCanvas? Screen;

    protected override void OnFrame()
    {
        // Scaling by the frame time keeps the speed the same at every frame rate: 24 degrees a
        // second is 0.4 degrees per frame at 60 frames a second, and a full turn takes 15 seconds.
        Transform.Rotation = MathUtil.FromEulerDegrees(0, DegreesPerSecond * Clock.DeltaTime, 0) * Transform.Rotation;
        var menu = MainMenuManager.menu;
        bool shown = menu != null && (menu.IsPanelOpened(MainMenuContent.CharacterPage) || menu.IsPanelOpened(CharacterScreenContent.NewPage));
        // The figure is read anew each frame, so one the screen has swapped in gets the right
        // visibility too, and a destroyed one is skipped. SetActive is called only on a change.
        // This component sits on the spot and not on the figure, so hiding the figure does not
        // switch off the code that shows it again.
        if (Screen?.characterPreviewer is { } figure && figure.Alive() && figure.ActiveSelf != shown) figure.SetActive(shown);
    }
}
