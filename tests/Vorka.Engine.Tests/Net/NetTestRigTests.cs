using Vorka.Testing;

namespace Vorka.Engine.Tests.Net;

public class NetTestRigTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_error_logged_by_any_peer_fails_the_test_unless_it_was_expected(bool expected, bool fails)
    {
        var rig = NetContent.Rig();
        rig.StartHost();
        var client = rig.AddClient();
        if (expected) rig.ExpectError("boom");
        client.Log.Error("boom at the client");
        rig.ClearLogs();
        var failure = Record.Exception(rig.Dispose);
        Assert.Equal(fails, failure != null);
        if (fails) Assert.Contains("client1: boom at the client", failure!.Message);
    }

    [Fact]
    public void A_wait_that_runs_out_names_the_errors_and_disposal_adds_no_second_failure()
    {
        var rig = NetContent.Rig();
        rig.Host.Log.Error("boom at the host");
        var failure = Record.Exception(() => rig.StepUntil(() => false, maxFrames: 5, what: "never"));
        Assert.Contains("Not reached after 5 frames: never.", failure!.Message);
        Assert.Contains("host: boom at the host", failure.Message);
        Assert.Equal(5, rig.Frame);
        Assert.Null(Record.Exception(rig.Dispose));
    }
}
