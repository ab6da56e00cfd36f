using System.Numerics;
using Jitter2.Collision.Shapes;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Solid ground over a <see cref="Terrain.TerrainData"/> height map, starting at the object's position
/// (rotation and scale are not applied). With <see cref="TileCount"/> 3 the same ground repeats over the eight
/// neighbouring tiles too, so one collider serves a 3 × 3 world; each tile keeps its own edge samples, so a map
/// whose opposite edges differ has steps at the seams. The ground is solid below its surface (rays hit it from
/// above only). Always static; a terrain under a rigid body still does not move with it. Its trigger flag is ignored.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private TerrainData? terrainData;
    private int tileCount = 1;

    internal HeightFieldProxy? proxy;
    internal int builtDataVersion;

    /// <summary>The height map; changed heights are picked up at the next step.</summary>
    public TerrainData? TerrainData
    {
        get => terrainData;
        set { terrainData = value; MarkShapeDirty(); }
    }

    /// <summary>1 (this tile only) or 3 (a 3 × 3 grid centred on this tile). Other values are refused with a log line.</summary>
    public int TileCount
    {
        get => tileCount;
        set
        {
            if (value != 1 && value != 3)
            {
                Log.Error($"TerrainCollider on '{Name}': tile count {value} is not 1 or 3; keeping {tileCount}");
                return;
            }
            tileCount = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Builds the height field for the current data, or null (with a log line) when there is nothing usable.</summary>
    internal HeightField? MakeField()
    {
        var data = terrainData;
        if (data is null)
        {
            PhysicsWorld.LogOnce(this, $"TerrainCollider on '{Name}' has no terrain data; it collides with nothing");
            return null;
        }
        var size = data.Size;
        if (!(size.X > 0f && size.Z > 0f && float.IsFinite(size.X) && float.IsFinite(size.Z) && float.IsFinite(size.Y)))
        {
            PhysicsWorld.LogOnce(this, $"TerrainCollider on '{Name}': terrain size {size} is unusable; it collides with nothing");
            return null;
        }
        var origin = Transform.Position;
        if (!Mathx.IsFinite(origin))
        {
            PhysicsWorld.LogOnce(this, $"TerrainCollider on '{Name}' sits at a non-finite position; it collides with nothing");
            return null;
        }
        builtDataVersion = data.Version;
        return new HeightField(data, origin, tileCount);
    }

    internal override void BuildShapes(in ShapeFrame frame, bool forRigidbody, List<RigidBodyShape> into) { }

    internal override Bounds ComputeBounds()
    {
        if (proxy is null) return new Bounds(Transform.Position, Vector3.Zero);
        var box = proxy.WorldBoundingBox;
        return Bounds.FromMinMax(box.Min, box.Max);
    }

    internal override bool RaycastShapes(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        return proxy is not null && proxy.Field.Raycast(origin, dir, maxDistance, out distance, out normal);
    }

    internal override Vector3 ClosestPointOnShapes(Vector3 position) => proxy?.Field.ClosestPoint(position) ?? position;

    internal override void OnClonedCollider() => proxy = null;
}
