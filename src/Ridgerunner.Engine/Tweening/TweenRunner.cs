namespace Ridgerunner.Engine.Tweening;

/// <summary>Runs the tweens once per frame, after Update; hooks itself into the loop the first time a tween starts.</summary>
internal static class TweenRunner
{
    private static readonly List<Tween> Active = new();
    private static bool installed;

    static TweenRunner() => Install();

    private static void Install()
    {
        if (installed) return;
        installed = true;
        EngineLoop.AfterUpdate += Update;
        EngineLoop.Resetting += Active.Clear;
    }

    public static Tween Add(Tween tween)
    {
        Install();
        Active.Add(tween);
        return tween;
    }

    private static void Update()
    {
        int frame = Time.FrameCount;
        // Tweens started during this pass (say from a completion call) wait for the next frame, as do tweens
        // started earlier in this frame: their time starts counting from the next frame.
        int count = Active.Count;
        try
        {
            for (int i = 0; i < count && i < Active.Count; i++)
            {
                var t = Active[i];
                if (t.createdFrame == frame) continue;
                t.Step();
            }
        }
        finally
        {
            Active.RemoveAll(t => t.done);
        }
    }

    public static void Stop(Predicate<Tween> match)
    {
        foreach (var t in Active)
            if (!t.done && match(t)) t.done = true;
    }

    public static int Count(GameObject? target)
    {
        int n = 0;
        foreach (var t in Active)
            if (!t.done && (target is null || ReferenceEquals(t.Target, target))) n++;
        return n;
    }
}
