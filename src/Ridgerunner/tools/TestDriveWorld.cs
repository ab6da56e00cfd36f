using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Tools;

/// <summary>
/// The test drive's endless land. The ground repeats (nine copies of one tile around the centre tile, the way race
/// maps are laid out), so a car that leaves the centre tile is moved back by one tile length together with the
/// camera: the picture does not change and the car never meets the edge of the nine tiles.
/// </summary>
public sealed class TestDriveWorld : Component
{
    /// <summary>The centre tile's low corner in the world.</summary>
    public Vector3 Origin;
    /// <summary>The tile's height data; its size is the repeat length.</summary>
    public TerrainData? Data;
    /// <summary>The car kept on the centre tile.</summary>
    public Transform? Car;

    public float TileX => Data?.Size.X ?? 0f;
    public float TileZ => Data?.Size.Z ?? 0f;

    /// <summary>The move that brings a point back onto the centre tile (zero when it is on it).</summary>
    public Vector3 ShiftBack(Vector3 p)
    {
        if (Data is null || !Mathx.IsFinite(p)) return Vector3.Zero;
        float sx = TileX, sz = TileZ;
        float dx = p.X < Origin.X ? sx : p.X > Origin.X + sx ? -sx : 0f;
        float dz = p.Z < Origin.Z ? sz : p.Z > Origin.Z + sz ? -sz : 0f;
        return new Vector3(dx, 0f, dz);
    }

    /// <summary>
    /// The ground's height under a point: the solid ground found by a ray from high above (so a car that fell
    /// through or sank is found the surface again), else the tile's height data.
    /// </summary>
    public float GroundHeight(float x, float z)
    {
        float top = Origin.Y + (Data?.Size.Y ?? 0f) + 500f;
        if (Physics.Raycast(new Vector3(x, top, z), -Mathx.Up, out var hit, 5000f, 1 << Layers.Terrain, QueryTriggerInteraction.Ignore))
            return hit.Point.Y;
        if (Data is null) return Origin.Y;
        float u = Mathx.Repeat(x - Origin.X, TileX) / TileX, v = Mathx.Repeat(z - Origin.Z, TileZ) / TileZ;
        return Origin.Y + Data.GetInterpolatedHeight(u, v);
    }

    protected override void FixedUpdate()
    {
        if (!Car.Alive()) return;
        var shift = ShiftBack(Car!.Position);
        if (shift == Vector3.Zero) return;
        var body = Car.GetComponent<Rigidbody>();
        if (body is not null) body.Teleport(Car.Position + shift, Car.Rotation, keepVelocity: true);
        else Car.Position += shift;
        if (Camera.Main is { } cam) cam.Transform.Position += shift;
    }
}
