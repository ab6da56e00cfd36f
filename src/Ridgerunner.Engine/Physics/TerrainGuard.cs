using System.Numerics;
using Jitter2.LinearMath;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Keeps fast bodies out of a height field, which Jitter's continuous collision does not cover. Before a step,
/// a body clear of the ground whose lowest point would end the step more than 10 cm below it (a landing faster than about
/// 5 m/s) has its downward speed cut so it lands just touching; the contacts of the next step take over, such a
/// landing does not bounce, and contact reports still see the speed it came in with.
/// After a step, a body found deeper than 25 cm is lifted back onto the surface and its fall stopped.
/// </summary>
internal static class TerrainGuard
{
    private const float AllowedDepth = 0.1f;
    private const float LandingDepth = 0.01f;
    private const float RescueDepth = 0.25f;

    public static void BeforeStep(Rigidbody rb, HeightFieldProxy field, LayerMatrix layers, Vector3 gravity, float dt)
    {
        var body = rb.body!;
        var f = field.Field;
        Vector3 centre = body.Position;
        if (!f.TryGetHeight(centre.X, centre.Z, out _, out var up)) return;
        if (!Lowest(rb, field, layers, -up, out var p)) return;

        Vector3 v = body.Velocity;
        float gy = body.AffectedByGravity ? gravity.Y * dt : 0f;
        float vy = v.Y + gy;
        if (vy >= 0f) return;
        // Already touching: this step's contacts stop it.
        if (!f.TryGetHeight(p.X, p.Z, out float h, out _) || p.Y < h - LandingDepth) return;
        var next = p + new Vector3(v.X, vy, v.Z) * dt;
        if (!f.TryGetHeight(next.X, next.Z, out float hNext, out _) || next.Y >= hNext - AllowedDepth) return;

        float landing = MathF.Min(0f, (hNext - LandingDepth - p.Y) / dt);
        if (vy >= landing) return;
        rb.carriedImpact = v;
        v.Y = landing - gy;
        body.Velocity = v;
    }

    public static void AfterStep(Rigidbody rb, HeightFieldProxy field, LayerMatrix layers)
    {
        var body = rb.body!;
        if (!Lowest(rb, field, layers, -Vector3.UnitY, out var p)) return;
        if (!field.Field.TryGetHeight(p.X, p.Z, out float h, out _)) return;
        float depth = h - p.Y;
        if (depth <= RescueDepth) return;
        body.Position = (Vector3)body.Position + new Vector3(0f, depth, 0f);
        Vector3 v = body.Velocity;
        if (v.Y < 0f)
        {
            v.Y = 0f;
            body.Velocity = v;
        }
    }

    /// <summary>The point of the body's solid, terrain-colliding shapes farthest along dir.</summary>
    private static bool Lowest(Rigidbody rb, HeightFieldProxy field, LayerMatrix layers, Vector3 dir, out Vector3 point)
    {
        var body = rb.body!;
        JQuaternion q = body.Orientation;
        JVector local = JVector.ConjugatedTransform(dir, q);
        Vector3 origin = body.Position;
        int fieldLayer = field.Owner.GameObject.Layer;
        point = default;
        float best = float.NegativeInfinity;
        foreach (var c in rb.colliders)
        {
            if (c.IsTrigger || !layers.Collides(fieldLayer, c.GameObject.Layer)) continue;
            foreach (var s in c.shapes)
            {
                s.SupportMap(local, out JVector sp);
                Vector3 w = origin + (Vector3)JVector.Transform(sp, q);
                float d = Vector3.Dot(w, dir);
                if (d > best)
                {
                    best = d;
                    point = w;
                }
            }
        }
        return best > float.NegativeInfinity;
    }
}
