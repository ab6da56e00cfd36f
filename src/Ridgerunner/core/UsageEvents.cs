namespace Ridgerunner.Core;

/// <summary>One usage event as handed to the analytics door.</summary>
public readonly record struct AnalyticsEvent(object? Category, object? Action = null, object? Label = null, long? Value = null);

/// <summary>
/// Where every usage event ends up. The analytics facade (<c>Z3KAnalyticsHelper</c>) is the door the game's
/// screens and races use; the core sends its own events (new users, spending) straight here, since it sits
/// below the services. A sink may be attached (tools, tests, a future client); it never makes a call fail.
/// </summary>
public static class UsageEvents
{
    /// <summary>Receives every event when set; null (nothing attached) by default.</summary>
    public static Action<AnalyticsEvent>? Sink { get; set; }

    public static void LogEvent(object? category) => Forward(new AnalyticsEvent(category));

    public static void LogEvent(object? category, object? action) => Forward(new AnalyticsEvent(category, action));

    public static void LogEvent(object? category, object? action, object? label) =>
        Forward(new AnalyticsEvent(category, action, label));

    public static void LogEvent(object? category, object? action, object? label, long value) =>
        Forward(new AnalyticsEvent(category, action, label, value));

    internal static void Forward(AnalyticsEvent e)
    {
        var sink = Sink;
        if (sink is null) return;
        try { sink(e); }
        catch (Exception) { /* an event never breaks the caller */ }
    }


    static UsageEvents() => StaticState.Register(typeof(UsageEvents), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics() => Sink = null;
}
