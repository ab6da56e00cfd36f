using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Tests.Race.Modes;

/// <summary>Helpers for the modes' tests: cars driven through the real trigger volumes, the mode of the race.</summary>
public static class ModeRig
{
    /// <summary>
    /// Puts the car <paramref name="before"/> metres in front of <paramref name="trigger"/> (on its forward line)
    /// moving through it at <paramref name="speed"/>, then ticks until it is well past.
    /// </summary>
    public static void DriveThrough(RaceHarness h, Driver car, Transform trigger, float before = 8f, float speed = 20f, float seconds = 1f)
    {
        Launch(car, trigger, before, speed);
        h.RunSeconds(seconds);
        Park(car);
    }

    public static void Launch(Driver car, Transform trigger, float before = 8f, float speed = 20f)
    {
        var f = trigger.Forward;
        f = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        var p = trigger.Position - f * before + new Vector3(0f, 1.2f, 0f);
        var body = car.GetComponent<Rigidbody>()!;
        body.Teleport(p, Mathx.LookRotation(f), keepVelocity: false);
        body.Velocity = f * speed;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Lifts the car well away from every trigger and holds it there.</summary>
    public static void Park(Driver car)
    {
        var body = car.GetComponent<Rigidbody>()!;
        int i = int.Parse(car.Name, System.Globalization.CultureInfo.InvariantCulture);
        body.Teleport(new Vector3(-200f + 12f * i, 400f, -240f), Quaternion.Identity, keepVelocity: false);
        body.Velocity = Vector3.Zero;
    }

    /// <summary>Parks every car (so nothing drifts into a trigger by itself).</summary>
    public static void ParkAll(RaceHarness h)
    {
        foreach (var c in h.Cars)
        {
            Park(c);
            c.GetComponent<Rigidbody>()!.IsKinematic = true;
        }
    }

    public static void Free(Driver car) => car.GetComponent<Rigidbody>()!.IsKinematic = false;

    public static T Mode<T>(RaceHarness h) where T : Component =>
        h.Race.GetComponent<T>() ?? throw new InvalidOperationException("the race has no " + typeof(T).Name);

    /// <summary>A dynamic box named <paramref name="name"/> sent through a trigger.</summary>
    public static GameObject Crate(string name)
    {
        var go = new GameObject(name);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 1f);
        go.AddComponent<Rigidbody>();
        return go;
    }
}
