namespace Ridgerunner.Vehicle;

/// <summary>
/// Poses its object along a short animation by normalised time: <see cref="AnimState"/> 0 shows the start pose,
/// 1 the end pose, values between blend them (a suspension arm swinging with its wheel).
/// </summary>
public sealed class AnimationControl : Component
{
    private float animState;

    /// <summary>Local position and rotation (Euler degrees) at the start and the end of the animation.</summary>
    public Vector3 startPosition, endPosition;
    public Vector3 startRotation, endRotation;

    /// <summary>Normalised time 0..1 of the animation; setting it poses the object.</summary>
    public float AnimState
    {
        get => animState;
        set
        {
            if (!float.IsFinite(value)) return;
            animState = Mathx.Clamp01(value);
            Transform.SetLocalPositionAndRotation(
                Vector3.Lerp(startPosition, endPosition, animState),
                Quaternion.Slerp(Mathx.Euler(startRotation), Mathx.Euler(endRotation), animState));
        }
    }
}
