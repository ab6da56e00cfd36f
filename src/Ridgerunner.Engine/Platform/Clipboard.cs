namespace Ridgerunner.Engine.Platform;

/// <summary>
/// The system clipboard as text. The window backend plugs in the real one; headless runs (and tests) keep
/// an in-process text. Reads are capped so a huge clipboard cannot flood a text field.
/// </summary>
public static class Clipboard
{
    public const int MaxLength = 16 * 1024;

    private static string memory = "";

    /// <summary>Reads the system clipboard; null means "not available".</summary>
    public static Func<string?>? Reader { get; set; }
    public static Action<string>? Writer { get; set; }

    static Clipboard()
    {
        EngineLoop.Resetting += () => memory = "";
    }

    public static string GetText()
    {
        string? t = null;
        try { t = Reader?.Invoke(); }
        catch (Exception e) { Log.Warning($"clipboard could not be read: {e.Message}"); }
        t ??= memory;
        return t.Length > MaxLength ? t[..MaxLength] : t;
    }

    public static void SetText(string text)
    {
        text ??= "";
        memory = text;
        try { Writer?.Invoke(text); }
        catch (Exception e) { Log.Warning($"clipboard could not be written: {e.Message}"); }
    }
}
