using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>Fills its container with one row per level of the level table, in order.</summary>
public class GUILevelPresetsLoader : Component
{
    /// <summary>The row template: an object with a <see cref="GUILevelPresetSelector"/>.</summary>
    public Template? LevelPrefab;
    public SceneObject? Canvas;
    /// <summary>The row template's height in canvas units.</summary>
    public float RowHeight = 60f;

    protected override void OnFirstFrame() => DrawGameLobby();

    public void DrawGameLobby()
    {
        if (!Canvas.Alive() || LevelPrefab == null || Vorka.levelManager is not { } levels) return;
        foreach (var child in Canvas!.Transform.Children.ToArray()) World.DestroyNow(child.Owner);
        var presets = levels.LevelPresets;
        for (int i = 0; i < presets.Length; i++)
        {
            var row = World.Create(LevelPrefab, Vector3.Zero, Quaternion.Identity, Canvas);
            if (row.Get<GUILevelPresetSelector>() is { } selector)
            {
                selector.Level = presets[i];
                selector.Index = i;
            }
            // Rows hang from the container's top left, one under the other with a 5-unit gap.
            var rect = row.Get<UiRect>() ?? row.Add<UiRect>();
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.Offset = new Vector2(5, i * (RowHeight + 5));
        }
        // A scrolling list stacks its rows itself and keeps its own height, showing what does not fit by the wheel.
        if (Canvas.Get<UiScrollList>() != null) return;
        var container = Canvas.Get<UiRect>() ?? Canvas.Add<UiRect>();
        container.Size = new Vector2(container.Size.X, (RowHeight + 5) * presets.Length);
    }
}

/// <summary>One row of the level list: the level's picture, name and description; choosing it picks the level.</summary>
public class GUILevelPresetSelector : Component
{
    public LevelPreset? Level;
    public UiPicture? Icon;
    /// <summary>The level's name on the row (the component's own object name stays reachable through the base).</summary>
    public new UiText? Name;
    public UiText? Detail;
    public int Index;
    /// <summary>The row's button: the chosen level's row is marked.</summary>
    public UiButton? Button;
    /// <summary>What kind of match the level plays.</summary>
    public UiText? Kind;

    protected override void OnFirstFrame()
    {
        if (Level == null) return;
        if (Icon.Alive() && PictureOf(World, Level) is { } picture) Icon!.Texture = picture;
        if (Name.Alive()) Name!.Text = Level.LevelName;
        if (Detail.Alive()) Detail!.Text = Level.Detail;
        if (Kind.Alive()) Kind!.Text = KindText(Level);
        if (Button.Alive() && MainMenuManager.menu is { } menu && menu.SceneStart == Index)
            Button!.NormalColor = Content.UiKit.ChosenColor;
    }

    /// <summary>What the level's match rules make of it, in a line.</summary>
    public static string KindText(LevelPreset level) => level.GamePlayObject?.Name switch
    {
        "BattleRoyaleGamePlay" => "Battle royale: the last one alive wins",
        "TDMGamePlay" => "Team deathmatch: two teams, and back at your team's base after each death",
        "DeathMatchGamePlay" => "Death match: pick a side every time you spawn",
        "SandboxGamePlay" => "Sandbox: nobody to beat; eat, drink, build and craft",
        _ => level.Type switch
        {
            LevelType.BattleRoyale => "Battle royale",
            LevelType.Sandbox => "Sandbox",
            _ => "Custom rules",
        },
    };

    public void Select()
    {
        if (MainMenuManager.menu is not { } menu || Level == null) return;
        menu.LevelSelected(Index);
        menu.OpenPreviousPanel();
    }

    /// <summary>The level's own picture, else its map's: every level shows what it looks like from above.</summary>
    public static Texture? PictureOf(World world, LevelPreset? level)
    {
        if (level == null) return null;
        return Pictures.Get(world, level.Icon.Length > 0 ? level.Icon : level.Minimap);
    }
}
