using System.Collections;
using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tweening;

/// <summary>
/// The named-argument form: a tween described by a table of keys and values, such as
/// <c>Tween.MoveFrom(go, Tween.Hash("position", p, "islocal", true, "time", 2f, "easetype", "spring"))</c>.
/// Keys are matched without regard to case. Keys a tween has no use for are ignored; a value of the wrong type is
/// logged and the default used.
/// Common keys: "name", "time" (seconds, default 1), "delay", "easetype" (a name such as "easeInOutBack", or an
/// <see cref="EaseType"/>), "looptype" ("none", "loop", "pingPong"), "loops" (runs in all; without it a loop has no
/// end), "ignoretimescale", "onstart" / "oncomplete" (a method name sent to "onstarttarget" / "oncompletetarget",
/// by default the tweened object, with "onstartparams" / "oncompleteparams" as argument; or an Action).
/// </summary>
public sealed partial class Tween
{
    /// <summary>Builds an argument table from alternating keys and values.</summary>
    public static Dictionary<string, object?> Hash(params object?[] keysAndValues)
    {
        var table = new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase);
        if (keysAndValues is null) return table;
        if (keysAndValues.Length % 2 != 0)
            Log.Error($"Tween.Hash: {keysAndValues.Length} items do not pair up as keys and values; the last one is left out");
        for (int i = 0; i + 1 < keysAndValues.Length; i += 2)
        {
            if (keysAndValues[i] is string key) table[key] = keysAndValues[i + 1];
            else Log.Warning($"Tween.Hash: key at {i} is {Describe(keysAndValues[i])}, not a text; left out");
        }
        return table;
    }

    /// <summary>"position" (vector) or "x", "y", "z"; "islocal".</summary>
    public static Tween MoveTo(GameObject target, IDictionary? args) => FromArgs(target, args, "MoveTo", (a, time) =>
        Move(target, a.Axes("position"), time, a.Bool("islocal", false), from: false, "MoveTo"));

    /// <summary>"position" (vector) or "x", "y", "z": where the object starts; "islocal".</summary>
    public static Tween MoveFrom(GameObject target, IDictionary? args) => FromArgs(target, args, "MoveFrom", (a, time) =>
        Move(target, a.Axes("position"), time, a.Bool("islocal", false), from: true, "MoveFrom"));

    /// <summary>"scale" (vector) or "x", "y", "z".</summary>
    public static Tween ScaleTo(GameObject target, IDictionary? args) => FromArgs(target, args, "ScaleTo", (a, time) =>
        Scale(target, a.Axes("scale"), time, from: false, "ScaleTo"));

    /// <summary>"scale" (vector) or "x", "y", "z": the scale the object starts at.</summary>
    public static Tween ScaleFrom(GameObject target, IDictionary? args) => FromArgs(target, args, "ScaleFrom", (a, time) =>
        Scale(target, a.Axes("scale"), time, from: true, "ScaleFrom"));

    /// <summary>"rotation" (Euler angles in degrees) or "x", "y", "z"; "islocal".</summary>
    public static Tween RotateTo(GameObject target, IDictionary? args) => FromArgs(target, args, "RotateTo", (a, time) =>
        Rotate(target, a.Axes("rotation"), time, a.Bool("islocal", false), by: false, "RotateTo"));

    /// <summary>"amount" (full turns per axis, 1 = 360°) or "x", "y", "z"; "islocal".</summary>
    public static Tween RotateBy(GameObject target, IDictionary? args) => FromArgs(target, args, "RotateBy", (a, time) =>
        Rotate(target, a.Axes("amount"), time, a.Bool("islocal", false), by: true, "RotateBy"));

    /// <summary>"alpha" (or "amount"); "includechildren", default true.</summary>
    public static Tween FadeTo(GameObject target, IDictionary? args) => FromArgs(target, args, "FadeTo", (a, time) =>
        Fade(target, a.FadeAlpha(), time, a.Bool("includechildren", true), "FadeTo"));

    /// <summary>
    /// "from" and "to" (both numbers, both <see cref="Vector2"/>, both <see cref="Vector3"/> or both <see cref="Color"/>);
    /// "onupdate": a method name sent the value on "onupdatetarget" (default: the object), or an Action taking the value.
    /// </summary>
    public static Tween ValueTo(GameObject target, IDictionary? args) => FromArgs(target, args, "ValueTo", (a, time) =>
    {
        var update = a.Updater();
        object? from = a.Raw("from"), to = a.Raw("to");
        if (from is null && to is null) a.Missing("from\" and \"to");
        from ??= to;
        to ??= from;
        if (TweenArgs.IsNumber(from) && TweenArgs.IsNumber(to))
        {
            float f = TweenArgs.ToFloat(from), t = TweenArgs.ToFloat(to);
            return Value(target, time, "ValueTo", k => update(Mathx.LerpUnclamped(f, t, k)));
        }
        switch (from, to)
        {
            case (Vector2 f, Vector2 t): return Value(target, time, "ValueTo", k => update(Vector2.Lerp(f, t, k)));
            case (Vector3 f, Vector3 t): return Value(target, time, "ValueTo", k => update(Vector3.Lerp(f, t, k)));
            case (Color f, Color t): return Value(target, time, "ValueTo", k => update(LerpColor(f, t, k)));
            case (null, null): return Value(target, time, "ValueTo", k => update(0f));
        }
        a.Wrong("from", from, "number, Vector2, Vector3 or Color matching \"to\"");
        return Value(target, time, "ValueTo", _ => { });
    });

    private static Tween FromArgs(GameObject target, IDictionary? args, string op, Func<TweenArgs, float, Tween> build)
    {
        var a = new TweenArgs(args, op, target);
        var tw = build(a, a.Float("time", DefaultTime));
        if (tw.done) return tw;
        a.Configure(tw);
        return tw;
    }

    private static string Describe(object? value) => value is null ? "nothing" : $"a {value.GetType().Name} ({value})";

    /// <summary>Reads one argument table, logging values of the wrong type.</summary>
    private sealed class TweenArgs
    {
        private readonly Dictionary<string, object?> values = new(StringComparer.OrdinalIgnoreCase);
        private readonly string op;
        private readonly string targetName;
        private readonly GameObject? target;

        public TweenArgs(IDictionary? args, string op, GameObject? target)
        {
            this.op = op;
            this.target = target;
            targetName = target == null ? "(none)" : target!.Name;
            if (args is null) return;
            foreach (DictionaryEntry e in args)
            {
                if (e.Key is string key) values[key] = e.Value;
                else Log.Warning($"Tween.{op} on '{targetName}': key {Describe(e.Key)} is not a text; ignored");
            }
        }

        public bool Has(string key) => values.ContainsKey(key);
        public object? Raw(string key) => values.TryGetValue(key, out var v) ? v : null;

        public void Wrong(string key, object? value, string expected) =>
            Log.Warning($"Tween.{op} on '{targetName}': \"{key}\" should be a {expected}, not {Describe(value)}; using the default");

        public void Missing(string what) =>
            Log.Warning($"Tween.{op} on '{targetName}': no \"{what}\" given; the value stays as it is");

        public static bool IsNumber(object? v) => v is float or double or int or long or short or byte or decimal;

        public static float ToFloat(object? v) => IsNumber(v) ? Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture) : 0f;

        /// <summary>"alpha", or "amount" as it is also called; none keeps each graphic's own alpha.</summary>
        public float? FadeAlpha()
        {
            string key = Has("alpha") ? "alpha" : "amount";
            if (!Has(key))
            {
                Missing("alpha");
                return null;
            }
            float a = Float(key, float.NaN);
            return float.IsNaN(a) ? null : a;
        }

        public float Float(string key, float fallback)
        {
            if (!values.TryGetValue(key, out var v)) return fallback;
            if (IsNumber(v))
            {
                float f = Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture);
                if (float.IsFinite(f)) return f;
            }
            Wrong(key, v, "number");
            return fallback;
        }

        public bool Bool(string key, bool fallback)
        {
            if (!values.TryGetValue(key, out var v)) return fallback;
            if (v is bool b) return b;
            Wrong(key, v, "bool");
            return fallback;
        }

        private float? OptionalFloat(string key) => Has(key) && IsNumber(Raw(key)) ? Float(key, 0f) : Has(key) ? WrongFloat(key) : null;

        private float? WrongFloat(string key)
        {
            Wrong(key, Raw(key), "number");
            return null;
        }

        /// <summary>A whole vector under <paramref name="key"/> and/or single axes under "x", "y", "z".</summary>
        public AxisTarget Axes(string key)
        {
            Vector3? vector = null;
            if (values.TryGetValue(key, out var v))
            {
                if (v is Vector3 v3) vector = v3;
                else Wrong(key, v, "Vector3");
            }
            var axes = new AxisTarget(vector, OptionalFloat("x"), OptionalFloat("y"), OptionalFloat("z"));
            if (axes.IsEmpty) Missing(key);
            return axes;
        }

        public void Configure(Tween tw)
        {
            if (values.TryGetValue("name", out var name))
            {
                if (name is string s) tw.SetName(s);
                else Wrong("name", name, "text");
            }
            tw.SetDelay(Float("delay", 0f));
            if (values.TryGetValue("easetype", out var ease))
            {
                if (ease is EaseType e) tw.SetEase(e);
                else if (ease is string es && Easing.TryParse(es, out var parsed)) tw.SetEase(parsed);
                else Wrong("easetype", ease, "easing name");
            }
            if (values.TryGetValue("looptype", out var loop))
            {
                int loops = Has("loops") ? (int)Float("loops", -1f) : -1;
                if (loop is LoopType l) tw.SetLoop(l, loops);
                else if (loop is string ls && Enum.TryParse(ls.Trim(), true, out LoopType lp) && Enum.IsDefined(lp) && !int.TryParse(ls, out _))
                    tw.SetLoop(lp, loops);
                else Wrong("looptype", loop, "loop type (\"none\", \"loop\", \"pingPong\")");
            }
            tw.SetIgnoreTimeScale(Bool("ignoretimescale", false));
            Callback(tw, "onstart", start: true);
            Callback(tw, "oncomplete", start: false);
        }

        private void Callback(Tween tw, string key, bool start)
        {
            if (!values.TryGetValue(key, out var v) || v is null) return;
            GameObject? receiver = null;
            if (values.TryGetValue(key + "target", out var r) && r is not null)
            {
                if (r is GameObject go) receiver = go;
                else if (r is Component c) receiver = c.GameObject;
                else Wrong(key + "target", r, "GameObject");
            }
            object? argument = Raw(key + "params");
            switch (v)
            {
                case string method when start: tw.OnStart(method, receiver, argument); break;
                case string method: tw.OnComplete(method, receiver, argument); break;
                case Action action when start: tw.OnStart(action); break;
                case Action action: tw.OnComplete(action); break;
                default: Wrong(key, v, "method name or Action"); break;
            }
        }

        /// <summary>What "onupdate" asks for: a method sent the value, or a delegate taking it.</summary>
        public Action<object> Updater()
        {
            if (!values.TryGetValue("onupdate", out var v) || v is null) return _ => { };
            GameObject? receiver = null;
            if (values.TryGetValue("onupdatetarget", out var r) && r is not null)
            {
                if (r is GameObject go) receiver = go;
                else if (r is Component c) receiver = c.GameObject;
                else Wrong("onupdatetarget", r, "GameObject");
            }
            switch (v)
            {
                case string method:
                    return value =>
                    {
                        var to = receiver ?? target;
                        if (to != null) to!.SendMessage(method, value, requireReceiver: true);
                    };
                case Action<float> f: return value => { if (value is float x) f(x); else Mismatch("onupdate", value); };
                case Action<Vector2> f: return value => { if (value is Vector2 x) f(x); else Mismatch("onupdate", value); };
                case Action<Vector3> f: return value => { if (value is Vector3 x) f(x); else Mismatch("onupdate", value); };
                case Action<Color> f: return value => { if (value is Color x) f(x); else Mismatch("onupdate", value); };
                case Action<object> f: return f;
            }
            Wrong("onupdate", v, "method name or Action taking the value");
            return _ => { };
        }

        private bool mismatchLogged;

        private void Mismatch(string key, object value)
        {
            if (mismatchLogged) return;
            mismatchLogged = true;
            Log.Warning($"Tween.{op} on '{targetName}': \"{key}\" does not take a {value.GetType().Name}; not called");
        }
    }
}
