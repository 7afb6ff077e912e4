/*
 * Walks the menu by page methods, mouse clicks and keys, and checks which page ends up shown and
 * which static choices are carried on to the next page or mission. Each test makes its own
 * MenuFixture, whose constructor switches PlayerPrefs to an empty store and resets the static
 * launch state; SetStore therefore has to come after it, and before OpenMenu. A page change takes
 * game time, so the tests call Settle before they ask what is shown.
 */
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using static Farshot.Game.Tests.FrontEnd.MenuFixture;

namespace Farshot.Game.Tests.FrontEnd;

public class MenuNavigationTests
{
    /// <summary>
    /// Counts by activeSelf, so a mark counts by its own switch even while the page around it is
    /// hidden.
    /// </summary>
    private static int OpenMarks() => Missions.Totalunlocks.Count(u => u.activeSelf);

    [Fact]
    public void FirstLaunchInitialisesTheStoreAndShowsOnlyTheMainPageAndMissionOneOpen()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        Assert.Equal("100000000000000000000000000", PlayerPrefs.GetString(Upgradepage.Gunsunlocked));
        // The default of -1 tells a stored 0 from a missing key, so this passes only if opening
        // the menu wrote the value.
        Assert.Equal(0, PlayerPrefs.GetInt(Upgradepage.lastunlockedgun, -1));
        Assert.Equal(0, PlayerPrefs.GetInt(Upgradepage.Totalcash, -1));
        Assert.Equal(1, PlayerPrefs.GetInt(Upgradepage.Totalmissionsunlocked));
        Assert.True(Shown(Main), "main page shown");
        Assert.False(Shown(Missions) || Shown(Shop) || Shown(Settingspage.Obj) || Shown(Modeselectionpage.Obj) || Shown(Daynightmodeselection.Obj),
            "every other page hides itself");

