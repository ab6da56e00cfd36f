using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Particles;

/// <summary>Particles drawn as the soft dot without reading its texture, and only while the dot is their texture.</summary>
public class SoftDotTests : EngineTest
{
    [Fact]
    public void TheDefaultMaterialAsksForTheWorkedOutDotAndStillHoldsTheTexture()
    {
        var material = new GameObject("Dust").AddComponent<ParticleSystem>().Material;
        Assert.Equal(1f, material.Floats[ShaderNames.ParticleSoftDot]);
        // A backend without the worked-out dot draws the same picture from the texture.
        Assert.Same(ParticleSystem.SoftDot, material.MainTexture);
        Assert.True(ParticleSystem.IsSoftDot(material.MainTexture));

        // Given a texture of its own, the material draws with that one, whatever the float still says.
        material.MainTexture = new Texture2D(4, 4) { Name = "Smoke" };
        Assert.False(ParticleSystem.IsSoftDot(material.MainTexture));
        Assert.False(ParticleSystem.IsSoftDot(null));
    }

    [Fact]
    public void TheDotShaderReadsNoTextureAndBlendsNothingBeyondTheRim()
    {
        var source = ShaderSources.ParticlesSoftDotFragment;
        Assert.DoesNotContain("texture(", source);
        Assert.Contains("discard", source);
        // Colours as the textured particle shader does: tint times vertex colour (the tint put on at the corners).
        Assert.Contains("fragColor * vec4(", source);
        Assert.Contains("colDiffuse * vertexColor", ShaderSources.DotVertex(ShaderSources.StandardVertex));
    }
}
