using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Testing;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Characters;

/// <summary>How another peer's copy of a walking character looks: where it is, when, and how it moves its legs.</summary>
public class RemoteCopyTests
{
    [Fact]
    public void A_player_walking_forty_metres_from_another_shows_on_the_other_peer_within_a_fifth_of_a_second_and_walks()
    {
        using var rig = Rig();
        In(rig.Host, () => Vorka.aiManager = rig.Host.CreateObject("bots").Add<AIManager>());
        rig.StartHost();
        var client = rig.AddClient();
        int conn = In(client, () => client.Net.ClientConnection!.Id);
        var walker = Spawn<PlayerCharacter>(rig.Host, Walker, new Vector3(0, 0.05f, 0), 1, NetworkSystem.LocalClientId, "host-user");
        In(rig.Host, () => { walker.CmdGetAuthorized(1); walker.CmdOnSpawned(walker.Transform.Position); });
        // The watching player stands forty metres away: well within sight.
        var watcher = Spawn<PlayerCharacter>(rig.Host, Walker, new Vector3(0, 0.05f, -40f), conn, conn, "client1-user");
        In(rig.Host, () => { watcher.CmdGetAuthorized(conn); rig.Host.Net.SetPlayerObject(conn, watcher.Owner); });
        rig.StepUntil(() => Mirror(client, walker) != null, what: "walker on the client");
        rig.StepSeconds(2); // landed, and long enough without a move for a stale gap to matter
        var copy = Mirror(client, walker)!;
        var start = copy.Transform.Position;

        int frames = 0;
        while (copy.Transform.Position.Z - start.Z < 0.05f && frames < 60)
        {
            In(rig.Host, () => walker.MoveTo(Vector3.UnitZ));
            rig.Step();
            frames++;
        }
        Assert.InRange(frames * NetTestRig.FrameTime, 0, 0.2f);

        var behind = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            In(rig.Host, () => walker.MoveTo(Vector3.UnitZ));
            rig.Step();
            behind.Add(walker.Transform.Position.Z - copy.Transform.Position.Z);
        }
        // Walking at 3 m/s the copy keeps within a fifth of a second of the original the whole way.
        Assert.All(behind.Skip(20), d => Assert.InRange(d, 0f, 0.6f));
        // It stands on the ground like the original and its walk plays: 3 m/s straight ahead reads as 9.
        Assert.True(copy.Motor!.IsGrounded());
        Assert.False(copy.Motor.isEnabled);
        Assert.InRange(copy.animator!.GetFloat("Velocity"), 7f, 11f);
        Assert.Empty(rig.AllErrors());
    }
}
