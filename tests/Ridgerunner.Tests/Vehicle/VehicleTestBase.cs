using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Vehicle;

/// <summary>
/// Every vehicle test starts from a fresh engine (no scenes, objects, physics world or templates) with an in-memory
/// settings store, exceptions from behaviours failing the test, and the log captured.
/// </summary>
public abstract class VehicleTestBase : GameTest
{
    protected const float Dt = Time.DefaultFixedDeltaTime;

    protected VehicleTestBase() { }


    /// <summary>A wheel component on its own object, awake but not started: a fixture for the tyre and slip rules.</summary>
    protected static WheelPhysics BareWheel(string name = "Wheel")
    {
        var go = new GameObject(name);
        return go.AddComponent<WheelPhysics>();
    }

    /// <summary>Builds an object inactive, lets the caller set its components up, then activates it (Awake sees the values).</summary>
    protected static GameObject Dormant(string name, Action<GameObject> setUp)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        setUp(go);
        go.SetActive(true);
        return go;
    }
}
