using System.Numerics;
using Vorka.Engine.Net;
using Vorka.Testing;

namespace Vorka.Engine.Tests.Net;

/// <summary>Fields that change every frame: batched, packed and sent on the unreliable channel.</summary>
public class StreamedFieldTests
{
    public class Walker : NetworkedComponent
    {
        public readonly SyncField<int> Score = new();
        [Streamed(FieldStream.Position)] public readonly SyncField<Vector3> Position = new();
        [Streamed(FieldStream.Angle)] public readonly SyncField<float> Heading = new();
        public override float SyncInterval => 0f;
    }

    private const string Template = "walker";

    private static NetTestRig Rig(int seed = 1) => new(w => w.Templates.Register(Template, o => { o.Add<NetIdentity>(); o.Add<Walker>(); }), seed);

    private static List<Walker> Spawn(NetTestRig rig, int count)
    {
        using var _ = rig.Host.Enter();
        return Enumerable.Range(0, count)
            .Select(_ => rig.HostNet.Spawn(rig.Host.Templates.Get(Template), Vector3.Zero, Quaternion.Identity)!.Get<Walker>()!)
            .ToList();
    }

    private static Walker Mirror(World client, Walker w) => client.Net.FindIdentity(w.NetId)!.Owner.Get<Walker>()!;

