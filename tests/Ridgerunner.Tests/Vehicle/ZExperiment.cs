/*
 * Settles a car on a 12° slope for 5.2 seconds, then prints its speed and sleep state over 30
 * short runs. It asserts nothing; the printed trace is the result.
 */
using System.Numerics;
using Xunit.Abstractions;
namespace Ridgerunner.Tests.Vehicle;
public class ZExperiment : VehicleTestBase
{
    private readonly ITestOutputHelper o;
    public ZExperiment(ITestOutputHelper o) { this.o = o; }
    [Theory]
    [InlineData("Vehicles/X-Revo", 12f)]
    public void Slope(string path, float deg)
    {
        var rig = new DriveRig(path, TestGrounds.Slope(deg), new Vector3(128, 0.6f, 128));
        rig.Run(5.2f);
        // Subscribed after the settling run, so only later wake-ups are printed, each with part of
        // its call stack.
        Ridgerunner.Engine.Physics.PhysicsWorld.Instance.Jitter.IslandActivated += isl => o.WriteLine("ACTIVATED " + Environment.StackTrace.Split('\n').Skip(2).Take(8).Aggregate((a,b)=>a+"\n"+b));
        for (int i = 0; i < 30; i++) { rig.Run(1/60f); o.WriteLine($"t={rig.Time:0.000} v={rig.Body.Velocity} sleep={rig.Car.sleeping} fst={rig.Car.fakeStopTime:0.00} asleep={rig.Body.IsSleeping()} ts={rig.Car.ThrottleSign}"); }
    }
}
