using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Content;

/// <summary>
/// The particle templates the cars use: dust thrown up by each wheel, splashes when a wheel runs through water and
/// the exhaust smoke. The cars steer their emission rates and aim; these set the look.
/// </summary>
public static class EffectTemplates
{
    public const string GroundDust = "Effects/GroundDust";
    public const string WaterSplash = "Effects/WaterSplash";
    public const string ExhaustSmoke = "Effects/Exhaust";

    /// <summary>Dust particles per second from a gripping wheel (the car thins it with wheel slip).</summary>
    public const float DustRate = 40f;
    public const float SplashRate = 70f;

    public static void Register()
    {
        Templates.Register(GroundDust, BuildDust);
        Templates.Register(WaterSplash, BuildSplash);
        Templates.Register(ExhaustSmoke, BuildExhaust);
    }

    /// <summary>The dust template, registering the effect templates first when needed.</summary>
    public static GameObject? Dust()
    {
        if (!Templates.Exists(GroundDust)) Register();
        return Templates.Load(GroundDust);
    }

    /// <summary>The splash template, registering the effect templates first when needed.</summary>
    public static GameObject? Splash()
    {
        if (!Templates.Exists(WaterSplash)) Register();
        return Templates.Load(WaterSplash);
    }

    /// <summary>Soft brown puffs that rise a little, spread and fade; tinted by the ground's light where they start.</summary>
    private static GameObject BuildDust()
    {
        var root = new GameObject("GroundDust");
        var ps = root.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 220;
        ps.RateOverTime = DustRate;
        ps.StartLifetime = new FloatRange(1.2f, 2.4f);
        ps.StartSpeed = new FloatRange(1.2f, 3.6f);
        ps.StartSize = new FloatRange(0.55f, 1.15f);
        ps.StartColor = new ColorRange(new Color(0.84f, 0.74f, 0.58f, 0.8f), new Color(0.94f, 0.87f, 0.74f, 0.65f));
        ps.GravityModifier = -0.035f;
        ps.Damping = 1.7f;
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 28f;
        ps.ShapeRadius = 0.18f;
        ps.ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 1f, 0f)), (0.06f, Color.White),
            (0.5f, new Color(1f, 1f, 1f, 0.7f)), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.SizeOverLifetime = new LifetimeCurve((0f, 0.5f), (0.3f, 1.5f), (1f, 3.2f));
        return root;
    }

    /// <summary>White-blue droplets flung up and falling back, with a fine mist that hangs a moment.</summary>
    private static GameObject BuildSplash()
    {
        var root = new GameObject("WaterSplash");
        var drops = new GameObject("Droplets");
        drops.Transform.SetParent(root.Transform, false);
        var d = drops.AddComponent<ParticleSystem>();
        d.SimulationSpace = ParticleSimulationSpace.World;
        d.MaxParticles = 200;
        d.RateOverTime = SplashRate;
        d.StartLifetime = new FloatRange(0.45f, 0.9f);
        d.StartSpeed = new FloatRange(3f, 6.5f);
        d.StartSize = new FloatRange(0.12f, 0.28f);
        d.StartColor = new ColorRange(new Color(1f, 1f, 1f, 0.95f), new Color(0.78f, 0.9f, 1f, 0.85f));
        d.GravityModifier = 1f;
        d.Damping = 0.4f;
        d.ShapeAngle = 32f;
        d.ShapeRadius = 0.2f;
        d.ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        d.SizeOverLifetime = new LifetimeCurve((0f, 1f), (1f, 0.7f));

        var mist = new GameObject("Mist");
        mist.Transform.SetParent(root.Transform, false);
        var m = mist.AddComponent<ParticleSystem>();
        m.SimulationSpace = ParticleSimulationSpace.World;
        m.MaxParticles = 60;
        m.RateOverTime = SplashRate * 0.3f;
        m.StartLifetime = new FloatRange(0.6f, 1.1f);
        m.StartSpeed = new FloatRange(1f, 2.5f);
        m.StartSize = new FloatRange(0.5f, 0.9f);
        m.StartColor = new ColorRange(new Color(1f, 1f, 1f, 0.45f), new Color(0.86f, 0.94f, 1f, 0.35f));
        m.GravityModifier = 0.15f;
        m.Damping = 2f;
        m.ShapeAngle = 40f;
        m.ShapeRadius = 0.25f;
        m.ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 1f, 0f)), (0.15f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        m.SizeOverLifetime = new LifetimeCurve((0f, 0.6f), (1f, 1.8f));
        return root;
    }

    /// <summary>Small grey puffs that swell, drift up and thin out.</summary>
    private static GameObject BuildExhaust()
    {
        var root = new GameObject("Exhaust");
        var ps = root.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 120;
        ps.RateOverTime = 1f;
        ps.StartLifetime = new FloatRange(0.8f, 1.4f);
        ps.StartSpeed = new FloatRange(1.4f, 2.6f);
        ps.StartSize = new FloatRange(0.14f, 0.24f);
        ps.StartColor = new ColorRange(new Color(0.40f, 0.39f, 0.37f, 0.6f), new Color(0.58f, 0.57f, 0.55f, 0.45f));
        ps.GravityModifier = -0.07f;
        ps.Damping = 1.6f;
        ps.ShapeAngle = 10f;
        ps.ShapeRadius = 0.03f;
        ps.ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 1f, 0.3f)), (0.1f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.SizeOverLifetime = new LifetimeCurve((0f, 1f), (1f, 5f));
        return root;
    }
}
