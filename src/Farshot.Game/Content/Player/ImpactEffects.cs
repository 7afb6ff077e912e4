/*
 * Builds the switched-off template for a bullet's impact on scenery, which PlayerRig hands to the
 * firing rays as their impactnormalparticle. Build makes a root with an ImpactBurst and hangs
 * three particle systems under it, storing each in a field of that component. System creates each
 * child with common settings, then runs the caller's callback for the look. Nothing here starts or
 * emits particles.
 */
using Farshot.Game.Player;

namespace Farshot.Game.Content.Player;

/// <summary>The look of a bullet striking scenery: dust and chips, or sparks on metal (see <see cref="ImpactBurst"/>).</summary>
internal static class ImpactEffects
{
    private static readonly Material s_spark = new(Color.white) { name = "Spark", unlit = true };

    /// <summary>The template the shot's pool copies: inactive, facing out of the surface along its forward axis.</summary>
    public static GameObject Build(Transform under, Action<GameObject, float>? selfHide)
    {
        var go = new GameObject("impactnormalparticle");
        // Parented before components are added: PlayerRig passes a parent under its inactive root,
        // so ImpactBurst cannot wake before its three fields are filled.
        go.transform.SetParent(under, false);
        var burst = go.AddComponent<ImpactBurst>();

        burst.dust = System(go.transform, "Dust", ps =>
        {
            ps.startLifetime = new ParticleRange(0.7f, 1.5f);
            ps.startSpeed = new ParticleRange(0.6f, 2.2f);
            ps.startSize = new ParticleRange(0.18f, 0.35f);
            ps.sizeOverLifetimeEnd = 3.2f;
            ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
            ps.shapeAngle = 35f;
            ps.shapeRadius = 0.05f;
            // Slightly negative gravity lets the dust drift upward, while the chips fall at full
            // weight.
            ps.gravityModifier = -0.02f;
        });
        burst.chips = System(go.transform, "Chips", ps =>
        {
            ps.startLifetime = new ParticleRange(0.4f, 0.8f);
            ps.startSpeed = new ParticleRange(2.5f, 5f);
            ps.startSize = new ParticleRange(0.03f, 0.06f);
            ps.shapeAngle = 45f;
            ps.shapeRadius = 0.02f;
            ps.gravityModifier = 1f;
        });
        burst.sparks = System(go.transform, "Sparks", ps =>
        {
            ps.additive = true;
            ps.material = s_spark;
            ps.renderMode = ParticleSystemRenderMode.Stretch;
            ps.velocityScale = 0.03f;
            ps.lengthScale = 1f;
            ps.startLifetime = new ParticleRange(0.12f, 0.35f);
            ps.startSpeed = new ParticleRange(5f, 12f);
            ps.startSize = new ParticleRange(0.015f, 0.03f);
            ps.startColor = new Color(1f, 0.85f, 0.45f);
            ps.colorOverLifetimeEnd = new Color(1f, 0.35f, 0.1f, 0f);
            ps.shapeAngle = 55f;
            ps.shapeRadius = 0.01f;
            ps.gravityModifier = 0.8f;
        });
        // Dust lives longest, up to 1.5 s, so 1.6 s lets it finish; raise this if a lifetime
        // grows. A null selfHide leaves the template without a timer.
        selfHide?.Invoke(go, 1.6f);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The callback runs last, so it can override any default set here.
    /// </summary>
    private static ParticleSystem System(Transform parent, string name, Action<ParticleSystem> set)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.emissionRate = 0f;
        ps.maxParticles = 32;
        // Left behind where they flew, not carried along when the effect is reused elsewhere.
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        set(ps);
        return ps;
    }
}
