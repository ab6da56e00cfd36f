namespace Ridgerunner.Vehicle;

/// <summary>Keeps its object turned towards a target after every frame.</summary>
public sealed class CameraLookAt : Component
{
    public Transform? target;

    protected override void LateUpdate()
    {
        if (target != null) Transform.LookAt(target!);
    }
}