    public static TheoryData<Vector3, Vector3> Positions => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0) },
        { new Vector3(1.234f, -0.01f, 999.99f), new Vector3(1.234f, -0.01f, 999.99f) },
        { new Vector3(-16000f, 300.5f, 12345.678f), new Vector3(-16000f, 300.5f, 12345.678f) },
        { new Vector3(float.NaN, float.PositiveInfinity, 2f), new Vector3(0, 0, 2f) },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_position_arrives_within_half_a_step(Vector3 sent, Vector3 expected)
    {
        var w = new NetWriter();
        NetCodec.WritePosition(w, sent);
        var r = new NetReader(w.ToArray());
        var got = NetCodec.ReadPosition(r);
        r.ExpectEnd();
        Assert.True(Vector3.Distance(got, expected) <= 0.87f / NetCodec.PositionSteps, $"{sent} arrived as {got}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(270f, -90f)]
    [InlineData(-190f, 170f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(179.999f, -180f)]
    [InlineData(float.NaN, 0f)]
    public void An_angle_arrives_as_the_same_direction_between_minus_180_and_180(float sent, float expected)
    {
        var w = new NetWriter();
        NetCodec.WriteAngle(w, sent);
        Assert.Equal(2, w.Length);
        float got = NetCodec.ReadAngle(new NetReader(w.ToArray()));
        Assert.InRange(got, -180f, 180f);
        Assert.InRange(got - expected, -0.006f, 0.006f);
    }

    [Fact]
    public void A_frame_of_changes_to_many_objects_goes_to_a_client_as_one_packet_per_channel()
    {
        using var rig = Rig();
        rig.StartHost();
        var client = rig.AddClient();
        // The budget out of the way: this is about how a frame's changes are grouped.
        rig.HostNet.StreamBytesPerSecond = 1_000_000;
        var walkers = Spawn(rig, 40);
        rig.StepUntil(() => walkers.All(w => client.Net.FindIdentity(w.NetId) != null));
        rig.Settle();

        var server = rig.HostNet.ServerTransport!;
        long Packets() => (server.TotalBytesSent - server.UserBytesSent) / MemoryTransport.PacketOverhead;
        long before = Packets();
        foreach (var w in walkers) w.Score.Value++;
        rig.Step();
        Assert.Equal(1, Packets() - before);

        before = Packets();
        foreach (var w in walkers)
        {
            w.Score.Value++;
            w.Position.Value += Vector3.UnitX;
        }
        rig.Step();
        Assert.Equal(2, Packets() - before);
        rig.Settle();
        Assert.All(walkers, w => Assert.Equal((w.Score.Value, w.Position.Value), (Mirror(client, w).Score.Value, Mirror(client, w).Position.Value)));
    }

    [Fact]
    public void Streamed_fields_travel_only_unreliably_and_their_last_value_outlives_a_lossy_link()
    {
        using var rig = Rig(seed: 3);
        rig.StartHost();
        var client = rig.AddClient();
        var walkers = Spawn(rig, 10);
        rig.StepUntil(() => walkers.All(w => client.Net.FindIdentity(w.NetId) != null));

        // With the unreliable channel cut the reliable fields still arrive and the streamed ones do not.
        rig.Network!.UnreliableLoss = 1;
        foreach (var w in walkers)
        {
            w.Score.Value = 7;
            w.Position.Value = new Vector3(5, 0, 5);
        }
        rig.Settle();
        Assert.All(walkers, w => Assert.Equal((7, Vector3.Zero), (Mirror(client, w).Score.Value, Mirror(client, w).Position.Value)));

        // A walk over a link that loses a fifth of it ends where the server has it, on every peer.
        rig.Network.UnreliableLoss = 0.2;
        for (int f = 0; f < 60; f++)
        {
            foreach (var w in walkers)
            {
                w.Position.Value += new Vector3(0.1f, 0, 0.05f);
                w.Heading.Value = (w.Heading.Value + 7f) % 360f;
            }
            rig.Step();
        }
        rig.StepSeconds(1);
        foreach (var w in walkers)
        {
            var m = Mirror(client, w);
            Assert.True(Vector3.Distance(w.Position.Value, m.Position.Value) < 0.02f, $"{m.Position.Value} instead of {w.Position.Value}");
            Assert.InRange(MathF.Abs(((w.Heading.Value - m.Heading.Value) % 360f + 540f) % 360f - 180f), 0f, 0.01f);
        }
    }

    [Fact]
    public void A_crowd_beyond_the_clients_budget_is_sent_nearest_first_within_it_and_everyone_arrives_in_the_end()
    {
        using var rig = Rig();
        rig.StartHost();
        var client = rig.AddClient();
        int conn = client.Net.LocalConnectionId;
        rig.HostNet.StreamBytesPerSecond = 1500;
        Walker viewer;
        using (rig.Host.Enter())
            viewer = rig.HostNet.Spawn(rig.Host.Templates.Get(Template), Vector3.Zero, Quaternion.Identity, conn)!.Get<Walker>()!;
        var walkers = Spawn(rig, 30);
        rig.StepUntil(() => walkers.All(w => client.Net.FindIdentity(w.NetId) != null));
        var near = walkers[0];
        var heard = walkers.ToDictionary(w => w, _ => 0);
        foreach (var w in walkers)
        {
            var m = Mirror(client, w);
            m.Position.Hook = _ => heard[w]++;
        }

        var server = rig.HostNet.ServerTransport!;
        long bytesBefore = server.UserBytesSent;
        const int frames = 180;
        for (int f = 0; f < frames; f++)
        {
            // Nearness is read from where the objects are on the server.
            for (int i = 0; i < walkers.Count; i++)
                walkers[i].Transform.Position = walkers[i].Position.Value = new Vector3(i == 0 ? 1 : 300 + i, 0, f * 0.05f);
            rig.Step();
        }
        double seconds = frames * NetTestRig.FrameTime;
        // Everything else that went to the client in that time was a few reliable packets at most.
        Assert.InRange((server.UserBytesSent - bytesBefore) / seconds, 0, 1500 * 1.15);
        Assert.True(heard[near] > frames * 0.9, $"the near one was heard {heard[near]} times in {frames} frames");
        Assert.All(walkers.Skip(1), w => Assert.InRange(heard[w], 1, frames / 4));

        rig.StepSeconds(2);
        Assert.All(walkers, w => Assert.True(Vector3.Distance(w.Position.Value, Mirror(client, w).Position.Value) < 0.02f));
    }

    [Fact]
    public void A_far_object_is_streamed_less_often_than_a_near_one_less_still_behind_and_catches_up_at_once_when_it_comes_near()
    {
        using var rig = Rig();
        rig.StartHost();
        var client = rig.AddClient();
        int conn = client.Net.LocalConnectionId;
        // Plenty of budget: what holds an update back here is distance alone.
        rig.HostNet.StreamBytesPerSecond = 1_000_000;
        using (rig.Host.Enter())
            rig.HostNet.Spawn(rig.Host.Templates.Get(Template), Vector3.Zero, Quaternion.Identity, conn);
        var walkers = Spawn(rig, 3);
        rig.StepUntil(() => walkers.All(w => client.Net.FindIdentity(w.NetId) != null));
        var (near, ahead, behind) = (walkers[0], walkers[1], walkers[2]);
        var heard = walkers.ToDictionary(w => w, _ => 0);
        foreach (var w in walkers) Mirror(client, w).Position.Hook = _ => heard[w]++;

        // The viewer looks along +Z: one 5 m away, one 400 m ahead, one 400 m behind, all walking.
        void Place(Walker w, Vector3 at) => w.Transform.Position = w.Position.Value = at;
        const int frames = 240;
        for (int f = 0; f < frames; f++)
        {
            float step = f * 0.02f;
            Place(near, new Vector3(5, 0, step));
            Place(ahead, new Vector3(0, 0, 400 + step));
            Place(behind, new Vector3(0, 0, -400 - step));
            rig.Step();
        }
        double seconds = frames * NetTestRig.FrameTime;
        Assert.True(heard[near] >= frames - rig.SettleFrames, $"the near one was heard {heard[near]} times in {frames} frames");
        double gapAhead = rig.HostNet.StreamGap(400, behind: false);
        Assert.InRange(heard[ahead], seconds / gapAhead - 1, seconds / gapAhead + 1);
        Assert.InRange(heard[behind], 1, heard[ahead] / 2 + 1);

        // Coming near, the far one's newest place arrives with the next ticks and then every tick.
        heard[behind] = 0;
        var last = new Vector3(3, 0, -3);
        Place(behind, last);
        rig.Step(rig.SettleFrames);
        Assert.True(Vector3.Distance(last, Mirror(client, behind).Position.Value) < 0.02f);
        for (int f = 0; f < 60; f++)
        {
            Place(behind, last + new Vector3(0, 0, f * 0.02f));
            rig.Step();
        }
        Assert.True(heard[behind] >= 60, $"heard {heard[behind]} times once near");
    }

    [Fact]
    public void What_else_a_client_is_sent_comes_out_of_its_streaming_budget_and_still_all_arrives()
    {
        using var rig = Rig();
        rig.StartHost();
        var client = rig.AddClient();
        int conn = client.Net.LocalConnectionId;
        const int budget = 3000;
        rig.HostNet.StreamBytesPerSecond = budget;
        using (rig.Host.Enter())
            rig.HostNet.Spawn(rig.Host.Templates.Get(Template), Vector3.Zero, Quaternion.Identity, conn);
        var walkers = Spawn(rig, 20);
        rig.StepUntil(() => walkers.All(w => client.Net.FindIdentity(w.NetId) != null));
        rig.Settle();

        var server = rig.HostNet.ServerTransport!;
        long before = server.UserBytesSent;
        const int frames = 240;
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < walkers.Count; i++)
            {
                var w = walkers[i];
                w.Transform.Position = w.Position.Value = new Vector3(i, 0, f * 0.05f);
                // A reliable field changing six times a second on every one, on top of the walk.
                if (f % 10 == i % 10) w.Score.Value++;
            }
            rig.Step();
        }
        double seconds = frames * NetTestRig.FrameTime;
        Assert.InRange((server.UserBytesSent - before) / seconds, 0, budget * 1.15);
        rig.StepSeconds(2);
        Assert.All(walkers, w =>
        {
            var m = Mirror(client, w);
            Assert.Equal(w.Score.Value, m.Score.Value);
            Assert.True(Vector3.Distance(w.Position.Value, m.Position.Value) < 0.02f);
        });
    }
}
