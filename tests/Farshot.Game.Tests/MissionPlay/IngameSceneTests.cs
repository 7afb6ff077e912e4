/*
 * Starts missions in the real game scene on a headless host and checks what the player would meet:
 * the active level, weather, paths, ground, pause page and captions. Each test registers the
 * scenes first, then calls GameStart.StartMission with a level and a weapon, and runs frames
 * before it reads the scene's objects. Levels are numbered from 1 and weapons from 0. Several
 * tests enter more than one mission in the same world, to check what is kept or handed back
 * between them.
 */
using Farshot.Game.Content;
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Tests.MissionPlay;

public class IngameSceneTests
{
    /// <summary>
    /// Single makes a missing button or a second one of the same name fail here, before a press
    /// could go to the wrong one.
    /// </summary>
    private static Button ButtonNamed(string name) =>
        Object.FindObjectsOfType<Button>().Single(b => b.name == name);

    [Fact]
    public void MissionTwoStartsInTheRainWithOnlyItsLevel()
    {
        using var f = new MissionFixture();
        GameScenes.Register(f.Host.World);
        GameStart.StartMission(f.Host.World, 2, 3);
        f.Host.Frames(2);
        var h = Levelshandler.Obj!;
        Assert.Equal(new[] { "Level2" }, h.Alllevels.Where(l => l.activeSelf).Select(l => l.name));
        Assert.Equal(25, h.Alllevels.Count);
        Assert.True(h.Rainparticals!.activeSelf && RenderSettings.fog, "rain falls and the fog is on");
        var c = UIcontrol.Obj!;
        Assert.True(c.Rainaudiosource!.isPlaying && !c.Ambiencesource!.isPlaying, "the rain ambience plays");
        // The weapon index comes from the third argument of StartMission, and the target count of
        // 4 belongs to mission 2.
        Assert.Equal((3, 4), (Upgradepage.Gunindexvalue, UIcontrol.Leveltarget));
        Assert.True(c.Allcontrols!.activeSelf && !c.Pauseset!.activeSelf && !c.Levelcompleteset!.activeSelf, "the play controls show, the pages do not");
    }

    [Fact]
    public void ALevelEnteredAgainWalksOnTheGridBakedTheFirstTimeAndSoldiersStillFindPaths()
    {
        using var f = new MissionFixture();
        GameScenes.Register(f.Host.World);
        // Kept grids outlive a single mission, so they are dropped first; the grid seen next is
        // then made by this test's own entry.
        Farshot.Game.Enemies.LevelNavigation.ForgetKeptGrids();
        GameStart.StartMission(f.Host.World, 5, 0);
        f.Host.Frames(2);
        var first = NavMesh.grid;
        Assert.NotNull(first);
        GameStart.StartMission(f.Host.World, 3, 0);
        f.Host.Frames(2);
        // Level 3 has to put its own grid in place in between. Without that, the later match for
        // level 5 could mean only that nothing had changed.
        Assert.NotSame(first, NavMesh.grid);
        GameStart.StartMission(f.Host.World, 5, 0);
        f.Host.Frames(2);
        Assert.Same(first, NavMesh.grid);
        // A negative cell means that no walkable one was found within 500 units of the origin.
        var cell = first!.FindNearestWalkable(0f, 0f, 500f);
        Assert.True(cell >= 0, "the kept grid still answers");
        Assert.True(NavMesh.SamplePosition(first.CellCenter(cell), out _, 2f), "the active scene walks on it");
    }

