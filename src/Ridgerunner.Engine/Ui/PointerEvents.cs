using System.Numerics;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// One pointer (the mouse, or a finger by its id) as the event system tracks it. Positions are in UI space
/// (pixels, origin bottom-left, y up, like <see cref="RectTransform.GetWorldCorners(Vector3[])"/>);
/// <see cref="ScreenPosition"/> is the same point as Input reports it (y down).
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The mouse's pointer id; fingers use their finger id (0 and up).</summary>
    public const int MouseId = -1;

    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 ScreenPosition => UiSpace.ToScreen(Position);
    /// <summary>Movement since the previous frame, UI space.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public float ScrollDelta { get; internal set; }

    /// <summary>The topmost graphic's object under the pointer this frame.</summary>
    public GameObject? CurrentTarget { get; internal set; }
    /// <summary>The object whose handler took the press (receives up and click).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object under the pointer when it went down.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>When cleared (by a handler of the potential-drag event), dragging starts without the movement threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal readonly List<GameObject> hovered = new();

    public override string ToString() => $"pointer {PointerId} at {Position}";
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Keyboard focus arrived.</summary>
public interface ISelectHandler { void OnSelect(); }
/// <summary>Keyboard focus left.</summary>
public interface IDeselectHandler { void OnDeselect(); }
/// <summary>Enter or Space on the focused control.</summary>
public interface ISubmitHandler { void OnSubmit(); }
/// <summary>Called every frame while the object has keyboard focus (text entry).</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(); }

/// <summary>Delivers an event to the enabled components of an object, or of the nearest object above it that handles it.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every active, enabled component of <paramref name="go"/> implementing T.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class
    {
        if (go is null || !go.IsAlive || !go.ActiveInHierarchy) return false;
        bool any = false;
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (CallbackException) { throw; }
            catch (Exception e) { World.ReportException(e, comps[i], typeof(T).Name); }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled component implementing T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            var o = t.GameObject;
            if (!o.IsAlive) return null;
            var comps = o.AllComponents;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>Executes on the nearest handler at or above <paramref name="go"/>; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class
    {
        var h = GetEventHandler<T>(go);
        if (h is null) return null;
        Execute(h, call);
        return h;
    }
}
