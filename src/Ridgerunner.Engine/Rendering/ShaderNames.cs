namespace Ridgerunner.Engine.Rendering;

/// <summary>
/// The built-in shader names a material can pick, and the terrain's material keys: the words the scene side
/// (materials, the terrain) and the backend that compiles the shaders share, so neither reaches into the other.
/// </summary>
public static class ShaderNames
{
    public const string Lit = "Lit";
    public const string Unlit = "Unlit";
    /// <summary>
    /// Lit like "Lit", flat shaded, untextured: each triangle takes its normal and colour from its last corner
    /// (see <see cref="FacetedMesh"/>), so corners can be shared between faces of different normals.
    /// </summary>
    public const string LitFaceted = "LitFaceted";
    /// <summary>
    /// Far copies of a mesh as upright quads facing the eye, showing the picture of the mesh taken from nearest
    /// the eye's direction (see <see cref="ImpostorAtlas"/>); cut out where the picture is empty, fogged, unlit
    /// (the pictures hold their light). The material's TextureScale.x is one view's share of the texture's width,
    /// its TextureOffset.x the distance within which copies are left out.
    /// </summary>
    public const string Impostor = "Impostor";
    public const string Terrain = "Terrain";
    public const string TerrainAlias = "Nature/Terrain/Diffuse";
    public const string Particles = "Particles";
    /// <summary>The bloom's passes: 0 bright, 1 coloured bright, 2 one-direction blur, 3 combine, 4 bloom only.</summary>
    public const string Bloom = "Tarsel/Bloom";
    /// <summary>The flare's passes: 0 the sun test quad, 1 the lens-dirt plane, 2 the flare quads.</summary>
    public const string Flare = "Tarsel/Flare";
    /// <summary>Distant terrain: one baked colour texture (texture0) lit by the sun, with fog.</summary>
    public const string TerrainBase = "TerrainBase";
    /// <summary>Distant terrain whose baked colour already holds its light (from a lightmap): fog only.</summary>
    public const string TerrainBaseBaked = "TerrainBaseBaked";
    /// <summary>
    /// The particle material float that says its texture is the plain soft dot (<c>ParticleSystem.SoftDot</c>):
    /// the backend then works the dot out per pixel instead of reading it, the same picture without a texture
    /// read, which is most of a blended particle's cost on a software rasteriser.
    /// </summary>
    public const string ParticleSoftDot = "_SoftDot";
    /// <summary>The terrain material float that says the weights are in the vertex colours, and names the layers with weight.</summary>
    public const string TerrainLayers = "_TerrainLayers";
}
