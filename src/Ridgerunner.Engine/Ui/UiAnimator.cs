using System.Numerics;

namespace Ridgerunner.Engine.Ui;

public enum AnimatedProperty { PositionX, PositionY, PositionZ, ScaleX, ScaleY, ScaleZ, RotationX, RotationY, RotationZ, Alpha }

public enum ClipWrap
{
    /// <summary>Plays once and holds the last frame.</summary>
    Once,
    Loop,
    PingPong,
}

/// <summary>
/// A named animation: key frames per property over time. Positions are the anchored position on UI objects
/// (the local position elsewhere), rotations are local Euler angles in degrees, alpha fades the object and
/// everything under it. Keys are interpolated smoothly (ease in and out) unless <see cref="Linear"/>.
/// </summary>
public sealed class UiAnimationClip
{
    private readonly Dictionary<AnimatedProperty, List<(float time, float value)>> tracks = new();

    public UiAnimationClip(string name, ClipWrap wrap = ClipWrap.Once)
    {
        Name = name ?? "";
        Wrap = wrap;
    }

    public string Name { get; }
    public ClipWrap Wrap { get; set; }
    public bool Linear { get; set; }

    /// <summary>Time of the last key.</summary>
    public float Length { get; private set; }

    public IEnumerable<AnimatedProperty> Properties => tracks.Keys;

    /// <summary>Adds a key; returns the clip so keys can be chained.</summary>
    public UiAnimationClip Key(AnimatedProperty property, float time, float value)
    {
        if (!float.IsFinite(time) || time < 0f || !float.IsFinite(value))
        {
            Log.Warning($"Animation clip '{Name}': ignored key {property} at {time} = {value}");
            return this;
        }
        if (!tracks.TryGetValue(property, out var keys)) tracks[property] = keys = new List<(float, float)>();
        int at = keys.FindIndex(k => k.time >= time);
        if (at >= 0 && keys[at].time == time) keys[at] = (time, value);
        else if (at >= 0) keys.Insert(at, (time, value));
        else keys.Add((time, value));
        Length = MathF.Max(Length, time);
        return this;
    }

    /// <summary>The value of a property at a clip time (already wrapped), or null when the clip does not animate it.</summary>
    public float? Sample(AnimatedProperty property, float time)
    {
        if (!tracks.TryGetValue(property, out var keys) || keys.Count == 0) return null;
        if (time <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            float u = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
            if (!Linear) u = u * u * (3f - 2f * u);
            return v0 + (v1 - v0) * u;
        }
        return keys[^1].value;
    }

    /// <summary>Clip time for a play time, by the wrap mode.</summary>
    public float WrapTime(float t)
    {
        if (Length <= 0f) return 0f;
        return Wrap switch
        {
            ClipWrap.Loop => Mathx.Repeat(t, Length),
            ClipWrap.PingPong => Mathx.PingPong(t, Length),
            _ => Math.Clamp(t, 0f, Length),
        };
    }
}

/// <summary>
/// Plays named clips on its object: <see cref="Play"/> starts a clip (from a normalised time),
/// <see cref="SetTrigger"/> plays the clip a trigger names (by default the clip of the same name), and the
/// state time can be read and set. A clip that is not there is logged and ignored. Runs in scaled time unless
/// <see cref="UnscaledTime"/>, after Update so it has the last word on the properties it animates.
/// </summary>
public sealed class UiAnimator : Component
{
    private Dictionary<string, UiAnimationClip> clips = new(StringComparer.Ordinal);
    private Dictionary<string, string> triggers = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private UiAnimationClip? current;
    private float time;
    private float speed = 1f;

    /// <summary>Clip played when the object is enabled, if any.</summary>
    public string? DefaultClip { get; set; }
    public bool UnscaledTime { get; set; }

    public float Speed
    {
        get => speed;
        set { if (float.IsFinite(value)) speed = value; else Log.Warning($"UiAnimator on {GameObject.Name}: ignored speed {value}"); }
    }

    public UiAnimationClip? CurrentClip => current;
    public string? CurrentClipName => current?.Name;

    /// <summary>Playing and not yet at the end of a play-once clip.</summary>
    public bool IsPlaying => current is not null && (current.Wrap != ClipWrap.Once || time < current.Length);

