/*
 * Drives the mission's HUD and page controller through its public methods in a headless game, then
 * checks the pages, texts, preferences, ad calls and log lines that result. A mission test opens a
 * MissionFixture for a level, sets any preferences or links, calls BuildController, and then moves
 * game time forward with f.Host. Much of the state checked is static on UIcontrol or stored in
 * PlayerPrefs, so it does not belong to the controller instance. The field-of-view tests call
 * static functions directly and need no fixture.
 */
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Tests.MissionPlay;

public class UIcontrolTests
{
    [Fact]
    public void StartSetsTheTargetAndShowsItAfterOneSecond()
    {
        using var f = new MissionFixture(level: 3);
        var m = f.BuildController();
        // The static target is ready as soon as the controller is built, but its label stays blank
        // until a second of game time has passed.
        Assert.Equal(6, UIcontrol.Leveltarget);
        Assert.Equal("", m.Target.text);
        f.Host.Seconds(1.05f);
        Assert.Equal("6", m.Target.text);
        Assert.Contains((MissionPage.InGame, 3, 0), f.Ads.Calls);
    }

    [Fact]
    public void A_kills_log_line_is_made_when_the_target_is_set_and_reads_as_it_always_did()
    {
        using var f = new MissionFixture(level: 3);
        f.BuildController();
        // Counts past the target (a kill after the last) and another mission's target still get their line.
        foreach (var (count, target) in new[] { (1, 6), (6, 6), (7, 6), (2, 9) })
            Assert.Equal(count + "Killed" + target, KillLine.For(count, target));
        // Building the controller set the target to 6, so the lines for 0 to 6 already exist and
        // looking them up must allocate nothing. The counter is read after the loop above because
        // its out-of-range lines and string concatenations may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int count = 0; count <= UIcontrol.Leveltarget; count++) KillLine.For(count, UIcontrol.Leveltarget);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Completion can be requested from several places, so it must take effect only once. The
    /// reward here is 3500 on an empty purse; a second payment would leave 7000, and a second
    /// unlock would leave 3 missions open instead of 2.
    /// </summary>
    [Fact]
    public void BothLevelCompleteRequestsPayOnceAndUnlockOnce()
    {
        using var f = new MissionFixture(level: 1);
        var m = f.BuildController();
        UIcontrol.Noofenemieskilled = 5;
        UIcontrol.Noofheadshots = 2;

        m.C.ShowLevelComplete();           // the final bullet's strike
        m.C.Invoke("ShowLevelComplete", 2f); // and the request by name after it
        // Runs past the 2 s delay, so the request made by name really arrives while the level-end
        // page is already up.
        f.Host.Seconds(2.5f);
        m.C.ShowLevelComplete();           // the player body's late request

        Assert.Equal(3500, PlayerPrefs.GetInt("Totalcash"));
        Assert.Equal(2, PlayerPrefs.GetInt("Totalmissionsunlocked"));
        Assert.Equal(("3500", "3500", "NEXT", "5"), (m.Reward.text, m.Cash.text, m.Next.text, m.Kills.text));
        Assert.Equal(1, f.Count("Show levelcomplete page..."));
        Assert.Single(f.Ads.Calls, c => c.Page == MissionPage.LC && c.Score == 3500);
        Assert.True(m.Levelend.activeSelf && !m.Controls.activeSelf, "level-end page up, controls hidden");
        Assert.Equal(new Vector2(8f, 8f), m.Title.rectTransform.sizeDelta);
    }

    /// <summary>
    /// The count rises only when the mission played equals the count: 1 with 1 open gives 2, while
    /// 1 with 2 open stays at 2. Finishing mission 25 stores 26, so code that reads this value must
    /// accept a number above the last playable mission.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]   // the newest open mission opens the next
    [InlineData(1, 2, 2)]   // replaying an earlier one opens nothing
    [InlineData(3, 7, 7)]
    [InlineData(25, 25, 26)]
    public void LevelCompleteOpensTheNextMissionOnlyFromTheNewest(int level, int openBefore, int openAfter)
    {
        using var f = new MissionFixture(level: level);
        PlayerPrefs.SetInt("Totalmissionsunlocked", openBefore);
        var m = f.BuildController();
        m.C.ShowLevelComplete();
        Assert.Equal(openAfter, PlayerPrefs.GetInt("Totalmissionsunlocked"));
    }

    /// <summary>
    /// The offer counts 5 s of game time, so the 3 s spent paused do not count. A failed level pays
    /// nothing, leaves the stored 700 alone and unlocks nothing.
    /// </summary>
    [Fact]
    public void AnIgnoredResumeOfferFailsTheLevelAfterFiveSecondsOfGameTime()
    {
        using var f = new MissionFixture(level: 4);
        PlayerPrefs.SetInt("Totalcash", 700);
        var m = f.BuildController();
        m.C.ShowResuemPage();
        Assert.True(m.Resume.activeSelf, "the offer opens");
        Assert.All(m.Agents, a => Assert.Equal(1, a.Stops));

        // A pause holds the countdown.
        m.C.Showpauseset();
        f.Host.Seconds(3f);
        m.C.Hidepauseset();

        f.Host.Seconds(4.9f);
        Assert.False(m.Levelend.activeSelf, "still counting at 4.9 s");
        // The ring shows the share of time left: 0.1 s of 5 s is 0.02. The range allows for frame
        // rounding on either side.
        Assert.InRange(m.Ring.fillAmount, 0.005f, 0.03f);
        f.Host.Seconds(0.15f);
        Assert.True(m.Levelend.activeSelf && !m.Resume.activeSelf, "the level-fail page replaces the offer");
        Assert.Equal(("0", "RETRY", "700"), (m.Reward.text, m.Next.text, m.Cash.text));
        Assert.Equal(700, PlayerPrefs.GetInt("Totalcash"));
        Assert.Equal(1, PlayerPrefs.GetInt("Totalmissionsunlocked"));
        // The order matters as well as the set: the offer makes its own ad call, PreLF, before the
        // fail page makes LF.
        Assert.Equal(new[] { MissionPage.InGame, MissionPage.PreLF, MissionPage.LF }, f.Ads.Calls.Select(c => c.Page));
    }

    [Fact]
    public void ThePlayersDeathOpensTheResumeOffer()
    {
        using var f = new MissionFixture(level: 4);
        var m = f.BuildController();
        // Full health is 100. By the message below, each hit costs 4 points although 10 is passed,
        // so 25 hits are just enough to kill.
        for (int i = 0; i < 25; i++) m.Player!.DamagePlayer(10f);
        Assert.True(m.Player!.IsDead && m.C.Isresumepageopened && m.Resume.activeSelf, "25 hits of 4 points open the offer");
        Assert.Equal(0f, m.Health.fillAmount);
    }

    [Fact]
    public void AWatchedVideoResumesAndASecondDeathGetsAFullCountdown()
    {
        using var f = new MissionFixture(level: 4);
        var m = f.BuildController();
        // Puts the player in the dead state by hand, so that the restored flag, hit points and
        // health bar can each be seen to change.
        m.Player!.IsDead = true;
        m.Player.hitpoints = 0f;
        m.Health.fillAmount = 0f;
        m.C.ShowResuemPage();
        f.Host.Seconds(3f);
        m.C.Watchvideobuttonclicked();

        Assert.False(m.Resume.activeSelf || m.C.Isresumepageopened, "the offer closes");
        Assert.Equal((false, 100f, 1f), (m.Player.IsDead, m.Player.hitpoints, m.Health.fillAmount));
        Assert.All(m.Agents, a => Assert.Equal(1, a.Starts));

        // The first offer had used 3 of its 5 s. If the second carried on from there it would fail
        // the level after 2 s, so still being open at 4.9 s proves that the countdown was reset.
        f.Host.Seconds(1f);
        m.C.ShowResuemPage();
        f.Host.Seconds(4.9f);
        Assert.True(m.Resume.activeSelf && !m.Levelend.activeSelf, "the second offer counts its own 5 s");
        f.Host.Seconds(0.15f);
        Assert.True(m.Levelend.activeSelf, "and then fails the level");
    }

    [Fact]
    public void AnUnwatchedVideoOrNoAdManagerLeavesTheOfferRunning()
    {
        // Without an ad manager, the ad call is skipped with a log line and the video button
        // changes nothing, so the countdown remains the way out of the page.
        using var f = new MissionFixture(level: 4, withAds: false);
        var m = f.BuildController();
        m.C.ShowResuemPage();
        m.C.Watchvideobuttonclicked();
        Assert.True(m.C.Isresumepageopened, "nothing to watch: the offer stays");
        Assert.True(f.Logged(LogLevel.Info, "No ad manager in this scene; RunActions PreLF skipped"), "the skipped ad call is logged");
        f.Host.Seconds(5.1f);
        Assert.True(m.Levelend.activeSelf, "the countdown still ends the level");
    }

    /// <summary>
    /// Ownership is one character per weapon, counted from zero, so weapon 4 is the fifth: '0' in
    /// the first row and '1' in the second. The offer needs both mission 2 and a missing weapon 4;
    /// the last row lacks the weapon but is mission 3.
    /// </summary>
    [Theory]
    [InlineData(2, "100000000000000000000000000", true)]
    [InlineData(2, "100010000000000000000000000", false)]
    [InlineData(2, "10", true)]           // a short string: weapon 4 is not owned, no crash
    [InlineData(3, "100000000000000000000000000", false)]
    public void LeavingMissionTwoWithoutWeaponFourOffersTheClaim(int level, string weapons, bool offered)
    {
        using var f = new MissionFixture(level: level);
        PlayerPrefs.SetString("Gunsunlocked", weapons);
        var m = f.BuildController();
        m.C.ShowLevelFail();
        m.C.gotohomefromlc();
        // Leaving replaces the scene over the following frames, so the controller's existence is
        // checked only after they have run.
        f.Host.Frames(2);
        bool left = !m.C; // the game scene was replaced
        Assert.Equal((offered, !offered), (m.Claim.activeSelf, left));
        // One page at a time: the results give way to the offer rather than showing through it.
        if (offered) Assert.False(m.Levelend.activeSelf, "the level-end page is hidden under the claim page");
        // This build has no menu scene yet: leaving goes back to the title, with a line in the log.
        Assert.Equal(!offered, f.Logged(LogLevel.Warning, "Scene 'Menu' is not in this build yet"));
    }

    /// <summary>
    /// The stored string is only "1", so the grant has to pad it with zeros before it can set
    /// character 4. The index counts from zero while the flag's name counts from one, which is why
    /// weapon 4 goes with gun5unlockedbool.
    /// </summary>
    [Fact]
    public void AWatchedClaimVideoGrantsWeaponFourAndLeavesAfterFourSeconds()
    {
        using var f = new MissionFixture(level: 2);
        PlayerPrefs.SetString("Gunsunlocked", "1");
        var m = f.BuildController();
        m.C.ShowLevelComplete();
        m.C.gotohomefromlc();
        m.C.watchandclaimgun();
        Assert.Equal(("100010000000000000000000000", 4, true), (PlayerPrefs.GetString("Gunsunlocked"), PlayerPrefs.GetInt("LastUnlockedGun"), Upgradepage.gun5unlockedbool));
        Assert.True(m.ClaimPicture.activeSelf, "the unlocked picture shows");
        f.Host.Seconds(3.9f);
        Assert.True(m.Claim.activeSelf, "the picture stays up for 4 s");
        f.Host.Seconds(0.3f);
        Assert.True(!m.Claim.activeSelf && m.Loading.activeSelf, "then the claim page gives way to the loading overlay");
    }

    /// <summary>
    /// Choosing a sensitivity also closes the pause page, sets the time scale back to 1 and
    /// activates the first soldier. That soldier starts inactive so the activation can be seen, and
    /// is linked before the controller is built.
    /// </summary>
    [Fact]
    public void ASensitivityChoiceFromThePausePageResumesTime()
    {
        using var f = new MissionFixture(level: 1);
        var first = new GameObject("FirstSoldier");
        first.SetActive(false);
        MissionLinks.Soldiers = new FakeSoldiers(first);
        var m = f.BuildController();
        m.C.Showpauseset();
        Assert.Equal(0f, Time.timeScale);
        m.C.highsensivity();
        Assert.Equal((3, 1f, false, true), (UIcontrol.movesenstive, Time.timeScale, m.Pause.activeSelf, first.activeSelf));
    }

    [Fact]
    public void JumpWhileCrouchedStandsUpInstead()
    {
        using var f = new MissionFixture(level: 5);
        var m = f.BuildController();
        // The flag is static, so it is cleared here to make sure that a later true comes from this
        // test's own jump.
        UIcontrol.CheckJump = false;
        m.C.CheckCrouchStatus();
        m.C.CheckJumpfunc();
        Assert.Equal((false, false), (UIcontrol.CheckCrouch, UIcontrol.CheckJump));
        m.C.CheckJumpfunc();
        Assert.True(UIcontrol.CheckJump, "standing, jump sets the flag");
    }

    /// <summary>
    /// Neither mission nor weapon decides the view alone: weapon 2 gets 15 in mission 4 but 8 in
    /// mission 5, and weapon 1 gets 16 in mission 3 but keeps its own 40 in mission 7.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 40f, 16f)]
    [InlineData(7, 1, 40f, 40f)]   // the rifle keeps its own view
    [InlineData(1, 0, 40f, 17f)]
    [InlineData(4, 2, 40f, 15f)]
    [InlineData(2, 3, 40f, 12f)]
    [InlineData(4, 9, 40f, 8f)]
    [InlineData(5, 2, 40f, 8f)]
    [InlineData(1, 12, 40f, 5f)]
    [InlineData(25, 12, 40f, 5f)]
    [InlineData(9, 26, 40f, 5f)]
    public void ScopedFieldOfViewByMissionAndWeapon(int level, int weapon, float own, float expected)
    {
        Assert.Equal(expected, UIcontrol.ScopedFov(level, weapon, own));
    }

    /// <summary>
    /// Each step adds 3 and stops at 30, so 29 goes to 30 and not 32. A view already wider than the
    /// limit is left alone: 40 stays 40 and is not pulled down to 30.
    /// </summary>
    [Theory]
    [InlineData(17f, new[] { 20f, 23f, 26f, 29f, 30f, 30f })]
    [InlineData(15f, new[] { 18f, 21f, 24f, 27f, 30f, 30f })]
    [InlineData(5f, new[] { 8f, 11f, 14f, 17f, 20f, 23f, 26f, 29f, 30f })]
    [InlineData(40f, new[] { 40f })]
    public void WideningTheScopeStopsAtThirty(float start, float[] steps)
    {
        float fov = start;
        foreach (float want in steps)
        {
            fov = UIcontrol.WidenedFov(fov);
            Assert.Equal(want, fov);
        }
    }

    /// <summary>
    /// Covers the first number on each side of the valid range of 1 to 25, and values far outside
    /// it. The refused number is replaced in the static Levelselected, so the level objects and the
    /// target both follow mission 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(26)]
    [InlineData(-7)]
    [InlineData(9999)]
    public void AMissionOutsideTheListIsRefusedAndMissionOneIsPlayed(int level)
    {
        using var f = new MissionFixture(level: level);
        var levels = f.BuildLevels();
        f.BuildController();
        Assert.Equal(1, UIcontrol.Levelselected);
        Assert.Equal(3, UIcontrol.Leveltarget);
        Assert.True(levels.Alllevels[0].activeSelf, "mission 1's level is the one shown");
        // Exactly one error is expected even though both the levels and the controller have been
        // built from the same bad number.
        Assert.Equal(1, f.Log.Count(l => l.Level == LogLevel.Error && l.Text.Contains($"Mission {level} does not exist")));
    }

    private sealed class FakeSoldiers(GameObject first) : IMissionSoldiers
    {
        public GameObject? FirstSoldier => first;
    }
}
