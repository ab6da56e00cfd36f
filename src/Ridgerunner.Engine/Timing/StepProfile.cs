using System.Diagnostics;

namespace Ridgerunner.Engine;

/// <summary>
/// Where the loop's time goes, for benchmarks: per section of the frame (physics, FixedUpdate, Update, routines...)
/// and per behaviour type. Off by default; when off every probe is one branch, so the game pays nothing for it.
/// Sections nest only where named (the physics world's own solver inside <see cref="StepSection.Physics"/>), so the
/// top-level sections add up to the frame.
/// </summary>
public static class StepProfile
{
    // Measurements are the benchmark's, not the scene's: a reset between races keeps them so a run sums them all.
    [KeptAcrossResets("benchmark totals over several races; cleared only by Clear")]
    private static readonly long[] SectionTicks = new long[(int)StepSection.Count];
    [KeptAcrossResets("benchmark totals over several races; cleared only by Clear")]
    private static readonly Dictionary<(Type type, StepSection section), long> TypeTicks = new();
    [KeptAcrossResets("a benchmark switch, set once per run")]
    private static bool enabled;

    /// <summary>Whether the probes measure (set by a benchmark before it runs).</summary>
    public static bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>A start mark for <see cref="End"/>; 0 when off.</summary>
    public static long Begin() => enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Adds the time since <paramref name="start"/> (from <see cref="Begin"/>) to <paramref name="section"/>.</summary>
    public static void End(StepSection section, long start)
    {
        if (start != 0) SectionTicks[(int)section] += Stopwatch.GetTimestamp() - start;
    }

    internal static void EndBehaviour(Type type, StepSection section, long start)
    {
        if (start == 0) return;
        long dt = Stopwatch.GetTimestamp() - start;
        var key = (type, section);
        TypeTicks[key] = TypeTicks.GetValueOrDefault(key) + dt;
    }

    /// <summary>Milliseconds measured in <paramref name="section"/> since the last <see cref="Clear"/>.</summary>
    public static double Milliseconds(StepSection section) => SectionTicks[(int)section] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds per behaviour type and phase since the last <see cref="Clear"/>, largest first.</summary>
    public static IReadOnlyList<(Type Type, StepSection Section, double Ms)> Behaviours() =>
        TypeTicks.Select(kv => (kv.Key.type, kv.Key.section, kv.Value * 1000.0 / Stopwatch.Frequency))
            .OrderByDescending(e => e.Item3).ToList();

    public static void Clear()
    {
        Array.Clear(SectionTicks);
        TypeTicks.Clear();
    }
}

/// <summary>The parts of a frame <see cref="StepProfile"/> tells apart.</summary>
public enum StepSection
{
    /// <summary>Start of newly enabled behaviours (in frames and physics steps).</summary>
    Starts,
    FixedUpdate,
    /// <summary>The physics world's step as a whole (handlers hooked to <see cref="EngineLoop.PhysicsStep"/>).</summary>
    Physics,
    /// <summary>Inside <see cref="Physics"/>: the rigid-body solver alone (broad and narrow phase, contacts, integration).</summary>
    PhysicsSolver,
    /// <summary>Inside <see cref="Physics"/>: contact and trigger reports handed to behaviours.</summary>
    PhysicsReports,
    /// <summary>Routines resumed after a physics step.</summary>
    FixedRoutines,
    /// <summary>Input polling and UI event dispatch.</summary>
    Early,
    Update,
    /// <summary>Routines, delayed calls, timed destruction and asynchronous scene steps after Update.</summary>
    Routines,
    /// <summary>Tweens and other systems after Update.</summary>
    AfterUpdate,
    LateUpdate,
    /// <summary>Audio listener, mixing and anything else that reads the final poses.</summary>
    AfterLateUpdate,
    Render,
    /// <summary>End-of-frame routines, handlers and destruction.</summary>
    EndOfFrame,
    Count,
}
