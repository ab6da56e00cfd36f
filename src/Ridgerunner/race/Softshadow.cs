using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Race;

/// <summary>A soft grid shadow laid on the terrain under its object. It is kept switched off.</summary>
public sealed class Softshadow : Component
{
    public float width = 4f;
    public float height = 4f;
    public Vector2 offset = Vector2.Zero;
    public int segment = 8;
    public float fadeOffDistance = 4f;
    public Texture2D? shadowTex;
    public Mesh? mesh;
    public Material? matShadow;
    public List<Material> matLightmapShadows = new();
    public TerrainManager? terrainManager;
    public Matrix4x4 placement = Matrix4x4.Identity;
    public int fadePropertyId;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();

    protected override void Awake() => Enabled = false;
}
