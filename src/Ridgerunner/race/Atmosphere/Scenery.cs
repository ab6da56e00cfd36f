using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Race;

/// <summary>
/// The scenery animations' own random source: clouds and turbines draw from it, so scenery never shifts the race's
/// seeded draws and a seeded race plays the same with or without a sky.
/// </summary>
public static class Scenery
{
    public const int Seed = 4321;
    public static Rng Random { get; private set; } = new(Seed);
    static Scenery() => StaticState.Register(typeof(Scenery), () => Random = new Rng(Seed));
}

/// <summary>
/// A drifting sky cloud. It slides left at its own speed in the cloud layer's frame and, once past the left edge,
/// asks the scene's "Env" for a successor and goes, so the sky always holds the same number of clouds.
/// </summary>
public class CloudScript : Component
{
    /// <summary>Where a cloud leaves the sky, in the cloud layer's units.</summary>
    public const float LeftEdge = -15f;

    public float velocityValue;

    protected override void Start() => velocityValue = Scenery.Random.Range(-3f, 0f);

    protected override void FixedUpdate()
    {
        // Clouds are scenery with nothing to collide with: they move kinematically at their speed.
        var p = Transform.LocalPosition;
        p.X += velocityValue * Time.FixedDeltaTime;
        Transform.LocalPosition = p;
        if (p.X <= LeftEdge)
        {
            GameObject.Find("Env")?.GetComponent<EnvironmentScript>()?.CreateClouds();
            Destroy(GameObject);
        }
    }
}

/// <summary>The scene's sky: six clouds from its templates at the start, and a new one each time one leaves.</summary>
public class EnvironmentScript : Component
{
    public const int CloudCount = 6;
    public const float RightEdge = 15f;

    /// <summary>The cloud templates; six are expected, any number works.</summary>
    public GameObject[] clouds = Array.Empty<GameObject>();

    /// <summary>Where the copies go (the layer that keeps them in the sky); null puts them at the top of the scene.</summary>
    public Transform? cloudParent;

    protected override void Start()
    {
        for (int i = 0; i < CloudCount; i++) CreateClouds();
    }

    public GameObject? CreateClouds()
    {
        // A scene with fewer templates than six still gets clouds: the choice stays within what it has.
        int count = clouds?.Count(c => c.Alive()) ?? 0;
        if (count == 0) return null;
        var live = clouds!.Where(c => c.Alive()).ToArray();
        var template = live[Scenery.Random.Range(0, Math.Min(CloudCount, live.Length))];
        var copy = Instantiate(template, cloudParent.Alive() ? cloudParent : null, false);
        copy.Transform.LocalPosition = new Vector3(RightEdge, Scenery.Random.Range(2f, 4f), 0f);
        copy.Transform.LocalRotation = Quaternion.Identity;
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }
}

/// <summary>
/// Keeps the cloud layer in the sky ahead of the main camera: it follows the camera's place and heading (not its
/// pitch), so the clouds' frame spans the view from edge to edge at any window shape.
/// </summary>
public class CloudLayer : Component
{
    public float distance = 120f, height = 0f, scale = 8f;

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (!camera.Alive()) return;
        var t = camera!.Transform;
        var forward = t.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(flat);
        Transform.Rotation = Mathx.LookRotation(flat);
        Transform.Position = t.Position + flat * distance + new Vector3(0f, height, 0f);
        float widen = MathF.Max(1f, camera.Aspect / (16f / 9f));
        Transform.LocalScale = new Vector3(scale * widen, scale, scale);
    }
}

/// <summary>A wind turbine whose rotor turns from a random point of its loop, so a row of them never turns in step.</summary>
public class WindTurbine : Component
{
    /// <summary>The rotor's loop: a third of a turn, after which the three blades look the same again.</summary>
    public const string StateName = "Take 001_d201";
    public const float ClipLength = 1.5f;

    public Transform? rotor;

    /// <summary>Time into the loop, in seconds.</summary>
    public float time;

    protected override void Start()
    {
        rotor ??= Transform.Find("Rotor");
        time = Scenery.Random.Range(0f, ClipLength);
        Apply();
    }

    protected override void Update()
    {
        time = (time + Time.DeltaTime) % ClipLength;
        Apply();
    }

