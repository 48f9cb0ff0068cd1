/*
 * Turns the simulation's contacts and trigger overlaps into begin, stay and end callbacks on
 * components. TrackContacts and TrackTriggers each gather the current pairs, compare them with the
 * previous ones, queue the resulting calls in _pending and swap the two collections. Dispatch runs
 * that queue later, so component code is not called while pairs are being gathered. ForgetPairs
 * ends the pairs of a departing collider through the same queue.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vorka.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private struct Touch
    {
        public Vector3 Point, Normal, RelativeVelocity; // normal from A towards B; velocity of B minus A
    }

    /// <summary>
    /// A pair may be stored in either order, so every lookup has to try both (A, B) and (B, A).
    /// </summary>
    private Dictionary<(Collider A, Collider B), Touch> _contacts = new();
    private Dictionary<(Collider A, Collider B), Touch> _contactsNext = new();
    /// <summary>
    /// The trigger comes first and the other side is a solid collider, so one lookup is enough
    /// here.
    /// </summary>
    private HashSet<(Collider Trigger, Collider Other)> _inside = new();
    private HashSet<(Collider Trigger, Collider Other)> _insideNext = new();
    private readonly List<Action> _pending = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();

    /// <summary>Reads the touching pairs off the simulation after a step.</summary>
    private void TrackContacts()
    {
        _contactsNext.Clear();
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                // An arbiter with no contact slot in use is not touching, and FirstContact needs
                // at least one.
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                var a = ColliderOfId(cd.Key.Key1);
                var b = ColliderOfId(cd.Key.Key2);
                if (a == null || b == null || a == b) continue;
                var key = (a, b);
                // The same two colliders can turn up again, through the other body's list or
                // another pair of shapes. The first one found supplies the touch data.
                if (_contactsNext.ContainsKey(key) || _contactsNext.ContainsKey((b, a))) continue;
                ref var c0 = ref FirstContact(ref cd);
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                var point = b1.Position.N() + c0.RelativePosition1.N();
                var v1 = PointVelocity(b1, point);
                var v2 = PointVelocity(b2, point);
                _contactsNext[key] = new Touch { Point = point, Normal = c0.Normal.N(), RelativeVelocity = v2 - v1 };
            }
        }

        foreach (var (key, t) in _contactsNext)
        {
            // Checking both orders makes (A, B) before and (B, A) now a stay, not an end plus a
            // begin.
            bool known = _contacts.ContainsKey(key) || _contacts.ContainsKey((key.B, key.A));
            var (a, b) = key;
            var touch = t;
            if (known) _pending.Add(() => DeliverContact(a, b, touch, static (c, x) => c.OnContactStay(x)));
            else _pending.Add(() => DeliverContact(a, b, touch, static (c, x) => c.OnContactBegin(x)));
        }
        // An ended pair has no fresh contact data, so OnContactEnd gets the touch stored when the
        // pair was last seen.
        foreach (var (key, t) in _contacts)
        {
            if (_contactsNext.ContainsKey(key) || _contactsNext.ContainsKey((key.B, key.A))) continue;
            var (a, b) = key;
            var touch = t;
            _pending.Add(() => DeliverContact(a, b, touch, static (c, x) => c.OnContactEnd(x)));
        }
        (_contacts, _contactsNext) = (_contactsNext, _contacts);
    }

    private static Vector3 PointVelocity(Jitter2.Dynamics.RigidBody body, Vector3 point)
    {
        if (body.Tag is not RigidBody rb) return Vector3.Zero; // scenery and movers: still
        // Linear velocity plus spin × offset from the body's position: a spin of (0, 2, 0) at an
        // offset of (3, 0, 0) adds (0, 0, -6).
        return rb.StepStartVelocity + Vector3.Cross(rb.StepStartAngular, point - body.Position.N());
    }

    /// <summary>
    /// Returns a reference to the lowest slot in use. The caller must have checked that the mask is
    /// not empty, since slot 3 is returned without a test.
    /// </summary>
    private static ref ContactData.Contact FirstContact(ref ContactData cd)
    {
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) return ref cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) return ref cd.Contact1;
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    /// <summary>
    /// Overlaps of every trigger with solid colliders. A pair counts when at least one side can move (a
    /// rigid body or a mover): scenery standing in a trigger volume is no event.
    /// </summary>
    private void TrackTriggers()
    {
        _insideNext.Clear();
        foreach (var trigger in _triggers)
        {
            // A skipped trigger adds no pairs, so anything that was inside it gets its end call
            // below.
            if (trigger.Shapes.Count == 0 || trigger.Body == null) continue;
            // A trigger on a layer that meets no layer can report nothing: skip its search. Worlds put
            // many such triggers out only for rays to find (loot on the ground).
            if (CollisionMask(trigger.Layer) == 0) continue;
            foreach (var ts in trigger.Shapes)
            {
                _candidates.Clear();
                var box = ts.WorldBoundingBox;
                _jitter.DynamicTree.Query(_candidates, in box);
                // The tree compares bounding boxes only, so each candidate still needs the filters
                // and then an exact overlap test.
                foreach (var proxy in _candidates)
                {
                    var other = ColliderOf(proxy);
                    if (other == null || other == trigger || other.IsTrigger) continue;
                    if (!trigger.IsMoving && !other.IsMoving) continue;
                    // Parts of one rigid body do not trigger each other. The null check matters:
                    // two colliders without a body would otherwise count as sharing one.
                    if (trigger.Attached != null && trigger.Attached == other.Attached) continue;
                    if (!PairCollides(trigger, other)) continue;
                    // Colliders with several shapes can meet more than once; one overlap settles
                    // the pair and saves the exact test.
                    if (_insideNext.Contains((trigger, other))) continue;
                    bool overlaps;
                    if (other is TerrainCollider terrain)
                    {
                        // A foreach variable cannot be passed by ref, hence the copy.
                        var tsRef = ts;
                        overlaps = terrain.Overlaps(ref tsRef, trigger.Body.Orientation, trigger.Body.Position.N());
                    }
                    else
                    {
                        var os = (Jitter2.Collision.Shapes.RigidBodyShape)proxy;
                        var tsRef = ts;
                        var ob = os.RigidBody;
                        var qa = trigger.Body.Orientation;
                        var qb = ob.Orientation;
                        var pa = trigger.Body.Position;
                        var pb = ob.Position;
                        overlaps = NarrowPhase.Overlap(in tsRef, in os, in qa, in qb, in pa, in pb);
                    }
                    if (overlaps) _insideNext.Add((trigger, other));
                }
            }
        }

        foreach (var pair in _insideNext)
        {
            var (t, o) = pair;
            if (_inside.Contains(pair)) _pending.Add(() => DeliverTrigger(t, o, static (c, x) => c.OnTriggerStay(x)));
            else _pending.Add(() => DeliverTrigger(t, o, static (c, x) => c.OnTriggerBegin(x)));
        }
        foreach (var pair in _inside)
        {
            if (_insideNext.Contains(pair)) continue;
            var (t, o) = pair;
            _pending.Add(() => DeliverTrigger(t, o, static (c, x) => c.OnTriggerEnd(x)));
        }
        (_inside, _insideNext) = (_insideNext, _inside);
    }

    /// <summary>
    /// A collider going away ends its pairs: the side that stays is told at the next delivery, so a trigger
    /// never believes something is still inside it.
    /// </summary>
    private void ForgetPairs(Collider gone)
    {
        // Loops over a copy because entries are removed on the way. Removing the pair here also
        // keeps the next tracking pass from queueing a second end for it.
        foreach (var pair in _inside.ToArray())
        {
            if (pair.Trigger != gone && pair.Other != gone) continue;
            _inside.Remove(pair);
            var (t, o) = pair;
            _pending.Add(() => DeliverTrigger(t, o, static (c, x) => c.OnTriggerEnd(x)));
        }
        foreach (var (key, touch) in _contacts.ToArray())
        {
            if (key.A != gone && key.B != gone) continue;
            _contacts.Remove(key);
            var (a, b) = key;
            _pending.Add(() => DeliverContact(a, b, touch, static (c, x) => c.OnContactEnd(x)));
        }
    }

    private void Dispatch()
    {
        if (_pending.Count == 0) return;
        // The queue is copied and cleared first, so a callback that queues more, for example
        // through ForgetPairs, does not disturb this loop. Its additions wait for the next
        // Dispatch.
        var work = _pending.ToArray();
        _pending.Clear();
        foreach (var w in work) w();
    }

    private void DeliverContact(Collider a, Collider b, Touch t, Action<Component, Contact> call)
    {
        // A's view: the other is B; the normal points from B towards A.
        var forA = new Contact { ThisCollider = a, Collider = b, Point = t.Point, Normal = -t.Normal, RelativeVelocity = t.RelativeVelocity };
        // Each side sees the other's velocity relative to its own: if A rests and B moves at (0,
        // -5, 0), A is given (0, -5, 0) and B (0, 5, 0).
        var forB = new Contact { ThisCollider = b, Collider = a, Point = t.Point, Normal = t.Normal, RelativeVelocity = -t.RelativeVelocity };
        DeliverTo(a, forA, call);
        DeliverTo(b, forB, call);
    }

    private void DeliverTrigger(Collider trigger, Collider other, Action<Component, Collider> call)
    {
        DeliverTo(trigger, other, call);
        DeliverTo(other, trigger, call);
    }

    /// <summary>Calls every enabled component of the collider's object and of its body's object.</summary>
    private void DeliverTo<T>(Collider receiver, T arg, Action<Component, T> call)
    {
        // The owner may have died between queueing and delivery. Only this side is dropped; the
        // other receiver still gets its call.
        if (!receiver.Owner.IsAlive) return;
        Each(receiver.Owner, arg, call);
        var bodyOwner = receiver.AttachedRigidBody?.Owner;
        // When the collider sits on the body's own object, a second pass would call the same
        // components twice.
        if (bodyOwner != null && bodyOwner != receiver.Owner && bodyOwner.IsAlive) Each(bodyOwner, arg, call);
    }

    private void Each<T>(SceneObject o, T arg, Action<Component, T> call)
    {
        if (!o.ActiveInHierarchy) return;
        // The copy lets a callback add or remove components during the loop. The enabled check
        // comes right before each call, so a component switched off by an earlier callback is
        // skipped.
        foreach (var comp in o.Components.ToArray())
        {
            if (!comp.IsActiveAndEnabled) continue;
            World.Invoke(comp, c => call(c, arg));
        }
    }
}
