/*
 * Starts a real mission in a headless host and inspects the scene it builds. It checks that
 * soldier map icons are drawn on the map layer alone, that neither the main camera nor the final
 * bullet's camera renders that layer, and that the crosshair hangs below the play controls.
 */
using Farshot.Game.Content;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;
using Farshot.Game.Tests.Player;

namespace Farshot.Game.Tests.Screens;

/// <summary>What the world and close-up cameras show of a started mission: the map's markers are the map camera's alone.</summary>
public class WorldViewTests
{
    [Fact]
    public void MapMarkersStayOffTheWorldAndBulletCamerasAndTheCrosshairLeavesWithTheControls()
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-view-" + Guid.NewGuid().ToString("N"))));
        try
        {
            GameScenes.Register(host.World);
            GameStart.StartMission(host.World, 3, 0);
            host.Seconds(1f);
            // A culling mask holds one bit per layer, so the layer's index has to be shifted into
            // a bit before it is tested.
            int map = 1 << IngameScene.MapLayer;
            var icons = Object.FindObjectsOfType<CheckMapobject>().Select(m => m.Iconobj).OfType<GameObject>().ToList();
            // Without this, a mission with no icons would pass the stray check unnoticed.
            Assert.NotEmpty(icons);
            var stray = icons.SelectMany(i => i.GetComponentsInChildren<MeshRenderer>(true)).Where(r => r.gameObject.layer != IngameScene.MapLayer).ToList();
            Assert.True(stray.Count == 0, $"{stray.Count} soldier map icons drawn in the world view");

            var player = playercontroller.Obj!;
            var follow = player.Finalset!.GetComponent<Finalbullet>()!.Followcamera!;
            Assert.True((Camera.main!.cullingMask & map) == 0, "the world camera draws the map layer");
            Assert.True((follow.cullingMask & map) == 0, "the final bullet's camera draws the map layer");

            var hud = UIcontrol.Obj!;
            // Descendants inherit their parent's scale and active state, so hiding the controls
            // hides the crosshair as well.
            Assert.True(hud.Crosshair!.transform.IsChildOf(hud.Allcontrols!.transform), "the crosshair is not part of the play controls");
        }
        finally
        {
            RifleFixture.ResetShared();
        }
    }
}