    private void Apply()
    {
        if (rotor.Alive()) rotor!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, time / ClipLength * MathF.Tau / 3f);
    }
}

/// <summary>Bobs an object between its start height and 0.2 below, at a rate set by where it stands.</summary>
public class ObjectFloatOnWater : Component
{
    public Vector3 startPos;

    protected override void Start() => startPos = Transform.Position;

    protected override void LateUpdate() => Transform.Position = Bob(startPos, Time.Now);

    /// <summary>The bobbing place at game time t of an object that started at start.</summary>
    public static Vector3 Bob(Vector3 start, float t)
    {
        float fx = start.X - MathF.Truncate(start.X), fy = start.Y - MathF.Truncate(start.Y);
        return new Vector3(start.X, start.Y - 0.1f * (MathF.Sin(2f * t * fx * fy) + 1f), start.Z);
    }
}

/// <summary>Scrolls its renderer's texture at a steady rate (water, flowing surfaces).</summary>
public class Texture_anim : Component
{
    /// <summary>Which material; a renderer here has one, so only 0 applies.</summary>
    public int materialIndex;
    public Vector2 uvAnimationRate = new(1f, 0f);
    public string textureName = "_MainTex";
    public Vector2 uvOffset = Vector2.Zero;

    protected override void LateUpdate()
    {
        uvOffset += uvAnimationRate * Time.DeltaTime;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null || !renderer.Enabled || renderer.Material is not { } material || materialIndex != 0) return;
        if (textureName == "_MainTex") material.TextureOffset = uvOffset;
        else material.Vectors[textureName] = new Vector4(uvOffset, 0f, 0f);
    }
}

public enum ParticleState { ParticleStart = 0, ParticleRun = 1, ParticleStop = 2, ParticlePause = 3 }

/// <summary>A span of seconds a phase may last.</summary>
public struct TimeRange
{
    public float min, max;
    public TimeRange(float min, float max) { this.min = min; this.max = max; }
}

/// <summary>
/// Makes a particle system pulse: it ramps its emission up, runs, ramps down and pauses, each phase for a random
/// time in its range, and starts in a random one of the first three so several never pulse together.
/// </summary>
public class ParticleAnimation : Component
{
    public TimeRange StartTimeRange = new(1f, 2f), RunTimeRange = new(2f, 4f), StopTimeRange = new(1f, 2f),
        PauseTimeRange = new(2f, 5f);
    public ParticleState m_State;
    public ParticleSystem? m_ParticleSystem;
    public float m_TimeCurrent, m_TimeMax, m_maxEmission;

    protected override void Start()
    {
        m_ParticleSystem = GetComponentInChildren<ParticleSystem>();
        if (m_ParticleSystem is null)
        {
            Enabled = false;
            return;
        }
        m_maxEmission = m_ParticleSystem.RateOverTime;
        SetState((ParticleState)Scenery.Random.Range(0, 3));
    }

    public void SetState(ParticleState state)
    {
        m_State = state;
        m_TimeCurrent = 0f;
        if (m_ParticleSystem is not null)
            m_ParticleSystem.RateOverTime = state is ParticleState.ParticleStart or ParticleState.ParticlePause ? 0f : m_maxEmission;
        var range = state switch
        {
            ParticleState.ParticleStart => StartTimeRange,
            ParticleState.ParticleRun => RunTimeRange,
            ParticleState.ParticleStop => StopTimeRange,
            _ => PauseTimeRange,
        };
        m_TimeMax = Scenery.Random.Range(range.min, range.max);
    }

    protected override void Update()
    {
        if (m_ParticleSystem is null) return;
        m_TimeCurrent += Time.DeltaTime;
        if (m_TimeCurrent < m_TimeMax)
        {
            float f = m_TimeCurrent / m_TimeMax;
            m_ParticleSystem.RateOverTime = m_State switch
            {
                ParticleState.ParticleStart => f * m_maxEmission,
                ParticleState.ParticleRun => m_maxEmission,
                ParticleState.ParticleStop => (1f - f) * m_maxEmission,
                _ => 0f,
            };
            return;
        }
        SetState((ParticleState)(((int)m_State + 1) % 4));
    }
}
