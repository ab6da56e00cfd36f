using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Race;

/// <summary>
/// The racer on a car's root object and the only way into the car's controller during a race: pedal, steering and
/// handbrake requests go through here, and the rescue puts a stuck or lost car back on course. A request that is
/// not a number is logged and taken as 0, so nothing the input hands over can put NaN into the car.
/// </summary>
public partial class Driver : Component
{
    private CarControl? carController;
    private bool warnedNoCar, warnedBadValue, warnedNoGround;

    /// <summary>The car this racer drives: the car controller on the same object.</summary>
    public CarControl? CarController
    {
        get
        {
            if (!carController.Alive()) carController = IsAlive ? GetComponent<CarControl>() : null;
            return carController;
        }
    }

    // ---- driving inputs ----

    /// <summary>
    /// Pedal request −1..1. A positive or zero request goes to the car at once; a brake request eases in at one
    /// unit per second from 0 and follows at once when it becomes less strong than the ramp.
    /// </summary>
    public void Throttle(float direction)
    {
        var car = Car();
        if (car is null) return;
        direction = Checked(direction, "throttle");
        if (direction >= 0f)
        {
            _brake_ = 0f;
            car.ActualThrottle = direction;
            return;
        }
        float value = MathF.Max(direction, _brake_ - Time.DeltaTime);
        _brake_ = value;
        car.ActualThrottle = value;
    }

    /// <summary>Steering request; negative steers left. The car bounds it to −1..1.</summary>
    public void Steer(float direction)
    {
        var car = Car();
        if (car is null) return;
        car.SteerRatioGoal = Checked(direction, "steering");
    }

    /// <summary>Handbrake 0..1 for every wheel.</summary>
    public void HandBrake(float state)
    {
        var car = Car();
        if (car is null) return;
        car.Handbrake = Checked(state, "handbrake");
    }

    // ---- rescue ----

    /// <summary>
    /// The rescue button: a press puts the car back on course, the release does nothing, so one tap is one rescue
    /// (a second rescue at release would turn a car without a previous checkpoint round by half a turn).
    /// </summary>
    public void Rescue(bool pressed)
    {
        if (pressed) Rescue();
    }

    /// <summary>Stops the racer: it may no longer drive and the car brakes to a standstill.</summary>
    public void ForceStop()
    {
        drive = false;
        if (Car() is { } car) car.force_stop = true;
    }

    /// <summary>How strongly the car brakes the inner wheels while steering (0.66 for computer drivers).</summary>
    public void SetBoS(float value)
    {
        if (Car() is { } car) car.brakeOnSteer = Checked(value, "brake-on-steer");
    }

    /// <summary>
    /// Puts the car back on course, level and 2 m above the ground: on the segment from <see cref="prevTarget"/> to
    /// <see cref="Target"/> facing the target, or, without a previous checkpoint, where it is, turned a quarter turn
    /// clockwise seen from above. Then the car is reset (inputs cleared, motion cancelled).
    /// </summary>
    public void Rescue()
    {
        var car = Car();
        var t = Transform;
        Vector3 pos = t.Position;
        float yaw;
        if (prevTarget.Alive() && Target.Alive() && SegmentPlacement(pos, out var placed, out float facing))
        {
            pos = placed;
            yaw = facing;
        }
        else
        {
            Vector3 f = t.Forward;
            yaw = Mathx.Angle(f, Mathx.Forward) * Mathx.Sign(Vector3.Dot(f, Mathx.Right)) + 90f;
        }
        Place(pos, yaw, car);
    }

    /// <summary>
    /// Puts the car at <paramref name="pos"/> (x and z; level, 2 m above the ground) facing along
    /// <paramref name="heading"/> seen from above, at rest: the computer drivers' way back onto their course.
    /// </summary>
    public void PlaceAt(Vector3 pos, Vector3 heading)
    {
        var u = new Vector3(heading.X, 0f, heading.Z);
        if (!(u.LengthSquared() > 1E-6f)) u = new Vector3(Transform.Forward.X, 0f, Transform.Forward.Z);
        float yaw = u.LengthSquared() > 1E-6f ? Mathx.Angle(u, Mathx.Forward) * Mathx.Sign(Vector3.Dot(u, Mathx.Right)) : 0f;
        Place(pos, yaw, Car());
    }

    private void Place(Vector3 pos, float yaw, CarControl? car)
    {
        float h = GroundHeight(pos);
        pos = new Vector3(pos.X, h + 2f, pos.Z);
        var rotation = Mathx.Euler(0f, yaw, 0f);
        var body = GetComponent<Rigidbody>();
        if (body is not null) body.Teleport(pos, rotation, keepVelocity: false);
        else Transform.SetPositionAndRotation(pos, rotation);
        car?.reset();
    }

    /// <summary>
    /// The spot on the line through the previous checkpoint and the target nearest to the car (0.8 of the segment
    /// when the car is past the target), and the heading towards the target seen from above.
    /// </summary>
    private bool SegmentPlacement(Vector3 carPos, out Vector3 placed, out float yaw)
    {
        Vector3 from = prevTarget!.Position, to = Target!.Position;
        Vector3 seg = to - from;
        float len = seg.Length();
        placed = carPos;
        yaw = 0f;
        if (!(len > 1E-3f)) return false;
        Vector3 dir = seg / len;
        float a = Vector3.Dot(dir, carPos - from);
        if (a > len) a = 0.8f * len;
        placed = from + dir * a;
        // The heading is taken level: a target higher or lower than the car must not tilt the yaw.
        var u = new Vector3(to.X - placed.X, 0f, to.Z - placed.Z);
        if (u.LengthSquared() < 1E-6f) u = new Vector3(dir.X, 0f, dir.Z);
        if (u.LengthSquared() < 1E-6f) u = new Vector3(Transform.Forward.X, 0f, Transform.Forward.Z);
        yaw = Mathx.Angle(u, Mathx.Forward) * Mathx.Sign(Vector3.Dot(u, Mathx.Right));
        return true;
    }

    /// <summary>The race world's terrain height, else the ground found straight below, else the car's own height.</summary>
    private float GroundHeight(Vector3 p)
    {
        if (TerrainManager.Instance is { } world) return world.GetHeight(p.X, p.Z);
        int mask = Layers.GetMask("Terrain", "Default");
        if (Physics.Raycast(new Vector3(p.X, p.Y + 500f, p.Z), Mathx.Down, out var hit, 2000f, mask, QueryTriggerInteraction.Ignore))
            return hit.Point.Y;
        if (!warnedNoGround)
        {
            warnedNoGround = true;
            Log.Warning($"Driver on '{Name}': no race world and no ground below the car; the rescue lifts it where it is");
        }
        return p.Y - 2f;
    }

    // ---- helpers ----

    private CarControl? Car()
    {
        var car = CarController;
        if (car is null && !warnedNoCar)
        {
            warnedNoCar = true;
            Log.Error($"Driver on '{(IsAlive ? Name : "(destroyed)")}' has no car controller; its inputs go nowhere");
        }
        return car;
    }

    private float Checked(float value, string what)
    {
        if (float.IsFinite(value)) return value;
        if (!warnedBadValue)
        {
            warnedBadValue = true;
            Log.Error($"Driver on '{Name}': ignored a {what} request of {value}; 0 is used");
        }
        return 0f;
    }
}
