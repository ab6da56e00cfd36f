/*
 * Shapes the progress of a tween: Tween.Step passes the played fraction of a run to
 * Easing.Evaluate and hands the result to the tween's own interpolation. Evaluate settles both
 * ends itself, then picks a formula by EaseType, leaning on small helpers for the power, back,
 * bounce and spring curves. Separately, TryParse turns the "easetype" text of an argument table
 * into an EaseType through a table built once from the enum's member names. Nothing is remembered
 * between calls, so the same input gives the same output.
 */
namespace Ridgerunner.Engine.Tweening;

/// <summary>
/// Easing curves. Names match the texts the argument tables use ("linear", "spring", "easeInOutBack", ...),
/// compared without regard to case.
/// </summary>
public enum EaseType
{
    /// <summary>
    /// Stays first, with value 0: a failed dictionary lookup in TryParse writes the enum's default,
    /// which has to be Linear.
    /// </summary>
    Linear,
    Spring,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
}

/// <summary>Maps progress 0..1 to eased progress: 0 stays 0 and 1 stays 1; some curves overshoot in between.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// A larger pull, because the in-out form halves the curve: BackIn dips to about -0.1 with
    /// 1.70158 and about -0.2 with this value, which halved is -0.1 again.
    /// </summary>
    private const float BackOvershootInOut = BackOvershoot * 1.525f;

    /// <summary>
    /// Keys are the member names themselves, so renaming a member changes the text that argument
    /// tables must use. Two names differing only in case would throw while the table is built.
    /// </summary>
    [KeptAcrossResets("a fixed table, never written")]
    private static readonly Dictionary<string, EaseType> ByName =
        Enum.GetValues<EaseType>().ToDictionary(e => e.ToString(), StringComparer.OrdinalIgnoreCase);

    /// <summary>Finds an easing by its name, such as "easeInOutBack", ignoring case.</summary>
    public static bool TryParse(string? name, out EaseType ease)
    {
        // Assigned first because a null name skips the lookup, which would leave the out value
        // unset.
        ease = EaseType.Linear;
        return name is not null && ByName.TryGetValue(name.Trim(), out ease);
    }

    public static float Evaluate(EaseType ease, float t)
    {
        // Written as a negation so that NaN also lands here, since a comparison with NaN is false.
        if (!(t > 0f)) return 0f;
        // The end guards make the ends exact: at 1 the EaseOutExpo formula gives only about 0.999,
        // and at 0 EaseInExpo gives about 0.001.
        if (t >= 1f) return 1f;
        // In-out curves squeeze the in form into the first half and mirror it in the second:
        // EaseInOutQuad gives 0.125 at 0.25 and 0.875 at 0.75. An undefined enum value runs as
        // linear.
        return ease switch
        {
            EaseType.Linear => t,
            EaseType.Spring => Spring(t),
            EaseType.EaseInQuad => t * t,
            EaseType.EaseOutQuad => 1f - Pow(1f - t, 2),
            EaseType.EaseInOutQuad => InOut(t, 2),
            EaseType.EaseInCubic => t * t * t,
            EaseType.EaseOutCubic => 1f - Pow(1f - t, 3),
            EaseType.EaseInOutCubic => InOut(t, 3),
            EaseType.EaseInQuart => Pow(t, 4),
            EaseType.EaseOutQuart => 1f - Pow(1f - t, 4),
            EaseType.EaseInOutQuart => InOut(t, 4),
            EaseType.EaseInQuint => Pow(t, 5),
            EaseType.EaseOutQuint => 1f - Pow(1f - t, 5),
            EaseType.EaseInOutQuint => InOut(t, 5),
            EaseType.EaseInSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            EaseType.EaseOutSine => MathF.Sin(t * MathF.PI / 2f),
            EaseType.EaseInOutSine => (1f - MathF.Cos(t * MathF.PI)) / 2f,
            EaseType.EaseInExpo => MathF.Pow(2f, 10f * t - 10f),
            EaseType.EaseOutExpo => 1f - MathF.Pow(2f, -10f * t),
            EaseType.EaseInOutExpo => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, 10f - 20f * t)) / 2f,
            EaseType.EaseInCirc => 1f - MathF.Sqrt(1f - t * t),
            EaseType.EaseOutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            EaseType.EaseInOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - Pow(2f - 2f * t, 2)) + 1f) / 2f,
            EaseType.EaseInBack => BackIn(t, BackOvershoot),
            EaseType.EaseOutBack => 1f - BackIn(1f - t, BackOvershoot),
            EaseType.EaseInOutBack => t < 0.5f ? BackIn(2f * t, BackOvershootInOut) / 2f : 1f - BackIn(2f - 2f * t, BackOvershootInOut) / 2f,
            EaseType.EaseInBounce => 1f - BounceOut(1f - t),
            EaseType.EaseOutBounce => BounceOut(t),
            EaseType.EaseInOutBounce => t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f,
            EaseType.EaseInElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * (2f * MathF.PI / 3f)),
            EaseType.EaseOutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f,
            EaseType.EaseInOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * (2f * MathF.PI / 4.5f))) / 2f
                : MathF.Pow(2f, 10f - 20f * t) * MathF.Sin((20f * t - 11.125f) * (2f * MathF.PI / 4.5f)) / 2f + 1f,
            _ => t,
        };
    }

    /// <summary>
    /// Needs n of 1 or more; a smaller n returns x unchanged.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    /// <summary>Power curve in for the first half, mirrored out for the second.</summary>
    private static float InOut(float t, int n) =>
        t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(2f - 2f * t, n) / 2f;

    /// <summary>Pulls back below 0 before it goes.</summary>
    private static float BackIn(float t, float s) => t * t * ((s + 1f) * t - s);

    /// <summary>
    /// Four parabolas of equal steepness that meet at 1, the floor of the bounce. As k is w
    /// squared, the first reaches 1 exactly at t = 1/w; later ones are centred between their limits
    /// and lifted to 0.75, 0.9375 and 0.984375. For t = 0.5 the second applies: the offset is about
    /// -0.045, giving 0.765625. The tests must stay in ascending order, since each relies on the
    /// earlier ones having failed.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float k = 7.5625f, w = 2.75f;
        if (t < 1f / w) return k * t * t;
        if (t < 2f / w) { t -= 1.5f / w; return k * t * t + 0.75f; }
        if (t < 2.5f / w) { t -= 2.25f / w; return k * t * t + 0.9375f; }
        t -= 2.625f / w;
        return k * t * t + 0.984375f;
    }

    /// <summary>
    /// A damped spring: shoots past the end by about an eighth, swings back a little and settles exactly on 1.
    /// </summary>
    private static float Spring(float t) => 1f - MathF.Exp(-4f * t) * MathF.Cos(2.5f * MathF.PI * t) * (1f - t);
}
