/*
 * Checks the level scene's parts one by one: the sky and level chosen by Levelshandler, player
 * placement, map icons, self-hiding effects, the canvas switch and the drag scheme. The sky tests
 * pick a level through the fixture, set any menu flags or random seed, and only then call
 * BuildLevels, which reads them. Results are then taken from RenderSettings and from the handler's
 * static and scene objects. The other tests build small objects by hand and run frames to let
 * their components act.
 */
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.MissionPlay;

public class LevelsTests
{
    [Theory]
    [InlineData(1, 1, "Day", false)]
    [InlineData(2, 2, "Default-Sky", true)] // rain keeps the scene's own sky
    public void TheFirstTwoMissionsHaveFixedSkies(int level, int sound, string sky, bool rain)
    {
        using var f = new MissionFixture(level: level);
        var h = f.BuildLevels();
        Assert.Equal((sound, sky, rain, true), (Levelshandler.soundnum, RenderSettings.skybox!.name, h.Rainparticals!.activeSelf, RenderSettings.fog));
        Assert.Same(h, Levelshandler.Obj);
        Assert.True(h.Enveronment!.activeSelf, "the shared environment is on");
    }

    /// <summary>
    /// Night applies on the day-night and random roads, even to mission 2, whose rain it replaces.
    /// It is ignored on the mission list's road, and without the night flag mission 1 stays at day.
    /// </summary>
    [Theory]
    [InlineData(1, "daynight", true, "Night")]
    [InlineData(2, "daynight", true, "Night")]
    [InlineData(7, "random", true, "Night")]
    [InlineData(1, "daynight", false, "Day")]
    [InlineData(1, "missions", true, "Day")]  // the list's missions keep their own sky
    public void NightChosenOnTheWayInDarkensTheSky(int level, string road, bool night, string sky)
    {
        using var f = new MissionFixture(level: level);
        // The flags are static and are read while the levels are built, so they are set before
        // BuildLevels. At most one road is true in each case.
        Menupage.Nightmode = night;
        Menupage.IsFromDayNightmodepage = road == "daynight";
        Menupage.IsMultiplayer = road == "random";
        Menupage.IsFromChallengespage = road == "missions";
        var h = f.BuildLevels();
        Assert.Equal(sky, RenderSettings.skybox!.name);
        if (sky == "Night")
        {
            Assert.False(h.Rainparticals!.activeSelf, "no rain at night");
            Assert.True(h.sunlight!.intensity < 0.6f && RenderSettings.fogColor.r < 0.1f, "a dim light and dark fog");
        }
    }

