namespace Farshot.Platform;

public enum LightType
{
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>
/// A light of the scene. The directional light is the sun (its forward is the direction light travels);
/// point lights brighten what lies within their range.
/// </summary>
public sealed class Light : Behaviour, IRegistered
{
    internal int registrySlot = -1;
    int IRegistered.RegistrySlot { get => registrySlot; set => registrySlot = value; }

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;
    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;
    public int cullingMask = LayerMask.AllLayers;

    public override void OnEnable()
    {
        var reg = RenderRegistry.Current;
        if (reg is not null) RenderRegistry.Add(reg.lights, this);
    }

    public override void OnDisable()
    {
        var reg = RenderRegistry.Current;
        if (reg is not null) RenderRegistry.Remove(reg.lights, this);
    }
}
