/*
 * Keeps one Jitter world matched to the scene's colliders and rigid bodies, mostly through
 * deferred work. Adding or changing a collider queues it or raises a dirty flag, and Flush does
 * the rebuilding, twice in each step and once before each valid ray cast. A resolved collider is
 * either attached to a Rigidbody, which rebuilds the shapes of all its colliders together, or
 * static, with a Jitter body of its own or a height-field proxy if it is a terrain. Queries hand
 * their mask, ray and limit to the tree's callbacks through shared fields, so two of them must not
 * overlap.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// The engine's side of the Jitter world: which colliders and bodies exist, how they map onto Jitter bodies and
/// shapes, the per-step pipeline and the queries. Created on first use; stepped by <see cref="EngineLoop.PhysicsStep"/>
/// (single-threaded, so runs are repeatable); dropped by <see cref="EngineLoop.Resetting"/>.
/// </summary>
/// <remarks>
/// One step: pending colliders find their bodies; moved transforms move their bodies; queued forces, drag and
/// moves become velocities; the terrain guard trims landings; Jitter steps; bodies write their transforms; then
/// trigger reports and contact reports are raised, in that order.
/// </remarks>
internal sealed class PhysicsWorld
{
    private static PhysicsWorld? current;
    private static bool installed;
    /// <summary>Messages already written, per owner; weak, so a destroyed object's entries go with it.</summary>
    private static ConditionalWeakTable<object, HashSet<string>> logged = new();
    /// <summary>
    /// LogOnce keys messages by owner reference, and a ray has no owner. This static object stands
    /// in for one and stays alive, so the ray warning is written once until a reset replaces the
    /// table.
    /// </summary>
    private static readonly object RayLogKey = new();

    /// <summary>Distance limit of the ray cast under way, read by height fields (queries run on the main thread).</summary>
    internal static float RayLimit = float.PositiveInfinity;

    public static PhysicsWorld Instance
    {
        get
        {
            if (current is null)
            {
                Install();
                current = new PhysicsWorld();
            }
            return current;
        }
    }

    /// <summary>
    /// Looks at the world without creating it; null before first use and after a reset.
    /// </summary>
    public static PhysicsWorld? Existing => current;

    private readonly List<Collider> colliders = new();
    private readonly List<Collider> pending = new();
    private readonly List<HeightFieldProxy> fields = new();
    /// <summary>
    /// Filled by AttachShapes and emptied by DetachShapes. Height-field triangles are not listed
    /// here; ColliderOf finds them by id range.
    /// </summary>
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayAllPost;
    private readonly List<RaycastHit> rayHits = new();
    /// <summary>
    /// The query fields from here to queryDirection are set by BeginQuery and read by RayPre and
    /// RayAllPost while the tree is being searched.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;
    private Vector3 queryOrigin, queryDirection;
    /// <summary>
    /// Flush returns at once while this is false, so code that sets shapeDirty on a collider or
    /// shapesDirty on a body must raise it too, or the change waits for some later request.
    /// </summary>
    private bool dirty;
    private int stepIndex;

    private PhysicsWorld()
    {
        Jitter = new JWorld { Gravity = new JVector(0f, -9.81f, 0f), SubstepCount = 2 };
        Jitter.BroadPhaseFilter = new PhysicsFilter(this);
        Contacts = new ContactReporter(this);
        // With two substeps this runs twice per Step, so the impulses have to be added up over
        // both calls.
        Jitter.PostSubStep += _ => Contacts.AddSubstepImpulses();
        // The delegates are made once here, since converting the methods at each ray cast would
        // allocate a new one every time.
        rayPre = RayPre;
        rayAllPost = RayAllPost;
    }

    public JWorld Jitter { get; }
    public LayerMatrix Layers { get; } = new();
    public TriggerReporter Triggers { get; } = new();
    public ContactReporter Contacts { get; }
    public List<Rigidbody> Bodies { get; } = new();
    public bool QueriesHitTriggers { get; set; } = true;
    internal readonly List<RigidBodyShape> ScratchShapes = new();

    // Hooked into the loop as soon as the type is touched, so its reset is registered with the engine's from the start.
    static PhysicsWorld() => Install();

    // Jitter numbers bodies, shapes and contacts from one counter shared by every world of the process, and the
    // order of its contact pairs follows those numbers; a new world would step differently after earlier ones. The
    // reset puts the counter back where the first world found it, so a run repeats whatever ran before it.
    private static readonly System.Reflection.FieldInfo? IdCounter =
        typeof(JWorld).GetField("_idCounter", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
    /// <summary>
    /// The boxed counter value as Install found it. It stays null when the counter field is missing
    /// or not a ulong, and a reset then leaves the counter alone.
    /// </summary>
    private static object? firstId;

    /// <summary>
    /// Subscribes once per process, whichever of the static constructor and Instance gets here
    /// first. The handlers outlive any single world, so they go through current instead of
    /// capturing an instance. Static field initialisers run before the static constructor's body,
    /// so IdCounter is already set.
    /// </summary>
    private static void Install()
    {
        if (installed) return;
        installed = true;
        if (IdCounter is not null && IdCounter.FieldType == typeof(ulong)) firstId = IdCounter.GetValue(null);
        else Log.Warning("Physics: Jitter's id counter was not found; runs after a reset may differ from a first run");
        EngineLoop.PhysicsStep += dt => current?.Step(dt);
        EngineLoop.Resetting += () =>
        {
            current?.Jitter.Dispose();
            current = null;
            if (firstId is not null) IdCounter!.SetValue(null, firstId);
            // A new table lets warnings written before the reset appear again afterwards.
            logged = new ConditionalWeakTable<object, HashSet<string>>();
            RayLimit = float.PositiveInfinity;
        };
        Jitter2.Logger.Listener = (level, message) =>
        {
            if (level == Jitter2.Logger.LogLevel.Error) Log.Error("Jitter: " + message);
            else if (level == Jitter2.Logger.LogLevel.Warning) Log.Warning("Jitter: " + message);
        };
    }

    /// <summary>Writes a warning once per owner and message, so a fault repeated every step does not flood the log.</summary>
    internal static void LogOnce(object owner, string message)
    {
        // Add returns false for a message this owner has already logged. The text itself is the
        // key, so a message with changing details in it is written once per variant.
        if (logged.GetOrCreateValue(owner).Add(message)) Log.Warning(message);
    }

    internal void MarkDirty() => dirty = true;

    // ---- membership ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.registered) return;
        // Set before the next Flush, because NearestBody accepts only registered bodies.
        rb.registered = true;
        rb.CreateBody(Jitter);
        Bodies.Add(rb);
        // Colliders below may be static so far, or attached to a body further up. Queuing them
        // makes Resolve choose again, now with this body as a candidate.
        foreach (var c in rb.GetComponentsInChildren<Collider>()) Queue(c);
        rb.shapesDirty = true;
        dirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.registered) return;
        // Cleared first so that the colliders queued below resolve to a body further up, or become
        // static, and do not come back to this one.
        rb.registered = false;
        var body = rb.body!;
        foreach (var c in rb.colliders)
        {
            // Detach is not used here because it would remove c from rb.colliders while the loop
            // is enumerating it.
            DetachShapes(c, body);
            c.attached = null;
            Queue(c);
        }
        Jitter.Remove(body);
        Bodies.Remove(rb);
        rb.ForgetBody();
    }

    internal void AddCollider(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        // Goes up on both registration and removal, so an epoch noted earlier no longer matches
        // once the collider has left or rejoined.
        c.epoch++;
        colliders.Add(c);
        Queue(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        c.epoch++;
        // The flag and the pending list must agree: if queued stayed true, Queue would skip this
        // collider when it is added again.
        c.queued = false;
        pending.Remove(c);
        Detach(c);
        colliders.Remove(c);
        Triggers.Forget(c);
        Contacts.Forget(c);
    }

    /// <summary>
    /// The queued flag keeps a collider in pending at most once. An unregistered collider is not
    /// added, though dirty is still raised.
    /// </summary>
    private void Queue(Collider c)
    {
        dirty = true;
        if (c.queued || !c.registered) return;
        c.queued = true;
        pending.Add(c);
    }

    /// <summary>The nearest enabled rigid body on the collider's object or above it.</summary>
    private static Rigidbody? NearestBody(Collider c)
    {
        // Starts at the collider's own object, so a body there wins over one on a parent; on one
        // object the first registered body in component order wins.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { registered: true } rb) return rb;
        }
        return null;
    }

    /// <summary>Brings every pending collider onto its body and rebuilds what changed. Cheap when nothing did.</summary>
    internal void Flush()
    {
        if (!dirty) return;
        // Cleared before the work so that a request made during it survives to the next Flush.
        // Detach makes one itself when a collider leaves a body.
        dirty = false;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            // Cleared before Resolve, so a collider queued again meanwhile is appended and handled
            // by this same loop, which reads Count afresh each time.
            c.queued = false;
            if (c.registered) Resolve(c);
        }
        pending.Clear();
        // Runs after ownership is settled. An attached collider only marks its body, so a body
        // with several changed colliders is rebuilt once, in the last loop.
        foreach (var c in colliders)
        {
            if (!c.shapeDirty) continue;
            if (c.attached is { } rb) rb.shapesDirty = true;
            else
            {
                Detach(c);
                BuildStatic(c);
            }
        }
        foreach (var rb in Bodies)
            if (rb.shapesDirty) rb.RebuildShapes(this);
    }

    private void Resolve(Collider c)
    {
        Rigidbody? owner = NearestBody(c);
        if (c is TerrainCollider && owner is not null)
        {
            LogOnce(c, $"TerrainCollider on '{c.Name}' sits under a rigid body; terrains are always static");
            owner = null;
        }
        // The old attachment, static body or proxy has to go first, even when the owner is
        // unchanged, or the collider would be in the world twice.
        Detach(c);
        if (owner is not null)
        {
            c.attached = owner;
            owner.colliders.Add(c);
            owner.shapesDirty = true;
        }
        else BuildStatic(c);
    }

    /// <summary>
    /// Undoes whichever state the collider is in and does nothing harmful when it is in none. The
    /// body it leaves is marked for a rebuild without it.
    /// </summary>
    private void Detach(Collider c)
    {
        if (c.attached is { } rb)
        {
            if (rb.body is { } b) DetachShapes(c, b);
            rb.colliders.Remove(c);
            rb.shapesDirty = true;
            dirty = true;
            c.attached = null;
        }
        if (c.staticBody is { } sb)
        {
            DetachShapes(c, sb);
            Jitter.Remove(sb);
            c.staticBody = null;
        }
        if (c is TerrainCollider { proxy: { } proxy } tc)
        {
            Jitter.DynamicTree.RemoveProxy(proxy);
            fields.Remove(proxy);
            tc.proxy = null;
        }
        c.shapes.Clear();
    }

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        c.attached = null;
        // The version and flag are settled before building, so a collider that yields no shapes or
        // field is not tried again each step, only after its transform or shape changes.
        c.seenVersion = t.Version;
        c.shapeDirty = false;
        if (c is TerrainCollider tc)
        {
            var field = tc.MakeField();
            if (field is null) return;
            var proxy = new HeightFieldProxy(tc, field);
            try
            {
                Jitter.DynamicTree.AddProxy(proxy, false);
            }
            catch (ArgumentException e)
            {
                LogOnce(c, $"TerrainCollider on '{c.Name}' cannot join the world ({e.Message}); it collides with nothing");
                return;
            }
            tc.proxy = proxy;
            fields.Add(proxy);
            return;
        }

        // Only the scale is baked into static shapes; position and rotation stay on the Jitter
        // body. A move therefore needs just PlaceStatic, while a new scale needs a rebuild.
        c.builtFrame = new ShapeFrame(Vector3.Zero, Quaternion.Identity, t.LossyScale);
        c.BuildShapes(c.builtFrame, forRigidbody: false, c.shapes);
        if (c.shapes.Count == 0) return;
        var body = Jitter.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        body.Friction = c.Material.Friction;
        body.Restitution = c.Material.Bounciness;
        AttachShapes(c, body);
        PlaceStatic(c, body);
        c.staticBody = body;
    }

    /// <summary>
    /// Sets the pose without touching the shapes. With a non-finite pose the body keeps its last
    /// one, which for a new body is the pose Jitter created it with.
    /// </summary>
    private static void PlaceStatic(Collider c, JBody body)
    {
        var p = c.Transform.Position;
        var r = c.Transform.Rotation;
        if (!Mathx.IsFinite(p) || !Mathx.IsFinite(r))
        {
            LogOnce(c, $"{c.GetType().Name} on '{c.Name}' sits at a non-finite pose; left where it was");
            return;
        }
        body.Orientation = r;
        body.Position = p;
    }

    internal void DetachShapes(Collider c, JBody body)
    {
        foreach (var s in c.shapes)
        {
            // Preserve leaves the body's mass and inertia as they are instead of recomputing them
            // for each shape removed.
            body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners.Remove(s.ShapeId);
        }
        c.shapes.Clear();
    }

    internal void AttachShapes(Collider c, JBody body)
    {
        foreach (var s in c.shapes)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
        }
    }

    /// <summary>The collider behind a Jitter shape id or height-field triangle id.</summary>
    internal Collider? ColliderOf(ulong id)
    {
        if (shapeOwners.TryGetValue(id, out var c)) return c;
        // A field owns one id per triangle in a single run. With 2 cells a side and FirstId 100,
        // IdCount is 2 × 2 × 2 = 8 and ids 100 to 107 match. The first comparison must come before
        // the subtraction, which would wrap around for a smaller unsigned id.
        foreach (var f in fields)
            if (id >= f.FirstId && id - f.FirstId < f.IdCount) return f.Owner;
        return null;
    }

    /// <summary>
    /// Terrain contacts are registered against Jitter's NullBody, so that is the answer for a
    /// terrain. Other colliders without a body give null.
    /// </summary>
    internal JBody? BodyOf(Collider c) =>
        c.attached?.body ?? c.staticBody ?? (c is TerrainCollider ? Jitter.NullBody : null);

    /// <summary>True when every rigid body of the pair is asleep (and there is at least one).</summary>
    internal static bool AllAsleep(Collider a, Collider b)
    {
        var ba = a.attached?.body;
        var bb = b.attached?.body;
        // A side without a rigid body does not keep the pair awake: a sleeping body on static
        // ground gives true, two static colliders give false.
        if (ba is null && bb is null) return false;
        return (ba is null || !ba.IsActive) && (bb is null || !bb.IsActive);
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        // The negated comparison also turns away NaN, which a plain dt <= 0 test would let
        // through.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        // SyncPoses compares each collider's nearest body with its attached one, so pending
        // colliders must be resolved before it. The second Flush carries out what SyncPoses queued
        // or marked, before the solver runs.
        Flush();
        SyncPoses();
        Flush();

        var gravity = (Vector3)Jitter.Gravity;
        foreach (var rb in Bodies) rb.BeforeStep(dt);
        foreach (var rb in Bodies) rb.CaptureReportVelocity();
        if (fields.Count > 0)
            foreach (var rb in Bodies)
                if (IsAwakeDynamic(rb))
                    foreach (var f in fields) TerrainGuard.BeforeStep(rb, f, Layers, gravity, dt);

        // Both reporters must be opened before Jitter.Step, because the broad-phase filter calls
        // Triggers.Consider and the substep event calls Contacts during it.
        Triggers.BeginStep(stepIndex);
        Contacts.BeginStep();
        long solver = StepProfile.Begin();
        try
        {
            Jitter.Step(dt, multiThread: false);
        }
        catch (Exception e) when (!World.RethrowExceptions)
        {
            // After a caught failure the method carries on: transforms are still written and
            // reports still raised from the state Jitter was left in.
            LogOnce(this, "Physics step failed: " + e);
        }

        // Wakefulness is tested again because the step can wake bodies or put them to sleep, so
        // this set may differ from the one before the step.
        if (fields.Count > 0)
            foreach (var rb in Bodies)
                if (IsAwakeDynamic(rb))
                    foreach (var f in fields) TerrainGuard.AfterStep(rb, f, Layers);
        StepProfile.End(StepSection.PhysicsSolver, solver);
        foreach (var rb in Bodies) rb.AfterStep();
        // A separate pass, since writing a parent's transform also moves the objects below it;
        // marking waits until AfterStep has run on all bodies.
        foreach (var rb in Bodies) rb.MarkSynced();

        long reports = StepProfile.Begin();
        // Contacts are collected before any handler runs, so a trigger handler that removes or
        // changes objects cannot alter what Collect reads.
        Contacts.Collect(stepIndex);
        stepIndex++;
        Triggers.Dispatch();
        Contacts.Dispatch();
        StepProfile.End(StepSection.PhysicsReports, reports);
    }

    private static bool IsAwakeDynamic(Rigidbody rb) => rb.body is { IsActive: true, MotionType: MotionType.Dynamic };

    /// <summary>Follows transform changes of colliders: static ones move, compound parts rebuild, re-parented ones re-resolve.</summary>
    private void SyncPoses()
    {
        foreach (var c in colliders)
        {
            // Checked ahead of the transform version, because mesh or terrain data can change on
            // an object that never moves and the continue below would skip it.
            if (c is MeshCollider { MeshChanged: true } || c is TerrainCollider { TerrainData: { } d } tcd && d.Version != tcd.builtDataVersion)
            {
                c.shapeDirty = true;
                dirty = true;
            }
            var t = c.Transform;
            if (t.Version == c.seenVersion) continue;
            c.seenVersion = t.Version;
            var nearest = c is TerrainCollider ? null : NearestBody(c);
            // Re-parenting shows up as a version change too. A terrain's nearest body is taken as
            // null, which matches its attached value.
            if (!ReferenceEquals(nearest, c.attached))
            {
                Queue(c);
                continue;
            }
            if (c.attached is { } rb)
            {
                // When a body moves with its colliders, their frames relative to it stay the same;
                // only a collider shifted within the body forces a rebuild.
                if (!rb.FrameOf(c).Near(c.builtFrame))
                {
                    rb.shapesDirty = true;
                    dirty = true;
                }
            }
            else if (c is TerrainCollider { proxy: { } proxy })
            {
                var origin = t.Position;
                if (!Mathx.IsFinite(origin)) continue;
                // The order matters: UpdateBox reads the field's new origin, and the tree then
                // refits the proxy from the new box.
                proxy.Field.SetOrigin(origin);
                proxy.UpdateBox();
                Jitter.DynamicTree.Update(proxy);
            }
            else if (c.staticBody is { } sb)
            {
                // The limit is on the squared distance, so a scale change longer than 0.00001
                // rebuilds. Going from (1, 1, 1) to (1.001, 1, 1) gives about 0.000001, well above
                // it.
                if (Vector3.DistanceSquared(t.LossyScale, c.builtFrame.Scale) > 1E-10f)
                {
                    c.shapeDirty = true;
                    dirty = true;
                }
                else PlaceStatic(c, sb);
            }
        }
    }

    // ---- layers ----

    internal void SetLayerIgnored(int a, int b, bool ignore)
    {
        Layers.SetIgnored(a, b, ignore);
        // Drops contacts made under the old matrix, so the next step forms them anew through the
        // filter.
        foreach (var rb in Bodies) rb.body?.ClearContactCache();
    }

    // ---- queries ----

    internal static bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        // Gives back a unit direction, which lets callers read the tree's lambda as a distance.
        // Non-finite input is logged; a near-zero direction or a length of zero or less fails
        // silently. An infinite length is accepted.
        dir = default;
        if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            LogOnce(RayLogKey, "Physics: a ray with a NaN or infinite origin, direction or length was ignored");
            return false;
        }
        float len = direction.Length();
        if (len < 1E-9f || !(maxDistance > 0f)) return false;
        dir = direction / len;
        return true;
    }

    /// <summary>
    /// Needs a unit dir: from (0, 10, 0) along (0, -1, 0) at distance 4 the point is (0, 6, 0). A
    /// hit without a usable normal gets one facing back along the ray, here (0, 1, 0).
    /// </summary>
    internal static RaycastHit MakeHit(Collider c, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        float n = normal.Length();
        return new RaycastHit
        {
            Collider = c,
            Distance = distance,
            Point = origin + dir * distance,
            Normal = n > 1E-9f ? normal / n : -dir,
        };
    }

    private static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        IColliderShape s => s.Owner,
        HeightFieldProxy f => f.Owner,
        _ => null,
    };

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        // One mask bit per layer: layer 3 is tested with 1 << 3 = 8.
        if (c is null || (queryMask & (1 << c.GameObject.Layer)) == 0) return false;
        // A terrain can be hit even when it is marked as a trigger and triggers are excluded.
        return queryTriggers || !c.IsTrigger || c is TerrainCollider;
    }

    private bool RayAllPost(DynamicTree.RayCastResult result)
    {
        var c = OwnerOf(result.Entity);
        if (c is not null) rayHits.Add(MakeHit(c, queryOrigin, queryDirection, result.Lambda, result.Normal));
        // Refusing each hit keeps the tree from settling on a nearest one, so the search goes on
        // and all hits end up in rayHits.
        return false;
    }

    private void BeginQuery(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // Makes colliders added or rebuilt since the last step visible to the ray. SyncPoses is
        // not run, so a static collider moved since then is still met at its old place.
        Flush();
        queryMask = layerMask;
        queryTriggers = triggers == QueryTriggerInteraction.Collide ||
                        (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        queryOrigin = origin;
        queryDirection = dir;
        RayLimit = maxDistance;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!ValidRay(origin, direction, maxDistance, out var dir)) return false;
        BeginQuery(origin, dir, maxDistance, layerMask, triggers);
        bool ok;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            // The tree gets a finite length even for an unlimited ray, as Min turns infinity into
            // float.MaxValue.
            ok = Jitter.DynamicTree.RayCast(origin, dir, MathF.Min(maxDistance, float.MaxValue), rayPre, null,
                out proxy, out normal, out lambda);
        }
        finally
        {
            // Restored even when the cast throws, or this query's limit would cut short later
            // height-field casts.
            RayLimit = float.PositiveInfinity;
        }
        var c = ok ? OwnerOf(proxy) : null;
        if (c is null) return false;
        hit = MakeHit(c, origin, dir, lambda, normal);
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers)
    {
        if (!ValidRay(origin, direction, maxDistance, out var dir)) return Array.Empty<RaycastHit>();
        BeginQuery(origin, dir, maxDistance, layerMask, triggers);
        rayHits.Clear();
        try
        {
            Jitter.DynamicTree.RayCast(origin, dir, MathF.Min(maxDistance, float.MaxValue), rayPre, rayAllPost,
                out _, out _, out _);
        }
        finally
        {
            RayLimit = float.PositiveInfinity;
        }
        // Sorting first means the first hit seen for a collider is its nearest. Hits A at 2, B at
        // 3 and A at 5 become A at 2 and B at 3.
        rayHits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        // One hit per collider (a triangle mesh reports each triangle it crosses): keep the nearest.
        var result = new List<RaycastHit>(rayHits.Count);
        foreach (var h in rayHits)
            if (!result.Exists(r => ReferenceEquals(r.Collider, h.Collider))) result.Add(h);
        // Empties the shared list so that it does not keep references to colliders between
        // queries.
        rayHits.Clear();
        return result.ToArray();
    }
}
