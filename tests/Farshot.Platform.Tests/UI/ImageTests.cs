namespace Farshot.Platform.Tests.UI;

public class ImageTests : IDisposable
{
    private readonly UiScene _ui = new();
    public void Dispose() => _ui.Dispose();

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static float Area(List<Vector2> p)
    {
        // Shoelace over the outline (a fan's centre-first order is an outline too).
        float a = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.6f, 0f, 0f, 1f, 0.6f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.6f, 0f, 0.4f, 1f, 1f)]
    public void StripFillShowsThePartFromItsOrigin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var image = UiScene.Element<Image>("Healthvalue", _ui.Canvas("HUD"), Vector2.Zero, new Vector2(300, 20));
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        var p = new List<Vector2>();
        image.GetFillPolygon(p);
        Assert.Equal(4, p.Count);
        Near(new Vector2(x0, y0), p[0]);
        Near(new Vector2(x1, y1), p[2]);
    }

    // The slice sweeps amount × 360° clockwise from the top; its area is the square cut by that angle:
    // 36° from the top leaves a triangle of 0.125·tan 36°, and 0.8 misses 0.125 + 0.25·(1 − tan 18°).
    [Theory]
    [InlineData(0.1f, 0.0908178f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.7906150f)]
    [InlineData(1f, 1f)]
    public void RadialFillSweepsItsShareOfTheTurn(float amount, float area)
    {
        var image = UiScene.Element<Image>("Resumefillimg", _ui.Canvas("HUD"), Vector2.Zero, new Vector2(100, 100));
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillOrigin = FillOrigin.RadialTop;
        image.fillAmount = amount;
        var p = new List<Vector2>();
        image.GetFillPolygon(p);
        Near(new Vector2(0.5f, 0.5f), p[0]);
        Near(new Vector2(0.5f, 1f), p[1]);
        Assert.Equal(area, Area(p), 4);
        // Clockwise from the top: a quarter ends at the middle of the right side.
        if (amount == 0.25f) Assert.Equal(1f, p[^1].X, 4);
    }

    [Fact]
    public void FillAmountIsClampedAndEmptyShowsNothing()
    {
        var image = UiScene.Element<Image>("Bar", _ui.Canvas("HUD"), Vector2.Zero, new Vector2(100, 10));
        image.type = ImageType.Filled;
        image.fillAmount = 1.7f;
        Assert.Equal(1f, image.fillAmount);
        image.fillAmount = -120f / 100f;
        var p = new List<Vector2>();
        image.GetFillPolygon(p);
        Assert.Empty(p);
    }

    [Fact]
    public void NativeSizeAndPreservedAspect()
    {
        var sprite = SpriteFactory.RoundedRect(64, 32, 8, Color.white);
        var image = UiScene.Element<Image>("Scope", _ui.Canvas("HUD"), Vector2.Zero, new Vector2(10, 10));
        image.sprite = sprite;
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.rectTransform.sizeDelta);
        image.rectTransform.sizeDelta = new Vector2(200, 200);
        image.preserveAspect = true;
        Assert.Equal(new Rect(-100, -50, 200, 100), image.GetDrawRect());
    }

    [Fact]
    public void DrawListIsBackToFrontWithPageAlphaAndMaskClip()
    {
        var hud = _ui.Canvas("HUD");
        var page = UiScene.Element<Image>("Page", hud, Vector2.Zero, new Vector2(400, 300));
        page.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        page.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        UiScene.Element<Text>("Title", page, Vector2.Zero, new Vector2(100, 30)).text = "MISSION 1";
        UiScene.Element<Text>("Empty", page, Vector2.Zero, new Vector2(100, 30));
        var top = _ui.Canvas("Top", 3);
        UiScene.Element<Image>("Toast", top, Vector2.Zero, new Vector2(50, 50)).color = Color.red;

        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);

        Assert.Equal(["Title", "Toast"], items.Select(i => i.graphic.name));
        Assert.Equal(0.5f, items[0].color.a);
        Assert.True(items[0].clipped, "clipped by the page's mask");
        Assert.Equal(new Rect(440, 210, 400, 300), items[0].clip);
        Assert.False(items[1].clipped, "the toast is not masked");
    }

    [Theory]
    [InlineData(300f, 80f, 15f, 15f)]   // wide: the corners keep their 15 pixels
    [InlineData(40f, 400f, 15f, 15f)]   // tall
    [InlineData(20f, 10f, 10f, 5f)]     // smaller than two corners: they shrink to meet
    public void ASlicedPanelKeepsItsCornersAtTheirOwnSize(float width, float height, float cornerW, float cornerH)
    {
        var image = UiScene.Element<Image>("Panel", _ui.Canvas("HUD"), Vector2.Zero, new Vector2(width, height));
        image.sprite = SpriteFactory.RoundedRect(40, 40, 14f, Color.white);
        Assert.Equal(new Vector4(15f), image.sprite.border); // the 14-pixel radius and a pixel of its smoothing
        image.type = ImageType.Sliced;
        var r = image.rectTransform.rect;
        float covered = 0f;
        for (int i = 0; i < 9; i++)
        {
            if (!image.TryGetSlice(i, out var at, out var uv)) continue;
            covered += at.width * at.height;
            Assert.True(uv.x >= 0f && uv.y >= 0f && uv.xMax <= 1f + 1e-5f && uv.yMax <= 1f + 1e-5f, $"piece {i} uv {uv}");
        }
        Assert.Equal(width * height, covered, 2);
        Assert.True(image.TryGetSlice(0, out var corner, out var cornerUv));
        Assert.Equal((r.x, r.y, cornerW, cornerH), (corner.x, corner.y, corner.width, corner.height));
        Assert.Equal(new Rect(0f, 0f, 0.375f, 0.375f), cornerUv);
        Assert.True(image.TryGetSlice(8, out var top, out _));
        Assert.Equal((r.xMax, r.yMax), (top.xMax, top.yMax));
    }

    [Fact]
    public void OnlyASlicedImageWithABorderedSpriteDrawsInPieces()
    {
        var image = UiScene.Element<Image>("Panel", _ui.Canvas("HUD"), Vector2.Zero, new Vector2(100, 50));
        image.sprite = SpriteFactory.White();
        image.type = ImageType.Sliced;
        Assert.False(image.isSliced, "no border, nothing to keep");
        image.sprite = SpriteFactory.RoundedRect(40, 40, 14f, Color.white);
        image.type = ImageType.Simple;
        Assert.False(image.isSliced, "a simple image stretches whole");
        Assert.False(image.TryGetSlice(4, out _, out _));
    }
}
