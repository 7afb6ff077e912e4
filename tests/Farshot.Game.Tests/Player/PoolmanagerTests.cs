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
    public void HiddenTemplatesAreCopiedAheadAndTheFirstPullsHandThoseOut()
    {
        var (host, pool) = Make(templateActive: false);
        using var _ = host;
        Assert.Empty(pool.Bulletriflepool);
        var before = host.World.Scenes.GetActiveScene().GetRootGameObjects();
        Assert.Equal(20, before.Count(g => g.name.StartsWith("Tracer") && g != pool.BulletRifle));
        var handed = Enumerable.Range(0, 20).Select(_ => pool.Getriflebulletobj()!).ToList();
        Assert.All(handed, c => Assert.Contains(c, before));
        Assert.All(handed, c => Assert.False(c.activeSelf));
        Assert.Equal(20, handed.Distinct().Count());
        // Full: the first free (hidden) copy in list order comes back, shown, and nothing new is made.
        Assert.Same(handed[0], pool.Getriflebulletobj());
        Assert.Equal(20, host.World.Scenes.GetActiveScene().GetRootGameObjects().Count(g => g.name.StartsWith("Tracer") && g != pool.BulletRifle));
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
