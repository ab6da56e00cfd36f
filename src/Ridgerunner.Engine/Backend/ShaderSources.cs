using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// GLSL 330 sources of the shaders materials name, kept apart from the GPU so they can be read and extended
/// without a window. A material's <c>Shader</c> picks one by name; unknown names draw as "Lit".
///
/// Uniforms the backend fills for every shader:
/// <list type="bullet">
/// <item><c>mvp</c>, <c>matModel</c>, <c>matNormal</c>: engine-world model matrices (instanced variants read
/// <c>in mat4 instanceTransform</c> instead of <c>matModel</c>).</item>
/// <item><c>colDiffuse</c> = Material.Color; <c>texture0</c> = Material.MainTexture (white when missing);
/// <c>uvTransform</c> = (TextureScale.xy, TextureOffset.xy).</item>
/// <item><c>lightDir</c> (the direction the first directional light shines, its Transform.Forward),
/// <c>lightColor</c> (colour × intensity, black without a light), <c>ambient</c>.</item>
/// <item><c>viewPos</c>, <c>fogColor</c>, <c>fogRange</c> (start, end), <c>fogOn</c> (0 or 1).</item>
/// <item>Terrain only: <c>texture0</c> = _Control, <c>texture1..4</c> = _Splat0.._Splat3,
/// <c>texture5</c> = _Lightmap, <c>splatST[4]</c> = _Splat{i}_ST, <c>useLightmap</c>. A terrain material
/// with the float <see cref="TerrainLayers"/> draws meshes whose vertex colours hold the layer weights (in
/// place of the control map) and names by bits 0..3 the only layers with weight in them; the backend then draws
/// it with a variant that samples nothing else (<see cref="TerrainFragmentFor"/>).</item>
/// </list>
/// Vertex inputs are <c>vertexPosition</c>, <c>vertexTexCoord</c>, <c>vertexNormal</c>, <c>vertexColor</c>.
/// </summary>
public static class ShaderSources
{
    // The names live with the materials (Rendering/ShaderNames); these keep the backend's spelling of them.
    public const string Lit = ShaderNames.Lit;
    public const string Unlit = ShaderNames.Unlit;
    public const string LitFaceted = ShaderNames.LitFaceted;
    public const string Impostor = ShaderNames.Impostor;
    public const string Terrain = ShaderNames.Terrain;
    public const string TerrainAlias = ShaderNames.TerrainAlias;
    public const string Particles = ShaderNames.Particles;
    public const string TerrainBase = ShaderNames.TerrainBase;
    public const string TerrainBaseBaked = ShaderNames.TerrainBaseBaked;
    public const string TerrainLayers = ShaderNames.TerrainLayers;

    /// <summary>
    /// A shader's sources; a faceted one passes the normal and colour unblended from each triangle's last corner,
    /// a vertex-lit one gets its light and fog worked out at the corners (<see cref="VertexLitVertex"/>), a dot one
    /// gets its quad coordinates and tinted colour there (<see cref="DotVertex"/>).
    /// </summary>
    public sealed record Entry(string Fragment, string? Vertex = null, bool Faceted = false, bool VertexLit = false, bool Dot = false);

    [KeptAcrossResets("shader texts the game registers once at start-up")]
    private static readonly Dictionary<string, Entry> Custom = new(StringComparer.Ordinal);

    /// <summary>The built-in name a material's shader name resolves to, or null for a registered or unknown one.</summary>
    public static string? Canonical(string? name) => name switch
    {
        Lit => Lit,
        Unlit => Unlit,
        LitFaceted => LitFaceted,
        Impostor => Impostor,
        Terrain or TerrainAlias => Terrain,
        Particles => Particles,
        TerrainBase => TerrainBase,
        TerrainBaseBaked => TerrainBaseBaked,
        _ => null,
    };

    /// <summary>Registers a shader by name (fragment source, optional vertex source; the standard one otherwise).</summary>
    public static void Register(string name, string fragmentSource, string? vertexSource = null) =>
        Custom[name] = new Entry(fragmentSource, vertexSource);

    public static bool IsKnown(string? name) => name is not null && (Canonical(name) is not null || Custom.ContainsKey(name));

