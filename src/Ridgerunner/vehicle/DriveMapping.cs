namespace Ridgerunner.Vehicle;

/// <summary>The drive outputs that the per-frame drive mapping keeps between frames.</summary>
public struct DriveState
{
    public float Throttle;
    public float ThrottleSign;
    public float Brake;
    public bool car_stopped;
    public float backward;

    public static DriveState Initial => new() { car_stopped = true };
}

/// <summary>
/// Turns the racer's pedal into engine throttle, gear-selection sign and wheel brake, once per frame.
/// A car that has not accelerated since it was reset or braked holds itself with the full brake; the first positive
/// pedal releases it. Reverse engages after 0.1 s of pressing in reverse gear and drives against the holding brake.
/// </summary>
public static class DriveMapping
{
    public const float ReverseDelay = 0.1f;

    /// <param name="pedal">−1..1; only the sign of a negative pedal matters.</param>
    /// <param name="gear">The powertrain's gear: 0 reverse, 1 neutral, 2+ forward.</param>
    /// <param name="brakeOnSteer">The brake-on-steer assist's request of the last step; while it brakes, gas is cut.</param>
    /// <param name="dt">Frame time.</param>
    public static void Normal(ref DriveState s, float pedal, int gear, float brakeOnSteer, float dt)
    {
        if (pedal > 0f)
        {
            if (brakeOnSteer > 0f)
            {
                s.Throttle = 0f;
                s.ThrottleSign = -1f;
            }
            else
            {
                s.Throttle = pedal;
                s.ThrottleSign = 1f;
            }
            s.car_stopped = false;
        }
        else if (pedal == 0f)
        {
            s.Throttle = 0f;
            s.ThrottleSign = 0f;
        }
        else if (gear >= 1)
        {
            s.backward = 0f;
            s.Throttle = 0f;
            s.ThrottleSign = -1f;
            s.car_stopped = true;
        }
        else if (s.backward < ReverseDelay)
        {
            s.backward += dt;
            s.car_stopped = true;
        }
        else
        {
            s.Throttle = -1f;
            s.ThrottleSign = -1f;
        }
        s.Brake = s.car_stopped ? 1f : 0f;
    }

    /// <summary>While the race is over for the car: a light brake in forward gears, the full brake in reverse.</summary>
    public static void Stopping(ref DriveState s, int gear)
    {
        if (gear != 0)
        {
            s.backward = 0f;
            s.Throttle = 0f;
            s.ThrottleSign = -1f;
            s.Brake = 0.25f;
        }
        else s.Brake = 1f;
        s.car_stopped = true;
    }
}

/// <summary>
/// The steering ramp of one physics step: towards the goal at the steering rate while steering further into the
/// current side, at the centring rate when returning or changing side; it never passes the goal.
/// </summary>
public static class SteeringRamp
{
    public static float Step(float actual, float goal, float steeringSpeed, float centeringSpeed, float dt)
    {
        float s = Mathx.Sign(goal - actual);
        float rate = goal != 0f && Mathx.Sign(goal) == Mathx.Sign(actual) ? steeringSpeed : centeringSpeed;
        float next = Mathx.Clamp(actual + s * dt * rate, -1f, 1f);
        if (Mathx.Sign(goal - next) != s) next = goal;
        return next;
    }
}
