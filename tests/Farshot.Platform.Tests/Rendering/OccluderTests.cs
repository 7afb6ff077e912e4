/*
 * Tests how a solid block hides things from an eye above it. RenderQuery.HiddenUnderTop is checked
 * as plain geometry on a target box, an eye and a block, without a world. The second test follows
 * an Occluder in a HeadlessHost: RenderRegistry lists it while its object is active, and
 * TryGetBlock gives its box only while its sides lie along the axes.
 */
namespace Farshot.Platform.Tests.Rendering;

public class OccluderTests
{
    // A firing position 8 m square and 11 m high; the player's eye 1.6 m over the middle of its top.
    private static readonly Bounds Nest = new(new Vector3(0f, 5.5f, 0f), new Vector3(8f, 11f, 8f));
    private static readonly Vector3 Eye = new(0f, 12.6f, 0f);

    /// <summary>
    /// From 1.6 above the top with the edge 4 ahead, sight drops 0.4 per metre and meets the grass
    /// tips at 0.8 high 29.5 out. Grass from 7.5 to 20.5 is hidden; grass from 22.5 to 35.5 is not.
    /// With the eye 0.1 from the edge, sight reaches the ground before 5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Views => new()
    {
        // what, target centre, target size, eye, hidden
        { "grass at its foot, in front", new(0f, 0.4f, 14f), new(14f, 0.8f, 13f), Eye, true },
        { "grass round its foot, to the side", new(-20f, 0.4f, 3f), new(14f, 0.8f, 13f), Eye, true },
        { "grass past where the top's edge lets the eye see the ground", new(0f, 0.4f, 29f), new(14f, 0.8f, 13f), Eye, false },
        { "a soldier far out on the field", new(0f, 0.9f, 90f), new(0.6f, 1.8f, 0.6f), Eye, false },
        { "a crate standing on the top", new(2f, 11.4f, 2f), new(0.8f, 0.8f, 0.8f), Eye, false },
        { "a wall taller than the block", new(0f, 7f, 12f), new(6f, 14f, 1f), Eye, false },
        { "the same grass, the player at the top's front edge", new(0f, 0.4f, 14f), new(14f, 0.8f, 13f), new(0f, 12.6f, 3.9f), false },
        { "the same grass, the eye beside the block", new(0f, 0.4f, 14f), new(14f, 0.8f, 13f), new(6f, 12.6f, 0f), false },
        { "the same grass, the eye under the top (a bullet's camera on its way down)", new(0f, 0.4f, 14f), new(14f, 0.8f, 13f), new(0f, 10f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_blocks_top_hides_only_what_lies_wholly_under_it_and_out_of_sight(string what, Vector3 centre, Vector3 size, Vector3 eye, bool hidden)
    {
        Assert.True(hidden == RenderQuery.HiddenUnderTop(new Bounds(centre, size), eye, Nest), what);
    }

    [Fact]
    public void A_block_counts_while_it_is_live_and_only_while_it_stands_upright()
    {
        using var host = new HeadlessHost();
        var reg = host.World.GetOrAddSystem<RenderRegistry>();
        var go = new GameObject("Nest");
        // The block comes from the transform alone: position is its centre and scale its size, so
        // the top lies at 5.5 + 11 / 2 = 11.
        go.transform.position = new Vector3(3f, 5.5f, -40f);
        go.transform.localScale = new Vector3(8f, 11f, 8f);
        var occluder = go.AddComponent<Occluder>();
        Assert.Contains(occluder, reg.Occluders);
        Assert.True(occluder.TryGetBlock(out var block));
        Assert.Equal(new Vector3(3f, 11f, -40f), block.center + new Vector3(0f, block.extents.Y, 0f));
        Assert.Equal(new Vector3(8f, 11f, 8f), block.size);

        // Quarter turns keep it a box on the axes; anything else leaves a box round it that is not all solid.
        go.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        Assert.True(occluder.TryGetBlock(out block));
        // Width and depth are both 8, so a quarter turn leaves the size unchanged but for
        // rounding, hence three decimals.
        Assert.Equal(8f, block.size.X, 3);
        // At 30 degrees the box round it would be 10.9 wide, with empty corners that hide nothing.
        go.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        Assert.False(occluder.TryGetBlock(out _));
        go.transform.rotation = Quaternion.Euler(4f, 0f, 0f);
        Assert.False(occluder.TryGetBlock(out _));

        // A level put away (another mission's) hides nothing.
        go.SetActive(false);
        Assert.DoesNotContain(occluder, reg.Occluders);
        go.SetActive(true);
        Assert.Contains(occluder, reg.Occluders);
    }
}
