/*
 * Checks that Random repeats its sequence for a seed and keeps its results within bounds.
 */
namespace Farshot.Platform.Tests;

public class RandomTests
{
    [Fact]
    public void RangesKeepTheirEndsAndASeedRepeats()
    {
        Random.InitState(42);
        // ToArray draws the numbers now; left lazy, they would be drawn only after the second
        // InitState.
        var first = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 1000)).ToArray();
        Random.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => Random.Range(0, 1000)));

        var ints = Enumerable.Range(0, 5000).Select(_ => Random.Range(3, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, ints); // the top is excluded
        // Equal bounds give that bound.
        Assert.Equal(7, Random.Range(7, 7));
        for (int i = 0; i < 5000; i++)
        {
            float f = Random.Range(-2f, 2f);
            Assert.InRange(f, -2f, 2f);
            Assert.True(Random.insideUnitSphere.LengthSquared() <= 1f);
        }
    }
}
