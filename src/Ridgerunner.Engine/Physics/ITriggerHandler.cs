namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Implemented by components that want trigger reports: on the trigger's object (and its rigid body's object) with
/// the other collider, and on the other collider's object (and its rigid body's object) with the trigger.
/// Called after each physics step: Enter when the two start to overlap, Stay every later step, Exit when they part.
/// Disabled components are called too.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
