using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Content;

/// <summary>
/// "StartCamera": the start fly-by rig. The root is put at the player's car; "CamRotCenter" turns about the car
/// and "CamRotCenter/Camera" carries the main camera during the fly-by. Four clips ("start01".."start04", each
/// started by the trigger of the same name) sweep round the car in different ways and end behind it, where the
/// race camera takes over; each is shorter than the 4-s countdown.
/// </summary>
public static class StartCameraTemplate
{
    public const string Name = "StartCamera";
    public const float ClipLength = 3.4f;

    public static void Register() => Templates.Register(Name, Build);

    private static GameObject Build()
    {
        var root = new GameObject(Name);
        var center = new GameObject("CamRotCenter");
        center.Transform.SetParent(root.Transform, false);
        var camera = new GameObject("Camera");
        camera.Transform.SetParent(center.Transform, false);
        camera.Transform.LocalPosition = new Vector3(0f, 2.4f, -7.5f);
        camera.Transform.LocalRotation = Mathx.LookRotation(Vector3.Normalize(new Vector3(0f, 0.9f, 0f) - camera.Transform.LocalPosition));

        var animator = center.AddComponent<UiAnimator>();
        // Orbit from the front round to behind the car, left or right, high or low; every clip ends behind it.
        AddClip(animator, "start01", yawFrom: 180f, yawTo: 360f, heightFrom: 1.2f, heightTo: 0f);
        AddClip(animator, "start02", yawFrom: -180f, yawTo: 0f, heightFrom: 1.2f, heightTo: 0f);
        AddClip(animator, "start03", yawFrom: 90f, yawTo: 0f, heightFrom: 6f, heightTo: 0f);
        AddClip(animator, "start04", yawFrom: -100f, yawTo: 0f, heightFrom: -0.8f, heightTo: 0f);
        return root;
    }

    private static void AddClip(UiAnimator animator, string name, float yawFrom, float yawTo, float heightFrom, float heightTo)
    {
        var clip = new UiAnimationClip(name)
            .Key(AnimatedProperty.RotationY, 0f, yawFrom)
            .Key(AnimatedProperty.RotationY, ClipLength, yawTo)
            .Key(AnimatedProperty.PositionY, 0f, heightFrom)
            .Key(AnimatedProperty.PositionY, ClipLength, heightTo);
        animator.AddClip(clip);
        animator.MapTrigger(name, name);
    }
}
