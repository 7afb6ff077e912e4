namespace Farshot.Platform.Tests.UI;

public class RawImageTests : IDisposable
{
    private readonly UiScene _ui = new();
    public void Dispose() => _ui.Dispose();

    public enum TargetState
    {
        Live,
        Released,
        None,
    }

    [Theory]
    [InlineData(TargetState.Live, true)]
    [InlineData(TargetState.Released, false)]
    [InlineData(TargetState.None, false)]
    public void DrawListReportsOnlyALiveCameraPicture(TargetState state, bool reported)
    {
        var raw = UiScene.Element<RawImage>("Mapimage", _ui.Canvas("HUD"), Vector2.Zero, new Vector2(168, 168));
        raw.texture = new Texture2D(4, 4);
        var target = new RenderTexture(256, 256);
        if (state != TargetState.None) raw.renderTexture = target;
        if (state == TargetState.Released) target.Release();

        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);

        var item = Assert.Single(items);
        Assert.Same(raw, item.graphic);
        if (reported) Assert.Same(target, item.renderTexture);
        else Assert.Null(item.renderTexture);
    }

    [Fact]
    public void NativeSizeFollowsTheCameraPictureOverTheTexture()
    {
        var raw = UiScene.Element<RawImage>("Mapimage", _ui.Canvas("HUD"), Vector2.Zero, new Vector2(10, 10));
        raw.texture = new Texture2D(4, 4);
        raw.renderTexture = new RenderTexture(256, 128);
        raw.uvRect = new Rect(0f, 0f, 0.5f, 1f);
        raw.SetNativeSize();
        Assert.Equal(new Vector2(128, 128), raw.rectTransform.sizeDelta);
    }
}
