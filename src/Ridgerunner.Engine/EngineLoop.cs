namespace Ridgerunner.Engine;

/// <summary>
/// The main loop. One <see cref="Tick"/> is one frame:
/// physics steps (Start, FixedUpdate, physics, contact callbacks, WaitForFixedUpdate) as the scaled clock demands,
/// then early systems (input, UI events), Start, Update, routines, delayed calls, async scene steps,
/// late systems (tweens), LateUpdate, drawing, end-of-frame routines, destruction and queued scene loads.
/// The window backend and headless tests drive the very same loop.
/// </summary>
[StaticsResetBy(typeof(global::Ridgerunner.Engine.EngineLoop))]
public static class EngineLoop
{
    private static float fixedAccumulator;

    public static bool InFrame { get; private set; }

    /// <summary>
    /// The managed id of the thread that ran the latest frame (-1 before the first one): outside clients that call
    /// back on their own threads compare against it to hand their events over.
    /// </summary>
    [KeptAcrossResets("the thread that runs the frames does not change with a reset")]
    public static int FrameThreadId { get; private set; } = -1;

    /// <summary>Per physics step, before the components' FixedUpdate.</summary>
    [KeptAcrossResets("engine systems hook in once per process")]
    public static event Action? BeforeFixedUpdate;
    /// <summary>Per physics step, after FixedUpdate: the physics world steps here and raises its contact callbacks.</summary>
    [KeptAcrossResets("engine systems hook in once per process")]
    public static event Action<float>? PhysicsStep;
    /// <summary>Per frame, before Update: input polling and UI event dispatch.</summary>
    [KeptAcrossResets("engine systems hook in once per process")]
    public static event Action? EarlyUpdate;
    /// <summary>Per frame, after Update and routines, before LateUpdate: tweens and similar systems.</summary>
    [KeptAcrossResets("engine systems hook in once per process")]
    public static event Action? AfterUpdate;
    /// <summary>Per frame, after LateUpdate: audio listener and mixing, anything that reads final poses.</summary>
    [KeptAcrossResets("engine systems hook in once per process")]
    public static event Action? AfterLateUpdate;
    /// <summary>Drawing of the frame (the backend's).</summary>
    [KeptAcrossResets("engine systems hook in once per process")]
    public static event Action? Render;
    /// <summary>After drawing and end-of-frame routines.</summary>
    [KeptAcrossResets("engine systems hook in once per process")]
    public static event Action? EndOfFrame;
    /// <summary>
    /// Raised by <see cref="Reset"/> so engine systems drop their per-process state: the same registry as
    /// <see cref="StaticState.Register(string, Action)"/>, named after the type that subscribes.
    /// </summary>
    public static event Action? Resetting
    {
        add { if (value is not null) StaticState.Register(StaticState.CallerOwner(value), value); }
        remove { if (value is not null) StaticState.Unregister(value); }
    }

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public static void Tick(float realDeltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("EngineLoop.Tick is not re-entrant");
        InFrame = true;
        FrameThreadId = Environment.CurrentManagedThreadId;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            RunFixedSteps();

            long t = StepProfile.Begin();
            EarlyUpdate?.Invoke();
            StepProfile.End(StepSection.Early, t);
            t = StepProfile.Begin();
            World.RunStarts();
            StepProfile.End(StepSection.Starts, t);
            World.RunUpdate();
            t = StepProfile.Begin();
            Coroutines.ResumeFrame();
            Invoker.Process();
            World.ProcessTimedDestroys();
            SceneManager.StepAsyncLoads();
            StepProfile.End(StepSection.Routines, t);
            t = StepProfile.Begin();
            AfterUpdate?.Invoke();
            StepProfile.End(StepSection.AfterUpdate, t);
            World.RunLateUpdate();
            t = StepProfile.Begin();
            AfterLateUpdate?.Invoke();
            StepProfile.End(StepSection.AfterLateUpdate, t);

            t = StepProfile.Begin();
            Render?.Invoke();
            StepProfile.End(StepSection.Render, t);
            t = StepProfile.Begin();
            Coroutines.ResumeEndOfFrame();
            EndOfFrame?.Invoke();
            World.FlushDestroyQueue();
            StepProfile.End(StepSection.EndOfFrame, t);
        }
        finally
        {
            InFrame = false;
        }
        SceneManager.RunDeferredLoads();
        Time.EndFrame();
    }

    private static void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        if (step <= 0f) return;
        fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (fixedAccumulator >= step - 1E-6f)
        {
            if (steps >= Time.MaxFixedStepsPerFrame)
            {
                // Too far behind: drop the backlog rather than spiral.
                fixedAccumulator = 0f;
                break;
            }
            fixedAccumulator -= step;
            steps++;
            FixedStep(step);
        }
    }

    /// <summary>One physics step; exposed for tests and benchmarks that step physics without frames.</summary>
    public static void FixedStep(float step)
    {
        Time.InFixedTimeStep = true;
        try
        {
            Time.AdvanceFixed();
            long t = StepProfile.Begin();
            World.RunStarts();
            StepProfile.End(StepSection.Starts, t);
            t = StepProfile.Begin();
            BeforeFixedUpdate?.Invoke();
            StepProfile.End(StepSection.FixedUpdate, t);
            World.RunFixedUpdate();
            t = StepProfile.Begin();
            PhysicsStep?.Invoke(step);
            StepProfile.End(StepSection.Physics, t);
        }
        finally
        {
            Time.InFixedTimeStep = false;
        }
        long r = StepProfile.Begin();
        Coroutines.ResumeAfterFixedStep();
        StepProfile.End(StepSection.FixedRoutines, r);
    }

    /// <summary>Runs n frames of dt real seconds each.</summary>
    public static void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Tick(dt);
    }

    /// <summary>Runs frames of dt until the given real time has passed.</summary>
    public static void RunFor(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1E-4f);
        Step(n, dt);
    }

    /// <summary>Runs frames until the condition holds; false when maxSeconds of real time passed first.</summary>
    public static bool RunUntil(Func<bool> condition, float maxSeconds, float dt = 1f / 60f)
    {
        float t = 0f;
        while (!condition())
        {
            if (t >= maxSeconds) return false;
            Tick(dt);
            t += dt;
        }
        return true;
    }

    public static void SetApplicationPaused(bool paused) => World.BroadcastApplicationPause(paused);

    /// <summary>Tells every behaviour the application quits (the backend closes after the frame).</summary>
    public static void NotifyQuit() => World.BroadcastApplicationQuit();

    /// <summary>
    /// Back to a fresh process state: every scene, object, routine, delayed call and template is gone,
    /// time starts from zero. Scene registrations (and the game's other registrations: templates, pictures, its look) stay unless asked.
    /// </summary>
    public static void Reset(bool clearSceneRegistrations = false)
    {
        bool rethrow = World.RethrowExceptions;
        World.RethrowExceptions = false;
        try
        {
            Coroutines.Reset();
            Invoker.Reset();
            Templates.Clear();
            SceneManager.Reset();
            World.Reset();
            Storage.Resources.Reset();
            StaticState.ResetAll();
        }
        finally { World.RethrowExceptions = rethrow; }
        if (clearSceneRegistrations)
        {
            SceneManager.ClearRegistrations();
            Templates.ClearRegistrations();
            StaticState.ForgetRegistries();
            Ui.UiTheme.Current = Ui.UiTheme.Neutral;
        }
        Time.Reset();
        fixedAccumulator = 0f;
        Application.ResetState();
    }

    /// <summary>When on, exceptions from behaviours fail the frame instead of being logged (for tests).</summary>
    public static bool RethrowExceptions
    {
        get => World.RethrowExceptions;
        set => World.RethrowExceptions = value;
    }
}
