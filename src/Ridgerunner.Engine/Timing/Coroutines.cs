/*
 * Runs iterator routines cooperatively: a routine pauses at a yield and goes on in a later pass of
 * the engine loop. Start steps it at once up to its first yield, and what it yields decides which
 * pass resumes it and when. The passes walk a copy of Running, so whatever takes a routine out of
 * that list must also clear IsRunning, which they check before resuming. A routine whose owner is
 * destroyed or inactive is stopped for good when a pass checks it, not paused.
 */
using System.Collections;
using System.Reflection;

namespace Ridgerunner.Engine;

/// <summary>A running routine. Yield it from another routine to wait until it finishes.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal readonly Component? owner;
    internal readonly IEnumerator root;
    /// <summary>
    /// The innermost enumerator is on top and root at the bottom; yielding an IEnumerator pushes
    /// it, and finishing one pops back to its caller.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly string? methodName;
    internal WaitKind wait;
    internal float resumeAt;
    internal int yieldFrame;
    internal IYieldInstruction? waitingOn;

    internal Coroutine(Component? owner, IEnumerator routine, string? methodName)
    {
        this.owner = owner;
        root = routine;
        this.methodName = methodName;
        stack.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;
    /// <summary>
    /// Lets one routine wait on another: the waiter goes on once IsRunning is false, whether the
    /// other finished, failed or was stopped.
    /// </summary>
    public bool KeepWaiting => IsRunning;
}

internal enum WaitKind { NextFrame, ScaledSeconds, RealSeconds, EndOfFrame, FixedUpdate, Instruction }

/// <summary>The routine scheduler: resumes routines once per frame after Update, at the end of the frame and after physics steps.</summary>
[StaticsResetBy(typeof(global::Ridgerunner.Engine.EngineLoop))]
internal static class Coroutines
{
    private static readonly List<Coroutine> Running = new();

    public static Coroutine Start(Component owner, IEnumerator routine, string? methodName = null)
    {
        var co = new Coroutine(owner, routine, methodName);
        // A refused start still returns a routine, one already not running, so another routine
        // that yields it isn't held up for good.
        if (owner.destroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{(owner.destroyed ? "(destroyed)" : owner.GameObject.Name)}' is inactive");
            co.IsRunning = false;
            return co;
        }
        // Listed before the first step, because the routine's own code may call a stop method
        // during Advance and must be found in the list.
        Running.Add(co);
        Advance(co);
        return co;
    }

