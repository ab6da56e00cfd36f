namespace Ridgerunner.Engine;

/// <summary>
/// Frame and physics time. Scaled time stops when <see cref="TimeScale"/> is 0 (and so do physics steps);
/// unscaled ("real") time always runs. Inside FixedUpdate, <see cref="DeltaTime"/> is the fixed step.
/// </summary>
[StaticsResetBy(typeof(global::Ridgerunner.Engine.EngineLoop))]
public static class Time
{
    private static float timeScale = 1f;
    private static float deltaTime;
    private static float scaledTime;
    private static float fixedTime;
    private static float sceneLoadTime;

    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled frame time, or the fixed step while physics work runs.</summary>
    public static float DeltaTime => InFixedTimeStep ? FixedDeltaTime : deltaTime;
    public static float UnscaledDeltaTime { get; private set; }
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Scaled seconds since start (the fixed-step clock while physics work runs).</summary>
    public static float Now => InFixedTimeStep ? fixedTime : scaledTime;
    internal static float TimeValue => scaledTime;
    public static float FixedTime => fixedTime;
    public static float UnscaledTime { get; private set; }
    /// <summary>Real seconds since start; frame times are fed by the loop, so headless runs are deterministic.</summary>
    public static float RealtimeSinceStartup => UnscaledTime;
    public static float TimeSinceLevelLoad => scaledTime - sceneLoadTime;
    public static int FrameCount { get; private set; }
    public static bool InFixedTimeStep { get; internal set; }
    /// <summary>A frame longer than this counts as this long (so a stall does not explode the physics).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Upper bound of physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal static void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        deltaTime = realDelta * timeScale;
        scaledTime += deltaTime;
    }

    internal static void AdvanceFixed() => fixedTime += FixedDeltaTime;
    internal static void SyncFixedClock() { if (fixedTime > scaledTime) fixedTime = scaledTime; }
    internal static void EndFrame() => FrameCount++;
    internal static void OnSceneLoaded() => sceneLoadTime = scaledTime;

    internal static void Reset()
    {
        timeScale = 1f;
        deltaTime = 0f;
        scaledTime = 0f;
        fixedTime = 0f;
        sceneLoadTime = 0f;
        UnscaledDeltaTime = 0f;
        UnscaledTime = 0f;
        FrameCount = 0;
        InFixedTimeStep = false;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = 1f / 3f;
        MaxFixedStepsPerFrame = 8;
    }
}
