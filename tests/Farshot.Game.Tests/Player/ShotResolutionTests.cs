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
            go.transform.position = new Vector3(0f, 0f, distance + 0.5f);
            go.AddComponent<BoxCollider>().size = Vector3.One;
            return go;
        }

        public int ActiveMarks => Ray.Allbulletshots.Count(m => m.activeSelf);

        public void Dispose()
        {
            Host.Dispose();
            RifleFixture.ResetShared();
        }
    }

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
    public void HeadColliderAsksForAHeadShotOnlyAndCountsNothing()
    {
        using var r = new Range();
        var soldier = new GameObject("Soldier");
        var counter = soldier.AddComponent<HitCounter>();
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
        health.health = 10_000f;
        soldier.transform.position = new Vector3(0f, 0f, 30f);
        var neck = Range.Box(raycastfire.HeadHitBoxName, 20f, soldier.transform, tag: HitBox.Tag);
        neck.AddComponent<HitBox>().damageMultiplier = 1f;
        r.Ray.Damagevalue = 40;
        r.Host.Frame();
        r.Ray.fire();
        r.Ray.fire();
        Assert.Equal(1, UIcontrol.Noofheadshots);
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
        r.Ray.Allbulletshots[4].SetActive(false);
        r.Ray.fire();
        Assert.True(r.Ray.Allbulletshots[4].activeSelf, "the freed mark is the next one used");
        Assert.Equal(new Vector3(0f, 0f, 10f), r.Ray.Allbulletshots[4].transform.position);
    }
}
