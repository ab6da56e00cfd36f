namespace Ridgerunner.Services;

/// <summary>
/// The single door for usage events. The game builds its event texts and hands them over here;
/// no analytics client is attached, so nothing is kept or sent. Events travel on to
/// <see cref="UsageEvents"/>, where the core's own events arrive too, so one attached sink sees them all.
/// </summary>
public static class Z3KAnalyticsHelper
{
    /// <summary>Receives every event when set; null (nothing attached) by default.</summary>
    public static Action<AnalyticsEvent>? Sink
    {
        get => UsageEvents.Sink;
        set => UsageEvents.Sink = value;
    }

    /// <summary>Starts the analytics client's session; no client is attached.</summary>
    public static void Init() { }

    public static void LogEvent(object? category) => UsageEvents.LogEvent(category);

    public static void LogEvent(object? category, object? action) => UsageEvents.LogEvent(category, action);

    public static void LogEvent(object? category, object? action, object? label) =>
        UsageEvents.LogEvent(category, action, label);

    public static void LogEvent(object? category, object? action, object? label, long value) =>
        UsageEvents.LogEvent(category, action, label, value);
}
