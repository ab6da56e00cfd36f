using System.Text.RegularExpressions;
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Engine.Tests.Backend;

public class TerrainShaderVariantTests
{
    /// <summary>The texture units a fragment shader samples.</summary>
    private static int[] Sampled(string source) =>
        Regex.Matches(source, @"texture\(texture(\d)").Select(m => int.Parse(m.Groups[1].Value)).Distinct().Order().ToArray();

    // textured layers, layers with weight (0: all), lightmap → units sampled (0 control, 1..4 splats, 5 lightmap)
    [Theory]
    [InlineData(0b1111, 0, true, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(0b0111, 0, false, new[] { 0, 1, 2, 3 })]        // no 4th texture: its weight counts as white
    [InlineData(0b0111, 0b0100, false, new[] { 3 })]           // one layer: no control map either
    [InlineData(0b0101, 0b0110, false, new[] { 0, 3 })]        // layer 1 has weight but no texture
    [InlineData(0b0000, 0, true, new[] { 0, 5 })]
    [InlineData(0b0001, 0b0010, false, new int[0])]            // the one weighted layer is white
    public void AVariantSamplesOnlyWhatItDraws(int textured, int weighted, bool lightmap, int[] units)
    {
        var source = ShaderSources.TerrainFragmentFor(new TerrainVariant(textured, weighted, lightmap));
        Assert.Equal(units, Sampled(source));
        int layers = weighted == 0 ? 4 : System.Numerics.BitOperations.PopCount((uint)weighted);
        Assert.Equal(layers, Regex.Matches(source, @"c \+= ").Count);
    }

    [Theory]
    [InlineData(0b0011, 0b0011, new[] { 1, 2 })]   // weights from the vertices: no control map
    [InlineData(0b0011, 0b0010, new[] { 2 })]
    public void VertexWeightsReplaceTheControlMapAndTheTint(int textured, int weighted, int[] units)
    {
        var source = ShaderSources.TerrainFragmentFor(new TerrainVariant(textured, weighted, false, VertexWeights: true));
        Assert.Equal(units, Sampled(source));
        Assert.DoesNotContain("fragColor.rgb", source);
        Assert.Equal(weighted != 0b0010, source.Contains("vec4 w = fragColor;"));
        Assert.Contains("fragColor.rgb", ShaderSources.TerrainFragmentFor(new TerrainVariant(textured, weighted, false)));
    }

    [Fact]
    public void TheFullShaderIsTheVariantWithEverything()
    {
        Assert.Equal(ShaderSources.TerrainFragmentFor(TerrainVariant.All), ShaderSources.TerrainFragment);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Sampled(ShaderSources.TerrainFragment));
    }

    [Fact]
    public void VariantsHaveDistinctKeys()
    {
        var keys = new HashSet<int>();
        for (int t = 0; t < 16; t++)
            for (int w = 0; w < 16; w++)
                foreach (bool l in new[] { false, true })
                    foreach (bool vw in new[] { false, true })
                        Assert.True(keys.Add(new TerrainVariant(t, w, l, vw).Key));
    }
}