    [Fact]
    public void LaterMissionsTakeTheirSkyFromTheDraw()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 20; seed++)
        {
            // Seeds 1 to 20 give levels 4 to 23, which stay clear of the two missions with fixed
            // skies and within the 25 levels.
            using var f = new MissionFixture(level: 3 + seed % 23);
            Random.InitState(seed);
            // The test makes the draw first to learn its result, then sets the same seed again so
            // that the handler draws the same number. The upper bound is exclusive, so the result
            // is 1, 2 or 3. Another draw ahead of the sky's would break the match.
            int d = Random.Range(1, 4);
            Random.InitState(seed);
            var h = f.BuildLevels();
            seen.Add(d);
            var (sound, sky, fogDensity, sun) = d switch
            {
                1 => (1, "Day", 0.001f, 1.2f),
                2 => (3, "Evening", 0.003f, 0.6f),
                _ => (2, "Default-Sky", 0.001f, 0.5f),
            };
            Assert.Equal((sound, sky, fogDensity, sun, d == 3), (Levelshandler.soundnum, RenderSettings.skybox!.name, RenderSettings.fogDensity, h.sunlight!.intensity, h.Rainparticals!.activeSelf));
        }
        // All three skies must have come up among the seeds, or one branch above would have gone
        // untested.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void ThePresetsSetFogAndSunColours()
    {
        using var f = new MissionFixture(level: 1);
        var h = f.BuildLevels();
        h.desertsky();
        Assert.Equal((Color.FromBytes(0xF0, 0xC1, 0x7F), Color.FromBytes(0xFF, 0xD2, 0xC5), "Desert", 3),
            (RenderSettings.fogColor, h.sunlight!.color, RenderSettings.skybox!.name, Levelshandler.soundnum));
        h.Fogsky();
        // The presets are applied one after the other on the same handler, so the fog preset must
        // overwrite the desert's sun colour.
        Assert.Equal((0.013f, Color.FromBytes(0x56, 0x56, 0x56)), (RenderSettings.fogDensity, h.sunlight.color));
    }

    [Fact]
    public void OnlyTheSelectedMissionsLevelIsActive()
    {
        using var f = new MissionFixture(level: 7);
        var h = f.BuildLevels();
        var active = h.Alllevels.Select((l, i) => (l, i)).Where(p => p.l.activeSelf).Select(p => p.i).ToArray();
        // Missions count from 1 and the list from 0, so mission 7 is entry 6.
        Assert.Equal(new[] { 6 }, active);
    }

    [Fact]
    public void OnlyTheActiveLevelsMarkerPlacesThePlayer()
    {
        using var f = new MissionFixture(level: 2);
        playercontroller player;
        using (f.Host.World.Batch()) player = new GameObject("Player").AddComponent<playercontroller>();
        var h = f.BuildLevels();
        for (int i = 0; i < 3; i++)
        {
            var marker = new GameObject("Marker" + (i + 1));
            marker.transform.SetParent(h.Alllevels[i].transform, false);
            // The markers stand at x = 0, 10 and 20. Only the second level is active, so the
            // player must end at 10; a marker of an inactive level would put him elsewhere.
            marker.transform.position = new Vector3(i * 10f, 1f, 0f);
            marker.AddComponent<Setplayerposition>();
        }
        f.Host.Frame();
        Assert.Equal(new Vector3(10f, 1f, 0f), player.transform.position);
    }

    /// <summary>
    /// The cases lie beyond the limit, inside it and exactly on it; only the first icon is pulled
    /// in.
    /// </summary>
    [Theory]
    [InlineData(120f, 50f)]
    [InlineData(30f, 30f)]
    [InlineData(50f, 50f)]
    public void MiniMapIconsStayWithinFiftyUnitsOfThePlayer(float distance, float iconDistance)
    {
        using var f = new MissionFixture();
        GameObject icon, enemy;
        using (f.Host.World.Batch())
        {
            var player = new GameObject("Player").AddComponent<playercontroller>();
            player.transform.position = new Vector3(5f, 0f, 5f);
            enemy = new GameObject("Enemy");
            // The direction (3, 0, 4) has length 5 and becomes (0.6, 0, 0.8). At 120 units the
            // enemy is (72, 0, 96) from the player, and the icon is held at (30, 0, 40).
            enemy.transform.position = player.transform.position + Vector3.Normalize(new Vector3(3f, 0f, 4f)) * distance;
            icon = new GameObject("Icon");
            icon.transform.SetParent(enemy.transform, false);
            var map = enemy.AddComponent<CheckMapobject>();
            map.Iconobj = icon;
        }
        f.Host.Frame();
        // The icon starts as the enemy's child and must be detached, as it needs a position of its
        // own when the enemy is beyond the limit.
        Assert.Null(icon.transform.parent);
        var offset = icon.transform.position - new Vector3(5f, 0f, 5f);
        Assert.Equal(iconDistance, offset.Length(), 3);
        // The dot product of two unit vectors is 1 when they point the same way, so this rules out
        // an icon at the right distance on the wrong side.
        Assert.True(Vector3.Dot(Vector3.Normalize(offset), Vector3.Normalize(new Vector3(3f, 0f, 4f))) > 0.9999f, "icon lies in the enemy's direction");
    }

    [Fact]
    public void AnIconLeftStillFollowsAgainWhenItsSoldierOrThePlayerMoves()
    {
        using var f = new MissionFixture();
        playercontroller player;
        GameObject icon, enemy;
        using (f.Host.World.Batch())
        {
            player = new GameObject("Player").AddComponent<playercontroller>();
            enemy = new GameObject("Enemy");
            enemy.transform.position = new Vector3(10f, 0f, 0f);
            icon = new GameObject("Icon");
            enemy.AddComponent<CheckMapobject>().Iconobj = icon;
        }
        // Several frames pass with nothing moving, so the icon has come to rest before either the
        // enemy or the player moves.
        f.Host.Frames(3);
        Assert.Equal(new Vector3(10f, 0f, 0f), icon.transform.position);
        enemy.transform.position = new Vector3(0f, 0f, 20f);
        f.Host.Frame();
        Assert.Equal(new Vector3(0f, 0f, 20f), icon.transform.position);
        player.transform.position = new Vector3(0f, 0f, -40f);
        f.Host.Frame();
        // The player at z = -40 is now 60 from the enemy at z = 20, so the icon stops 50 ahead of
        // him, at z = 10.
        Assert.Equal(new Vector3(0f, 0f, 10f), icon.transform.position);
    }

    public static TheoryData<Type> SelfHiding => new() { typeof(Disableit), typeof(DestroyAfter) };

    [Theory]
    [MemberData(nameof(SelfHiding))]
    public void AReEnabledEffectGetsItsFullDelayAgain(Type type)
    {
        // Short frames are needed because the two checks below are only 0.02 s apart.
        using var f = new MissionFixture(frameTime: 0.01f);
        var effect = new GameObject("Effect");
        effect.AddComponent(type);
        double enabledAt = f.Host.World.time.timeAsDouble;
        f.Host.Seconds(0.05f);
        effect.SetActive(false);
        f.Host.Seconds(0.05f);
        effect.SetActive(true);
        // The effect goes off at 0.05 s and on again at 0.10 s, so this check falls at about 0.24
        // s. A call left from the first enabling would have come due at 0.15 s and hidden it
        // already.
        f.Host.Seconds(0.14f);
        Assert.True(effect.activeSelf, "0.14 s after the re-enabling it still shows (the first enabling's call was dropped)");
        // At about 0.26 s the new delay of 0.15 s, counted from 0.10 s, has run out.
        f.Host.Seconds(0.02f);
        Assert.False(effect.activeSelf, "0.15 s after the re-enabling it has hidden itself");
        Assert.True(f.Host.World.time.timeAsDouble - enabledAt > 0.25, "the first delay would have ended long before");
    }

    [Fact]
    public void TheCanvasSwitchFollowsItsObject()
    {
        using var f = new MissionFixture();
        var go = new GameObject("Hud");
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        var rays = go.AddComponent<GraphicRaycaster>();
        var scaler = go.AddComponent<CanvasScaler>();
        go.AddComponent<Canvashandler>();
        go.SetActive(false);
        // Deactivating an object does not change the enabled flags of its components, so the three
        // values show that Canvashandler wrote them.
        Assert.Equal((false, false, false), (canvas.enabled, rays.enabled, scaler.enabled));
        go.SetActive(true);
        Assert.Equal((true, true, true), (canvas.enabled, rays.enabled, scaler.enabled));
    }

    [Theory]
    [InlineData(false, GameVar.MouseDrag)]
    [InlineData(true, GameVar.TouchDrag)]
    public void TheDesktopDragsWithTheMouseUnlessTesting(bool isTest, int scheme)
    {
        using var f = new MissionFixture();
        new GameObject("GameVar").AddComponent<GameVar>().Is_Test = isTest;
        // Is_Test is set before this frame runs, and the drag scheme is read only after it.
        f.Host.Frame();
        Assert.Equal(scheme, GameVar.GameControlles);
    }
}
