using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// A simulated body made of the colliders on its object and its children. The transform follows the body after
/// every physics step; writing the transform between steps moves (teleports) the body, keeping its velocity.
/// Forces added during FixedUpdate act in that same step. Drag works like a component engine's linear damping:
/// once per step, after the step's forces and before gravity and contacts, v *= max(0, 1 − drag · dt).
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private float maxAngularVelocity = 7f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool neverSleep;
    private Vector3? explicitCenterOfMass;
    private Vector3? explicitInertia;

    // World bookkeeping, owned by PhysicsWorld.
    internal JBody? body;
    internal bool registered;
    internal List<Collider> colliders = new();
    internal bool shapesDirty;
    internal int syncedVersion = -1;
    /// <summary>From the transform's origin to the centre of mass, in the body's axes.</summary>
    internal Vector3 comOffset;
    private Vector3 inertiaDiagonal = Vector3.One;
    private JSymmetricMatrix inverseInertia = JSymmetricMatrix.Identity;
    /// <summary>Velocities going into the step, which contact reports measure approach speeds with.</summary>
    internal Vector3 reportVelocity, reportAngularVelocity;
    /// <summary>Set when the terrain guard slowed a landing: the speed the body really came in with.</summary>
    internal Vector3? carriedImpact;
    private Vector3 lastGoodPosition;
    private Quaternion lastGoodRotation = Quaternion.Identity;

    // Work queued for the next step.
    private Vector3 force, impulse, acceleration, velocityChange;
    private Vector3 torque, angularImpulse, angularAcceleration, angularVelocityChange;
    private bool hasQueuedForces;
    private Vector3? movePosition;
    private Quaternion? moveRotation;
    private bool kinematicMoveActive;
    /// <summary>0 none, 1 put to sleep, 2 wake up: asked for and not yet taken by Jitter.</summary>
    internal int sleepRequest;
    /// <summary>Jitter takes a sleep or wake request at the start of a step, sometimes only the second one: retry a few times.</summary>
    private int sleepRetries;
    private const int SleepRetries = 3;

    // ---- settings ----

    /// <summary>Mass in kilograms; must be positive and finite.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Rigidbody on '{Name}': mass {value} refused; keeping {mass}");
                return;
            }
            mass = value;
            RefreshMass();
        }
    }

    /// <summary>Linear drag per second (see the class remarks); 0 by default.</summary>
    public float Drag
    {
        get => drag;
        set => drag = CheckedRate(value, drag, "drag");
    }

    /// <summary>Angular drag per second; 0.05 by default.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = CheckedRate(value, angularDrag, "angular drag");
    }

    /// <summary>Spin is clamped to this many rad/s before each step; 7 by default.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = CheckedRate(value, maxAngularVelocity, "max angular velocity");
    }

    /// <summary>
    /// A kinematic body is moved only by its transform, <see cref="MovePosition"/> and <see cref="MoveRotation"/>;
    /// forces and velocity writes do nothing, but it pushes dynamic bodies.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body is null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            ClearQueuedForces();
            RefreshMass();
        }
    }

    /// <summary>Whether gravity pulls the body; true by default.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is not null) body.AffectedByGravity = value;
        }
    }

    /// <summary>Keeps the body from falling asleep by itself; <see cref="Sleep"/> still works.</summary>
    public bool NeverSleep
    {
        get => neverSleep;
        set
        {
            neverSleep = value;
            if (body is not null) ApplySleepSettings(body);
        }
    }

    // ---- mass properties ----

    /// <summary>
    /// Centre of mass in the object's local axes (unscaled), relative to its origin. Until set it is the
    /// volume-weighted centre of the solid colliders.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            EnsureBuilt();
            return body is null ? explicitCenterOfMass ?? Vector3.Zero : comOffset;
        }
        set
        {
            if (!Mathx.IsFinite(value))
            {
                Log.Error($"Rigidbody on '{Name}': centre of mass {value} refused");
                return;
            }
            explicitCenterOfMass = value;
            Rebuild();
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        explicitCenterOfMass = null;
        Rebuild();
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            EnsureBuilt();
            return BodyPoseCurrent ? body!.Position : Transform.Position + Vector3.Transform(comOffset, Transform.Rotation);
        }
    }

    /// <summary>
    /// Diagonal of the inertia tensor about the centre of mass, in the body's axes (kg·m²). Until set it comes
    /// from the solid colliders scaled to <see cref="Mass"/>; once set, that diagonal is used as given.
    /// </summary>
    public Vector3 InertiaTensor
    {
        get
        {
            EnsureBuilt();
            return explicitInertia ?? inertiaDiagonal;
        }
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !Mathx.IsFinite(value))
            {
                Log.Error($"Rigidbody on '{Name}': inertia tensor {value} refused");
                return;
            }
            explicitInertia = value;
            RefreshMass();
        }
    }

    /// <summary>Goes back to the inertia computed from the colliders.</summary>
    public void ResetInertiaTensor()
    {
        explicitInertia = null;
        RefreshMass();
    }

    // ---- state ----

    /// <summary>Velocity of the centre of mass in world axes (m/s).</summary>
    public Vector3 Velocity
    {
        get => body?.Velocity ?? Vector3.Zero;
        set
        {
            if (!CheckFinite(value, "velocity") || body is null || isKinematic) return;
            body.Velocity = value;
            if (value != Vector3.Zero && (pendingSleep || !body.IsActive)) WakeUp();
        }
    }

    /// <summary>Angular velocity in world axes (rad/s).</summary>
    public Vector3 AngularVelocity
    {
        get => body?.AngularVelocity ?? Vector3.Zero;
        set
        {
            if (!CheckFinite(value, "angular velocity") || body is null || isKinematic) return;
            body.AngularVelocity = value;
            if (value != Vector3.Zero && (pendingSleep || !body.IsActive)) WakeUp();
        }
    }

    /// <summary>True when the body holds the pose the transform shows (no transform write since the last step).</summary>
    private bool BodyPoseCurrent => body is not null && Transform.Version == syncedVersion;

    /// <summary>The object's position (a transform written since the last step counts); setting it teleports, keeping velocity.</summary>
    public Vector3 Position
    {
        get => BodyPoseCurrent ? body!.Position - Vector3.Transform(comOffset, (Quaternion)body.Orientation) : Transform.Position;
        set => Teleport(value, Rotation, keepVelocity: true);
    }

    /// <summary>The object's rotation (a transform written since the last step counts); setting it teleports, keeping velocity.</summary>
    public Quaternion Rotation
    {
        get => BodyPoseCurrent ? body!.Orientation : Transform.Rotation;
        set => Teleport(Position, value, keepVelocity: true);
    }

    /// <summary>Velocity of the body at a world point: v + ω × (point − centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body is null) return Vector3.Zero;
        Vector3 r = worldPoint - WorldCenterOfMass;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, r);
    }

    // ---- forces ----

    /// <summary>Adds a world-space force for the next physics step (this one, when called from FixedUpdate).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!AcceptForce(force)) return;
        QueueLinear(force, mode);
    }

    /// <summary>Like <see cref="AddForce"/> with the force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!AcceptForce(force)) return;
        QueueLinear(Vector3.Transform(force, Rotation), mode);
    }

    /// <summary>Adds a world-space torque for the next physics step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!AcceptForce(torque)) return;
        QueueAngular(torque, mode);
    }

    /// <summary>Like <see cref="AddTorque"/> with the torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!AcceptForce(torque)) return;
        QueueAngular(Vector3.Transform(torque, Rotation), mode);
    }

    /// <summary>A world-space force at a world point: the force plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!AcceptForce(force) || !AcceptForce(position)) return;
        QueueLinear(force, mode);
        QueueAngular(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    private void QueueLinear(Vector3 v, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force: force += v; break;
            case ForceMode.Acceleration: acceleration += v; break;
            case ForceMode.Impulse: impulse += v; break;
            default: velocityChange += v; break;
        }
        hasQueuedForces = true;
    }

    private void QueueAngular(Vector3 v, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force: torque += v; break;
            case ForceMode.Acceleration: angularAcceleration += v; break;
            case ForceMode.Impulse: angularImpulse += v; break;
            default: angularVelocityChange += v; break;
        }
        hasQueuedForces = true;
    }

    private bool AcceptForce(Vector3 v)
    {
        if (Mathx.IsFinite(v)) return true;
        PhysicsWorld.LogOnce(this, $"Rigidbody on '{Name}': dropped a force with a NaN or infinite part; later ones are dropped silently");
        return false;
    }

    private void ClearQueuedForces()
    {
        force = impulse = acceleration = velocityChange = Vector3.Zero;
        torque = angularImpulse = angularAcceleration = angularVelocityChange = Vector3.Zero;
        hasQueuedForces = false;
    }

    // ---- sleep ----

    /// <summary>
    /// Stops the body and puts it to sleep until something wakes it: a touch by a moving body, a force or a velocity
    /// the game gives it, a teleport, or <see cref="WakeUp"/>. It stays asleep for as long as nothing does, even with
    /// <see cref="NeverSleep"/> (which only keeps the physics from putting it to sleep by itself).
    /// </summary>
    public void Sleep()
    {
        if (body is null || isKinematic) return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        ClearQueuedForces();
        // Taken at the start of the next step (see BeforeStep), after the world has added whatever it still had to add.
        pendingSleep = true;
        sleepRequest = 1;
        sleepRetries = SleepRetries;
    }

    /// <summary>Set by <see cref="Sleep"/> until the next step puts the body to sleep.</summary>
    private bool pendingSleep;

    /// <summary>Carries out a sleep asked for since the last step; forces given after the request cancel it.</summary>
    private void TakeSleep(JBody b)
    {
        pendingSleep = false;
        if (hasQueuedForces)
        {
            sleepRequest = 0;
            return;
        }
        if (IslandAtRest(b))
        {
            // At once: a request for the next step is undone by that step's gravity (the body is moving again when the
            // physics looks at it), so a body that rides on ray wheels, touching nothing, would never sleep.
            b.World.ForceSleepIsland(b.Island);
            sleepRequest = 0;
            return;
        }
        // Touching something that still moves: ask, and let the physics decide with the other bodies.
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.SetActivationState(false);
    }

    /// <summary>True when every other body of the body's island is asleep or slower than its own sleep threshold.</summary>
    private static bool IslandAtRest(JBody b)
    {
        foreach (var other in b.Island.Bodies)
        {
            if (ReferenceEquals(other, b) || !other.IsActive || other.MotionType == MotionType.Static) continue;
            var (angular, linear) = other.DeactivationThreshold;
            if (((Vector3)other.Velocity).Length() > linear || ((Vector3)other.AngularVelocity).Length() > angular) return false;
        }
        return true;
    }

    /// <summary>Wakes a sleeping body for the next step.</summary>
    public void WakeUp()
    {
        if (body is null) return;
        pendingSleep = false;
        body.SetActivationState(true);
        sleepRequest = 2;
        sleepRetries = SleepRetries;
    }

    /// <summary>Whether the body is asleep (or was just put to sleep).</summary>
    public bool IsSleeping() => body is not null && (sleepRequest == 1 || (sleepRequest == 0 && !body.IsActive));

    // ---- moves ----

    /// <summary>
    /// Kinematic body: moves there during the next step, pushing what it meets. Dynamic body: teleports there
    /// before the next step, keeping its velocity.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!CheckFinite(position, "move target")) return;
        movePosition = position;
    }

    /// <summary>Rotating counterpart of <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!Mathx.IsFinite(rotation))
        {
            PhysicsWorld.LogOnce(this, $"Rigidbody on '{Name}': dropped a non-finite rotation");
            return;
        }
        moveRotation = Mathx.SafeNormalize(rotation);
    }

    /// <summary>
    /// Puts the object at once at position and rotation (the transform too). With keepVelocity false the body
    /// stops and forces queued for the next step are dropped.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool keepVelocity = true)
    {
        if (!CheckFinite(position, "teleport position")) return;
        if (!Mathx.IsFinite(rotation))
        {
            PhysicsWorld.LogOnce(this, $"Rigidbody on '{Name}': dropped a non-finite teleport rotation");
            return;
        }
        rotation = Mathx.SafeNormalize(rotation);
        Transform.SetPositionAndRotation(position, rotation);
        if (body is null) return;
        PlaceBody(position, rotation);
        syncedVersion = Transform.Version;
        if (!keepVelocity)
        {
            if (!isKinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            ClearQueuedForces();
        }
    }

    // ---- world side ----

    private float CheckedRate(float value, float current, string what)
    {
        if (value >= 0f && float.IsFinite(value)) return value;
        Log.Error($"Rigidbody on '{Name}': {what} {value} refused; keeping {current}");
        return current;
    }

    private bool CheckFinite(Vector3 v, string what)
    {
        if (Mathx.IsFinite(v)) return true;
        PhysicsWorld.LogOnce(this, $"Rigidbody on '{Name}': dropped a non-finite {what}");
        return false;
    }

    private void EnsureBuilt()
    {
        if (registered) PhysicsWorld.Existing?.Flush();
    }

    private void Rebuild()
    {
        if (!registered) return;
        shapesDirty = true;
        PhysicsWorld.Existing?.Flush();
    }

    internal void ApplySleepSettings(JBody b)
    {
        b.DeactivationTime = neverSleep ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        b.DeactivationThreshold = (0.1f, 0.1f);
    }

    /// <summary>Creates the Jitter body at the transform's pose (shapes follow when the world flushes).</summary>
    internal JBody CreateBody(Jitter2.World world)
    {
        var b = world.CreateRigidBody();
        b.Tag = this;
        b.Damping = (0f, 0f);
        b.AffectedByGravity = useGravity;
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplySleepSettings(b);
        body = b;
        comOffset = explicitCenterOfMass ?? Vector3.Zero;
        var start = Transform.Position;
        var turn = Transform.Rotation;
        if (!Mathx.IsFinite(start) || !Mathx.IsFinite(turn))
        {
            PhysicsWorld.LogOnce(this, $"Rigidbody on '{Name}' starts at a non-finite pose; starting at the world origin");
            start = Vector3.Zero;
            turn = Quaternion.Identity;
            Transform.SetPositionAndRotation(start, turn);
        }
        PlaceBody(start, turn);
        syncedVersion = Transform.Version;
        lastGoodPosition = b.Position;
        lastGoodRotation = b.Orientation;
        return b;
    }

    internal void ForgetBody()
    {
        body = null;
        colliders.Clear();
        shapesDirty = false;
        movePosition = null;
        moveRotation = null;
        kinematicMoveActive = false;
        sleepRequest = 0;
        pendingSleep = false;
        ClearQueuedForces();
    }

    private void PlaceBody(Vector3 position, Quaternion rotation)
    {
        body!.Orientation = rotation;
        body.Position = position + Vector3.Transform(comOffset, rotation);
    }

    /// <summary>Where a collider sits in this body's frame (origin at the transform, unscaled axes).</summary>
    internal ShapeFrame FrameOf(Collider c)
    {
        var t = Transform;
        var ct = c.Transform;
        if (ReferenceEquals(ct, t)) return new ShapeFrame(Vector3.Zero, Quaternion.Identity, t.LossyScale);
        var inv = Quaternion.Inverse(t.Rotation);
        return new ShapeFrame(
            Vector3.Transform(ct.Position - t.Position, inv),
            Mathx.SafeNormalize(inv * ct.Rotation),
            ct.LossyScale);
    }

    /// <summary>Rebuilds every collider's shapes, the centre of mass and the mass properties.</summary>
    internal void RebuildShapes(PhysicsWorld world)
    {
        var b = body!;
        foreach (var c in colliders) world.DetachShapes(c, b);

        var solids = world.ScratchShapes;
        solids.Clear();
        float friction = 0f, bounciness = 0f;
        bool anySolid = false;
        foreach (var c in colliders)
        {
            c.builtFrame = FrameOf(c);
            c.seenVersion = c.Transform.Version;
            c.shapeDirty = false;
            c.BuildShapes(c.builtFrame, forRigidbody: true, c.shapes);
            if (c.IsTrigger) continue;
            solids.AddRange(c.shapes);
            friction = anySolid ? MathF.Max(friction, c.Material.Friction) : c.Material.Friction;
            bounciness = anySolid ? MathF.Max(bounciness, c.Material.Bounciness) : c.Material.Bounciness;
            anySolid = true;
        }

        // Centre of mass: volume-weighted centre of the solid shapes, unless set.
        Vector3 com = Vector3.Zero;
        float volume = 0f;
        foreach (var s in solids)
        {
            s.CalculateMassInertia(out _, out JVector centre, out float m);
            if (!(m > 0f) || !float.IsFinite(m)) continue;
            com += (Vector3)centre * m;
            volume += m;
        }
        var newOffset = explicitCenterOfMass ?? (volume > 0f ? com / volume : Vector3.Zero);
        foreach (var c in colliders)
            foreach (var s in c.shapes)
                if (s is ColliderShape cs) cs.Translation = (Vector3)cs.Translation - newOffset;

        Quaternion rot = b.Orientation;
        var pos = (Vector3)b.Position - Vector3.Transform(comOffset, rot);
        comOffset = newOffset;
        foreach (var c in colliders) world.AttachShapes(c, b);
        b.Friction = anySolid ? friction : PhysicsMaterial.Default.Friction;
        b.Restitution = anySolid ? bounciness : 0f;
        PlaceBody(pos, rot);
        shapesDirty = false;
        RefreshMass();
    }

    /// <summary>Recomputes the inertia from the current shapes (unless set) and hands mass and inertia to Jitter.</summary>
    internal void RefreshMass()
    {
        var b = body;
        if (b is null) return;
        JSymmetricMatrix inertia;
        if (explicitInertia is { } d)
        {
            inertia = JSymmetricMatrix.CreateScale(d);
        }
        else
        {
            JSymmetricMatrix sum = JSymmetricMatrix.Zero;
            float volume = 0f;
            foreach (var c in colliders)
            {
                if (c.IsTrigger) continue;
                foreach (var s in c.shapes)
                {
                    s.CalculateMassInertia(out JSymmetricMatrix si, out _, out float m);
                    if (!(m > 0f) || !float.IsFinite(m)) continue;
                    sum += si;
                    volume += m;
                }
            }
            // Without solid colliders the body spins like a unit cube of its mass.
            inertia = volume > 0f ? sum * (mass / volume) : JSymmetricMatrix.CreateScale(new JVector(mass / 6f));
        }
        if (!JSymmetricMatrix.Inverse(inertia, out var inv) || !float.IsFinite(inv.M11 + inv.M22 + inv.M33))
        {
            PhysicsWorld.LogOnce(this, $"Rigidbody on '{Name}': its colliders give no usable inertia; using a unit cube's");
            inertia = JSymmetricMatrix.CreateScale(new JVector(mass / 6f));
            JSymmetricMatrix.Inverse(inertia, out inv);
        }
        inertiaDiagonal = new Vector3(inertia.M11, inertia.M22, inertia.M33);
        inverseInertia = inv;
        b.SetMassInertia(inertia, mass);
    }

    /// <summary>Before the step: transform writes, queued forces, drag, spin limit and moves.</summary>
    internal void BeforeStep(float dt)
    {
        var b = body!;
        var t = Transform;
        if (t.Version != syncedVersion)
        {
            var p = t.Position;
            var r = t.Rotation;
            if (Mathx.IsFinite(p) && Mathx.IsFinite(r)) PlaceBody(p, r);
            else
            {
                PhysicsWorld.LogOnce(this, $"Rigidbody on '{Name}': its transform was given a non-finite pose; put back where the body is");
                Quaternion held = b.Orientation;
                t.SetPositionAndRotation((Vector3)b.Position - Vector3.Transform(comOffset, held), held);
            }
            syncedVersion = t.Version;
        }

        if (isKinematic)
        {
            ClearQueuedForces();
            if (movePosition is null && moveRotation is null) return;
            var from = Position;
            var fromRot = Rotation;
            var to = movePosition ?? from;
            var toRot = moveRotation ?? fromRot;
            var dq = Mathx.SafeNormalize(toRot * Quaternion.Inverse(fromRot));
            if (dq.W < 0f) dq = -dq;
            float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
            var axis = new Vector3(dq.X, dq.Y, dq.Z).Normalized();
            var comFrom = (Vector3)b.Position;
            var comTo = to + Vector3.Transform(comOffset, toRot);
            b.Velocity = (comTo - comFrom) / dt;
            b.AngularVelocity = axis * (angle / dt);
            kinematicMoveActive = true;
            movePosition = null;
            moveRotation = null;
            return;
        }

        if (movePosition is not null || moveRotation is not null)
        {
            PlaceBody(movePosition ?? Position, moveRotation ?? Rotation);
            movePosition = null;
            moveRotation = null;
        }

        if (pendingSleep) TakeSleep(b);
        bool asleep = !b.IsActive;
        if (asleep && !hasQueuedForces) return;
        // A force on a sleeping body wakes it, and acts in this very step.
        if (asleep) b.SetActivationState(true);

        Vector3 v = b.Velocity, w = b.AngularVelocity;
        if (hasQueuedForces)
        {
            v += (force * dt + impulse) / mass + acceleration * dt + velocityChange;
            Quaternion q = b.Orientation;
            Vector3 angularMomentum = torque * dt + angularImpulse;
            Vector3 local = Vector3.Transform(angularMomentum, Quaternion.Conjugate(q));
            Vector3 dwLocal = JVector.Transform(local, inverseInertia);
            w += Vector3.Transform(dwLocal, q) + angularAcceleration * dt + angularVelocityChange;
            ClearQueuedForces();
        }
        v *= MathF.Max(0f, 1f - drag * dt);
        w *= MathF.Max(0f, 1f - angularDrag * dt);
        float spin = w.Length();
        if (spin > maxAngularVelocity) w *= maxAngularVelocity / spin;

        if (!Mathx.IsFinite(v) || !Mathx.IsFinite(w)) return;
        b.Velocity = v;
        b.AngularVelocity = w;
    }

    /// <summary>Remembers the velocities going into the step (or the speed of a landing the guard slowed last step).</summary>
    internal void CaptureReportVelocity()
    {
        var b = body!;
        reportVelocity = carriedImpact ?? b.Velocity;
        reportAngularVelocity = b.AngularVelocity;
        carriedImpact = null;
    }

    /// <summary>After the step: finishes kinematic moves, catches a blown-up body, and moves the transform.</summary>
    internal void AfterStep()
    {
        var b = body!;
        if (kinematicMoveActive)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            kinematicMoveActive = false;
        }
        if (sleepRequest != 0)
        {
            bool wantAwake = sleepRequest == 2;
            if (b.IsActive == wantAwake || --sleepRetries <= 0) sleepRequest = 0;
            else
            {
                if (!wantAwake)
                {
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                b.SetActivationState(wantAwake);
            }
        }

        Vector3 p = b.Position;
        Quaternion r = b.Orientation;
        if (!Mathx.IsFinite(p) || !Mathx.IsFinite(r) || !Mathx.IsFinite((Vector3)b.Velocity) || !Mathx.IsFinite((Vector3)b.AngularVelocity))
        {
            PhysicsWorld.LogOnce(this, $"Rigidbody on '{Name}' blew up (non-finite state); put back where it last was, at rest");
            b.Position = lastGoodPosition;
            b.Orientation = lastGoodRotation;
            if (!isKinematic)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            p = lastGoodPosition;
            r = lastGoodRotation;
        }
        if (p == lastGoodPosition && r == lastGoodRotation && Transform.Version == syncedVersion) return;
        lastGoodPosition = p;
        lastGoodRotation = r;
        Transform.SetPositionAndRotation(p - Vector3.Transform(comOffset, r), r);
    }

    /// <summary>Records the transform's version once every body has written its transform.</summary>
    internal void MarkSynced() => syncedVersion = Transform.Version;

    protected override void OnEnable() => PhysicsWorld.Instance.AddBody(this);
    protected override void OnDisable() => PhysicsWorld.Existing?.RemoveBody(this);

    protected override void OnCloned(Component original)
    {
        body = null;
        registered = false;
        colliders = new List<Collider>();
        shapesDirty = false;
        syncedVersion = -1;
        movePosition = null;
        moveRotation = null;
        kinematicMoveActive = false;
        sleepRequest = 0;
        pendingSleep = false;
        ClearQueuedForces();
    }
}
