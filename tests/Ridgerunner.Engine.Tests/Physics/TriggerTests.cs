using System.Numerics;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Engine.Tests.Physics;

public class TriggerTests : PhysicsTest
{
    private static readonly List<string> Calls = new();

    public TriggerTests() { Calls.Clear(); }

    /// <summary>Writes "receiver kind other" for every trigger report; optionally reacts to Enter.</summary>
    private sealed class TriggerLog : Component, ITriggerHandler
    {
        public Action<TriggerLog, Collider>? OnEnter;
        public void OnTriggerEnter(Collider other)
        {
            Calls.Add($"{Name} Enter {other.Name}");
            OnEnter?.Invoke(this, other);
        }
        public void OnTriggerStay(Collider other) => Calls.Add($"{Name} Stay {other.Name}");
        public void OnTriggerExit(Collider other) => Calls.Add($"{Name} Exit {other.Name}");
    }

    private static BoxCollider Gate(Vector3 position, string name = "Gate")
    {
        var gate = StaticBox(position, new Vector3(4, 4, 1), name);
        gate.IsTrigger = true;
        gate.GameObject.AddComponent<TriggerLog>();
        return gate;
    }

    /// <summary>A car gliding along +z at 10 m/s without gravity.</summary>
    private static Rigidbody Car(string name, float x = 0f, float z = -5f)
    {
        var car = Box(new Vector3(x, 0, z), new Vector3(1, 1, 2), 1000f, name);
        car.UseGravity = false;
        car.Velocity = new Vector3(0, 0, 10);
        car.GameObject.AddComponent<TriggerLog>();
        return car;
    }

    private static List<string> Of(string receiver) => Calls.Where(c => c.StartsWith(receiver + " ")).ToList();

    [Fact]
    public void CarDrivingThroughAGateEntersStaysAndExitsOnBothSides()
    {
        Gate(Vector3.Zero);
        Car("0");
        Steps(100);

        foreach (var (receiver, other) in new[] { ("Gate", "0"), ("0", "Gate") })
        {
            var calls = Of(receiver);
            Assert.Equal($"{receiver} Enter {other}", calls[0]);
            Assert.Equal($"{receiver} Exit {other}", calls[^1]);
            Assert.InRange(calls.Count, 13, 17);                 // 3 m of overlap at 0.2 m per step
            Assert.All(calls.Skip(1).SkipLast(1), c => Assert.Equal($"{receiver} Stay {other}", c));
        }
        Assert.True(Calls.IndexOf("Gate Enter 0") < Calls.IndexOf("0 Enter Gate"), "the trigger hears first");
    }

    private sealed class Faulty : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new FormatException("not a racer: " + other.Name);
    }

    [Fact]
    public void HandlerThatThrowsIsLoggedAndTheOthersStillHear()
    {
        EngineLoop.RethrowExceptions = false;
        var gate = Gate(Vector3.Zero);
        gate.GameObject.AddComponent<Faulty>();
        Car("0");
        Steps(100);
        Assert.Contains(Logs.Errors, m => m.Contains("OnTriggerEnter") && m.Contains("not a racer: 0"));
        Assert.Contains("Gate Enter 0", Calls);
        Assert.Contains("0 Enter Gate", Calls);
        Assert.Equal("Gate Exit 0", Of("Gate")[^1]);
    }

    [Fact]
    public void TriggersDoNotPushAndNeedARigidbody()
    {
        Gate(Vector3.Zero);
        StaticBox(new Vector3(2.2f, 0, 0), Vector3.One, "Scenery");   // inside the gate, off the car's path
        var car = Car("0");
        Steps(100);
        Assert.Equal(10f, car.Velocity.Z, 1e-3f);
        Assert.DoesNotContain(Calls, c => c.Contains("Scenery"));
    }

    [Fact]
    public void GateSwitchedOffInItsOwnCallbackRaisesNothingStale()
    {
        var gate = Gate(Vector3.Zero);
        gate.GetComponent<TriggerLog>()!.OnEnter = (_, _) => gate.Enabled = false;
        Car("0", x: -0.8f);
        Car("1", x: 0.8f);                                   // enters in the very same step
        Steps(100);

        Assert.Equal(new[] { "Gate Enter 0" }, Calls);
    }

    [Fact]
    public void GateMovedInItsOwnCallbackReportsOnlyWhereItNowIs()
    {
        // The gate-hunter pattern: switch the collider off, move the gate, switch it on again.
        var gate = Gate(Vector3.Zero);
        var moves = 0;
        gate.GetComponent<TriggerLog>()!.OnEnter = (_, _) =>
        {
            if (moves++ > 0) return;
            gate.Enabled = false;
            gate.Transform.Position = new Vector3(20, 0, 8);
            gate.Enabled = true;
        };
        Car("0", x: 0f);
        Car("1", x: 20f, z: -20f);                           // reaches the gate's new spot later
        Steps(150);

        Assert.Equal("Gate Enter 0", Calls[0]);
        Assert.DoesNotContain(Calls, c => c is "Gate Stay 0" or "Gate Exit 0" or "0 Stay Gate" or "0 Exit Gate");
        Assert.Contains("Gate Enter 1", Calls);
        Assert.Equal("Gate Exit 1", Of("Gate")[^1]);
    }

    [Fact]
    public void ReenabledGateOverACarEntersAgain()
    {
        var gate = Gate(Vector3.Zero);
        var car = Car("0");
        car.Velocity = Vector3.Zero;
        car.Transform.Position = Vector3.Zero;
        car.NeverSleep = true;
        Steps(3);
        gate.Enabled = false;
        Steps(3);
        gate.Enabled = true;
        Steps(3);
        Assert.Equal(2, Calls.Count(c => c == "Gate Enter 0"));
        Assert.DoesNotContain("Gate Exit 0", Calls);
    }

    [Fact]
    public void SleepingCarInsideATriggerDoesNotLeaveIt()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        var water = StaticBox(new Vector3(0, 0.5f, 0), new Vector3(4, 2, 4), "Water");
        water.IsTrigger = true;
        water.GameObject.AddComponent<TriggerLog>();
        var car = Box(new Vector3(0, 0.5f, 0), Vector3.One, name: "0");
        Steps(200);
        Assert.True(car.IsSleeping());
        int before = Calls.Count;
        Steps(50);
        Assert.Equal(before, Calls.Count);
        Assert.DoesNotContain("Water Exit 0", Calls);
        Assert.Contains("Water Enter 0", Calls);
    }
}
