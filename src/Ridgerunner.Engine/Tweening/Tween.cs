using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tweening;

/// <summary>
/// A running animation of a value over time: an object's position, scale, rotation or opacity, or any value handed
/// to a callback. Start one with the static methods (typed, or from a table of named arguments), then adjust it with
/// the Set/On methods before the next frame. Tweens run after Update each frame; one whose object is destroyed stops
/// silently. While waiting out its delay a tween changes nothing, except that the From forms put the object at the
/// start value at once.
/// </summary>
public sealed partial class Tween
{
    /// <summary>The easing used when none is given.</summary>
    public const EaseType DefaultEase = EaseType.EaseOutExpo;
    /// <summary>The duration in seconds used when none is given.</summary>
    public const float DefaultTime = 1f;

    // Frame times summed in floats land a hair short of round numbers; this much short still counts as there.
    private const double Slack = 1E-5;

    private readonly GameObject? target;
    private readonly bool bound;
    private readonly string kind;
    private Action? begin;
    private Action<float>? apply;
    private double elapsed;
    private bool begun;
    internal bool done;
    internal readonly int createdFrame;

    private Action? onStart, onComplete;
    private Message? startMessage, completeMessage;

    private readonly record struct Message(string Method, GameObject? Receiver, object? Argument);

    private Tween(string kind, GameObject? target, bool bound, float time)
    {
        this.kind = kind;
        this.target = target;
        this.bound = bound;
        Duration = Checked(time, DefaultTime, "time");
        createdFrame = EngineLoop.InFrame ? Time.FrameCount : -1;
    }

    /// <summary>The object animated (or the owner of a value tween); none for an unowned value tween.</summary>
    public GameObject? Target => target;
    public string? Name { get; private set; }
    /// <summary>Seconds one run takes.</summary>
    public float Duration { get; }
    /// <summary>Seconds to wait before starting.</summary>
    public float Delay { get; private set; }
    public EaseType Ease { get; private set; } = DefaultEase;
    public LoopType Loop { get; private set; } = LoopType.None;
    /// <summary>How many runs a looping tween makes (a ping-pong's way back counts as one); −1 for no end.</summary>
    public int Loops { get; private set; } = -1;
    /// <summary>Runs on real time, so a time scale of 0 does not stop it.</summary>
    public bool IgnoreTimeScale { get; private set; }
    public bool IsRunning => !done;

    // ---- settings ----

