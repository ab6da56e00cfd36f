using System.Numerics;

namespace Ridgerunner.Engine.Backend;

/// <summary>The six planes of a view volume, for culling boxes against a camera.</summary>
public readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>Planes of a row-vector world-to-clip matrix (clip = p · M, GL depth −w..w).</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = c4 + c1; right = c4 - c1;
        bottom = c4 + c2; top = c4 - c2;
        near = c4 + c3; far = c4 - c3;
    }

    /// <summary>False only when the box lies wholly outside one plane (conservative: may keep a few invisible boxes).</summary>
    public bool Intersects(Vector3 min, Vector3 max) =>
        Inside(left, min, max) && Inside(right, min, max) && Inside(bottom, min, max) &&
        Inside(top, min, max) && Inside(near, min, max) && Inside(far, min, max);

    private static bool Inside(Vector4 p, Vector3 min, Vector3 max)
    {
        // The box corner furthest along the plane normal.
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W >= 0f;
    }

    /// <summary>The world-space box around a local box moved by a row-vector transform.</summary>
    public static (Vector3 min, Vector3 max) TransformBounds(Vector3 min, Vector3 max, in Matrix4x4 localToWorld)
    {
        var center = (min + max) * 0.5f;
        var extent = (max - min) * 0.5f;
        var c = Vector3.Transform(center, localToWorld);
        var e = new Vector3(
            MathF.Abs(localToWorld.M11) * extent.X + MathF.Abs(localToWorld.M21) * extent.Y + MathF.Abs(localToWorld.M31) * extent.Z,
            MathF.Abs(localToWorld.M12) * extent.X + MathF.Abs(localToWorld.M22) * extent.Y + MathF.Abs(localToWorld.M32) * extent.Z,
            MathF.Abs(localToWorld.M13) * extent.X + MathF.Abs(localToWorld.M23) * extent.Y + MathF.Abs(localToWorld.M33) * extent.Z);
        return (c - e, c + e);
    }
}
