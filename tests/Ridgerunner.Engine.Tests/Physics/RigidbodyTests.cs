/*
 * Checks how a Rigidbody responds to forces, drag, mass properties, transform writes, sleeping and
 * changes to its colliders. A typical test builds a box without gravity, hooks a push into
 * FixedUpdate through Pusher, runs one fixed step and compares the velocity with a value worked
 * out by hand. Expected values are written in terms of Dt, the step length, since forces act over
 * one step. Tests that need bodies to land or rest run many steps and compare heights with a
 * tolerance. Refused input is checked through both the unchanged state and the log.
 */
using System.Numerics;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Engine.Tests.Physics;

public class RigidbodyTests : PhysicsTest
{
    /// <summary>Adds one force or torque in every FixedUpdate, as wheels and assists do.</summary>
    private sealed class Pusher : Component
    {
        /// <summary>
        /// Runs once per fixed step, so one step applies one push and five steps apply five. Until
        /// it is assigned the component does nothing.
        /// </summary>
        public Action<Rigidbody>? Push;
        protected override void FixedUpdate() => Push?.Invoke(GetComponent<Rigidbody>()!);
    }

    /// <summary>
    /// Gravity and angular drag are switched off so that only what the test adds changes the
    /// motion. The box starts at the origin, which lets tests read its position as the distance
    /// moved.
    /// </summary>
    private static Rigidbody FloatingBox(Vector3 size, float mass)
    {
        var rb = Box(Vector3.Zero, size, mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return rb;
    }

    /// <summary>
    /// Jitter orders contacts by the ids it hands out; a world built after a reset must get the ids the first
    /// world got, or a race run after others steps differently from the same race run alone.
    /// </summary>
    [Fact]
    public void AWorldAfterAResetNumbersItsBodiesAsAFreshOneDoes()
    {
        ulong[] Build(int extra)
        {
            // Starts from a clean engine, so whatever ran earlier cannot affect the ids compared.
            EngineLoop.Reset();
            // These boxes belong to the world that is thrown away. They stand 3 apart, clear of
            // each other, and exist only to use up ids before the second reset.
            for (int i = 0; i < extra; i++) Box(new Vector3(10 + 3 * i, 0, 0), Vector3.One);
            Steps(1);
            EngineLoop.Reset();
            var a = Box(Vector3.Zero, Vector3.One);
            var b = Box(new Vector3(0, 2, 0), Vector3.One);
            // The step comes before the ids are read, because body may still be null until then.
            Steps(1);
            return new[] { a.body!.RigidBodyId, b.body!.RigidBodyId };
        }
        // Five extra bodies in the earlier world must not shift the ids of the two built after the
        // reset.
        Assert.Equal(Build(0), Build(5));
    }

    /// <summary>
    /// Expected speed for a push of 10 on a mass of 2. Force and Acceleration act over the step and
    /// so carry Dt; Force and Impulse are divided by mass. With a step of 0.02 s the rows give 0.1,
    /// 0.2, 5 and 10 m/s.
    /// </summary>
    public static TheoryData<ForceMode, float> LinearModes => new()
    {
        { ForceMode.Force, 10f / 2f * Dt },
        { ForceMode.Acceleration, 10f * Dt },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(LinearModes))]
    public void ForceAddedInFixedUpdateActsInThatStep(ForceMode mode, float expected)
    {
        var rb = FloatingBox(Vector3.One, 2f);
        rb.GameObject.AddComponent<Pusher>().Push = b => b.AddForce(new Vector3(10, 0, 0), mode);
        Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 1e-4f);
        // The position already reflects the new velocity, so the step integrates velocity first
        // and then moves the body by it. With the opposite order the body would still be at 0.
        Assert.Equal(expected * Dt, rb.Transform.Position.X, 1e-5f);
    }

    /// <summary>
    /// The same four rules for a torque of 4, with the inertia of 2 about y in the place of mass.
    /// </summary>
    public static TheoryData<ForceMode, float> AngularModes => new()
    {
        { ForceMode.Force, 4f / 2f * Dt },
        { ForceMode.Acceleration, 4f * Dt },
        { ForceMode.Impulse, 4f / 2f },
        { ForceMode.VelocityChange, 4f },
    };

    [Theory]
    [MemberData(nameof(AngularModes))]
    public void TorqueAddedInFixedUpdateActsInThatStep(ForceMode mode, float expected)
    {
        var rb = FloatingBox(Vector3.One, 1f);
        // Three different values make a mixed-up axis visible: dividing by the x or z inertia
        // would give 4 or 4 / 3 instead of 2.
        rb.InertiaTensor = new Vector3(1, 2, 3);
        rb.GameObject.AddComponent<Pusher>().Push = b => b.AddRelativeTorque(new Vector3(0, 4, 0), mode);
        Steps(1);
        Assert.Equal(expected, rb.AngularVelocity.Y, 1e-4f);
        Assert.Equal(0f, rb.AngularVelocity.X, 1e-6f);
    }

    [Fact]
    public void RelativeForceFollowsTheBodysAxes()
    {
        var rb = FloatingBox(Vector3.One, 1f);
        // A world-space force along z would show up in Velocity.Z, so the two checks below
        // separate the local from the world reading.
        rb.Transform.Rotation = Mathx.Euler(0, 90, 0);       // local forward is world right
        rb.GameObject.AddComponent<Pusher>().Push = b => b.AddRelativeForce(Vector3.UnitZ, ForceMode.VelocityChange);
        Steps(1);
        Assert.Equal(1f, rb.Velocity.X, 1e-4f);
        Assert.Equal(0f, rb.Velocity.Z, 1e-4f);
    }

    /// <summary>
    /// Spin about z is torque / inertia · Dt, where the torque is r × F and r runs from the centre
    /// of mass to the push point. For a centre at y = -0.5, r is (0, 0.5, 0) and F is (10, 0, 0),
    /// so the torque is -5 and the spin -5 / 3 · Dt.
    /// </summary>
    public static TheoryData<string, Vector3, float> CentreOfMassCases => new()
    {
        { "centre at the origin: no spin", Vector3.Zero, 0f },
        { "centre lowered half a metre", new Vector3(0, -0.5f, 0), -10f * 0.5f / 3f * Dt },
        { "centre raised half a metre", new Vector3(0, 0.5f, 0), 10f * 0.5f / 3f * Dt },
    };

    [Theory]
    [MemberData(nameof(CentreOfMassCases))]
    public void CentreOfMassOffsetChangesTheTorqueResponse(string name, Vector3 centre, float expectedSpinZ)
    {
        var rb = FloatingBox(Vector3.One, 1f);
        rb.CenterOfMass = centre;
        // Set by hand so that the inertia about z is the 3 used in the expected values.
        rb.InertiaTensor = new Vector3(1, 2, 3);
        // Push sideways at the object's origin.
        Assert.Equal(centre, rb.WorldCenterOfMass - rb.Transform.Position);
        rb.GameObject.AddComponent<Pusher>().Push = b => b.AddForceAtPosition(new Vector3(10, 0, 0), b.Transform.Position);
        Steps(1);
        Assert.True(MathF.Abs(rb.AngularVelocity.Z - expectedSpinZ) < 1e-4f, $"{name}: spin {rb.AngularVelocity.Z}");
        // The offset changes only the spin. The linear speed is force / mass · Dt in each case,
        // with a mass of 1.
        Assert.Equal(10f * Dt, rb.Velocity.X, 1e-4f);
    }

    [Fact]
    public void CentreOfMassDefaultsToTheCollidersAndExcludesTriggers()
    {
        var go = new GameObject("Car");
        go.AddComponent<BoxCollider>().Center = new Vector3(0, 1, 0);
        var sensor = go.AddComponent<SphereCollider>();
        sensor.Center = new Vector3(5, 0, 0);
        // If the sensor counted, its centre at x = 5 would pull the centre of mass sideways, away
        // from (0, 1, 0).
        sensor.IsTrigger = true;
        var rb = go.AddComponent<Rigidbody>();
        Assert.Equal(new Vector3(0, 1, 0), rb.CenterOfMass);
        // A reset computes the centre again from the colliders. The object stands at the origin,
        // so the world and local values agree.
        rb.ResetCenterOfMass();
        Assert.Equal(new Vector3(0, 1, 0), rb.WorldCenterOfMass);
    }

    [Fact]
    public void InertiaComesFromTheCollidersAndCanBeScaled()
    {
        // A mass of 12 cancels the 12 in the formula, which leaves plain sums of squares: 17, 20
        // and 5 for the sides 2, 1 and 4.
        var rb = FloatingBox(new Vector3(2, 1, 4), 12f);
        // Solid box: I = m / 12 · (b² + c²) per axis.
        var expected = new Vector3(1 + 16, 4 + 16, 4 + 1);
        Assert.True(Vector3.Distance(expected, rb.InertiaTensor) < 1e-3f, $"{rb.InertiaTensor}");

        // Doubling makes the inertia about z 10, so the torque of 10 below must give exactly 1
        // rad/s², or Dt after one step. This proves that the written tensor is used by the solver
        // and not merely stored.
        rb.InertiaTensor *= 2f;
        Assert.True(Vector3.Distance(expected * 2f, rb.InertiaTensor) < 2e-3f, $"{rb.InertiaTensor}");
        rb.GameObject.AddComponent<Pusher>().Push = b => b.AddTorque(new Vector3(0, 0, 10));
        Steps(1);
        Assert.Equal(10f / 10f * Dt, rb.AngularVelocity.Z, 1e-4f);

        // Drops the override and returns to the value computed from the colliders.
        rb.ResetInertiaTensor();
        Assert.True(Vector3.Distance(expected, rb.InertiaTensor) < 1e-3f);
    }

    /// <summary>
    /// Each step multiplies the speed by 1 - drag · Dt, and that factor stops at zero. Drag 1 gives
    /// 10 · 0.98 = 9.8, while drag 100 would give a factor of -1 and reverse the motion if it were
    /// not limited.
    /// </summary>
    public static TheoryData<string, float, float, float, float> DampingCases => new()
    {
        // name, drag, angular drag, expected speed, expected spin after one step from 10 m/s and 5 rad/s
        { "no drag", 0f, 0f, 10f, 5f },
        { "drag 1", 1f, 0f, 10f * (1f - Dt), 5f },
        { "angular drag 2", 0f, 2f, 10f, 5f * (1f - 2f * Dt) },
        { "drag beyond 1/dt stops", 100f, 100f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(DampingCases))]
    public void DragScalesVelocityOncePerStep(string name, float drag, float angularDrag, float speed, float spin)
    {
        var rb = FloatingBox(Vector3.One, 1f);
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 5, 0);
        Steps(1);
        Assert.True(MathF.Abs(rb.Velocity.X - speed) < 1e-4f, $"{name}: speed {rb.Velocity.X}");
        Assert.True(MathF.Abs(rb.AngularVelocity.Y - spin) < 1e-4f, $"{name}: spin {rb.AngularVelocity.Y}");
    }

    [Fact]
    public void SpinIsClampedToMaxAngularVelocity()
    {
        var rb = FloatingBox(Vector3.One, 1f);
        rb.AngularVelocity = new Vector3(0, 100, 0);
        Steps(1);
        // No limit is set here, so 7 rad/s is the default, and it has been applied by the end of
        // the step.
        Assert.Equal(7f, rb.AngularVelocity.Length(), 1e-3f);
    }

    [Fact]
    public void PointVelocityAddsTheSpin()
    {
        var rb = FloatingBox(Vector3.One, 1f);
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        // ω × r for r = (0, 0, 1): (2·1 − 0, 0 − 0, 0) = (2, 0, 0)
        Assert.Equal(new Vector3(3, 0, 0), rb.GetPointVelocity(new Vector3(0, 0, 1)));
    }

    [Fact]
    public void NonFiniteForcesAreDroppedWithOneLogLine()
    {
        var rb = FloatingBox(Vector3.One, 1f);
        rb.GameObject.AddComponent<Pusher>().Push = b =>
        {
            // Three of the four pushes are unusable, each in a different way: a NaN force, an
            // infinite torque, and a good force at a NaN point. The last one is valid and must
            // still act.
            b.AddForce(new Vector3(float.NaN, 0, 0));
            b.AddTorque(new Vector3(0, float.PositiveInfinity, 0));
            b.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0, 0));
            b.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        };
        Steps(5);
        // One valid velocity change of 1 in each of five steps adds up to 5, so a bad push does
        // not discard the good one beside it.
        Assert.Equal(5f, rb.Velocity.Z, 1e-4f);
        Assert.True(Mathx.IsFinite(rb.Transform.Position) && Mathx.IsFinite(rb.AngularVelocity));
        // The force along x was finite but its point was not, so the push is dropped whole and not
        // applied at the centre.
        Assert.Equal(0f, rb.Velocity.X);
        // Fifteen pushes are dropped over the five steps, but they leave a single line in the log.
        Assert.Single(Logs.Warnings, m => m.Contains("dropped a force"));
    }

    [Fact]
    public void WritingTheTransformMovesTheBodyAndKeepsItsVelocity()
    {
        var rb = FloatingBox(Vector3.One, 1f);
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(1);
        // Written between steps; the next step takes it as the new pose and then moves on from
        // there at the old velocity, hence 10 + Dt.
        rb.Transform.Position = new Vector3(10, 5, 0);
        Steps(1);
        Assert.True(Vector3.Distance(new Vector3(10 + Dt, 5, 0), rb.Transform.Position) < 1e-5f);
        Assert.Equal(1f, rb.Velocity.X, 1e-5f);
    }

    [Fact]
    public void TransformGivenNaNIsPutBack()
    {
        var rb = FloatingBox(Vector3.One, 1f);
        rb.Transform.Position = new Vector3(float.NaN, 0, 0);
        Steps(1);
        // The body returns to its last good position, the origin, instead of carrying NaN into the
        // simulation.
        Assert.Equal(Vector3.Zero, rb.Transform.Position);
        Assert.Contains(Logs.Warnings, m => m.Contains("non-finite pose"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TeleportKeepsOrZeroesVelocity(bool keep)
    {
        var rb = FloatingBox(Vector3.One, 1f);
        rb.Velocity = new Vector3(3, 0, 0);
        rb.AngularVelocity = new Vector3(0, 1, 0);
        // Pose and velocity are read back with no step in between, so a teleport takes effect at
        // once.
        rb.Teleport(new Vector3(0, 20, 0), Mathx.Euler(0, 45, 0), keep);
        Assert.Equal(new Vector3(0, 20, 0), rb.Transform.Position);
        Assert.Equal(keep ? 3f : 0f, rb.Velocity.X);
        Assert.Equal(keep ? 1f : 0f, rb.AngularVelocity.Y);
    }

    [Fact]
    public void KinematicBodyMovesOnlyWhereItIsSentAndPushesOthers()
    {
        var mover = Box(new Vector3(0, 0.5f, 0), Vector3.One, name: "Mover");
        mover.IsKinematic = true;
        var crate = Box(new Vector3(1.2f, 0.5f, 0), Vector3.One, name: "Crate");
        crate.UseGravity = false;
        // Neither a force nor a velocity may move a kinematic body, which is why its position is
        // compared exactly after the step.
        mover.AddForce(new Vector3(1000, 0, 0));
        mover.Velocity = new Vector3(5, 0, 0);
        Steps(1);
        Assert.Equal(new Vector3(0, 0.5f, 0), mover.Transform.Position);

        for (int i = 1; i <= 25; i++)
        {
            // The target is for the coming step, so each call is paired with one step and 25 moves
            // of 0.04 end at x = 1.
            mover.MovePosition(new Vector3(i * 0.04f, 0.5f, 0));   // 2 m/s
            Steps(1);
        }
        Assert.Equal(1f, mover.Transform.Position.X, 1e-3f);
        // The mover's face ends at 1.5, which would put the centre of a crate pushed cleanly at 2.
        // The lower limit leaves room for slight overlap in the contact.
        Assert.True(crate.Transform.Position.X > 1.9f, $"crate at {crate.Transform.Position.X}");

        mover.MoveRotation(Mathx.Euler(0, 30, 0));
        Steps(1);
        Assert.True(Mathx.Angle(mover.Transform.Rotation, Mathx.Euler(0, 30, 0)) < 0.1f);
    }

    [Fact]
    public void RemovingTheBodyLeavesItsCollidersStatic()
    {
        var pillar = Box(new Vector3(0, 0.5f, 0), Vector3.One, name: "Pillar");
        pillar.UseGravity = false;
        // Destroys only the component. The object and its collider remain, with the top at y = 1,
        // so a crate half a unit deep comes to rest at 1.5.
        EngineObject.DestroyImmediate(pillar);
        var crate = Box(new Vector3(0, 3, 0), Vector3.One, name: "Crate");
        Steps(100);
        Assert.Null(pillar.GameObject.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(1.5f, crate.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void NeverSleepingBodyStaysAwakeUntilPutToSleep()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var rb = Box(new Vector3(0, 0.5f, 0), Vector3.One);
        rb.NeverSleep = true;
        Steps(150);
        Assert.False(rb.IsSleeping());

        // NeverSleep stops a body from falling asleep by itself, but an explicit Sleep still works
        // and holds until something wakes it.
        rb.Sleep();
        Assert.True(rb.IsSleeping());
        Steps(100);
        Assert.True(rb.IsSleeping());

        rb.WakeUp();
        Assert.False(rb.IsSleeping());
        Steps(5);
        Assert.False(rb.IsSleeping());
    }

    [Fact]
    public void ForceWakesASleepingBodyAndActsInThatStep()
    {
        var rb = FloatingBox(Vector3.One, 1f);
        // FixedUpdate on the object still runs while the body sleeps, and that is how the Pusher
        // added below can wake it.
        rb.Sleep();
        Steps(3);
        Assert.True(rb.IsSleeping());
        rb.GameObject.AddComponent<Pusher>().Push = b => b.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        Steps(1);
        Assert.False(rb.IsSleeping());
        Assert.Equal(1f, rb.Velocity.X, 1e-4f);
        // The waking step is a full step: the body already moves by its new velocity and does not
        // lose a step to waking up.
        Assert.Equal(Dt, rb.Transform.Position.X, 1e-5f);
    }

    [Fact]
    public void ChildCollidersJoinTheBodyAsOneCompound()
    {
        var car = new GameObject("Car");
        var rb = car.AddComponent<Rigidbody>();
        var left = new GameObject("Left");
        left.Transform.SetParent(car.Transform);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent<BoxCollider>();
        var right = new GameObject("Right");
        right.Transform.SetParent(car.Transform);
        right.Transform.LocalPosition = new Vector3(3, 0, 0);
        right.AddComponent<BoxCollider>();

        Assert.Same(rb, left.GetComponent<Collider>()!.AttachedRigidbody);
        // Two equal cubes at x = -1 and x = 3 average to 1. The colliders were added after the
        // body, so the centre follows later changes.
        Assert.Equal(new Vector3(1, 0, 0), rb.CenterOfMass);

        // The floor's top is at -4.5, so cubes half a unit deep rest at -4.
        StaticBox(new Vector3(0, -5, 0), new Vector3(20, 1, 20));
        Steps(100);
        // Both cubes rest on the floor: the pair fell as one body.
        Assert.Equal(-4f, left.Transform.Position.Y, 0.02f);
        Assert.Equal(-4f, right.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void ScaledObjectScalesItsColliders()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var rb = Box(new Vector3(0, 3, 0), Vector3.One);
        // The scale is applied after collider and body exist. Doubling the height makes the half
        // height 1, so the box rests at y = 1 rather than 0.5.
        rb.Transform.LocalScale = new Vector3(1, 2, 1);
        Steps(100);
        Assert.Equal(1f, rb.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void InstantiatedCopyGetsItsOwnBody()
    {
        var original = FloatingBox(Vector3.One, 1f);
        original.UseGravity = true;
        var copy = EngineObject.Instantiate(original.GameObject).GetComponent<Rigidbody>()!;
        copy.Transform.Position = new Vector3(5, 0, 0);
        // Changed on the copy alone. The original must still fall while the copy hangs exactly
        // where it was put, which fails if the two share a body.
        copy.UseGravity = false;
        Steps(10);
        Assert.True(original.Transform.Position.Y < -0.1f);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Equal(1f, copy.Mass);
    }

    /// <summary>
    /// Zero, negative and NaN are covered separately because a plain "not above zero" comparison
    /// written as mass &lt;= 0 is false for NaN. A refused value leaves the old mass of 2 in place
    /// and logs an error.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void BadMassIsRefused(float mass)
    {
        var rb = FloatingBox(Vector3.One, 2f);
        rb.Mass = mass;
        Assert.Equal(2f, rb.Mass);
        Assert.Contains(Logs.Errors, m => m.Contains("mass"));
    }
}
