namespace Ridgerunner.Core;

/// <summary>
/// Native-style dialogs: an alert with one button, a wait (progress) dialog and a toast.
/// None of them blocks or reports back. The UI layer plugs in its own implementation through
/// <see cref="NativeDialogs.Service"/>; until then every request is kept in a list.
/// </summary>
public interface INativeDialogs
{
    void ShowAlert(string title, string message, string button);
    void ShowProgress(string title, string message);
    void HideProgress();
    void ShowToast(string text);
}

public enum NativeDialogKind { Alert, Progress, Toast }

/// <summary>One dialog as it was asked for.</summary>
public readonly record struct NativeDialogRequest(NativeDialogKind Kind, string Title, string Message, string Button);

/// <summary>Keeps what was asked for: the shown history, the open progress dialog and pending requests to draw.</summary>
public sealed class RecordingDialogs : INativeDialogs
{
    private readonly List<NativeDialogRequest> shown = new();

    /// <summary>Every dialog shown since creation, in order.</summary>
    public IReadOnlyList<NativeDialogRequest> Shown => shown;

    /// <summary>The wait dialog while it is open.</summary>
    public NativeDialogRequest? OpenProgress { get; private set; }

    public void ShowAlert(string title, string message, string button) =>
        shown.Add(new NativeDialogRequest(NativeDialogKind.Alert, title ?? "", message ?? "", button ?? ""));

    public void ShowProgress(string title, string message)
    {
        var r = new NativeDialogRequest(NativeDialogKind.Progress, title ?? "", message ?? "", "");
        shown.Add(r);
        OpenProgress = r;
    }

    public void HideProgress() => OpenProgress = null;

    public void ShowToast(string text) =>
        shown.Add(new NativeDialogRequest(NativeDialogKind.Toast, "", text ?? "", ""));

    public void Clear()
    {
        shown.Clear();
        OpenProgress = null;
    }
}

public static class NativeDialogs
{
    private static INativeDialogs service = new RecordingDialogs();

    /// <summary>Where dialog requests go; replace with the UI's implementation.</summary>
    public static INativeDialogs Service
    {
        get => service;
        set => service = value ?? new RecordingDialogs();
    }

    static NativeDialogs() => StaticState.Register(typeof(NativeDialogs), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics() => service = new RecordingDialogs();
}