    [Fact]
    public void ALevelEnteredAfterOthersStillCatchesWhatFallsOnIt()
    {
        // The second entry's level is simulated on bodies the levels before it gave back.
        using var f = new MissionFixture();
        GameScenes.Register(f.Host.World);
        // Level 5 is left for level 3 and entered again, so its second entry follows two levels
        // that have been torn down.
        foreach (int level in new[] { 5, 3, 5 })
        {
            GameStart.StartMission(f.Host.World, level, 0);
            f.Host.Frames(2);
        }
        var feet = Farshot.Game.Player.playercontroller.Obj!.transform.position;
        var ahead = feet + new Vector3(0f, 0f, 25f);
        var balls = new List<GameObject>();
        // Beside the player, not on him: his capsule answers rays but no falling body.
        foreach (var at in new[] { feet + new Vector3(2f, 0f, 0f), ahead })
        {
            // The ray starts 30 above the spot and finds the ground there; the ball is then
            // dropped from 2 above that point, whatever the height of the terrain.
            Assert.True(Physics.Raycast(at + new Vector3(0f, 30f, 0f), -Vector3.UnitY, out var ground, 100f));
            var ball = new GameObject("ball");
            ball.transform.position = ground.point + new Vector3(0f, 2f, 0f);
            ball.AddComponent<SphereCollider>().radius = 0.2f;
            ball.AddComponent<Rigidbody>();
            balls.Add(ball);
        }
        f.Host.Seconds(3f);
        foreach (var ball in balls)
        {
            var p = ball.transform.position;
            // The ball is switched off before the second ray, which would otherwise hit the ball
            // and not the ground under it.
            ball.SetActive(false);
            Assert.True(Physics.Raycast(p + new Vector3(0f, 30f, 0f), -Vector3.UnitY, out var under, 100f));
            // Taking the radius of 0.2 from the centre gives the ball's lowest point. It may be
            // 0.06 off the ground either way, which allows for contact slack but not for a fall
            // through it.
            Assert.True(MathF.Abs(p.Y - 0.2f - under.point.Y) < 0.06f, $"a ball rests {p.Y - 0.2f - under.point.Y:F2} m off the ground at {p}");
        }
    }

    [Fact]
    public void QuittingFromThePausePageRestoresTimeAndGoesToTheMenu()
    {
        using var f = new MissionFixture();
        GameScenes.Register(f.Host.World);
        GameStart.StartMission(f.Host.World, 5, 0);
        f.Host.Frame();
        ButtonNamed("Pausebtn").Press();
        Assert.Equal(0f, Time.timeScale);
        ButtonNamed("Home").Press();
        f.Host.Frames(2);
        // Pausing stopped the clock, and leaving must set it back to 1, or the menu would open
        // with its scaled time standing still.
        Assert.Equal((1f, "Menu"), (Time.timeScale, f.Host.World.Scenes.GetActiveScene().name));
    }

    /// <summary>
    /// The cases lie just outside the ranges: missions run from 1 to 25 and weapons from 0 to 26.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Mission 0 does not exist")]
    [InlineData(26, 2, "Mission 26 does not exist")]
    [InlineData(3, 27, "Weapon 27 does not exist")]
    public void ABadCommandLineIsRefusedWithALogLine(int level, int weapon, string line)
    {
        using var f = new MissionFixture();
        GameScenes.Register(f.Host.World);
        GameStart.StartMission(f.Host.World, level, weapon);
        f.Host.Frame();
        Assert.True(f.Logged(LogLevel.Error, line), line);
        Assert.InRange(UIcontrol.Levelselected, 1, 25);
        Assert.InRange(Upgradepage.Gunindexvalue, 0, 26);
        // A refused start still leaves a playable state, with valid numbers and one level switched
        // on.
        Assert.Single(Levelshandler.Obj!.Alllevels, l => l.activeSelf);
    }

    /// <summary>The colour of what lies under <paramref name="t"/>: <paramref name="sky"/> seen through every image that holds it.</summary>
    private static Color Behind(Transform t, Color sky)
    {
        var chain = new List<Image>();
        // Parents are collected from the nearest outwards, and images that are not drawn are left
        // out.
        for (var p = t.parent; p is not null; p = p.parent)
            if (p.GetComponent<Image>() is { } img && img.isActiveAndEnabled) chain.Add(img);
        var c = sky;
        // The blend runs from the outermost image inwards, in the order they are painted. A black
        // image of alpha 0.5 over a white sky gives 0.5 grey, and the next image is laid over
        // that.
        for (int i = chain.Count - 1; i >= 0; i--) c = Color.Lerp(c, chain[i].color.WithAlpha(1f), chain[i].color.a);
        return c;
    }

