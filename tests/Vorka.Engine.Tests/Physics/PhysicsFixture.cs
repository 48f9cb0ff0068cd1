/*
 * Gives the physics tests a world of their own, builders for boxes, floors and balls, and a
 * component that records callbacks. Tests create the scene in a `using` statement, add scenery and
 * bodies, advance time in fixed steps and then inspect the result. Error messages logged along the
 * way are gathered in a list, and disposing the scene fails the test if there are any.
 */
using System.Numerics;
using Vorka.Engine.Physics;

namespace Vorka.Engine.Tests.Physics;

/// <summary>A headless world with physics and a few helpers to build scenery.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public World World { get; } = new("physics-test", seed: 1);
    public PhysicsSystem Physics => World.Physics;
    public readonly List<string> Errors = new();

    public PhysicsScene()
    {
        World.Log.Received += (level, text) => { if (level == LogLevel.Error) Errors.Add(text); };
        // The value is discarded; the read itself is what counts, ahead of any object being
        // created.
        _ = World.Physics;
    }

    /// <summary>
    /// Has a collider but no body, so it is fixed scenery until a test adds a RigidBody.
    /// </summary>
    public SceneObject Box(Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Quaternion? rotation = null, string name = "box")
    {
        var o = World.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var c = o.Add<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>A flat floor whose top face is at y = 0.</summary>
    public SceneObject Floor(float size = 50f) => Box(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), name: "floor");

    public SceneObject Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "ball")
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position;
        o.Add<SphereCollider>().Radius = radius;
        o.Add<RigidBody>().Mass = mass;
        return o;
    }

    /// <summary>
    /// Time is rounded to whole fixed steps, so less than half a step runs nothing.
    /// </summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / World.Clock.FixedDeltaTime);
        for (int i = 0; i < frames; i++) World.Step(World.Clock.FixedDeltaTime);
    }

    public void Dispose()
    {
        // The world goes first, so errors logged while it shuts down are caught too.
        World.Dispose();
        Assert.Empty(Errors);
    }
}

/// <summary>Counts every physics callback it receives.</summary>
internal sealed class PhysicsProbe : Component
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Set by begin and stay but not by end, so after a separation it still holds the last touching
    /// contact.
    /// </summary>
    public Contact? LastContact;
    public Collider? LastOther;

    protected internal override void OnContactBegin(Contact c) { Events.Add("contact-begin"); LastContact = c; }
    protected internal override void OnContactStay(Contact c) { Events.Add("contact-stay"); LastContact = c; }
    protected internal override void OnContactEnd(Contact c) => Events.Add("contact-end");
    protected internal override void OnTriggerBegin(Collider o) { Events.Add("trigger-begin"); LastOther = o; }
    protected internal override void OnTriggerStay(Collider o) => Events.Add("trigger-stay");
    protected internal override void OnTriggerEnd(Collider o) => Events.Add("trigger-end");

    public int Count(string e) => Events.Count(x => x == e);
}