    public static Coroutine? StartByName(Component owner, string methodName)
    {
        // Type.EmptyTypes picks the overload without parameters. For an iterator method, the
        // Invoke below only creates the enumerator; its body first runs in Start.
        var m = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"Coroutine '{methodName}' couldn't be started: {owner.GetType().Name} has no such routine");
            return null;
        }
        return Start(owner, (IEnumerator)m.Invoke(owner, null)!, methodName);
    }

    public static void Stop(Coroutine? co)
    {
        if (co is null) return;
        // Removal alone isn't enough: a pass under way holds its own copy of the list and skips
        // this routine by the flag.
        co.IsRunning = false;
        Running.Remove(co);
    }

    /// <summary>
    /// Matches the very enumerator object given to Start; calling the iterator method again makes a
    /// new object, which matches nothing.
    /// </summary>
    public static void Stop(Component owner, IEnumerator? routine)
    {
        if (routine is null) return;
        foreach (var co in Running.ToArray())
            if (co.owner == owner && ReferenceEquals(co.root, routine)) Stop(co);
    }

    public static void StopByName(Component owner, string name)
    {
        foreach (var co in Running.ToArray())
            if (ReferenceEquals(co.owner, owner) && co.methodName == name) Stop(co);
    }

    public static void StopAll(Component owner)
    {
        // Walking backwards, RemoveAt shifts only entries already visited, so none is skipped.
        for (int i = Running.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Running[i].owner, owner)) { Running[i].IsRunning = false; Running.RemoveAt(i); }
    }

    public static void StopAllOn(GameObject go)
    {
        for (int i = Running.Count - 1; i >= 0; i--)
        {
            var o = Running[i].owner;
            if (o is not null && ReferenceEquals(o.GameObject, go)) { Running[i].IsRunning = false; Running.RemoveAt(i); }
        }
    }

    public static int Count => Running.Count;

    /// <summary>Runs the routine until its next yield and records what it waits for.</summary>
    private static void Advance(Coroutine co)
    {
        // Loops when a nested routine starts or ends, so neither costs a frame: if A yields B, B
        // runs to its first yield in this call, and when B ends, A goes on in that same call.
        while (co.IsRunning)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Exception in routine of {co.owner?.GetType().Name ?? "?"} on {OwnerName(co)}: {e}");
                // An exception in a nested enumerator ends the whole routine; the enumerators
                // beneath it get no chance to catch it.
                Stop(co);
                if (World.RethrowExceptions) throw new CallbackException("coroutine", e);
                return;
            }
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { Stop(co); return; }
                continue;
            }
            object? y = top.Current;
            // A yield made between frames counts as made in the previous frame, so the next frame resumes it.
            co.yieldFrame = EngineLoop.InFrame ? Time.FrameCount : Time.FrameCount - 1;
            switch (y)
            {
                case null:
                    co.wait = WaitKind.NextFrame; return;
                case IEnumerator nested:
                    co.stack.Push(nested); continue;
                case WaitForSeconds s:
                    // With TimeValue 2.0 and Seconds 0.5, resumeAt is 2.5, and the first later
                    // frame whose pass finds the clock there or beyond resumes the routine.
                    co.wait = WaitKind.ScaledSeconds; co.resumeAt = Time.TimeValue + s.Seconds; return;
                case WaitForSecondsRealtime r:
                    co.wait = WaitKind.RealSeconds; co.resumeAt = Time.UnscaledTime + r.Seconds; return;
                case WaitForEndOfFrame:
                    co.wait = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate:
                    co.wait = WaitKind.FixedUpdate; return;
                case IYieldInstruction instr:
                    co.wait = WaitKind.Instruction; co.waitingOn = instr; return;
                default:
                    // Any other value waits one frame, as a plain yield does.
                    co.wait = WaitKind.NextFrame; return;
            }
        }
    }

    private static string OwnerName(Coroutine co) => co.owner is null || co.owner.destroyed ? "(gone)" : co.owner.GameObject.Name;

    private static bool OwnerOk(Coroutine co) =>
        co.owner is null || (!co.owner.destroyed && co.owner.GameObject.ActiveInHierarchy);

    // The routines a pass walks, copied first since resuming one may start or stop others. Passes run several times a
    // frame (after every physics step, after Update, at the end of the frame), so the copy reuses one buffer; a pass
    // started from inside another (a routine stepping the loop) takes its own.
    private static Coroutine?[] snapshot = new Coroutine?[32];
    private static bool snapshotInUse;

    /// <summary>
    /// Pair each call with ReleaseSnapshot in a finally block, passing on the same count and
    /// shared. The buffer may be longer than count, so callers must stop at count. Growth at least
    /// doubles: 33 routines take 32 slots to 64, and 70 take them to 70.
    /// </summary>
    private static Coroutine?[] TakeSnapshot(out int count, out bool shared)
    {
        count = Running.Count;
        shared = !snapshotInUse;
        Coroutine?[] buffer;
        if (shared)
        {
            if (snapshot.Length < count) snapshot = new Coroutine?[Math.Max(count, snapshot.Length * 2)];
            buffer = snapshot;
            snapshotInUse = true;
        }
        else buffer = new Coroutine?[count];
        Running.CopyTo(buffer!);
        return buffer;
    }

    private static void ReleaseSnapshot(Coroutine?[] buffer, int count, bool shared)
    {
        // Drops the references, so the reused buffer doesn't keep finished routines in memory.
        Array.Clear(buffer, 0, count);
        if (shared) snapshotInUse = false;
    }

    /// <summary>The per-frame pass after Update.</summary>
    public static void ResumeFrame()
    {
        if (Running.Count == 0) return;
        var buffer = TakeSnapshot(out int count, out bool shared);
        try
        {
            for (int i = 0; i < count; i++) ResumeReady(buffer[i]!);
        }
        finally
        {
            ReleaseSnapshot(buffer, count, shared);
        }
    }

    private static void ResumeReady(Coroutine co)
    {
        if (!co.IsRunning) return;
        if (!OwnerOk(co)) { Stop(co); return; }
        // A routine that yields null in frame 10 has yieldFrame 10, so that frame's pass leaves it
        // and frame 11 resumes it. Timed waits test the frame too, so zero seconds still lasts
        // until the next frame. Instruction has no such test and may end in the same frame.
        // ResumeKind handles the other kinds.
        bool ready = co.wait switch
        {
            WaitKind.NextFrame => co.yieldFrame < Time.FrameCount,
            WaitKind.ScaledSeconds => Time.TimeValue >= co.resumeAt && co.yieldFrame < Time.FrameCount,
            WaitKind.RealSeconds => Time.UnscaledTime >= co.resumeAt && co.yieldFrame < Time.FrameCount,
            WaitKind.Instruction => !SafeKeepWaiting(co),
            _ => false,
        };
        if (ready) { co.waitingOn = null; Advance(co); }
    }

    /// <summary>
    /// A condition that throws counts as finished, so the routine resumes instead of logging the
    /// same error every frame.
    /// </summary>
    private static bool SafeKeepWaiting(Coroutine co)
    {
        try { return co.waitingOn?.KeepWaiting ?? false; }
        catch (Exception e)
        {
            Log.Error($"Wait condition of a routine on {OwnerName(co)} threw: {e}");
            return false;
        }
    }

    public static void ResumeEndOfFrame() => ResumeKind(WaitKind.EndOfFrame);
    public static void ResumeAfterFixedStep() => ResumeKind(WaitKind.FixedUpdate);

    private static void ResumeKind(WaitKind kind)
    {
        // Most passes find no routine waiting for them: look before copying the list.
        bool any = false;
        foreach (var co in Running)
            if (co.IsRunning && co.wait == kind) { any = true; break; }
        if (!any) return;
        var buffer = TakeSnapshot(out int count, out bool shared);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var co = buffer[i]!;
                // Checked again because a routine resumed earlier in this pass may have stopped
                // this one, or advanced it through a nested pass. Each entry advances once here,
                // so a loop yielding WaitForEndOfFrame does one round per pass.
                if (!co.IsRunning || co.wait != kind) continue;
                if (!OwnerOk(co)) { Stop(co); continue; }
                Advance(co);
            }
        }
        finally
        {
            ReleaseSnapshot(buffer, count, shared);
        }
    }

    public static void Reset()
    {
        // The flags are cleared as well as the list, so a pass under way resumes none of these
        // routines.
        foreach (var co in Running) co.IsRunning = false;
        Running.Clear();
    }
}
