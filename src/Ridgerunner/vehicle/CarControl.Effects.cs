using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Vehicle;

/// <summary>
/// The car's visible parts driven from the simulation each frame: axle beams, drive shafts and suspension arms
/// following the wheels, steered wheels turning, tyres spinning, exhaust smoke thickening as the engine revs, and
/// dust (or splashes in water) thrown back from under each wheel, tinted by the terrain's lightmap.
/// </summary>
public partial class CarControl
{
    /// <summary>
    /// The exhaust smoke rate is the engine's rise in rpm per frame of this length (a 60 Hz frame), so the smoke is
    /// the same at any frame rate: 100 rpm more in such a frame at full throttle gives 50 puffs a second.
    /// </summary>
    public const float ExhaustReferenceFrame = 1f / 60f;
    /// <summary>Body speed from which the exhaust only trickles.</summary>
    public const float ExhaustCruiseSpeed = 10f;
    /// <summary>A wheel slower than this over the ground raises no dust.</summary>
    public const float DustMinSpeed = 1f;

    // ---- template references ----
    public Transform? kardanGrapics, kardanFixed, kardanGrapicsFront, kardanFixedFront;
    public GameObject? Exhaust;
    public Transform[]? ExhaustPivots;

    // ---- state ----
    public List<ParticleSystem> exhaustEmitters = new();
    public float lastrpm;

    private bool warnedArmAnimation;

    /// <summary>A direction as (yaw, pitch, 0) in degrees; straight up or down gives yaw 0 and pitch ±90.</summary>
    public static Vector3 ToYPR(Vector3 v)
    {
        if (v.X != 0f || v.Z != 0f)
        {
            float yaw = MathF.Atan2(-v.X, -v.Z) * 57.29578f;
            float pitch = MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * 57.29578f;
            return new Vector3(yaw, pitch, 0f);
        }
        return new Vector3(0f, v.Y > 0f ? 90f : -90f, 0f);
    }

    // ---- wheel graphics ----

    /// <summary>Finds the arms' animation components; in the garage preview the arms show the resting suspension at once.</summary>
    internal void InitArms()
    {
        foreach (var arm in new[] { armFL, armFR, armRL, armRR })
        {
            if (arm is null) continue;
            arm.ac ??= arm.graphics.GetComponent<AnimationControl>();
            if (arm.ac is null && !warnedArmAnimation)
            {
                warnedArmAnimation = true;
                Log.Warning($"CarControl on '{Name}': suspension arm '{arm.graphics.Name}' has no AnimationControl; it stays still");
            }
            if (previewMode) UpdateArm(arm, 0f);
        }
    }

    /// <summary>Axles, shafts, arms, steering and tyre spin from the wheels' state (SpringFactor comes from the car's frame).</summary>
    internal void UpdateWheelGraphics(float dt)
    {
        if (allWheels is not { Length: 4 }) return;
        if (frontAxle is not null)
        {
            var c = UpdateAxleBeam(frontAxle, allWheels[0], allWheels[1]);
            UpdateShaft(kardanGrapicsFront, kardanFixedFront, c, front: true);
        }
        if (armFL is not null) { UpdateArm(armFL, dt); if (armFR is not null) UpdateArm(armFR, dt); }
        if (rearAxle is not null)
        {
            var c = UpdateAxleBeam(rearAxle, allWheels[2], allWheels[3]);
            UpdateShaft(kardanGrapics, kardanFixed, c, front: false);
        }
        if (armRL is not null) { UpdateArm(armRL, dt); if (armRR is not null) UpdateArm(armRR, dt); }

        foreach (var w in allWheels)
        {
            // A wheel component that poses its own model under the graphics already steers it.
            if (w.Collider.SteerWheel && !PosesOwnModel(w))
                w.WheelGraphic.LocalRotation = Mathx.Euler(0f, w.Collider.steeringAngle, 0f);
            if (w.TireGraphic is not null && dt > 0f)
                w.TireGraphic.Rotate(new Vector3(w.Collider.angularVelocity * 57.29578f * dt, 0f, 0f), Space.Self);
        }
    }

    private static bool PosesOwnModel(Wheel w) => w.Collider.model is { } m && m.IsChildOf(w.WheelGraphic);

    /// <summary>Places the beam between its two wheels' hanging ends and tilts it along them; returns the beam's centre.</summary>
    private static Vector3 UpdateAxleBeam(Axle axle, Wheel left, Wheel right)
    {
        var l = axle.Left - new Vector3(0f, left.SpringFactor, 0f);
        var r = axle.Right - new Vector3(0f, right.SpringFactor, 0f);
        var b = r - l;
        var c = l + b / 2f;
        if (axle.transform is { } beam)
        {
            beam.LocalPosition = c;
            beam.LocalRotation = Mathx.Euler(0f, 0f, ToYPR(b).Y);
        }
        return c;
    }

