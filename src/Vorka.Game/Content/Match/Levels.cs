using Vorka.Engine;
using Vorka.Game.Content.Island;

namespace Vorka.Game.Content;

/// <summary>The table of playable levels shown in the menu and used for hosting.</summary>
public static class Levels
{
    /// <summary>The levels; with a world, each also gets its match-mode template from the world's registry.</summary>
    public static LevelPreset[] Presets(World? world = null) => new[]
    {
        new LevelPreset
        {
            LevelName = "Island",
            Detail = "A hilly island with four towns, beaches all round and woods on the slopes.",
            SceneName = IslandLevel.SceneName,
            GamePlayObject = world?.Templates.Find(MatchContent.BattleRoyaleTemplate),
            Minimap = IslandMinimap.PictureName,
            MinimapSize = 1000f,
            Type = LevelType.BattleRoyale,
        },
    };
}
