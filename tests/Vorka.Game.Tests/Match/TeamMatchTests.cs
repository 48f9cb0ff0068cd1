/*
 * Plays the team modes as a single player, from the main menu through the level table into the
 * arena. Play starts the game and returns once the rules exist in the requested scene; Rules and
 * Mine then read the current rules and the player's character from that world. Tests act through
 * the spawn menu or its static call and by dealing damage directly, then step the world and look
 * at scores, teams and positions. A temporary directory holds the database of each match and is
 * deleted afterwards.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Content;
using Vorka.Game.Tests.App;
using Vorka.Testing;

namespace Vorka.Game.Tests.Match;

/// <summary>Team deathmatch, death match and sandbox as the game plays them alone: the arena, its bots, the spawn screens.</summary>
[Collection(WindowCollection.Name)]
public class TeamMatchTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so tests do not share a directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-teams-").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private WorldHarness Play(string scene, int bots)
    {
        // At 30 frames a second, the limits given in frames below read as time: 120 is 4 seconds,
        // 600 is 20.
        var h = new WorldHarness(frameTime: 1f / 30f);
        GameBoot.Start(h.World, Path.Combine(_dir, scene + ".db"));
        h.StepUntil(() => h.World.Scenes.ActiveSceneName == GameContent.MainMenuScene, 120, "the menu");
        using (h.Enter())
        {
            // Set before the match starts, because the spawners get their share of the bots from
            // it.
            Vorka.gameManager!.BotNumber = bots;
            int level = Array.FindIndex(Vorka.levelManager!.LevelPresets, l => l.SceneName == scene);
            Assert.True(level >= 0, scene + " is in the level table");
            Vorka.gameNetwork!.StartSinglePlayer(level);
        }
        h.StepUntil(() => Rules(h) != null && h.World.Scenes.ActiveSceneName == scene, 600, "the match");
        return h;
    }

    private static NetworkGameplayManager? Rules(WorldHarness h)
    {
        using (h.Enter()) return Vorka.NetworkGameplay;
    }

    private static CharacterSystem? Mine(WorldHarness h)
    {
        // Null until a character has been spawned, which the tests use to show that nobody has
        // entered yet.
        using (h.Enter()) return Vorka.playerManager!.PlayingCharacter;
    }

    [Fact]
    public void Team_deathmatch_with_bots_scores_each_kill_for_the_killers_team_and_the_player_comes_back_for_the_team_chosen()
    {
        using var h = Play(ArenaLevel.TdmScene, bots: 7);
        var tdm = (TDMGamePlay)Rules(h)!;
        Assert.True(tdm.IsBattleStart);
        // Seven bots over two spawners: three each.
        using (h.Enter()) Assert.All(h.World.FindComponents<EnemySpawner>(), s => Assert.Equal(3, s.MaxObject));
        Assert.Null(Mine(h));
        // Pressing a team does nothing useful before the connector knows its player, so the test
        // waits for the button to become usable.
        h.StepUntil(() => tdm.GUISpawnMenu!.ButtonA!.Interactable, 120, "the connector told its player");
        Assert.True(tdm.GUISpawnMenu!.Owner.ActiveSelf);

        using (h.Enter()) tdm.SpawnButtonA();
        h.StepUntil(() => Mine(h) is { IsAlive: true }, 120, "the player's character");
        var me = Mine(h)!;
        Assert.Equal(TDMGamePlay.TeamA, me.Team);
        Assert.True(me.Transform.Position.X < 0, "team A starts in the west base");
        h.Step(2);
        Assert.False(tdm.GUISpawnMenu.Owner.ActiveSelf);

        // Count every death of either team as it happens, and play until the bots have fought a while.
        var deaths = new Dictionary<byte, int> { [TDMGamePlay.TeamA] = 0, [TDMGamePlay.TeamB] = 0 };
        var wasAlive = new Dictionary<CharacterSystem, bool>();
        void Watch()
        {
            using var _ = h.Enter();
            // Inactive characters are included so that one switched off on death is still seen
            // dying.
            foreach (var c in h.World.FindComponents<CharacterSystem>(includeInactive: true))
            {
                bool alive = c.IsAlive && c.HP > 0;
                // Counts only the change from alive to dead, so a body lying for many frames is
                // one death. A character seen for the first time is just noted.
                if (wasAlive.TryGetValue(c, out bool was) && was && !alive && deaths.ContainsKey(c.Team)) deaths[c.Team]++;
                wasAlive[c] = alive;
            }
        }
        using (h.Enter())
        {
            // One spawner per team, so kills can happen on both sides.
            var teams = h.World.FindComponents<EnemySpawner>().Select(s => s.Team).OrderBy(t => t).ToArray();
            Assert.Equal(new byte[] { TDMGamePlay.TeamA, TDMGamePlay.TeamB }, teams);
        }
        // Up to 9000 frames, or 300 seconds. The player has to be alive at the end because the
        // next part kills it.
        h.StepUntil(() =>
        {
            Watch();
            return deaths.Values.Sum() >= 3 && me.IsAlive;
        }, 30 * 300, "three deaths among the bots");
        // Plays one more second, then looks once more so that the deaths in it are counted before
        // the scores are compared.
        h.Step(30);
        Watch();
        // Crosswise on purpose: a death in team B is a point for team A.
        Assert.Equal(deaths[TDMGamePlay.TeamB], tdm.TeamScoreA);
        Assert.Equal(deaths[TDMGamePlay.TeamA], tdm.TeamScoreB);
        // Bots come back: the spawners refill their teams.
        using (h.Enter())
            Assert.All(h.World.FindComponents<EnemySpawner>(), s => Assert.InRange(s.spawnList.Count(b => b.IsAlive), 1, 3));

        // The player falls to team B: its character stays down, the dead line shows, and team B scores.
        int scoreB = tdm.TeamScoreB;
        // No killer is named, only the attacking team, so the point has to come from the team.
        using (h.Enter()) me.DoApplyDamage(255, Vector3.UnitY, -1, TDMGamePlay.TeamB);
        // Long enough to show that this mode does not bring the player back without a button.
        h.StepSeconds(5);
        Assert.True(me.Owner.IsAlive, "a dead player's character is kept for its respawn");
        Assert.False(me.IsAlive);
        Assert.True(tdm.GUISpawnMenu.Owner.ActiveSelf);
        Assert.Equal("You were killed", tdm.GUIDead!.Text!.Text);
        // At least one more, not exactly one, because the bots fight on during these seconds and
        // may score too.
        Assert.True(tdm.TeamScoreB >= scoreB + 1);

        using (h.Enter()) tdm.SpawnButtonB();
        h.StepUntil(() => me.IsAlive, 60, "respawned");
        // The respawn reuses the same character and moves it to the new team instead of creating
        // another.
        Assert.Same(me, Mine(h));
        Assert.Equal(TDMGamePlay.TeamB, me.Team);
        Assert.True(me.Transform.Position.X > 0, "team B comes back in the east base");
        Assert.Equal(me.HPmax, me.HP);
        h.Step(2);
        Assert.False(tdm.GUISpawnMenu.Owner.ActiveSelf);
    }

    [Fact]
    public void The_death_match_spawns_nobody_until_a_team_is_pressed_and_the_sandbox_brings_its_player_back_on_its_own()
    {
        using (var h = Play(ArenaLevel.DeathMatchScene, bots: 5))
        {
            var dm = Rules(h)!;
            Assert.IsType<SandboxGamePlay>(dm);
            // One second without a choice of team must leave the player without a character.
            h.Step(30);
            Assert.Null(Mine(h));
            using (h.Enter())
            {
                Assert.Empty(h.World.FindComponents<EnemySpawner>());
                Assert.False(Vorka.playerManager!.SavePlayer);
                Assert.NotNull(h.World.FindComponent<DeathMatchMod>());
                // Makes the choice directly through the static call, with no spawn menu button
                // involved.
                TDMGamePlay.SpawnWithTeam(TDMGamePlay.FindLocalConnector(h.World), TDMGamePlay.TeamB, TDMGamePlay.SpawnPointB);
            }
            h.StepUntil(() => Mine(h) is { IsAlive: true }, 120, "spawned for team B");
            Assert.Equal(TDMGamePlay.TeamB, Mine(h)!.Team);
            var me = Mine(h)!;
            using (h.Enter()) me.DoApplyDamage(255, Vector3.UnitY, -1, 0);
            // Six seconds dead, longer than the limit the sandbox gets below, so the two modes are
            // clearly told apart.
            h.StepSeconds(6);
            Assert.False(me.IsAlive);
            Assert.True(me.Owner.IsAlive);
        }

        using (var h = Play(ArenaLevel.SandboxScene, bots: 5))
        {
            h.StepUntil(() => Mine(h) is { IsAlive: true }, 120, "spawned on its own");
            var me = Mine(h)!;
            using (h.Enter()) Assert.Empty(h.World.FindComponents<EnemySpawner>());
            using (h.Enter()) me.DoApplyDamage(255, Vector3.UnitY, -1, 0);
            // A single frame, so death is seen before the automatic respawn can undo it.
            h.Step();
            Assert.False(me.IsAlive);
            // Nothing is pressed here; the sandbox has 150 frames, or 5 seconds, to bring the
            // player back with full health.
            h.StepUntil(() => me.IsAlive, 30 * 5, "back on its own");
            Assert.Equal(me.HPmax, me.HP);
        }
    }
}
