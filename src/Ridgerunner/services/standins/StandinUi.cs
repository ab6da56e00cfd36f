using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>Building blocks of the stand-ins' own screens: a kept modal canvas with a dimmed backdrop and a panel.</summary>
internal static class StandinUi
{
    /// <summary>Above the game's screens and dialogs, below a drop-down's open list.</summary>
    public const int OverlaySortOrder = 20000;

    public static (Canvas canvas, RectTransform panel) CreateModal(string name, Vector2 panelSize, int sortOrder = OverlaySortOrder)
    {
        var canvas = UiFactory.CreateCanvas(name, sortOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        // The backdrop takes every pointer so nothing below reacts while the overlay is up.
        var dim = UiFactory.CreatePanel(canvas.Transform, "Dim", UiTheme.Current.Dim, 0f, shadow: false);
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        var panel = UiFactory.CreatePanel(canvas.Transform, "Panel");
        panel.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, panelSize);
        // Keys too stay inside the overlay: arrows and Enter must not reach the (paused) buttons under it.
        var scope = canvas.GameObject.AddComponent<NavigationScope>();
        scope.Modal = true;
        return (canvas, panel.RectTransform);
    }

    /// <summary>The control an overlay's keyboard focus starts on (otherwise the first one drawn).</summary>
    public static void FocusFirst(Canvas canvas, Selectable control) =>
        canvas.GameObject.GetComponent<NavigationScope>()!.DefaultSelection = control;
}
