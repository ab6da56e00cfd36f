/*
 * Builds the visible geometry of a car from its tuning: the body for a named style, and each wheel
 * with a lighter version for distance. AddBody picks a style method, which adds shapes to three
 * shared mesh builders using measurements taken once from the tuning; each builder then becomes a
 * child object with its own renderer. A builder's current colour stays in force until it is set
 * again, so a style must set the trim colour before the shapes that need it. AddWheel works alone,
 * once per wheel, and puts tyre and rim in one mesh. CarTemplates calls both while it assembles
 * the car, after it has sanitized the tuning.
 */
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Content;

/// <summary>
/// Generated car bodies and wheels, in car axes (origin at the rest wheel-centre height, midway between the axles).
/// Each body is three meshes: "Paint" (the body colour, material "chassis"), "Accent" (the second paint colour) and
/// "Trim" (vertex-coloured glass, lights, chassis and chrome, in a white material). All are flat shaded with their
/// corners shared between faces, drawn with <see cref="ShaderNames.LitFaceted"/>.
/// </summary>
public static class CarMeshes
{
    /// <summary>
    /// Vertex colours for the trim builder. They are baked into the mesh, so repainting a car
    /// through CarPaints.Apply, which changes the Paint and Accent materials, leaves them as they
    /// are.
    /// </summary>
    private static readonly Color Glass = new(0.12f, 0.16f, 0.22f);
    private static readonly Color Dark = new(0.09f, 0.09f, 0.1f);
    private static readonly Color Chassis = new(0.2f, 0.2f, 0.22f);
    private static readonly Color Chrome = new(0.78f, 0.78f, 0.8f);
    private static readonly Color HeadLight = new(1f, 0.95f, 0.75f);
    private static readonly Color TailLight = new(0.75f, 0.08f, 0.06f);
    private static readonly Color Seat = new(0.25f, 0.12f, 0.08f);

    /// <summary>
    /// The builders that a style method fills. Which builder a shape goes into decides whether it
    /// follows the body colour, the accent colour or neither when the car is repainted.
    /// </summary>
    private sealed class BodyMeshes
    {
        public readonly MeshBuilder Paint = new();
        public readonly MeshBuilder Accent = new();
        public readonly MeshBuilder Trim = new();
    }

    /// <summary>
    /// The names "Paint" and "Accent" given to the children here are a contract: CarPaints.Apply
    /// finds them by those names under the car's "Body" object. The parent's layer must be set
    /// before the call, because AddRenderer copies it to the children.
    /// </summary>
    public static void AddBody(GameObject body, CarTuning tuning)
    {
        var p = new BodyMeshes();
        // Reads the first collider, so the tuning needs at least one. CarTemplates.Sanitize
        // ensures this by putting in a default box when the list is empty or a size is unusable.
        var g = new Geometry(tuning);
        switch (tuning.Style)
        {
            case "beetle": Beetle(p, g, custom: false); break;
            case "custom-beetle": Beetle(p, g, custom: true); break;
            case "pickup": Pickup(p, g); break;
            case "buggy": Buggy(p, g); break;
            case "truck": Truck(p, g); break;
            case "xrevo": XRevo(p, g); break;
            case "climber": Climber(p, g); break;
            default:
                // A style with no case of its own is drawn as its collision boxes, so the car is
                // still visible and matches what it collides with.
                foreach (var box in tuning.Colliders)
                    p.Paint.Box(CarTuning.Vec(box.Center, Vector3.Zero), CarTuning.Vec(box.Size, Vector3.One), 0.05f);
                break;
        }
        // Starting colours only: the first paint by ordinal key order, or a grey fallback when the
        // car has no paints. CarPaints.Apply can recolour the two materials later without
        // rebuilding a mesh.
        var colours = CarPaints.Default(tuning);
        AddRenderer(body, "Paint", p.Paint.ToMesh(tuning.Path + " paint"), new Material(ShaderNames.LitFaceted) { Name = "chassis", Color = colours.Body });
        AddRenderer(body, "Accent", p.Accent.ToMesh(tuning.Path + " accent"), new Material(ShaderNames.LitFaceted) { Name = "accent", Color = colours.Accent });
        AddRenderer(body, "Trim", p.Trim.ToMesh(tuning.Path + " trim"), new Material(ShaderNames.LitFaceted) { Name = "trim" });
    }

