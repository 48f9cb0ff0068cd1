using Vorka.Game.Content.Island;

namespace Vorka.Game.Content;

/// <summary>The table of playable levels shown in the menu and used for hosting.</summary>
public static class Levels
{
    public static LevelPreset[] Presets() => new[]
    {
        new LevelPreset
        {
            LevelName = "Island",
            Detail = "A hilly island with four towns, beaches all round and woods on the slopes.",
            SceneName = IslandLevel.SceneName,
            MinimapSize = 1000f,
            Type = LevelType.BattleRoyale,
        },
    };
}
