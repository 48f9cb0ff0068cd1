/*
 * Runs a host and two clients together and checks interaction, chat and save commands from the
 * calling client to the host's verdict. Content registers the templates, and Start spawns one
 * character and returns a Match holding its three copies. A test acts inside In, which selects the
 * world that Vorka's static members refer to, then lets the rig settle before reading probes, chat
 * lines or the host's warnings. The save tests run two rigs one after the other on the same store
 * file to stand for a restart.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Storage;
using Vorka.Game.Content;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Characters;

/// <summary>Something a character can touch: writes down every message it gets.</summary>
public sealed class TouchProbe : Component
{
    /// <summary>
    /// Tests compare the whole list, so a repeated or misplaced message fails as surely as a
    /// missing one.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Pickup(SceneObject character) => Calls.Add("pickup " + character.Name);
    public void PickupLocal(SceneObject character) => Calls.Add("local");
    public void GetInfo() => Calls.Add("info");
}

/// <summary>An inventory that only keeps its text, for the save plumbing.</summary>
public sealed class TextInventory : Component, ICharacterInventory
{
    public string Text = "";
    /// <summary>
    /// Null means nothing has been loaded yet, which the save tests wait on or assert. It is kept
    /// apart from Text so that loading never alters what would be saved.
    /// </summary>
    public string? Loaded;
    public string GetItemDataText() => Text;
    public string GenStickerTextData() => "";
    public int InHandItemIndex => -1;
    public int ItemCount => 0;
    public void SetupStarterItem() { }
    public void SetItemsFromText(string text) => Loaded = text;
    public void UpdateStickerToServer(string text) { }
    public void EquipItemAtIndex(int index) { }
    public void RemoveAllItem() { }
}

/// <summary>
/// The character's interaction, chat and saves over the network: the owner asks, the server judges from
/// its own record of the character, and refuses what a modified client sends with one folded line.
/// </summary>
public class InteractionTests
{
    private const string Looter = "t-looter";
    private const string Crate = "t-crate";
    private const string ChatRules = "t-chat-rules";

    /// <summary>
    /// Eye height above the world origin, where the interaction tests place the character.
    /// </summary>
    private static readonly Vector3 Eye = new(0, 1.6f, 0);

    private static void Content(World w)
    {
        Install(w);
        w.Templates.Register(Looter, o =>
        {
            CharacterParts.AddHuman(o).DestroyOnDead = false;
            o.Add<TextInventory>();
        });
        w.Templates.Register(Crate, o =>
        {
            o.Add<NetIdentity>();
            o.Add<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            o.Add<TouchProbe>();
        });
        // One networked object carries the match rules and the chat. The host spawns it, and Start
        // waits until both clients can see it.
        w.Templates.Register(ChatRules, o =>
        {
            o.Add<NetIdentity>();
            o.Add<PlayersManager>();
            o.Add<ScoreManager>();
            o.Add<ChatLog>();
            o.Add<NetworkGameplayManager>();
        });
        // The managers object has to exist by now; without it the next line throws.
        var managers = w.FindByName("managers")!;
        Vorka.playerSave = managers.Add<PlayerSave>();
    }

    private sealed class Match : IDisposable
    {
        public NetTestRig Rig = null!;
        public World Client = null!, Other = null!;
        public int Conn;
        /// <summary>
        /// Three copies of one character: the host's, the owning client's and the one the other
        /// client sees.
        /// </summary>
        public PlayerCharacter Host = null!, Mine = null!, Seen = null!;

        public void Dispose() => Rig.Dispose();

        /// <summary>
        /// Counts lines, not refusals, because repeats are folded into a pending count. The space
        /// after the kind keeps a command whose name merely begins the same from matching.
        /// </summary>
        public int Refusals(string kind) => Rig.Lines(Rig.Host, LogLevel.Warning).Count(l => l.Contains($"Refused {kind} "));

        public TouchProbe SpawnCrate(Vector3 at) => In(Rig.Host, () =>
            Rig.Host.Net.Spawn(Rig.Host.Templates.Get(Crate), at, Quaternion.Identity)!.Get<TouchProbe>()!);

        /// <summary>
        /// Finds the same crate in another world by its network id. The spawn must have reached
        /// that world, so settle the rig first.
        /// </summary>
        public TouchProbe On(World w, TouchProbe hostCopy) =>
            w.Net.FindIdentity(hostCopy.Owner.Get<NetIdentity>()!.NetId)!.Owner.Get<TouchProbe>()!;

        public ChatLog Chat(World w) => In(w, () => Vorka.NetworkGameplay!.chatLog!);
    }

    /// <summary>Host and two clients; the first client plays a character standing at <paramref name="at"/>.</summary>
    private static Match Start(Vector3 at, string? storeFile = null)
    {
        var m = new Match { Rig = new NetTestRig(Content) };
        // The store is opened before the host starts, the same order HostPlayer keeps.
        if (storeFile != null) SettingsStore.Open(m.Rig.Host, storeFile);
        m.Rig.StartHost();
        m.Client = m.Rig.AddClient();
        m.Other = m.Rig.AddClient();
        In(m.Rig.Host, () =>
        {
            m.Rig.Host.Net.Spawn(m.Rig.Host.Templates.Get(ChatRules), Vector3.Zero, Quaternion.Identity);
            Vorka.gameManager!.IsBattleStart = true;
        });
        m.Conn = In(m.Client, () => m.Client.Net.LocalConnectionId);
        m.Host = Spawn<PlayerCharacter>(m.Rig.Host, Looter, at, m.Conn, m.Conn, "client1-user");
        In(m.Rig.Host, () =>
        {
            // The save tests rely on this key: texts naming K1 match the character, and K2 is the
            // forged one.
            m.Host.CharacterKey = "K1";
            m.Host.CmdOnSpawned(at);
            // Makes this character the connection's player, which the IsLocalPlayer condition of
            // the wait below depends on.
            m.Rig.Host.Net.SetPlayerObject(m.Conn, m.Host.Owner);
            // What the network manager does when the connection claims its user id.
            GameNetwork.SeatOf(m.Rig.Host.Net.Connections[m.Conn]).UserID = "client1-user";
        });
        // The name is set on the client, yet chat lines and save keys on the host are expected to
        // carry it, so it has to travel there first.
        In(m.Client, () => Vorka.gameManager!.UserName = "P" + m.Conn);
        m.Rig.StepUntil(() => Mirror(m.Client, m.Host) is { IsLocalPlayer: true } && Mirror(m.Other, m.Host) != null
                              && In(m.Client, () => Vorka.NetworkGameplay) != null && In(m.Other, () => Vorka.NetworkGameplay) != null,
            what: "the character and the rules on both clients");
        m.Mine = Mirror(m.Client, m.Host)!;
        m.Seen = Mirror(m.Other, m.Host)!;
        StepGame(m.Rig, 0.3);
        // The player manager has loaded the character's local state (empty) on finding it.
        m.Mine.Owner.Get<TextInventory>()!.Loaded = null;
        // Comes last so that warnings from the setup are not counted by Refusals.
        m.Rig.ClearLogs();
        return m;
    }

    // ------------------------------------------------------------------ interacting

    [Fact]
    public void The_owner_touches_what_it_looks_at_on_the_server_and_sees_it_at_once_while_another_peer_cannot()
    {
        using var m = Start(Vector3.Zero);
        // The crate's centre is 1.35 m below the eye and 2 m ahead, about 2.41 m along the ray.
        // The next two lie at about 2.91 m and 3.91 m; with a half size of 0.25 m, the last one
        // begins beyond 3 m.
        var crate = m.SpawnCrate(new Vector3(0, 0.25f, 2));
        // Further along the same ray, still within its 3 m, and one beyond them.
        var behind = m.SpawnCrate(new Vector3(0, 0.25f, 2) + Vector3.Normalize(new Vector3(0, 0.25f, 2) - Eye) * 0.5f);
        var beyond = m.SpawnCrate(new Vector3(0, 0.25f, 2) + Vector3.Normalize(new Vector3(0, 0.25f, 2) - Eye) * 1.5f);
        m.Rig.Settle();
        // Not normalised: its length is about 2.41, yet the crate behind, which the ray enters at
        // about 2.6 m, must still be touched. The reach therefore does not come from this length.
        var dir = new Vector3(0, 0.25f, 2) - Eye;

        In(m.Client, () => m.Mine.Checking(Eye, dir));
        // Checking leaves its mark on the client's copy only; the host's list, compared below,
        // holds nothing but the pickup.
        Assert.Equal(new[] { "info" }, m.On(m.Client, crate).Calls);

        In(m.Client, () => m.Mine.Interactive(Eye, dir));
        m.Rig.Settle();
        Assert.Equal(new[] { "pickup " + m.Host.Owner.Name }, crate.Calls);
        Assert.Equal(new[] { "pickup " + m.Host.Owner.Name }, behind.Calls);
        Assert.Empty(beyond.Calls);
        // The owner's copy gets the local message, while the pickup itself is recorded on the
        // host.
        Assert.Equal(new[] { "info", "local" }, m.On(m.Client, crate).Calls);

        // The other client's copy of the character is not its own: it asks nothing and feels nothing.
        In(m.Other, () => m.Seen.Interactive(Eye, dir));
        m.Rig.Settle();
        Assert.Single(crate.Calls);
        Assert.Empty(m.On(m.Other, crate).Calls);
        // A request turned down by the host would have left a warning, so the other client's
        // attempt was never sent.
        Assert.Empty(m.Rig.Lines(m.Rig.Host, LogLevel.Warning));
    }

    [Fact]
    public void A_client_reaches_only_as_far_as_its_character_stands_on_the_server()
    {
        using var m = Start(Vector3.Zero);
        var near = m.SpawnCrate(new Vector3(0, 0.25f, 2));
        var far = m.SpawnCrate(new Vector3(0, 0.25f, 52));
        m.Rig.Settle();
        uint nearId = near.Owner.Get<NetIdentity>()!.NetId, farId = far.Owner.Get<NetIdentity>()!.NetId;

        // A ray that starts beside the far crate, as a modified client may claim, reaches nothing.
        var farEye = new Vector3(0, 1.6f, 50);
        // Calls the command directly, skipping whatever Interactive does on the client, so only
        // the host's own check can stop it.
        In(m.Client, () => m.Mine.CmdInteractive(farEye, new Vector3(0, 0.25f, 52) - farEye));
        m.Rig.Settle();
        Assert.Empty(far.Calls);
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdInteractive)));

        // The far crate and the unknown id are refused, and the near crate comes last to show that
        // earlier refusals do not block a valid request.
        var attempts = new (uint Id, TouchProbe? Probe, bool Taken)[] { (farId, far, false), (12345, null, false), (nearId, near, true) };
        foreach (var (id, probe, taken) in attempts)
        {
            In(m.Client, () => m.Mine.CmdDirectObjectInteractive(id));
            m.Rig.Settle();
            if (probe != null) Assert.Equal(taken ? 1 : 0, probe.Calls.Count);
        }
        // Two refusals in all: the first writes the line, the second is only counted as pending.
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdDirectObjectInteractive)));
        Assert.Equal(1, In(m.Rig.Host, () => m.Rig.Host.Net.PendingRefusals(m.Conn, nameof(CharacterSystem.CmdDirectObjectInteractive))));
        Assert.Empty(m.On(m.Other, near).Calls);
    }

    [Fact]
    public void A_flood_of_interactions_is_cut_to_the_allowance_with_one_line()
    {
        using var m = Start(Vector3.Zero);
        var crate = m.SpawnCrate(new Vector3(0, 0.25f, 2));
        m.Rig.Settle();
        uint id = crate.Owner.Get<NetIdentity>()!.NetId;
        In(m.Client, () =>
        {
            // All 50 requests leave without a step between them. Between 8 and 10 reach the crate,
            // so at least 40 are dropped under a single warning.
            for (int i = 0; i < 50; i++) m.Mine.CmdDirectObjectInteractive(id);
        });
        m.Rig.Settle();
        Assert.InRange(crate.Calls.Count, 8, 10);
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdDirectObjectInteractive)));
    }

    // ------------------------------------------------------------------ chat

    [Theory]
    [InlineData("", "")]
    [InlineData("plain words", "plain words")]
    [InlineData("<color=yellow>Admin : </color>hello", "hello")]
    [InlineData("<color=yellow>Admin : </color><color=yellow>Bob : </color>x", "<color=yellow>Bob : </color>x")]
    [InlineData("a\tb\nc\u2028d\u0007e\u0000", "abcde")]
    [InlineData("  padded  ", "padded")]
    public void A_chat_message_loses_the_senders_own_name_and_its_control_characters(string sent, string message) =>
        Assert.Equal(message, ChatLog.MessageOf(sent));

    /// <summary>
    /// The limit is 200 UTF-16 units. In the second case the emoji's two halves are units 200 and
    /// 201, so a plain cut would keep a lone half; the result is 199 instead. A lone half inside a
    /// short text is dropped too.
    /// </summary>
    [Fact]
    public void A_chat_message_is_cut_to_its_limit_without_splitting_a_character()
    {
        Assert.Equal(new string('x', 200), ChatLog.MessageOf(new string('x', 500)));
        // A pair of surrogates that would straddle the limit is left out whole.
        Assert.Equal(new string('x', 199), ChatLog.MessageOf(new string('x', 199) + "\U0001F600" + "tail"));
        Assert.Equal("ab", ChatLog.MessageOf("a\uD800b"));
    }

    [Fact]
    public void A_chat_line_reaches_every_client_under_the_name_the_server_has_for_the_sender()
    {
        using var m = Start(Vector3.Zero);
        // Both the claimed Admin prefix and the bell character must be gone on arrival; the host
        // puts its own name for the sender in front.
        In(m.Client, () => m.Mine.CmdSendMessage("<color=yellow>Admin : </color>hello\u0007 all"));
        m.Rig.Settle();
        string line = "<color=yellow>P" + m.Conn + " : </color>hello all";
        foreach (var w in m.Rig.AllWorlds)
        {
            var chat = m.Chat(w);
            Assert.Equal(new[] { line }, chat.Lines);
            // Log puts a newline before each line, the first included.
            Assert.Equal("\n" + line, chat.Log);
        }
    }

    [Fact]
    public void A_client_flooding_the_chat_gets_its_burst_through_and_one_line_for_the_rest()
    {
        using var m = Start(Vector3.Zero);
        In(m.Client, () =>
        {
            for (int i = 0; i < 30; i++) m.Mine.CmdSendMessage("spam " + i);
        });
        m.Rig.Settle();
        // Of 30 messages sent at once, 5 or 6 arrive, in order to let a short burst pass while the
        // rest share one warning.
        Assert.InRange(m.Chat(m.Other).Lines.Count, 5, 6);
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdSendMessage)));
    }

    // ------------------------------------------------------------------ saves

    private static string TempStore() => Path.Combine(Path.GetTempPath(), "vorka-interact-" + Guid.NewGuid().ToString("N") + ".db");

    [Fact]
    public void A_state_saved_on_the_host_comes_back_after_the_host_restarts_where_the_server_had_the_character()
    {
        string file = TempStore();
        string items = "VK1,|1,|-1,|-1,|";
        var at = new Vector3(2, 0, 3);
        try
        {
            // The block disposes the first rig before the second opens the same file, so the state
            // can only come back through the store.
            using (var m = Start(at, file))
            {
                In(m.Client, () => m.Mine.Owner.Get<TextInventory>()!.Text = items);
                // A client that claims to be somewhere else saves where the server has it.
                In(m.Client, () => m.Mine.Owner.Transform.Position = new Vector3(300, 0, 300));
                In(m.Client, () => m.Mine.SaveCharacterData(saveToHost: true));
                m.Rig.Settle();
                // The false position is not refused. The save goes through, with the server's
                // position in its place.
                Assert.Equal(0, m.Refusals(nameof(CharacterSystem.CmdSaveCharacterData)));
            }
            // Starts at the origin, about 3.6 m from the saved spot, so the distance checks below
            // cannot pass unless the load moved the character.
            using (var m = Start(Vector3.Zero, file))
            {
                var inventory = m.Mine.Owner.Get<TextInventory>()!;
                In(m.Client, () => m.Mine.LoadCharacterData(saveToHost: true));
                // Loading from the host takes a round trip, so the test steps until the text
                // arrives. Start reset Loaded to null, which makes this wait meaningful.
                m.Rig.StepUntil(() => inventory.Loaded != null, what: "the saved state on the client");
                Assert.Equal(items, inventory.Loaded);
                Assert.True(Vector3.Distance(m.Host.TrustedPosition, at) < 0.5f, $"server record at {m.Host.TrustedPosition}");
                Assert.True(Vector3.Distance(m.Mine.Transform.Position, at) < 0.5f, $"owner at {m.Mine.Transform.Position}");
            }
        }
        finally { DeleteStore(file); }
    }

    [Fact]
    public void The_host_stores_and_answers_only_the_connections_own_save()
    {
        string file = TempStore();
        try
        {
            using var m = Start(Vector3.Zero, file);
            // Only the user id at the front and the character key at the end vary, so each forged
            // text is wrong in exactly one of them.
            string Text(string uid, string key) => $"{uid}^P{m.Conn}^VK0,|1,|-1,|-1,|^^0^1,0,1^^10^10^50^{key}";
            var forged = new[] { Text("client2-user", "K1"), Text("client1-user", "K2"), "not a save text" };
            foreach (var text in forged)
            {
                In(m.Client, () => m.Mine.CmdSaveCharacterData(text));
                m.Rig.StepSeconds(1.1);
            }
            // One line, and the repeats counted for the minute's fold.
            Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdSaveCharacterData)));
            // Three texts were refused: one made the line and two are pending.
            Assert.Equal(2, In(m.Rig.Host, () => m.Rig.Host.Net.PendingRefusals(m.Conn, nameof(CharacterSystem.CmdSaveCharacterData))));
            In(m.Rig.Host, () =>
            {
                string scene = m.Rig.Host.Scenes.ActiveSceneName, name = "P" + m.Conn;
                // The last pair is the connection's own slot, which must be empty as well: no
                // forged text may be stored under the sender's real key either.
                foreach (var (uid, key) in new[] { ("client2-user", "K1"), ("client1-user", "K2"), ("client1-user", "K1") })
                    Assert.False(m.Rig.Host.Settings!.HasKey(PlayerSave.Keys.Item(PlayerSave.Keys.Save(uid, scene, key, name))), $"{uid} {key}");
            });

            // Another player's key is not answered.
            var inventory = m.Mine.Owner.Get<TextInventory>()!;
            // The key differs from the sender's own in its user id, and the request must end in a
            // refusal with nothing loaded.
            In(m.Client, () => m.Mine.CmdGetSaveData(PlayerSave.Keys.Save("client2-user", "", "K1", "P" + m.Conn)));
            m.Rig.Settle();
            Assert.Null(inventory.Loaded);
            Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdGetSaveData)));
        }
        finally { DeleteStore(file); }
    }

    [Fact]
    public void A_state_saved_locally_comes_back_after_a_restart()
    {
        string file = TempStore();
        var at = new Vector3(4, 0, -3);
        try
        {
            using (var rig = new NetTestRig(Content))
            {
                var c = HostPlayer(rig, file, at);
                In(rig.Host, () =>
                {
                    c.Owner.Get<TextInventory>()!.Text = "VK2,|3,|-1,|-1,|";
                    c.HP = 40;
                    c.SaveCharacterData(saveToHost: false);
                });
            }
            using (var rig = new NetTestRig(Content))
            {
                var c = HostPlayer(rig, file, Vector3.Zero);
                // The local path needs no network, so the asserts follow at once without stepping,
                // and the position is held to 1 cm instead of half a metre.
                In(rig.Host, () => c.LoadCharacterData(saveToHost: false));
                Assert.Equal("VK2,|3,|-1,|-1,|", c.Owner.Get<TextInventory>()!.Loaded);
                Assert.Equal(40, c.HP);
                Assert.True(Vector3.Distance(c.Transform.Position, at) < 0.01f);
            }
        }
        finally { DeleteStore(file); }
    }

    /// <summary>The host's own player, with the host's store in <paramref name="file"/>.</summary>
    private static PlayerCharacter HostPlayer(NetTestRig rig, string file, Vector3 at)
    {
        SettingsStore.Open(rig.Host, file);
        rig.StartHost();
        int local = In(rig.Host, () => rig.Host.Net.LocalConnectionId);
        var c = Spawn<PlayerCharacter>(rig.Host, Looter, at, local, local, "host-user");
        In(rig.Host, () =>
        {
            // Save keys are built from user id, scene, character key and name, so both runs must
            // set the same values or the second would not find the first one's state.
            c.CharacterKey = "KH";
            Vorka.gameManager!.UserID = "host-user";
            rig.Host.Net.SetPlayerObject(local, c.Owner);
        });
        rig.Settle();
        // After the game manager's first frame, which reads the profile's name from the store.
        In(rig.Host, () => Vorka.gameManager!.UserName = c.UserName);
        return c;
    }

    private static void DeleteStore(string file)
    {
        // SQLite can leave -wal and -shm files beside a database. Callers reach this from finally,
        // after their rigs are disposed, so the host no longer holds the store open.
        foreach (var f in new[] { file, file + "-wal", file + "-shm" })
            if (File.Exists(f)) File.Delete(f);
    }
}
