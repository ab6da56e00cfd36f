using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Content;

/// <summary>
/// The track objects the modes place: "Gate" (the gate hunter's one gate: two tall striped posts under a banner,
/// sparks rising from both feet, readable from across a valley) and "Collectible" (a golden token spinning above a
/// trigger on the root); and the dressing of the maps' checkpoints (posts with the particles the race modes light
/// for the player, the start/finish line in its own colour).
/// </summary>
public static class TrackTemplates
{
    public const string Gate = "Gate";
    public const string Collectible = "Collectible";

    public const float GateWidth = 12f, GateHeight = 7f, GateDepth = 6f;
    public const float ItemRadius = 3f, TokenHeight = 1.8f;

    public static readonly Color GateColor = new(1f, 0.55f, 0.08f);
    public static readonly Color GateStripe = new(1f, 0.95f, 0.85f);
    public static readonly Color TokenColor = new(1f, 0.82f, 0.15f);
    public static readonly Color CheckpointColor = new(0.35f, 0.85f, 1f);
    public static readonly Color FinishColor = new(1f, 0.25f, 0.2f);

    public static void Register()
    {
        Templates.Register(Gate, BuildGate);
        Templates.Register(Collectible, BuildCollectible);
    }

    /// <summary>Registers the templates unless they are.</summary>
    public static void EnsureRegistered()
    {
        if (!Templates.Exists(Gate) || !Templates.Exists(Collectible)) Register();
    }

    private static GameObject BuildGate()
    {
        var root = new GameObject(Gate);
        var gate = root.AddComponent<Ridgerunner.Race.Gate>();
        gate.radius = GateWidth / 2f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(GateWidth, GateHeight, GateDepth);
        box.Center = new Vector3(0f, GateHeight / 2f - 0.5f, 0f);
        box.IsTrigger = true;

        var mb = new MeshBuilder();
        float half = GateWidth / 2f;
        foreach (float side in new[] { -half, half })
        {
            // Striped posts: bands alternate so the posts read at a distance against any ground.
            for (int k = 0; k < 7; k++)
            {
                mb.Color = k % 2 == 0 ? GateColor : GateStripe;
                mb.Box(new Vector3(side, k + 0.5f, 0f), new Vector3(0.6f, 1f, 0.6f));
            }
        }
        mb.Color = GateColor;
        mb.Box(new Vector3(0f, GateHeight + 0.3f, 0f), new Vector3(GateWidth + 0.8f, 1.2f, 0.3f));
        mb.Color = GateStripe;
        mb.Box(new Vector3(0f, GateHeight + 0.3f, 0f), new Vector3(GateWidth * 0.6f, 0.5f, 0.4f));
        AddMesh(root, "Frame", mb.ToMesh("gate frame"), new Material("Lit") { Name = "gate" });

        gate.particles = new[]
        {
            Sparks(root, "ParticlesLeft", new Vector3(-half, 0f, 0f), GateColor, 14f),
            Sparks(root, "ParticlesRight", new Vector3(half, 0f, 0f), GateColor, 14f),
        };
        return root;
    }

    private static GameObject BuildCollectible()
    {
        var root = new GameObject(Collectible);
        var item = root.AddComponent<Ridgerunner.Race.Collectible>();
        // The trigger stays on the root: the token spins above it.
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = ItemRadius;
        sphere.Center = new Vector3(0f, TokenHeight, 0f);
        sphere.IsTrigger = true;

        var token = new GameObject("Token");
        token.Transform.SetParent(root.Transform, false);
        token.Transform.LocalPosition = new Vector3(0f, TokenHeight, 0f);
        var mb = new MeshBuilder { Color = TokenColor };
        // A flat disc on edge with a raised rim, so its spin flashes.
        mb.CylinderX(Vector3.Zero, 1.1f, -0.15f, 0.15f, 20, inner: 0.01f);
        mb.Color = new Color(1f, 0.95f, 0.6f);
        mb.CylinderX(Vector3.Zero, 0.6f, -0.22f, 0.22f, 16, inner: 0.01f);
        AddMesh(token, "Coin", mb.ToMesh("token"), new Material("Lit") { Name = "token" });
        item.token = token;

        Sparks(root, "Glow", Vector3.Zero, TokenColor, 6f);
        return root;
    }

    /// <summary>
    /// Dresses a map checkpoint (a trigger across the road <paramref name="width"/> wide): a post at each end and
    /// the particles the race lights for the player; the first checkpoint is the start/finish line.
    /// </summary>
    public static Ridgerunner.Race.CheckPoint DressCheckpoint(GameObject checkpoint, float width, bool finishLine)
    {
        var cp = checkpoint.GetComponent<Ridgerunner.Race.CheckPoint>() ?? checkpoint.AddComponent<Ridgerunner.Race.CheckPoint>();
        cp.isFinishLine = finishLine;
        cp.color = FinishColor;
        float half = width / 2f;
        var mb = new MeshBuilder { Color = finishLine ? FinishColor : CheckpointColor };
        foreach (float side in new[] { -half, half }) mb.Box(new Vector3(side, 1.5f, 0f), new Vector3(0.35f, 3f, 0.35f));
        if (finishLine)
        {
            mb.Color = GateStripe;
            mb.Box(new Vector3(0f, 4.2f, 0f), new Vector3(width + 0.4f, 0.8f, 0.2f));
            foreach (float side in new[] { -half, half }) mb.Box(new Vector3(side, 3.6f, 0f), new Vector3(0.3f, 1.4f, 0.3f));
        }
        AddMesh(checkpoint, "Posts", mb.ToMesh(finishLine ? "finish posts" : "checkpoint posts"), new Material("Lit") { Name = "checkpoint" });
        cp.particles = new[]
        {
            Sparks(checkpoint, "ParticlesLeft", new Vector3(-half, 0f, 0f), CheckpointColor, Ridgerunner.Race.CheckPoint.LitRate),
            Sparks(checkpoint, "ParticlesRight", new Vector3(half, 0f, 0f), CheckpointColor, Ridgerunner.Race.CheckPoint.LitRate),
        };
        return cp;
    }

    private static void AddMesh(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = material;
        r.CastShadows = false;
    }

    /// <summary>A column of bright sparks rising from a point.</summary>
    private static ParticleSystem Sparks(GameObject parent, string name, Vector3 at, Color color, float rate)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Mathx.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 80;
        ps.RateOverTime = rate;
        ps.StartLifetime = new FloatRange(1.2f, 2f);
        ps.StartSpeed = new FloatRange(2.5f, 4.5f);
        ps.StartSize = new FloatRange(0.35f, 0.6f);
        ps.StartColor = new ColorRange(color, new Color(1f, 1f, 1f, 0.9f));
        ps.GravityModifier = -0.05f;
        ps.Damping = 0.8f;
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 8f;
        ps.ShapeRadius = 0.3f;
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.SizeOverLifetime = new LifetimeCurve((0f, 1f), (1f, 0.4f));
        return ps;
    }
}
