using Farshot.Game.Content;

namespace Farshot.Game.Player;

/// <summary>
/// A bullet's strike on scenery, read from what it struck: on metal a spray of hot sparks, on anything else a puff
/// of dust in the surface's own colour with a few chips flung out. The shot places the effect after switching it
/// on, so the surface is looked up in the first LateUpdate, where it stands; then the bursts are emitted once.
/// </summary>
public sealed class ImpactBurst : Behaviour
{
    public ParticleSystem? dust, chips, sparks;
    public int dustCount = 14, chipCount = 6, sparkCount = 14;

    private bool _pending;
    private static readonly Collider[] s_near = new Collider[8];

    public override void OnEnable() => _pending = true;

    public override void LateUpdate()
    {
        if (!_pending) return;
        _pending = false;
        var mat = SurfaceAt(transform.position);
        bool metal = mat?.mainTexture is { } tex && ReferenceEquals(tex, SurfaceTextures.Get(Surface.Metal));
        if (metal)
        {
            sparks?.Emit(sparkCount);
            return;
        }
        if (dust is not null)
        {
            // Dust is the struck surface ground fine: its colour, lighter and a little grey.
            var c = mat?.color ?? new Color(0.55f, 0.5f, 0.42f);
            dust.startColor = new Color(0.35f + c.r * 0.55f, 0.33f + c.g * 0.55f, 0.3f + c.b * 0.55f, 0.75f);
            dust.Emit(dustCount);
        }
        if (chips is not null)
        {
            var c = mat?.color ?? new Color(0.4f, 0.36f, 0.3f);
            chips.startColor = new Color(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f, 1f);
            chips.Emit(chipCount);
        }
    }

    /// <summary>The material of the nearest solid scenery at the strike; null when none is there.</summary>
    public static Material? SurfaceAt(Vector3 point)
    {
        int n = Physics.OverlapSphereNonAlloc(point, 0.08f, s_near);
        Material? found = null;
        for (int i = 0; i < n; i++)
        {
            var c = s_near[i];
            s_near[i] = null!;
            if (found is null && !c.isTrigger && c.GetComponent<MeshRenderer>() is { sharedMaterial: { } m }) found = m;
        }
        return found;
    }
}
