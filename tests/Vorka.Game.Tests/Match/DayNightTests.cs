/*
 * Checks how the time of day advances, how the text listing removed trees is parsed, and that a
 * client joining late shows the server's time with the lamp and moon of the night. The clock test
 * drives a DayNightCycle by hand through Advance, with no frames run. The network test registers
 * the same scene and rules on every peer through Content, lets the host run part of a day, then
 * adds a client and compares the two worlds.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Match;

public class DayNightTests
{
    private const string Scene = "t-daynight";
    private const string Rules = "t-daynight-rules";

    /// <summary>
    /// Runs f with w entered and leaves it again once the result is there, even if f throws. With
    /// several worlds in one process, this decides which one the game code works on.
    /// </summary>
    private static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    [Fact]
    public void The_time_of_day_wraps_to_exactly_0_and_in_steps_jumps_back_to_0_without_easing()
    {
        using var h = new WorldHarness();
        using var _ = h.Enter();
        var cycle = h.World.CreateObject("cycle").Add<DayNightCycle>();

        // Smooth: the frame that finds it past 1 sets it to 0 and does not advance.
        cycle.FadeOnTime = false;
        // Advance takes the current time and the frame's length. A frame of 0.01 s adds 0.005
        // here, so 0.999 becomes 1.004, and only the next call notices that it is past 1.
        cycle.Timer = 0.999f;
        cycle.Advance(0f, 0.01f);
        Assert.True(cycle.Timer > 1f);
        cycle.Advance(0.01f, 0.01f);
        Assert.Equal(0f, cycle.Timer);
        cycle.Advance(0.02f, 0.01f);
        Assert.Equal(0.005f, cycle.Timer, 5);

        // Steps with the defaults: the target rises 0.05 every 0.1 s, the shown time a tenth of the way a frame.
        cycle.FadeOnTime = true;
        (cycle.Timer, cycle.fade, cycle.timeTemp) = (0.5f, 0.5f, 0f);
        // Only 0.05 s have passed since timeTemp, less than the 0.1 s between steps, so neither
        // value moves.
        cycle.Advance(0.05f, 0.05f);
        Assert.Equal((0.5f, 0.5f), (cycle.fade, cycle.Timer));
        // The step is due: fade goes from 0.5 to 0.55, and Timer covers a tenth of that gap, 0.5 +
        // 0.05 / 10 = 0.505.
        cycle.Advance(0.1f, 0.05f);
        Assert.Equal(0.55f, cycle.fade, 5);
        Assert.Equal(0.505f, cycle.Timer, 5);
        (cycle.Timer, cycle.fade, cycle.timeTemp) = (0.99f, 1f, 0f);
        // The next step would carry fade beyond 1, so both values drop to 0 at once; easing Timer
        // from 0.99 down to 0 would run the day backwards.
        cycle.Advance(0.1f, 0.1f);
        Assert.Equal((0f, 0f), (cycle.fade, cycle.Timer));
    }

    /// <summary>
    /// Pieces that are not whole numbers are passed over without failing the rest, so 3,a,5 gives 3
    /// and 5. The numbers are not sorted: 4,17,9 keeps its order.
    /// </summary>
    [Theory]
    [InlineData("", new int[0])]
    [InlineData(",", new int[0])]
    [InlineData("3,a,5,", new[] { 3, 5 })]
    [InlineData("4,17,9,", new[] { 4, 17, 9 })]
    public void A_removed_trees_text_gives_its_whole_numbers_in_order(string text, int[] indices) =>
        Assert.Equal(indices, EnvironmentManager.ParseRemovedTrees(text));

    private static void Content(World w)
    {
        w.Scenes.Register(Scene, world =>
        {
            var root = world.CreateObject("level");
            // A day of 20 seconds moves the time by 0.05 a second, and the sums in the network
            // test rest on that and on the start at 0.1.
            var cycle = EnvironmentContent.AddDayNight(root, timePerDay: 20f, start: 0.1f);
            cycle.FadeOnTime = false;
            EnvironmentContent.AddLamp(root, new Vector3(3, 0, 3));
        });
        w.Templates.Register(Rules, o =>
        {
            o.Add<NetIdentity>();
            o.Add<PlayersManager>();
            o.Add<ScoreManager>();
            o.Add<EnvironmentManager>();
            o.Add<SandboxGamePlay>();
        });
    }

    [Fact]
    public void A_late_joiner_shows_the_servers_time_of_day_and_the_lamps_light_up_at_night_on_every_peer()
    {
        using var rig = new NetTestRig(Content);
        rig.StartHost(Scene);
        rig.Step(2);
        In(rig.Host, () => rig.Host.Net.Spawn(rig.Host.Templates.Get(Rules), Vector3.Zero, Quaternion.Identity));
        var hostCycle = In(rig.Host, () => rig.Host.FindComponent<DayNightCycle>()!);
        rig.StepSeconds(9);
        // Nine seconds at 0.05 each on top of 0.1 give about 0.55.
        Assert.InRange(hostCycle.Timer, 0.5f, 0.6f);

        var late = rig.AddClient();
        DayNightCycle? theirs = null;
        rig.StepUntil(() => (theirs = In(late, () => late.FindComponent<DayNightCycle>())) != null
                            && In(late, () => late.FindComponent<EnvironmentManager>()) != null, what: "the level on the late joiner");
        // A client's own cycle would start the day again; frozen or not, it shows the server's time.
        theirs!.Freeze = true;
        rig.StepSeconds(3);
        // Updates come at most once a second: the client is at most that far behind.
        float behind = hostCycle.Timer - theirs.Timer;
        // One second of delay is 1/20 of a day, with a tenth of a second to spare. The lower bound
        // of 0 means the client must not run ahead of the server.
        Assert.InRange(behind, 0f, 1.1f / 20f);
        // The server is at about 0.7 by now, so even a late update leaves the client above 0.6. A
        // day begun on joining would have started from 0.1.
        Assert.True(theirs.Timer > 0.6f, "the late joiner did not start its own day");
        // The light really applied in the client's world must match the sky colour for its time,
        // so a time that is received but not shown would fail here.
        Assert.Equal(In(late, () => hostCycle.SkyColors!.Sample(theirs.Timer, 0)), In(late, () => late.Lighting.SkyColor));

        // Past sunset it is night on both: the moon is up and the lamp shines.
        rig.StepUntil(() => theirs.Timer > 0.7f, maxFrames: 60 * 6, what: "night on the client");
        rig.Step(10);
        foreach (var w in rig.AllWorlds)
        {
            Assert.True(In(w, () => w.FindComponent<DayNightCycle>()!.IsNight));
            Assert.True(In(w, () => w.FindComponent<LampLight>()!.Intensity) > 0.9f, w.Name + "'s lamp");
            Assert.True(In(w, () => w.FindComponent<NightSky>()!.Moon!.ActiveSelf), w.Name + "'s moon");
        }
        Assert.Empty(rig.AllErrors());
    }
}
