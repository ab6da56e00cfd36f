using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The garage's car view as a control: the area over the 3D car that takes the pointer (a drag turns the car)
/// and, with keyboard or pad focus, takes left and right to turn it while up and down move on. <see cref="center"/>
/// is the car holder, set square to the camera before the first frame.
/// </summary>
public class CarView : Selectable, IInitializePotentialDragHandler, IDragHandler, IMoveHandler
{
    public GameObject? center;
    public bool touching;
    public Vector2 lastPos;
    public CarRotation? rotation;

    protected override void Start()
    {
        if (center is not null) center.Transform.LocalRotation = Quaternion.Identity;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        touching = true;
        lastPos = e.Position;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        touching = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        touching = false;
    }

    // A turn starts with the first pixel of movement, not after the click-or-drag threshold.
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        // Pointer positions are window pixels: in canvas units a drag across the view turns the car as far at any size.
        float scale = RectTransform.Canvas?.ScaleFactor ?? 1f;
        var dx = (e.Position.X - lastPos.X) / (scale > 0f ? scale : 1f);
        lastPos = e.Position;
        if (rotation is not null) rotation.Turn(dx * rotation.dragDegreesPerPixel);
    }

    // Left and right turn the car (CarRotation reads the held keys); up and down leave the view.
    public bool OnMove(MoveDirection direction) => direction is MoveDirection.Left or MoveDirection.Right;
}
