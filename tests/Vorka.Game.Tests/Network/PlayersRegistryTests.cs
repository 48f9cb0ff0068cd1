/*
 * Checks the table of players and the score keeping built on it. The registry tests put a
 * PlayersManager on a bare object, change it through UpdatePlayerInfo, AddScore and RemovePlayer,
 * and compare its PlayersData text, which a second registry reads back with ReadData. The scoring
 * tests start a host with the rules spawned, register Ann as 1 and Bo as 2, and report one kill
 * through UpdateScore. They then compare the table with the lines and pop-ups the score manager
 * raised.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Game;
using Vorka.Game.Tests.Match;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Match.MatchFixtures;

namespace Vorka.Game.Tests.Network;

public class PlayersRegistryTests
{
    /// <summary>
    /// A call makes a new "Rules" object, so a test can hold two independent registries in one
    /// world: one to write the text and one to read it.
    /// </summary>
    private static PlayersManager Registry(WorldHarness h)
    {
        using var _ = h.Enter();
        return h.World.CreateObject("Rules").Add<PlayersManager>();
    }

    [Fact]
    public void Registry_text_lists_ids_teams_scores_deaths_names_and_team_names()
    {
        using var h = new WorldHarness();
        var r = Registry(h);
        r.UpdatePlayerInfo(1, 0, 0, "Ann", "", "key", true);
        r.UpdatePlayerInfo(2, 0, 0, "Bo", "", "key", true);
        r.AddScore(1, 3, 0);
        r.AddScore(2, 0, 1);
        // Six sections split by "|", with a comma after each entry: ids, teams, scores, deaths,
        // names, team names. Neither player has a team, so the second section is two empty
        // entries, while the last holds the empty team once.
        Assert.Equal("1,2,|,,|3,0,|0,1,|Ann,Bo,|,", r.PlayersData);

        var copy = Registry(h);
        copy.ReadData(r.PlayersData);
        Assert.Equal(r.PlayerList, copy.PlayerList);
        Assert.Equal(new[] { "" }, copy.TeamsList);
    }

    [Fact]
    public void Registering_again_keeps_one_entry_with_its_score_reset_and_unknown_ids_change_nothing()
    {
        using var h = new WorldHarness();
        var r = Registry(h);
        r.UpdatePlayerInfo(7, 0, 0, "Ann", "Red", "", true);
        r.AddScore(7, 4, 2);
        r.UpdatePlayerInfo(7, 9, 2, "Ann", "Red", "", true);
        // Neither the 4 scored before nor the 9 passed in here survives as the score: registering
        // sets it to 0.
        Assert.Equal(new PlayerData(7, 0, "Red", 2, "Ann"), Assert.Single(r.PlayerList));

        string before = r.PlayersData;
        r.AddScore(99, 1, 1);
        r.RemovePlayer(99);
        Assert.Equal(before, r.PlayersData);
        // An unknown id yields a blank entry with ID 0, not null and not an entry carrying 99.
        Assert.Equal(new PlayerData(0, 0, "", 0, ""), r.GetPlayerData(99));
        Assert.Contains("99 Removed", h.Infos);

        // The last player of a team takes the team's name with it.
        r.RemovePlayer(7);
        Assert.Empty(r.PlayerList);
        // Six empty sections still need their five separators, so an empty registry is not an
        // empty string.
        Assert.Equal("|||||", r.PlayersData);
    }

    [Fact]
    public void The_team_list_holds_only_the_teams_players_carry_however_often_they_change()
    {
        using var h = new WorldHarness();
        var r = Registry(h);
        r.UpdatePlayerInfo(1, 0, 0, "Ann", "Red", "", true);
        // Each pass moves Bo to a new team and leaves the old one without players, so 2000 names
        // must shrink to the last one beside Ann's.
        for (int i = 0; i < 2000; i++) r.UpdatePlayerInfo(2, 0, 0, "Bo", "team" + i, "", true);
        Assert.Equal(new[] { "Red", "team1999" }, r.TeamsList);
        Assert.Equal("1,2,|Red,team1999,|0,0,|0,0,|Ann,Bo,|Red,team1999,", r.PlayersData);
    }

    [Theory]
    [InlineData("A,n|n", "Ann")]
    [InlineData("<b>Bo</b>", "bBo/b")]
    [InlineData("Zoë ^x", "Zoë x")]
    public void Names_lose_the_characters_that_would_break_the_text_or_the_feed(string given, string kept)
    {
        using var h = new WorldHarness();
        var r = Registry(h);
        // The team goes through the same filter as the name: "T,e<a>m" loses its comma and angle
        // brackets and becomes "Team".
        r.UpdatePlayerInfo(3, 0, 0, given, "T,e<a>m", "", true);
        var entry = r.GetPlayerData(3);
        Assert.Equal((kept, "Team"), (entry.Name, entry.Team));

        var copy = Registry(h);
        copy.ReadData(r.PlayersData);
        Assert.Equal(entry, Assert.Single(copy.PlayerList));
    }

    [Theory]
    [InlineData("", 0, new string[0])]
    [InlineData("1,2,|,,|3,0,|0,1,|Ann,Bo,", 0, new string[0])]
    [InlineData("|||||", 0, new[] { "" })]
    [InlineData("1,2,3,|a,|5,|x,|Ann,|Red,", 3, new[] { "Red", "" })]
    [InlineData("4,|,|,|,|,||extra", 1, new[] { "" })]
    public void Reading_tolerates_short_or_missing_sections(string text, int players, string[] teams)
    {
        using var h = new WorldHarness();
        var r = Registry(h);
        // Without a sixth section nothing is read, and a seventh is ignored. The ids set the
        // number of players: "1,2,3," gives three, and sections that run short fill in blanks or
        // 0, as does the unreadable score "x". Teams come from the last section, not from the
        // players, so "a" is missing from the list.
        r.ReadData(text);
        Assert.Equal(players, r.PlayerList.Count);
        Assert.Equal(teams, r.TeamsList);
        if (players == 3)
        {
            Assert.Equal(new PlayerData(1, 5, "a", 0, "Ann"), r.PlayerList[0]);
            Assert.Equal(new PlayerData(3, 0, "", 0, ""), r.PlayerList[2]);
        }
    }
}

public class ScoreKeepingTests
{
    /// <summary>
    /// Lines and Popups collect what the score manager raises, in order, from the moment Start
    /// subscribes.
    /// </summary>
    private sealed record Scene(WorldHarness H, NetworkGameplayManager Rules, List<string> Lines, List<string> Popups);

    /// <summary>
    /// Sets the local player's id before the rules are spawned, and subscribes before any kill is
    /// reported, so no event is missed.
    /// </summary>
    private static Scene Start(WorldHarness h, int localNetId)
    {
        StartHost(h);
        using (h.Enter())
        {
            var gm = h.World.CreateObject("GameManager").Add<GameManager>();
            gm.PlayerNetID = localNetId;
            Vorka.gameManager = gm;
        }
        var rules = SpawnRules<NetworkGameplayManager>(h.World, PlainRules);
        var lines = new List<string>();
        var popups = new List<string>();
        rules.scoreManager!.KillTextPushed += (killer, victim, type) => lines.Add($"{killer} {type} {victim}");
        rules.scoreManager.KillPopupShown += (victim, killer, score, type) => popups.Add($"{killer} {type} {victim} {score}");
        using (h.Enter())
        {
            rules.playersManager!.UpdatePlayerInfo(1, 0, 0, "Ann", "", "", true);
            rules.playersManager.UpdatePlayerInfo(2, 0, 0, "Bo", "", "", true);
        }
        return new Scene(h, rules, lines, popups);
    }

    public static TheoryData<int, int, int, int, int, int, string, string?> Kills => new()
    {
        // killer, victim, local id, Ann's (score, dead), Bo's dead, kill line, pop-up
        { 1, 2, 1, 1, 0, 1, "Ann(1) Kill Bo", "Ann Kill Bo 1" },
        { -1, 1, 2, 0, 1, 0, "Bot(0) Kill Ann", null },
        { 1, -1, 1, 1, 0, 0, "Ann(1) Kill Bot", "Ann Kill Bot 1" },
        { 1, 1, 1, 0, 1, 0, "Ann(0) Kill Ann", null },
        // Nobody's character is authorised here yet (-1): a bot's kill is not this peer's.
        { -1, 2, -1, 0, 0, 1, "Bot(0) Kill Bo", null },
        { 9, 2, 1, 0, 0, 1, "N/A(0) Kill Bo", null },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_kill_scores_for_a_real_killer_only_and_tells_everybody(int killer, int victim, int local, int annScore, int annDead, int boDead, string line, string? popup)
    {
        using var h = new WorldHarness();
        var s = Start(h, local);
        // UpdateScore raises its events after scoring, which is why Ann's first kill already reads
        // "Ann(1)". The pop-up needs the killer to be the local player and somebody else to be the
        // victim.
        using (h.Enter()) s.Rules.scoreManager!.UpdateScore(killer, victim, 1);
        var ann = s.Rules.playersManager!.GetPlayerData(1);
        Assert.Equal((annScore, annDead), (ann.Score, ann.Dead));
        Assert.Equal(boDead, s.Rules.playersManager.GetPlayerData(2).Dead);
        Assert.Equal(new[] { line }, s.Lines);
        Assert.Equal(popup == null ? Array.Empty<string>() : new[] { popup }, s.Popups);
    }
}
