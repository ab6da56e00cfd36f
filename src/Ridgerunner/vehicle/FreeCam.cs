namespace Ridgerunner.Vehicle;

/// <summary>
/// A developer camera: W/A/S/D fly it 0.2 units a frame over the ground plane; the left mouse button moves forward
/// and turns, the right one looks around, both together strafe and rise.
/// </summary>
public sealed class FreeCam : Component
{
    public float sensitivityX = 3f;
    public float sensitivityY = 3f;
    public float mHdg;
    public float mPitch;

    protected override void Update()
    {
        if (Input.GetKey(KeyCode.W)) MoveForwards(0.2f);
        if (Input.GetKey(KeyCode.S)) MoveForwards(-0.2f);
        if (Input.GetKey(KeyCode.A)) Strafe(-0.2f);
        if (Input.GetKey(KeyCode.D)) Strafe(0.2f);

        bool left = Input.GetMouseButton(0), right = Input.GetMouseButton(1);
        if (!left && !right) return;
        float mx = Input.GetAxis("Mouse X") * sensitivityX;
        float my = Input.GetAxis("Mouse Y") * sensitivityY;
        if (left && right)
        {
            Strafe(mx);
            Transform.Position += Mathx.Up * my;
        }
        else if (left)
        {
            MoveForwards(my);
            ChangeHeading(mx);
        }
        else
        {
            ChangeHeading(mx);
            ChangePitch(-my);
        }
    }

    /// <summary>Along the camera's forward flattened to the horizontal; a camera looking straight down does not move.</summary>
    public void MoveForwards(float distance)
    {
        var flat = Transform.Forward;
        flat.Y = 0f;
        Transform.Position += Mathx.SafeNormalize(flat) * distance;
    }

    public void Strafe(float distance) => Transform.Position += Transform.Right * distance;

    public void ChangeHeading(float degrees)
    {
        mHdg = WrapAngle(mHdg + degrees);
        Apply();
    }

    public void ChangePitch(float degrees)
    {
        mPitch = WrapAngle(mPitch + degrees);
        Apply();
    }

    private void Apply() => Transform.LocalRotation = Mathx.Euler(mPitch, mHdg, 0f);

    /// <summary>Brings an angle back once by ±360 when it leaves −360..360.</summary>
    public static float WrapAngle(float angle)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return angle;
    }
}
