namespace Ridgerunner.Engine.Ui;

/// <summary>
/// A list of listeners a control calls (a button's click, a slider's change). Listeners run in the order
/// they were added; one that throws is logged and the rest still run. A copied object gets its own list.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { if (a is not null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { UiEvents.Report(e); }
        }
    }

    public UiEvent Copy()
    {
        var c = new UiEvent();
        c.listeners.AddRange(listeners);
        return c;
    }
}

/// <summary>A list of listeners taking one argument (a new value, pointer data).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { if (a is not null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var a in listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { UiEvents.Report(e); }
        }
    }

    public UiEvent<T> Copy()
    {
        var c = new UiEvent<T>();
        c.listeners.AddRange(listeners);
        return c;
    }
}

internal static class UiEvents
{
    /// <summary>A listener failed: logged, and raised again when the loop is set to fail on exceptions (tests).</summary>
    public static void Report(Exception e)
    {
        Log.Error($"UI listener failed: {e}");
        if (EngineLoop.RethrowExceptions) throw new CallbackException("UI listener", e);
    }
}
