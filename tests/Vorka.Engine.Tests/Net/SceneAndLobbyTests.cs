using System.Numerics;
using Vorka.Engine.Net;
using Vorka.Testing;

namespace Vorka.Engine.Tests.Net;

public class SceneAndLobbyTests
{
    private class RecordingDirector : NetworkDirector
    {
        public readonly List<string> Events = new();
        public override void OnServerReady(NetConnection conn)
        {
            Events.Add($"ready {conn.Id} in {World.Scenes.ActiveSceneName}");
            base.OnServerReady(conn);
        }
        public override void OnServerSceneChanged(string scene)
        {
            Events.Add("server scene " + scene);
            // What the server spawns for the new scene reaches each client once it is ready.
            if (scene == "play") Net.Spawn(World.Templates.Get(NetContent.Probe), Vector3.Zero, Quaternion.Identity)!.Get<Probe>()!.C.Value = "play object";
        }
        public override void OnClientSceneChanged(NetConnection conn)
        {
            Events.Add("client scene " + World.Scenes.ActiveSceneName);
            base.OnClientSceneChanged(conn);
        }
    }

    private static void WithDirector<T>(World w) where T : NetworkDirector, new()
    {
        NetContent.Register(w);
        var o = w.CreateObject("network");
        o.KeepAcrossScenes();
        o.Add<T>();
    }

    [Fact]
    public void SceneChangeDropsOldObjectsAndSendsNewOnesAfterEachClientIsReady()
    {
        using var rig = new NetTestRig(WithDirector<RecordingDirector>);
        rig.StartHost("lobby");
        var c1 = rig.AddClient();
        var c2 = rig.AddClient();
        var old = rig.Host.Net.Spawn(rig.Host.Templates.Get(NetContent.Probe), Vector3.Zero, Quaternion.Identity)!.Get<Probe>()!;
        uint oldId = old.NetId;
        rig.StepUntil(() => c1.Net.FindIdentity(oldId) != null && c2.Net.FindIdentity(oldId) != null);

        using (rig.Host.Enter()) rig.HostNet.ChangeScene("play");
        rig.StepUntil(() => rig.HostNet.Connections.Values.All(c => c.IsReady) && rig.Clients.All(c => c.Objects.Any(o => o.Get<Probe>()?.C.Value == "play object")),
            what: "everyone ready in play");

        foreach (var w in rig.AllWorlds)
        {
            Assert.Equal("play", w.Scenes.ActiveSceneName);
            Assert.Null(w.Net.FindIdentity(oldId));
            Assert.DoesNotContain(w.Objects, o => o.Get<Probe>()?.C.Value == "");
            Assert.Contains(w.Objects, o => o.Name == "network");   // kept across scenes
        }
        var events = rig.Host.FindComponent<RecordingDirector>()!.Events;
        int changed = events.IndexOf("server scene play");
        Assert.True(changed >= 0);
        Assert.Equal(new[] { "ready 0 in play", $"ready {c1.Net.LocalConnectionId} in play", $"ready {c2.Net.LocalConnectionId} in play" }.OrderBy(x => x),
            events.Skip(changed).Where(e => e.StartsWith("ready")).OrderBy(x => x));
        Assert.Contains("client scene play", c1.FindComponent<RecordingDirector>()!.Events);
        Assert.Empty(rig.AllErrors());
    }

    public class RecordingMember : LobbyMember
    {
        public readonly List<bool> ReadyChanges = new();
        public override void OnReadyStateChanged(bool ready) => ReadyChanges.Add(ready);
    }

    private class RecordingLobby : LobbyDirector
    {
        public int AllReady;
        public override void OnLobbyServerPlayersReady()
        {
            AllReady++;
            base.OnLobbyServerPlayersReady();
        }
    }

