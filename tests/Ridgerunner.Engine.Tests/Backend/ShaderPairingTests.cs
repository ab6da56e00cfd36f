/*
 * Checks by text alone that the fragment shaders agree with the vertex shaders they are linked
 * with. Declared pulls the declarations out of the GLSL source, and PairedVertex derives the
 * vertex stage that belongs to each named fragment. The remaining tests search the generated
 * source for particular calls and assignments and for their order, so rewording those GLSL lines
 * can fail a test even when the result is the same.
 */
using System.Text.RegularExpressions;
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Engine.Tests.Backend;

/// <summary>
/// The ground's programs get their light and fog from the corners, the worked-out dust dot its quad coordinates
/// and tint. A fragment shader reading an input its vertex shader does not write, or a uniform the two stages
/// declare with different types, fails to link, and the draw would then silently fall back to the plain lit
/// shader: these check the pairing without a GPU.
/// </summary>
public class ShaderPairingTests
{
    /// <summary>
    /// Maps each declared name to its type. The declaration must start its line; a leading flat and
    /// an array length are matched but dropped, so "flat in vec3 a[2];" gives a → vec3. A name
    /// declared twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Declared(string source, string qualifier) =>
        Regex.Matches(source, @"^\s*(?:flat\s+)?" + qualifier + @"\s+(\w+)\s+(\w+)(?:\[\d+\])?\s*;", RegexOptions.Multiline)
            .ToDictionary(m => m.Groups[2].Value, m => m.Groups[1].Value);

    public static TheoryData<string, string> VertexLitFragments()
    {
        var data = new TheoryData<string, string>
        {
            { "base", ShaderSources.TerrainBaseFragment },
            { "base baked", ShaderSources.TerrainBaseBakedFragment },
            { "terrain all", ShaderSources.TerrainFragment },
            { "terrain vertex weights", ShaderSources.TerrainFragmentFor(new TerrainVariant(0b0111, 0b0011, false, VertexWeights: true)) },
            { "terrain one layer lightmapped", ShaderSources.TerrainFragmentFor(new TerrainVariant(0b0001, 0b0001, true)) },
        };
        return data;
    }

    public static TheoryData<string, string> PairedFragments()
    {
        // The dot joins the ground's fragments only here, because the ground's own light and fog
        // test reads the other list.
        var data = new TheoryData<string, string>();
        foreach (var row in VertexLitFragments()) data.Add((string)row[0], (string)row[1]);
        data.Add("dot", ShaderSources.ParticlesSoftDotFragment);
        return data;
    }

    /// <summary>
    /// The name picks the vertex stage, so "dot" must stay the same as in PairedFragments; any
    /// other name gets the ground's.
    /// </summary>
    private static string PairedVertex(string name, string vertex) =>
        name == "dot" ? ShaderSources.DotVertex(vertex) : ShaderSources.VertexLitVertex(vertex);

    [Theory]
    [MemberData(nameof(PairedFragments))]
    public void EveryInputAndSharedUniformMatchesBothVertexShaders(string name, string fragment)
    {
        // Each fragment is checked against both the standard and the instanced vertex source,
        // since the derived stage is built from either.
        foreach (var vertex in new[] { ShaderSources.StandardVertex, ShaderSources.InstancedVertex })
        {
            var vs = PairedVertex(name, vertex);
            var outs = Declared(vs, "out");
            // The check runs one way: an output that the fragment does not read is allowed.
            foreach (var (input, type) in Declared(fragment, "in"))
            {
                Assert.True(outs.TryGetValue(input, out var written), $"{name}: '{input}' is not written by the vertex shader");
                Assert.Equal(type, written);
            }
            var vsUniforms = Declared(vs, "uniform");
            // A uniform declared in just one stage needs no partner; only shared names must have
            // equal types.
            foreach (var (uniform, type) in Declared(fragment, "uniform"))
                if (vsUniforms.TryGetValue(uniform, out var other)) Assert.True(type == other, $"{name}: uniform '{uniform}' is {type} in one stage and {other} in the other");
        }
    }

    [Theory]
    [MemberData(nameof(VertexLitFragments))]
    public void TheGroundDoesNoPerPixelLightOrFog(string name, string fragment)
    {
        // The text is cut at the last main, so helper functions defined above it may mention
        // per-pixel light or fog without failing the test.
        var main = fragment[fragment.LastIndexOf("void main()", StringComparison.Ordinal)..];
        Assert.False(main.Contains("directLight(") || main.Contains("applyFog("), name);
        Assert.Contains("vertexFog(", main);
    }

    [Theory]
    [InlineData(ShaderSources.Terrain)]
    [InlineData(ShaderSources.TerrainAlias)]
    [InlineData(ShaderSources.TerrainBase)]
    [InlineData(ShaderSources.TerrainBaseBaked)]
    public void TheGroundShadersAreCompiledVertexLit(string name) => Assert.True(ShaderSources.Find(name)!.VertexLit);

    [Fact]
    public void TheLightIsWorkedOutFromTheNormalOnceItIsSet()
    {
        var vs = ShaderSources.VertexLitVertex(ShaderSources.StandardVertex);
        int light = vs.IndexOf("fragLight =", StringComparison.Ordinal);
        // IndexOf gives −1 for missing text. Requiring 0 ≤ normal < light, and then light before
        // gl_Position, therefore also proves that all three assignments are there.
        Assert.True(vs.IndexOf("fragNormal =", StringComparison.Ordinal) is var normal && normal >= 0 && normal < light);
        Assert.True(light < vs.IndexOf("gl_Position =", StringComparison.Ordinal));
        Assert.Contains("fragFog =", vs);
    }

    [Fact]
    public void TheDotIsTintedAndPlacedOnTheQuadAtTheCorners()
    {
        var vs = ShaderSources.DotVertex(ShaderSources.StandardVertex);
        // The texture coordinate goes through the material's scale and offset and then from 0..1 to −1..1.
        Assert.Contains("fragTexCoord = (vertexTexCoord * uvTransform.xy + uvTransform.zw) * 2.0 - 1.0;", vs);
        Assert.Contains("fragColor = colDiffuse * vertexColor;", vs);
        // The instanced source must also yield a tinted dot, though only the product of the two
        // colours is looked for.
        Assert.Contains("colDiffuse * vertexColor", ShaderSources.DotVertex(ShaderSources.InstancedVertex));
    }
}
