namespace Farshot.Platform;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>
/// A procedural sky: a vertical gradient from the zenith through the horizon to the ground, with a sun disc
/// and glow. Each of the game's sky presets is one of these.
/// </summary>
public sealed class SkyMaterial : NamedObject
{
    public Color topColor = new(0.24f, 0.45f, 0.78f);
    public Color horizonColor = new(0.72f, 0.8f, 0.88f);
    public Color groundColor = new(0.36f, 0.34f, 0.3f);
    /// <summary>Direction toward the sun (need not be normalized); the sun light's direction is used when zero.</summary>
    public Vector3 sunDirection = Vector3.Zero;
    public Color sunColor = new(1f, 0.95f, 0.85f);
    /// <summary>Angular radius of the sun's disc in degrees; 0 hides it.</summary>
    public float sunSize = 1.5f;
    /// <summary>How sharply the gradient turns at the horizon; higher is a thinner horizon band.</summary>
    public float horizonSharpness = 3f;
    /// <summary>How much of the sky the clouds cover, 0 (clear) to 1 (overcast).</summary>
    public float cloudCover = 0.4f;
    /// <summary>The lit side of the clouds; their undersides are a darker shade of it.</summary>
    public Color cloudColor = new(0.97f, 0.97f, 0.98f);

    public SkyMaterial() { }

    public SkyMaterial(string name, Color top, Color horizon, Color ground)
    {
        this.name = name;
        topColor = top;
        horizonColor = horizon;
        groundColor = ground;
    }

    /// <summary>The sky's colour seen along a direction, clouds left out: what the backend's sky shader computes under them, for tests and probes.</summary>
    public Color Evaluate(Vector3 direction, Vector3 towardSun)
    {
        var d = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        float y = d.Y;
        Color c = y >= 0f
            ? Color.Lerp(horizonColor, topColor, 1f - MathF.Pow(1f - y, horizonSharpness))
            : Color.Lerp(horizonColor, groundColor, 1f - MathF.Pow(1f + y, horizonSharpness * 4f));
        if (sunSize > 0f && towardSun.LengthSquared() > 0f)
        {
            float cos = Vector3.Dot(d, Vector3.Normalize(towardSun));
            float disc = MathF.Cos(sunSize * Mathf.Deg2Rad);
            if (cos >= disc) c = sunColor;
        }
        return c;
    }
}

/// <summary>Scene-wide look: sky, fog, ambient light and the sun. Scene builders and the level set-up write these.</summary>
public static class RenderSettings
{
    public static SkyMaterial? skybox = new() { name = "Default-Sky" };
    public static bool fog;
    public static Color fogColor = new(0.5f, 0.5f, 0.5f);
    public static float fogDensity = 0.01f;
    public static FogMode fogMode = FogMode.ExponentialSquared;
    public static float fogStartDistance;
    public static float fogEndDistance = 300f;
    /// <summary>Light that reaches everything; the lit shader also mixes a sky-to-ground term from it.</summary>
    public static Color ambientLight = new(0.42f, 0.45f, 0.5f);
    public static float ambientIntensity = 1f;
    /// <summary>The directional light used as the sun; the first live directional light when null.</summary>
    public static Light? sun;

    /// <summary>The sun to draw with this frame: the assigned one if live, else the first live directional light.</summary>
    public static Light? ActiveSun
    {
        get
        {
            if (sun is not null && sun && sun.isActiveAndEnabled) return sun;
            var reg = RenderRegistry.Current;
            if (reg is null) return null;
            foreach (var l in reg.lights)
                if (l.type == LightType.Directional) return l;
            return null;
        }
    }

    /// <summary>Fog factor at a distance: 1 is no fog, 0 is all fog (what the lit shader computes).</summary>
    public static float FogFactor(float distance) => fogMode switch
    {
        FogMode.Linear => Mathf.Clamp01((fogEndDistance - distance) / MathF.Max(1e-4f, fogEndDistance - fogStartDistance)),
        FogMode.Exponential => 1f / MathF.Exp(distance * fogDensity),
        _ => 1f / MathF.Exp((distance * fogDensity) * (distance * fogDensity)),
    };

    /// <summary>Back to the defaults (a new scene, a test).</summary>
    public static void Reset()
    {
        skybox = new SkyMaterial { name = "Default-Sky" };
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f);
        fogDensity = 0.01f;
        fogMode = FogMode.ExponentialSquared;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        ambientLight = new Color(0.42f, 0.45f, 0.5f);
        ambientIntensity = 1f;
        sun = null;
    }
}