    /// <summary>
    /// Relative luminance as WCAG defines it: each channel is made linear, then weighted by how
    /// bright it looks. White gives 1 and black 0.
    /// </summary>
    private static float Luminance(Color c)
    {
        static float L(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * L(c.r) + 0.7152f * L(c.g) + 0.0722f * L(c.b);
    }

    [Theory]
    [InlineData("HealthLabel")]
    [InlineData("TargetLabel")]
    [InlineData("KillLabel")]
    public void HudCaptionsOverTheSkyReadOnAnySky(string caption)
    {
        using var f = new MissionFixture();
        GameScenes.Register(f.Host.World);
        GameStart.StartMission(f.Host.World, 3, 0);
        f.Host.Frames(2);
        var text = Object.FindObjectsOfType<Text>().Single(x => x.name == caption);
        // White and black are the extremes; the grey and the pale blue test the middle, where a
        // caption can fail although it passes at both ends.
        foreach (var sky in new[] { Color.white, Color.black, new Color(0.5f, 0.5f, 0.5f), new Color(0.6f, 0.75f, 0.95f) })
        {
            var under = Behind(text.transform, sky);
            // The caption's own alpha is blended over the background first, since faint text has
            // less contrast than its colour suggests.
            var ink = Color.Lerp(under, text.color.WithAlpha(1f), text.color.a);
            float a = Luminance(ink) + 0.05f, b = Luminance(under) + 0.05f;
            float contrast = MathF.Max(a, b) / MathF.Min(a, b);
            // WCAG asks for at least 4.5 to 1 for normal text. White on black would give 1.05 /
            // 0.05 = 21.
            Assert.True(contrast >= 4.5f, $"{caption} over {sky}: contrast {contrast:F2}");
        }
    }

    [Fact]
    public void TheSensitivityRowsShowTheLevelInUse()
    {
        using var f = new MissionFixture();
        GameScenes.Register(f.Host.World);
        GameStart.StartMission(f.Host.World, 3, 0);
        f.Host.Frame();
        var c = UIcontrol.Obj!;
        // Returns the name of the one lit option. It also checks that each option's colour agrees
        // with its mark, so a row with two lit marks or a stale colour fails.
        string Marked(GameObject page)
        {
            var row = page.GetComponentsInChildren<SensitivityMarks>().Single();
            var lit = row.options.Where((o, i) => row.marks[i].activeSelf).Select(o => o.name).ToArray();
            Assert.All(row.options, o => Assert.Equal(lit.Contains(o.name) ? row.chosenColor : row.normalColor, o.color));
            return Assert.Single(lit);
        }
        ButtonNamed("Pausebtn").Press();
        f.Host.Frame();
        Assert.Equal("Low", Marked(c.Pauseset!));
        c.Pauseset!.GetComponentsInChildren<Button>().Single(b => b.name == "High").Press();
        // The page is opened again before it is read, so the mark has to come from the level in
        // use.
        ButtonNamed("Pausebtn").Press();
        f.Host.Frame();
        Assert.Equal("High", Marked(c.Pauseset));
        c.sensivitypage!.SetActive(true);
        f.Host.Frame();
        // This is a different page with its own row, so it must pick up the choice made on the
        // pause page.
        Assert.Equal("High", Marked(c.sensivitypage));
        c.sensivitypage.GetComponentsInChildren<Button>().Single(b => b.name == "Medium").Press();
        c.sensivitypage.SetActive(true);
        f.Host.Frame();
        Assert.Equal("Medium", Marked(c.sensivitypage));
    }
}
