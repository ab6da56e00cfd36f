using System.Numerics;
using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Backend;

/// <summary>When the window draws the bloom's combine as a copy plus an added glow instead of through its shader.</summary>
public class EffectCombineTests
{
    public static TheoryData<Vector4?, Vector4?, float?, bool> Cases => new()
    {
        // colour grade (_ModColor), channel shift (_ModChannel), strength (_BlurInt), plain copy and glow
        { new Vector4(1, 1, 1, 0), Vector4.Zero, 0.8f, true },
        { new Vector4(1, 1, 1, 0), null, null, true },              // no shift nor strength set: the shader reads zeros
        { null, Vector4.Zero, 0.8f, false },                        // no grade set is a zero grade, not none
        { new Vector4(1, 1, 1, 7), new Vector4(0, 0, 0, 3), 0f, true },   // w is not part of the grade
        { new Vector4(1, 1.05f, 1, 0), Vector4.Zero, 0.8f, false },  // saturation needs the shader
        { new Vector4(1, 1, 1.02f, 0), Vector4.Zero, 0.8f, false },  // so does contrast
        { new Vector4(0.9f, 1, 1, 0), Vector4.Zero, 0.8f, false },   // and brightness
        { new Vector4(1, 1, 1, 0), new Vector4(0, 0.1f, 0, 0), 0.8f, false },
        { new Vector4(1, 1, 1, 0), Vector4.Zero, 1.5f, false },      // stronger than a vertex colour can carry
        { new Vector4(1, 1, 1, 0), Vector4.Zero, -0.5f, false },
        { new Vector4(1, 1, 1, 0), Vector4.Zero, float.NaN, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_ungraded_combine_within_full_strength_skips_the_shader(Vector4? grade, Vector4? shift, float? strength, bool plain)
    {
        var m = new Material(ShaderNames.Bloom);
        if (grade is { } g) m.Vectors["_ModColor"] = g;
        if (shift is { } c) m.Vectors["_ModChannel"] = c;
        if (strength is { } k) m.Floats["_BlurInt"] = k;
        Assert.Equal(plain, RaylibGraphics.AddsGlowOnly(m, out float found));
        if (plain) Assert.Equal(strength ?? 0f, found);
    }
}
