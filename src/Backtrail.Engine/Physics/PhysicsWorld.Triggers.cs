using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Backtrail.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Jitter2 has no sensors: the broad phase hands us every pair whose boxes overlap, we test trigger pairs
    // for a real overlap, note it and tell Jitter2 to make no contact.
    // The comparer named here is made with the world; left to the set it was made at the first trigger touched in
    // the process, in play.
    private readonly HashSet<TriggerPair> _touching = new(256, EqualityComparer<TriggerPair>.Default);
    private readonly List<TriggerPair> _touchingOrder = new(256);
    private readonly HashSet<TriggerPair> _active = new(256, EqualityComparer<TriggerPair>.Default);
    private readonly List<TriggerPair> _activeOrder = new(256);
    private readonly List<TriggerPair> _nextOrder = new(256);

    /// <summary>
    /// Whether pairs of shapes that stay apart through the step are left out before Jitter2 tests them
    /// (<see cref="ClearThroughStep"/>). Always on in play; off, for tests and benches, Jitter2 tests every pair itself.
    /// </summary>
    internal bool SkipsClearPairs { get; set; } = true;

    /// <summary>Trigger contacts that lasted through the last step.</summary>
    public int TriggerContactCount => _activeOrder.Count;

    // Compared by reference, as the generated members would, but without the equality comparer for colliders they
    // make at the first trigger pair hashed in a process, in play.
    private readonly record struct TriggerPair(Collider Trigger, Collider Other)
    {
        public bool Equals(TriggerPair other) => ReferenceEquals(Trigger, other.Trigger) && ReferenceEquals(Other, other.Other);

        public override int GetHashCode() =>
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Trigger) * -1521134295 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Other);
    }

    private sealed class TriggerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
                return true;
            if (!world.TryGetOwner(a, out var ca) || !world.TryGetOwner(b, out var cb))
                return true;
            if (!ca.IsTrigger && !cb.IsTrigger)
                return (world._collidesWith[ca.Layer] & (1 << cb.Layer)) != 0
                    && !(world.SkipsClearPairs && ClearThroughStep.Apart(a, b, world._stepSeconds));
            if (ca.Owner != null && ca.Owner == cb.Owner)
                return false;
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            var pair = ca.IsTrigger ? new TriggerPair(ca, cb) : new TriggerPair(cb, ca);
            // Jitter2's continuous collision asks again about pairs the step has already met.
            if (world._touching.Contains(pair))
                return false;
            var oa = ba.Orientation;
            var ob = bb.Orientation;
            var pa = ba.Position;
            var pb = bb.Position;
            if (NarrowPhase.Overlap(a, b, in oa, in ob, in pa, in pb))
            {
                world._touching.Add(pair);
                world._touchingOrder.Add(pair);
            }

            return false;
        }
    }

    private void BeginTriggerStep()
    {
        _touching.Clear();
        _touchingOrder.Clear();
    }

    private void ReportTriggers()
    {
        // Left: pairs that no longer touch. Entered: new pairs. Staying: every touching pair, also on the step it entered.
        _nextOrder.Clear();
        for (int i = 0; i < _activeOrder.Count; i++)
        {
            var pair = _activeOrder[i];
            if (_touching.Contains(pair) && Alive(pair))
            {
                _nextOrder.Add(pair);
                continue;
            }

            _active.Remove(pair);
            CountContact(pair, -1);
            if (Alive(pair))
                _engine.DispatchTrigger(TriggerPhase.Left, pair.Trigger, pair.Other, pair.Trigger.Owner?.SceneObject, pair.Other.Owner?.SceneObject);
        }

        for (int i = 0; i < _touchingOrder.Count; i++)
        {
            var pair = _touchingOrder[i];
            if (_active.Contains(pair) || !Alive(pair))
                continue;
            _active.Add(pair);
            _nextOrder.Add(pair);
            CountContact(pair, +1);
            _engine.DispatchTrigger(TriggerPhase.Entered, pair.Trigger, pair.Other, pair.Trigger.Owner?.SceneObject, pair.Other.Owner?.SceneObject);
        }

        _activeOrder.Clear();
        _activeOrder.AddRange(_nextOrder);
        for (int i = 0; i < _activeOrder.Count; i++)
        {
            var pair = _activeOrder[i];
            if (Alive(pair) && _active.Contains(pair))
                _engine.DispatchTrigger(TriggerPhase.Staying, pair.Trigger, pair.Other, pair.Trigger.Owner?.SceneObject, pair.Other.Owner?.SceneObject);
        }

        PurgeTriggerPairs();
    }

    private bool Alive(TriggerPair pair) =>
        pair.Trigger.World == this && pair.Other.World == this && pair.Trigger.IsLive && pair.Other.IsLive;

    private void CountContact(TriggerPair pair, int delta)
    {
        Count(pair.Trigger.Owner, delta);
        Count(pair.Other.Owner, delta);
    }

    private static void Count(RigidBody? rb, int delta)
    {
        if (rb == null)
            return;
        int before = rb.TriggerContacts;
        rb.TriggerContacts = Math.Max(0, before + delta);
        if (rb.Body == null)
            return;
        // A body in a trigger must stay awake, or it would stop reporting while it rests inside.
        if (before == 0 && rb.TriggerContacts > 0)
            rb.Body.DeactivationTime = NeverSleep;
        else if (before > 0 && rb.TriggerContacts == 0 && rb.World != null && !rb.World.KeepsAwake(rb))
            rb.Body.DeactivationTime = SleepAfter;
    }

    private void DropTriggerPairsOf(Collider c)
    {
        for (int i = _activeOrder.Count - 1; i >= 0; i--)
        {
            var pair = _activeOrder[i];
            if (pair.Trigger == c || pair.Other == c)
            {
                _activeOrder.RemoveAt(i);
                _active.Remove(pair);
                CountContact(pair, -1);
            }
        }
    }

    private void DropTriggerPairsOf(RigidBody rb)
    {
        for (int i = _activeOrder.Count - 1; i >= 0; i--)
        {
            var pair = _activeOrder[i];
            if (pair.Trigger.Owner == rb || pair.Other.Owner == rb)
            {
                _activeOrder.RemoveAt(i);
                _active.Remove(pair);
            }
        }
    }

    private void PurgeTriggerPairs()
    {
        for (int i = _activeOrder.Count - 1; i >= 0; i--)
        {
            var pair = _activeOrder[i];
            if (!Alive(pair))
            {
                _activeOrder.RemoveAt(i);
                _active.Remove(pair);
                CountContact(pair, -1);
            }
        }
    }
}
