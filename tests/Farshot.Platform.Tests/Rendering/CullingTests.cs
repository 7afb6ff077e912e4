/*
 * Tests RenderQuery.Classify, which gives one CullResult for a layer and a box or for a real
 * renderer, and RenderQuery.TransformBounds. The table tests need no world: Camera() makes a
 * CullCamera at the origin looking along +Z, Box() makes a cube, and Classify judges the pair.
 * Only the renderer test starts a HeadlessHost, to show that a Camera and a MeshRenderer lead to
 * the same verdicts. No state is shared between the tests.
 */
namespace Farshot.Platform.Tests.Rendering;

/// <summary>Whether a camera draws a thing: layer mask, per-layer distance and view volume.</summary>
public class CullingTests
{
    private static CullCamera Camera(int mask = LayerMask.AllLayers, float layer9Distance = 70f, bool spherical = true)
    {
        // Layers other than 9 keep 0 here, which stands for no limit of their own: layer 3 is
        // still drawn at 80.
        var d = new float[32];
        d[9] = layer9Distance;
        // The 60 degrees are vertical. At depth 10 the view reaches 5.8 up and, times 16/9, 10.3
        // sideways, so a box from -12 to -10 straddles the left edge.
        var proj = RenderMath.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        return new CullCamera(Vector3.Zero, Quaternion.Identity, proj, mask, d, spherical);
    }

    private static Bounds Box(float x, float y, float z, float size = 1f) => new(new Vector3(x, y, z), new Vector3(size));

    /// <summary>
    /// Distance is judged by a box's nearest part, not its centre: a 30 m box centred at 80 starts
    /// at 65 and passes the limit of 70, while a 1 m box there starts at 79.5 and fails.
    /// </summary>
    public static TheoryData<string, int, Bounds, CullResult> Cases => new()
    {
        { "in front, default layer", 0, Box(0, 0, 10), CullResult.Drawn },
        { "layer 9 within its 70", 9, Box(0, 0, 60), CullResult.Drawn },
        { "layer 9 beyond its 70", 9, Box(0, 0, 80), CullResult.TooFar },
        { "layer 9 big box reaching within 70", 9, Box(0, 0, 80, 30), CullResult.Drawn },
        { "other layer at 80 uses the far plane", 3, Box(0, 0, 80), CullResult.Drawn },
        { "beyond the far plane", 0, Box(0, 0, 1200), CullResult.OutsideFrustum },
        { "behind the camera", 0, Box(0, 0, -5), CullResult.OutsideFrustum },
        { "off to the right side", 0, Box(40, 0, 10), CullResult.OutsideFrustum },
        { "straddling the left edge", 0, Box(-11, 0, 10, 2), CullResult.Drawn },
        { "above the view", 0, Box(0, 30, 10), CullResult.OutsideFrustum },
        { "closer than the near plane but around the camera", 0, Box(0, 0, 0, 2), CullResult.Drawn },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryLayerIsDrawnWithinItsDistanceAndTheView(string what, int layer, Bounds box, CullResult expected)
    {
        Assert.True(RenderQuery.Classify(Camera(), layer, box) == expected, $"{what}: got {RenderQuery.Classify(Camera(), layer, box)}, want {expected}");
    }

    /// <summary>
    /// Layer 32 must be masked even with all bits set. C# takes a shift count modulo 32, so a bare
    /// 1 &lt;&lt; 32 would test layer 0's bit.
    /// </summary>
    [Theory]
    [InlineData(0, 0, CullResult.LayerMasked)]
    [InlineData(1 << 5, 5, CullResult.Drawn)]
    [InlineData(~(1 << 10), 10, CullResult.LayerMasked)]
    [InlineData(~(1 << 10), 11, CullResult.Drawn)]
    [InlineData(-1, 32, CullResult.LayerMasked)]
    public void OnlyLayersInTheCullingMaskAreDrawn(int mask, int layer, CullResult expected)
    {
        Assert.Equal(expected, RenderQuery.Classify(Camera(mask), layer, Box(0, 0, 10)));
    }

    [Fact]
    public void ViewAxisDistanceIgnoresSidewaysOffset()
    {
        // 60 ahead and 40 to the side: 72 in a straight line, 60 along the view.
        var box = Box(40, 0, 60, 0.01f);
        // At depth 60 the view is 61.6 wide to each side, so the box is in sight and distance
        // alone decides. It is tiny so that its size cannot bridge the 70 limit.
        Assert.Equal(CullResult.TooFar, RenderQuery.Classify(Camera(spherical: true), 9, box));
        Assert.Equal(CullResult.Drawn, RenderQuery.Classify(Camera(spherical: false), 9, box));
    }

    [Fact]
    public void ARendererIsJudgedByItsObjectsLayerAndWorldBounds()
    {
        using var host = new HeadlessHost();
        Screen.width = 1280;
        Screen.height = 720;
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        var d = new float[32];
        d[9] = 70f;
        cam.layerCullDistances = d;
        var crate = GameObject.CreatePrimitive(PrimitiveType.Cube);
        crate.layer = 9;
        crate.transform.position = new Vector3(0f, 0f, 69f);
        crate.transform.localScale = new Vector3(1f, 1f, 4f); // reaches from 67 to 71
        var r = crate.GetComponent<MeshRenderer>()!;
        Assert.Equal(CullResult.Drawn, RenderQuery.Classify(cam, r));
        // Now it spans 71 to 75, wholly past 70.
        crate.transform.position = new Vector3(0f, 0f, 73f);
        Assert.Equal(CullResult.TooFar, RenderQuery.Classify(cam, r));
        // The crate also comes back to 10, well within its distance, so that only the cleared bit
        // 9 can reject it.
        cam.cullingMask = ~(1 << 9);
        crate.transform.position = new Vector3(0f, 0f, 10f);
        Assert.Equal(CullResult.LayerMasked, RenderQuery.Classify(cam, r));
    }

    [Fact]
    public void WorldBoundsFollowRotationAndScale()
    {
        var local = new Bounds(Vector3.Zero, new Vector3(2f, 1f, 1f));
        // Scale makes the 2 x 1 x 1 box 2 x 3 x 1, then the quarter turn about Y swaps X and Z,
        // giving 1 x 3 x 2.
        var m = RenderMath.Model(new Vector3(5f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f), new Vector3(1f, 3f, 1f));
        var world = RenderQuery.TransformBounds(local, m);
        Assert.True(Vector3.Distance(world.center, new Vector3(5f, 0f, 0f)) < 1e-4f, $"centre {world.center}");
        Assert.True(Vector3.Distance(world.size, new Vector3(1f, 3f, 2f)) < 1e-4f, $"size {world.size}");
    }
}
