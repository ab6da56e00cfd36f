/*
 * Checks that Sleep holds a body still until something wakes it, and that it leaves touching
 * bodies alone. Place builds a heavy box over a floor in a named pose, and the tests then call
 * Sleep and step the engine while watching IsSleeping. The pose and waker strings select branches,
 * so each must match its row in the test data.
 */
using System.Numerics;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Engine.Tests.Physics;

/// <summary>A body the game puts to sleep stays asleep until a touch, a force or velocity, or a wake-up.</summary>
public class SleepTests : PhysicsTest
{
    /// <summary>A body in mid-air (what a car on ray wheels is to the physics), resting on the ground, or two shapes.</summary>
    public static TheoryData<string> Poses => new() { "in the air", "on the ground", "compound in the air" };

    private static Rigidbody Place(string pose)
    {
        // The floor's top is at y = 0, so a centre at 0.5 rests on it, while 3 leaves the box
        // hanging with gravity on.
        var rb = Box(new Vector3(0f, pose == "on the ground" ? 0.5f : 3f, 0f), Vector3.One, 100f);
        StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "Floor");
        if (pose.StartsWith("compound", StringComparison.Ordinal))
        {
            var top = new GameObject("Top");
            top.Transform.SetParent(rb.Transform, false);
            top.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
            top.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        }
        // Rules out falling asleep unaided, so sleep in these tests comes from the explicit call.
        rb.NeverSleep = true;
        return rb;
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void ABodyPutToSleepStaysAsleepWhereItIsForAsLongAsNothingWakesIt(string pose)
    {
        var rb = Place(pose);
        // On the ground the box gets time to settle; in the air it is already falling when put to
        // sleep.
        Steps(pose == "on the ground" ? 50 : 3);
        var at = rb.Transform.Position;
        rb.Sleep();
        for (int i = 0; i < 500; i++)
        {
            Steps(1);
            Assert.True(rb.IsSleeping(), $"woke after {i + 1} steps");
        }
        Assert.Equal(at, rb.Transform.Position);
        // Sleep clears the falling speed too.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    public static TheoryData<string> Wakers => new() { "force", "velocity", "angular velocity", "wake-up", "crate dropped on it" };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void ASleepingBodyWakesForATouchAForceAVelocityOrAWakeUp(string waker)
    {
        var rb = Place("in the air");
        rb.Sleep();
        Steps(20);
        Assert.True(rb.IsSleeping());
        switch (waker)
        {
            case "force": rb.AddForce(new Vector3(0f, 0f, 500f), ForceMode.Impulse); break;
            case "velocity": rb.Velocity = new Vector3(1f, 0f, 0f); break;
            case "angular velocity": rb.AngularVelocity = new Vector3(0f, 1f, 0f); break;
            case "wake-up": rb.WakeUp(); break;
            // The crate's bottom starts at 3.95, above the sleeper's top at 3.5, so it must fall
            // before it touches.
            default: Box(new Vector3(0f, 4.2f, 0f), new Vector3(0.5f, 0.5f, 0.5f), 5f, "Crate"); break;
        }
        Assert.True(EngineLoopSteps(60, () => !rb.IsSleeping()), $"{waker} did not wake the body");
        Steps(10);
        // The body slept at y = 3 without having fallen, so a lower height proves that gravity
        // acts again.
        Assert.True(rb.Transform.Position.Y < 2.99f, "awake, it falls again");
    }

    [Fact]
    public void SleepLeavesAMovingBodyThatTouchesItMoving()
    {
        var below = Place("on the ground");
        var slider = Box(new Vector3(0f, 1.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), 1f, "Slider");
        slider.NeverSleep = true;
        Steps(30);
        slider.Velocity = new Vector3(2f, 0f, 0f);
        // The slider is already moving on top when the box below is put to sleep; contact must not
        // stop it.
        below.Sleep();
        Steps(5);
        Assert.True(slider.Velocity.X > 1f, $"the slider was stopped ({slider.Velocity.X:0.00} m/s)");
        Assert.False(slider.IsSleeping());
    }

    private static bool EngineLoopSteps(int max, Func<bool> done)
    {
        // Tests before stepping, so a waker that acts at once costs no step, and once more after
        // the last step.
        for (int i = 0; i < max; i++)
        {
            if (done()) return true;
            Steps(1);
        }
        return done();
    }
}