    /// <summary>Points a drive shaft from its fixed end to the beam's centre height and sits it halfway.</summary>
    private static void UpdateShaft(Transform? shaft, Transform? fixedEnd, Vector3 c, bool front)
    {
        if (shaft is null || fixedEnd is null) return;
        var f = fixedEnd.LocalPosition;
        var end = new Vector3(f.X, c.Y, c.Z);
        var h = f - end;
        float pitch = ToYPR(h).Y;
        shaft.LocalRotation = Mathx.Euler(front ? pitch + 90f : 90f - pitch, 0f, 0f);
        shaft.LocalPosition = end + h * 0.5f;
    }

    /// <summary>An arm follows its wheel's extension: at once when the wheel compresses, at 5 per second when it drops.</summary>
    internal static void UpdateArm(Arm arm, float dt)
    {
        float a = 1f - arm.wheel.compression;
        if (a > arm.lastState) a = arm.lastState + MathF.Min(a - arm.lastState, dt * arm.springOutSpeed);
        if (arm.ac is not null) arm.ac.AnimState = a;
        arm.lastState = a;
    }

    // ---- exhaust ----

    /// <summary>One copy of the exhaust smoke under each exhaust pivot, switched on.</summary>
    internal void InitExhaust()
    {
        if (Exhaust is null || ExhaustPivots is null) return;
        foreach (var pivot in ExhaustPivots)
        {
            if (pivot is null) continue;
            var copy = Instantiate(Exhaust, pivot);
            copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            var ps = copy.GetComponentInChildren<ParticleSystem>(true);
            if (ps is null)
            {
                Log.Warning($"CarControl on '{Name}': the exhaust template '{Exhaust.Name}' has no particle system; no smoke");
                Destroy(copy);
                continue;
            }
            ps.EmissionEnabled = true;
            ps.Play();
            exhaustEmitters.Add(ps);
        }
        lastrpm = powertrain?.rpm ?? 0f;
    }

    /// <summary>
    /// Exhaust smoke rate: 1 a second from 10 m/s up; below that it follows how fast the engine revs up under
    /// throttle, at least 1 a second.
    /// </summary>
    internal void UpdateExhaust(float dt)
    {
        float rpm = powertrain?.rpm ?? 0f;
        if (dt <= 0f) return;
        float rate = ExhaustRate(GetSpeedMPS(), (rpm - lastrpm) / dt, powertrain?.Throttle ?? 0f);
        foreach (var e in exhaustEmitters)
            if (e is not null && e.IsAlive) e.RateOverTime = rate;
        lastrpm = rpm;
    }

    /// <summary>Puffs per second from the body speed, the engine's rpm change per second and the throttle.</summary>
    public static float ExhaustRate(float speed, float rpmPerSecond, float throttle)
    {
        if (speed >= ExhaustCruiseSpeed) return 1f;
        float rate = rpmPerSecond * ExhaustReferenceFrame * 0.5f * throttle;
        return float.IsFinite(rate) ? MathF.Max(1f, rate) : 1f;
    }

    // ---- wheel particles ----

    /// <summary>Dust and splash copies under each wheel; only in a race and outside the garage preview.</summary>
    internal void InitWheelParticles()
    {
        var race = GameLogic.Instance;
        if (previewMode || race is null || allWheels is null) return;
        var ground = race.groundParticleSystem;
        var water = race.waterParticleSystem;
        if (ground is null)
            Log.Warning($"CarControl on '{Name}': the race has no ground particle template; the wheels raise no dust");
        var lightmap = TerrainManager.Instance?.LightmapTexture;
        foreach (var w in allWheels)
        {
            var parent = w.Collider.Transform.Parent ?? Transform;
            if (ground is not null)
            {
                w.groundParticles = PlaceParticles(ground, parent, w.particleSystems, lightmap);
            }
            if (water is not null)
            {
                w.waterParticles = PlaceParticles(water, parent, w.waterSystems, lightmap);
                w.waterParticles.SetActive(false);
            }
        }
    }

    private static GameObject PlaceParticles(GameObject template, Transform parent, List<sParticleSystem> into, Texture2D? lightmap)
    {
        var copy = Instantiate(template, parent);
        copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        foreach (var ps in copy.GetComponentsInChildren<ParticleSystem>(true))
        {
            var material = ps.Material;
            if (lightmap is not null) material.Textures[Wheel.LightShadowTex] = lightmap;
            into.Add(new sParticleSystem(ps, ps.Transform.Parent?.LocalPosition ?? Vector3.Zero, ps.RateOverTime, material, ps.StartColor));
        }
        return copy;
    }

