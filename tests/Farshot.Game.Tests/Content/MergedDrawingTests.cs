using Farshot.Game.Content;
using Farshot.Game.Enemies;
using Farshot.Game.Player;
using Farshot.Game.Tests.Player;

namespace Farshot.Game.Tests.Content;

/// <summary>A mission's guns and blocks drawn through merged meshes, played with the keys.</summary>
public sealed class MergedDrawingTests
{
    private static HashSet<MeshRenderer> Drawing(Component under) =>
        under.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.isActiveAndEnabled).ToHashSet();

    [Fact]
    public void The_rifle_guns_and_blocks_draw_once_each_hide_with_the_scope_and_keep_their_colliders()
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-merged-" + Guid.NewGuid().ToString("N"))));
        var feed = Input.Feed;
        try
        {
            GameScenes.Register(host.World);
            GameStart.StartMission(host.World, 21, 0);
            host.Seconds(2.5f);

            // The rifle: its merged body and magazine draw, the parts inside the body do not; all of it goes with the scope.
            var rifle = genericShooter.myScript!;
            var shown = rifle.GunMesh.Select(g => g.GetComponent<MeshRenderer>()!).ToHashSet();
            Assert.Contains(rifle.GunMesh, g => g.GetComponent<MergedParts>() is not null);
            Assert.Equal(shown, Drawing(rifle));
            feed.PressKey(KeyCode.Z);
            host.Seconds(0.3f);
            Assert.Empty(Drawing(rifle));
            feed.ReleaseKey(KeyCode.Z);
            host.Seconds(0.3f);
            Assert.Equal(shown, Drawing(rifle));

            // Each soldier's gun is one draw.
            var soldiers = Object.FindObjectsOfType<AIplayercontrol>();
            Assert.NotEmpty(soldiers);
            foreach (var s in soldiers)
                Assert.Equal("GunBody", Assert.Single(Drawing(s.Gunobj!.transform)).name);

            // The level's blocks draw through its merged mesh, stand in the way of shots still and tell a strike
            // what they are made of; the merged mesh itself is no obstacle.
            var level = Object.FindObjectsOfType<MergedParts>().Where(m => m.name.StartsWith("LevelBlocks")).Select(m => m.transform.parent!).Distinct().Single();
            var cover = level.GetComponentsInChildren<BoxCollider>(true).First(c => c.name.StartsWith("Cover"));
            Assert.False(cover.GetComponent<MeshRenderer>()!.enabled);
            Assert.True(Physics.Raycast(cover.transform.position - Vector3.UnitZ * 5f, Vector3.UnitZ, out var hit, 10f));
            Assert.Same(cover, hit.collider);
            Assert.Same(cover.GetComponent<MeshRenderer>()!.sharedMaterial, ImpactBurst.SurfaceAt(hit.point));
            Assert.All(Object.FindObjectsOfType<MergedParts>(), m => Assert.Null(m.GetComponent<Collider>()));
        }
        finally
        {
            feed.ReleaseAll();
            RifleFixture.ResetShared();
        }
    }
}
