namespace Ridgerunner.Tools;

/// <summary>
/// Drives the player's car with the computer driver's own per-frame math (spline driving, free driving, paths and
/// avoidance), for tests and benchmarks that run whole races without a person. It writes only through the player
/// racer's pedals and steering, like the input does, and switches the race's input manager off for the run so the
/// keys and pads cannot overwrite it. The player's racer keeps its own race time, progress and claims.
/// </summary>
public static class PlayerAutopilot
{
    /// <summary>Name of the object that carries the autopilot's driver.</summary>
    public const string ObjectName = "PlayerAutopilot";

    /// <summary>
    /// Puts the player's car of the running race on the autopilot at skill <paramref name="level"/> (0..6). Call it
    /// after the race scene is loaded and before its first frame, so it hears the start like the racers do. Answers
    /// the driver, or none (with a log line) when no race with a player runs.
    /// </summary>
    public static DriverAI? Attach(float level = 6f)
    {
        var race = GameLogic.Instance;
        var player = race?.PlayerVehicle;
        if (race is null || player is null)
        {
            Log.Error("PlayerAutopilot: no race with a player is running; nothing to drive");
            return null;
        }
        if (InputManager.Instance is { } input) input.Enabled = false;
        var holder = new GameObject(ObjectName);
        var pilot = holder.AddComponent<DriverAI>();
        pilot.Pilot(player);
        pilot.baseLevel = level;
        pilot.SetLevel(level);
        foreach (var other in race.vehicles)
            if (other.Alive() && other != player) pilot.AddOpponent(other.Transform);
        return pilot;
    }

    /// <summary>Gives the car back to the input manager.</summary>
    public static void Detach(DriverAI? pilot)
    {
        if (pilot.Alive()) EngineObject.Destroy(pilot!.GameObject);
        if (InputManager.Instance is { } input) input.Enabled = true;
    }
}