    /// <summary>The sources for a name: built-in, registered, or null.</summary>
    public static Entry? Find(string name)
    {
        switch (Canonical(name))
        {
            case Lit: return new Entry(LitFragment);
            case Unlit: return new Entry(UnlitFragment);
            case LitFaceted: return new Entry(LitFacetedFragment, Faceted: true);
            case Impostor: return new Entry(ImpostorFragment, ImpostorVertex);
            case Terrain: return new Entry(TerrainFragment, VertexLit: true);
            case Particles: return new Entry(UnlitFragment);
            case TerrainBase: return new Entry(TerrainBaseFragment, VertexLit: true);
            case TerrainBaseBaked: return new Entry(TerrainBaseBakedFragment, VertexLit: true);
        }
        return Custom.TryGetValue(name, out var e) ? e : null;
    }

    /// <summary>Particles are alpha blended, double sided and do not write depth whatever the material says.</summary>
    public static bool IsParticles(string? name) => name == Particles;

    public const string StandardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// A vertex shader that also works out the sun and sky light (<c>fragLight</c>) and the fog's share
    /// (<c>fragFog</c>) at each corner, for fragment shaders that only blend them. The ground is dense where it is
    /// near and its normals change slowly, so the picture is the same as lighting every pixel, and a software
    /// rasteriser is spared most of its per-pixel arithmetic (on the terrain that was as much as its textures).
    /// </summary>
    public static string VertexLitVertex(string vertex) => vertex
        .Replace("out vec4 fragColor;", VertexLightDeclarations, StringComparison.Ordinal)
        .Replace("    gl_Position =", VertexLightBody + "    gl_Position =", StringComparison.Ordinal);

    private const string VertexLightDeclarations = """
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float fogOn;
        """;

    // The same light as directLight and the same fog as applyFog below, from the corner's unit normal.
    private const string VertexLightBody = """
            float sky = mix(0.7, 1.0, fragNormal.y * 0.5 + 0.5);
            fragLight = ambient * sky + lightColor * max(dot(fragNormal, -lightDir), 0.0);
            fragFog = fogOn < 0.5 ? 0.0
                : clamp((distance(fragPosition, viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);

        """;

    // What a fragment shader of a vertex-lit program reads besides the common inputs.
    private const string VertexLit = """

        in vec3 fragLight;
        in float fragFog;
        vec3 vertexFog(vec3 c) { return mix(c, fogColor, fragFog); }
        """;

    // Shared lighting and fog. Front faces wind clockwise in the engine, which GL reports as back-facing
    // (see ViewMath), so a fragment GL calls front-facing is the back of a double-sided surface.
    private const string Common = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec4 uvTransform;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        out vec4 finalColor;

        vec3 surfaceNormal()
        {
            vec3 n = normalize(fragNormal);
            return gl_FrontFacing ? -n : n;
        }

        vec3 directLight(vec3 n)
        {
            // Ambient a little stronger from above than from below, plus the sun.
            float sky = mix(0.7, 1.0, n.y * 0.5 + 0.5);
            return ambient * sky + lightColor * max(dot(n, -lightDir), 0.0);
        }

