/*
 * Checks what players see of a match: the kill feed and its pop-up, the chat window, coloured text
 * and the scoreboard. FeedMatch sets up a host and two clients with registered people, and the
 * kill and chat tests act in one world, step the rig, and then compare what the others show. The
 * fifth-line, text and scoreboard tests need no network and use a single world or none. Code that
 * touches a world's objects or the Vorka statics mostly runs through In or a similar wrapper,
 * which enters that world first.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.UI;
using Vorka.Game.Content;
using Vorka.Game.Tests.Items;
using Vorka.Testing;
using static Vorka.Game.Tests.Items.EquipFixture;

namespace Vorka.Game.Tests.UI;

/// <summary>
/// A host and two clients, each with the game's HUD, the rules' registry, score keeper and chat log, and
/// two people: Ann (played from the first client) and Bo (from the second), standing five metres apart.
/// </summary>
internal sealed class FeedMatch : IDisposable
{
    /// <summary>
    /// Install registers this template in each world, but only the host spawns it; the clients
    /// receive their copies over the network.
    /// </summary>
    public const string Rules = "t-feed-rules";
    public readonly NetTestRig Rig = new(Install);
    public readonly World Ann, Bo;
    /// <summary>
    /// These two live in the host's world. Use them there, and go through Copy for the same person
    /// on another peer.
    /// </summary>
    public readonly PlayerCharacter AnnOnServer, BoOnServer;

    private static void Install(World w)
    {
        EquipFixture.Install(w);
        HudContent.Install(w);
        w.Templates.Register(Rules, o =>
        {
            o.Add<NetIdentity>();
            o.Add<PlayersManager>();
            o.Add<ScoreManager>();
            o.Add<ChatLog>();
            o.Add<NetworkGameplayManager>();
        });
        // Every peer has its HUD once the scene is up.
        w.Scenes.Register("feed", world =>
        {
            ItemContent.AddCatalogue(world);
            // The box is 1 high and centred at -0.5, so its top lies at height 0, where the people
            // are placed.
            var floor = world.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Add<BoxCollider>().Size = new Vector3(400, 1, 400);
            world.Create(HudContent.TemplateName, Vector3.Zero, Quaternion.Identity);
        });
    }

    /// <summary>
    /// Runs f with w as the current world and leaves it again afterwards, even if f throws. With
    /// several worlds in one process, this decides whose Vorka statics are read or set.
    /// </summary>
    public static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    public static void In(World w, Action f)
    {
        using var _ = w.Enter();
        f();
    }

    /// <summary>
    /// The order matters: clients must be connected before Person asks for their connection ids,
    /// and the rules must be spawned before it writes to the registry.
    /// </summary>
    public FeedMatch()
    {
        Rig.StartHost("feed");
        Ann = Rig.AddClient();
        Bo = Rig.AddClient();
        // People take no damage before the battle starts.
        In(Rig.Host, () =>
        {
            Rig.Host.Net.Spawn(Rig.Host.Templates.Get(Rules), Vector3.Zero, Quaternion.Identity);
            Vorka.gameManager!.IsBattleStart = true;
        });
        // Ann stands at the origin with heading 0 and Bo five metres along +Z, turned towards her,
        // so a shot along +Z meets him.
        AnnOnServer = Person(Ann, "Ann", Vector3.Zero, 0f);
        BoOnServer = Person(Bo, "Bo", new Vector3(0, 0, 5), 180f);
        // Copy fails on a person who has not arrived yet, so nothing goes on until each peer knows
        // both people and has two registry entries.
        Rig.StepUntil(() => Rig.AllWorlds.All(w => In(w, () => Vorka.NetworkGameplay?.playersManager?.PlayerList.Count == 2
                                                                  && w.Net.FindIdentity(BoOnServer.NetId) != null
                                                                  && w.Net.FindIdentity(AnnOnServer.NetId) != null)),
            what: "the rules, both people and the registry on every peer");
        // Tells each client which character is its own. PlayerNetID decides who gets the kill
        // pop-up, and the input controller is added once there is a character to play.
        foreach (var (w, c) in new[] { (Ann, AnnOnServer), (Bo, BoOnServer) })
            In(w, () =>
            {
                var mine = Copy(w, c);
                Vorka.playerManager!.PlayingCharacter = mine;
                Vorka.gameManager!.PlayerNetID = mine.NetID;
                w.CreateObject("input").Add<PlayerInputController>();
            });
    }

    /// <summary>Server: a person owned by the client, registered under its connection id with the server's name for it.</summary>
    private PlayerCharacter Person(World client, string name, Vector3 at, float heading)
    {
        // Read on the client but used on the host, where the same number stands for this
        // connection.
        int conn = In(client, () => client.Net.ClientConnection!.Id);
        return In(Rig.Host, () =>
        {
            var c = Rig.Host.Net.Spawn(Rig.Host.Templates.Get(EquipFixture.Person), at, MathUtil.FromEulerDegrees(0, heading, 0), conn)!
                .Get<PlayerCharacter>()!;
            // NetID, the connection id used for scores and the registry, is not NetId, the id of
            // the networked object that FindIdentity takes. Mixing them up compiles but finds the
            // wrong thing.
            c.NetID = conn;
            c.UserID = client.Name + "-user";
            c.UserName = name;
            c.CmdGetAuthorized(conn);
            Rig.Host.Net.SetPlayerObject(conn, c.Owner);
            Vorka.NetworkGameplay!.playersManager!.UpdatePlayerInfo(conn, 0, 0, name, "", "", true);
            return c;
        });
    }

    public static PlayerCharacter Copy(World w, PlayerCharacter onServer) =>
        In(w, () => w.Net.FindIdentity(onServer.NetId)!.Owner.Get<PlayerCharacter>()!);

    /// <summary>
    /// Copies the lines, so the result does not change while the rig steps on.
    /// </summary>
    public List<string> Feed(World w) => In(w, () => w.FindComponent<GUIKillBadgeManager>()!.ShownLines.ToList());

    public ChatLog Chat(World w) => In(w, () => Vorka.NetworkGameplay!.chatLog!);

    public void Dispose() => Rig.Dispose();
}

public class KillFeedTests
{
    private static T In<T>(World w, Func<T> f) => FeedMatch.In(w, f);

    /// <summary>Ann takes a rifle in hand and shoots Bo until he falls.</summary>
    private static void AnnShootsBoWithARifle(FeedMatch m)
    {
        // Given on the host, which owns the inventory; the client then takes the rifle in hand
        // itself.
        FeedMatch.In(m.Rig.Host, () => Assert.NotNull(m.AnnOnServer.Get<CharacterInventory>()!.ServerGive(Item(ItemCatalogue.Rifle), 1, -1)));
        m.Rig.Settle();
        var ann = FeedMatch.Copy(m.Ann, m.AnnOnServer);
        var inv = ann.Get<CharacterInventory>()!;
        FeedMatch.In(m.Ann, () =>
        {
            // Uses the client's entry for the rifle if it has arrived, and adds one locally if
            // not.
            var gun = inv.GetItemCollectorByItemIndex(Item(ItemCatalogue.Rifle).ItemIndex) ?? inv.AddItemByItemData(Item(ItemCatalogue.Rifle), 1, -1, -1)!;
            inv.ToggleUseEquipped(gun);
        });
        int rifle = In(m.Rig.Host, () => Item(ItemCatalogue.Rifle).ItemIndex);
        // Shooting starts only when the host too sees the rifle in Ann's hand, so the kill is put
        // down to that weapon.
        m.Rig.StepUntil(() => In(m.Rig.Host, () => m.AnnOnServer.HandItemIndex()) == rifle, what: "the rifle in Ann's hand on the server");
        m.Rig.Settle();
        // At most 30 shots, fewer if Bo falls earlier, so a weapon that does no damage ends in the
        // assertion below and not in an endless loop. The shot number also fits the byte it is
        // cast to.
        for (int shot = 0; shot < 30 && In(m.Rig.Host, () => m.BoOnServer.IsAlive); shot++)
        {
            FeedMatch.In(m.Ann, () => ann.CmddoDamagebyItemIndex(ann.Transform.Position + new Vector3(0, 1.4f, 0.6f), Vector3.UnitZ, rifle, (byte)shot));
            // Gives the command time to reach the host before Bo's state is read again.
            m.Rig.Step(8);
        }
        Assert.False(In(m.Rig.Host, () => m.BoOnServer.IsAlive), "Bo should have fallen to the rifle");
    }

    [Fact]
    public void A_kill_shows_in_every_peers_feed_with_killer_weapon_and_victim_and_the_killer_alone_gets_the_popup()
    {
        using var m = new FeedMatch();
        AnnShootsBoWithARifle(m);
        m.Rig.Settle();

        foreach (var w in m.Rig.AllWorlds)
            Assert.Equal(new[] { "Ann(1) " + ItemCatalogue.Rifle + " Bo" }, m.Feed(w));
        // The weapon's picture goes with its name where the catalogue has one.
        var line = In(m.Bo, () => m.Bo.FindComponent<GUIKillBadge>()!.KillText!);
        // Runs count from 0: "Ann(1) " is 0, the weapon's name is 1 and " Bo" is 2, so the picture
        // belongs to the weapon.
        Assert.Equal(1, line.IconAtRun);

        // Reads the pop-up of one peer's own HUD, so Ann's and Bo's can be told apart.
        KillFeedPopup Popup(World w) => In(w, () => (KillFeedPopup)Vorka.Hud!.KillFeed!);
        Assert.True(Popup(m.Ann).Frame!.ActiveSelf);
        Assert.Equal("Kill 1", Popup(m.Ann).KillCount!.Text);
        // Plain drops the colour tags, which leaves the words to compare.
        Assert.Equal("Ann " + ItemCatalogue.Rifle + " Bo", RichText.Plain(Popup(m.Ann).KillDetail!.Text));
        Assert.False(Popup(m.Bo).Frame!.ActiveSelf);

        // Lines go after their life time; the pop-up after its own.
        m.Rig.StepSeconds(5.5);
        Assert.Empty(m.Feed(m.Bo));
        Assert.False(Popup(m.Ann).Frame!.ActiveSelf);
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void Bots_show_by_their_own_names_and_a_death_without_a_killer_by_bot()
    {
        using var m = new FeedMatch();
        // A bot has no entry in the players table: the server names it with the kill.
        FeedMatch.In(m.Rig.Host, () =>
        {
            // The cause and the name "Zeno" hold only inside the using. The next hit has the same
            // killer id, -1, but no cause around it, so it falls back to "Bot" and "Kill". 255 is
            // enough to kill either person at once.
            using (DamageCause.Of(ItemCatalogue.Pistol, "Zeno")) m.BoOnServer.ApplyDamage(255, Vector3.UnitZ, -1, 0);
            m.AnnOnServer.ApplyDamage(255, Vector3.UnitZ, -1, 0);
        });
        m.Rig.Settle();
        foreach (var w in m.Rig.AllWorlds)
            Assert.Equal(new[] { "Zeno(0) " + ItemCatalogue.Pistol + " Bo", "Bot(0) Kill Ann" }, m.Feed(w));
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void A_fifth_line_pushes_out_the_oldest_on_the_next_frame_and_a_bot_kill_names_the_bot()
    {
        using var h = new WorldHarness();
        GUIKillBadgeManager feed;
        using (h.Enter()) feed = h.World.CreateObject("feed").Add<GUIKillBadgeManager>();
        // One push per frame: after the fifth, P1 has gone and P2 to P5 remain, oldest first.
        for (int i = 1; i <= 5; i++)
        {
            using (h.Enter()) feed.PushKillText("Bot(0)", "P" + i, DamageCause.Default);
            h.Step();
        }
        Assert.Equal(new[] { "Bot(0) Kill P2", "Bot(0) Kill P3", "Bot(0) Kill P4", "Bot(0) Kill P5" }, feed.ShownLines);
    }
}

public class ChatWindowTests
{
    private static T In<T>(World w, Func<T> f) => FeedMatch.In(w, f);

    [Fact]
    public void A_line_typed_in_a_clients_chat_window_reaches_the_other_with_the_servers_name_for_the_sender()
    {
        using var m = new FeedMatch();
        // The client's own profile says otherwise; the server's record of the sender wins.
        FeedMatch.In(m.Ann, () => Vorka.gameManager!.UserName = "Mallory");
        // Ann's own input, so the keys reach her client and nobody else's.
        var input = m.Ann.Input;
        var chat = m.Chat(m.Ann);
        input.InjectKeyTap(KeyboardKey.Enter);
        m.Rig.Step(2);
        Assert.True(chat.ActiveChat);
        // The text imitates a coloured line from the server, and contains the movement letters, to
        // check that it is neither read as markup nor as steering.
        input.InjectText("wasd <color=red>Server : </color>hi");
        // The key is held as well as the letters typed, because movement reads the key state and
        // not the text.
        input.InjectKeyDown(KeyboardKey.W);
        m.Rig.Step(2);
        Assert.Equal("wasd <color=red>Server : </color>hi", chat.chattext);
        // Typing is not playing: the letters do not walk the character.
        Assert.Equal(Vector3.Zero, In(m.Ann, () => FeedMatch.Copy(m.Ann, m.AnnOnServer).Get<FPSController>()!.inputDirection));
        // Released before the line is sent, since the keys steer again as soon as the window
        // closes.
        input.InjectKeyUp(KeyboardKey.W);
        input.InjectKeyTap(KeyboardKey.Enter);
        m.Rig.StepUntil(() => m.Chat(m.Bo).Lines.Count == 1, what: "the line on the other client");
        m.Rig.Settle();

        string line = m.Chat(m.Bo).Lines[0];
        // Built with "Ann", the name the host registered, although her profile now says "Mallory".
        Assert.Equal(ChatLog.Line("Ann", "wasd <color=red>Server : </color>hi"), line);
        // Shown, only the name is coloured: what the sender typed is never read as markup.
        var runs = ChatLog.Runs(line);
        // The split comes right after the colon: the name is one run with a colour, and all that
        // was typed, with its leading space, is one run without.
        Assert.Equal(new[] { "Ann :", " wasd <color=red>Server : </color>hi" }, runs.Select(r => r.Text));
        Assert.NotNull(runs[0].Color);
        Assert.Null(runs[1].Color);
        Assert.False(chat.ActiveChat);
        Assert.Equal(new[] { line }, m.Chat(m.Ann).Lines);
        Assert.Equal(new[] { line }, m.Chat(m.Rig.Host).Lines);

        // An empty line closes the window and sends nothing; Esc closes it too.
        input.InjectKeyTap(KeyboardKey.Enter);
        m.Rig.Step(2);
        input.InjectKeyTap(KeyboardKey.Enter);
        m.Rig.Step(2);
        input.InjectKeyTap(KeyboardKey.Enter);
        m.Rig.Step(2);
        input.InjectText("never sent");
        m.Rig.Step(2);
        input.InjectKeyTap(KeyboardKey.Escape);
        m.Rig.Settle();
        Assert.False(chat.ActiveChat);
        // Closed, the keys play again.
        input.InjectKeyDown(KeyboardKey.W);
        m.Rig.Step(3);
        Assert.NotEqual(Vector3.Zero, In(m.Ann, () => FeedMatch.Copy(m.Ann, m.AnnOnServer).Get<FPSController>()!.inputDirection));
        input.InjectKeyUp(KeyboardKey.W);
        // Bo still has just the first line, so neither the empty line nor the abandoned text was
        // sent.
        Assert.Single(m.Chat(m.Bo).Lines);
        Assert.Empty(m.Rig.AllErrors());
    }
}

public class RichTextTests
{
    [Theory]
    [InlineData("Ann(1) <color='#F0C200FF'>Rifle</color> Bo", "Ann(1) |Rifle| Bo", "-,F0C200FF,-")]
    [InlineData("<color=yellow>Ann : </color>hi", "Ann : |hi", "FFE250FF,-")]
    // Anything but the two tags shows as typed.
    [InlineData("a <b>bold</b> <color=nosuch>x</color>", "a <b>bold</b> <color=nosuch>x", "-")]
    [InlineData("<color=#00FF00>green", "green", "00FF00FF")]
    public void Markup_splits_into_coloured_runs(string text, string runs, string colours)
    {
        // A colour may be quoted hex, plain hex or a known name. Six digits get full alpha, so
        // 00FF00 becomes 00FF00FF, and a tag left open colours the rest. With an unknown colour
        // the opening and closing tags both stay in the text, as one uncoloured run.
        var parsed = RichText.Parse(text);
        Assert.Equal(runs, string.Join("|", parsed.Select(r => r.Text)));
        // Writes each run's colour as RRGGBBAA and "-" for none, so one string covers the number,
        // order and colours of the runs.
        Assert.Equal(colours, string.Join(",", parsed.Select(r => r.Color is { } c ? $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}" : "-")));
    }
}

public class ScoreBoardTests
{
    /// <summary>The HUD over a rules object whose registry holds the given players, split over the teams.</summary>
    private static (HudRig Rig, PlayersManager Registry) Board(int players, string[] teams)
    {
        var rig = new HudRig();
        PlayersManager registry = null!;
        rig.Do(() =>
        {
            var o = rig.H.World.CreateObject("rules");
            registry = o.Add<PlayersManager>();
            o.Add<ScoreManager>();
            o.Add<NetworkGameplayManager>();
            // Players go to the teams in turn: with Red and Blue, 1 is Red, 2 is Blue and 3 is Red
            // again. The check for an empty list also avoids a remainder by zero.
            for (int i = 0; i < players; i++)
                registry.UpdatePlayerInfo(i + 1, 0, 0, "Player" + (i + 1), teams.Length == 0 ? "" : teams[i % teams.Length], "", true);
            registry.AddScore(1, 3, 1);
            Vorka.gameManager = o.Add<GameManager>();
            // Makes Player1 the local player, whose row must be marked as such.
            Vorka.gameManager.PlayerNetID = 1;
        });
        return (rig, registry);
    }

    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(12, 2, false)]
    [InlineData(60, 2, true)]
    [InlineData(100, 0, true)]
    public void N_shows_every_player_under_its_team_and_rows_never_overlap(int players, int teamCount, bool scrolls)
    {
        // Zero teams gives an empty array: no headers are expected then, and the players carry an
        // empty team.
        var teams = new[] { "Red", "Blue" }.Take(teamCount).ToArray();
        var (rig, registry) = Board(players, teams);
        // Board hands the rig over to the caller, so it is disposed here, at the end of the test.
        using var _ = rig;
        rig.Do(() => rig.Hud.OpenPanelByName(HudContent.ScoreboardPanel));
        rig.H.Step(2);
        var loader = rig.H.World.FindComponent<GUIScoreBarLoader>()!;
        // Opening the panel must also set the score keeper's Toggle, and closing it below must
        // clear it.
        Assert.True(registry.Owner.Get<ScoreManager>()!.Toggle);

        var headers = loader.Rows.OfType<GUITeamBar>().Select(t => t.TeamName!.Text).ToArray();
        Assert.Equal(teams, headers);
        var rows = loader.Rows.OfType<GUIScoreBar>().ToArray();
        Assert.Equal(players, rows.Length);
        // Under each header come its own players, in registry order.
        if (teamCount > 0) Assert.All(loader.Rows.SkipWhile(r => r is GUITeamBar).TakeWhile(r => r is GUIScoreBar).Cast<GUIScoreBar>(), r => Assert.Equal("Red", r.Player.Team));
        var first = rows.Single(r => r.Player.ID == 1);
        Assert.Equal(("Player1", "3", "1"), (first.Name!.Text, first.Kills!.Text, first.Deads!.Text));
        Assert.True(first.IsLocal);

        var rects = loader.Rows.Select(r => r.Owner.Get<UiRect>()!.ScreenRect).ToArray();
        // Each row must start at or below the end of the one before; 0.01 allows for rounding.
        for (int i = 1; i < rects.Length; i++) Assert.True(rects[i].Y >= rects[i - 1].Y + rects[i - 1].Height - 0.01f, $"row {i} overlaps the one above");
        // The minimum height is meant for a screen 720 high and grows with it. A minimum of 20 on
        // a screen 1080 high gives 20 * 0.99 * 1.5 - 0.5 = 29.2, where the 0.99 and the half pixel
        // allow for rounding.
        Assert.All(rects, r => Assert.True(r.Height >= loader.MinRowHeight * 0.99f * rig.H.World.Screen.Height / 720f - 0.5f));
        // There is something to scroll only when the rows are taller than the canvas: 12 players
        // and two headers fit, 60 and two do not.
        Assert.Equal(scrolls, loader.Canvas!.MaxScroll > 0);

        // A change while it is open shows at once; closing it tells the score keeper.
        rig.Do(() => registry.AddScore(2, 4, 0));
        rig.H.Step();
        // The rows are read from the loader again, so the check holds even if the change made it
        // build new ones.
        Assert.Equal("4", loader.Rows.OfType<GUIScoreBar>().Single(r => r.Player.ID == 2).Kills!.Text);
        rig.Do(() => rig.Hud.ClosePanelByName(HudContent.ScoreboardPanel));
        Assert.False(registry.Owner.Get<ScoreManager>()!.Toggle);
    }
}
