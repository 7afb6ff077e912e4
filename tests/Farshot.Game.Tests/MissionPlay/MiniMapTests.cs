/*
 * Starts mission 3 in the game scene and checks where the minimap's picture, its frame and the
 * scope overlay stand in the UI draw list, with the scope down and up. A later entry in the list
 * is drawn over an earlier one, so the test compares indexes.
 */
using Farshot.Game.Content;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Tests.MissionPlay;

public class MiniMapTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMapPictureIsDrawnInTheFrameAboveTheScope(bool scoped)
    {
        using var f = new MissionFixture();
        GameScenes.Register(f.Host.World);
        GameStart.StartMission(f.Host.World, 3, 0);
        f.Host.Frames(2);
        var c = UIcontrol.Obj!;
        if (scoped) Object.FindObjectsOfType<Button>().Single(b => b.name == "Zoombtn").Press();
        // The rifle comes up to the eye before the scope picture shows.
        f.Host.Seconds(1.5f);
        Assert.Equal(scoped, c.Sniperscope!.enabled);

        var map = c.Mapset!.GetComponent<Mapview>()!;
        var camera = map.Mapcamera!;
        Assert.True(camera.enabled, "the map camera runs while the frame shows");
        Assert.NotNull(camera.targetTexture);

        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);
        int picture = items.FindIndex(i => i.graphic == map.Mapimage);
        Assert.True(picture >= 0, "the map picture is in the draw list");
        Assert.Same(camera.targetTexture, items[picture].renderTexture);
        int frame = items.FindIndex(i => i.graphic.name == "Frame" && i.graphic.transform.parent == c.Mapset.transform);
        Assert.True(frame > picture, "the frame is drawn over the picture's corners");
        int scope = items.FindIndex(i => i.graphic == c.Sniperscope);
        Assert.Equal(scoped, scope >= 0);
        // With the scope down FindIndex gives -1, which is below the picture's index, so this
        // holds in both cases; with the scope up it is a real check of the order.
        Assert.True(scope < picture, "the scope overlay is drawn under the map");
    }
}
