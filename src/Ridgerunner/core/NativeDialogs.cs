namespace Ridgerunner.Core;

/// <summary>
/// Native-style dialogs: an alert with one button, a two-button confirm, a wait (progress) dialog and a toast.
/// Nothing blocks: the alert reports nothing back, the confirm reports the pressed button's text or a cancel
/// (the back key) through its callbacks. The UI layer plugs in its own implementation through
/// <see cref="NativeDialogs.Service"/>; until then every request is kept in a list.
/// </summary>
public interface INativeDialogs
{
    void ShowAlert(string title, string message, string button);

    /// <summary>
    /// Asks a question with two buttons. <paramref name="onButton"/> gets the pressed button's text;
    /// <paramref name="onCancel"/> runs when the player backs out instead. Exactly one of them runs, once.
    /// </summary>
    void ShowConfirm(string title, string message, string yes, string no, Action<string>? onButton, Action? onCancel);

    void ShowProgress(string title, string message);
    void HideProgress();
    void ShowToast(string text);
}

public enum NativeDialogKind { Alert, Progress, Toast, Confirm }

/// <summary>One dialog as it was asked for; <see cref="SecondButton"/> is the confirm's other button.</summary>
public readonly record struct NativeDialogRequest(NativeDialogKind Kind, string Title, string Message, string Button, string SecondButton = "");

/// <summary>Keeps what was asked for: the shown history, the open progress dialog and pending requests to draw.</summary>
public sealed class RecordingDialogs : INativeDialogs
{
    private readonly List<NativeDialogRequest> shown = new();

    /// <summary>Every dialog shown since creation, in order.</summary>
    public IReadOnlyList<NativeDialogRequest> Shown => shown;

    private readonly List<(NativeDialogRequest Request, Action<string>? OnButton, Action? OnCancel)> confirms = new();

    /// <summary>The wait dialog while it is open.</summary>
    public NativeDialogRequest? OpenProgress { get; private set; }

    /// <summary>The oldest confirm not yet answered, or null.</summary>
    public NativeDialogRequest? OpenConfirm => confirms.Count > 0 ? confirms[0].Request : null;

    public void ShowAlert(string title, string message, string button) =>
        shown.Add(new NativeDialogRequest(NativeDialogKind.Alert, title ?? "", message ?? "", button ?? ""));

    public void ShowConfirm(string title, string message, string yes, string no, Action<string>? onButton, Action? onCancel)
    {
        var r = new NativeDialogRequest(NativeDialogKind.Confirm, title ?? "", message ?? "", yes ?? "", no ?? "");
        shown.Add(r);
        confirms.Add((r, onButton, onCancel));
    }

    /// <summary>Answers the oldest open confirm as if its button <paramref name="buttonText"/> were pressed.</summary>
    public bool Answer(string buttonText)
    {
        if (confirms.Count == 0) return false;
        var c = confirms[0];
        confirms.RemoveAt(0);
        c.OnButton?.Invoke(buttonText);
        return true;
    }

    /// <summary>Backs out of the oldest open confirm.</summary>
    public bool Cancel()
    {
        if (confirms.Count == 0) return false;
        var c = confirms[0];
        confirms.RemoveAt(0);
        c.OnCancel?.Invoke();
        return true;
    }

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
        confirms.Clear();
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
