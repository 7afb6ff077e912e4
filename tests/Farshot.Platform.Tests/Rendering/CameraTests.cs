/*
 * Checks the camera's projections, its ordering and selection among other cameras, and when a
 * camera that draws into a texture must redraw. Most tests place cameras with MakeCamera and
 * compare the results with positions worked out by hand from a 1280 × 720 screen. The redraw tests
 * pass their own clock values to MarkDrawn and RedrawDue, so no real time has to go by. The host
 * made for each test holds the world that the cameras register in, and is disposed afterwards.
 */
namespace Farshot.Platform.Tests.Rendering;

public class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The field initialiser has already made the host when this runs. The pixel numbers in the
    /// tests depend on this size, which puts the screen's centre at (640, 360).
    /// </summary>
    public CameraTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default tag keeps a camera from being picked as Camera.main unless a test asks for it.
    /// </summary>
    private static Camera MakeCamera(string name, Vector3 position, Quaternion rotation, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>();
    }

    public static TheoryData<float, float, float> Turns => new()
    {
        { 0f, 0f, 0f },
        { 0f, 90f, 0f },
        { 20f, -135f, 0f },
        { -30f, 45f, 10f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void SomethingOnTheCamerasRightLandsInTheRightHalfOfTheScreen(float pitch, float yaw, float roll)
    {
        var cam = MakeCamera("cam", new Vector3(3f, 2f, -7f), Quaternion.Euler(pitch, yaw, roll));
        var t = cam.transform;
        // Built from the camera's own axes, so the expected side is the same for each rotation.
        var target = t.position + t.forward * 10f + t.right * 3f + t.up * 1f;

        var screen = cam.WorldToScreenPoint(target);
        Assert.True(screen.X > Screen.width / 2f, $"x {screen.X} should be right of centre");
        Assert.True(screen.Y > Screen.height / 2f, $"y {screen.Y} should be above centre (bottom-left origin)");
        // Z is the depth along the view direction, 10, and not the straight distance to the point,
        // which is √(100 + 9 + 1) ≈ 10.49.
        Assert.Equal(10f, screen.Z, 3);

        // The same point through the matrices the GPU receives (transposed, column vectors) lands right of
        // centre in clip space too: the conversion for drawing does not mirror the picture.
        var gpu = RenderMath.ToGpu(cam.ViewProjection);
        var v = new Vector4(target, 1f);
        // Written out by hand because Vector4.Transform treats the vector as a row. Here each clip
        // component is a row of the matrix times a column, so a missing transpose would show up.
        float cx = gpu.M11 * v.X + gpu.M12 * v.Y + gpu.M13 * v.Z + gpu.M14 * v.W;
        float cy = gpu.M21 * v.X + gpu.M22 * v.Y + gpu.M23 * v.Z + gpu.M24 * v.W;
        float cz = gpu.M31 * v.X + gpu.M32 * v.Y + gpu.M33 * v.Z + gpu.M34 * v.W;
        float cw = gpu.M41 * v.X + gpu.M42 * v.Y + gpu.M43 * v.Z + gpu.M44 * v.W;
        Assert.True(cx / cw > 0f, $"GPU clip x {cx / cw} should be positive");
        Assert.True(cy / cw > 0f, $"GPU clip y {cy / cw} should be positive");
        // After the divide by w, depth has to fall between 0 and 1, not between -1 and 1.
        Assert.InRange(cz / cw, 0f, 1f);
    }

    [Fact]
    public void FrontFacesWindClockwiseOnScreenSoTheBackendCullsCounterClockwiseOnes()
    {
        // A quad faces −Z; a camera behind it on −Z sees its front. Clockwise on a y-up screen means the
        // signed area is negative; the backend sets its cull face from this.
        var cam = MakeCamera("cam", new Vector3(0f, 0f, -3f), Quaternion.Identity);
        var quad = PrimitiveMeshes.Quad();
        var tri = quad.triangles;
        var a = cam.WorldToScreenPoint(quad.vertices[tri[0]]);
        var b = cam.WorldToScreenPoint(quad.vertices[tri[1]]);
        var c = cam.WorldToScreenPoint(quad.vertices[tri[2]]);
        // Twice the signed area of the triangle. For (0,0), (0,1), (1,0), which runs clockwise
        // with y up, it is 0 × 0 - 1 × 1 = -1.
        float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        Assert.True(area < 0f, $"signed screen area {area} should be negative (clockwise)");
    }

    [Fact]
    public void ViewportAndWorldPointsRoundTrip()
    {
        var cam = MakeCamera("cam", new Vector3(1f, 5f, 2f), Quaternion.Euler(15f, 30f, 0f));
        cam.fieldOfView = 40f;
        // The viewport now covers pixels 320 to 960 across and the full height, so a viewport x of
        // 0 is screen x 320 and screen x 640 is viewport x 0.5. The z value passes through both
        // conversions unchanged.
        cam.rect = new Rect(0.25f, 0f, 0.5f, 1f);
        foreach (var vp in new[] { new Vector3(0.5f, 0.5f, 10f), new Vector3(0.1f, 0.9f, 3f), new Vector3(1f, 0f, 50f) })
        {
            var world = cam.ViewportToWorldPoint(vp);
            var back = cam.WorldToViewportPoint(world);
            Assert.True(Vector3.Distance(vp, back) < 1e-3f, $"{vp} came back as {back}");
        }
        var screen = cam.ViewportToScreenPoint(new Vector3(0f, 0f, 1f));
        Assert.Equal(new Vector3(320f, 0f, 1f), screen);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), cam.ScreenToViewportPoint(new Vector3(640f, 360f, 0f)));
    }

    [Fact]
    public void ARayThroughTheScreenCentreRunsAlongTheViewFromTheNearPlane()
    {
        var cam = MakeCamera("cam", new Vector3(0f, 1f, 0f), Quaternion.Euler(0f, 90f, 0f));
        var ray = cam.ScreenPointToRay(new Vector3(640f, 360f, 0f));
        Assert.True(Vector3.Distance(ray.direction, Vector3.UnitX) < 1e-4f, $"direction {ray.direction}");
        // A yaw of 90° turns the view to +X, so the near plane lies nearClipPlane along X from the
        // camera, at its height of 1.
        Assert.True(Vector3.Distance(ray.origin, new Vector3(cam.nearClipPlane, 1f, 0f)) < 1e-4f, $"origin {ray.origin}");
        var corner = cam.ScreenPointToRay(new Vector3(1280f, 720f, 0f));
        // With the view along +X, the camera's right is -Z, so a ray through the top right corner
        // has positive Y and negative Z.
        Assert.True(corner.direction.Y > 0f && corner.direction.Z < 0f, $"top-right ray {corner.direction} leans up and right");
    }

    [Fact]
    public void MainIsTheFirstEnabledCameraTaggedMainCamera()
    {
        var other = MakeCamera("other", Vector3.Zero, Quaternion.Identity);
        Assert.Null(Camera.main);
        var first = MakeCamera("first", Vector3.Zero, Quaternion.Identity, "MainCamera");
        var second = MakeCamera("second", Vector3.Zero, Quaternion.Identity, "MainCamera");
        Assert.Same(first, Camera.main);
        // Disabling the component and, below, deactivating the whole object must both take a
        // camera out of the choice.
        first.enabled = false;
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Equal([other], Camera.allCameras);
        first.enabled = true;
        Assert.Equal(2, Camera.allCamerasCount);
    }

    [Fact]
    public void CamerasSortByDepthKeepingCreationOrderOnTies()
    {
        var world = MakeCamera("world", Vector3.Zero, Quaternion.Identity);
        var weapon = MakeCamera("weapon", Vector3.Zero, Quaternion.Identity);
        var map = MakeCamera("map", Vector3.Zero, Quaternion.Identity);
        var late = MakeCamera("late", Vector3.Zero, Quaternion.Identity);
        weapon.depth = 1;
        map.depth = -1;
        var sorted = new List<Camera>();
        _host.World.GetOrAddSystem<RenderRegistry>().SortedCameras(sorted);
        // world and late tie on the default depth, between map at -1 and weapon at 1. List.Sort
        // does not keep the order of equal items, so comparing depth alone would not guarantee
        // this result.
        Assert.Equal(["map", "world", "late", "weapon"], sorted.Select(c => c.name));
    }

    [Fact]
    public void ATargetTextureSetsTheCamerasPixelSize()
    {
        var cam = MakeCamera("map", Vector3.Zero, Quaternion.Identity);
        cam.targetTexture = new RenderTexture(256, 128);
        Assert.Equal(new Rect(0, 0, 256, 128), cam.pixelRect);
        // 256 / 128 = 2, taken from the texture; the screen would give about 1.78.
        Assert.Equal(2f, cam.aspect);
    }

    [Fact]
    public void CullDistancesTakeThirtyTwoValuesAndCopyOnRead()
    {
        var cam = MakeCamera("cam", Vector3.Zero, Quaternion.Identity);
        var d = new float[32];
        d[9] = 70f;
        cam.layerCullDistances = d;
        // Changing the caller's array after the assignment must leave the camera's 70 alone, so
        // the setter has to copy as well as the getter.
        d[9] = 5f;
        var read = cam.layerCullDistances;
        Assert.Equal(70f, read[9]);
        read[9] = 1f;
        Assert.Equal(70f, cam.layerCullDistances[9]);
    }

    // A 256-pixel map picture of a 120-unit square: one pixel is about 0.47 units, a degree of turn about 3 pixels.
    public static TheoryData<string, double, float, float, bool> MapRedraws => new()
    {
        { "still, inside the interval", 0.05, 0f, 0f, false },
        { "still, interval over", 0.1, 0f, 0f, true },
        { "crept under a pixel", 0.05, 0.3f, 0f, false },
        { "walked over a pixel", 0.05, 1f, 0f, true },
        { "turned a tenth of a degree", 0.05, 0f, 0.1f, false },
        { "turned a degree", 0.05, 0f, 1f, true },
        { "clock went back (a new session)", -1.0, 0f, 0f, true },
    };

    /// <summary>
    /// With 120 / 256 ≈ 0.47 units to a pixel, a walk of 0.3 is about 0.64 pixels and a walk of 1
    /// about 2.1. In the row where the interval is over, 5.0 + 0.1 - 5.0 comes out just under 0.1
    /// as a double, while 0.1f is just over it, so RedrawDue has to absorb that rounding.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapRedraws))]
    public void APictureCameraRedrawsOnItsIntervalOrWhenItsViewMovesAPixel(string why, double later, float walk, float turn, bool due)
    {
        // A pitch of 90° looks straight down, so the turn added to the yaw below spins the picture
        // about its centre.
        var cam = MakeCamera("map", new Vector3(0f, 100f, 0f), Quaternion.Euler(90f, 30f, 0f));
        cam.orthographic = true;
        cam.orthographicSize = 60f;
        cam.targetTexture = new RenderTexture(256, 256);
        cam.redrawInterval = 0.1f;
        Assert.True(cam.RedrawDue(5.0), "never drawn");
        cam.MarkDrawn(5.0);
        cam.transform.position += new Vector3(walk, 0f, 0f);
        cam.transform.rotation = Quaternion.Euler(90f, 30f + turn, 0f);
        Assert.True(cam.RedrawDue(5.0 + later) == due, why);
    }

    [Fact]
    public void ScreenCamerasAndPicturesWithoutAnIntervalDrawEveryFrame()
    {
        var screen = MakeCamera("main", Vector3.Zero, Quaternion.Identity);
        screen.redrawInterval = 0.1f;
        screen.MarkDrawn(1.0);
        // Without a target texture the interval is ignored, so the camera is due again at the very
        // time it was drawn.
        Assert.True(screen.RedrawDue(1.0));
        var picture = MakeCamera("shop", Vector3.Zero, Quaternion.Identity);
        picture.targetTexture = new RenderTexture(64, 64);
        picture.MarkDrawn(1.0);
        Assert.True(picture.RedrawDue(1.0));
        picture.redrawInterval = 0.1f;
        // Neither the clock nor the view has moved and the interval is now set, so the new size is
        // the only reason left to redraw.
        picture.targetTexture.Resize(128, 128);
        Assert.True(picture.RedrawDue(1.0), "a resized picture lost what it showed");
    }
}
