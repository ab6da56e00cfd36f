namespace Ridgerunner.Race;

/// <summary>The announcer lines; the value selects the line inside the voice-over event.</summary>
public enum eVoices
{
    Three = 0, Two = 1, One = 2, Go = 3, You_Win = 4, Second = 5, Third = 6, Fourth = 7, Fifth = 8, Sixth = 9,
    Last = 10, Waoh = 11, Cool = 12, Great = 13, Awesome = 14, Wrong_Checkpoint = 15, Lap_Complete = 16,
    Final_Lap = 17, Game_Over = 18, Proceed_To_Another_Gate = 19, Rival_Wins_The_Gate = 20, Gate_Won = 21,
    Item_Found = 22, Congratulations = 23, New_Car_Unlocked = 24, New_Vehicle_Unlocked = 25,
    New_Location_Unlocked = 26, Rescue = 27,
}

/// <summary>
/// The race's announcer. <see cref="PlayEvent"/> asks for a line after a delay in game seconds and returns at once;
/// every request is also reported through <see cref="PlayRequested"/> (the race's tests listen there).
/// </summary>
public class VoiceEmitter : Component
{
    /// <summary>Every line asked for, with its delay, in the order asked.</summary>
    public event Action<eVoices, float>? PlayRequested;

    public void PlayEvent(eVoices value, float lag)
    {
        PlayRequested?.Invoke(value, lag);
    }
}
