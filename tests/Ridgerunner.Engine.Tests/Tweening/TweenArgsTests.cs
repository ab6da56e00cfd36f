/*
 * Exercises tweens configured by tables of named arguments, from valid tables through wrongly
 * typed values to malformed ones. The valid ones live in a dictionary of cases, each holding a
 * function that starts a tween and timed checks; one theory builds a subject, starts the tween and
 * alternates between running frames and checking. The remaining tests expect bad input to be
 * logged while the tween falls back to defaults. Frames have a fixed length, so the checks fall at
 * predictable moments.
 */
using System.Collections;
using System.Numerics;
using Ridgerunner.Engine.Tweening;

namespace Ridgerunner.Engine.Tests.Tweening;

public class TweenArgsTests : EngineTest
{
    private const float Dt = 0.05f;

    /// <summary>
    /// Rounds before the cast because a quotient such as 0.25 / 0.05 may land just below a whole
    /// number, and truncation would then lose a frame. Zero seconds runs no frames, which lets a
    /// case check what starting the tween did at once.
    /// </summary>
    private static void Run(float seconds) => EngineLoop.Step((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>
    /// Compares by distance, since eased positions and rotated directions carry rounding error.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1E-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Target for fades and callbacks: the fade cases change Alpha through IFadeable, and tables
    /// name the methods as strings, so renaming one means changing the tables too. Calls keeps the
    /// order and arguments of what arrived.
    /// </summary>
    private sealed class Receiver : Component, IFadeable
    {
        public readonly List<string> Calls = new();
        public float Alpha { get; set; } = 1f;
        public void Done() => Calls.Add("Done");
        public void DoneWith(object arg) => Calls.Add("DoneWith " + arg);
        public void Value(float v) => Calls.Add($"Value {v:F2}");
    }

    /// <summary>A tween started from a table, then checks after running so many seconds (each from the last).</summary>
    private sealed record Case(Func<GameObject, Tween> Start, params (float Seconds, Action<GameObject> Check)[] Steps);

    private static Receiver R(GameObject go) => go.GetComponent<Receiver>()!;

    /// <summary>
    /// Check times add up from the start of the tween. Moving from off screen has a 0.5 s delay and
    /// lasts 1 s: at 0.4 s the object must already sit at its starting point, and at 1.6 s it is
    /// home. A full turn takes 2 s, so at 0.5 s it has done a quarter and its right side points up.
    /// Two loops of 0.5 s end at 1.0 s, so nothing is reported at 0.9 s and a single completion by
    /// 1.1 s. The cases that stop time set the scale before creating the tween.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["move to a position"] = new(go => Tween.MoveTo(go, Tween.Hash("position", new Vector3(1, 2, 3), "time", 0.5f, "easetype", "linear")),
            (0.25f, go => Near(new Vector3(0.5f, 1, 1.5f), go.Transform.Position)),
            (0.25f, go => Near(new Vector3(1, 2, 3), go.Transform.Position))),
        ["move one axis"] = new(go => { go.Transform.Position = new Vector3(5, 6, 7); return Tween.MoveTo(go, Tween.Hash("x", 1, "time", 0.5)); },
            (0.5f, go => Near(new Vector3(1, 6, 7), go.Transform.Position))),
        ["move in the parent's space"] = new(go =>
            {
                // The parent is moved away from the origin to make local and world coordinates
                // differ; otherwise this case would pass in either space.
                go.Transform.Parent!.Position = new Vector3(100, 0, 0);
                return Tween.MoveTo(go, Tween.Hash("position", new Vector3(1, 0, 0), "islocal", true, "time", 0.2f));
            },
            (0.2f, go => { Near(new Vector3(1, 0, 0), go.Transform.LocalPosition); Near(new Vector3(101, 0, 0), go.Transform.Position); })),
        ["move in world space"] = new(go =>
            {
                go.Transform.Parent!.Position = new Vector3(100, 0, 0);
                // With no "islocal" the target is a world position, so a child of a parent at x =
                // 100 must end at local x = 1 - 100 = -99.
                return Tween.MoveTo(go, Tween.Hash("position", new Vector3(1, 0, 0), "time", 0.2f));
            },
            (0.2f, go => { Near(new Vector3(1, 0, 0), go.Transform.Position); Near(new Vector3(-99, 0, 0), go.Transform.LocalPosition); })),
        ["move from off screen after a delay"] = new(go => Tween.MoveFrom(go, Tween.Hash("position", new Vector3(0, -300, 0), "islocal", true, "time", 1f, "delay", 0.5f)),
            (0.4f, go => Near(new Vector3(0, -300, 0), go.Transform.LocalPosition)),
            (1.2f, go => Near(Vector3.Zero, go.Transform.LocalPosition))),
        ["scale with back easing"] = new(go => Tween.ScaleTo(go, Tween.Hash("scale", new Vector3(2, 2, 2), "time", 0.5f, "easeType", "easeInOutBack")),
            (0.05f, go => Assert.True(go.Transform.LocalScale.X < 1f)),
            (0.5f, go => Near(new Vector3(2, 2, 2), go.Transform.LocalScale))),
        ["pop up from nothing on a spring"] = new(go => Tween.ScaleFrom(go, Tween.Hash("scale", Vector3.Zero, "time", 2f, "easetype", "spring", "islocal", true)),
            (0f, go => Assert.Equal(Vector3.Zero, go.Transform.LocalScale)),
            (0.8f, go => Assert.True(go.Transform.LocalScale.X > 1.05f)),
            (1.3f, go => Near(Vector3.One, go.Transform.LocalScale))),
        ["rotate by a full turn"] = new(go => Tween.RotateBy(go, Tween.Hash("amount", new Vector3(0, 0, 1), "time", 2f, "islocal", true, "easetype", "linear", "looptype", "none")),
            (0.5f, go => Near(Mathx.Up, go.Transform.Right)),
            (1.5f, go => Near(Mathx.Right, go.Transform.Right))),
        ["rotate to angles"] = new(go => Tween.RotateTo(go, Tween.Hash("rotation", new Vector3(0, 90, 0), "time", 0.5f)),
            (0.5f, go => Near(Mathx.Right, go.Transform.Forward))),
        ["rotate one axis"] = new(go => Tween.RotateTo(go, Tween.Hash("y", 90.0, "time", 0.5f)),
            (0.5f, go => Near(Mathx.Right, go.Transform.Forward))),
        ["fade"] = new(go => Tween.FadeTo(go, Tween.Hash("alpha", 0.25f, "time", 0.5f)),
            (0.5f, go => Assert.Equal(0.25f, R(go).Alpha, 3))),
        ["fade by amount"] = new(go => Tween.FadeTo(go, Tween.Hash("amount", 0, "time", 0.5f)),
            (0.5f, go => Assert.Equal(0f, R(go).Alpha, 3))),
        ["value to a method"] = new(go => Tween.ValueTo(go, Tween.Hash("from", 0f, "to", 1f, "time", 0.5f, "onupdate", "Value", "easetype", "linear")),
            (0.25f, go => Assert.Equal("Value 0.50", R(go).Calls[^1])),
            (0.25f, go => Assert.Equal("Value 1.00", R(go).Calls[^1]))),
        ["value to an action"] = new(go => Tween.ValueTo(go, Tween.Hash("from", Vector3.Zero, "to", new Vector3(3, 0, 0), "time", 0.5f,
                "onupdate", (Action<Vector3>)(v => go.Transform.Position = v))),
            (0.5f, go => Near(new Vector3(3, 0, 0), go.Transform.Position))),
        ["ping-pong"] = new(go => Tween.MoveTo(go, Tween.Hash("position", new Vector3(10, 0, 0), "time", 1f, "looptype", "pingPong", "easetype", "linear")),
            (1.5f, go => Assert.Equal(5f, go.Transform.Position.X, 3)),
            (1.5f, go => Assert.Equal(10f, go.Transform.Position.X, 3))),
        ["counted loops complete once"] = new(go => Tween.MoveTo(go, Tween.Hash("position", Vector3.One, "time", 0.5f, "looptype", LoopType.Loop, "loops", 2, "oncomplete", "Done")),
            (0.9f, go => Assert.Empty(R(go).Calls)),
            (0.2f, go => Assert.Equal(new[] { "Done" }, R(go).Calls))),
        ["real time"] = new(go => { Time.TimeScale = 0f; return Tween.MoveTo(go, Tween.Hash("position", Vector3.One, "time", 0.5f, "ignoretimescale", true)); },
            (0.5f, go => Near(Vector3.One, go.Transform.Position))),
        ["game time"] = new(go => { Time.TimeScale = 0f; return Tween.MoveTo(go, Tween.Hash("position", Vector3.One, "time", 0.5f)); },
            (0.5f, go => Near(Vector3.Zero, go.Transform.Position))),
        ["completion elsewhere with an argument"] = new(go => Tween.ScaleTo(go, Tween.Hash("scale", Vector3.One * 2f, "time", 0.2f,
                "oncomplete", "DoneWith", "oncompletetarget", GameObject.Find("Other"), "oncompleteparams", "x")),
            (0.3f, go => { Assert.Empty(R(go).Calls); Assert.Equal(new[] { "DoneWith x" }, R(GameObject.Find("Other")!).Calls); })),
        ["completion as an action"] = new(go => Tween.MoveTo(go, Tween.Hash("position", Vector3.One, "time", 0.2f, "oncomplete", (Action)(() => R(go).Done()))),
            (0.3f, go => Assert.Equal(new[] { "Done" }, R(go).Calls))),
        ["named and stopped"] = new(go => Tween.MoveTo(go, Tween.Hash("name", "slide", "position", Vector3.One, "time", 0.5f, "oncomplete", "Done")),
            (0.2f, _ => Tween.StopByName("slide")),
            (0.5f, go => { Assert.True(go.Transform.Position.X < 1f); Assert.Empty(R(go).Calls); })),
        ["a hashtable with keys in any case"] = new(go => Tween.MoveTo(go, new Hashtable { ["Position"] = new Vector3(0, 4, 0), ["TIME"] = 0.4f, ["EaseType"] = "linear", ["IsLocal"] = true }),
            (0.2f, go => Near(new Vector3(0, 2, 0), go.Transform.LocalPosition))),
    };

