using Farshot.Game.Content;
using Farshot.Game.Content.Player;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

/// <summary>What a bullet's strike on scenery throws up, by what it struck.</summary>
public sealed class ImpactBurstTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(Surface.Metal, true)]
    [InlineData(Surface.Brick, false)]
    [InlineData(Surface.Sand, false)]
    public void Metal_throws_sparks_and_anything_else_dust_of_its_own_colour(Surface surface, bool sparks)
    {
        var wall = GameObject.CreatePrimitive(PrimitiveType.Cube);
        wall.transform.localScale = new Vector3(4f, 2f, 0.5f);
        wall.AddComponent<BoxCollider>();
        var colour = new Color(0.8f, 0.2f, 0.1f);
        wall.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(colour) { mainTexture = SurfaceTextures.Get(surface) };
        var template = ImpactEffects.Build(new GameObject("templates").transform, null);
        var effect = Object.Instantiate(template);
        _host.Frame();

        // As the shot does it: switched on first, then put on the strike, facing out of the wall.
        effect.SetActive(true);
        effect.transform.SetPositionAndRotation(new Vector3(0.5f, 0.3f, -0.25f), Quaternion.LookRotation(-Vector3.UnitZ));
        _host.Frame();
        var burst = effect.GetComponent<ImpactBurst>()!;
        Assert.Equal(sparks ? burst.sparkCount : 0, burst.sparks!.particleCount);
        Assert.Equal(sparks ? 0 : burst.dustCount, burst.dust!.particleCount);
        if (!sparks) Assert.True(burst.dust.startColor.r > burst.dust.startColor.b + 0.2f, $"the dust is not the wall's colour: {burst.dust.startColor}");

        // Once only: the burst does not repeat while the effect stays on.
        _host.Frames(3);
        Assert.True((sparks ? burst.sparks.particleCount : burst.dust.particleCount) <= (sparks ? burst.sparkCount : burst.dustCount));
    }
}
