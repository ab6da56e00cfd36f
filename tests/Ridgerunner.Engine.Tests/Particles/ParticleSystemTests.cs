/*
 * Drives ParticleSystem in fixed time steps and checks its particle counts, its motion and the
 * mesh it hands to the renderer. NewSystem gives each test a seeded, silent emitter whose setup
 * callback turns on just what is under test. EngineLoop then advances it, and expected counts
 * follow from rate times seconds. The drawing tests render into a RecordingContext with a camera
 * from NewCamera and read the quads back, four vertices to a particle. Time scale, the unwatched
 * flag and the renderer list are global, so tests here also act on engine-wide state.
 */
using System.Numerics;
using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Particles;

public class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// Sixty steps to the simulated second, so half a second is about 30 frames.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The defaults come first so that setup can override them: no emission over time, and a
    /// lifetime of ten seconds, long enough that deaths do not disturb the counts unless a test
    /// shortens it.
    /// </summary>
    private static ParticleSystem NewSystem(Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject("Emitter");
        var ps = go.AddComponent<ParticleSystem>();
        // With a fixed seed, random speeds and directions repeat from run to run.
        ps.UseAutoRandomSeed = false;
        ps.Seed = 7;
        ps.RateOverTime = 0f;
        ps.StartLifetime = 10f;
        setup?.Invoke(ps);
        // Restarting after setup makes the clock, the bursts and the random sequence begin with
        // the final settings.
        ps.Stop(clear: true);
        ps.Play();
        return ps;
    }

    [Theory]
    [InlineData(20f, 1f, 20)]
    [InlineData(20f, 2.5f, 50)]
    [InlineData(7.5f, 2f, 15)]
    [InlineData(0f, 1f, 0)]
    public void RateOverTimeEmitsThatManyPerSecond(float rate, float seconds, int expected)
    {
        var ps = NewSystem(p => p.RateOverTime = rate);
        EngineLoop.RunFor(seconds, Dt);
        // One particle of slack either way, because the run may end with a fraction of a particle
        // still owed.
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void RateOverDistanceEmitsPerMetreTheEmitterMoves()
    {
        // World space leaves particles where they were born, which the check of their spread along
        // the path relies on.
        var ps = NewSystem(p => { p.RateOverDistance = 5f; p.SimulationSpace = ParticleSimulationSpace.World; });
        EngineLoop.Step(1, Dt);
        for (int i = 1; i <= 40; i++)
        {
            ps.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            EngineLoop.Step(1, Dt);
        }
        // 40 moves of 0.1 m make 4 m, and 5 particles per metre make 20.
        Assert.InRange(ps.ParticleCount, 19, 21);
        // Spread along the path, not heaped at the end.
        var xs = ps.Particles.ToArray().Select(p => p.Position.X).OrderBy(x => x).ToArray();
        Assert.True(xs[0] < 0.5f && xs[^1] > 3.5f);
    }

    [Fact]
    public void BurstsFireAtTheirTimeEveryCycle()
    {
        // With a cycle of one second the burst is due at 0.5 s and 1.5 s. The first 30 live for
        // ten seconds, so they are still counted when the second burst brings the total to 60.
        var ps = NewSystem(p => { p.Duration = 1f; p.Bursts.Add(new ParticleBurst(0.5f, 30)); });
        EngineLoop.RunFor(0.45f, Dt);
        Assert.Equal(0, ps.ParticleCount);
        EngineLoop.RunFor(0.1f, Dt);
        Assert.Equal(30, ps.ParticleCount);
        EngineLoop.RunFor(0.85f, Dt);   // to 1.4 s
        Assert.Equal(30, ps.ParticleCount);
        EngineLoop.RunFor(0.2f, Dt);    // past 1.5 s
        Assert.Equal(60, ps.ParticleCount);
    }

    [Fact]
    public void ABurstAtTimeZeroFiresOnTheFirstFrameAndWithoutLoopingOnlyOnce()
    {
        var ps = NewSystem(p => { p.Duration = 0.5f; p.Looping = false; p.Bursts.Add(new ParticleBurst(0f, 12)); });
        EngineLoop.Step(1, Dt);
        Assert.Equal(12, ps.ParticleCount);
        EngineLoop.RunFor(2f, Dt);
        Assert.Equal(12, ps.ParticleCount);
        // The two flags differ here: playing ends with the 0.5 s duration, while running lasts as
        // long as particles are alive.
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsRunning);
    }

    [Fact]
    public void ARunNobodyWatchesLeavesParticlesWhereTheyAreUntilItIsWatchedAgain()
    {
        var ps = NewSystem(p => { p.RateOverTime = 30f; p.StartSpeed = 4f; });
        ps.Emit(5);
        var before = ps.Particles.ToArray();
        Application.Unwatched = true;
        EngineLoop.RunFor(0.5f, Dt);
        // Compares whole particles, so age and velocity must stand still too, not just position.
        Assert.Equal(before, ps.Particles.ToArray());

        Application.Unwatched = false;
        EngineLoop.RunFor(0.5f, Dt);
        // Half a second at 30 per second adds 15 to the 5 emitted by hand. Had the unwatched half
        // second been caught up on, about 30 would have been added.
        Assert.InRange(ps.ParticleCount, 5 + 14, 5 + 16);
        Assert.NotEqual(before[0].Position, ps.Particles[0].Position);

        // The flag is global, so a reset has to clear it or the next run would stay frozen.
        Application.Unwatched = true;
        EngineLoop.Reset();
        Assert.False(Application.Unwatched);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetimeAndTheSystemStopsRunning()
    {
        var ps = NewSystem(p => p.StartLifetime = 0.5f);
        ps.Emit(10);
        EngineLoop.RunFor(0.4f, Dt);
        Assert.Equal(10, ps.ParticleCount);
        // Stop without clear ends emission but lets living particles age. They are alive at 0.4 s
        // and gone by 0.6 s, past their 0.5 s lifetime, and only then is the system no longer
        // running.
        ps.Stop();
        EngineLoop.RunFor(0.2f, Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsRunning);
    }

    [Fact]
    public void EmissionOffStopsNewParticlesWhileTheOldOnesLiveOut()
    {
        var ps = NewSystem(p => { p.RateOverTime = 30f; p.StartLifetime = 1f; });
        EngineLoop.RunFor(0.5f, Dt);
        int before = ps.ParticleCount;
        Assert.InRange(before, 14, 16);
        ps.EmissionEnabled = false;
        // This reaches 0.8 s. The oldest particle has not yet lived its full second, so an
        // unchanged count means that nothing was born.
        EngineLoop.RunFor(0.3f, Dt);
        Assert.Equal(before, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        // This reaches 1.6 s, after even the youngest particle, born by 0.5 s, has died. The
        // system still counts as playing, because switching emission off is not a stop.
        EngineLoop.RunFor(0.8f, Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void MaxParticlesCapsTheCount()
    {
        // Uncapped, the rate would give about 1000 in that second. The manual Emit below has to
        // respect the same cap.
        var ps = NewSystem(p => { p.RateOverTime = 1000f; p.MaxParticles = 50; });
        EngineLoop.RunFor(1f, Dt);
        Assert.Equal(50, ps.ParticleCount);
        ps.Emit(10);
        Assert.Equal(50, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 10f)]
    public void WorldParticlesStayBehindAMovingEmitterWhileLocalOnesGoAlong(ParticleSimulationSpace space, float expectedX)
    {
        // With no speed of their own, particles can change world position only by being carried
        // along with the emitter.
        var ps = NewSystem(p => { p.SimulationSpace = space; p.StartSpeed = 0f; });
        ps.Emit(5);
        ps.Transform.Position = new Vector3(10, 0, 0);
        EngineLoop.Step(3, Dt);
        foreach (var p in ps.Particles.ToArray())
            Assert.Equal(expectedX, ps.WorldPositionOf(p).X, 3);
    }

    [Fact]
    public void ParticlesLeaveAlongTheEmittersForwardAndFallWithGravity()
    {
        // A zero shape angle removes the random spread, so the path can be calculated exactly.
        var ps = NewSystem(p => { p.ShapeAngle = 0f; p.StartSpeed = 4f; p.GravityModifier = 1f; p.SimulationSpace = ParticleSimulationSpace.World; });
        ps.Transform.Rotation = Mathx.Euler(0, 90, 0);   // forward is +x
        ps.Emit(1);
        EngineLoop.RunFor(0.5f, Dt);
        var p = ps.Particles[0];
        // 4 m/s for 0.5 s makes 2 m along x.
        Assert.InRange(p.Position.X, 1.9f, 2.1f);
        Assert.InRange(p.Position.Y, -1.35f, -1.1f);     // ½·g·t² ≈ 1.23
        // Gravity of about 9.81 over 0.5 s gives roughly -4.9 m/s.
        Assert.InRange(p.Velocity.Y, -5.1f, -4.7f);
    }

    [Fact]
    public void DampingSlowsParticlesExponentially()
    {
        var ps = NewSystem(p => { p.ShapeAngle = 0f; p.StartSpeed = 10f; p.Damping = 2f; });
        ps.Emit(1);
        EngineLoop.RunFor(0.5f, Dt);
        // Damping 2 over 0.5 s gives a factor of exp(-1), so 10 m/s falls to about 3.68. The 3
        // percent either way allows for stepping in frames.
        Assert.InRange(ps.Particles[0].Velocity.Length(), 10f * MathF.Exp(-1f) * 0.97f, 10f * MathF.Exp(-1f) * 1.03f);
    }

    [Fact]
    public void ColourAndSizeOverLifeRunFromTheirFirstToTheirLastKey()
    {
        var ps = NewSystem(p =>
        {
            p.StartLifetime = 1f;
            p.StartColor = new Color(1f, 1f, 1f, 1f);
            p.StartSize = 2f;
            p.ColorOverLifetime = new Gradient((0f, new Color(1f, 0.8f, 0.6f, 0.5f)), (1f, new Color(0.2f, 0.2f, 0.2f, 0f)));
            p.SizeOverLifetime = new LifetimeCurve((0f, 0.5f), (1f, 3f));
        });
        ps.Emit(1);
        var young = ps.Particles[0];
        Assert.Equal(new Color(1f, 0.8f, 0.6f, 0.5f), ps.ColorOf(young));
        // Size is the start size times the curve: 2 × 0.5 at birth, approaching 2 × 3 at the end
        // of life.
        Assert.Equal(1f, ps.SizeOf(young), 3);
        // Stops just short of the one-second lifetime, since at the full second the particle would
        // be gone and could not be read.
        EngineLoop.RunFor(0.99f, Dt);
        var old = ps.Particles[0];
        var c = ps.ColorOf(old);
        Assert.InRange(c.R, 0.2f, 0.22f);
        Assert.InRange(c.A, 0f, 0.02f);
        Assert.InRange(ps.SizeOf(old), 5.9f, 6f);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        Vector3[] Run()
        {
            var ps = NewSystem(p => { p.RateOverTime = 50f; p.StartSpeed = new FloatRange(1f, 5f); p.ShapeAngle = 40f; });
            EngineLoop.RunFor(0.5f, Dt);
            var r = ps.Particles.ToArray().Select(p => p.Position).ToArray();
            // Removes the first system so that it does not keep simulating during the second run.
            EngineObject.DestroyImmediate(ps.GameObject);
            return r;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void TimeScaleZeroFreezesTheSimulation()
    {
        var ps = NewSystem(p => p.RateOverTime = 30f);
        EngineLoop.RunFor(0.5f, Dt);
        var before = ps.Particles.ToArray();
        Time.TimeScale = 0f;
        EngineLoop.RunFor(0.5f, Dt);
        // At normal speed this half second would have added about 15 particles and aged the
        // others.
        Assert.Equal(before, ps.Particles.ToArray());
    }

    /// <summary>
    /// Counts mesh draws and keeps the last mesh by reference, not as a copy. A later Render can
    /// rewrite its arrays, so tests read it before rendering again.
    /// </summary>
    private sealed class RecordingContext : IRenderContext
    {
        public int Meshes;
        public Mesh? Last;
        public Material? LastMaterial;
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) { Meshes++; Last = mesh; LastMaterial = material; }
        public void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> localToWorld) { }
        public void DrawLine(Vector3 from, Vector3 to, Color color) { }
        public void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null) { }
        /// <summary>
        /// Reports everything as visible, so culling cannot be the reason for a missing draw.
        /// </summary>
        public bool IsVisible(Vector3 boundsMin, Vector3 boundsMax) => true;
    }

    private static Camera NewCamera(Vector3 position, Vector3 euler)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void ItDrawsOneBatchOfCameraFacingQuadsWithTheParticlesMaterial()
    {
        var ps = NewSystem(p => { p.RateOverTime = 40f; p.StartSize = 1f; });
        // The system is in the renderer list while its object is active; the end of this test
        // checks that deactivating takes it out.
        Assert.Contains(ps, RenderWorld.CustomRenderers);
        EngineLoop.RunFor(0.5f, Dt);
        var camera = NewCamera(new Vector3(0, 5, -10), new Vector3(20, 30, 0));
        var ctx = new RecordingContext();
        ((ICustomRenderer)ps).Render(ctx, camera);

        Assert.Equal(1, ctx.Meshes);
        Assert.Equal("Particles", ctx.LastMaterial!.Shader);
        Assert.True(ctx.LastMaterial.Transparent);
        var mesh = ctx.Last!;
        var forward = camera.Transform.Forward;
        // Farthest first along the view, so blended quads layer as they stand.
        var sorted = ps.Particles.ToArray().OrderByDescending(p => Vector3.Dot(ps.WorldPositionOf(p) - camera.Transform.Position, forward)).ToArray();
        float last = float.MaxValue;
        for (int q = 0; q < ps.ParticleCount; q++)
        {
            // Each particle owns four consecutive vertices. Corners 0 and 2 form one diagonal, 1
            // and 3 the other, and a diagonal with no component along the view direction lies in
            // the camera's plane.
            var v = mesh.Vertices.AsSpan(q * 4, 4);
            Assert.Equal(0f, Vector3.Dot(v[2] - v[0], forward), 3);      // in the camera's plane
            Assert.Equal(0f, Vector3.Dot(v[1] - v[3], forward), 3);
            // The diagonal of a square with side 1 is √2, which confirms StartSize is the full
            // width and not a radius.
            Assert.Equal(MathF.Sqrt(2f), (v[2] - v[0]).Length(), 3);    // a 1 m square
            float along = Vector3.Dot((v[0] + v[2]) * 0.5f - camera.Transform.Position, forward);
            // The small margin absorbs float rounding between particles at nearly equal depth.
            Assert.True(along <= last + 1E-4f, "quads are not farthest first");
            last = along;
            // Colours are stored per vertex, so index q * 4 is the first corner of quad q. This
            // ties each quad to the particle expected at that place in the order.
            Assert.Equal(ps.ColorOf(sorted[q]), mesh.Colors![q * 4]);
        }
        Assert.Equal(ps.ParticleCount * 2, mesh.DrawTriangles);
        // The vertex array has room for more quads than are drawn. The spare ones must be
        // collapsed to a point so that leftovers from earlier frames cannot show.
        for (int q = ps.ParticleCount; q < mesh.VertexCount / 4; q++)
            Assert.Equal(Vector3.Zero, mesh.Vertices[q * 4 + 2] - mesh.Vertices[q * 4]);

        // Later frames rewrite the same arrays in place: the mesh is not uploaded again, only its vertices.
        int version = mesh.Version, vertexVersion = mesh.VertexVersion;
        EngineLoop.RunFor(0.1f, Dt);
        ((ICustomRenderer)ps).Render(ctx, camera);
        Assert.Same(mesh, ctx.Last);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(vertexVersion + 1, mesh.VertexVersion);
        Assert.True(mesh.ChangedVertices >= ps.ParticleCount * 4);

        ps.GameObject.SetActive(false);
        Assert.DoesNotContain(ps, RenderWorld.CustomRenderers);
    }

    [Fact]
    public void TheDrawingOrderFollowsItsParticlesAsTheyDieAndAreBorn()
    {
        // The order is kept from frame to frame while particles die in the middle of it and are born at its end:
        // every frame each living particle must be drawn exactly once, farthest first, and no dead one.
        var ps = NewSystem(p =>
        {
            p.RateOverTime = 90f;
            // Widely varying lifetimes make particles die out of birth order, which opens gaps in
            // the middle of the kept order.
            p.StartLifetime = new FloatRange(0.1f, 1.2f);
            p.StartSpeed = new FloatRange(0.5f, 4f);
            p.StartSize = 0.5f;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        var camera = NewCamera(new Vector3(0, 6, -30), new Vector3(10, 0, 0));
        var ctx = new RecordingContext();
        int sawDeaths = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            // The emitter swings about and the camera turns, so the order changes a little every frame.
            ps.Transform.Position = new Vector3(MathF.Sin(frame * 0.07f) * 6f, 0f, MathF.Cos(frame * 0.05f) * 6f);
            camera.Transform.EulerAngles = new Vector3(10f, MathF.Sin(frame * 0.03f) * 25f, 0f);
            int before = ps.ParticleCount;
            EngineLoop.Tick(Dt);
            // 90 per second at 60 frames brings one or two births every frame, so a count that has
            // not grown means that at least one particle died.
            if (ps.ParticleCount < before + 1) sawDeaths++;
            ((ICustomRenderer)ps).Render(ctx, camera);
            var mesh = ctx.Last!;
            Assert.Equal(ps.ParticleCount * 2, mesh.DrawTriangles);
            var forward = camera.Transform.Forward;
            var drawn = new List<Vector3>();
            float last = float.MaxValue;
            for (int q = 0; q < ps.ParticleCount; q++)
            {
                // The midpoint of two opposite corners is the particle's position again, whatever
                // the quad's size or facing.
                var centre = (mesh.Vertices[q * 4] + mesh.Vertices[q * 4 + 2]) * 0.5f;
                float along = Vector3.Dot(centre - camera.Transform.Position, forward);
                Assert.True(along <= last + 1E-4f, $"frame {frame}: quad {q} is not farthest first");
                last = along;
                drawn.Add(centre);
            }
            // Rounding to millimetres hides the float error of rebuilding the centre from corners,
            // and the invariant format keeps the keys independent of the machine's culture.
            static string Key(Vector3 v) => FormattableString.Invariant($"{v.X:0.000} {v.Y:0.000} {v.Z:0.000}");
            var living = ps.Particles.ToArray().Select(p => Key(p.Position)).OrderBy(k => k, StringComparer.Ordinal);
            // Both lists are sorted, so this ignores drawing order, which is checked above, and
            // fails on a particle drawn twice, left out or already dead.
            Assert.Equal(living, drawn.Select(Key).OrderBy(k => k, StringComparer.Ordinal));
        }
        // Keeps the test from passing without having exercised the deaths it is about.
        Assert.True(sawDeaths > 50, "the particles should die in most frames");
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Local)]
    public void ItsSortPositionIsTheMiddleOfItsParticlesInTheWorld(ParticleSimulationSpace space)
    {
        var ps = NewSystem(p => { p.RateOverTime = 50f; p.SimulationSpace = space; });
        // Off the origin on purpose: in local space, a mean taken without converting to world
        // space would be about 10 m out.
        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.Equal(ps.Transform.Position, ps.SortPosition);   // none yet: the emitter
        EngineLoop.RunFor(0.5f, Dt);
        var mean = Vector3.Zero;
        foreach (var p in ps.Particles) mean += ps.WorldPositionOf(p);
        mean /= ps.ParticleCount;
        // The half metre of tolerance means SortPosition may be an estimate of the mean rather
        // than an exact average.
        Assert.True(Vector3.Distance(mean, ps.SortPosition) < 0.5f, $"{ps.SortPosition} against {mean}");
    }

    [Fact]
    public void ParticlesAtTheLensFadeOutAndNearerOnesAreLeftOut()
    {
        var ps = NewSystem(p => { p.RateOverTime = 0f; p.StartSpeed = 0f; p.SimulationSpace = ParticleSimulationSpace.World; p.StartColor = new ColorRange(Color.White); });
        var camera = NewCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);   // looking along +z
        // One particle 0.3 m in front of the lens, one 1.55 m (halfway through the fade), one 10 m away.
        foreach (float z in new[] { -9.7f, -8.45f, 0f })
        {
            // In world space each particle stays where the emitter stood, so moving the emitter
            // between single emissions places them one by one.
            ps.Transform.Position = new Vector3(0f, 0f, z);
            ps.Emit(1);
        }
        var ctx = new RecordingContext();
        ((ICustomRenderer)ps).Render(ctx, camera);
        var mesh = ctx.Last!;
        // Two quads of two triangles: the particle at 0.3 m is dropped entirely rather than drawn
        // transparent.
        Assert.Equal(2 * 2, mesh.DrawTriangles);
        Assert.Equal(1f, mesh.Colors![0].A, 3);          // the far one, drawn first
        // Index 4 is the first corner of the second quad, the particle at 1.55 m.
        Assert.Equal(0.5f, mesh.Colors[4].A, 2);         // halfway through the fade
    }

    /// <summary>
    /// Half a step of 8-bit colour is 0.5 / 255, about 0.00196. What counts is alpha times tint:
    /// 0.0025 alone is above it, 0.0025 × 0.5 = 0.00125 is below, and 0.5 × 0.01 = 0.005 is above.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(0.0015f, 1f, false)]    // under half a step of 8-bit colour: changes no pixel
    [InlineData(0.0025f, 1f, true)]
    [InlineData(0.0025f, 0.5f, false)]  // the material's tint fades it below that
    [InlineData(0.5f, 0.01f, true)]
    [InlineData(0.5f, 0f, false)]
    public void PuffsTooFaintToChangeAPixelAreLeftOutAndTheRestKeepTheirOrder(float alpha, float tint, bool drawn)
    {
        var ps = NewSystem(p => { p.RateOverTime = 0f; p.StartSpeed = 0f; p.SimulationSpace = ParticleSimulationSpace.World; });
        ps.Material.Color = new Color(1f, 1f, 1f, tint);
        var camera = NewCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);   // looking along +z
        // A plain puff behind and one in front of the one under test, which stands in the middle.
        foreach (var (z, a) in new[] { (10f, 1f), (5f, alpha), (0f, 1f) })
        {
            // Set anew before each emission: a particle keeps the start colour it was born with,
            // so the three can differ in alpha.
            ps.StartColor = new ColorRange(new Color(1f, 1f, 1f, a));
            ps.Transform.Position = new Vector3(0f, 0f, z);
            ps.Emit(1);
        }
        var ctx = new RecordingContext();
        ((ICustomRenderer)ps).Render(ctx, camera);
        var mesh = ctx.Last!;
        // The plain puffs have alpha 1, so the tint alone decides whether they show. With a tint
        // of 0 all three vanish and no order is left to check.
        bool plainOnesShow = tint * 1f >= ParticleSystem.InvisibleAlpha;
        int expected = (plainOnesShow ? 2 : 0) + (drawn ? 1 : 0);
        Assert.Equal(expected * 2, mesh.DrawTriangles);
        if (!plainOnesShow) return;
        // Farthest first, with no gap where a puff was left out; what is past the drawn quads is collapsed.
        var centres = Enumerable.Range(0, expected).Select(q => ((mesh.Vertices[q * 4] + mesh.Vertices[q * 4 + 2]) * 0.5f).Z).ToArray();
        Assert.Equal(drawn ? new[] { 10f, 5f, 0f } : new[] { 10f, 0f }, centres.Select(z => MathF.Round(z, 3)).ToArray());
        for (int v = expected * 4; v < mesh.VertexCount; v++) Assert.Equal(Vector3.Zero, mesh.Vertices[v]);
    }

    [Fact]
    public void AnEmptySystemDrawsNothing()
    {
        var ps = NewSystem();
        var ctx = new RecordingContext();
        ((ICustomRenderer)ps).Render(ctx, NewCamera(Vector3.Zero, Vector3.Zero));
        // With no particles the draw call itself must be skipped, not made with an empty mesh.
        Assert.Equal(0, ctx.Meshes);
    }

    [Fact]
    public void ACopyHasItsOwnParticlesAndMaterial()
    {
        var ps = NewSystem(p => p.RateOverTime = 30f);
        EngineLoop.RunFor(0.5f, Dt);
        var copy = EngineObject.Instantiate(ps);
        // The copy takes over the settings but none of the living particles. It also plays without
        // a call to Play, as the count below shows.
        Assert.Equal(0, copy.ParticleCount);
        // With a shared material, recolouring one system would recolour the other.
        Assert.NotSame(ps.Material, copy.Material);
        EngineLoop.RunFor(0.5f, Dt);
        Assert.InRange(copy.ParticleCount, 14, 16);
        // The original has run for a full second by now, so at 30 per second it holds about twice
        // as many as the copy.
        Assert.InRange(ps.ParticleCount, 29, 31);
    }

    [Fact]
    public void SteadyStateSimulationAndDrawingAllocateNothing()
    {
        // Turns on the costlier features together, namely both kinds of emission, gravity, damping
        // and both lifetime curves, so that an allocation in any of them is caught.
        var systems = Enumerable.Range(0, 4).Select(_ => NewSystem(p =>
        {
            p.RateOverTime = 120f; p.StartLifetime = new FloatRange(0.5f, 1f); p.RateOverDistance = 3f;
            p.SimulationSpace = ParticleSimulationSpace.World; p.GravityModifier = 0.2f; p.Damping = 1f;
            p.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.Clear));
            p.SizeOverLifetime = new LifetimeCurve((0f, 1f), (1f, 2f));
        })).ToArray();
        var camera = NewCamera(new Vector3(0, 3, -8), Vector3.Zero);
        var ctx = new RecordingContext();
        // Simulates and renders directly instead of ticking the engine, which keeps allocations
        // made elsewhere in the loop out of the measurement.
        void Frame(int i)
        {
            foreach (var s in systems)
            {
                s.Transform.Position = new Vector3(MathF.Sin(i * 0.05f) * 5f, 0, i * 0.1f);
                s.Simulate(Dt);
                ((ICustomRenderer)s).Render(ctx, camera);
            }
        }
        // Three simulated seconds of warm-up, several times the longest lifetime of 1 s, let the
        // particle count level off and the buffers reach their final size before measuring.
        for (int i = 0; i < 180; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 180; i < 300; i++) Frame(i);
        // The counter covers this thread only and must not move by a single byte over 120 frames
        // of four systems.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