    /// <summary>A tyre with a rim and five spokes, one mesh ("Tire"); the rim's face looks outwards on the car's side.</summary>
    public static void AddWheel(GameObject model, CarTuning tuning, float radius, bool right)
    {
        // s points outwards along X: +1 for a right wheel, -1 for a left one. Offsets multiplied
        // by it mirror the rim, spokes and hub, while the tyre is symmetric and needs no sign.
        float w = tuning.Wheels.Width, s = right ? 1f : -1f;
        bool chunky = tuning.Style is "truck" or "climber" or "buggy";
        var tyre = new MeshBuilder { Color = new Color(0.07f, 0.07f, 0.07f) };
        // The factor 0.62 is also the rim's radius below and appears again in the far mesh. Change
        // them together, or tyre and rim no longer meet.
        tyre.CylinderX(Vector3.Zero, radius, -w / 2f, w / 2f, chunky ? 16 : 14, radius * 0.62f);
        if (chunky)
        {
            // Tread blocks round the tyre.
            tyre.Color = new Color(0.1f, 0.1f, 0.1f);
            for (int i = 0; i < 12; i++)
            {
                // Twelve blocks stand 30 degrees apart; i = 0 points straight up and i = 3 along
                // +Z. Each bar runs across 84% of the tyre's width, with its axis 1 cm inside the
                // tread so that it stays sunk into the rubber.
                float a = i * MathF.Tau / 12f;
                var d = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                tyre.Bar(d * (radius - 0.01f) + new Vector3(-w * 0.42f, 0f, 0f), d * (radius - 0.01f) + new Vector3(w * 0.42f, 0f, 0f), radius * 0.12f);
            }
        }
        // The rim goes into the tyre's mesh: one draw a wheel, not two (each draw costs about as much as its
        // vertices on a software rasteriser).
        var rim = tyre;
        var rimColour = tuning.Style is "xrevo" or "custom-beetle" ? new Color(0.85f, 0.85f, 0.88f) : new Color(0.55f, 0.56f, 0.58f);
        rim.Color = rimColour;
        // The rim's outer face lies 3 cm inside the tyre's side. For a width of 0.25 that is x =
        // 0.095 on a right wheel and -0.095 on a left one.
        float face = s * (w / 2f - 0.03f);
        rim.CylinderX(Vector3.Zero, radius * 0.62f, face - s * 0.06f, face, 12);
        rim.Color = new Color(0.25f, 0.25f, 0.27f);
        for (int i = 0; i < 5; i++)
        {
            // Five spokes 72 degrees apart, the first one straight up. They sit 1.5 cm out from
            // the rim's face so that they are not hidden in it, and end at 0.58 of the radius,
            // just short of the rim's edge at 0.62.
            float a = i * MathF.Tau / 5f;
            var d = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            rim.Bar(new Vector3(face + s * 0.015f, 0f, 0f), new Vector3(face + s * 0.015f, 0f, 0f) + d * radius * 0.58f, radius * 0.1f);
        }
        // The hub cap reaches 4 cm out from the face, which is 1 cm past the tyre's side: 0.135
        // against 0.125 for a width of 0.25.
        rim.CylinderX(Vector3.Zero, radius * 0.16f, face, face + s * 0.04f, 8);
        var wheel = AddRenderer(model, "Tire", tyre.ToMesh("tyre"), new Material(ShaderNames.LitFaceted) { Name = "tyre" });
        // Far off, a wheel of eight sides and a plain rim: a fifth of the triangles where it covers a few pixels.
        var far = new MeshBuilder { Color = new Color(0.07f, 0.07f, 0.07f) };
        // Same radius and width as the near tyre, so the wheel does not change size when the
        // meshes swap. The tread blocks are left out.
        far.CylinderX(Vector3.Zero, radius, -w / 2f, w / 2f, 8, radius * 0.62f);
        far.Color = rimColour;
        // One plain disc stands in for spokes and hub. It comes 2 cm further out than the near
        // rim's face but stays 1 cm inside the tyre's side, and it keeps the near rim's colour so
        // the swap is less noticeable.
        far.CylinderX(Vector3.Zero, radius * 0.62f, face - s * 0.06f, face + s * 0.02f, 8);
        // AddRenderer shares corners only for the mesh passed to it, so the far mesh has to go
        // through FacetedMesh.Share here to suit the same faceted material.
        wheel.FarMesh = FacetedMesh.Share(far.ToMesh("tyre far"));
        wheel.FarDistance = WheelFarDistance;
    }

    /// <summary>How far from the camera a wheel turns to its lighter mesh, in metres.</summary>
    public const float WheelFarDistance = 35f;

    /// <summary>
    /// Hangs a mesh under the parent as a named child at the parent's own position, on the parent's
    /// layer. The renderer is returned so that AddWheel can attach its far mesh; AddBody has no use
    /// for it.
    /// </summary>
    private static MeshRenderer AddRenderer(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        // The builder's faces are flat, three corners each: drawn faceted, neighbouring faces share their
        // corners, about a third of the vertices to shade for the same picture (six cars' wheels alone were
        // twelve thousand vertices a frame).
        go.AddComponent<MeshFilter>().Mesh = FacetedMesh.Share(mesh);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = material;
        return renderer;
    }

