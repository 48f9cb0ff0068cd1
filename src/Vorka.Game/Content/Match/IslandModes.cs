using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Content.Island;

namespace Vorka.Game.Content;

/// <summary>
/// The island under other rules than battle royale. Each level has a scene of its own (the level
/// table tells levels apart by their scene), built from the same island.
/// </summary>
public static class IslandModes
{
    public const string TdmScene = "island-tdm";
    public const string SandboxScene = "island-sandbox";

    public static void Install(World world)
    {
        world.Scenes.Register(TdmScene, BuildTdm);
        world.Scenes.Register(SandboxScene, BuildSandbox);
    }

    /// <summary>The island through day and night, with a lamp at each spawn point.</summary>
    public static void BuildSandbox(World world)
    {
        var level = IslandLevel.Create(world, IslandLevel.MapFor(world));
        EnvironmentContent.AddDayNight(level.Owner);
        foreach (var p in level.Map.SpawnPoints) EnvironmentContent.AddLamp(level.Owner, p + new Vector3(2.5f, 0, 2.5f));
    }

    /// <summary>
    /// The island with a team on each of its first two spawn points: the island's own bot spawner is
    /// replaced by one per team round the team's point, each sending its bots to the other's.
    /// </summary>
    public static void BuildTdm(World world)
    {
        var level = IslandLevel.Create(world, IslandLevel.MapWithProgress(world));
        var root = level.Owner;
        // The island's own bots fight everybody; its animals stay.
        var bot = world.Templates.Find(BotContent.BotTemplate);
        foreach (var s in world.FindComponents<EnemySpawner>(includeInactive: true))
            if (bot != null && s.ObjectSpawn.Contains(bot)) world.Destroy(s.Owner);
        var points = level.Map.SpawnPoints;
        if (points.Count < 2) return;
        SceneObject Home(string name, Vector3 p)
        {
            var o = world.CreateObject(name, root);
            o.Transform.Position = p;
            return o;
        }
        var a = Home("BaseA", points[TDMGamePlay.SpawnPointA]);
        var b = Home("BaseB", points[TDMGamePlay.SpawnPointB]);
        ArenaLevel.TeamBots(root, "EnemySpawner A", TDMGamePlay.TeamA, a, b);
        ArenaLevel.TeamBots(root, "EnemySpawner B", TDMGamePlay.TeamB, b, a);
    }
}
