/*
 * Turns what happens in a physics step into queued events, then hands them to the scene objects'
 * hooks. While the step runs, OnBeginCollide records each new contact and OnPostSubStep adds
 * impulses to it; afterwards CollectContacts turns the records into events, so it must follow the
 * last substep. UpdateTriggers compares present overlaps with _pairs and queues the differences,
 * and EndTriggerPairsOf does so for one departing collider. These paths meet in _events, which
 * DeliverEvents sorts and dispatches.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Dynamics;

/// <summary>
/// Trigger and collision events. The library has no triggers: pairs with a trigger shape are dropped in the broad
/// phase, and after each step every trigger's bounds are queried and overlaps tested exactly, then diffed against the
/// last step's set. Collision entries come from the library's begin events, with the impulse summed over the substeps.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _triggers = new(32);
    private readonly Action<Arbiter> _beginCollide;
    // Sized for a roller ploughing through a building in one step: growing them while the game plays would allocate.
    private readonly List<ContactRecord> _stepContacts = new(256);
    /// <summary>
    /// A key still in this set suppresses a new record for its pair, so the set has to be empty
    /// when a step starts.
    /// </summary>
    private readonly HashSet<ArbiterKey> _begunThisStep = new(256);
    /// <summary>
    /// Overlaps known to be current, keyed by PairKey and kept from step to step; DeliverEvents
    /// also consults it before announcing an entry.
    /// </summary>
    private readonly Dictionary<long, TriggerPair> _pairs = new(128);
    /// <summary>
    /// Scratch list shared by UpdateTriggers and EndTriggerPairsOf; each clears it before use.
    /// </summary>
    private readonly List<long> _endedPairs = new(64);
    private readonly List<PendingEvent> _events = new(256);
    private readonly List<IDynamicTreeProxy> _overlapCandidates = new(64);
    /// <summary>
    /// Each side has its own object, so filling in the second party's view leaves the first party's
    /// values intact until the next collision is delivered.
    /// </summary>
    private readonly Collision _collisionForFirst = new(null!, default, default);
    private readonly Collision _collisionForSecond = new(null!, default, default);
    /// <summary>
    /// Number of the latest UpdateTriggers pass; a pair carrying another number was not seen in
    /// that pass.
    /// </summary>
    private int _pairStamp;
    private int _eventSequence;

    /// <summary>Delivery order: a pair that ended and began again between two deliveries ends up inside.</summary>
    private enum EventKind
    {
        /// <summary>
        /// The numeric order of these members is the delivery order, because EventOrder compares
        /// them as integers.
        /// </summary>
        TriggerExit,
        TriggerEnter,
        CollisionEnter,
    }

    /// <summary>Delivers the trigger and collision events of the last step, in a stable order.</summary>
    internal void DeliverEvents()
    {
        if (_events.Count == 0)
        {
            return;
        }

        // A cached comparison sorts the span in place without allocating.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events).Sort(EventOrder.Comparison);
        var lifecycle = _engine.Lifecycle;
        // Hooks may add events (for example by disabling a collider): those wait for the next delivery.
        var count = _events.Count;
        for (var i = 0; i < count; i++)
        {
            // A copy of the struct, so events appended by a hook cannot disturb the one being
            // delivered.
            var e = _events[i];
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                    // An entry is checked again because its pair may have ended since it was
                    // queued, even through an earlier hook in this loop. If a pair began and then
                    // ended before delivery, the exit sorts first and the entry is dropped here,
                    // leaving the pair outside.
                    if (e.First.ListIndex >= 0 && e.Second.ListIndex >= 0 && _pairs.ContainsKey(PairKey(e.First, e.Second)))
                    {
                        DeliverTrigger(lifecycle, e, true);
                    }

                    break;
                case EventKind.TriggerExit:
                    // Exits skip the registration check: a collider that has left is the very
                    // reason for some of them, and the party that stays must still hear of it.
                    DeliverTrigger(lifecycle, e, false);
                    break;
                default:
                    if (e.First.ListIndex >= 0 && e.Second.ListIndex >= 0)
                    {
                        DeliverCollision(lifecycle, e);
                    }

                    break;
            }
        }

        // Removes only the delivered front part; events the hooks appended lie behind it and stay
        // queued.
        _events.RemoveRange(0, count);
    }

    private static void DeliverTrigger(Lifecycle lifecycle, in PendingEvent e, bool enter)
    {
        if (e.ToFirst)
        {
            Send(lifecycle, e.First.SceneObject, e.Second, enter);
            // A collider on a child object reports to the child and to the body's object; when
            // both are the same object, this test prevents a second call.
            if (e.FirstBody is { } fb && !ReferenceEquals(fb, e.First.SceneObject))
            {
                Send(lifecycle, fb, e.Second, enter);
            }
        }

        if (e.ToSecond)
        {
            Send(lifecycle, e.Second.SceneObject, e.First, enter);
            if (e.SecondBody is { } sb && !ReferenceEquals(sb, e.Second.SceneObject))
            {
                Send(lifecycle, sb, e.First, enter);
            }
        }
    }

    private static void Send(Lifecycle lifecycle, SceneObject target, Collider other, bool enter)
    {
        // Tested right before each dispatch, since a hook called a moment earlier may have
        // destroyed or deactivated this target.
        if (!target.IsDestroyed && target.ActiveInHierarchy)
        {
            lifecycle.DispatchTrigger(target, other, enter);
        }
    }

    private void DeliverCollision(Lifecycle lifecycle, in PendingEvent e)
    {
        var toFirst = _collisionForFirst;
        toFirst.Collider = e.Second;
        toFirst.Impulse = e.Impulse;
        toFirst.RelativeVelocity = e.RelativeVelocity;
        SendCollision(lifecycle, e.First.SceneObject, toFirst);
        if (e.FirstBody is { } fb && !ReferenceEquals(fb, e.First.SceneObject))
        {
            SendCollision(lifecycle, fb, toFirst);
        }

        var toSecond = _collisionForSecond;
        toSecond.Collider = e.First;
        // The second party sees the mirror image: an impulse of (0, 5, 0) on the first becomes (0,
        // −5, 0) here, and the relative velocity flips likewise.
        toSecond.Impulse = -e.Impulse;
        toSecond.RelativeVelocity = -e.RelativeVelocity;
        SendCollision(lifecycle, e.Second.SceneObject, toSecond);
        if (e.SecondBody is { } sb && !ReferenceEquals(sb, e.Second.SceneObject))
        {
            SendCollision(lifecycle, sb, toSecond);
        }
    }

    private static void SendCollision(Lifecycle lifecycle, SceneObject target, Collision collision)
    {
        if (!target.IsDestroyed && target.ActiveInHierarchy)
        {
            lifecycle.DispatchCollision(target, collision);
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        // A pair may break and touch again in later substeps; only its first beginning in the step
        // makes a record.
        if (!_begunThisStep.Add(key))
        {
            return;
        }

        if (!_shapeOwners.TryGetValue(key.Key1, out var first) || !_shapeOwners.TryGetValue(key.Key2, out var second))
        {
            return;
        }

        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        // The key's shape order need not match the arbiter's body order. After the swap, First
        // belongs to Body1, so Body2's velocity minus Body1's is the second party's velocity as
        // seen from the first.
        if (!ReferenceEquals(BodyOf(first), body1))
        {
            (first, second) = (second, first);
        }

        _stepContacts.Add(new ContactRecord
        {
            Arbiter = arbiter,
            Key = key,
            First = first,
            Second = second,
            RelativeVelocity = body2.Velocity.ToN() - body1.Velocity.ToN(),
        });
    }

    /// <summary>Adds the impulses of the last substep to the contacts that began in this step (on the stepping thread).</summary>
    private void OnPostSubStep(Jitter2.TimeStep timeStep)
    {
        for (var i = 0; i < _stepContacts.Count; i++)
        {
            var record = _stepContacts[i];
            // Arbiters live on for the whole step they began in; the key check guards against a pair that broke.
            var arbiter = record.Arbiter;
            // Must come before the data reference is taken, as a zero handle has no data behind
            // it.
            if (arbiter.Handle.IsZero)
            {
                continue;
            }

            ref var data = ref arbiter.Handle.Data;
            if (!data.Key.Equals(record.Key))
            {
                continue;
            }

            var sum = Vector3.Zero;
            // Low bits: contacts valid now; high bits: contacts the solver used although they broke meanwhile.
            var used = (data.UsageMask | (data.UsageMask >> 4)) & 0xF;
            // With a UsageMask of 0x21, the shift brings bit 5 down to bit 1, so used is 3 and
            // contacts 0 and 1 are counted.
            if ((used & 1) != 0)
            {
                sum += ContactImpulse(data.Contact0);
            }

            if ((used & 2) != 0)
            {
                sum += ContactImpulse(data.Contact1);
            }

            if ((used & 4) != 0)
            {
                sum += ContactImpulse(data.Contact2);
            }

            if ((used & 8) != 0)
            {
                sum += ContactImpulse(data.Contact3);
            }

            // The summed contact impulse acts on the arbiter's second body (checked by the impulse test); the record
            // keeps the impulse on its first collider's body.
            record.Impulse += ReferenceEquals(BodyOf(record.First), arbiter.Body1) ? -sum : sum;
            // The record is a struct copied out of the list, so without this write the added
            // impulse would be lost.
            _stepContacts[i] = record;
        }
    }

    /// <summary>
    /// Combines the push along the normal with the two sideways impulses into one vector.
    /// </summary>
    private static Vector3 ContactImpulse(in ContactData.Contact contact) =>
        (contact.Normal * contact.Impulse + contact.Tangent1 * contact.TangentImpulse1 + contact.Tangent2 * contact.TangentImpulse2).ToN();

    private void CollectContacts()
    {
        for (var i = 0; i < _stepContacts.Count; i++)
        {
            var record = _stepContacts[i];
            _events.Add(new PendingEvent
            {
                Kind = EventKind.CollisionEnter,
                First = record.First,
                Second = record.Second,
                FirstBody = record.First.Owner?.SceneObject,
                SecondBody = record.Second.Owner?.SceneObject,
                Impulse = record.Impulse,
                RelativeVelocity = record.RelativeVelocity,
                ToFirst = true,
                ToSecond = true,
                Sequence = _eventSequence++,
            });
        }

        // Emptied here so that the next step's impulses are not added to contacts already queued.
        _stepContacts.Clear();
    }

    /// <summary>
    /// Prefers the owning rigidbody's body and falls back to the static one; null if the collider
    /// has neither.
    /// </summary>
    private static Jitter2.Dynamics.RigidBody? BodyOf(Collider c) => c.Owner?.State.Body ?? c.StaticBody;

    /// <summary>Finds what overlaps each trigger now and queues entries and exits against the last step.</summary>
    private void UpdateTriggers()
    {
        var stamp = ++_pairStamp;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            // A trigger without a shape is passed over, so pairs it still has keep their old stamp
            // and end below.
            if (trigger.Shape is not { } triggerShape)
            {
                continue;
            }

            _overlapCandidates.Clear();
            var box = triggerShape.WorldBoundingBox;
            var sink = new ProxySink(_overlapCandidates);
            _world.DynamicTree.Query(ref sink, in box);
            for (var j = 0; j < _overlapCandidates.Count; j++)
            {
                if (_overlapCandidates[j] is not RigidBodyShape otherShape || !_shapeOwners.TryGetValue(otherShape.ShapeId, out var other))
                {
                    continue;
                }

                // Excludes the trigger itself, other triggers, and pairs in which neither side has
                // a rigidbody. As two triggers never pair, each pair is found from one side only.
                if (ReferenceEquals(other, trigger) || other.IsTrigger || (other.Owner is null && trigger.Owner is null))
                {
                    continue;
                }

                // Colliders of the same rigidbody do not trigger each other.
                if (other.Owner is not null && ReferenceEquals(other.Owner, trigger.Owner))
                {
                    continue;
                }

                // The layer test comes first because it spares the exact shape test. A pair whose
                // layers stop colliding is not stamped and so ends in this pass.
                if (!LayersCollide(trigger.SceneObject.Layer, other.SceneObject.Layer) || !ShapesOverlap(triggerShape, otherShape))
                {
                    continue;
                }

                var key = PairKey(trigger, other);
                if (_pairs.TryGetValue(key, out var pair))
                {
                    pair.Stamp = stamp;
                    // TriggerPair is a struct, so the new stamp has to be stored back.
                    _pairs[key] = pair;
                }
                else
                {
                    _pairs[key] = new TriggerPair { Trigger = trigger, Other = other, Stamp = stamp };
                    QueueTriggerEvent(EventKind.TriggerEnter, trigger, other, true, true);
                }
            }
        }

        _endedPairs.Clear();
        foreach (var (key, pair) in _pairs)
        {
            // In pass 7, a pair still stamped 6 was not found again and gets an exit.
            if (pair.Stamp != stamp)
            {
                _endedPairs.Add(key);
                QueueTriggerEvent(EventKind.TriggerExit, pair.Trigger, pair.Other, true, true);
            }
        }

        foreach (var key in _endedPairs)
        {
            _pairs.Remove(key);
        }
    }

    /// <summary>A collider leaves the simulation: every trigger pair it was in ends, told to the party that stays.</summary>
    private void EndTriggerPairsOf(Collider c)
    {
        if (_pairs.Count == 0)
        {
            return;
        }

        _endedPairs.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (ReferenceEquals(pair.Trigger, c) || ReferenceEquals(pair.Other, c))
            {
                _endedPairs.Add(key);
                // The flags leave out the departing side: if c is the trigger, only the other
                // collider and its body's object are told.
                QueueTriggerEvent(EventKind.TriggerExit, pair.Trigger, pair.Other, !ReferenceEquals(pair.Trigger, c), !ReferenceEquals(pair.Other, c));
            }
        }

        foreach (var key in _endedPairs)
        {
            // Removing the pair at once also makes DeliverEvents drop an entry for it that is
            // still queued.
            _pairs.Remove(key);
        }
    }

    /// <summary>
    /// The trigger must go in as First, because DeliverEvents rebuilds the pair's key from First
    /// and Second in that order.
    /// </summary>
    private void QueueTriggerEvent(EventKind kind, Collider trigger, Collider other, bool toTrigger, bool toOther) =>
        _events.Add(new PendingEvent
        {
            Kind = kind,
            First = trigger,
            Second = other,
            FirstBody = trigger.Owner?.SceneObject,
            SecondBody = other.Owner?.SceneObject,
            ToFirst = toTrigger,
            ToSecond = toOther,
            Sequence = _eventSequence++,
        });

    /// <summary>
    /// Tests the shapes at their bodies' current poses, so both must be attached to a body.
    /// </summary>
    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in orientationA, in orientationB, in positionA, in positionB);
    }

    /// <summary>
    /// The trigger's Id fills the high 32 bits: Ids 3 and 7 give 3 · 2^32 + 7 = 12884901895, and
    /// swapping them gives a different key. The uint cast keeps a negative Id from spreading its
    /// sign into the high half.
    /// </summary>
    private static long PairKey(Collider trigger, Collider other) => ((long)trigger.Id << 32) | (uint)other.Id;

    private struct ContactRecord
    {
        public Arbiter Arbiter;
        public ArbiterKey Key;
        public Collider First;
        public Collider Second;
        /// <summary>
        /// Sum over the substeps so far, as it acts on First's body.
        /// </summary>
        public Vector3 Impulse;
        public Vector3 RelativeVelocity;
    }

    private struct TriggerPair
    {
        public Collider Trigger;
        public Collider Other;
        public int Stamp;
    }

    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider First;
        public Collider Second;
        /// <summary>
        /// Taken when the event is queued, so the body's object is still told if the collider has
        /// lost its owner by delivery.
        /// </summary>
        public SceneObject? FirstBody;
        public SceneObject? SecondBody;
        public Vector3 Impulse;
        public Vector3 RelativeVelocity;
        /// <summary>
        /// Read for trigger events only; a collision goes to both sides.
        /// </summary>
        public bool ToFirst;
        public bool ToSecond;
        public int Sequence;
    }

    /// <summary>Exits, then entries, then collisions; within a kind by the colliders' registration order.</summary>
    private static class EventOrder
    {
        public static readonly Comparison<PendingEvent> Comparison = Compare;

        private static int Compare(PendingEvent x, PendingEvent y)
        {
            // Compared as integers: an enum's CompareTo boxes.
            var c = ((int)x.Kind).CompareTo((int)y.Kind);
            if (c != 0)
            {
                return c;
            }

            // Comparing the smaller Id and then the larger makes the order independent of which
            // side is First: pair (3, 2) comes before (5, 2), since both have 2 as the smaller and
            // 3 is below 5.
            c = Math.Min(x.First.Id, x.Second.Id).CompareTo(Math.Min(y.First.Id, y.Second.Id));
            if (c != 0)
            {
                return c;
            }

            c = Math.Max(x.First.Id, x.Second.Id).CompareTo(Math.Max(y.First.Id, y.Second.Id));
            // The span sort is not stable, so the queueing order settles what is still equal.
            return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
        }
    }

    /// <summary>
    /// Holds a reference to the caller's list, so what the tree query adds ends up there even if
    /// the struct is copied.
    /// </summary>
    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
