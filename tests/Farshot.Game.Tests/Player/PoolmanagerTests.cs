using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

public class PoolmanagerTests
{
    private static (HeadlessHost Host, Poolmanager Pool) Make(bool templateActive)
    {
        var host = new HeadlessHost();
        var pool = new GameObject("Pool").AddComponent<Poolmanager>();
        pool.BulletRifle = new GameObject("Tracer");
        pool.Hiteffect = new GameObject("Hit");
        pool.BulletRifle.SetActive(templateActive);
        pool.Hiteffect.SetActive(templateActive);
        host.Frame();
        return (host, pool);
    }

    [Fact]
    public void TwentyFirstRiflePullWhileAllBusyGetsNoneThenTheFreedCopy()
    {
        var (host, pool) = Make(templateActive: true);
        using var _ = host;
        var copies = Enumerable.Range(0, 20).Select(_ => pool.Getriflebulletobj()!).ToList();
        Assert.Equal(20, copies.Distinct().Count());
        Assert.All(copies, c => Assert.True(c.activeSelf, "a copy of an active template starts active"));

        Assert.Null(pool.Getriflebulletobj());

        copies[6].SetActive(false);
        var again = pool.Getriflebulletobj();
        Assert.Same(copies[6], again);
        Assert.True(again!.activeSelf, "a reused copy is handed out active");
        Assert.Equal(20, pool.Bulletriflepool.Count);
    }

    [Fact]
    public void FirstFreeCopyInListOrderIsReused()
    {
        var (host, pool) = Make(templateActive: true);
        using var _ = host;
        var copies = Enumerable.Range(0, 10).Select(_ => pool.GetHiteffectobj()!).ToList();
        Assert.Null(pool.GetHiteffectobj());
        copies[4].SetActive(false);
        copies[2].SetActive(false);
        Assert.Same(copies[2], pool.GetHiteffectobj());
        Assert.Same(copies[4], pool.GetHiteffectobj());
    }

    [Fact]
    public void FreshCopyOfAnInactiveTemplateStartsInactive()
    {
        var (host, pool) = Make(templateActive: false);
        using var _ = host;
        var first = pool.Getriflebulletobj()!;
        Assert.False(first.activeSelf, "the pool does not activate fresh copies");
        Assert.Null(first.transform.parent);
    }

    [Fact]
    public void MissingTemplateHandsOutNothingAndSaysSo()
    {
        using var host = new HeadlessHost();
        var pool = new GameObject("Pool").AddComponent<Poolmanager>();
        host.Frame();
        Debug.ClearRecent();
        Assert.Null(pool.GetGrande2obj());
        Assert.Contains(Debug.Recent(), l => l.Contains("Grande2"));
    }
}
