/*
 * Drives the scenery components with fixed 60 Hz ticks and checks where they have got to after a
 * known time. Run turns seconds into ticks, Sky builds a cloud scene, and NextPhase ticks a
 * particle animation until its phase changes. Clouds and turbines involve chance, so their tests
 * check ranges and differences, while the bobbing, pulsing and scrolling are checked against
 * worked values. Components are set up before the first tick, which lets them start with their
 * final settings.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tests.Race.Atmosphere;

/// <summary>The scenery animations: clouds that keep the sky filled, bobbing floes, pulsing particles, turbines.</summary>
public sealed class SceneryTests : GameTest
{
    private const float Frame = 1f / 60f;

    private static void Run(float seconds)
    {
        // Rounds up to whole frames. The small amount taken off keeps float error from adding one:
        // 1 s is 60 ticks, not 61, and 0.2 s is 12.
        for (int i = 0, n = (int)MathF.Ceiling(seconds / Frame - 1e-4f); i < n; i++) EngineLoop.Tick(Frame);
    }

    /// <summary>
    /// Makes a sky with the given number of cloud templates. They sit under an inactive holder, so
    /// they do not drift themselves, and outside the layer, so a search of the layer finds only the
    /// clouds made from them.
    /// </summary>
    private static (EnvironmentScript Sky, Transform Layer) Sky(int templates)
    {
        var env = new GameObject("Env");
        var sky = env.AddComponent<EnvironmentScript>();
        var layer = new GameObject("Clouds");
        layer.Transform.SetParent(env.Transform, false);
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        sky.clouds = Enumerable.Range(0, templates).Select(i =>
        {
            var c = new GameObject("Cloud" + i);
            c.Transform.SetParent(holder.Transform, false);
            c.AddComponent<CloudScript>();
            return c;
        }).ToArray();
        sky.cloudParent = layer.Transform;
        return (sky, layer.Transform);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(5)]   // fewer templates than clouds: the choice stays within them
    [InlineData(1)]
    public void Six_clouds_stay_in_the_sky_for_a_minute(int templates)
    {
        var (_, layer) = Sky(templates);
        // The first tick lets the sky put up its initial clouds.
        EngineLoop.Tick(Frame);
        var seen = new HashSet<long>();
        for (int s = 0; s < 60; s++)
        {
            Run(1f);
            var live = layer.GetComponentsInChildren<CloudScript>();
            // The count must be exact at each check, so a cloud that leaves has to be replaced
            // promptly.
            Assert.Equal(EnvironmentScript.CloudCount, live.Length);
            foreach (var c in live)
            {
                Assert.InRange(c.Transform.LocalPosition.X, CloudScript.LeftEdge, EnvironmentScript.RightEdge);
                Assert.InRange(c.Transform.LocalPosition.Y, 2f, 4f);
                Assert.InRange(c.velocityValue, -3f, 0f);
            }
            // Ids gather over the whole minute. More than CloudCount of them means some clouds
            // were replaced by new objects, not just moved back to the right.
            foreach (var c in live) seen.Add(c.GameObject.InstanceId);
        }
        Assert.True(seen.Count > EnvironmentScript.CloudCount, "no cloud crossed the sky in a minute");
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_cloud_at_full_speed_crosses_the_sky_in_ten_seconds_and_is_replaced()
    {
        var (sky, layer) = Sky(6);
        // Switching the sky off before its first tick keeps the initial clouds away, but
        // CreateClouds still works when called directly. The replacement at the end also arrives
        // with the sky off, so it does not depend on the sky's own update.
        sky.Enabled = false;  // no initial six: one cloud, watched
        EngineLoop.Tick(Frame);
        var cloud = sky.CreateClouds()!;
        // The cloud gets its first tick before the test sets its speed, so its own start-up cannot
        // overwrite the value.
        EngineLoop.Tick(Frame);
        var script = cloud.GetComponent<CloudScript>()!;
        script.velocityValue = -3f;
        float start = script.Transform.LocalPosition.X;
        // At 3 units a second the cloud covers 29.7 units in 9.9 s and 30.3 in 10.1 s, so the two
        // checks sit either side of a 30-unit crossing.
        Run(9.9f);
        Assert.True(cloud.Alive());
        Run(0.2f);
        Assert.False(cloud.Alive());
        var next = Assert.Single(layer.GetComponentsInChildren<CloudScript>());
        Assert.InRange(next.Transform.LocalPosition.X, EnvironmentScript.RightEdge - 0.2f, EnvironmentScript.RightEdge);
    }

    /// <summary>
    /// The height swings by 0.1 around a point 0.1 below the start. In these rows the sine is zero,
    /// which leaves only the drop: 5 - 0.1 = 4.9, 1 - 0.1 = 0.9 and 1.5 - 0.1 = 1.4.
    /// </summary>
    [Theory]
    [InlineData(3f, 5f, 0f, 4.9f)]         // whole-number x: no bobbing, 0.1 below the start
    [InlineData(2.5f, 1f, 1.3f, 0.9f)]     // whole-number y: the same
    [InlineData(2.5f, 1.5f, 0f, 1.4f)]     // t = 0: sin 0 = 0, 0.1 below
    public void Floating_objects_bob_at_a_rate_set_by_where_they_stand(float x, float y, float t, float expectedY)
    {
        Assert.Equal(expectedY, ObjectFloatOnWater.Bob(new Vector3(x, y, 7f), t).Y, 4);
    }

    [Fact]
    public void A_floating_object_stays_within_its_start_height_and_0_2_below()
    {
        var go = new GameObject("Floe");
        // Neither x nor y is a whole number, as either would stop the bobbing.
        go.Transform.Position = new Vector3(10.5f, 3.5f, 2f);
        go.AddComponent<ObjectFloatOnWater>();
        float lo = float.MaxValue, hi = float.MinValue;
        // Ten seconds of frames, long enough to come within 0.02 of both ends of the swing, 3.3
        // and 3.5.
        for (int i = 0; i < 600; i++)
        {
            EngineLoop.Tick(Frame);
            lo = MathF.Min(lo, go.Transform.Position.Y);
            hi = MathF.Max(hi, go.Transform.Position.Y);
        }
        Assert.InRange(lo, 3.3f - 1e-3f, 3.32f);
        Assert.InRange(hi, 3.48f, 3.5f + 1e-3f);
        Assert.Equal(10.5f, go.Transform.Position.X);
    }

    [Fact]
    public void Particles_pulse_through_start_run_stop_and_pause_and_a_zero_range_lasts_one_frame()
    {
        var go = new GameObject("Devil");
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = 20f;
        var pulse = go.AddComponent<ParticleAnimation>();
        // Each range has equal ends, so the phase lengths are fixed and the times below can be
        // checked.
        pulse.StartTimeRange = new TimeRange(1f, 1f);
        pulse.RunTimeRange = new TimeRange(0f, 0f);
        pulse.StopTimeRange = new TimeRange(1f, 1f);
        pulse.PauseTimeRange = new TimeRange(1f, 1f);
        // This tick must come before SetState: it takes the full rate of 20 as m_maxEmission, and
        // entering the start phase then sets the live rate to 0.
        EngineLoop.Tick(Frame);
        Assert.Equal(20f, pulse.m_maxEmission);
        pulse.SetState(ParticleState.ParticleStart);
        Assert.Equal(0f, ps.RateOverTime);
        Run(0.5f);
        // Half-way through the one-second start phase the rate has climbed to half of 20. The stop
        // phase below falls through the same 10 on its way to 0.
        Assert.Equal(10f, ps.RateOverTime, 0);
        Assert.Equal(ParticleState.ParticleRun, NextPhase(pulse, out float started));
        // The margin of 0.02 s is just over one frame, since a phase can only end on a tick.
        Assert.InRange(started, 0.98f, 1.02f);
        Assert.Equal(20f, ps.RateOverTime);
        // The run phase's 0..0 range is over after one frame.
        EngineLoop.Tick(Frame);
        Assert.Equal(ParticleState.ParticleStop, pulse.m_State);
        Run(0.5f);
        Assert.Equal(10f, ps.RateOverTime, 0);
        Assert.Equal(ParticleState.ParticlePause, NextPhase(pulse, out _));
        Assert.Equal(0f, ps.RateOverTime);
        Assert.Equal(ParticleState.ParticleStart, NextPhase(pulse, out float paused));
        Assert.InRange(paused, 0.98f, 1.02f);
    }

    /// <summary>Ticks until the phase changes; how long the old one lasted in all.</summary>
    private static ParticleState NextPhase(ParticleAnimation pulse, out float lasted)
    {
        var from = pulse.m_State;
        // Time already spent in the phase is read before ticking, so a phase entered 0.5 s ago and
        // ticked 30 more frames counts as 1 s.
        float before = pulse.m_TimeCurrent;
        int frames = 0;
        // The limit of 1000 frames, about 17 s, keeps a stuck phase from hanging the test; the
        // unchanged state is returned and the caller's assertion fails.
        while (pulse.m_State == from && frames < 1000) { EngineLoop.Tick(Frame); frames++; }
        lasted = before + frames * Frame;
        return pulse.m_State;
    }

    [Fact]
    public void A_particle_animation_without_particles_switches_itself_off()
    {
        var pulse = new GameObject("Nothing").AddComponent<ParticleAnimation>();
        EngineLoop.Tick(Frame);
        Assert.False(pulse.Enabled);
    }

    [Fact]
    public void Turbines_start_out_of_step_and_textures_scroll()
    {
        // Each rotor is in place as a child before WindTurbine is added, so the component can find
        // it.
        var rotors = Enumerable.Range(0, 4).Select(i =>
        {
            var t = new GameObject("Turbine" + i);
            var rotor = new GameObject("Rotor");
            rotor.Transform.SetParent(t.Transform, false);
            return t.AddComponent<WindTurbine>();
        }).ToArray();
        var water = new GameObject("Water");
        water.AddComponent<MeshFilter>();
        var material = new Material();
        water.AddComponent<MeshRenderer>().Material = material;
        var scroll = water.AddComponent<Texture_anim>();
        scroll.uvAnimationRate = new Vector2(0.5f, 0.25f);
        Run(1f);
        Assert.All(rotors, r => Assert.InRange(r.time, 0f, WindTurbine.ClipLength));
        // Four turbines with the same age can differ in time only through their starting points;
        // one that differs is enough.
        Assert.True(rotors.Select(r => r.time).Distinct().Count() > 1, "the turbines turn in step");
        Assert.NotEqual(Quaternion.Identity, rotors[0].rotor!.LocalRotation);
        // After one second the offset equals the rate, 0.5 and 0.25, and it is read from the very
        // material given to the renderer.
        Assert.Equal(0.5f, material.TextureOffset.X, 1);
        Assert.Equal(0.25f, material.TextureOffset.Y, 1);
    }
}
