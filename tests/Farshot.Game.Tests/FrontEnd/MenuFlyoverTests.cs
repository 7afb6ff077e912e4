/*
 * Follows the menu scene's camera for 600 frames with the game clock stopped and checks its
 * height, its aim and how far it gets. The scene runs two frames first, and only then are the
 * camera and the level's renderers looked up.
 */
using Farshot.Game.Content;
using Farshot.Game.Content.Menu;

namespace Farshot.Game.Tests.FrontEnd;

/// <summary>The level the menu pages stand over.</summary>
public sealed class MenuFlyoverTests
{
    [Fact]
    public void Menu_camera_circles_a_level_high_over_the_field_on_real_time_even_with_the_clock_stopped()
    {
        using var host = new HeadlessHost(1f / 30f);
        PlayerPrefs.Use(new PrefsStore(Directory.CreateTempSubdirectory("farshot-flyover").FullName));
        GameScenes.Register(host.World);
        SceneManager.LoadScene(MenuScene.Name);
        host.Frames(2);
        var fly = Object.FindObjectsOfType<MenuFlyover>().Single();
        var cam = fly.GetComponent<Camera>()!;
        Assert.Equal(CameraClearFlags.Skybox, cam.clearFlags);
        Assert.Contains(Object.FindObjectsOfType<MeshRenderer>(), r => r.name == "Vegetation");
        Assert.Contains(Object.FindObjectsOfType<SkinnedMeshRenderer>(), r => r.isVisible);

        var start = fly.transform.position;
        // The time scale is static, so the finally block sets it back to 1 for whatever runs
        // afterwards.
        Time.timeScale = 0f;
        try
        {
            // 600 frames of 1/30 s make 20 seconds of flight.
            for (int i = 0; i < 30 * 20; i++)
            {
                host.Frame();
                var p = fly.transform.position;
                Assert.InRange(p.Y, 15f, 40f);
                // It keeps its eye on the field all the way round.
                var toField = Vector3.Normalize(fly.centre - p);
                // Forward is +Z turned by the camera's rotation; a dot product above 0.95 keeps
                // the field's centre within about 18 degrees of it.
                Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, fly.transform.rotation), toField) > 0.95f, $"looking away from the field at frame {i}");
            }
            Assert.True(Vector3.Distance(start, fly.transform.position) > 30f, "the camera did not fly on with the clock stopped");
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }
}
