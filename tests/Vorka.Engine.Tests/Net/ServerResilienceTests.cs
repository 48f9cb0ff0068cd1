using System.Numerics;
using Vorka.Engine.Net;
using Vorka.Testing;

namespace Vorka.Engine.Tests.Net;

/// <summary>What one bad object or one quiet peer must not do to everybody else.</summary>
public class ServerResilienceTests
{
    private static Probe SpawnProbe(NetTestRig rig)
    {
        using var _ = rig.Host.Enter();
        return rig.HostNet.Spawn(rig.Host.Templates.Get(NetContent.Probe), Vector3.Zero, Quaternion.Identity)!.Get<Probe>()!;
    }

    private static int Unwritable(NetTestRig rig) => rig.CountLines(rig.Host, "cannot be sent");

    [Fact]
    public void A_field_that_cannot_be_written_is_held_back_once_logged_while_every_other_field_and_object_flows()
    {
        using var rig = NetContent.Rig();
        rig.ExpectError("cannot be sent");
        rig.StartHost();
        var c1 = rig.AddClient();
        var bad = SpawnProbe(rig);
        var good = SpawnProbe(rig);
        rig.StepUntil(() => NetContent.ProbeOn(c1, bad.NetId) != null && NetContent.ProbeOn(c1, good.NetId) != null, what: "spawns");

        // Past the writer's string limit; the same part's other field and another object change too.
        bad.C.Value = new string('x', NetReader.MaxStringBytes + 1);
        bad.A.Value = 7;
        good.A.Value = 8;
        var badMirror = NetContent.ProbeOn(c1, bad.NetId)!;
        var goodMirror = NetContent.ProbeOn(c1, good.NetId)!;
        rig.StepUntil(() => badMirror.A.Value == 7 && goodMirror.A.Value == 8, what: "the writable fields");
        for (int i = 1; i <= 30; i++)
        {
            good.A.Value = 8 + i;
            rig.Step();
        }
        rig.StepUntil(() => goodMirror.A.Value == 38, what: "updates keep flowing");
        Assert.Equal("", badMirror.C.Value);
        Assert.Equal(1, Unwritable(rig));

        // A late joiner still gets both objects; the value stands in as empty until it can be sent.
        var c2 = rig.AddClient();
        rig.StepUntil(() => NetContent.ProbeOn(c2, bad.NetId) is { A.Value: 7 } && NetContent.ProbeOn(c2, good.NetId) is { A.Value: 38 }, what: "late joiner");
        Assert.Equal("", NetContent.ProbeOn(c2, bad.NetId)!.C.Value);
        Assert.Equal(1, Unwritable(rig));

        // Once it fits, it reaches everybody, and a later failure is reported again.
        bad.C.Value = "fits";
        rig.StepUntil(() => badMirror.C.Value == "fits" && NetContent.ProbeOn(c2, bad.NetId)!.C.Value == "fits", what: "the value once it fits");
        bad.C.Value = new string('y', NetReader.MaxStringBytes + 1);
        rig.StepUntil(() => Unwritable(rig) == 2, what: "second report");
        Assert.Equal(2, rig.AllErrors().Count);
    }

    [Fact]
    public void A_client_that_does_not_say_who_it_is_is_dropped_after_the_timeout_and_the_others_stay()
    {
        using var rig = NetContent.Rig();
        rig.HostNet.IdentifyTimeout = 5;
        rig.StartHost();
        var speaks = rig.AddClient();
        var silent = rig.AddClient();
        int speaksId = speaks.Net.LocalConnectionId, silentId = silent.Net.LocalConnectionId;
        using (rig.Host.Enter()) rig.HostNet.MarkIdentified(speaksId);
        double connectedAt = rig.HostNet.Connections[silentId].ConnectedAt;

        rig.StepUntil(() => !rig.HostNet.Connections.ContainsKey(silentId), what: "silent client dropped");
        double heldFor = rig.Host.Clock.TimeExact - connectedAt;
        Assert.InRange(heldFor, 5, 5.1);
        rig.StepUntil(() => !silent.Net.IsClientActive, what: "the silent client learns it");

        rig.Settle();
        Assert.True(rig.HostNet.Connections.ContainsKey(speaksId));
        Assert.True(rig.HostNet.Connections.ContainsKey(NetworkSystem.LocalClientId));
        Assert.True(speaks.Net.IsClientConnected);
        Assert.Equal(1, rig.CountLines(rig.Host, "did not say who it is"));
    }
}
