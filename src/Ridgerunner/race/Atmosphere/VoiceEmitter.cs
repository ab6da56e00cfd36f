using System.Collections;
using Ridgerunner.Engine.Audio;
using Ridgerunner.Engine.Rendering;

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
/// every request is also reported through <see cref="PlayRequested"/> (the race's tests listen there). Each line is
/// a new voice-over instance: the one before it is released, so it still plays to its end while the new one starts.
/// </summary>
public class VoiceEmitter : Component
{
    public const string VoiceOverPath = "event:/VoiceOver", YouWinPath = "event:/You_Win",
        YouLostPath = "event:/You_Lost", CheckPointPath = "event:/CheckPoint", VoiceParameter = "Voice";

    /// <summary>Every line asked for, with its delay, in the order asked.</summary>
    public event Action<eVoices, float>? PlayRequested;

    /// <summary>Every line as it starts sounding, with the voice-over instance that plays it.</summary>
    public event Action<eVoices, EventInstance>? LineStarted;

    public EventInstance GUIEvent, YouWin, YouLose, checkPoint;

    protected override void Start() => EnsureFixedSounds();

    protected override void Update()
    {
        if (GUIEvent.IsValid) GUIEvent.Set3DAttributes(ListenerPlace());
    }

    protected override void OnDestroy()
    {
        // The fixed sounds live as long as the announcer; a race scene that left them would leak three per race.
        foreach (var e in new[] { YouWin, YouLose, checkPoint })
            if (e.IsValid) { e.Stop(StopMode.Immediate); e.Release(); }
        if (GUIEvent.IsValid) GUIEvent.Release();
        YouWin = YouLose = checkPoint = GUIEvent = default;
    }

    public void PlayEvent(eVoices value, float lag)
    {
        PlayRequested?.Invoke(value, lag);
        StartCoroutine(Play(value, lag));
    }

    private IEnumerator Play(eVoices value, float lag)
    {
        if (lag > 0f) yield return new WaitForSeconds(lag);
        EnsureFixedSounds();
        var camera = ListenerPlace();

        if (value == eVoices.Wrong_Checkpoint)
        {
            checkPoint.SetVolume(1f);
            checkPoint.Start();
            checkPoint.Set3DAttributes(camera);
        }
        if (value == eVoices.You_Win)
        {
            YouWin.Start();
            YouWin.SetVolume(1f);
            YouWin.Set3DAttributes(camera);
        }

        if (GUIEvent.IsValid) GUIEvent.Release();
        GUIEvent = SoundManager.CreateEvent(VoiceOverPath);
        if (!GUIEvent.IsValid) yield break;

        GUIEvent.Set3DAttributes(camera);
        var line = GUIEvent.GetParameter(VoiceParameter);
        if (line.IsValid) line.SetValue((int)value + 0.5f);
        GUIEvent.SetVolume(PlayerProfile.Instance.VoiceVolume);
        GUIEvent.Start();
        LineStarted?.Invoke(value, GUIEvent);
    }

    private void EnsureFixedSounds()
    {
        if (!YouWin.IsValid)
        {
            YouWin = SoundManager.CreateEvent(YouWinPath);
            if (YouWin.IsValid) Log.Info("YouWinhand=" + YouWin.Handle);
        }
        if (!YouLose.IsValid)
        {
            YouLose = SoundManager.CreateEvent(YouLostPath);
            if (YouLose.IsValid) Log.Info("YouLosehand=" + YouLose.Handle);
        }
        if (!checkPoint.IsValid)
        {
            checkPoint = SoundManager.CreateEvent(CheckPointPath);
            if (checkPoint.IsValid) Log.Info("hand=" + checkPoint.Handle);
        }
    }

    private static Transform? ListenerPlace() => Camera.Main is { } c && c.Alive() ? c.Transform : null;
}
