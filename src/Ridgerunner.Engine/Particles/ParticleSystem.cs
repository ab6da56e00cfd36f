using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Particles;

/// <summary>
/// Emits, moves and draws particles: dust, smoke, splashes, sparks. Particles are born by rate over time,
/// rate over distance travelled by the emitter and bursts, live for their start lifetime, fall with the
/// gravity modifier, slow down with damping and change colour and size over their life. Simulation runs
/// each frame on scaled time (so it freezes while the game is paused). Drawing is one batched mesh of
/// camera-facing quads per system with the "Particles" material (unlit, alpha-blended, vertex colours).
/// Randomness comes from the system's own seeded generator.
/// </summary>
public sealed class ParticleSystem : Component, IDepthSortedRenderer
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);
    [KeptAcrossResets("a picture drawn once in code and never changed")]
    private static Texture2D? softDot;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private Rng rng = new(1);
    private bool playing;
    private float time;
    private float emitCarry;
    private Vector3 lastPosition;
    private bool havePosition;

    // drawing
    private Mesh? mesh;
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Color[] colors = Array.Empty<Color>();
    private int drawnQuads;
    // The puffs drawn as points where the context draws them (the rest stay quads in the mesh).
    private PointSpriteBatch pointBatch = new();
    // The mesh version last handed to the context.
    private int sentVersion = -1;
    // The drawing order (farthest first as of the last drawing; every living particle's slot once, newborns last)
    // and each particle's distance along the view in that order. Kept across frames, so sorting it again is
    // mostly checking: particles move little between frames.
    private int[] drawOrder = Array.Empty<int>();
    private float[] depth = Array.Empty<float>();
    // Where each slot's particle went in the last step's compaction (-1: it died).
    private int[] movedTo = Array.Empty<int>();
    // Set when the mesh arrays were replaced, so the backend uploads them whole once.
    private bool fresh;
    // The mean particle position after the last step (in the simulation space).
    private Vector3 meanPosition;

    // ---- main ----
    /// <summary>Length of one emission cycle in seconds (bursts repeat per cycle; without looping emission ends after one).</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;
    public FloatRange StartLifetime { get; set; } = new(2f);
    public FloatRange StartSpeed { get; set; } = new(2f);
    public FloatRange StartSize { get; set; } = new(0.5f);
    public ColorRange StartColor { get; set; } = new(Color.White);
    /// <summary>Multiplier on world gravity (9.81 m/s² down); negative values make particles rise.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Velocity loss per second: speed falls by the factor e^(−damping·t).</summary>
    public float Damping { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    // ---- emission ----
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles per second.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles per metre the emitter moves.</summary>
    public float RateOverDistance { get; set; }
    public List<ParticleBurst> Bursts { get; set; } = new();

    // ---- shape ----
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; }

    // ---- over lifetime ----
    /// <summary>Multiplies the start colour over life; null keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size over life; null keeps it.</summary>
    public LifetimeCurve? SizeOverLifetime { get; set; }

    // ---- random ----
    /// <summary>When set (the default), each system seeds itself from the shared generator when it first plays.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;
    public int Seed { get; set; }

    // ---- drawing ----
    /// <summary>This system's own material (made on first use); its texture shapes each quad.</summary>
    public Material Material
    {
        get => material ??= CreateMaterial();
        set => material = value;
    }
    private Material? material;

    public int RenderQueue { get; set; } = 3000;

    /// <summary>
    /// Particles nearer than this in front of the camera (metres along its view) are not drawn: dust at the lens
    /// would only fill the screen with blended quads.
    /// </summary>
    public float CameraFadeStart { get; set; } = 0.6f;
    /// <summary>Particles fade out as they come from this distance in front of the camera to <see cref="CameraFadeStart"/>.</summary>
    public float CameraFadeEnd { get; set; } = 2.5f;

    // ---- state ----
    public bool IsPlaying => playing;
    /// <summary>Playing with emission on (new particles can be born).</summary>
    public bool IsEmitting => playing && EmissionEnabled;
    /// <summary>Playing, or still showing particles that live out (false once the last one has died).</summary>
    public bool IsRunning => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play()
    {
        if (!playing && UseAutoRandomSeed) { Seed = Rng.Shared.Range(0, int.MaxValue); rng = new Rng(Seed); }
        else if (!playing && !UseAutoRandomSeed) rng = new Rng(Seed);
        if (!playing) { time = 0f; emitCarry = 0f; }
        playing = true;
        havePosition = false;
    }

    /// <summary>Ends emission; live particles play out unless <paramref name="clear"/> removes them too.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Sends out a number of particles now, whether playing or not.</summary>
    public void Emit(int n)
    {
        var here = Transform.Position;
        EmitAlong(n, here, here, 0f);
    }

    /// <summary>Colour of a particle now (start colour times the colour over life).</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);

    public float SizeOf(in Particle p) => SizeOverLifetime is null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>A particle's position in the world, whatever the simulation space.</summary>
    public Vector3 WorldPositionOf(in Particle p) =>
        SimulationSpace == ParticleSimulationSpace.World ? p.Position : Vector3.Transform(p.Position, Transform.LocalToWorldMatrix);

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable() => RenderWorld.AddCustom(this);
    protected override void OnDisable() => RenderWorld.RemoveCustom(this);

    protected override void OnCloned(Component original)
    {
        var o = (ParticleSystem)original;
        particles = Array.Empty<Particle>();
        count = 0;
        playing = false;
        havePosition = false;
        mesh = null;
        vertices = Array.Empty<Vector3>();
        colors = Array.Empty<Color>();
        drawnQuads = 0;
        pointBatch = new PointSpriteBatch();
        sentVersion = -1;
        drawOrder = Array.Empty<int>();
        depth = Array.Empty<float>();
        movedTo = Array.Empty<int>();
        fresh = false;
        Bursts = new List<ParticleBurst>(o.Bursts);
        material = o.material?.Clone();
        rng = new Rng(Seed);
    }

    protected override void Update()
    {
        if (!Application.Unwatched) Simulate(Ridgerunner.Engine.Time.DeltaTime);
    }

    /// <summary>One step of the simulation: ageing, motion, then emission for this step.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);

        var here = Transform.Position;
        if (!havePosition) { lastPosition = here; havePosition = true; }
        if (playing)
        {
            float before = time;
            time += dt;
            bool ended = !Looping && time >= Duration;
            if (EmissionEnabled)
            {
                float carry = emitCarry + RateOverTime * dt;
                if (RateOverDistance > 0f) carry += RateOverDistance * Vector3.Distance(here, lastPosition);
                int n = (int)carry;
                emitCarry = carry - n;
                n += BurstsBetween(before, MathF.Min(time, Looping ? float.MaxValue : Duration));
                EmitAlong(n, lastPosition, here, dt);
            }
            if (Looping && Duration > 0f && time >= Duration) time -= Duration * MathF.Floor(time / Duration);
            if (ended) playing = false;
        }
        lastPosition = here;
    }

    /// <summary>Particles of the bursts due in [from, to) of the cycle; past the cycle's end the next cycle's early ones count too.</summary>
    private int BurstsBetween(float from, float to)
    {
        int n = 0;
        bool wrapped = Looping && Duration > 0f && to >= Duration;
        foreach (var b in Bursts)
        {
            if (b.Time >= from && b.Time < to) n += b.Count;
            else if (wrapped && b.Time < to - Duration) n += b.Count;
        }
        return n;
    }

    /// <summary>The middle of the particles in the world (the emitter while there are none), for drawing order.</summary>
    public Vector3 SortPosition => count > 0 ? (SimulationSpace == ParticleSimulationSpace.World ? meanPosition : Vector3.Transform(meanPosition, Transform.LocalToWorldMatrix)) : Transform.Position;

    private void Age(float dt)
    {
        var g = Gravity * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        float keep = Damping > 0f ? MathF.Exp(-Damping * dt) : 1f;
        var gdt = g * dt;
        var sum = Vector3.Zero;
        // The living close up in the order they were born, so the drawing order carries over (see below).
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                movedTo[i] = -1;
                continue;
            }
            p.Velocity = (p.Velocity + gdt) * keep;
            p.Position += p.Velocity * dt;
            sum += p.Position;
            if (kept != i) particles[kept] = p;
            movedTo[i] = kept++;
        }
        if (kept != count)
        {
            // The drawing order follows its particles to their new slots and forgets the dead.
            int o = 0;
            for (int k = 0; k < count; k++)
            {
                int to = movedTo[drawOrder[k]];
                if (to >= 0) drawOrder[o++] = to;
            }
            count = kept;
        }
        meanPosition = count > 0 ? sum / count : Vector3.Zero;
    }

    /// <summary>Peak opacity (particle alpha times the material's) below which a particle is not drawn: half of 1/255.</summary>
    public const float InvisibleAlpha = 0.5f / 255f;

    /// <summary>Most a system holds before its arrays are sized for its whole <see cref="MaxParticles"/> at once.</summary>
    public const int SizedUpFront = 512;

    /// <summary>
    /// Room for at least <paramref name="needed"/>: a small system gets its whole maximum the first time, so it
    /// never grows (and allocates) again while it runs; a large one doubles up to its maximum.
    /// </summary>
    private int Capacity(int needed, int have)
    {
        int max = Math.Max(MaxParticles, 1);
        if (max <= SizedUpFront) return Math.Max(max, needed);
        return Math.Max(needed, Math.Min(max, Math.Max(64, have * 2)));
    }

    /// <summary>Emits n particles spread evenly along the emitter's path over the last dt seconds.</summary>
    private void EmitAlong(int n, Vector3 from, Vector3 to, float dt)
    {
        if (n <= 0) return;
        int room = Math.Max(0, MaxParticles) - count;
        if (n > room) n = room;
        if (n <= 0) return;
        if (particles.Length < count + n)
        {
            Array.Resize(ref particles, Capacity(count + n, particles.Length));
            Array.Resize(ref drawOrder, particles.Length);
            depth = new float[particles.Length];
            movedTo = new int[particles.Length];
        }

        bool world = SimulationSpace == ParticleSimulationSpace.World;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        float cosAngle = MathF.Cos(Math.Clamp(ShapeAngle, 0f, 180f) * Mathx.Deg2Rad);
        for (int k = 0; k < n; k++)
        {
            float s = (k + 0.5f) / n;
            Vector3 dir, offset;
            if (Shape == ParticleShape.Sphere)
            {
                dir = rng.OnUnitSphere();
                offset = dir * (ShapeRadius * MathF.Cbrt(rng.Value));
            }
            else
            {
                float cz = cosAngle + (1f - cosAngle) * rng.Value;
                float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
                float phi = rng.Range(0f, MathF.PI * 2f);
                dir = new Vector3(sz * MathF.Cos(phi), sz * MathF.Sin(phi), cz);
                float r = ShapeRadius * MathF.Sqrt(rng.Value), psi = rng.Range(0f, MathF.PI * 2f);
                offset = new Vector3(r * MathF.Cos(psi), r * MathF.Sin(psi), 0f);
            }
            var v = dir * StartSpeed.Pick(rng);
            Vector3 pos;
            if (world)
            {
                pos = Vector3.Lerp(from, to, s) + Vector3.Transform(offset * scale, rotation);
                v = Vector3.Transform(v, rotation);
            }
            else pos = offset;
            // Born earlier in the step: already a little older and further along.
            float preAge = (1f - s) * dt;
            drawOrder[count] = count;
            particles[count++] = new Particle
            {
                Position = pos + v * preAge,
                Velocity = v,
                Age = preAge,
                Lifetime = MathF.Max(1E-3f, StartLifetime.Pick(rng)),
                StartSize = StartSize.Pick(rng),
                StartColor = StartColor.Pick(rng),
            };
        }
    }

    // ---- drawing ----

    void ICustomRenderer.Render(IRenderContext context, Camera camera)
    {
        if (count == 0 || camera is null) return;
        var view = camera.Transform;
        var pointView = default(PointSpriteView);
        bool points = ShaderNames.Particles == Material.Shader && context.PointSprites(out pointView);
        BuildMesh(view.Right, view.Up, view.Position, view.Forward, fadeNear: true, points ? pointView : null);
        // Points first, then the quads (the largest, nearest puffs and those at the screen's edge), each farthest
        // first: the quads are mostly the nearest anyway, and the rest overlap few points.
        if (pointBatch.Count > 0) context.DrawPoints(pointBatch, Material);
        // A mesh the context has not seen yet goes to it even without quads, so that it is uploaded (and its
        // buffers allocated) now rather than in the frame where the first puff reaches the screen's edge.
        if (!points || drawnQuads > 0 || mesh!.Version != sentVersion) context.DrawMesh(mesh!, Material, Matrix4x4.Identity);
        sentVersion = mesh!.Version;
    }

    /// <summary>The puffs of the last <see cref="BuildMesh(Vector3, Vector3, Vector3, Vector3, bool, PointSpriteView?)"/> drawn as points.</summary>
    internal PointSpriteBatch PointBatch => pointBatch;

    /// <summary>Fills the batched quad mesh facing a camera with the given right and up axes.</summary>
    internal Mesh BuildMesh(Vector3 right, Vector3 up) => BuildMesh(right, up, Vector3.Zero, Vector3.Cross(up, right), fadeNear: false);

    /// <summary>
    /// Fills the mesh for a camera at <paramref name="viewPosition"/> looking along <paramref name="viewForward"/>:
    /// farthest first, and (with <paramref name="fadeNear"/>) particles close in front of the lens faded out
    /// between <see cref="CameraFadeEnd"/> and <see cref="CameraFadeStart"/> and left out nearer still. With
    /// <paramref name="points"/>, the puffs a point draws just as their quad go to <see cref="PointBatch"/> instead.
    /// </summary>
    internal Mesh BuildMesh(Vector3 right, Vector3 up, Vector3 viewPosition, Vector3 viewForward, bool fadeNear = true, PointSpriteView? points = null)
    {
        EnsureCapacity(count);
        bool usePoints = points.HasValue;
        var pointView = points.GetValueOrDefault();
        if (usePoints && pointBatch.Points.Length < vertices.Length / 4) pointBatch.Points = new PointSprite[vertices.Length / 4];
        var sprites = pointBatch.Points;
        int np = 0;
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = Transform.LocalToWorldMatrix;
        var sizeCurve = SizeOverLifetime;
        var gradient = ColorOverLifetime;
        SortFarthestFirst(local, toWorld, viewPosition, viewForward);
        // The nearest come last: those at the lens, which would cover the screen many times over, are left out.
        int shown = count;
        float fadeStart = CameraFadeStart, fadeEnd = MathF.Max(CameraFadeEnd, fadeStart + 1E-3f);
        if (fadeNear) while (shown > 0 && -depth[shown - 1] < fadeStart) shown--;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        // A puff whose most opaque pixel would change the picture by less than half a step of an 8-bit colour
        // changes no pixel at all: those (the end of a fade, where puffs are largest) are left out.
        float tint = material?.Color.A ?? 1f;
        float unseen = tint > 0f ? InvisibleAlpha / tint : float.MaxValue;
        int i = 0;
        for (int o = 0; o < shown; o++)
        {
            ref readonly var p = ref particles[drawOrder[o]];
            float t = p.NormalizedAge;
            var c = gradient is null ? p.StartColor : p.StartColor * gradient.Evaluate(t);
            float along = -depth[o];
            if (fadeNear && along < fadeEnd) c = c.WithAlpha(c.A * (along - fadeStart) / (fadeEnd - fadeStart));
            if (c.A < unseen) continue;
            float half = 0.5f * (sizeCurve is null ? p.StartSize : p.StartSize * sizeCurve.Evaluate(t));
            var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            if (usePoints && pointView.Fits(centre, 2f * half))
            {
                sprites[np++] = new PointSprite { Centre = centre, Size = 2f * half, Rgba = PointSprite.Pack(c) };
                continue;
            }
            var r = right * half;
            var u = up * half;
            int v = i * 4;
            vertices[v] = centre - r - u;
            vertices[v + 1] = centre - r + u;
            vertices[v + 2] = centre + r + u;
            vertices[v + 3] = centre + r - u;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
            var reach = new Vector3(half * 1.5f);
            lo = Vector3.Min(lo, centre - reach);
            hi = Vector3.Max(hi, centre + reach);
            i++;
        }
        shown = i;
        if (np > 0 || pointBatch.Count > 0) pointBatch.MarkChanged();
        pointBatch.Count = np;
        // Quads left over from a busier frame collapse to nothing (and are not drawn).
        if (drawnQuads > shown) Array.Clear(vertices, shown * 4, (drawnQuads - shown) * 4);
        int changed = Math.Max(drawnQuads, shown) * 4;
        drawnQuads = shown;
        mesh!.DrawTriangles = shown * 2;
        if (shown == 0) lo = hi = Vector3.Zero;
        // The same arrays rewritten in place: the backend updates its buffers instead of uploading anew.
        if (fresh) { fresh = false; mesh.MarkChanged(); }
        else mesh.MarkVerticesChanged(changed, lo, hi);
        return mesh;
    }

    /// <summary>
    /// Orders the particles by distance along the view, farthest first, so their blended quads layer as they
    /// stand; sorted in place from last frame's drawOrder, which is nearly right already.
    /// </summary>
    private void SortFarthestFirst(bool local, in Matrix4x4 toWorld, Vector3 eye, Vector3 forward)
    {
        for (int o = 0; o < count; o++)
        {
            ref readonly var p = ref particles[drawOrder[o]];
            var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            depth[o] = -Vector3.Dot(centre - eye, forward);
        }
        // Insertion sort: from last frame's order, with the newborns at the end, little has to move.
        for (int i = 1; i < count; i++)
        {
            float d = depth[i];
            int k = drawOrder[i], j = i - 1;
            while (j >= 0 && depth[j] > d)
            {
                depth[j + 1] = depth[j];
                drawOrder[j + 1] = drawOrder[j];
                j--;
            }
            depth[j + 1] = d;
            drawOrder[j + 1] = k;
        }
    }

    private void EnsureCapacity(int quads)
    {
        int have = vertices.Length / 4;
        if (mesh is not null && quads <= have) return;
        int cap = Math.Min(Capacity(quads, have), Math.Max(quads, 16384));
        var newVertices = new Vector3[cap * 4];
        var newColors = new Color[cap * 4];
        var uvs = new Vector2[cap * 4];
        var triangles = new int[cap * 6];
        for (int q = 0; q < cap; q++)
        {
            int v = q * 4;
            uvs[v] = new Vector2(0, 1); uvs[v + 1] = new Vector2(0, 0); uvs[v + 2] = new Vector2(1, 0); uvs[v + 3] = new Vector2(1, 1);
            int t = q * 6;
            triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 2;
            triangles[t + 3] = v; triangles[t + 4] = v + 2; triangles[t + 5] = v + 3;
        }
        Array.Copy(vertices, newVertices, Math.Min(vertices.Length, newVertices.Length));
        vertices = newVertices;
        colors = newColors;
        mesh ??= new Mesh { Name = "Particles" };
        mesh.Vertices = vertices;
        mesh.Colors = colors;
        mesh.Uvs = uvs;
        mesh.Triangles = triangles;
        // Camera-facing quads are unlit: their normals are never read, and none need working out.
        mesh.Normals = new Vector3[cap * 4];
        fresh = true;
        drawnQuads = Math.Min(drawnQuads, cap);
    }

    private static Material CreateMaterial() => new("Particles")
    {
        Name = "Particles",
        Transparent = true,
        DoubleSided = true,
        MainTexture = SoftDot,
        // The backend may draw the dot without reading the texture (the same picture).
        Floats = { [ShaderNames.ParticleSoftDot] = 1f },
    };

    /// <summary>Whether a texture is the shared soft dot (a material that has since been given another texture is drawn with that).</summary>
    internal static bool IsSoftDot(Texture2D? texture) => texture is not null && ReferenceEquals(texture, softDot);

    /// <summary>A round blob fading to the edge, shared by every particle material that has no texture of its own.</summary>
    public static Texture2D SoftDot
    {
        get
        {
            if (softDot is not null) return softDot;
            const int n = 32;
            var t = new Texture2D(n, n) { Name = "SoftDot", Repeat = false };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Mathx.Clamp01(1f - d);
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
                }
            return softDot = t;
        }
    }
}
