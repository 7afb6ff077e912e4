/*
 * Fires raycastfire along +Z at boxes placed at known distances and checks what each hit does:
 * scenery gets a mark, enemy colliders send messages to the soldier, and hit boxes take damage and
 * may count a head shot. Range sets up the host, fire point, templates and banner, and its Box
 * method places the targets. HitCounter and SprayMade turn messages and blood copies into numbers
 * the tests can compare. Layer, tag and name together decide which path a hit takes, so each test
 * sets them with care.
 */
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

/// <summary>Counts the messages a shot delivers to an enemy.</summary>
public sealed class HitCounter : Behaviour
{
    public int Health, HeadShots;
    public void CheckHealth() => Health++;
    public void CheckHeadShot() => HeadShots++;
}

/// <summary>Counts the blood copies ever made.</summary>
public sealed class SprayMade : Behaviour
{
    /// <summary>
    /// Static, so it carries over between tests; a test must set it to zero before making sprays.
    /// </summary>
    public static int Made;
    /// <summary>
    /// Counts on Awake rather than on construction, so the hidden template is left out and the
    /// total equals the number of copies.
    /// </summary>
    public override void Awake() => Made++;
}

public class ShotResolutionTests
{
    /// <summary>A fire point at the origin looking down +Z, with impact templates and a mission controller for the banner.</summary>
    private sealed class Range : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly raycastfire Ray;
        public readonly GameObject Banner;

        public Range()
        {
            RifleFixture.ResetShared();
            // The local lets the lambda hand the same object to the mission controller that Banner
            // exposes to the tests. It starts hidden, so an active banner later can only come from
            // a shot.
            var banner = new GameObject("Headshot");
            banner.SetActive(false);
            Banner = banner;
            MissionStub.Create(ui => ui.Headshotobj = banner);
            var mark = new GameObject("Mark");
            mark.SetActive(false);
            var blood = new GameObject("Blood");
            blood.SetActive(false);
            var point = new GameObject("FirePoint");
            Ray = point.AddComponent<raycastfire>();
            Ray.impactnormal = mark;
            Ray.impactnormalparticle = mark;
            Ray.BloodPart2 = blood;
            Host.Frame();
        }

        /// <summary>A 1 m box whose near face is <paramref name="distance"/> ahead of the fire point.</summary>
        public static GameObject Box(string name, float distance, Transform? parent = null, int layer = 0, string tag = "Untagged")
        {
            var go = new GameObject(name) { layer = layer, tag = tag };
            if (parent is not null) go.transform.SetParent(parent, false);
            // The box is centred half its size beyond the distance: for 20 the centre is at 20.5
            // and the near face at 20. This sets the world position after parenting, so a soldier
            // standing at Z 30 does not shift it.
            go.transform.position = new Vector3(0f, 0f, distance + 0.5f);
            go.AddComponent<BoxCollider>().size = Vector3.One;
            return go;
        }

        /// <summary>
        /// Counts only the marks showing, while Allbulletshots also keeps the hidden ones for
        /// reuse.
        /// </summary>
        public int ActiveMarks => Ray.Allbulletshots.Count(m => m.activeSelf);