    /// <summary>The car's wheel layout, for shaping bodies round the wheels.</summary>
    private readonly struct Geometry
    {
        public Geometry(CarTuning tuning)
        {
            R = tuning.Wheels.Radius;
            // A rear radius of 0 means "same as the front", and Sanitize lets that zero through.
            // With a front radius of 0.35 and a rear of 0, both come out as 0.35.
            RearR = tuning.Wheels.RearRadius > 0f ? tuning.Wheels.RearRadius : R;
            // Half distances, because the axes start midway between the axles and the wheels. A
            // wheel base of 2.5 puts the axles at z = 1.25 and -1.25, matching where
            // CarTemplates.Build places the wheels.
            Half = tuning.Wheels.WheelBase / 2f;
            Track = tuning.Wheels.Track / 2f;
            Width = tuning.Wheels.Width;
            // The first collider sets the body's proportions, so the order of colliders in a
            // tuning file matters. The named styles ignore the others.
            Main = tuning.Colliders[0];
        }

        public readonly float R, RearR, Half, Track, Width;
        public readonly CarTuning.BodyBox Main;
        public float Bottom => Main.Center[1] - Main.Size[1] / 2f;
        /// <summary>
        /// Half the box's length, despite the name: bodies run from -Length to Length. The box's
        /// own X and Z centre is not used, so a styled body stays centred on the car's origin even
        /// if the collider is shifted.
        /// </summary>
        public float Length => Main.Size[2] / 2f;
        public float BodyHalfWidth => Main.Size[0] / 2f;
    }