        Assert.Null(Missions._scrollrectref); // the list is laid out when first opened
        Main.ShowChallengespage();
        f.Settle();
        Assert.True(Shown(Missions) && !Shown(Main), "the mission list replaced the main page");
        Assert.Equal(1, OpenMarks());
        Assert.True(Missions.Totalunlocks[0].activeSelf && !Missions.Totallocks[0].activeSelf, "mission 1 open");
        Assert.True(Missions.Totallocks.Skip(1).All(l => l.activeSelf), "missions 2-25 locked");
        Assert.Equal(0f, Missions._scrollrectref!.value); // one open mission: the list stays at its start
        Assert.False(Main.Fadeobj!.activeSelf, "the fade overlay hid itself");
    }

    /// <summary>
    /// A negative scroll means the bar's exact value is not checked, only that the newest open card
    /// and the one before it are in view. The stored count can run one past the list: 26 gives 25
    /// open marks and no locks.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0f)]       // a short list keeps its scroll position
    [InlineData(4, 4, -1f)]      // the fourth card sat cut off at the list's left edge
    [InlineData(10, 10, -1f)]
    [InlineData(18, 18, -1f)]
    [InlineData(26, 25, 1f)]     // past the last mission: all 25 open, the bar at its end
    public void MissionListShowsTheOpenMissionsAndScrollsToThem(int count, int openMarks, float scroll)
    {
        using var f = new MenuFixture();
        SetStore(missions: count);
        f.OpenMenu();
        Main.ShowChallengespage();
        f.Settle();
        Assert.Equal(openMarks, OpenMarks());
        Assert.Equal(25 - openMarks, Missions.Totallocks.Count(l => l.activeSelf));
        var list = Missions.List!;
        // Cards are the content's children in mission order, counted from 0: with 4 open missions
        // the newest card is child 3.
        var newest = (RectTransform)list.content!.GetChild(openMarks - 1);
        Assert.True(list.IsInView(newest), $"mission {openMarks}'s card is shown whole");
        // With a single open mission the index would be -1, hence the condition.
        if (openMarks > 1) Assert.True(list.IsInView((RectTransform)list.content.GetChild(openMarks - 2)), "and the one before it");
        if (scroll >= 0f) Assert.Equal(scroll, Missions._scrollrectref!.value, 3);
    }

    [Fact]
    public void ALockedMissionOnlyClicks()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        Main.ShowChallengespage();
        f.Settle();
        // Silences any click left over from opening the page, so that isPlaying below can only
        // come from the call under test.
        Main.Butttonsound!.Stop();
        // A fresh store has mission 1 open and the rest locked, so this one is refused.
        Missions.Challengeclicked(5);
        Assert.True(Main.Butttonsound.isPlaying, "the click plays");
        f.Settle();
        // 9 is what ResetLaunchState put there; a refused mission must leave it alone.
        Assert.Equal(9, UIcontrol.Levelselected);
        Assert.True(Shown(Missions) && !Shown(Shop), "still on the mission list");
        Assert.False(Menupage.IsFromChallengespage, "no road to the shop");
    }

    /// <summary>
    /// The road back is kept in static fields of Menupage, which outlive a scene load. Calling
    /// OpenMenu a second time on the same fixture therefore acts as a return from a mission: only
    /// the constructor resets those fields.
    /// </summary>
    [Fact]
    public void AMissionChosenFromTheListOpensTheShopAndTheListAgainAfterTheMission()
    {
        using var f = new MenuFixture();
        SetStore(missions: 5);
        f.OpenMenu();
        Main.ShowChallengespage();
        f.Settle();
        Missions.Challengeclicked(3);
        f.Settle();
        // The argument counts from 0 and the level from 1, so 3 selects level 4.
        Assert.Equal(4, UIcontrol.Levelselected);
        Assert.True(Shown(Shop) && !Shown(Missions), "the shop is next");

        // Back from the mission: the menu loads again and goes straight to the list.
        f.OpenMenu();
        f.Settle();
        Assert.True(Shown(Missions) && !Shown(Main), "the mission list reopened");

        // A new road through the mode page forgets the list, so the next return shows the main page.
        Modeselectionpage.Obj!.Modeselectionup();
        // Checked without running a frame: the call itself has to clear the flags.
        Assert.False(Menupage.IsFromChallengespage || Menupage.IsFromDayNightmodepage || Menupage.IsMultiplayer, "the mode page clears the road");
        f.OpenMenu();
        f.Settle();
        Assert.True(Shown(Main) && !Shown(Missions), "the main page greets a return from another road");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void RandomModeDrawsNightAndTwoWayAndReachesTheShop(int seed)
    {
        using var f = new MenuFixture(seed);
        f.OpenMenu();
        Modeselectionpage.Obj!.Modeselectionup();
        f.Settle();
        // The same draws the button makes, from the same point of the sequence.
        Random.InitState(seed);
        // The integer Range leaves out its upper bound, so a is 1 to 99 and b is 1 to 9. The order
        // matters: a is drawn first, as the night draw has to be in the button's own code for the
        // comparison to hold.
        int a = Random.Range(1, 100), b = Random.Range(1, 10);
        // The two draws above moved the sequence on, so it is seeded again to give the button the
        // same numbers.
        Random.InitState(seed);
        Modeselectionpage.Obj.Multiplayerbuttonclick();
        Assert.Equal(a > 40, Menupage.Nightmode);
        Assert.Equal(b > 4, Menupage.Checkistwoway);
        f.Settle();
        Assert.True(Menupage.IsMultiplayer, "random road recorded");
        Assert.True(Shown(Shop) && !Shown(Modeselectionpage.Obj), "the shop replaced the mode page");
        // Random mode picks no mission from the list, so the level keeps its launch value.
        Assert.Equal(9, UIcontrol.Levelselected);
    }

    [Fact]
    public void RandomModeDrawsNightAboveFortyAndTwoWayAboveFour()
    {
        using var f = new MenuFixture(3);
        f.OpenMenu();
        int nights = 0, twoWays = 0;
        const int draws = 2000;
        // No frame runs between the clicks, so the pages never get time to change and the same
        // button can be pressed 2000 times.
        for (int i = 0; i < draws; i++)
        {
            Modeselectionpage.Obj!.Multiplayerbuttonclick();
            nights += Menupage.Nightmode ? 1 : 0;
            twoWays += Menupage.Checkistwoway ? 1 : 0;
        }
        // Night needs 41 to 99, which is 59 of 99 values or about 0.596; two-way needs 5 to 9,
        // which is 5 of 9 or about 0.556. The 0.04 either side allows for chance, and the fixed
        // seed makes the outcome repeatable.
        Assert.InRange(nights / (float)draws, 59f / 99f - 0.04f, 59f / 99f + 0.04f);
        Assert.InRange(twoWays / (float)draws, 5f / 9f - 0.04f, 5f / 9f + 0.04f);
    }

    [Theory]
    [InlineData(true, false, false, "missions")]
    [InlineData(false, true, false, "daynight")]
    [InlineData(false, false, true, "mode")]
    [InlineData(false, false, false, "shop")] // opened from the main page: back only clicks
    public void ShopBackButtonFollowsTheRoad(bool fromList, bool fromDayNight, bool random, string expected)
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        Main.ShowUpgradenow();
        f.Settle();
        // Set by hand once the shop is open, so that nothing done on the way there can change the
        // road being tested.
        Menupage.IsFromChallengespage = fromList;
        Menupage.IsFromDayNightmodepage = fromDayNight;
        Menupage.IsMultiplayer = random;
        Main.Butttonsound!.Stop();
        Shop.Backbuttonclicked();
        Assert.True(Main.Butttonsound.isPlaying, "back clicks");
        f.Settle();
        var shown = new Dictionary<string, bool>
        {
            ["missions"] = Shown(Missions),
            ["daynight"] = Shown(Daynightmodeselection.Obj),
            ["mode"] = Shown(Modeselectionpage.Obj),
            ["shop"] = Shown(Shop),
        };
        // Compares the whole list of shown pages, so a second page left open fails as surely as
        // the wrong one.
        Assert.Equal([expected], shown.Where(p => p.Value).Select(p => p.Key).ToArray());
    }

    [Fact]
    public void MutingSilencesEverySoundIncludingTheClickAndUnmutingRestoresIt()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        Main.ShowSettingsnow();
        f.Settle();
        var settings = Settingspage.Obj!;
        Assert.True(settings.Soundoff!.activeSelf && !settings.Soundon!.activeSelf, "sound on: the switch offers to turn it off");

        settings.Soundofffunc();
        f.Host.Frame();
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(settings.Soundon.activeSelf && !settings.Soundoff.activeSelf, "muted: the switch offers to turn it on");
        var click = ClickVoices(Main.Butttonsound!);
        // Assert.All passes on an empty list, so there must be at least one voice for the silence
        // check to mean anything.
        Assert.NotEmpty(click);
        Assert.All(click, v => Assert.Equal(0f, v.Volume));

        settings.Soundonfunc();
        f.Host.Frame();
        Assert.Equal(1f, AudioListener.volume);
        Assert.Contains(ClickVoices(Main.Butttonsound!), v => v.Volume > 0f);
    }

    /// <summary>
    /// Finds the voices the audio system is playing for this very source, matched by reference, so
    /// other sounds in the menu do not count.
    /// </summary>
    private static List<AudioVoice> ClickVoices(AudioSource source)
    {
        var audio = World.Current!.GetSystem<AudioSystem>()!;
        return audio.Voices.Where(v => ReferenceEquals(v.Source, source)).ToList();
    }

    [Fact]
    public void KeyboardReachesThePagesAndEscGoesBack()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Settle();
        f.TapKey(KeyCode.Return); // PLAY is the main page's default
        f.Settle();
        Assert.True(Shown(Modeselectionpage.Obj) && !Shown(Main), "Enter opened the mode page");

        f.TapKey(KeyCode.Escape);
        f.Settle();
        Assert.True(Shown(Main) && !Shown(Modeselectionpage.Obj), "Esc went back to the main page");

        // Tab walks the main page's buttons from the default; Enter presses the one in focus (MISSIONS).
        f.TapKey(KeyCode.Tab);
        // Each TapKey runs a frame, so the first Tab has moved the focus before the second
        // arrives.
        f.TapKey(KeyCode.Tab);
        f.TapKey(KeyCode.Return);
        f.Settle();
        Assert.True(Shown(Missions), "the focused button was pressed");
    }

    [Fact]
    public void NightPickedWithTheMouseReachesTheMissionsSky()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Settle();
        f.Click("Play");
        f.Settle();
        f.Click("DayNight");
        f.Settle();
        f.Click("NightOneWay");
        f.Settle();
        Assert.True(Shown(Shop), "the night option leads to the shop");
        // The main page has a Play button too. Click looks only at active buttons and throws if it
        // finds two, so this also relies on that page being hidden by now.
        f.Click("Play");
        // Waits for the active scene's name to change instead of a fixed time, since the sky can
        // only be read once the mission's scene is in place.
        Assert.True(f.Host.Until(() => SceneManager.GetActiveScene().name == "Ingame", 120), "the mission loads");
        Assert.Equal("NightSky", RenderSettings.skybox!.name);
    }
}
