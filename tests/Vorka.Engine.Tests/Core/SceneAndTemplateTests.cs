/*
 * Covers how scenes and templates build objects, and the transform and rotation maths their
 * placement rests on. Scenes and templates are registered as builder callbacks that run when a
 * scene is loaded or a template is created, and the tests then look at which objects exist, where
 * they stand and when their components woke. Positions and rotations are compared through the
 * AssertNear helpers, which allow for rounding. WakeProbe lets a test look at the object at the
 * moment it wakes.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Testing;

namespace Vorka.Engine.Tests.Core;

public class SceneAndTemplateTests
{
    [Fact]
    public void Loading_a_scene_replaces_objects_except_kept_ones_and_notifies()
    {
        using var h = new WorldHarness();
        var w = h.World;
        w.Scenes.Register("one", x => x.CreateObject("from-one"));
        w.Scenes.Register("two", x => x.CreateObject("from-two"));
        var loaded = new List<string>();
        w.Scenes.Loaded += loaded.Add;

        w.Scenes.Load("one");
        var keeper = w.CreateObject("keeper");
        var keptChild = w.CreateObject("kept-child", keeper);
        keptChild.KeepAcrossScenes(); // marks the whole tree from its root
        // A second has to pass here, otherwise the scene time of zero after the next load would
        // prove nothing.
        h.StepSeconds(1);
        Assert.True(w.Clock.SceneTime > 0.9f);

        w.Scenes.Load("two");
        Assert.Null(w.FindByName("from-one"));
        Assert.NotNull(w.FindByName("from-two"));
        Assert.True(keeper.IsAlive && keptChild.IsAlive);
        Assert.Equal("two", w.Scenes.ActiveSceneName);
        Assert.True(w.Scenes.IsLoaded("two"));
        Assert.False(w.Scenes.IsLoaded("one"));
        Assert.Equal(0f, w.Clock.SceneTime);
        Assert.Equal(new[] { "one", "two" }, loaded);
    }

    [Fact]
    public void An_asynchronous_load_completes_on_the_next_frame_and_an_unknown_scene_fails_cleanly()
    {
        using var h = new WorldHarness();
        h.ExpectError("does not exist");
        var w = h.World;
        w.Scenes.Register("next", x => x.CreateObject("n"));
        var op = w.Scenes.LoadAsync("next");
        Assert.False(op.IsDone);
        h.Step();
        Assert.True(op.IsDone && op.Succeeded);
        Assert.NotNull(w.FindByName("n"));

        // A name that is not registered fails at once: the operation is already done without a
        // step, unlike the valid load above.
        var bad = w.Scenes.LoadAsync("missing");
        Assert.True(bad.IsDone);
        Assert.False(bad.Succeeded);
        Assert.False(w.Scenes.Load("missing"));
        // Both failed loads leave the running scene in place.
        Assert.Equal("next", w.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Templates_build_at_a_world_pose_also_under_a_parent_and_wake_after_building()
    {
        using var h = new WorldHarness();
        var w = h.World;
        int childrenSeenAtWake = -1;
        var t = w.Templates.Register("thing", root =>
        {
            // The probe is added before the arm exists. Seeing one child at wake therefore shows
            // that waking waited for the whole builder to finish.
            root.Add<WakeProbe>().OnWake = p => childrenSeenAtWake = p.Owner.Transform.ChildCount;
            var arm = root.World.CreateObject("arm", root);
            arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        });
        var parent = w.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);

        // The pose is given in world space, so the parent's offset and quarter turn must not show.
        // The arm sits one unit along x from (5, 1, 0), at (6, 1, 0); had the parent's turn leaked
        // in, it would point along negative z.
        var made = w.Create(t, new Vector3(5, 1, 0), Quaternion.Identity, parent);
        Assert.Equal(1, childrenSeenAtWake);
        Assert.Same(parent, made.Parent);
        AssertNear(new Vector3(5, 1, 0), made.Transform.Position);
        AssertNear(Quaternion.Identity, made.Transform.Rotation);
        AssertNear(new Vector3(6, 1, 0), made.Transform.Find("arm")!.Position);

        Assert.Equal(t, w.Templates.Find(t.Id));
        Assert.Null(w.Templates.Find(99));
        Assert.Throws<InvalidOperationException>(() => w.Templates.Register("thing", _ => { }));
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(10, 200, 15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // Rotations are compared instead of angles, because different angle triples can describe
        // the same turn. The absolute value is needed since q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Yaw_of_ninety_degrees_turns_forward_to_the_right()
    {
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(0, 90, 0)));
        AssertNear(MathUtil.FromEulerDegrees(0, 90, 0), MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_refuses_cycles()
    {
        using var h = new WorldHarness();
        var a = h.World.CreateObject("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = h.World.CreateObject("b");
        b.Transform.Position = new Vector3(4, 0, 0);
        b.Transform.SetParent(a.Transform);
        AssertNear(new Vector3(4, 0, 0), b.Transform.Position);
        // The parent is scaled by 2, so a local scale of 0.5 keeps the child at its world size of
        // 1.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), b.Transform.LocalScale);
        // b already hangs under a, so putting a under b would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}

internal sealed class WakeProbe : Component
{
    public Action<WakeProbe>? OnWake;
    /// <summary>
    /// The hook must be set before the object wakes. Inside a template's builder there is time for
    /// that, as waking comes after it.
    /// </summary>
    protected internal override void OnCreated() => OnWake?.Invoke(this);
}
