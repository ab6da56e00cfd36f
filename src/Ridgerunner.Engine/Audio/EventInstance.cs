using System.Numerics;

namespace Ridgerunner.Engine.Audio;

/// <summary>Where an event instance is in its life.</summary>
public enum PlaybackState
{
    Playing,
    /// <summary>Held at a sustain point. Our events have none, so no instance reports it; it is here for callers that test it.</summary>
    Sustaining,
    Stopped,
    /// <summary>Started, waiting for the next mixed block.</summary>
    Starting,
    /// <summary>Fading out after a stop that allows it.</summary>
    Stopping,
}

public enum StopMode
{
    /// <summary>Fades out over the event's fade-out time.</summary>
    AllowFadeOut,
    /// <summary>Silent at once.</summary>
    Immediate,
}

/// <summary>
/// A handle to one playing (or ready) copy of an event. The default value, an instance of an unknown event
/// and an instance that has been freed after <see cref="Release"/> are invalid: every call on them does
/// nothing and queries answer neutral values. Copies of the handle name the same instance.
/// </summary>
public readonly struct EventInstance : IEquatable<EventInstance>
{
    internal readonly int Slot;
    internal readonly int Serial;

    internal EventInstance(int slot, int serial) { Slot = slot; Serial = serial; }

    private Voice? Voice => AudioEngine.Find(this);

    public bool IsValid => Voice is not null;

    /// <summary>A number naming this instance in log lines; 0 for an instance that was never created.</summary>
    public int Handle => Serial;

    /// <summary>The event path, or "" when invalid.</summary>
    public string Path => Voice?.Definition.Path ?? "";

    /// <summary>Starts from the beginning (restarts when already playing).</summary>
    public void Start() => Voice?.Start();

    public void Stop(StopMode mode = StopMode.Immediate) => Voice?.Stop(mode);

    /// <summary>
    /// Frees the instance once it has stopped: at once when stopped, after the end of a one-shot that is
    /// still playing. An event that loops has no end to play out to, so it fades out and is then freed.
    /// The handle turns invalid when the instance is freed.
    /// </summary>
    public void Release() => Voice?.Release();

    /// <summary>Volume 0..1 and up (negative counts as 0). Some events read it as a parameter instead of a gain.</summary>
    public void SetVolume(float volume)
    {
        var v = Voice;
        if (v is null) return;
        if (!float.IsFinite(volume)) { AudioEngine.LogOnce("volume:" + v.Definition.Path, $"Audio event {v.Definition.Path}: volume {volume} ignored"); return; }
        v.Volume = MathF.Max(0f, volume);
    }

    public float GetVolume() => Voice?.Volume ?? 0f;

    /// <summary>Pitch multiplier on top of the event's own pitch curves (1 = as authored).</summary>
    public void SetPitch(float pitch)
    {
        var v = Voice;
        if (v is null || !float.IsFinite(pitch)) return;
        v.Pitch = Math.Clamp(pitch, 0.01f, 16f);
    }

    public float GetPitch() => Voice?.Pitch ?? 1f;

    /// <summary>Places a 3D event (2D events ignore the position).</summary>
    public void Set3DAttributes(Vector3 position, Vector3 velocity = default)
    {
        var v = Voice;
        if (v is null || !Mathx.IsFinite(position)) return;
        v.Position = position;
        v.Velocity = Mathx.IsFinite(velocity) ? velocity : Vector3.Zero;
    }

    /// <summary>Places a 3D event at a scene object's position; a destroyed object leaves it where it was.</summary>
    public void Set3DAttributes(Transform? transform)
    {
        if (transform.Alive()) Set3DAttributes(transform!.Position);
    }

    public Vector3 GetPosition() => Voice?.Position ?? Vector3.Zero;

    /// <summary>A handle to a named parameter; invalid (and logged once) when the event has no such parameter.</summary>
    public EventParameter GetParameter(string name)
    {
        var v = Voice;
        if (v is null) return default;
        int index = v.Definition.FindParameter(name ?? "");
        if (index < 0)
        {
            AudioEngine.LogOnce($"param:{v.Definition.Path}:{name}", $"Audio event {v.Definition.Path} has no parameter \"{name}\"");
            return default;
        }
        return new EventParameter(this, index);
    }

    public void SetParameterValue(string name, float value) => GetParameter(name).SetValue(value);

    public float GetParameterValue(string name) => GetParameter(name).GetValue();

    public PlaybackState GetPlaybackState() => Voice?.State ?? PlaybackState.Stopped;

    internal void SetValue(int index, float value)
    {
        var v = Voice;
        if (v is null) return;
        var def = v.Definition.Parameters[index];
        if (!float.IsFinite(value)) { AudioEngine.LogOnce($"nan:{v.Definition.Path}:{def.Name}", $"Audio event {v.Definition.Path}: parameter {def.Name} value {value} ignored"); return; }
        v.Values[index] = Math.Clamp(value, def.Min, def.Max);
    }

    internal float GetValue(int index) => Voice?.Values[index] ?? 0f;

    public bool Equals(EventInstance other) => Slot == other.Slot && Serial == other.Serial;
    public override bool Equals(object? obj) => obj is EventInstance e && Equals(e);
    public override int GetHashCode() => HashCode.Combine(Slot, Serial);
    public static bool operator ==(EventInstance a, EventInstance b) => a.Equals(b);
    public static bool operator !=(EventInstance a, EventInstance b) => !a.Equals(b);
    public override string ToString() => IsValid ? $"{Path}#{Serial}" : $"invalid#{Serial}";
}

/// <summary>A handle to one parameter of one event instance; invalid handles ignore every call.</summary>
public readonly struct EventParameter
{
    private readonly EventInstance owner;
    private readonly int index;

    internal EventParameter(EventInstance owner, int index) { this.owner = owner; this.index = index + 1; }

    public bool IsValid => index > 0 && owner.IsValid;

    /// <summary>Sets the value, clamped to the parameter's range.</summary>
    public void SetValue(float value) { if (index > 0) owner.SetValue(index - 1, value); }

    public float GetValue() => index > 0 ? owner.GetValue(index - 1) : 0f;
}