    /// <summary>A closed cross-section at z: a superellipse of half width w from y0 to y1 (squareness n, 2 = ellipse).</summary>
    private static Vector3[] Section(float z, float w, float y0, float y1, float n, int points = 12, float xShift = 0f)
    {
        var ring = new Vector3[points];
        // The exponent e turns a circle into a squarer shape. With n = 2 it is 1 and the ring is
        // an ellipse; with n = 6 it is 1/3, so a cosine of 0.5 becomes about 0.79 and the corners
        // fill out.
        float yc = (y0 + y1) * 0.5f, h = (y1 - y0) * 0.5f, e = 2f / n;
        for (int i = 0; i < points; i++)
        {
            // The half step keeps points off the X axis, so each side of the ring is an upright
            // edge rather than a point. The ring therefore falls slightly short of w: with 12
            // points and n = 2 it reaches cos 15 degrees, about 0.97 of it.
            float t = MathF.Tau * (i + 0.5f) / points;
            float c = MathF.Cos(t), s = MathF.Sin(t);
            // The power is taken of the absolute value and the sign put back afterwards, because a
            // negative base with a fractional exponent gives NaN.
            ring[i] = new Vector3(xShift + w * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e), yc + h * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e), z);
        }
        return ring;
    }

    /// <summary>
    /// Places a mirrored pair of lamps at each end, all at the same height y and the same distance
    /// x from the centre line. The trim colour is left at the tail light's red, so a caller must
    /// set it again before adding more trim.
    /// </summary>
    private static void Lights(BodyMeshes p, float zFront, float zBack, float y, float x, float size)
    {
        p.Trim.Color = HeadLight;
        p.Trim.Ellipsoid(new Vector3(-x, y, zFront), new Vector3(size, size, size * 0.5f), 8, 4);
        p.Trim.Ellipsoid(new Vector3(x, y, zFront), new Vector3(size, size, size * 0.5f), 8, 4);
        p.Trim.Color = TailLight;
        p.Trim.Box(new Vector3(-x, y, zBack), new Vector3(size * 1.4f, size, 0.05f));
        p.Trim.Box(new Vector3(x, y, zBack), new Vector3(size * 1.4f, size, 0.05f));
    }

    /// <summary>
    /// Fills the space from the collider's bottom up to top, which must be the higher of the two.
    /// With a bottom of -0.15 and a top of 0.05 the box is 0.2 high, centred at -0.05. It reaches
    /// 20 cm past each axle and leaves the trim colour at Chassis.
    /// </summary>
    private static void Underside(BodyMeshes p, Geometry g, float top)
    {
        p.Trim.Color = Chassis;
        p.Trim.Box(new Vector3(0f, (g.Bottom + top) / 2f, 0f), new Vector3(g.BodyHalfWidth * 1.7f, top - g.Bottom, g.Half * 2f + 0.4f));
        // Axles from wheel to wheel.
        p.Trim.Bar(new Vector3(-g.Track, 0f, g.Half), new Vector3(g.Track, 0f, g.Half), 0.08f);
        // Height 0 is the front wheel's centre. A rear wheel of radius 0.45 beside a front one of
        // 0.35 has its centre 0.1 higher when both stand on level ground, so the rear axle is
        // raised by that difference.
        p.Trim.Bar(new Vector3(-g.Track, g.RearR - g.R, -g.Half), new Vector3(g.Track, g.RearR - g.R, -g.Half), 0.08f);
    }

    // ---- styles ----

    private static void Beetle(BodyMeshes p, Geometry g, bool custom)
    {
        // The custom car sits 5 cm lower because drop is added to the heights in this method. A
        // new part needs it too, or it will float above the lowered body. The wheels and the axle
        // bars in Underside stay where they are.
        float drop = custom ? -0.05f : 0f, L = g.Length, w = g.BodyHalfWidth;
        // The body: a low tub with a round dome over the cabin, lofted front to back.
        var profile = new (float z, float w, float y0, float y1, float n)[]
        {
            (-L, w * 0.72f, 0.0f, 0.36f, 2.2f),
            (-L * 0.9f, w * 0.86f, -0.04f, 0.5f, 2.3f),
            (-L * 0.7f, w * 0.95f, -0.07f, 0.58f, 2.4f),
            (-L * 0.45f, w, -0.08f, 0.82f, 2.5f),
            (-L * 0.2f, w, -0.08f, 1.0f, 2.6f),
            (L * 0.05f, w, -0.08f, 0.98f, 2.6f),
            (L * 0.22f, w * 0.98f, -0.08f, 0.8f, 2.5f),
            (L * 0.36f, w * 0.95f, -0.08f, 0.5f, 2.4f),
            (L * 0.65f, w * 0.88f, -0.07f, 0.44f, 2.3f),
            (L * 0.88f, w * 0.82f, -0.05f, 0.4f, 2.2f),
            (L, w * 0.7f, -0.01f, 0.32f, 2.1f),
        };
        // The rows run from the tail at -L to the nose at L, and the roof peaks at 1.0 at z = -0.2
        // L. All the rings of a loft are given the same number of points, 16 here.
        p.Paint.Loft(profile.Select(s => Section(s.z, s.w, s.y0 + drop, s.y1 + drop, s.n, 16)).ToArray());
        // Round fenders over each wheel.
        float fw = custom ? 0.2f : 0.16f;
        // The pairs are signs for the four corners: x is the side, z is front or rear. The other
        // styles place their arches and suspension with the same list.
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
            p.Paint.Ellipsoid(new Vector3(x * (g.Track - 0.02f), 0.12f + drop, z * g.Half), new Vector3(fw, g.R * 0.75f, g.R * 1.3f), 10, 4);
        // Windows round the dome.
        p.Trim.Color = Glass;
        // At the cabin the glass is 1% wider than the painted body, so it shows on the sides
        // instead of being buried. Its top stays about 5 cm below the dome's, 0.95 against 1.0,
        // which leaves a painted roof.
        p.Trim.Loft(new[]
        {
            Section(-L * 0.5f, w * 0.93f, 0.5f + drop, 0.72f + drop, 2.5f, 16),
            Section(-L * 0.2f, w * 1.01f, 0.5f + drop, 0.95f + drop, 2.6f, 16),
            Section(L * 0.05f, w * 1.01f, 0.5f + drop, 0.93f + drop, 2.6f, 16),
            Section(L * 0.22f, w * 0.99f, 0.5f + drop, 0.74f + drop, 2.5f, 16),
        });
        // Running boards, bumpers, lights.
        p.Trim.Color = Dark;
        // The board spans from 2 cm inside the body's half width to 12 cm outside it, so no gap
        // shows between them.
        p.Trim.Box(new Vector3(-w - 0.05f, -0.06f + drop, 0f), new Vector3(0.14f, 0.04f, g.Half * 1.3f));
        p.Trim.Box(new Vector3(w + 0.05f, -0.06f + drop, 0f), new Vector3(0.14f, 0.04f, g.Half * 1.3f));
        p.Accent.Bar(new Vector3(-w * 0.9f, 0.02f + drop, L + 0.04f), new Vector3(w * 0.9f, 0.02f + drop, L + 0.04f), 0.07f);
        p.Accent.Bar(new Vector3(-w * 0.9f, 0.04f + drop, -L - 0.04f), new Vector3(w * 0.9f, 0.04f + drop, -L - 0.04f), 0.07f);
        // The headlights are placed from the front axle rather than the nose, so they sit on the
        // front fenders.
        Lights(p, g.Half + 0.18f, -L + 0.02f, 0.3f + drop, g.Track - 0.04f, 0.07f);
        if (custom)
        {
            // Racing stripes, a ducktail spoiler and twin pipes.
            p.Accent.Box(new Vector3(-0.14f, 0.95f + drop, -L * 0.1f), new Vector3(0.12f, 0.08f, L * 0.55f));
            p.Accent.Box(new Vector3(0.14f, 0.95f + drop, -L * 0.1f), new Vector3(0.12f, 0.08f, L * 0.55f));
            p.Accent.Box(new Vector3(0f, 0.52f + drop, -L * 0.8f), new Vector3(w * 1.7f, 0.04f, 0.3f), 0.01f);
            p.Trim.Color = Chrome;
            p.Trim.CylinderX(new Vector3(0f, 0.02f + drop, -L - 0.02f), 0.04f, -0.3f, -0.1f, 8);
            p.Trim.CylinderX(new Vector3(0f, 0.02f + drop, -L - 0.02f), 0.04f, 0.1f, 0.3f, 8);
        }
        Underside(p, g, 0.05f + drop);
    }

    private static void Pickup(BodyMeshes p, Geometry g)
    {
        // The panels stand 5 cm outside the collider on each side. The glass, bed and bumpers are
        // sized from this wider w, so they move with it.
        float L = g.Length, w = g.BodyHalfWidth + 0.05f;
        float deck = 0.42f;
        // Hood and front fenders.
        p.Paint.Loft(new[]
        {
            Section(L, w * 0.95f, -0.05f, deck - 0.05f, 6f),
            Section(L * 0.45f, w, -0.08f, deck + 0.05f, 8f),
            Section(0.05f, w, -0.08f, deck + 0.08f, 8f),
        });
        // Cab.
        p.Paint.Box(new Vector3(0f, 0.62f, -0.35f), new Vector3(w * 2f, 0.62f, 1.0f), 0.06f);
        // The upper cab spans 0.92 to 1.28 in height and overlaps the lower one, which ends at
        // 0.93, by 1 cm to close the seam.
        p.Paint.Box(new Vector3(0f, 1.1f, -0.4f), new Vector3(w * 1.9f, 0.36f, 0.85f), 0.08f);
        p.Trim.Color = Glass;
        // Slightly wider than the upper cab but lower and shorter, so the glass shows on both
        // sides with a painted frame around it.
        p.Trim.Box(new Vector3(0f, 1.08f, -0.38f), new Vector3(w * 1.93f, 0.26f, 0.7f));
        p.Trim.Box(new Vector3(0f, 1.06f, 0.06f), new Vector3(w * 1.7f, 0.24f, 0.03f));
        // Bed: floor and three walls.
        float bz0 = -0.9f, bz1 = -L;
        // The bed runs from 5 cm behind the cab to the tail, so its length is L - 0.9 and L has to
        // be greater than 0.9. With L = 1.9 it is 1 m long, centred at z = -1.4.
        p.Paint.Box(new Vector3(0f, 0.2f, (bz0 + bz1) / 2f), new Vector3(w * 2f, 0.3f, bz0 - bz1), 0.03f);
        p.Paint.Box(new Vector3(-w + 0.04f, 0.5f, (bz0 + bz1) / 2f), new Vector3(0.08f, 0.35f, bz0 - bz1), 0.02f);
        p.Paint.Box(new Vector3(w - 0.04f, 0.5f, (bz0 + bz1) / 2f), new Vector3(0.08f, 0.35f, bz0 - bz1), 0.02f);
        p.Accent.Box(new Vector3(0f, 0.5f, bz1 + 0.04f), new Vector3(w * 2f, 0.35f, 0.08f), 0.02f);
        // Wheel arches, grille, bumpers, lights.
        p.Accent.Color = Color.White;
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
            p.Accent.Box(new Vector3(x * (g.Track - 0.02f), g.R * 0.55f, z * g.Half), new Vector3(g.Width + 0.12f, 0.08f, g.R * 2.3f), 0.02f);
        p.Trim.Color = Chrome;
        p.Trim.Box(new Vector3(0f, 0.2f, L + 0.01f), new Vector3(w * 1.2f, 0.22f, 0.04f));
        p.Trim.Box(new Vector3(0f, -0.05f, L + 0.08f), new Vector3(w * 2.05f, 0.14f, 0.12f), 0.03f);
        // The rear bumper hangs off the back of the bed floor (0.05 to 0.35 up), tucked into it rather than below it.
        p.Trim.Box(new Vector3(0f, 0.11f, -L - 0.03f), new Vector3(w * 2.05f, 0.14f, 0.12f), 0.03f);
        Lights(p, L + 0.02f, -L + 0.01f, 0.28f, w - 0.15f, 0.08f);
        Underside(p, g, 0.0f);
    }

    private static void Buggy(BodyMeshes p, Geometry g)
    {
        float L = g.Length, w = g.BodyHalfWidth;
        // Floor pan and a pointed nose; no body over the wheels.
        p.Trim.Color = Chassis;
        // The buggy draws its own pan and open suspension and does not use Underside.
        p.Trim.Box(new Vector3(0f, 0.02f, -0.1f), new Vector3(w * 1.6f, 0.06f, L * 1.6f));
        p.Paint.Loft(new[]
        {
            Section(L, w * 0.3f, 0.05f, 0.2f, 3f, 10),
            Section(L * 0.55f, w * 0.75f, 0.0f, 0.38f, 4f, 10),
            Section(L * 0.2f, w * 0.85f, 0.0f, 0.42f, 4f, 10),
        });
        // Side pods.
        p.Paint.Box(new Vector3(-w * 0.8f, 0.16f, -0.2f), new Vector3(0.22f, 0.26f, 1.3f), 0.05f);
        p.Paint.Box(new Vector3(w * 0.8f, 0.16f, -0.2f), new Vector3(0.22f, 0.26f, 1.3f), 0.05f);
        // Roll cage.
        float t = 0.055f, cy = 1.05f, zf = 0.45f, zb = -0.75f;
        // The cage goes into the accent builder, so it takes the car's second paint colour.
        var a = p.Accent;
        // The cage's corners along the car are fixed in metres, while the nose, engine and rear
        // struts follow L. A much shorter or longer collider therefore moves those parts relative
        // to the cage.
        Vector3 FL = new(-w * 0.8f, 0.05f, zf + 0.2f), FR = new(w * 0.8f, 0.05f, zf + 0.2f);
        Vector3 RL = new(-w * 0.85f, 0.05f, zb), RR = new(w * 0.85f, 0.05f, zb);
        Vector3 TFL = new(-w * 0.6f, cy, zf - 0.1f), TFR = new(w * 0.6f, cy, zf - 0.1f);
        Vector3 TRL = new(-w * 0.65f, cy, zb + 0.1f), TRR = new(w * 0.65f, cy, zb + 0.1f);
        // Eleven tubes: four posts, four roof edges, one roof diagonal and two lower side rails.
        // The roof corners are closer together than the feet, so the posts lean inwards.
        foreach (var (s, e) in new[] { (FL, TFL), (FR, TFR), (RL, TRL), (RR, TRR), (TFL, TFR), (TRL, TRR), (TFL, TRL), (TFR, TRR), (TFL, TRR), (FL, RL), (FR, RR) })
            a.Bar(s, e, t);
        // Rear struts to the engine.
        a.Bar(TRL, new Vector3(-w * 0.5f, 0.35f, -L + 0.2f), t);
        a.Bar(TRR, new Vector3(w * 0.5f, 0.35f, -L + 0.2f), t);
        // Seats, engine, exhaust.
        p.Trim.Color = Seat;
        p.Trim.Box(new Vector3(-0.25f, 0.3f, -0.25f), new Vector3(0.35f, 0.4f, 0.45f), 0.05f);
        p.Trim.Box(new Vector3(0.25f, 0.3f, -0.25f), new Vector3(0.35f, 0.4f, 0.45f), 0.05f);
        p.Trim.Color = Dark;
        p.Trim.Box(new Vector3(0f, 0.3f, -L + 0.45f), new Vector3(0.7f, 0.45f, 0.6f), 0.05f);
        p.Trim.Color = Chrome;
        // Starts inside the engine block, which spans -L + 0.15 to -L + 0.75, and ends 10 cm
        // behind the tail.
        p.Trim.Bar(new Vector3(0.2f, 0.45f, -L + 0.3f), new Vector3(0.3f, 0.5f, -L - 0.1f), 0.07f);
        // Front and rear suspension arms out to the wheels.
        p.Trim.Color = Chassis;
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            // These arms belong to the body's mesh and are aimed at the wheel centres at rest, so
            // they do not bend or steer with the wheels.
            p.Trim.Bar(new Vector3(x * w * 0.6f, 0.1f, z * g.Half), new Vector3(x * g.Track, 0f, z * g.Half), 0.06f);
            p.Trim.Bar(new Vector3(x * w * 0.6f, 0.45f, z * (g.Half - 0.1f)), new Vector3(x * (g.Track - 0.1f), 0.15f, z * g.Half), 0.04f);
        }
        // The lamps sit only 15 cm from the centre line because the nose narrows to 0.3 of the
        // body's width.
        Lights(p, L + 0.01f, -L + 0.05f, 0.15f, 0.15f, 0.06f);
    }

    private static void Truck(BodyMeshes p, Geometry g)
    {
        float L = g.Length, w = g.BodyHalfWidth + 0.1f;
        // Centre height of the bed's walls. They span 0.55 to 0.95 and sink 5 cm into the floor,
        // whose top is at 0.6.
        float deck = 0.75f;
        // Boxy hood, tall cab, cargo bed with a roll bar.
        p.Paint.Box(new Vector3(0f, 0.5f, L * 0.6f), new Vector3(w * 2f, 0.55f, L * 0.8f), 0.06f);
        p.Paint.Box(new Vector3(0f, 0.95f, 0.35f), new Vector3(w * 2f, 0.8f, 1.5f), 0.06f);
        p.Paint.Box(new Vector3(0f, 1.42f, 0.3f), new Vector3(w * 1.95f, 0.14f, 1.3f), 0.05f);
        p.Trim.Color = Glass;
        p.Trim.Box(new Vector3(0f, 1.12f, 0.33f), new Vector3(w * 2.02f, 0.34f, 1.2f));
        p.Trim.Box(new Vector3(0f, 1.1f, 1.1f), new Vector3(w * 1.8f, 0.32f, 0.04f));
        // The bed starts exactly at the cab's back wall (0.35 - 0.75 = -0.4). If the cab is moved
        // or resized, this value has to follow.
        float bz0 = -0.4f, bz1 = -L;
        p.Paint.Box(new Vector3(0f, 0.45f, (bz0 + bz1) / 2f), new Vector3(w * 2f, 0.3f, bz0 - bz1), 0.03f);
        p.Paint.Box(new Vector3(-w + 0.05f, deck, (bz0 + bz1) / 2f), new Vector3(0.1f, 0.4f, bz0 - bz1), 0.02f);
        p.Paint.Box(new Vector3(w - 0.05f, deck, (bz0 + bz1) / 2f), new Vector3(0.1f, 0.4f, bz0 - bz1), 0.02f);
        p.Paint.Box(new Vector3(0f, deck, bz1 + 0.05f), new Vector3(w * 2f, 0.4f, 0.1f), 0.02f);
        // The roll bar's posts start at 0.95, the top edge of the bed's walls.
        p.Accent.Bar(new Vector3(-w + 0.1f, deck + 0.2f, -0.6f), new Vector3(-w + 0.1f, 1.5f, -0.6f), 0.07f);
        p.Accent.Bar(new Vector3(w - 0.1f, deck + 0.2f, -0.6f), new Vector3(w - 0.1f, 1.5f, -0.6f), 0.07f);
        p.Accent.Bar(new Vector3(-w + 0.1f, 1.5f, -0.6f), new Vector3(w - 0.1f, 1.5f, -0.6f), 0.07f);
        // Flared arches over the big tyres.
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
            p.Accent.Box(new Vector3(x * (g.Track - 0.05f), g.R * 0.75f, z * g.Half), new Vector3(g.Width + 0.16f, 0.1f, g.R * 2.4f), 0.03f);
        // Bull bar, bumpers, roof lights.
        p.Trim.Color = Dark;
        p.Trim.Box(new Vector3(0f, 0.15f, L + 0.12f), new Vector3(w * 2.1f, 0.18f, 0.16f), 0.04f);
        p.Trim.Bar(new Vector3(-w * 0.7f, 0.2f, L + 0.2f), new Vector3(-w * 0.6f, 0.75f, L + 0.12f), 0.07f);
        p.Trim.Bar(new Vector3(w * 0.7f, 0.2f, L + 0.2f), new Vector3(w * 0.6f, 0.75f, L + 0.12f), 0.07f);
        p.Trim.Bar(new Vector3(-w * 0.6f, 0.75f, L + 0.12f), new Vector3(w * 0.6f, 0.75f, L + 0.12f), 0.07f);
        p.Trim.Box(new Vector3(0f, 0.3f, -L - 0.05f), new Vector3(w * 2.05f, 0.14f, 0.12f), 0.03f);
        p.Trim.Color = HeadLight;
        // Five lamps 22 cm apart, from x = -0.44 to 0.44. Their undersides are at 1.49, exactly
        // the top of the roof panel, so raising the roof means raising them.
        for (int i = -2; i <= 2; i++) p.Trim.Box(new Vector3(i * 0.22f, 1.55f, 0.85f), new Vector3(0.14f, 0.12f, 0.1f));
        Lights(p, L + 0.01f, -L + 0.01f, 0.55f, w - 0.2f, 0.09f);
        Underside(p, g, 0.25f);
    }

    private static void XRevo(BodyMeshes p, Geometry g)
    {
        float L = g.Length, w = g.BodyHalfWidth + 0.08f;
        // A low wedge: sharp nose, a short glass canopy, a fastback tail.
        var profile = new (float z, float w, float y0, float y1, float n)[]
        {
            (L, w * 0.8f, -0.06f, 0.1f, 5f),
            (L * 0.75f, w * 0.97f, -0.1f, 0.28f, 6f),
            (L * 0.35f, w, -0.1f, 0.4f, 6f),
            (L * 0.05f, w, -0.1f, 0.72f, 4f),
            (-L * 0.35f, w, -0.1f, 0.75f, 4f),
            (-L * 0.75f, w * 0.97f, -0.08f, 0.48f, 6f),
            (-L, w * 0.9f, -0.02f, 0.4f, 6f),
        };
        p.Paint.Loft(profile.Select(s => Section(s.z, s.w, s.y0, s.y1, s.n, 14)).ToArray());
        p.Trim.Color = Glass;
        // The canopy's top at 0.76 is just above the painted shell's 0.75, so here the glass forms
        // the roof as well as the side windows.
        p.Trim.Loft(new[]
        {
            Section(L * 0.08f, w * 0.9f, 0.42f, 0.7f, 4f, 14),
            Section(-L * 0.1f, w * 1.01f, 0.4f, 0.76f, 4f, 14),
            Section(-L * 0.4f, w * 1.01f, 0.4f, 0.76f, 4f, 14),
            Section(-L * 0.6f, w * 0.92f, 0.4f, 0.6f, 4f, 14),
        });
        // Wide arches, rear wing, hood scoop, stripes.
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
            p.Paint.Box(new Vector3(x * (g.Track - 0.06f), 0.12f, z * g.Half), new Vector3(g.Width + 0.1f, 0.32f, g.R * 2.3f), 0.08f);
        p.Accent.Box(new Vector3(0f, 0.82f, -L + 0.2f), new Vector3(w * 2f, 0.04f, 0.35f), 0.01f);
        // The wing's supports reach 0.81 and the blade begins at 0.80, so they overlap by 1 cm.
        p.Accent.Box(new Vector3(-w * 0.8f, 0.62f, -L + 0.25f), new Vector3(0.05f, 0.38f, 0.25f));
        p.Accent.Box(new Vector3(w * 0.8f, 0.62f, -L + 0.25f), new Vector3(0.05f, 0.38f, 0.25f));
        p.Accent.Box(new Vector3(0f, 0.42f, L * 0.35f), new Vector3(0.4f, 0.08f, 0.5f), 0.03f);
        // The stripe spans 0.755 to 0.775 in height, so it shows just above the canopy's top at
        // 0.76.
        p.Accent.Box(new Vector3(0f, 0.765f, -L * 0.15f), new Vector3(0.25f, 0.02f, L * 0.5f));
        p.Trim.Color = Dark;
        p.Trim.Box(new Vector3(0f, -0.08f, L + 0.02f), new Vector3(w * 1.9f, 0.1f, 0.1f), 0.02f);
        p.Trim.Box(new Vector3(0f, 0.0f, -L - 0.02f), new Vector3(w * 1.9f, 0.12f, 0.08f), 0.02f);
        Lights(p, L - 0.05f, -L + 0.01f, 0.16f, w - 0.2f, 0.07f);
        Underside(p, g, 0.0f);
    }

    private static void Climber(BodyMeshes p, Geometry g)
    {
        float L = g.Length, w = g.BodyHalfWidth;
        // Raises the shell, frame and lamps above the wheel centres, which stay at height 0. The
        // links and shocks bridge the gap, so a larger lift stretches them.
        float lift = 0.25f;
        // A short rally shell high on a tube frame, with long exposed suspension.
        var profile = new (float z, float w, float y0, float y1, float n)[]
        {
            (L, w * 0.85f, lift + 0.05f, lift + 0.3f, 5f),
            (L * 0.55f, w, lift, lift + 0.45f, 6f),
            (L * 0.15f, w, lift, lift + 0.9f, 4f),
            (-L * 0.45f, w, lift, lift + 0.9f, 4f),
            (-L * 0.8f, w, lift, lift + 0.55f, 6f),
            (-L, w * 0.9f, lift + 0.05f, lift + 0.45f, 6f),
        };
        p.Paint.Loft(profile.Select(s => Section(s.z, s.w, s.y0, s.y1, s.n, 14)).ToArray());
        p.Trim.Color = Glass;
        p.Trim.Loft(new[]
        {
            Section(L * 0.12f, w * 0.9f, lift + 0.5f, lift + 0.85f, 4f, 14),
            Section(-L * 0.05f, w * 1.01f, lift + 0.5f, lift + 0.88f, 4f, 14),
            Section(-L * 0.45f, w * 1.01f, lift + 0.5f, lift + 0.88f, 4f, 14),
        });
        // Frame rails, roll bar, suspension links and shocks out to the wheels.
        p.Trim.Color = Chassis;
        p.Trim.Bar(new Vector3(-w * 0.6f, lift - 0.05f, L), new Vector3(-w * 0.6f, lift - 0.05f, -L), 0.1f);
        p.Trim.Bar(new Vector3(w * 0.6f, lift - 0.05f, L), new Vector3(w * 0.6f, lift - 0.05f, -L), 0.1f);
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            // The middle of the wheel's inner side, not its centre: half a track of 0.75 and a
            // width of 0.25 give x = 0.625. The links stop there instead of running through the
            // tyre.
            var hub = new Vector3(x * (g.Track - g.Width / 2f), 0f, z * g.Half);
            p.Trim.Color = Chassis;
            // The two links of a wheel start 15 cm beyond the axle and 25 cm inside it and meet at
            // the hub, forming a V. The shock comes down to 5 cm above the same point.
            p.Trim.Bar(new Vector3(x * w * 0.6f, lift - 0.1f, z * (g.Half + 0.15f)), hub, 0.07f);
            p.Trim.Bar(new Vector3(x * w * 0.6f, lift - 0.1f, z * (g.Half - 0.25f)), hub, 0.07f);
            p.Accent.Bar(new Vector3(x * w * 0.75f, lift + 0.45f, z * (g.Half - 0.05f)), hub + new Vector3(0f, 0.05f, 0f), 0.09f);
        }
        // Lies at the height of the shell's highest rings, so the upper half of the bar shows
        // above the roof.
        p.Accent.Bar(new Vector3(-w * 0.9f, lift + 0.9f, -0.2f), new Vector3(w * 0.9f, lift + 0.9f, -0.2f), 0.08f);
        p.Trim.Color = Dark;
        p.Trim.Box(new Vector3(0f, lift + 0.05f, L + 0.1f), new Vector3(w * 2.1f, 0.16f, 0.14f), 0.04f);
        p.Trim.Box(new Vector3(0f, lift + 0.05f, -L - 0.08f), new Vector3(w * 2.1f, 0.16f, 0.12f), 0.04f);
        p.Trim.Color = HeadLight;
        for (int i = -1; i <= 1; i++) p.Trim.Ellipsoid(new Vector3(i * 0.3f, lift + 0.98f, 0.35f), new Vector3(0.09f, 0.09f, 0.05f), 8, 4);
        Lights(p, L + 0.01f, -L + 0.01f, lift + 0.22f, w - 0.2f, 0.08f);
    }
}