        vec3 applyFog(vec3 c)
        {
            if (fogOn < 0.5) return c;
            float d = distance(fragPosition, viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            return mix(c, fogColor, f);
        }
        """;

    public const string LitFragment = Common + """

        uniform sampler2D texture0;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw) * colDiffuse * fragColor;
            finalColor = vec4(applyFog(base.rgb * directLight(surfaceNormal())), base.a);
        }
        """;

    /// <summary>
    /// A vertex shader whose normal and colour reach the fragments unblended, from each triangle's last corner
    /// (GL's default provoking vertex).
    /// </summary>
    public static string FacetedVertex(string vertex) => vertex
        .Replace("out vec3 fragNormal;", "flat out vec3 fragNormal;", StringComparison.Ordinal)
        .Replace("out vec4 fragColor;", "flat out vec4 fragColor;", StringComparison.Ordinal);

    // No texture read: faceted scenery is coloured by its faces alone.
    public static readonly string LitFacetedFragment = Common
        .Replace("in vec3 fragNormal;", "flat in vec3 fragNormal;", StringComparison.Ordinal)
        .Replace("in vec4 fragColor;", "flat in vec4 fragColor;", StringComparison.Ordinal) + """

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            finalColor = vec4(applyFog(base.rgb * directLight(surfaceNormal())), base.a);
        }
        """;

    /// <summary>
    /// Stands each quad of an impostor mesh up at its foot, turned about the upright to face the eye, and picks
    /// the picture taken from nearest the eye's direction: position = the copy's foot, uv = the corner (across,
    /// up), normal = (half width, foot height, height); uvTransform.x = one view's share of the texture,
    /// uvTransform.z = the distance within which the copy is left out (the mesh draws it there): its corners
    /// then all go to one place outside the view, and nothing is drawn. The mesh is only ever moved (matModel's
    /// translation), never turned or scaled. Fog follows the foot's distance.
    /// </summary>
    public const string ImpostorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 uvTransform;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float fogOn;
        out vec2 fragTexCoord;
        out float fragFog;
        void main()
        {
            vec3 toEye = viewPos - matModel[3].xyz - vertexPosition;
            float d = length(toEye);
            vec2 level = dot(toEye.xz, toEye.xz) > 1e-8 ? normalize(toEye.xz) : vec2(0.0, 1.0);
            vec3 right = vec3(-level.y, 0.0, level.x);
            float views = floor(1.0 / uvTransform.x + 0.5);
            float view = mod(floor(atan(level.x, level.y) / 6.2831853 * views + 0.5), views);
            vec3 corner = vertexPosition + right * ((vertexTexCoord.x * 2.0 - 1.0) * vertexNormal.x)
                + vec3(0.0, vertexNormal.y + vertexTexCoord.y * vertexNormal.z, 0.0);
            fragTexCoord = vec2((view + vertexTexCoord.x) * uvTransform.x, 1.0 - vertexTexCoord.y);
            fragFog = fogOn < 0.5 ? 0.0 : clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            gl_Position = d < uvTransform.z ? vec4(2.0, 2.0, 2.0, 1.0) : mvp * vec4(corner, 1.0);
        }
        """;

    /// <summary>An impostor's picture, cut out where it is less than half covered, its light its own, fogged.</summary>
    public const string ImpostorFragment = """
        #version 330
        in vec2 fragTexCoord;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            if (c.a < 0.5) discard;
            finalColor = vec4(mix(c.rgb * colDiffuse.rgb, fogColor, fragFog), 1.0);
        }
        """;

    /// <summary>
    /// Particles drawn as the soft dot without reading it: alpha falls from the middle to the rim of the quad as
    /// the dot's texels do (smoothstep of one minus the distance), and the corners beyond the rim are not blended.
    /// Drawn with <see cref="DotVertex"/>: the texture coordinate arrives as the spot on the quad from −1 to 1
    /// and the colour already tinted, both linear across the quad, so the pixels only measure the distance.
    /// </summary>
    public const string ParticlesSoftDotFragment = Common + """

        void main()
        {
            float a = clamp(1.0 - length(fragTexCoord), 0.0, 1.0);
            if (a <= 0.0) discard;
            finalColor = fragColor * vec4(1.0, 1.0, 1.0, a * a * (3.0 - 2.0 * a));
        }
        """;

    /// <summary>
    /// Particles drawn as points, one vertex a puff: its centre and its side in metres (<c>vertexPosition.w</c>)
    /// and its colour. The point's side in pixels is that size over the depth times <c>pointScale</c> (the
    /// projection's vertical scale times half the viewport's height in pixels), the side of the camera-facing
    /// quad on screen; the colour is tinted here, as <see cref="DotVertex"/> does for the quads. A point has one
    /// colour all over, so it goes to the pixels flat: a software rasteriser then neither sets up nor interpolates
    /// (with its perspective division) four values a pixel.
    /// </summary>
    public const string PointVertex = """
        #version 330
        in vec4 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform float pointScale;
        uniform vec4 colDiffuse;
        flat out vec4 fragColor;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition.xyz, 1.0);
            gl_PointSize = vertexPosition.w * pointScale / gl_Position.w;
            fragColor = colDiffuse * vertexColor;
        }
        """;

    /// <summary>
    /// The soft dot's points drawn no larger than the part of the dot that can show: where its alpha times the
    /// puff's would move an 8-bit colour by less than half a step (the same rule that leaves faint puffs out), the
    /// pixels are left out by shrinking the point about its centre, to the kept share <c>reach</c> of its side.
    /// The dot's alpha near its rim, smoothstep of x = 1 − distance, stays below 3x², so beyond 1 − √(t / 3) it is
    /// below t. Only for the plain texture place (a moved or scaled one would move the dot within the point), and
    /// never below one pixel. <c>fragSpot</c> maps the point's own coordinate straight onto the dot from −1 to 1
    /// (scale in xy, offset in zw): the spot on the quad's texture, (0.5 + (c − 0.5)·reach)·uv.xy + uv.zw, taken
    /// to −1..1, worked out once a point instead of at every pixel.
    /// </summary>
    public static readonly string PointSoftDotVertex = PointVertex
        .Replace("uniform vec4 colDiffuse;", "uniform vec4 colDiffuse;\nuniform vec4 uvTransform;\nflat out vec4 fragSpot;", StringComparison.Ordinal)
        .Replace("fragColor = colDiffuse * vertexColor;", """
            fragColor = colDiffuse * vertexColor;
                float reach = 1.0;
                if (uvTransform == vec4(1.0, 1.0, 0.0, 0.0))
                {
                    float unseen = (0.5 / 255.0) / max(fragColor.a, 1e-6);
                    reach = clamp(max(1.0 - sqrt(unseen / 3.0), 1.0 / max(gl_PointSize, 1.0)), 0.0, 1.0);
                }
                gl_PointSize *= reach;
                fragSpot = vec4(2.0 * reach * uvTransform.xy, ((0.5 - 0.5 * reach) * uvTransform.xy + uvTransform.zw) * 2.0 - 1.0);
            """, StringComparison.Ordinal);

    /// <summary>
    /// A point's spot on its quad's texture: the point's own coordinate runs from the top left, as the quads' do
    /// (their top corners have v = 0), through the material's scale and offset.
    /// </summary>
    private const string PointCommon = """
        #version 330
        flat in vec4 fragColor;
        uniform vec4 uvTransform;
        out vec4 finalColor;
        vec2 quadTexCoord() { return gl_PointCoord * uvTransform.xy + uvTransform.zw; }
        """;

    /// <summary>
    /// The soft dot worked out on a point, as <see cref="ParticlesSoftDotFragment"/> does on a quad: the pixels
    /// past the rim (distance 1 and more, where the quad's alpha is 0) are not blended.
    /// </summary>
    public const string PointsSoftDotFragment = PointCommon + """

        flat in vec4 fragSpot;
        void main()
        {
            vec2 d = gl_PointCoord * fragSpot.xy + fragSpot.zw;
            float r2 = dot(d, d);
            if (r2 >= 1.0) discard;
            float a = 1.0 - sqrt(r2);
            finalColor = vec4(fragColor.rgb, fragColor.a * (a * a * (3.0 - 2.0 * a)));
        }
        """;

    /// <summary>A point drawing the material's texture, as <see cref="UnlitFragment"/> does on a quad.</summary>
    public const string PointsFragment = PointCommon + """

        uniform sampler2D texture0;
        void main()
        {
            finalColor = texture(texture0, quadTexCoord()) * fragColor;
        }
        """;

    /// <summary>
    /// A vertex shader for the worked-out dot: each corner's spot on the quad (its texture coordinate through the
    /// material's scale and offset, taken from 0..1 to −1..1) and its colour times the tint.
    /// </summary>
    public static string DotVertex(string vertex) => vertex
        .Replace("uniform mat4 mvp;", "uniform mat4 mvp;\nuniform vec4 uvTransform;\nuniform vec4 colDiffuse;", StringComparison.Ordinal)
        .Replace("fragTexCoord = vertexTexCoord;", "fragTexCoord = (vertexTexCoord * uvTransform.xy + uvTransform.zw) * 2.0 - 1.0;", StringComparison.Ordinal)
        .Replace("fragColor = vertexColor;", "fragColor = colDiffuse * vertexColor;", StringComparison.Ordinal);

    public const string UnlitFragment = Common + """

        uniform sampler2D texture0;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw) * colDiffuse * fragColor;
        }
        """;

    // The far ground (vertex-lit): the base map lit by the sun, or with its light baked in.
    public const string TerrainBaseFragment = Common + VertexLit + """

        uniform sampler2D texture0;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * colDiffuse.rgb;
            finalColor = vec4(vertexFog(c * fragLight), 1.0);
        }
        """;

    public const string TerrainBaseBakedFragment = Common + VertexLit + """

        uniform sampler2D texture0;
        void main()
        {
            finalColor = vec4(vertexFog(texture(texture0, fragTexCoord).rgb * colDiffuse.rgb), 1.0);
        }
        """;

    /// <summary>The terrain shader drawing every layer, sampled or not, and the lightmap when useLightmap says so.</summary>
    public static readonly string TerrainFragment = TerrainFragmentFor(TerrainVariant.All);

    /// <summary>
    /// The terrain shader for one variant, sampling only what that variant names: the weights come from the
    /// control map or the vertex colours, layers whose weight is zero wherever it draws are left out, a layer
    /// without a texture counts as white (as an unbound texture reads), a single layer needs no weights at all,
    /// and the lightmap, when there is one, replaces the sun. Each variant draws the same picture as
    /// <see cref="TerrainFragment"/> would for the same weights. The sun and the fog come from the corners
    /// (a vertex-lit program).
    /// </summary>
    public static string TerrainFragmentFor(TerrainVariant v)
    {
        var sb = new System.Text.StringBuilder(Common).Append(VertexLit);
        sb.Append("""

            uniform sampler2D texture0;
            uniform sampler2D texture1;
            uniform sampler2D texture2;
            uniform sampler2D texture3;
            uniform sampler2D texture4;
            uniform sampler2D texture5;
            uniform vec4 splatST[4];
            uniform float useLightmap;
            void main()
            {

            """);
        int weighted = v.Weighted == 0 ? 0xF : v.Weighted;
        int single = System.Numerics.BitOperations.PopCount((uint)weighted) == 1 ? System.Numerics.BitOperations.TrailingZeroCount(weighted) : -1;
        if (single >= 0) sb.Append("    vec4 w = vec4(0.0); w[").Append(single).Append("] = 1.0;\n");
        else sb.Append(v.VertexWeights ? "    vec4 w = fragColor;" : "    vec4 w = texture(texture0, fragTexCoord);").Append("""

                float sum = w.r + w.g + w.b + w.a;
                w = sum > 0.0001 ? w / sum : vec4(1.0, 0.0, 0.0, 0.0);

            """);
        sb.Append("    vec3 c = vec3(0.0);\n");
        for (int i = 0; i < 4; i++)
        {
            if ((weighted & (1 << i)) == 0) continue;
            sb.Append("    c += ");
            if ((v.Textured & (1 << i)) != 0)
                sb.Append("texture(texture").Append(i + 1).Append(", fragTexCoord * splatST[").Append(i).Append("].xy + splatST[").Append(i).Append("].zw).rgb");
            else sb.Append("vec3(1.0)");
            sb.Append(" * w[").Append(i).Append("];\n");
        }
        // Vertex colours tint the ground, unless they carry the weights.
        sb.Append(v.VertexWeights ? "    c *= colDiffuse.rgb;\n" : "    c *= colDiffuse.rgb * fragColor.rgb;\n");
        sb.Append(v.Lightmap
            ? "    vec3 light = useLightmap > 0.5 ? texture(texture5, fragTexCoord).rgb : fragLight;\n"
            : "    vec3 light = fragLight;\n");
        sb.Append("    finalColor = vec4(vertexFog(c * light), 1.0);\n}\n");
        return sb.ToString();
    }
}

/// <summary>
/// What one terrain draw samples: <see cref="Textured"/> has bit i set when splat layer i has a texture,
/// <see cref="Weighted"/> when layer i can have weight where it draws (0 for every layer),
/// <see cref="Lightmap"/> says whether a lightmap is bound and <see cref="VertexWeights"/> whether the weights
/// are the vertex colours rather than the control map.
/// </summary>
public readonly record struct TerrainVariant(int Textured, int Weighted, bool Lightmap, bool VertexWeights = false)
{
    public static readonly TerrainVariant All = new(0xF, 0xF, true);

    /// <summary>A small number naming the variant, for caching compiled programs.</summary>
    public int Key => (Textured & 0xF) | (Weighted & 0xF) << 4 | (Lightmap ? 1 << 8 : 0) | (VertexWeights ? 1 << 9 : 0);
}
