/*
 * Checks how Poolmanager hands out copies of its tracer and hit-effect templates: it grows to a
 * fixed size, returns null when every copy is busy, and reuses the first free one in list order.
 * Make builds a headless host and a pool, and the tests then pull copies and free them with
 * SetActive(false), since an inactive copy in a full list counts as free. The later tests follow
 * copies made ahead of use, copies carried from one scene load to the next, and a pool that was
 * given no templates.
 */
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

public class PoolmanagerTests
{
    /// <summary>
    /// The caller must dispose the returned host. Both templates are assigned before host.Frame(),
    /// so they are in place when the pool first runs, and their active state decides whether fresh
    /// copies arrive shown or hidden.
    /// </summary>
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
        // Still 20, because the reuse took the freed entry and did not append a twenty-first.
        Assert.Equal(20, pool.Bulletriflepool.Count);
    }

    [Fact]
    public void FirstFreeCopyInListOrderIsReused()
    {
        var (host, pool) = Make(templateActive: true);
        using var _ = host;
        var copies = Enumerable.Range(0, 10).Select(_ => pool.GetHiteffectobj()!).ToList();
        Assert.Null(pool.GetHiteffectobj());
        // Copy 4 is freed before copy 2, so getting 2 back first shows that list position decides,
        // not order of release. The second pull reaches 4 only because handing out 2 switched it
        // on again.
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
        // The copies made ahead live outside the scene, so they can serve the next mission too.
        GameObject[] Kept() => host.World.Scenes.DontDestroyOnLoadScene.GetRootGameObjects();
        // Taken before any pull, so finding each handed copy in it proves the pulls used copies
        // made ahead and not new ones.
        var before = Kept();
        Assert.Equal(20, before.Count(g => g.name.StartsWith("Tracer")));
        // Copies already handed out stay hidden and so look free, yet twenty distinct ones come
        // back: until the list holds twenty, a pull adds to it instead of reusing.
        var handed = Enumerable.Range(0, 20).Select(_ => pool.Getriflebulletobj()!).ToList();
        Assert.All(handed, c => Assert.Contains(c, before));
        Assert.All(handed, c => Assert.False(c.activeSelf));
        Assert.Equal(20, handed.Distinct().Count());
        // Full: the first free (hidden) copy in list order comes back, shown, and nothing new is made.
        Assert.Same(handed[0], pool.Getriflebulletobj());
        Assert.Equal(20, Kept().Count(g => g.name.StartsWith("Tracer")));
    }

    [Fact]
    public void TheNextScenesPoolTakesTheCopiesBackSwitchedOffAndAChangedTemplateGetsItsOwn()
    {
        using var host = new HeadlessHost();
        var built = 0;
        // Each load builds the pool as a mission does; the second mission's hit effect is made differently.
        host.World.Scenes.Register("Mission", _ =>
        {
            built++;
            var pool = new GameObject("Pool").AddComponent<Poolmanager>();
            pool.BulletRifle = new GameObject("Tracer");
            pool.BulletRifle.SetActive(false);
            pool.Hiteffect = new GameObject("Hit");
            // One extra component is enough to make the second mission's template different, so
            // copies of the first one must not stand in for it.
            if (built == 2) pool.Hiteffect.AddComponent<AudioSource>();
            pool.Hiteffect.SetActive(false);
        });
        host.World.Scenes.LoadSceneNow("Mission");
        host.Frame();
        var first = Poolmanager.Obj!;
        var flying = first.Getriflebulletobj()!;
        flying.SetActive(true); // a tracer in flight when the mission ends
        // Nineteen pulls plus the one in flight make the full twenty, so the whole pool is known
        // before the scene changes.
        var tracers = Enumerable.Range(0, 19).Select(_ => first.Getriflebulletobj()!).Append(flying).ToHashSet();
        var hits = Enumerable.Range(0, 10).Select(_ => first.GetHiteffectobj()!).ToHashSet();

        host.World.Scenes.LoadSceneNow("Mission");
        host.Frame();
        Assert.False(flying.activeSelf, "a copy in flight is switched off with its mission");
        var second = Poolmanager.Obj!;
        Assert.NotSame(first, second);
        // A repeated copy would shrink this set below twenty and fail SetEquals, so the comparison
        // covers distinctness too.
        var again = Enumerable.Range(0, 20).Select(_ => second.Getriflebulletobj()!).ToHashSet();
        Assert.True(tracers.SetEquals(again), "the same twenty tracers serve the next mission");
        var newHits = Enumerable.Range(0, 10).Select(_ => second.GetHiteffectobj()!).ToList();
        Assert.All(newHits, h => Assert.NotNull(h.GetComponent<AudioSource>()));
        Assert.DoesNotContain(newHits, hits.Contains);
    }

    [Fact]
    public void MissingTemplateHandsOutNothingAndSaysSo()
    {
        using var host = new HeadlessHost();
        var pool = new GameObject("Pool").AddComponent<Poolmanager>();
        host.Frame();
        // Drops anything logged during start-up, so the Grande2 line must come from the pull
        // itself.
        Debug.ClearRecent();
        Assert.Null(pool.GetGrande2obj());
        Assert.Contains(Debug.Recent(), l => l.Contains("Grande2"));
    }
}