    private static void LobbyContent(World w)
    {
        w.Templates.Register("member", o => { o.Add<NetIdentity>(); o.Add<RecordingMember>(); });
        w.Templates.Register(NetContent.Player, o => { o.Add<NetIdentity>(); o.Add<Probe>(); });
        w.Scenes.Register("lobby", _ => { });
        w.Scenes.Register("play", _ => { });
        var o = w.CreateObject("network");
        o.KeepAcrossScenes();
        var d = o.Add<RecordingLobby>();
        d.LobbySceneName = "lobby";
        d.PlaySceneName = "play";
        d.LobbyPlayerTemplate = w.Templates.Get("member");
        d.PlayerTemplate = w.Templates.Get(NetContent.Player);
        d.MaxLobbyPlayers = 3;
    }

    private static RecordingMember MemberOf(World w, int owner) =>
        w.FindComponents<RecordingMember>().Single(m => m.OwnerConnectionId == owner);

    [Fact]
    public void LobbyFillsSlotsSyncsReadyFlagsAndStartsThePlaySceneWhenAllAreReady()
    {
        using var rig = new NetTestRig(LobbyContent);
        rig.ExpectError("CmdSetReady on 'member' not sent: this client does not own the object");
        rig.HostNet.MaxConnections = 2;
        rig.StartHost("lobby");
        var c1 = rig.AddClient();
        var c2 = rig.AddClient();
        int id1 = c1.Net.LocalConnectionId, id2 = c2.Net.LocalConnectionId;
        var lobby = rig.Host.FindComponent<RecordingLobby>()!;
        rig.StepUntil(() => lobby.LobbyPlayerCount == 3 && rig.Clients.All(c => c.FindComponents<RecordingMember>().Count == 3), what: "three lobby players everywhere");
        Assert.Equal(new byte[] { 0, 1, 2 }, new[] { 0, id1, id2 }.Select(id => MemberOf(rig.Host, id).Slot.Value));

        // A third remote client is over the limit and is turned away.
        var extra = rig.AddClient(waitReady: false);
        rig.StepUntil(() => !extra.Net.IsClientActive, what: "extra client refused");
        Assert.Equal(3, rig.HostNet.Connections.Count);
        rig.Clients.Remove(extra);
        extra.Dispose();

        using (rig.Host.Enter()) MemberOf(rig.Host, 0).SendReadyToBegin();
        using (c1.Enter()) MemberOf(c1, id1).SendReadyToBegin();
        rig.StepUntil(() => MemberOf(c2, id1).ReadyToBegin.Value && MemberOf(c2, 0).ReadyToBegin.Value, what: "ready flags on client 2");
        Assert.Equal(new[] { true }, MemberOf(c2, id1).ReadyChanges);
        Assert.Equal(new[] { true }, MemberOf(rig.Host, id1).ReadyChanges);
        Assert.Equal(0, lobby.AllReady);

        // Only the owner may set its flag: client 2 trying for client 1 changes nothing.
        using (c2.Enter()) MemberOf(c2, id1).SendNotReady();
        using (c2.Enter()) MemberOf(c2, id2).SendReadyToBegin();
        Assert.Single(rig.Lines(c2, Engine.LogLevel.Error));
        // All ready means client 1's flag is still set.
        rig.StepUntil(() => lobby.AllReady == 1, what: "all ready");

        rig.StepUntil(() => rig.AllWorlds.All(w => w.Net.ClientConnection?.PlayerObject?.Owner.Get<Probe>() != null),
            what: "player objects in the play scene");
        foreach (var w in rig.AllWorlds)
        {
            Assert.Equal("play", w.Scenes.ActiveSceneName);
            Assert.Empty(w.FindComponents<RecordingMember>());
            var mine = w.Net.ClientConnection!.PlayerObject!;
            Assert.True(mine.IsLocalPlayer && mine.IsOwner);
            Assert.Equal(w.Net.LocalConnectionId, mine.OwnerConnectionId);
        }
        Assert.Equal(0, lobby.LobbyPlayerCount);
    }
}
