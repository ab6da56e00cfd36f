namespace Ridgerunner.Race;

/// <summary>
/// What a running race tells the player's input and camera: that a race controller runs this scene, which car is
/// the player's, and every change of the race state. The race controller opens the link when it sets the race up,
/// announces each state through it and closes it when its scene ends; the input and the camera only listen.
/// Without an open link (a test drive, the garage) they work on their own, as they would outside a race.
/// </summary>
public static class RaceLink
{
    private static Component? controller;
    private static GameObject? playerVehicle;
    private static GameStateChangedHandler? listeners;

    static RaceLink()
    {
        EngineLoop.Resetting += Forget;
    }

    /// <summary>True while a live race controller has opened the link.</summary>
    public static bool HasController => controller.Alive();

    /// <summary>The player's car of the running race, or null.</summary>
    public static GameObject? PlayerVehicle => HasController && playerVehicle.Alive() ? playerVehicle : null;

    /// <summary>Listeners of the race state, called in the order they were added.</summary>
    public static event GameStateChangedHandler? GameStateChangedHandler
    {
        add => listeners += value;
        remove => listeners -= value;
    }

    /// <summary>The race controller starts a race in its scene; earlier listeners belonged to an earlier scene and go.</summary>
    public static void Open(Component raceController, GameObject? player)
    {
        if (raceController is null)
        {
            Log.Error("RaceLink.Open without a race controller; the link stays closed");
            return;
        }
        controller = raceController;
        playerVehicle = player;
        listeners = null;
    }

    /// <summary>The player's car changed (a new car after the set-up).</summary>
    public static void SetPlayerVehicle(GameObject? player) => playerVehicle = player;

    /// <summary>Ends the link of this controller (its scene unloads); other controllers' links are left alone.</summary>
    public static void Close(Component raceController)
    {
        if (!ReferenceEquals(controller, raceController)) return;
        Forget();
    }

    /// <summary>Tells every listener the race's new state. A failing listener is logged and the others still hear it.</summary>
    public static void Announce(GameState state)
    {
        var list = listeners;
        if (list is null) return;
        foreach (var d in list.GetInvocationList())
        {
            try { ((GameStateChangedHandler)d)(state); }
            catch (CallbackException) { throw; }
            catch (Exception e)
            {
                Log.Error($"Race state listener failed on {state}: {e}");
                if (EngineLoop.RethrowExceptions) throw;
            }
        }
    }

    private static void Forget()
    {
        controller = null;
        playerVehicle = null;
        listeners = null;
    }
}
