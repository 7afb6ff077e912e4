namespace Farshot.Platform.Tests.Physics;

public class BvhRefitTests
{
    private struct Collect(List<int> into) : IBoxLeaf
    {
        public void Visit(int item) => into.Add(item);
    }

    private static Aabb Box(Vector3 c, float h = 0.3f) => new(c - new Vector3(h), c + new Vector3(h));

    [Theory]
    [InlineData(1, 1)]     // one soldier's box
    [InlineData(300, 1)]   // one box in a big tree: its few marks are sorted
    [InlineData(300, 40)]  // a crowd moving at once, most of them sharing ancestors
    [InlineData(300, 300)]
    public void MarkedMovesRefittedInOneRoundAnswerQueriesLikeAFreshBuild(int items, int moved)
    {
        var rng = new System.Random(7);
        Vector3 Somewhere(float spread) => new((float)rng.NextDouble() * spread, (float)rng.NextDouble() * 4f, (float)rng.NextDouble() * spread);
        var boxes = new Aabb[items];
        for (int i = 0; i < items; i++) boxes[i] = Box(Somewhere(100f));
        var tree = new Bvh();
        tree.Build(boxes);
        // Two rounds, as two physics syncs: each moved box marks its leaf, the round ends with one refit.
        for (int round = 0; round < 2; round++)
        {
            for (int k = 0; k < moved; k++)
            {
                int i = rng.Next(items);
                boxes[i] = Box(boxes[i].Center + Somewhere(30f) - new Vector3(15f, 2f, 15f));
                tree.Mark(i, boxes[i]);
            }
            tree.RefitMarked();
        }
        var fresh = new Bvh();
        fresh.Build(boxes);
        for (int i = 0; i < items; i++)
        {
            var a = new List<int>();
            var b = new List<int>();
            var ca = new Collect(a);
            var cb = new Collect(b);
            tree.Query(boxes[i], ref ca);
            fresh.Query(boxes[i], ref cb);
            a.Sort();
            b.Sort();
            Assert.Equal(b, a);
        }
    }
}
