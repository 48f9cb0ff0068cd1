/*
 * Pins down how the engine drives components: the order of lifecycle calls, when destruction takes
 * effect, how messages travel between objects, and what lookups by tag, name and type return.
 * Small probe components record what the engine calls on them, either as text lines or as counts,
 * and the tests step a harness world and compare those records with exact expectations. Much
 * depends on timing, so the tests clear a journal just before the action they measure. Journal and
 * Counter are shared with other tests in this namespace, so changing the text or counting there
 * alters expectations beyond these classes.
 */
using System.Collections;
using System.Numerics;
using Vorka.Engine;
using Vorka.Testing;

namespace Vorka.Engine.Tests.Core;

/// <summary>Writes every lifecycle call into a shared journal so tests can check the order.</summary>
internal sealed class Journal : Component
{
    /// <summary>
    /// The list can be swapped for one shared by several journals, which is how calls on different
    /// objects end up in one sequence whose order can be compared.
    /// </summary>
    public List<string> Lines = new();
    public string Tag2 = "";
    private void Note(string what) => Lines.Add($"{Tag2}.{what}");
    /// <summary>
    /// The line is written before the hook runs, so a hook that reads the journal already finds its
    /// own "created" entry.
    /// </summary>
    protected internal override void OnCreated() { Note("created"); SeenOnCreate?.Invoke(this); }
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
    public Action<Journal>? SeenOnCreate;
}

internal sealed class Counter : Component
{
    public int Frames;
    public object? LastMessage;
    public int Messages;
    protected internal override void OnFrame() => Frames++;
    public void Ping(string text) { LastMessage = text; Messages++; }
    public void Bare() => Messages++;
}

/// <summary>Answers a message by sending another one and growing its object while the first is delivered.</summary>
internal sealed class Relay : Component
{
    public List<string> Heard = new();
    public void Ping(string text)
    {
        Heard.Add(text);
        // The inner message comes back to this same component, because it is sent to the owner.
        // Without this guard each delivery would add another counter and send again without end.
        if (text != "outer") return;
        // The counter is added before the inner send and after the outer one began, so it can tell
        // which of the two deliveries reaches a component that arrives midway.
        Owner.Add<Counter>();
        Owner.Send("Ping", "inner");
    }
}

public class LifecycleTests
{
    [Fact]
    public void A_scene_creates_all_components_before_any_first_frame_and_runs_phases_in_order()
    {
        // Physics runs 50 times a second, so a frame of 0.02 s holds one physics step and each
        // journal gets a single "physics" line.
        using var h = new WorldHarness(frameTime: 0.02f);
        var log = new List<string>();
        // Minus one cannot be a component count, so it would show that the hook never ran.
        int createdWhenFirstWoke = -1;
        h.World.Scenes.Register("s", w =>
        {
            var a = w.CreateObject("a").Add<Journal>();
            // Tag and list are set after Add, yet "a.created" lands in the shared log: components
            // wake only once the scene's builder has returned. Waking inside Add would write the
            // line with an empty tag into the journal's own list.
            a.Tag2 = "a"; a.Lines = log;
            // When the first component wakes, the second must already exist.
            a.SeenOnCreate = _ => createdWhenFirstWoke = w.FindComponents<Journal>().Count;
            var b = w.CreateObject("b").Add<Journal>();
            b.Tag2 = "b"; b.Lines = log;
        });
        h.World.Scenes.Load("s");
        Assert.Equal(2, createdWhenFirstWoke);
        Assert.Equal(new[] { "a.created", "a.enabled", "b.created", "b.enabled" }, log);
        log.Clear();
        h.Step();
        Assert.Equal(new[] { "a.first", "b.first", "a.physics", "b.physics", "a.frame", "b.frame", "a.late", "b.late" }, log);
    }

