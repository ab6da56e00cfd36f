using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Tracks which triggers overlap which colliders. Overlaps are found during the step (from the broad-phase
/// filter) with an exact shape test and turned into Enter/Stay/Exit reports after it. A pair whose rigid bodies
/// are all asleep keeps its state and reports nothing. A collider that is disabled or destroyed drops its pairs
/// without Exit; if it comes back while still overlapping, it gets a new Enter.
/// </summary>
internal sealed class TriggerReporter
{
    private sealed class Pair
    {
        public Collider Trigger = null!;
        public Collider Other = null!;
        public int SeenStep = -1;
        public bool Entered;
    }

    private readonly record struct Report(ReportKind Kind, Pair Pair, int TriggerEpoch, int TriggerVersion, int OtherEpoch, int OtherVersion);

    private readonly Dictionary<(long, long), Pair> pairs = new();
    private readonly List<Pair> ordered = new();
    private readonly List<Report> reports = new();
    private int step;

    public void BeginStep(int stepIndex) => step = stepIndex;

    /// <summary>Called from the broad-phase filter for a pair where at least one side is a trigger.</summary>
    public void Consider(Collider a, Collider b, RigidBodyShape shapeA, RigidBodyShape shapeB)
    {
        if (a.attached is null && b.attached is null) return;
        bool aFirst = a.IsTrigger && (!b.IsTrigger || a.InstanceId < b.InstanceId);
        var trigger = aFirst ? a : b;
        var other = aFirst ? b : a;
        var key = (trigger.InstanceId, other.InstanceId);
        if (pairs.TryGetValue(key, out var pair) && pair.SeenStep == step) return;

        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        if (bodyA is null || bodyB is null) return;
        if (!NarrowPhase.Overlap(shapeA, shapeB, bodyA.Data.Orientation, bodyB.Data.Orientation,
                bodyA.Data.Position, bodyB.Data.Position)) return;

        if (pair is null)
        {
            pair = new Pair { Trigger = trigger, Other = other };
            pairs[key] = pair;
        }
        pair.SeenStep = step;
    }

    /// <summary>Drops every pair of a collider that left the world.</summary>
    public void Forget(Collider c)
    {
        ordered.Clear();
        foreach (var p in pairs.Values)
            if (ReferenceEquals(p.Trigger, c) || ReferenceEquals(p.Other, c)) ordered.Add(p);
        foreach (var p in ordered) pairs.Remove((p.Trigger.InstanceId, p.Other.InstanceId));
        ordered.Clear();
    }

    /// <summary>Raises this step's reports in the order of the colliders' creation.</summary>
    public void Dispatch()
    {
        ordered.Clear();
        ordered.AddRange(pairs.Values);
        ordered.Sort(static (x, y) =>
        {
            int c = x.Trigger.InstanceId.CompareTo(y.Trigger.InstanceId);
            return c != 0 ? c : x.Other.InstanceId.CompareTo(y.Other.InstanceId);
        });

        reports.Clear();
        foreach (var p in ordered)
        {
            ReportKind kind;
            bool seen = p.SeenStep == step;
            if (seen && !p.Entered) kind = ReportKind.Enter;
            else if (PhysicsWorld.AllAsleep(p.Trigger, p.Other)) continue;
            else if (seen) kind = ReportKind.Stay;
            else if (p.Entered) kind = ReportKind.Exit;
            else
            {
                pairs.Remove((p.Trigger.InstanceId, p.Other.InstanceId));
                continue;
            }
            reports.Add(new Report(kind, p, p.Trigger.epoch, p.Trigger.Transform.Version, p.Other.epoch, p.Other.Transform.Version));
        }
        ordered.Clear();

        foreach (var r in reports)
        {
            var p = r.Pair;
            var key = (p.Trigger.InstanceId, p.Other.InstanceId);
            if (!pairs.TryGetValue(key, out var live) || !ReferenceEquals(live, p)) continue;
            if (!EventDelivery.Fresh(p.Trigger, r.TriggerEpoch, r.TriggerVersion) ||
                !EventDelivery.Fresh(p.Other, r.OtherEpoch, r.OtherVersion))
            {
                // Moved, switched off or gone while earlier reports ran: this one is stale. An unreported
                // Enter is forgotten; anything else is looked at again after the next step.
                if (r.Kind == ReportKind.Enter) pairs.Remove(key);
                continue;
            }
            if (r.Kind == ReportKind.Enter) p.Entered = true;
            else if (r.Kind == ReportKind.Exit) pairs.Remove(key);
            EventDelivery.Trigger(p.Trigger, p.Other, r.Kind);
            // The other side hears the same report unless the first handler moved or removed either collider;
            // an Exit always reaches both, so neither keeps a stale overlap.
            if (r.Kind == ReportKind.Exit ||
                (EventDelivery.Fresh(p.Trigger, r.TriggerEpoch, r.TriggerVersion) &&
                 EventDelivery.Fresh(p.Other, r.OtherEpoch, r.OtherVersion)))
                EventDelivery.Trigger(p.Other, p.Trigger, r.Kind);
        }
        reports.Clear();
    }

}
