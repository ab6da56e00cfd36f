/*
 * Builds contact events in two phases, so handlers run only after the physics data has been read.
 * The order per step is BeginStep, AddSubstepImpulses after each substep, Collect, then Dispatch.
 * Collect folds the arbiters into Pair objects that outlive the step; Dispatch compares each
 * pair's last seen step with the current one, queues the reports and hands them to EventDelivery.
 * Forget may run between these calls or from inside a handler, so Dispatch looks each pair up
 * again before delivering it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Turns Jitter's arbiters (one per pair of shapes) into contact reports per pair of colliders after each step:
/// Enter the first step they touch, Stay while they touch, Exit the step they part. Pairs whose bodies are all
/// asleep keep their state silently; a collider that leaves the world drops its pairs without Exit.
/// </summary>
internal sealed class ContactReporter
{
    /// <summary>
    /// State of two touching colliders, kept under their instance ids with the lower id as A. ForA
    /// is what A's handlers receive, so its Collider is B. Entered turns true only when an Enter
    /// report goes out, not when contact is first seen.
    /// </summary>
    private sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public int SeenStep = -1;
        public bool Entered;
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();
        public Vector3 ImpulseOnA;
    }

    /// <summary>
    /// Epochs and transform versions are captured while queuing, before handlers run, so a change
    /// made by an earlier handler shows up as a mismatch.
    /// </summary>
    private readonly record struct Report(ReportKind Kind, Pair Pair, int EpochA, int VersionA, int EpochB, int VersionB);

    private readonly PhysicsWorld world;
    private readonly Dictionary<(long, long), Pair> pairs = new();
    private readonly HashSet<Arbiter> seenArbiters = new(ReferenceEqualityComparer.Instance);
    /// <summary>Impulse on each arbiter's second body, summed over the step's substeps.</summary>
    private readonly Dictionary<ArbiterKey, Vector3> stepImpulses = new();
    /// <summary>
    /// Scratch list shared by Forget and Dispatch; each clears it before and after use.
    /// </summary>
    private readonly List<Pair> ordered = new();
    private readonly List<Report> reports = new();
    private int step;

    public ContactReporter(PhysicsWorld world) { this.world = world; }

    public void BeginStep() => stepImpulses.Clear();

    /// <summary>Jitter keeps only the last substep's impulses: add each substep's up.</summary>
    public void AddSubstepImpulses()
    {
        foreach (ref ContactData data in world.Jitter.RawData.ActiveContacts)
        {
            uint mask = data.UsageMask & ContactData.MaskContactAll;
            if (mask == 0) continue;
            Vector3 sum = Vector3.Zero;
            for (int i = 0; i < 4; i++)
            {
                // Bit i of the mask marks slot i as in use: a mask of 0101 reads slots 0 and 2
                // only.
                if ((mask & (1u << i)) == 0) continue;
                ref ContactData.Contact c = ref Slot(ref data, i);
                sum += (Vector3)c.Normal * c.Impulse + (Vector3)c.Tangent1 * c.TangentImpulse1 +
                       (Vector3)c.Tangent2 * c.TangentImpulse2;
            }
            // A new key starts at zero, so first and later substeps take the same path. The ref
            // must be used before anything else is added to the dictionary.
            ref Vector3 total = ref CollectionsMarshal.GetValueRefOrAddDefault(stepImpulses, data.Key, out _);
            total += sum;
        }
    }

    /// <summary>Reads the arbiters of every awake body after a step.</summary>
    public void Collect(int stepIndex)
    {
        step = stepIndex;
        seenArbiters.Clear();
        foreach (var rb in world.Bodies)
        {
            var body = rb.body;
            // A contact between an awake and a sleeping body is still found through the awake one.
            if (body is null || !body.IsActive) continue;
            // Both bodies can list the same arbiter; counting it twice would double its points and
            // impulse.
            foreach (var arbiter in body.Contacts)
                if (seenArbiters.Add(arbiter)) Accumulate(arbiter);
        }
        seenArbiters.Clear();
    }

    private void Accumulate(Arbiter arbiter)
    {
        ref ContactData data = ref arbiter.Handle.Data;
        uint mask = data.UsageMask & ContactData.MaskContactAll;
        if (mask == 0) return;
        var c1 = world.ColliderOf(data.Key.Key1);
        var c2 = world.ColliderOf(data.Key.Key2);
        if (c1 is null || c2 is null || ReferenceEquals(c1, c2)) return;
        JBody b1 = arbiter.Body1, b2 = arbiter.Body2;
        // Lines c1 up with body 1, because the positions, normal and impulse below are all
        // expressed by body order.
        if (!ReferenceEquals(world.BodyOf(c1), b1)) (c1, c2) = (c2, c1);

        // With c1 id 7 and c2 id 3, a is c2, the key is (3, 7) and oneIsA is false, so signs taken
        // from body order are flipped where needed.
        bool oneIsA = c1.InstanceId < c2.InstanceId;
        var a = oneIsA ? c1 : c2;
        var b = oneIsA ? c2 : c1;
        var key = (a.InstanceId, b.InstanceId);
        if (!pairs.TryGetValue(key, out var pair))
        {
            pair = new Pair { A = a, B = b };
            pair.ForA.Collider = b;
            pair.ForB.Collider = a;
            pairs[key] = pair;
        }
        // Only the pair's first arbiter in a step clears the old data. Later ones append, as when
        // a body touches several triangles of one mesh collider.
        if (pair.SeenStep != step)
        {
            pair.SeenStep = step;
            pair.ForA.points.Clear();
            pair.ForB.points.Clear();
            pair.ImpulseOnA = Vector3.Zero;
        }

        Vector3 pos1 = b1.Position, pos2 = b2.Position;
        stepImpulses.TryGetValue(data.Key, out Vector3 onTwo);
        // The stored impulse acts on body 2, so it is negated when A is body 1. A key without an
        // entry adds zero.
        pair.ImpulseOnA += oneIsA ? -onTwo : onTwo;
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref ContactData.Contact contact = ref Slot(ref data, i);
            Vector3 p1 = pos1 + (Vector3)contact.RelativePosition1;
            Vector3 p2 = pos2 + (Vector3)contact.RelativePosition2;
            Vector3 n = contact.Normal;                       // from body 1 towards body 2
            // With n = (0, 1, 0), p1 at height 0.02 and p2 at 0, this gives -0.02: an overlap of
            // 0.02.
            float separation = Vector3.Dot(p2 - p1, n);
            Vector3 point = (p1 + p2) * 0.5f;

            if (pair.ForA.points.Count == 0)
            {
                Vector3 v1 = PointVelocity(b1, point), v2 = PointVelocity(b2, point);
                // Seen from A: the other side's velocity minus A's own.
                pair.ForA.RelativeVelocity = oneIsA ? v2 - v1 : v1 - v2;
                pair.ForB.RelativeVelocity = -pair.ForA.RelativeVelocity;
            }
            // Normals point from the other collider towards the receiving one.
            var nA = oneIsA ? -n : n;
            pair.ForA.points.Add(new ContactPoint(point, nA, separation, a, b));
            pair.ForB.points.Add(new ContactPoint(point, -nA, separation, b, a));
        }
    }

    private static ref ContactData.Contact Slot(ref ContactData data, int i)
    {
        if (i == 0) return ref data.Contact0;
        if (i == 1) return ref data.Contact1;
        if (i == 2) return ref data.Contact2;
        return ref data.Contact3;
    }

    /// <summary>How fast a body's point moved going into the step (static things stand still).</summary>
    private static Vector3 PointVelocity(JBody body, Vector3 point)
    {
        // Reads the velocities recorded on the Rigidbody, since the solver has already changed the
        // body's own by now.
        if (body.Tag is not Rigidbody rb) return Vector3.Zero;
        return rb.reportVelocity + Vector3.Cross(rb.reportAngularVelocity, point - (Vector3)body.Position);
    }

    public void Forget(Collider c)
    {
        ordered.Clear();
        foreach (var p in pairs.Values)
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) ordered.Add(p);
        foreach (var p in ordered) pairs.Remove((p.A.InstanceId, p.B.InstanceId));
        ordered.Clear();
    }

    /// <summary>Raises this step's reports, pairs in the order of the colliders' creation, side A first.</summary>
    public void Dispatch()
    {
        ordered.Clear();
        ordered.AddRange(pairs.Values);
        // Ids make the order independent of dictionary layout: (3, 7), (3, 9), (5, 6).
        ordered.Sort(static (x, y) =>
        {
            int c = x.A.InstanceId.CompareTo(y.A.InstanceId);
            return c != 0 ? c : x.B.InstanceId.CompareTo(y.B.InstanceId);
        });

        reports.Clear();
        foreach (var p in ordered)
        {
            ReportKind kind;
            bool seen = p.SeenStep == step;
            // Enter is tested before sleep, so a new contact is announced even if both bodies fell
            // asleep in that same step. A pair last seen in step 10 and awake in step 11 gets Exit
            // if it had entered.
            if (seen && !p.Entered) kind = ReportKind.Enter;
            else if (PhysicsWorld.AllAsleep(p.A, p.B)) continue;
            else if (seen) kind = ReportKind.Stay;
            else if (p.Entered) kind = ReportKind.Exit;
            else
            {
                // Never announced, so it is dropped without an Exit.
                pairs.Remove((p.A.InstanceId, p.B.InstanceId));
                continue;
            }
            if (kind == ReportKind.Exit)
            {
                p.ForA.points.Clear();
                p.ForB.points.Clear();
                p.ImpulseOnA = Vector3.Zero;
            }
            p.ForA.Impulse = p.ImpulseOnA;
            p.ForB.Impulse = -p.ImpulseOnA;
            reports.Add(new Report(kind, p, p.A.epoch, p.A.Transform.Version, p.B.epoch, p.B.Transform.Version));
        }
        ordered.Clear();

        foreach (var r in reports)
        {
            var p = r.Pair;
            var key = (p.A.InstanceId, p.B.InstanceId);
            // An earlier handler may have caused Forget to drop this pair, and another Pair may
            // now sit under the same key.
            if (!pairs.TryGetValue(key, out var live) || !ReferenceEquals(live, p)) continue;
            bool fresh = EventDelivery.Fresh(p.A, r.EpochA, r.VersionA) && EventDelivery.Fresh(p.B, r.EpochB, r.VersionB);
            if (!fresh)
            {
                // Dropping the pair lets a later touch raise Enter afresh. A stale Stay or Exit
                // leaves the pair in place, to be judged again next step.
                if (r.Kind == ReportKind.Enter) pairs.Remove(key);
                continue;
            }
            // State changes before the handlers run, so an exception escaping them cannot cause a
            // second Enter or Exit.
            if (r.Kind == ReportKind.Enter) p.Entered = true;
            else if (r.Kind == ReportKind.Exit) pairs.Remove(key);
            EventDelivery.Collision(p.A, p.ForA, r.Kind);
            // A's handlers may have moved or removed a collider, which cancels B's Enter or Stay.
            // Exit still goes to B, so both sides learn that the contact ended.
            if (r.Kind == ReportKind.Exit ||
                (EventDelivery.Fresh(p.A, r.EpochA, r.VersionA) && EventDelivery.Fresh(p.B, r.EpochB, r.VersionB)))
                EventDelivery.Collision(p.B, p.ForB, r.Kind);
        }
        reports.Clear();
    }

}
