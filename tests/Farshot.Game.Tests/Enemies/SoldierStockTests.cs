using Farshot.Game.Content;
using Farshot.Game.Enemies;
using Farshot.Game.Tests.MissionPlay;

namespace Farshot.Game.Tests.Enemies;

public sealed class SoldierStockTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(6, 4)]
    [InlineData(14, 5)]
    [InlineData(60, SoldierStock.MostPerModel)]
    public void EachModelKeepsAFairShareAndTwoMoreButNoMoreThanTheArrivals(int arrivals, int perModel) =>
        Assert.Equal(perModel, SoldierStock.PerModel(arrivals));

    [Fact]
    public void AReinforcementWakesAReadyCopyInTheMissionAndUnusedCopiesOutliveIt()
    {
        using var f = new MissionFixture();
        GameScenes.Register(f.Host.World);
        GameStart.StartMission(f.Host.World, 5, 0);
        f.Host.Frames(2);
        var mission = f.Host.World.Scenes.GetActiveScene();
        var waves = AIplayeractive.mee!.AIplayers;
        var wave = waves.First(w => w is not null && !w.activeSelf && w.GetComponentInChildren<CreateAIplayer>(true) is not null)!;
        int[] before = Enumerable.Range(1, CreateAIplayer.ModelCount).Select(SoldierStock.Count).ToArray();
        Assert.All(before, c => Assert.Equal(SoldierStock.PerModel(waves.Count(w => w?.GetComponentInChildren<CreateAIplayer>(true) is not null) - 1), c));

        f.Host.Frames(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        wave.SetActive(true);
        f.Host.Frames(2);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        var spawner = wave.GetComponentInChildren<CreateAIplayer>()!;
        var soldier = spawner.created!;
        int n = spawner.AIplayerIndexvalue;
        Assert.Equal(before[n - 1] - 1, SoldierStock.Count(n));
        // A copy of the model costs some 27 KB; one made ahead (bodies bent, animators bound, its parts' handlers
        // and its parents' matrices' room made) wakes, subscribes and plays its first frames with no garbage.
        Assert.Equal(0, bytes);
        // Where the spawner stands, awake, tuned and in the mission's own scene, parts and all.
        Assert.Null(soldier.transform.parent);
        Assert.True(soldier.activeInHierarchy);
        Assert.True(Vector3.Distance(spawner.transform.position, soldier.transform.position) < 0.01f);
        Assert.Equal(spawner.Healthvalue, soldier.GetComponent<TacticalHealth>()!.health);
        Assert.All(soldier.GetComponentsInChildren<Transform>(true), t => Assert.Same(mission, t.gameObject.Scene));
        Assert.Contains(soldier.GetComponent<TacticalBrain>()!, Object.FindObjectsOfType<TacticalBrain>());
        // Its bodies bend into meshes made with the copy: its first frame in view makes none.
        var bodies = soldier.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.NotEmpty(bodies);
        long bent = GC.GetAllocatedBytesForCurrentThread();
        foreach (var body in bodies) Assert.NotNull(body.SkinnedMesh());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bent);

        // Leaving takes the soldier with the mission; the copies nobody took wait for the next one.
        f.Host.World.Scenes.LoadScene(Farshot.Game.Content.Menu.MenuScene.Name);
        f.Host.Frames(2);
        Assert.False(soldier);
        Assert.Equal(before[n - 1] - 1, SoldierStock.Count(n));
        GameStart.StartMission(f.Host.World, 5, 0);
        f.Host.Frames(1);
        Assert.Equal(before, Enumerable.Range(1, CreateAIplayer.ModelCount).Select(SoldierStock.Count).ToArray());
    }
}