    public Tween SetDelay(float seconds) { Delay = Checked(seconds, 0f, "delay"); return this; }
    public Tween SetEase(EaseType ease) { Ease = ease; return this; }
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }
    public Tween SetName(string? name) { Name = name; return this; }

    /// <summary>Loops the tween; <paramref name="loops"/> runs in all, or −1 (or 0) to loop until stopped.</summary>
    public Tween SetLoop(LoopType loop, int loops = -1)
    {
        Loop = loop;
        Loops = loops > 0 ? loops : -1;
        return this;
    }

    /// <summary>Called once when the delay is over and the tween starts moving.</summary>
    public Tween OnStart(Action? callback) { onStart = callback; return this; }

    /// <summary>Called once when the tween reaches its end (never for a tween that loops without end, or is stopped).</summary>
    public Tween OnComplete(Action? callback) { onComplete = callback; return this; }

    /// <summary>Calls a method by name, as SendMessage does, on <paramref name="receiver"/> (default: the target) at the start.</summary>
    public Tween OnStart(string method, GameObject? receiver = null, object? argument = null)
    {
        startMessage = new Message(method, receiver, argument);
        return this;
    }

    /// <summary>Calls a method by name, as SendMessage does, on <paramref name="receiver"/> (default: the target) at the end.</summary>
    public Tween OnComplete(string method, GameObject? receiver = null, object? argument = null)
    {
        completeMessage = new Message(method, receiver, argument);
        return this;
    }

    /// <summary>Stops the tween where it is, without its completion call.</summary>
    public void Stop() => done = true;

    // ---- starting tweens ----

    /// <summary>Moves the object to a position, in world space or in its parent's space.</summary>
    public static Tween MoveTo(GameObject target, Vector3 position, float time, bool isLocal = false) =>
        Move(target, new AxisTarget(position), time, isLocal, from: false, "MoveTo");

    /// <summary>Puts the object at a position now and moves it back to where it was.</summary>
    public static Tween MoveFrom(GameObject target, Vector3 position, float time, bool isLocal = false) =>
        Move(target, new AxisTarget(position), time, isLocal, from: true, "MoveFrom");

    /// <summary>Changes the object's local scale to the given one.</summary>
    public static Tween ScaleTo(GameObject target, Vector3 scale, float time) =>
        Scale(target, new AxisTarget(scale), time, from: false, "ScaleTo");

    /// <summary>Gives the object this local scale now and returns it to its own.</summary>
    public static Tween ScaleFrom(GameObject target, Vector3 scale, float time) =>
        Scale(target, new AxisTarget(scale), time, from: true, "ScaleFrom");

    /// <summary>Turns the object to these Euler angles (degrees), each axis the short way round.</summary>
    public static Tween RotateTo(GameObject target, Vector3 eulerAngles, float time, bool isLocal = false) =>
        Rotate(target, new AxisTarget(eulerAngles), time, isLocal, by: false, "RotateTo");

    /// <summary>Turns the object by this many full turns about each axis (1 = 360°), added to its Euler angles.</summary>
    public static Tween RotateBy(GameObject target, Vector3 turns, float time, bool isLocal = false) =>
        Rotate(target, new AxisTarget(turns), time, isLocal, by: true, "RotateBy");

    /// <summary>Fades every <see cref="IFadeable"/> on the object (and its children) to this opacity.</summary>
    public static Tween FadeTo(GameObject target, float alpha, float time, bool includeChildren = true)
    {
        if (!float.IsFinite(alpha))
        {
            Log.Warning($"Tween.FadeTo: alpha {alpha} is not a number; fading to 1");
            alpha = 1f;
        }
        return Fade(target, alpha, time, includeChildren, "FadeTo");
    }

    /// <summary>Runs a number from one value to another, handing each step to <paramref name="onUpdate"/>.</summary>
    public static Tween ValueTo(GameObject? owner, float from, float to, float time, Action<float> onUpdate) =>
        Value(owner, time, "ValueTo", k => onUpdate(Mathx.LerpUnclamped(from, to, k)));

    public static Tween ValueTo(GameObject? owner, Vector2 from, Vector2 to, float time, Action<Vector2> onUpdate) =>
        Value(owner, time, "ValueTo", k => onUpdate(Vector2.Lerp(from, to, k)));

    public static Tween ValueTo(GameObject? owner, Vector3 from, Vector3 to, float time, Action<Vector3> onUpdate) =>
        Value(owner, time, "ValueTo", k => onUpdate(Vector3.Lerp(from, to, k)));

    public static Tween ValueTo(GameObject? owner, Color from, Color to, float time, Action<Color> onUpdate) =>
        Value(owner, time, "ValueTo", k => onUpdate(LerpColor(from, to, k)));

    // ---- stopping and counting ----

    /// <summary>Stops every tween of this object, without completion calls.</summary>
    public static void Stop(GameObject? target) => TweenRunner.Stop(t => target is not null && ReferenceEquals(t.target, target));

    /// <summary>Stops every tween given this name.</summary>
    public static void StopByName(string? name) => TweenRunner.Stop(t => name is not null && t.Name == name);

    public static void StopAll() => TweenRunner.Stop(_ => true);

    /// <summary>Running tweens of this object, or all running tweens.</summary>
    public static int Count(GameObject? target = null) => TweenRunner.Count(target);

    public override string ToString() => $"{kind} tween{(Name is null ? "" : " '" + Name + "'")} of {(target is null ? "nothing" : target.Name)}";

    // ---- building ----

    /// <summary>Optional per-axis values over an optional whole vector; missing parts come from the current value.</summary>
    internal readonly struct AxisTarget
    {
        public readonly Vector3? Vector;
        public readonly float? X, Y, Z;

        public AxisTarget(Vector3? vector, float? x = null, float? y = null, float? z = null)
        {
            Vector = vector; X = x; Y = y; Z = z;
        }

        public bool IsEmpty => Vector is null && X is null && Y is null && Z is null;

        public Vector3 Resolve(Vector3 current)
        {
            var b = Vector ?? current;
            return new Vector3(X ?? b.X, Y ?? b.Y, Z ?? b.Z);
        }
    }

    /// <summary>A tween that does nothing, for a call without a usable object.</summary>
    private static Tween Refused(string kind, GameObject? target, string op)
    {
        Log.Warning(target is null ? $"Tween.{op}: no object given; nothing to animate" : $"Tween.{op}: the object is destroyed; nothing to animate");
        return new Tween(kind, null, false, 0f) { done = true };
    }

    internal static Tween Move(GameObject? target, AxisTarget dest, float time, bool local, bool from, string op)
    {
        if (target == null) return Refused("move", target, op);
        var tr = target!.Transform;
        var tw = new Tween("move", target, true, time);
        Vector3 a = default, b = default;
        Vector3 Read() => local ? tr.LocalPosition : tr.Position;
        void Write(Vector3 v) { if (local) tr.LocalPosition = v; else tr.Position = v; }
        if (from)
        {
            b = Read();
            a = dest.Resolve(b);
            Write(a);
        }
        else tw.begin = () => { a = Read(); b = dest.Resolve(a); };
        tw.apply = k => Write(Vector3.Lerp(a, b, k));
        return TweenRunner.Add(tw);
    }

    internal static Tween Scale(GameObject? target, AxisTarget dest, float time, bool from, string op)
    {
        if (target == null) return Refused("scale", target, op);
        var tr = target!.Transform;
        var tw = new Tween("scale", target, true, time);
        Vector3 a = default, b = default;
        if (from)
        {
            b = tr.LocalScale;
            a = dest.Resolve(b);
            tr.LocalScale = a;
        }
        else tw.begin = () => { a = tr.LocalScale; b = dest.Resolve(a); };
        tw.apply = k => tr.LocalScale = Vector3.Lerp(a, b, k);
        return TweenRunner.Add(tw);
    }

    internal static Tween Rotate(GameObject? target, AxisTarget amount, float time, bool local, bool by, string op)
    {
        if (target == null) return Refused("rotate", target, op);
        var tr = target!.Transform;
        var tw = new Tween("rotate", target, true, time);
        // Euler angles are interpolated as numbers, so several full turns really turn several times.
        Vector3 a = default, b = default;
        tw.begin = () =>
        {
            a = local ? tr.LocalEulerAngles : tr.EulerAngles;
            if (by) b = a + amount.Resolve(Vector3.Zero) * 360f;
            else
            {
                var to = amount.Resolve(a);
                b = new Vector3(a.X + Mathx.DeltaAngle(a.X, to.X), a.Y + Mathx.DeltaAngle(a.Y, to.Y), a.Z + Mathx.DeltaAngle(a.Z, to.Z));
            }
        };
        tw.apply = k =>
        {
            var q = Mathx.Euler(Vector3.Lerp(a, b, k));
            if (local) tr.LocalRotation = q; else tr.Rotation = q;
        };
        return TweenRunner.Add(tw);
    }

    /// <summary>Fades to <paramref name="alpha"/>; none leaves every graphic at its own alpha.</summary>
    internal static Tween Fade(GameObject? target, float? alpha, float time, bool includeChildren, string op)
    {
        if (target == null) return Refused("fade", target, op);
        var go = target!;
        var tw = new Tween("fade", go, true, time);
        IFadeable[] items = Array.Empty<IFadeable>();
        float[] starts = Array.Empty<float>();
        tw.begin = () =>
        {
            items = includeChildren ? go.GetComponentsInChildren<IFadeable>(includeInactive: true) : go.GetComponents<IFadeable>();
            starts = items.Select(i => i.Alpha).ToArray();
        };
        tw.apply = k =>
        {
            for (int i = 0; i < items.Length; i++)
            {
                if (items[i] is EngineObject eo && !eo.IsAlive) continue;
                float to = alpha is null ? starts[i] : Mathx.Clamp01(alpha.Value);
                items[i].Alpha = Mathx.Clamp01(Mathx.LerpUnclamped(starts[i], to, k));
            }
        };
        return TweenRunner.Add(tw);
    }

    internal static Tween Value(GameObject? owner, float time, string op, Action<float> step)
    {
        bool bound = owner is not null;
        if (bound && owner == null) return Refused("value", owner, op);
        var tw = new Tween("value", owner, bound, time);
        tw.apply = k => tw.Guard(() => step(k), "update");
        return TweenRunner.Add(tw);
    }

    private static Color LerpColor(Color a, Color b, float k) =>
        new(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);

    private float Checked(float value, float fallback, string what)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"{this}: {what} {value} is not a usable number of seconds; using {fallback}");
        return fallback;
    }

    // ---- running ----

    /// <summary>Advances by this frame's time, applies the value and makes the calls that are due.</summary>
    internal void Step()
    {
        if (done) return;
        if (bound && target == null) { done = true; return; }
        elapsed += IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (elapsed < Delay - Slack) return;
        if (!begun)
        {
            begun = true;
            begin?.Invoke();
            Fire(onStart, startMessage, "start");
            if (done || (bound && target == null)) { done = true; return; }
        }

        double active = Math.Max(0.0, elapsed - Delay);
        bool finished;
        double k;
        if (Duration <= 0f) { k = 1.0; finished = true; }
        else if (Loop == LoopType.None)
        {
            k = active / Duration;
            finished = k >= 1.0 - Slack / Duration;
            if (finished) k = 1.0;
        }
        else
        {
            double runs = active / Duration;
            finished = Loops > 0 && runs >= Loops - Slack / Duration;
            if (finished) k = Loop == LoopType.PingPong && Loops % 2 == 0 ? 0.0 : 1.0;
            else
            {
                double n = Math.Floor(runs);
                double phase = runs - n;
                k = Loop == LoopType.PingPong && ((long)n & 1) == 1 ? 1.0 - phase : phase;
            }
        }

        apply?.Invoke(Easing.Evaluate(Ease, (float)k));
        if (!finished || done) return;
        done = true;
        if (bound && target == null) return;
        Fire(onComplete, completeMessage, "completion");
    }

    private void Fire(Action? callback, Message? message, string what)
    {
        if (callback is not null) Guard(callback, what);
        if (message is { } m)
        {
            var receiver = m.Receiver ?? target;
            if (receiver == null)
            {
                if (m.Receiver is null && target is null) Log.Warning($"{this}: {what} call '{m.Method}' has no object to go to");
                return;
            }
            receiver!.SendMessage(m.Method, m.Argument, requireReceiver: true);
        }
    }

    private void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { World.ReportException(e, target == null ? null : target!.Transform, $"{this} {what} call"); }
    }
}