    /// <summary>Every wheel's dust or splashes for this frame.</summary>
    internal void UpdateWheelParticles(float dt)
    {
        if (allWheels is null) return;
        foreach (var w in allWheels) UpdateWheelParticles(w, w.Collider.water == 0f, previewMode, dt);
    }

    /// <summary>
    /// One wheel: only the list for its medium emits (dust out of water, splashes in it), thinned by the smoothed
    /// wheel slip and thrown back and up from the contact point; nothing while the wheel is in the air or slower
    /// than 1 m/s over the ground.
    /// </summary>
    internal void UpdateWheelParticles(Wheel wheel, bool outOfWater, bool preview, float dt)
    {
        if (preview)
        {
            foreach (var s in wheel.particleSystems) s.system.EmissionEnabled = false;
            foreach (var s in wheel.waterSystems) s.system.EmissionEnabled = false;
            return;
        }
        var inactive = outOfWater ? wheel.waterSystems : wheel.particleSystems;
        var active = outOfWater ? wheel.particleSystems : wheel.waterSystems;
        foreach (var s in inactive) s.system.EmissionEnabled = false;
        // Splashes show once the wheel first reaches water (their copy is made switched off).
        if (!outOfWater && wheel.waterParticles is { ActiveSelf: false } splashes && active.Count > 0) splashes.SetActive(true);

        var wp = wheel.Collider;
        wheel.longslip_goal = wp.longslip;
        float diff = wheel.longslip_goal - wheel.longslip_smooth;
        float step = wheel.longslip_smoot_speed * dt;
        if (MathF.Abs(diff) < step) wheel.longslip_smooth = wheel.longslip_goal;
        else wheel.longslip_smooth += diff * step;

        var terrain = TerrainManager.Instance;
        var lightmap = terrain?.LightmapTexture;
        var hitPoint = wp.hit.Point;
        var uv = terrain is not null ? terrain.GetLightMapuv(hitPoint.X, hitPoint.Z) : Vector2.Zero;
        var p = body?.GetPointVelocity(wp.Transform.Position) ?? Vector3.Zero;
        float speed = p.Length();

        foreach (var s in active)
        {
            var ps = s.system;
            if (ps is null || !ps.IsAlive) continue;
            ps.EmissionEnabled = true;
            if (!wp.onGround || speed < DustMinSpeed)
            {
                ps.RateOverTime = 0f;
                continue;
            }
            ps.RateOverTime = s.base_rate * (1f - wheel.longslip_smooth);
            if (lightmap is not null)
            {
                s.material.Vectors[Wheel.LightShadowTexUV] = new Vector4(uv.X, uv.Y, 0f, 0f);
                var tint = lightmap.GetPixelBilinear(uv.X, uv.Y) with { A = 1f };
                ps.StartColor = new ColorRange(s.base_color.A * tint, s.base_color.B * tint);
            }
            ps.Transform.Rotation = DustRotation(p, Transform.Forward, Transform.EulerAngles.X);
            var graphic = wheel.WheelGraphic;
            ps.Transform.Position = graphic.Position + ps.Transform.Forward * wp.radius - wp.Transform.Up * wp.radius;
        }
    }

    /// <summary>
    /// Which way a wheel's dust flies: against the wheel's motion over the ground (yaw), lifted by 10° plus the
    /// body's pitch plus up to 35° more at 30 m/s.
    /// </summary>
    public static Quaternion DustRotation(Vector3 p, Vector3 carForward, float bodyPitch)
    {
        var back = -p;
        float lift = MathF.Min(1f, p.Length() / 30f) * 35f + bodyPitch + 10f;
        float x = Mathx.Sign(Vector3.Dot(back, carForward)) * lift;
        float y = Mathx.Angle(back, Mathx.Forward) * Mathx.Sign(Vector3.Dot(back, Mathx.Right));
        return Mathx.Euler(x, y, 0f);
    }

    /// <summary>One particle system under a wheel, as found when it was placed.</summary>
    public readonly record struct sParticleSystem(ParticleSystem system, Vector3 base_pos, float base_rate, Material material, ColorRange base_color);

    public sealed partial class Wheel
    {
        public List<sParticleSystem> particleSystems = new();
        public List<sParticleSystem> waterSystems = new();
        public float longslip_smooth, longslip_goal;
        public float longslip_smoot_speed = 1f;
        /// <summary>The copies of the race's dust and splash templates under this wheel.</summary>
        public GameObject? groundParticles, waterParticles;
    }

    public sealed partial class Arm
    {
        /// <summary>The arm's animation; its state 0..1 is the wheel's extension.</summary>
        public AnimationControl? ac;
    }
}
