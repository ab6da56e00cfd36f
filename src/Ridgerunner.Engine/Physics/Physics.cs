using System.Numerics;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Scene-wide physics: gravity, the layer collision matrix and ray casts. The world is created on first use and
/// stepped after every FixedUpdate (50 times per scaled second); an engine reset drops it.
/// </summary>
public static class Physics
{
    /// <summary>Gravity acceleration in m/s², (0, −9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Instance.Jitter.Gravity;
        set
        {
            if (!Mathx.IsFinite(value))
            {
                Log.Error($"Physics: gravity {value} refused");
                return;
            }
            PhysicsWorld.Instance.Jitter.Gravity = value;
        }
    }

    /// <summary>Whether ray casts report triggers when they ask for <see cref="QueryTriggerInteraction.UseGlobal"/>; true by default.</summary>
    public static bool QueriesHitTriggers
    {
        get => PhysicsWorld.Instance.QueriesHitTriggers;
        set => PhysicsWorld.Instance.QueriesHitTriggers = value;
    }

    /// <summary>Stops (or restores) contacts, triggers and terrain support between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32)
        {
            Log.Error($"Physics: no layers {layer1} and {layer2}; collision matrix unchanged");
            return;
        }
        PhysicsWorld.Instance.SetLayerIgnored(layer1, layer2, ignore);
    }

    /// <summary>Whether collisions between the two layers are switched off.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && !PhysicsWorld.Instance.Layers.Collides(layer1, layer2);

    /// <summary>
    /// The nearest collider on a layer in layerMask that the ray meets within maxDistance. The direction need not be
    /// unit length. A ray starting inside a shape hits it at distance 0; height fields are hit from above only.
    /// A NaN ray hits nothing (and is logged once).
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Instance.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether the ray meets anything; see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Instance.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray meets (one hit each, the nearest), sorted by distance.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Instance.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
}
