namespace Ridgerunner.Engine.Audio;

/// <summary>
/// The ears of the world: 3D events are attenuated and panned from this object's position and its right.
/// When several listeners are enabled (each car adds one), the one enabled last hears; when it goes, the
/// one enabled before it takes over. Without any listener the world is heard from the origin, facing +z.
/// </summary>
public sealed class Listener : Component
{
    protected override void OnEnable() => AudioEngine.AddListener(this);
    protected override void OnDisable() => AudioEngine.RemoveListener(this);
}
