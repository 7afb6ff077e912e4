/*
 * Checks Handlers, a list of delegates that is called in order by Raise and may change while a
 * raise is running. The tests cover joining and leaving from inside a handler, removal by delegate
 * equality, and the promise that ordinary use allocates nothing.
 */
namespace Farshot.Platform.Tests;

public class HandlersTests
{
    private static void Raise(Handlers<Action<int>> list, int value) => list.Raise(value);

    /// <summary>
    /// On the first raise b removes c, which is then skipped, and adds late, which must wait.
    /// Removing a, which has already run, must not shift the walk so that b is called twice. That
    /// leaves b and late for the second raise.
    /// </summary>
    [Fact]
    public void Subscribers_are_called_in_order_and_leaving_or_joining_during_a_raise_counts_from_then_on()
    {
        var list = new Handlers<Action<int>>(room: 2);
        var calls = new List<string>();
        Action<int> a = v => calls.Add("a" + v), c = v => calls.Add("c" + v), late = v => calls.Add("late" + v);
        Action<int>? b = null;
        b = v =>
        {
            calls.Add("b" + v);
            if (v != 1) return;
            list.Remove(c);   // after b: not called this time
            list.Remove(a);   // before b: already called
            list.Add(late);   // waits for the next raise
        };
        list.Add(a);
        list.Add(b);
        list.Add(c); // past its room

        Raise(list, 1);
        Raise(list, 2);

        Assert.Equal(["a1", "b1", "b2", "late2"], calls);
        Assert.Equal(2, list.Count);
    }

    /// <summary>
    /// Each mention of counter.Count makes a new delegate, so removal has to compare target and
    /// method, not the reference. One of two is left after the first removal, hence 5 and not 10;
    /// removing null changes nothing.
    /// </summary>
    [Fact]
    public void Removing_takes_the_last_equal_subscription_and_a_fresh_delegate_of_the_same_method_matches()
    {
        var list = new Handlers<Action<int>>();
        var counter = new Counter();
        list.Add(counter.Count);
        list.Add(counter.Count);
        list.Remove(counter.Count);
        list.Remove(null);
        Raise(list, 5);
        Assert.Equal(5, counter.Total);
        list.Remove(counter.Count);
        Raise(list, 5);
        Assert.Equal(5, counter.Total);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Subscribing_leaving_and_raising_within_the_room_make_nothing()
    {
        var list = new Handlers<Action<int>>();
        var counter = new Counter();
        // Made once up front, because turning an instance method into a delegate allocates and
        // would spoil the measurement.
        Action<int> one = counter.Count, two = counter.Count;
        // Runs each operation once before measuring, so that first-use costs aren't counted. The
        // list is empty during this raise, so the total stays at 0.
        Raise(list, 0);
        list.Add(one);
        list.Remove(one);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            list.Add(one);
            list.Add(two);
            Raise(list, 1);
            list.Remove(one);
            list.Remove(two);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(200, counter.Total);
    }

    private sealed class Counter
    {
        public int Total;
        public void Count(int v) => Total += v;
    }
}
