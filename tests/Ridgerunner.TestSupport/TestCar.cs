using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;

namespace Ridgerunner.TestSupport;

/// <summary>A car for the controls and camera tests: the X-Revo template with a racer, on flat generated ground or in empty space.</summary>
public sealed class TestCar
{
    public const string Template = "Vehicles/X-Revo";

    public GameObject Root { get; }
    public CarControl Car { get; }
    public Rigidbody Body { get; }
    public Driver Driver { get; }

    private TestCar(GameObject root)
    {
        Root = root;
        Car = root.GetComponent<CarControl>()!;
        Body = root.GetComponent<Rigidbody>()!;
        Driver = root.GetComponent<Driver>() ?? root.AddComponent<Driver>();
    }

    /// <summary>The car at <paramref name="position"/> (its height above the ground when there is ground).</summary>
    public static TestCar Spawn(Vector3 position, bool ground)
    {
        if (ground && GameObject.Find("Terrain") is null) TestGrounds.Spawn(TestGrounds.Flat(height: 0f), new Vector3(-256f, 0f, -256f));
        var root = FromTemplate(Template);
        root.Transform.Position = position;
        // The player's racer, as a race gives the player's car; outside a race it is a plain racer.
        root.AddComponent<DriverPlayer>();
        return new TestCar(root);
    }

    /// <summary>A car made from one of the game's car templates ("Vehicles/X-Revo"), as the race makes it.</summary>
    public static GameObject FromTemplate(string path)
    {
        CarTemplates.RegisterAll();
        return Templates.Instantiate(path) ?? throw new InvalidOperationException("no template " + path);
    }

    /// <summary>Takes the wheels off their own physics and says whether they touch the ground (flight and landing on cue).</summary>
    public void SetWheelsOnGround(bool onGround)
    {
        foreach (var w in Root.GetComponentsInChildren<WheelPhysics>(includeInactive: true))
        {
            w.Enabled = false;
            w.onGround = onGround;
        }
    }

    /// <summary>Floats the car: no gravity, a fixed velocity kept up every physics step by <see cref="Cruise"/>.</summary>
    public Cruise Float(Vector3 velocity)
    {
        Body.UseGravity = false;
        var c = Root.GetComponent<Cruise>() ?? Root.AddComponent<Cruise>();
        c.Velocity = velocity;
        return c;
    }

    /// <summary>Holds a body at a set velocity, whatever the drag and assists do.</summary>
    public sealed class Cruise : Component
    {
        public Vector3 Velocity;
        private Rigidbody? body;

        protected override void FixedUpdate()
        {
            body ??= GetComponent<Rigidbody>();
            if (body is not null) body.Velocity = Velocity;
        }
    }
}