    /// <summary>
    /// Passes the name alone, because a string is easy for the test runner to serialise and display
    /// while a case made of delegates is not. The test looks the case up again by that key.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Cases.Keys) data.Add(name);
        return data;
    }

    /// <summary>
    /// Builds a child under a parent at the origin, so its local and world positions agree unless a
    /// case moves the parent. The separate "Other" object has its own receiver, which lets a case
    /// prove that a completion call went there and not to the subject.
    /// </summary>
    private static GameObject Subject()
    {
        var parent = new GameObject("Parent");
        var go = new GameObject("Subject");
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<Receiver>();
        new GameObject("Other").AddComponent<Receiver>();
        return go;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ArgumentTablesDriveTheTween(string name)
    {
        var c = Cases[name];
        var go = Subject();
        // The subject, its parent and "Other" must exist by now, because the start functions reach
        // for the parent and find "Other" by name while building their tables.
        var tween = c.Start(go);
        Assert.NotNull(tween);
        foreach (var (seconds, check) in c.Steps)
        {
            // Seconds count from the previous check. The ping-pong case runs 1.5 s twice: at 1.5 s
            // it is halfway back, at x = 5, and at 3.0 s it has finished its third leg, at x = 10.
            Run(seconds);
            check(go);
        }
        // A valid table must pass silently, so a key that is read wrongly but happens to give the
        // right motion still fails here.
        Assert.Empty(Logs.Warnings);
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    // key, bad value, what the log says
    [InlineData("time", "fast", "\"time\" should be a number")]
    [InlineData("easetype", "bogus", "\"easetype\" should be a easing name")]
    [InlineData("easetype", 3, "\"easetype\" should be a easing name")]
    [InlineData("position", 5, "\"position\" should be a Vector3")]
    [InlineData("islocal", "yes", "\"islocal\" should be a bool")]
    [InlineData("looptype", "sometimes", "\"looptype\" should be a loop type")]
    [InlineData("oncomplete", 42, "\"oncomplete\" should be a method name or Action")]
    [InlineData("delay", -1, "delay -1 is not a usable")]
    [InlineData("x", "left", "\"x\" should be a number")]
    public void WrongTypesAreLoggedAndTheDefaultsUsed(string key, object value, string logged)
    {
        var go = Subject();
        // The bad pair comes last and may repeat an earlier key. The later value has to win, or
        // the good one would hide the mistake and no warning would appear.
        var args = Tween.Hash("position", new Vector3(0, 1, 0), "time", 0.5f, "oncomplete", "Done", key, value);
        var tween = Tween.MoveTo(go, args);
        // The warning must name the object as well as the key, so that a bad table can be traced
        // to its user.
        Assert.Contains(Logs.Warnings, m => m.Contains(logged) && m.Contains("Subject"));
        // The tween still runs to its end.
        Run(key == "time" ? 1.05f : 0.55f);
        // A rejected "time" falls back to the default duration, which has to be over within 1.05
        // s; the other rows keep their 0.5 s and get 0.55 s.
        Assert.False(tween.IsRunning);
        // With a bad "position" there is no target to reach, so that row is left out. A bad "x"
        // must not disturb the valid position beside it.
        if (key != "position") Near(new Vector3(0, 1, 0), go.Transform.LocalPosition);
        // A rejected "oncomplete" replaced the good one, so no callback can be expected in that
        // row.
        if (key != "oncomplete") Assert.Equal(new[] { "Done" }, R(go).Calls);
    }

    [Fact]
    public void UnknownKeysAreIgnored()
    {
        var go = Subject();
        // Unknown keys are skipped without a warning, even when the value is null, and do not
        // alter the 0.2 s duration.
        Tween.MoveTo(go, Tween.Hash("position", Vector3.One, "time", 0.2f, "colour", "red", "speed", 3, "space", null));
        Run(0.3f);
        Near(Vector3.One, go.Transform.Position);
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void BrokenTablesAreLoggedAndStillWork()
    {
        var go = Subject();
        // The key at the end has no value. The mistake is logged, but the complete pair before it
        // is kept, hence the single entry.
        var odd = Tween.Hash("position", Vector3.One, "time");
        Assert.Contains(Logs.Errors, m => m.Contains("do not pair up"));
        Assert.Single(odd);

        // A key that is not a string is warned about and skipped, while the valid entries in the
        // same table still drive the move.
        var table = new Hashtable { [1] = 2, ["position"] = Vector3.One, ["time"] = 0.2f };
        Tween.MoveTo(go, table);
        Assert.Contains(Logs.Warnings, m => m.Contains("is not a text"));

        // A null table acts like one without a target: it warns, yet the tween runs for the
        // default duration and leaves the scale at one.
        var nothing = Tween.ScaleTo(go, null);
        Assert.Contains(Logs.Warnings, m => m.Contains("no \"scale\" given"));
        Assert.True(nothing.IsRunning);

        // With no object to act on, the call still returns a tween, one that is not running, so
        // the caller can use the result without a null check.
        Assert.False(Tween.RotateBy(null!, Tween.Hash("amount", Vector3.One)).IsRunning);
        Run(1.1f);
        Near(Vector3.One, go.Transform.Position);
        Near(Vector3.One, go.Transform.LocalScale);
        // No tween may stay registered after its end, including those started from faulty tables.
        Assert.Equal(0, Tween.Count());
    }

    [Fact]
    public void ValueTablesWithMismatchedEndsAreLogged()
    {
        var go = Subject();
        // A vector start cannot be blended with a number as its end, so the mismatch is reported
        // against "from".
        Tween.ValueTo(go, Tween.Hash("from", Vector3.One, "to", 3f, "onupdate", "Value"));
        Assert.Contains(Logs.Warnings, m => m.Contains("\"from\" should be"));
        // Leaving out "from" is allowed, and the callback is given as a typed delegate instead of
        // a method name.
        Tween.ValueTo(go, Tween.Hash("to", 2f, "time", 0.2f, "onupdate", (Action<float>)(v => R(go).Value(v))));
        Run(1.1f);
        // The second tween ends at 0.2 s but the run lasts 1.1 s, so its final value stays last
        // only if the mismatched tween reports nothing after it.
        Assert.Equal("Value 2.00", R(go).Calls[^1]);
        Assert.Equal(0, Tween.Count());
    }
}
