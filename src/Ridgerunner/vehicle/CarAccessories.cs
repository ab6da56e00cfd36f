using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Vehicle;

/// <summary>Keeps its object at the position of a target object every frame (a bone following a suspension part).</summary>
public sealed class SuspensionBoneController : Component
{
    public Transform? target;

    protected override void Update()
    {
        if (target is not null && target.IsAlive) Transform.Position = target.Position;
    }
}

/// <summary>Switches the paint: every "chassis" material of its renderer gets the named texture.</summary>
public sealed class TextureChanger : Component
{
    public void SetTexture(string tex)
    {
        var texture = TextureRegistry.Loaded.FirstOrDefault(t => t.Name == tex);
        if (texture is null)
        {
            Log.Warning($"TextureChanger on '{Name}': texture '{tex}' is not loaded; the paint stays as it is");
            return;
        }
        foreach (var renderer in GetComponents<MeshRenderer>())
            if (renderer.Material is { } m && m.Name.Contains("chassis", StringComparison.Ordinal))
                m.MainTexture = texture;
    }
}

/// <summary>Puts its object's rigid body to sleep when created.</summary>
public sealed class SleepingRigidbody : Component
{
    protected override void Awake() => GetComponent<Rigidbody>()?.Sleep();
}

/// <summary>Each frame turns its object towards <see cref="destination"/> and moves <see cref="inner"/> onto it.</summary>
public sealed class Telo2 : Component
{
    public Transform? destination;
    public Transform? inner;

    protected override void Update()
    {
        if (destination is null || !destination.IsAlive) return;
        Transform.LookAt(destination);
        if (inner is not null && inner.IsAlive) inner.Position = destination.Position;
    }
}

/// <summary>Found on car templates; has no behaviour.</summary>
public sealed class GravityController : Component { }

/// <summary>Found on car templates; has no behaviour. The garage preview switches it off and on.</summary>
public sealed class EngineSound : Component { }

/// <summary>Found on car templates; has no behaviour.</summary>
public sealed class EngineSoundTest : Component { }
