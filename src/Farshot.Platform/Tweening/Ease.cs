/*
 * Turns a tween's progress, a fraction of its duration, into the eased fraction used to blend from
 * start value to end value. Callers name a curve by enum value or by text, which is resolved
 * through a table built once from the enum's own names. Evaluation is stateless, so each frame's
 * result depends only on the curve and the progress. Some curves leave 0..1 on the way, so blended
 * values can pass either end.
 */
namespace Farshot.Platform;

/// <summary>Shapes of motion over a tween's normalized time 0..1; every shape starts at 0 and ends at exactly 1.</summary>
public enum EaseType
{
    /// <summary>
    /// Must stay the zero value: a failed dictionary lookup in TryParse writes default(EaseType),
    /// which has to mean linear.
    /// </summary>
    Linear,
    Spring,
    EaseInQuad,
    EaseOutQuad,
    EaseInOutQuad,
    EaseInCubic,
    EaseOutCubic,
    EaseInOutCubic,
    EaseInSine,
    EaseOutSine,
    EaseInOutSine,
    EaseInBack,
    EaseOutBack,
    EaseInOutBack,
    EaseOutBounce,
    EaseOutElastic,
}

public static class Ease
{
    private const float Back = 1.70158f;

    private static readonly Dictionary<string, EaseType> s_byName = BuildNames();

    private static Dictionary<string, EaseType> BuildNames()
    {
        var d = new Dictionary<string, EaseType>(StringComparer.OrdinalIgnoreCase);
        // Member names double as the accepted text, so renaming one breaks callers that pass the
        // old string.
        foreach (var e in Enum.GetValues<EaseType>()) d[e.ToString()] = e;
        return d;
    }

    /// <summary>The ease of that name ("easeoutback", "spring", "linear", "easeInOutQuad"…, any case); false for an unknown name.</summary>
    public static bool TryParse(string? name, out EaseType ease)
    {
        ease = EaseType.Linear;
        return name is not null && s_byName.TryGetValue(name, out ease);
    }

    /// <summary>The ease of that name, or linear with a warning when there is none.</summary>
    public static EaseType Parse(string? name)
    {
        if (TryParse(name, out var e)) return e;
        Debug.LogWarning($"Unknown ease '{name}'; linear is used");
        return EaseType.Linear;
    }

    public static float Evaluate(EaseType ease, float t)
    {
        // Written as a negation so that NaN also gives 0.
        if (!(t > 0f)) return 0f;
        // Elastic needs this clamp: its formula gives about 1.0005 at t = 1.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case EaseType.Spring:
                // A damped wobble: overshoots by about a third, settles, and lands on 1.
                return 1f - (1f - t) * MathF.Exp(-4f * t) * MathF.Cos(5f * MathF.PI * t);
            case EaseType.EaseInQuad: return t * t;
            case EaseType.EaseOutQuad: return t * (2f - t);
            case EaseType.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case EaseType.EaseInCubic: return t * t * t;
            case EaseType.EaseOutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case EaseType.EaseInOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case EaseType.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case EaseType.EaseInOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            // Negative until t is about 0.63, dipping to about -0.1 near t = 0.42.
            case EaseType.EaseInBack: return t * t * ((Back + 1f) * t - Back);
            case EaseType.EaseOutBack:
            {
                float u = t - 1f;
                return 1f + u * u * ((Back + 1f) * u + Back);
            }
            case EaseType.EaseInOutBack:
            {
                // Each half is scaled by 0.5, so the larger constant keeps the dip and overshoot
                // near 0.1.
                const float s = Back * 1.525f;
                if (t < 0.5f)
                {
                    float a = 2f * t;
                    return 0.5f * a * a * ((s + 1f) * a - s);
                }
                float b = 2f * t - 2f;
                return 0.5f * (b * b * ((s + 1f) * b + s) + 2f);
            }
            case EaseType.EaseOutBounce: return Bounce(t);
            case EaseType.EaseOutElastic:
                return 1f + MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f));
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // Since n = d * d, neighbouring arcs meet at 1. For t = 0.5 the second arc gives 0.015625
        // + 0.75 = 0.765625.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
