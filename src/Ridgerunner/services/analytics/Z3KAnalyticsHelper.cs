namespace Ridgerunner.Services;

/// <summary>One usage event as handed to <see cref="Z3KAnalyticsHelper.LogEvent(object)"/>.</summary>
public readonly record struct AnalyticsEvent(object? Category, object? Action = null, object? Label = null, long? Value = null);

/// <summary>
/// The single door for usage events. The game builds its event texts and hands them over here;
/// no analytics client is attached, so nothing is kept or sent. A sink may be attached (tools,
/// tests, a future client); it is never allowed to make a call fail.
/// </summary>
public static class Z3KAnalyticsHelper
{
    /// <summary>Receives every event when set; null (nothing attached) by default.</summary>
    public static Action<AnalyticsEvent>? Sink { get; set; }

    /// <summary>Starts the analytics client's session; no client is attached.</summary>
    public static void Init() { }

    public static void LogEvent(object? category) => Forward(new AnalyticsEvent(category));

    public static void LogEvent(object? category, object? action) => Forward(new AnalyticsEvent(category, action));

    public static void LogEvent(object? category, object? action, object? label) =>
        Forward(new AnalyticsEvent(category, action, label));

    public static void LogEvent(object? category, object? action, object? label, long value) =>
        Forward(new AnalyticsEvent(category, action, label, value));

    private static void Forward(AnalyticsEvent e)
    {
        var sink = Sink;
        if (sink is null) return;
        try { sink(e); }
        catch (Exception) { /* an event never breaks the caller */ }
    }

    static Z3KAnalyticsHelper() => StaticState.Register(typeof(Z3KAnalyticsHelper), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics() => Sink = null;
}