        public void Dispose()
        {
            Host.Dispose();
            RifleFixture.ResetShared();
        }
    }

    /// <summary>
    /// The two distances lie one unit either side of the limit: a face at 999 gets a mark, one at
    /// 1001 gets none.
    /// </summary>
    [Theory]
    [InlineData(999f, 1)]
    [InlineData(1001f, 0)]
    public void ScenerySitsWithinTheThousandUnitReachOrNot(float distance, int marks)
    {
        using var r = new Range();
        Range.Box("Wall", distance);
        r.Host.Frame();
        r.Ray.fire();
        Assert.Equal(marks, r.ActiveMarks);
        Assert.True(raycastfire.IsShooting, "a shot into nothing still counts as shooting");
    }

    [Fact]
    public void BloodSpraysAreReusedOnceTheyHaveHiddenSoSustainedHitsMakeNoGarbage()
    {
        using var r = new Range();
        SprayMade.Made = 0;
        var blood = new GameObject("Spray");
        // Hidden before the components go on, so SprayMade does not wake on the template and add
        // one to Made.
        blood.SetActive(false);
        blood.AddComponent<SprayMade>();
        blood.AddComponent<ParticleSystem>();
        // Each spray hides itself after two seconds, which is what frees it for reuse.
        blood.AddComponent<Disableit>().Timedelay = 2f;
        r.Ray.BloodPart2 = blood;
        var soldier = new GameObject("Soldier");
        soldier.AddComponent<HitCounter>();
        Range.Box("Body", 15f, soldier.transform, raycastfire.EnemyLayer);
        r.Host.Frame();

        // A burst faster than the sprays hide: the pool fills, then the oldest spray starts over.
        for (int i = 0; i < raycastfire.BloodPoolSize + 4; i++)
        {
            r.Ray.fire();
            r.Host.Frame();
        }
        Assert.Equal(raycastfire.BloodPoolSize, SprayMade.Made);
        // All the sprays are showing at once, so the four extra shots had no hidden copy to take.
        Assert.Equal(raycastfire.BloodPoolSize, Object.FindObjectsOfType<SprayMade>().Count);

        // Once they have played and hidden, hits hand them out again and allocate nothing.
        r.Host.Seconds(2.5f);
        // The search finds only active objects, so an empty result means the sprays are hidden,
        // not destroyed: 2.5 s have passed against a delay of 2 s.
        Assert.Empty(Object.FindObjectsOfType<SprayMade>());
        // Measured on this thread only and after the burst has filled the pool, so first-time
        // creation is not charged to these three shots.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) r.Ray.fire();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(raycastfire.BloodPoolSize, SprayMade.Made);
        var shown = Object.FindObjectsOfType<SprayMade>();
        Assert.Equal(3, shown.Count);
        // The box's near face is at 15, so the reused sprays were moved to the new hit point.
        Assert.All(shown, s => Assert.InRange(s.transform.position.Z, 14.9f, 15.1f));
    }

    [Fact]
    public void HeadColliderAsksForAHeadShotOnlyAndCountsNothing()
    {
        using var r = new Range();
        var soldier = new GameObject("Soldier");
        var counter = soldier.AddComponent<HitCounter>();
        // The enemy layer with the head tag selects the head-shot message. The collider is on a
        // child while the counter is on the soldier, so the message has to reach the parent.
        Range.Box("Head", 20f, soldier.transform, raycastfire.EnemyLayer, raycastfire.HeadTag);
        r.Host.Frame();
        r.Ray.fire();
        Assert.Equal((1, 0), (counter.HeadShots, counter.Health));
        Assert.Equal(0, UIcontrol.Noofheadshots);
        Assert.False(r.Banner.activeSelf, "the banner belongs to the hit-box head shot");
    }

    [Fact]
    public void NeckHeadHitBoxCountsOneHeadShotThenOnlyTakesDamage()
    {
        using var r = new Range();
        var soldier = new GameObject("TacticalSoldier");
        var health = soldier.AddComponent<TacticalHealth>();
        // Far more than two shots can take, so the soldier survives and the arithmetic stays
        // exact.
        health.health = 10_000f;
        soldier.transform.position = new Vector3(0f, 0f, 30f);
        // Left on the default layer: here the hit-box tag and the object's name lead to the
        // counted head shot, not the enemy layer.
        var neck = Range.Box(raycastfire.HeadHitBoxName, 20f, soldier.transform, tag: HitBox.Tag);
        neck.AddComponent<HitBox>().damageMultiplier = 1f;
        r.Ray.Damagevalue = 40;
        r.Host.Frame();
        r.Ray.fire();
        r.Ray.fire();
        Assert.Equal(1, UIcontrol.Noofheadshots);
        // The box is renamed once it has counted, so it no longer bears the name that earns a head
        // shot. The second hit still does damage: 2 × 40 × 1 = 80.
        Assert.Equal(raycastfire.CountedHeadHitBoxName, neck.name);
        Assert.True(r.Banner.activeSelf, "the head-shot banner shows");
        Assert.Equal(10_000f - 80f, health.health, 3);
        Assert.Equal(soldier.transform.position, Finalbullet.Finalcharacterpos);
    }

    [Fact]
    public void ThreeProjectilesAreThreeIdenticalHits()
    {
        using var r = new Range();
        var soldier = new GameObject("Soldier");
        var counter = soldier.AddComponent<HitCounter>();
        Range.Box("Body", 15f, soldier.transform, raycastfire.EnemyLayer);
        r.Ray.projectilecount = 3;
        r.Host.Frame();
        r.Ray.fire();
        Assert.Equal(3, counter.Health);
    }

    [Fact]
    public void EleventhSceneryHitWhileTenMarksShowLeavesNoMarkAndAFreedOneComesBack()
    {
        using var r = new Range();
        Range.Box("Wall", 10f);
        r.Host.Frame();
        for (int i = 0; i < 11; i++) r.Ray.fire();
        Assert.Equal(10, r.Ray.Allbulletshots.Count);
        Assert.Equal(10, r.ActiveMarks);
        // Hiding a mark frees it. The twelfth shot then fills slot 4, the only free one, at the
        // wall's near face.
        r.Ray.Allbulletshots[4].SetActive(false);
        r.Ray.fire();
        Assert.True(r.Ray.Allbulletshots[4].activeSelf, "the freed mark is the next one used");
        Assert.Equal(new Vector3(0f, 0f, 10f), r.Ray.Allbulletshots[4].transform.position);
    }
}
