namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Implemented by components that want contact reports. Components on a collider's object and on its rigid body's
/// object are called after each physics step: Enter in the first step two colliders touch, Stay in every later
/// step while they touch, Exit in the step they part. Disabled components are called too, so a component can
/// switch itself on in response. The <see cref="Collision"/> passed in is reused; do not keep it.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}