    /// <summary>Seconds into the current clip (unwrapped for looping clips).</summary>
    public float Time
    {
        get => time;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"UiAnimator on {GameObject.Name}: ignored time {value}"); return; }
            time = MathF.Max(0f, value);
            Apply();
        }
    }

    /// <summary>Time as a fraction of the clip's length (1 = one full play).</summary>
    public float NormalizedTime
    {
        get => current is null || current.Length <= 0f ? (current is null ? 0f : 1f) : time / current.Length;
        set
        {
            if (current is null) return;
            Time = value * current.Length;
        }
    }

    public void AddClip(UiAnimationClip clip)
    {
        if (clip is null) { Log.Warning($"UiAnimator on {GameObject.Name}: no clip given"); return; }
        clips[clip.Name] = clip;
    }

    public UiAnimationClip? GetClip(string name) => name is not null && clips.TryGetValue(name, out var c) ? c : null;

    public bool HasClip(string name) => GetClip(name) is not null;

    /// <summary>Makes a trigger play a clip of another name.</summary>
    public void MapTrigger(string trigger, string clip) => triggers[trigger] = clip;

    /// <summary>Starts a clip from <paramref name="normalizedTime"/> (0 = its start).</summary>
    public bool Play(string name, float normalizedTime = 0f)
    {
        var clip = GetClip(name);
        if (clip is null)
        {
            if (warned.Add(name ?? "")) Log.Warning($"UiAnimator on {GameObject.Name}: no clip named '{name}'");
            return false;
        }
        current = clip;
        time = float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) * clip.Length : 0f;
        Apply();
        return true;
    }

    /// <summary>Plays the clip the trigger names.</summary>
    public bool SetTrigger(string trigger) =>
        Play(trigger is not null && triggers.TryGetValue(trigger, out var clip) ? clip : trigger!);

    public void Stop() => current = null;

    protected override void OnEnable()
    {
        if (!string.IsNullOrEmpty(DefaultClip)) Play(DefaultClip);
    }

    protected override void LateUpdate()
    {
        if (current is null) return;
        float dt = UnscaledTime ? Ridgerunner.Engine.Time.UnscaledDeltaTime : Ridgerunner.Engine.Time.DeltaTime;
        if (current.Wrap == ClipWrap.Once && time >= current.Length) return;
        time += dt * speed;
        if (current.Wrap == ClipWrap.Once) time = MathF.Min(time, current.Length);
        Apply();
    }

    /// <summary>Writes the current clip's values at the current time onto the object.</summary>
    private void Apply()
    {
        var clip = current;
        if (clip is null) return;
        float t = clip.WrapTime(time);
        var rt = GameObject.GetComponent<RectTransform>();
        var tr = Transform;

        float? px = clip.Sample(AnimatedProperty.PositionX, t), py = clip.Sample(AnimatedProperty.PositionY, t), pz = clip.Sample(AnimatedProperty.PositionZ, t);
        if (px is not null || py is not null)
        {
            if (rt is not null)
            {
                var a = rt.AnchoredPosition;
                rt.AnchoredPosition = new Vector2(px ?? a.X, py ?? a.Y);
            }
            else
            {
                var p = tr.LocalPosition;
                tr.LocalPosition = new Vector3(px ?? p.X, py ?? p.Y, p.Z);
            }
        }
        if (pz is not null) tr.LocalPosition = tr.LocalPosition with { Z = pz.Value };

        float? sx = clip.Sample(AnimatedProperty.ScaleX, t), sy = clip.Sample(AnimatedProperty.ScaleY, t), sz = clip.Sample(AnimatedProperty.ScaleZ, t);
        if (sx is not null || sy is not null || sz is not null)
        {
            var s = tr.LocalScale;
            tr.LocalScale = new Vector3(sx ?? s.X, sy ?? s.Y, sz ?? s.Z);
        }

        float? rx = clip.Sample(AnimatedProperty.RotationX, t), ry = clip.Sample(AnimatedProperty.RotationY, t), rz = clip.Sample(AnimatedProperty.RotationZ, t);
        if (rx is not null || ry is not null || rz is not null)
        {
            var e = tr.LocalEulerAngles;
            tr.LocalEulerAngles = new Vector3(rx ?? e.X, ry ?? e.Y, rz ?? e.Z);
        }

        float? alpha = clip.Sample(AnimatedProperty.Alpha, t);
        if (alpha is not null)
        {
            var g = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
            g.Alpha = alpha.Value;
        }
    }

    protected override void OnCloned(Component original)
    {
        var o = (UiAnimator)original;
        clips = new Dictionary<string, UiAnimationClip>(o.clips, StringComparer.Ordinal);
        triggers = new Dictionary<string, string>(o.triggers, StringComparer.Ordinal);
        current = null;
    }
}
