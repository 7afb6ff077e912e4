/*
 * Checks how SendMessage, SendMessageUpwards, BroadcastMessage and Invoke find methods by name on
 * components, and that doing so allocates nothing. Small nested behaviours record the calls they
 * get, and the tests read those records after sending. The allocation tests build their objects
 * first and then compare the thread's allocated byte count before and after the calls, so nothing
 * else may be placed between the two readings.
 */
namespace Farshot.Platform.Tests;

public class MessageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    public sealed class Hurt : Behaviour
    {
        public readonly List<string> got = new();
        public void CheckHealth() => got.Add("CheckHealth");
        public void TakeDamage(float amount) => got.Add($"TakeDamage {amount}");
        private void Alertplayernow() => got.Add("Alertplayernow");
    }

    public sealed class Bystander : Behaviour;

    /// <summary>
    /// Used by the allocation test alone, which keeps that test's warm-up independent of the tests
    /// that use Bystander.
    /// </summary>
    public sealed class Onlooker : Behaviour;

    [Fact]
    public void AMessageNoPartHasCostsNothingEvenTheFirstTime()
    {
        var root = new GameObject("root");
        root.AddComponent<Onlooker>();
        var leaf = new GameObject("leaf");
        leaf.AddComponent<Onlooker>();
        leaf.transform.SetParent(root.transform);
        // The warm-up sends a different name from the ones measured below. The type's method table
        // is therefore already read, while each measured name is still looked up for the first
        // time.
        leaf.SendMessageUpwards("Warm"); // the types' method tables are read once

        long before = GC.GetAllocatedBytesForCurrentThread();
        leaf.SendMessageUpwards("CheckHeadShot");
        root.BroadcastMessage("CheckHealth");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void MessagesReachComponentsWithTheOperationAndSkipTheRest()
    {
        var root = new GameObject("root");
        var rootHurt = root.AddComponent<Hurt>();
        var mid = new GameObject("mid");
        mid.AddComponent<Bystander>();
        mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf");
        var leafHurt = leaf.AddComponent<Hurt>();
        leaf.AddComponent<Bystander>();
        leaf.transform.SetParent(mid.transform);

        leaf.SendMessageUpwards("CheckHealth");
        Assert.Equal(["CheckHealth"], rootHurt.got);
        Assert.Equal(["CheckHealth"], leafHurt.got);

        // The int 3 has to arrive at a float parameter, so the argument is converted on the way
        // and is not required to match the type exactly.
        root.BroadcastMessage("TakeDamage", 3);
        Assert.Equal("TakeDamage 3", leafHurt.got[^1]);

        leaf.SendMessage("Alertplayernow"); // private operations are reached too
        Assert.Equal("Alertplayernow", leafHurt.got[^1]);

        // Deactivating mid also makes leaf inactive in the hierarchy, though leaf itself was not
        // switched off. Neither the direct message nor the broadcast may reach leaf now, while
        // root still gets the broadcast.
        mid.SetActive(false);
        leaf.SendMessage("CheckHealth");
        root.BroadcastMessage("CheckHealth");
        Assert.Equal(1, leafHurt.got.Count(s => s == "CheckHealth")); // only the earlier upward call
        Assert.Equal(2, rootHurt.got.Count(s => s == "CheckHealth"));
    }

    [Fact]
    public void RequiredReceiverMissingIsLogged()
    {
        var go = new GameObject("lonely");
        go.AddComponent<Bystander>();
        Debug.ClearRecent();
        // Without an option a message nobody receives is silent; the log must stay empty until
        // RequireReceiver is passed.
        go.SendMessage("Nothing");
        Assert.Empty(Debug.Recent());
        go.SendMessage("Nothing", SendMessageOptions.RequireReceiver);
        Assert.Contains(Debug.Recent(), l => l.Contains("Nothing") && l.Contains("lonely"));
    }

    public sealed class Zone : Behaviour
    {
        public int entered;
        public void OnTriggerEnter(Collider other) => entered++;
    }

    public sealed class ZoneDerived : Behaviour
    {
        public int calls;
        /// <summary>
        /// The two overloads add different amounts so that the total tells which one ran.
        /// </summary>
        public void Ping() => calls += 10;
        public void Ping(int times) => calls += times;
    }

    [Fact]
    public void FirstTriggerMessageOfATypeAllocatesNothing()
    {
        // The first soldier to walk into an alert zone mid-mission must not build anything in that frame.
        var go = new GameObject("zone");
        var zone = go.AddComponent<Zone>();
        go.AddComponent<Bystander>();
        var other = new GameObject("walker").AddComponent<BoxCollider>();
        // There is no warm-up call here, unlike in the upward test: Zone appears in no other test,
        // so this is the first message its type receives.
        long before = GC.GetAllocatedBytesForCurrentThread();
        go.SendMessage("OnTriggerEnter", other);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, zone.entered);
    }

    public sealed class Flash : Behaviour
    {
        public int hidden;
        public void Hide() => hidden++;
    }

    [Fact]
    public void TheFirstDelayedCallOfAPlainOperationBuildsNothingMidPlay()
    {
        // A muzzle flash that hides itself for the first time deep into a mission.
        var flash = new GameObject("flash").AddComponent<Flash>();
        // One frame runs before the reading, so whatever it allocates for the new object is not
        // counted.
        _host.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        flash.Invoke(nameof(Flash.Hide), 0f);
        flash.gameObject.SendMessage(nameof(Flash.Hide));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        _host.Frame();
        // One call comes from SendMessage and one from the delayed Invoke, which has run by the
        // end of this frame.
        Assert.Equal(2, flash.hidden);
    }

    [Fact]
    public void TheParameterlessFormWinsWhenBothExist()
    {
        var go = new GameObject("pinged");
        var z = go.AddComponent<ZoneDerived>();
        go.SendMessage("Ping");
        go.SendMessage("Ping", 3);
        // 10 + 10 = 20. Had the second message picked the overload with the argument, the total
        // would be 10 + 3 = 13.
        Assert.Equal(20, z.calls); // the argument is dropped for the parameterless form
    }
}