    [Fact]
    public void Disable_deactivate_and_destroy_call_the_exit_methods_once()
    {
        using var h = new WorldHarness();
        var o = h.World.CreateObject("o");
        var child = h.World.CreateObject("child", o);
        var j = child.Add<Journal>();
        h.Step();
        j.Lines.Clear();

        // Only the parent is switched off. The child's journal must still hear of it once, and the
        // step that follows must add no frame or physics lines.
        o.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        h.Step();
        Assert.Equal(new[] { ".disabled" }, j.Lines);

        o.SetActive(true);
        j.Enabled = false;
        j.Enabled = true;
        // The list was not cleared since the parent went off: the first entry is from then, the
        // second from the parent coming back, and the last two from toggling the component. No
        // step lies between, so these calls happen at once.
        Assert.Equal(new[] { ".disabled", ".enabled", ".disabled", ".enabled" }, j.Lines);

        j.Lines.Clear();
        h.World.Step(1f / 60f); // frame runs
        j.Lines.Clear();
        // Outside a frame, destruction is immediate: both objects are dead on the next line
        // without a step, and the child's component is disabled before it is destroyed.
        h.World.Destroy(o);
        Assert.False(o.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Equal(new[] { ".disabled", ".destroyed" }, j.Lines);
    }

    [Fact]
    public void Destroy_inside_a_frame_waits_for_the_end_of_the_frame_and_delays_are_honoured()
    {
        using var h = new WorldHarness(frameTime: 0.1f);
        var victim = h.World.CreateObject("victim");
        var later = h.World.CreateObject("later");
        var killer = h.World.CreateObject("killer").Add<Callback>();
        bool aliveDuringFrame = false;
        killer.Action = () =>
        {
            h.World.Destroy(victim);
            aliveDuringFrame = victim.IsAlive;
            // Asked for in the first frame, at 0.1 s, this falls due at 0.45 s. Two more steps
            // reach 0.3 s, where the object still lives, and another two reach 0.5 s, where it is
            // gone.
            h.World.Destroy(later, 0.35f);
            // Clearing the action from inside itself lets the running call finish but keeps later
            // frames from requesting the destructions again.
            killer.Action = null;
        };
        h.Step();
        Assert.True(aliveDuringFrame);
        Assert.False(victim.IsAlive);
        h.Step(2);
        Assert.True(later.IsAlive);
        h.Step(2);
        Assert.False(later.IsAlive);
    }

    [Fact]
    public void Components_added_to_an_inactive_object_wake_when_it_becomes_active()
    {
        using var h = new WorldHarness();
        var o = h.World.CreateObject("o");
        o.SetActive(false);
        // On an inactive object even the created call is held back, so the journal stays empty
        // through a whole step.
        var j = o.Add<Journal>();
        h.Step();
        Assert.Empty(j.Lines);
        o.SetActive(true);
        h.Step();
        // The step also writes frame and late lines after these, so only the first four entries
        // are compared.
        Assert.Equal(new[] { ".created", ".enabled", ".first", ".physics" }, j.Lines.Take(4));
    }

    [Fact]
    public void A_receiver_that_sends_again_and_adds_a_component_does_not_disturb_the_message_under_way()
    {
        using var h = new WorldHarness();
        var o = h.World.CreateObject("o");
        var relay = o.Add<Relay>();
        var after = o.Add<Counter>();

        Assert.True(o.Send("Ping", "outer"));
        // The inner message reaches the counter added on the way; the outer one only what was there.
        Assert.Equal(new[] { "outer", "inner" }, relay.Heard);
        // This counter was present for both sends and so counts two. The one added between them
        // counts only the inner.
        Assert.Equal(2, after.Messages);
        Assert.Equal(1, o.Components.OfType<Counter>().Last().Messages);
        Assert.Equal("inner", o.Components.OfType<Counter>().Last().LastMessage);
    }

    [Fact]
    public void Messages_reach_matching_methods_upwards_and_report_a_missing_receiver()
    {
        using var h = new WorldHarness();
        // The text is announced before the error is logged. An expected error still shows up in
        // Errors, as the last check of this test relies on.
        h.ExpectError("has no receiver");
        var root = h.World.CreateObject("root");
        var rootCounter = root.Add<Counter>();
        var leaf = h.World.CreateObject("leaf", root);
        var leafCounter = leaf.Add<Counter>();

        Assert.True(leaf.Send("Ping", "hi"));
        Assert.Equal("hi", leafCounter.LastMessage);
        Assert.Equal(0, rootCounter.Messages);

        // The upward send starts at the leaf itself, so the leaf's counter rises along with the
        // root's.
        Assert.True(leaf.SendUpwards("Ping", "up"));
        Assert.Equal("up", rootCounter.LastMessage);

        Assert.True(root.SendDownwards("Bare"));
        Assert.Equal(2, rootCounter.Messages);
        // The leaf has counted "hi", "up" and "Bare", which makes three; the root missed the first
        // and has two.
        Assert.Equal(3, leafCounter.Messages);

        // A value of the wrong type does not reach a method that cannot take it.
        Assert.False(leaf.Send("Ping", 42));
        Assert.False(leaf.Send("Nobody"));
        Assert.Empty(h.Errors);
        // The same miss as above, but asking for a receiver turns the quiet false into a logged
        // error as well.
        Assert.False(leaf.Send("Nobody", null, requireReceiver: true));
        Assert.Single(h.Errors);
    }

    [Fact]
    public void Finding_by_tag_name_and_type_sees_only_active_objects_unless_asked()
    {
        using var h = new WorldHarness();
        var a = h.World.CreateObject("a");
        a.Tag = "Player";
        a.Add<Counter>();
        var b = h.World.CreateObject("b");
        b.Tag = "Player";
        b.Add<Counter>();
        b.SetActive(false);

        Assert.Same(a, h.World.FindByTag("Player"));
        Assert.Single(h.World.FindAllByTag("Player"));
        Assert.Null(h.World.FindByName("b"));
        Assert.Single(h.World.FindComponents<Counter>());
        Assert.Equal(2, h.World.FindComponents<Counter>(includeInactive: true).Count);
        // A kept list is emptied before it is filled.
        var kept = new List<Counter> { b.Get<Counter>()!, b.Get<Counter>()! };
        // The list starts with two entries for the inactive object, so anything left over from
        // before the call would show in the comparison.
        h.World.FindComponents(kept);
        Assert.Equal(new[] { a.Get<Counter>() }, kept);
    }

    [Fact]
    public void A_component_that_throws_is_logged_and_the_others_keep_running()
    {
        using var h = new WorldHarness();
        h.ExpectError("boom");
        h.World.CreateObject("bad").Add<Callback>().Action = () => throw new InvalidOperationException("boom");
        var good = h.World.CreateObject("good").Add<Counter>();
        h.Step(3);
        Assert.Equal(3, good.Frames);
        // One error per step shows that a component which throws is neither switched off nor
        // skipped in later frames.
        Assert.Equal(3, h.Errors.Count());
    }
}

internal sealed class Callback : Component
{
    public Action? Action;
    /// <summary>
    /// The action is looked up anew in each frame and may be null, so a test can set it late or
    /// clear it while it runs.
    /// </summary>
    protected internal override void OnFrame() => Action?.Invoke();
}

public class FindByTypeTests
{
    /// <summary>
    /// The four types separate the kinds of match: Derived is also found as Base, while Marked
    /// shares only Component with them and is otherwise reached through its interface.
    /// </summary>
    private class Base : Component { }
    private sealed class Derived : Base { }
    private interface IMarked { }
    private sealed class Marked : Component, IMarked { }

    [Fact]
    public void Components_are_found_by_their_class_base_class_and_interface_and_forgotten_when_destroyed()
    {
        using var h = new WorldHarness();
        var a = h.World.CreateObject("a");
        var b = a.Add<Base>();
        var d = h.World.CreateObject("d").Add<Derived>();
        var m = h.World.CreateObject("m").Add<Marked>();
        Assert.Equal(new Base[] { b, d }, h.World.FindComponents<Base>());
        Assert.Same(d, h.World.FindComponent<Derived>());
        Assert.Same(m, h.World.FindComponent<IMarked>());
        Assert.Equal(3, h.World.FindComponents<Component>().Count);

        d.Owner.SetActive(false);
        Assert.Null(h.World.FindComponent<Derived>());
        Assert.Same(d, h.World.FindComponent<Derived>(includeInactive: true));

        h.World.Destroy(a);
        Assert.Empty(h.World.FindComponents<Base>());
        // What remains is the Derived component, still alive on its deactivated object. The
        // destroyed Base does not come back even when inactive ones are included.
        Assert.Single(h.World.FindComponents<Base>(includeInactive: true));
    }
}
