using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Vehicle;

/// <summary>
/// The on-screen steering wheel, on the wheel's image. Dragging a finger round the wheel's centre turns it, up to
/// <see cref="maximumSteeringAngle"/> either way (positive clockwise); moves within 20 px of the centre are ignored;
/// let go, it returns to the middle at <see cref="wheelReleasedSpeed"/> degrees per second. <see cref="GetAngle"/>
/// gives the turn as −1..1.
/// </summary>
public class Steering : Component, IInitializePotentialDragHandler
{
    /// <summary>Pointers closer than this to the centre (pixels) do not turn the wheel.</summary>
    public const float DeadRadius = 20f;

    public Graphic? UI_Element;
    public RectTransform? rectT;
    /// <summary>Screen position of the wheel's centre (UI space: pixels, y up).</summary>
    public Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;
    /// <summary>Current angle in degrees, positive clockwise.</summary>
    public float wheelAngle;
    /// <summary>Pointer angle at the last event, degrees from straight up.</summary>
    public float wheelPrevAngle;
    public bool wheelBeingHeld;

    private EventTrigger? trigger;
    private bool warnedRect;

    /// <summary>The wheel's turn as a fraction of the full lock, −1..1.</summary>
    public float GetAngle() => maximumSteeringAngle != 0f ? wheelAngle / maximumSteeringAngle : 0f;

    public float GetClampedValue() => GetAngle();

    protected override void OnEnable()
    {
        rectT = Graphic()?.RectTransform;
        UpdateRect();
    }

    protected override void Start()
    {
        rectT = Graphic()?.RectTransform;
        InitEventsSystem();
        UpdateRect();
    }

    /// <summary>Registers pointer down, drag and up on the wheel graphic's event trigger (adding one if missing).</summary>
    public void InitEventsSystem()
    {
        var g = Graphic();
        if (g is null)
        {
            Log.Error($"Steering on '{Name}' has no wheel graphic; the wheel cannot be turned");
            return;
        }
        if (trigger.Alive()) return;
        trigger = g.GetComponent<EventTrigger>() ?? g.GameObject.AddComponent<EventTrigger>();
        trigger.Triggers ??= new List<EventTrigger.Entry>();
        trigger.AddListener(EventTriggerType.PointerDown, PressEvent);
        trigger.AddListener(EventTriggerType.Drag, DragEvent);
        trigger.AddListener(EventTriggerType.PointerUp, ReleaseEvent);
    }

    /// <summary>Measures where the wheel's centre is on the screen.</summary>
    public void UpdateRect()
    {
        if (rectT is null || !rectT.IsAlive) return;
        var c = rectT.GetWorldCorners();
        float x = c[0].X, y = c[2].Y, width = c[2].X - c[0].X, height = c[2].Y - c[0].Y;
        var centre = new Vector2(x + width / 2f, y - height / 2f);
        if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y))
        {
            if (!warnedRect)
            {
                warnedRect = true;
                Log.Warning($"Steering on '{Name}': the wheel's rectangle is not on the screen; its centre stays at {centerPoint}");
            }
            return;
        }
        centerPoint = centre;
    }

    public void PressEvent(PointerEventData pointer)
    {
        // The layout may have moved since the wheel was enabled (a resized window): measure again.
        UpdateRect();
        wheelBeingHeld = true;
        wheelPrevAngle = PointerAngle(pointer.Position);
    }

    public void DragEvent(PointerEventData pointer)
    {
        var p = pointer.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        float a = PointerAngle(p);
        if (Vector2.Distance(p, centerPoint) > DeadRadius)
        {
            float d = a - wheelPrevAngle;
            if (p.X > centerPoint.X) wheelAngle += d;
            else wheelAngle -= d;
        }
        wheelAngle = Mathx.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
        wheelPrevAngle = a;
    }

    public void ReleaseEvent(PointerEventData pointer)
    {
        DragEvent(pointer);
        wheelBeingHeld = false;
    }

    /// <summary>Drags start with the finger's first move: the 20 px rule, not the drag threshold, filters small moves.</summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    protected override void Update()
    {
        if (!wheelBeingHeld && !Mathx.Approximately(wheelAngle, 0f))
        {
            float step = wheelReleasedSpeed * Time.DeltaTime;
            if (step <= MathF.Abs(wheelAngle)) wheelAngle -= Mathx.Sign(wheelAngle) * step;
            else wheelAngle = 0f;
        }
        var g = Graphic();
        if (g is not null) g.Transform.LocalRotation = Mathx.Euler(0f, 0f, -wheelAngle * MirrorSign(g.Transform));
    }

    /// <summary>
    /// −1 when the wheel sits in a mirrored layout: a turn there shows the other way round on the screen, so the
    /// picture is turned back to follow the finger.
    /// </summary>
    private static float MirrorSign(Transform t)
    {
        var p = t.Parent;
        if (p is null) return 1f;
        var m = p.LocalToWorldMatrix;
        return m.M11 * m.M22 - m.M12 * m.M21 < 0f ? -1f : 1f;
    }

    /// <summary>
    /// Unsigned angle in degrees between straight up and the pointer as seen from the centre. A pointer exactly on
    /// the centre has no direction: it reads as the previous angle rather than as not-a-number.
    /// </summary>
    private float PointerAngle(Vector2 position)
    {
        var v = position - centerPoint;
        float len = v.Length();
        if (!(len > 1E-4f) || !float.IsFinite(len)) return float.IsFinite(wheelPrevAngle) ? wheelPrevAngle : 0f;
        float cos = Mathx.Clamp(v.Y / len, -1f, 1f);
        return MathF.Acos(cos) * Mathx.Rad2Deg;
    }

    private Graphic? Graphic()
    {
        if (!UI_Element.Alive()) UI_Element = IsAlive ? GetComponent<Graphic>() : null;
        return UI_Element;
    }
}
