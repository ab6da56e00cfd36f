namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Hands the back key (Escape released this frame, <see cref="Input.BackPressed"/>) to one handler per frame.
/// Registered handlers are asked before Update, highest priority first (among equals the latest registered
/// first, so the popup opened last answers first); the first that returns true consumes the key and the
/// rest are not asked. A handler whose owner component is not active and enabled is skipped.
/// Components that read the key themselves in Update call <see cref="TryConsume"/> (or check
/// <see cref="ConsumedThisFrame"/>) so that a key already taken is not acted on twice.
/// </summary>
public static class BackKey
{
    /// <summary>Suggested priorities.</summary>
    public const int ModalPriority = 1000, PopupPriority = 500, PanelPriority = 100, ScreenPriority = 0;

    private sealed class Handler : IDisposable
    {
        public required Func<bool> Callback;
        public int Priority;
        public long Serial;
        public Component? Owner;
        public bool HasOwner;
        public bool Removed;
        public void Dispose() => Removed = true;
    }

    private static readonly List<Handler> handlers = new();
    private static long nextSerial;
    private static int consumedFrame = -1;
    private static int dispatchedFrame = -1;

    static BackKey()
    {
        UiSystem.EnsureHooked();
        EngineLoop.EarlyUpdate += Dispatch;
        EngineLoop.Resetting += () => { handlers.Clear(); consumedFrame = -1; dispatchedFrame = -1; };
    }

    /// <summary>True once a handler has taken this frame's back key.</summary>
    public static bool ConsumedThisFrame => consumedFrame == Time.FrameCount;

    /// <summary>The back key was pressed this frame and nobody has taken it yet.</summary>
    public static bool Pending => Input.BackPressed && !ConsumedThisFrame;

    /// <summary>Takes this frame's back key if it was pressed and is still free.</summary>
    public static bool TryConsume()
    {
        if (!Pending) return false;
        consumedFrame = Time.FrameCount;
        return true;
    }

    /// <summary>
    /// Registers a handler; it returns true when it acted on the key. Dispose the result to unregister.
    /// With an owner, the handler is only asked while the owner is active and enabled, and goes away with it.
    /// </summary>
    public static IDisposable Register(Func<bool> handler, int priority = ScreenPriority, Component? owner = null)
    {
        if (handler is null)
        {
            Log.Warning("BackKey.Register: no handler given");
            return new Handler { Callback = static () => false, Removed = true };
        }
        var h = new Handler { Callback = handler, Priority = priority, Serial = nextSerial++, Owner = owner, HasOwner = owner is not null };
        handlers.Add(h);
        return h;
    }

    /// <summary>Asks the handlers about this frame's back key (runs once per frame before Update).</summary>
    internal static void Dispatch()
    {
        if (dispatchedFrame == Time.FrameCount) return;
        dispatchedFrame = Time.FrameCount;
        handlers.RemoveAll(h => h.Removed || h.HasOwner && !EngineObject.Alive(h.Owner));
        if (!Pending || handlers.Count == 0) return;
        var order = handlers.ToArray();
        Array.Sort(order, static (a, b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : b.Serial.CompareTo(a.Serial));
        foreach (var h in order)
        {
            if (h.Removed) continue;
            if (h.HasOwner && (!EngineObject.Alive(h.Owner) || !h.Owner!.IsActiveAndEnabled)) continue;
            bool took;
            try { took = h.Callback(); }
            catch (Exception e)
            {
                UiEvents.Report(e);
                took = false;
            }
            if (took)
            {
                consumedFrame = Time.FrameCount;
                return;
            }
        }
    }
}
