/*
 * Pairs places with rules for the level choice: each entry joins a scene with a match-mode
 * template, so the island and the arena both appear with the same TDM and the same sandbox
 * template. Presets builds a new array on each call and supplies the texts, scene, template and
 * type, while the two private helpers add what entries for one place share, such as the minimap.
 * Templates are looked up by name, so MatchContent.Install must have run on the world passed in.
 */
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
            // Written out in full with the same minimap name and size as IslandLevelOf; a change
            // to the island's map has to reach both.
            LevelName = "Island",
            Detail = "A hilly island with four towns, beaches all round and woods on the slopes.",
            SceneName = IslandLevel.SceneName,
            GamePlayObject = world?.Templates.Find(MatchContent.BattleRoyaleTemplate),
            Minimap = IslandMinimap.PictureName,
            MinimapSize = 1000f,
            Type = LevelType.BattleRoyale,
        },
        IslandLevelOf(world, "Island Team Deathmatch", "Two teams, players and bots, fight across the island and come back at their team's point.",
            IslandModes.TdmScene, MatchContent.TdmTemplate, LevelType.Custom),
        ArenaLevelOf(world, "Arena Team Deathmatch", "A small walled arena: two bases, cover between them, bots on both teams.",
            ArenaLevel.TdmScene, MatchContent.TdmTemplate, LevelType.Custom),
        ArenaLevelOf(world, "Arena Death Match", "The arena without bots: pick a side each time you spawn.",
            ArenaLevel.DeathMatchScene, MatchContent.DeathMatchTemplate, LevelType.Custom),
        IslandLevelOf(world, "Island Sandbox", "The whole island to live on: find food and water, and watch the day go by.",
            IslandModes.SandboxScene, MatchContent.SandboxTemplate, LevelType.Sandbox),
        ArenaLevelOf(world, "Arena Sandbox", "The arena with nobody to fight: try the weapons, eat, drink, see day turn to night.",
            ArenaLevel.SandboxScene, MatchContent.SandboxTemplate, LevelType.Sandbox),
    };

    /// <summary>
    /// Without a world the lookup is skipped and GamePlayObject stays null; the other fields do not
    /// depend on it.
    /// </summary>
    private static LevelPreset IslandLevelOf(World? world, string name, string detail, string scene, string rules, LevelType type) => new()
    {
        LevelName = name,
        Detail = detail,
        SceneName = scene,
        GamePlayObject = world?.Templates.Find(rules),
        Minimap = IslandMinimap.PictureName,
        MinimapSize = 1000f,
        Type = type,
    };

    /// <summary>
    /// Unlike the island entries these set an Icon, the same picture as the minimap, whose size is
    /// the arena's plus 40.
    /// </summary>
    private static LevelPreset ArenaLevelOf(World? world, string name, string detail, string scene, string rules, LevelType type) => new()
    {
        LevelName = name,
        Detail = detail,
        SceneName = scene,
        GamePlayObject = world?.Templates.Find(rules),
        Icon = ArenaLevel.PictureName,
        Minimap = ArenaLevel.PictureName,
        MinimapSize = ArenaLevel.Size + 40f,
        Type = type,
    };
}
