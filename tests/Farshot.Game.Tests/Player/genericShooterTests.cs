/*
 * Drives genericShooter through RifleFixture and checks its firing pace, reloads, scope and
 * ejected cases. Most tests set UIcontrol.Enableshoot or Enablezoom, step the host until a state
 * appears, and compare ammunition, shot times or camera values; the case tests call EjectShellNow
 * directly. Times follow from the fixture's 60 fps clock and clip lengths. Cartridges move from
 * reserve to clip when a reload begins, not when it ends, so several tests read the counts while
 * isreloading is still true.
 */
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

/// <summary>Counts every case ever made (the template's own part included).</summary>
public sealed class CaseMade : Behaviour
{
    public static int Made;
    /// <summary>
    /// Counts in the constructor, so copies that are made hidden and have not yet woken are
    /// included.
    /// </summary>
    public CaseMade() => Made++;
}

public class genericShooterTests
{
    [Fact]
    public void TheTenCasesAreMadeWhenTheRifleIsArmedNotWhenItFires()
    {
        // Must come before the fixture, whose setup already makes the template and whose first
        // frame starts the rifle.
        CaseMade.Made = 0;
        using var f = new RifleFixture(setup: r =>
        {
            var template = new GameObject("ShellTemplate");
            template.SetActive(false);
            template.AddComponent<CaseMade>();
            r.shell = template;
            r.shellPos = new GameObject("Port");
        });
        f.Host.Frame();
        Assert.Equal(1 + RifleSettings.MaxShells, CaseMade.Made);
        // Ejecting as many cases as were made ahead must leave the count of made cases unchanged.
        for (int i = 0; i < RifleSettings.MaxShells; i++) f.Rifle.EjectShellNow();
        Assert.Equal(1 + RifleSettings.MaxShells, CaseMade.Made);
        Assert.Equal(RifleSettings.MaxShells, f.Rifle.Bulletshells.Count(s => s.activeSelf));
    }

    /// <summary>
    /// Twenty shots need about 0.5 + 19 × 0.909 = 17.8 s, well inside the 3600 frames allowed. The
    /// reload then takes 20 from the reserve at once: 200 becomes 180.
    /// </summary>
    [Fact]
    public void FullClipThenOneReloadOfTwenty()
    {
        using var f = new RifleFixture(clip: 20, reserve: 200);
        UIcontrol.Enableshoot = true;
        Assert.True(f.Host.Until(() => f.Shots.Times.Count == 20, 60 * 60), "twenty shots within a minute");
        Assert.True(f.Host.Until(() => f.Rifle.isreloading, 120), "the reload begins after the last shot's clip");
        // Releases the trigger, so the new clip is not fired while it is being checked.
        UIcontrol.Enableshoot = false;
        Assert.Equal(180, f.Rifle.ammo);
        Assert.Equal(20, f.Rifle.currentammo);
    }

    [Fact]
    public void SmallReserveFillsWhatItCanAndStaysTheReloadSize()
    {
        // Setup restores a reload size of 20, because the fixture would otherwise copy the clip of
        // 1 into it.
        using var f = new RifleFixture(clip: 1, reserve: 5, setup: r => r.ammoToReload = 20);
        UIcontrol.Enableshoot = true;
        Assert.True(f.Host.Until(() => f.Rifle.isreloading, 600));
        UIcontrol.Enableshoot = false;
        // Only 5 of the 20 wanted are left, so all 5 move, the reserve reaches 0 and the reload
        // size itself drops to 5.
        Assert.Equal((5, 0, 5), (f.Rifle.currentammo, f.Rifle.ammo, f.Rifle.ammoToReload));
    }

    [Theory]
    [InlineData(100, 20, 20, 80)]
    [InlineData(10, 20, 10, 0)]   // a reserve smaller than the reload moves once, too
    public void AReloadInterruptedBySwitchingTheRifleOffAndOnMovesItsCartridgesOnce(int reserve, int size, int clip, int left)
    {
        // The rifle starts empty, so the reload begins without a shot: 100 with a size of 20 gives
        // 20 and 80, while 10 gives 10 and 0.
        using var f = new RifleFixture(clip: 0, reserve: reserve, setup: r => r.ammoToReload = size);
        Assert.True(f.Host.Until(() => f.Rifle.isreloading, 60), "an empty clip starts a reload");
        // A quarter of the 2 s reload clip, so the rifle is switched off midway.
        f.Host.Seconds(0.5f);
        f.Rifle.gameObject.SetActive(false);
        f.Host.Frames(3);
        f.Rifle.gameObject.SetActive(true);
        f.Rifle.doNormal(); // armed again: the reload resumes
        // Checked on resuming and again after the end; a second transfer would turn 20 and 80 into
        // other numbers at one of these points.
        Assert.Equal((clip, left), (f.Rifle.currentammo, f.Rifle.ammo));
        Assert.True(f.Rifle.isreloading, "the reload goes on");
        Assert.True(f.Host.Until(() => !f.Rifle.isreloading, 60 * 3), "and ends");
        Assert.Equal((clip, left), (f.Rifle.currentammo, f.Rifle.ammo));
    }

    [Fact]
    public void APauseHoldsAReloadWhichRunsNoRoutine()
    {
        using var f = new RifleFixture(clip: 0, reserve: 50);
        // Taken before the reload starts, so an equal count afterwards shows that the reload is
        // not run as a routine.
        int routines = f.Host.World.RunningRoutines;
        Assert.True(f.Host.Until(() => f.Rifle.isreloading, 60), "an empty clip starts a reload");
        Assert.Equal(routines, f.Host.World.RunningRoutines);
        Assert.False(f.Rifle.canaim, "no aiming while reloading");
        Time.timeScale = 0f;
        try
        {
            // One second longer than the reload clip, so it would have ended by now if it ignored
            // the time scale.
            f.Host.Seconds(RifleFixture.ReloadClip + 1f);
            Assert.True(f.Rifle.isreloading, "the reload waits while the game is paused");
        }
        finally
        {
            // timeScale is static, so it is restored even when the assertion fails; the rest of
            // this test needs it running as well.
            Time.timeScale = 1f;
        }
        Assert.True(f.Host.Until(() => !f.Rifle.isreloading, 60 * 3), "and ends once play resumes");
        Assert.True(f.Rifle.canaim, "aiming is back");
    }

    [Fact]
    public void HeldTriggerFiresOncePerFireClipAndNeverDuringReload()
    {
        using var f = new RifleFixture(clip: 3, reserve: 30);
        var reloading = new List<(double From, double To)>();
        double? from = null;
        // Samples isreloading before each frame and turns its changes into start and end times. A
        // reload still running when the test stops is not recorded.
        f.Host.BeforeFrame = _ =>
        {
            if (f.Rifle.isreloading && from is null) from = f.Host.World.time.timeAsDouble;
            if (!f.Rifle.isreloading && from is { } s)
            {
                reloading.Add((s, f.Host.World.time.timeAsDouble));
                from = null;
            }
        };
        UIcontrol.Enableshoot = true;
        // One round is 3 × 0.909 + 2 = 4.73 s. Shots come near 0.5, 1.4, 2.3, 5.2, 6.1 and 7.0 s,
        // and a seventh may just fit near 9.95 s.
        f.Host.Seconds(10f);
        var t = f.Shots.Times;
        double cycle = RifleFixture.FireClip / RifleFixture.FireSpeed;
        Assert.True(t[0] >= RifleFixture.ReadyClip, $"first shot at {t[0]:F3} s, before the ready clip ended");
        for (int i = 1; i < t.Count; i++)
            Assert.True(t[i] - t[i - 1] >= cycle - 1e-6, $"shots {i - 1} and {i} only {t[i] - t[i - 1]:F3} s apart");
        Assert.NotEmpty(reloading);
        // The small margin at both ends allows a shot on the very moment a reload starts or ends.
        Assert.DoesNotContain(t, shot => reloading.Any(r => shot > r.From + 1e-6 && shot < r.To - 1e-6));
        // 0.5 s ready, then three shots and a 2 s reload per 4.73 s: two full rounds in ten seconds.
        Assert.InRange(t.Count, 6, 7);
    }

    [Fact]
    public void ScopeOverlayShowsThreeFramesAfterAimingAndLeavesAsLate()
    {
        using var f = new RifleFixture();
        f.Host.Frames(2);
        Assert.False(f.Scope.enabled && !f.Body.enabled, "hip view to begin with");
        UIcontrol.Enablezoom = true;
        // The flag is seen only on the next frame, so the delay is measured from that frame's time
        // and not from now.
        double raised = f.Host.World.time.timeAsDouble + f.Host.FrameTime;
        f.Host.Frame();
        Assert.True(f.Body.enabled, "the rifle is still drawn right after aiming");
        Assert.True(f.Host.Until(() => f.Scope.enabled && !f.Body.enabled, 10));
        double shown = f.Host.World.time.timeAsDouble;
        // Three frames at 60 fps are 0.05 s; the upper bound leaves one more frame for rounding of
        // the clock.
        Assert.InRange(shown - raised, 0.05 - 1e-6, 0.05 + f.Host.FrameTime);
        UIcontrol.Enablezoom = false;
        f.Host.Frame();
        Assert.True(f.Scope.enabled, "the overlay waits out the delay before leaving");
        Assert.True(f.Host.Until(() => !f.Scope.enabled && f.Body.enabled, 10));
    }

    [Fact]
    public void AimingEasesTheCameraAndReportsItsFieldOfView()
    {
        using var f = new RifleFixture(setup: r => r.aimFOV = 12f);
        Assert.Equal(65f, f.Cam.fieldOfView);
        UIcontrol.Enablezoom = true;
        f.Host.Frame(); // this frame sets the new target
        f.Host.Frame();
        // One easing step covers 5 × frame time of the gap: 65 − 53 × 5 / 60 is about 60.58.
        float expected = 65f + (12f - 65f) * 5f * f.Host.FrameTime;
        Assert.Equal(expected, f.Cam.fieldOfView, 3);
        Assert.Equal(f.Cam.fieldOfView, CameraControllesAssaults._targetFieldOfView);
    }

    [Fact]
    public void ScopeNeverWidensPastTheHipView()
    {
        // An aim view of 90 is wider than the hip view of 65, so three seconds of easing must
        // leave the camera at about 65.
        using var f = new RifleFixture(setup: r => r.aimFOV = 90f);
        UIcontrol.Enablezoom = true;
        f.Host.Seconds(3f);
        Assert.InRange(f.Cam.fieldOfView, 64.5f, 65.01f);
    }

    [Fact]
    public void EleventhShellWithTenStillOutIsNotEjectedAndAFreedOneIsReused()
    {
        using var f = new RifleFixture(setup: r =>
        {
            r.shell = new GameObject("ShellTemplate");
            r.shellPos = new GameObject("Port");
        });
        for (int i = 0; i < 11; i++) f.Rifle.EjectShellNow();
        Assert.Equal(10, f.Rifle.Bulletshells.Count);
        Assert.All(f.Rifle.Bulletshells, s => Assert.True(s.activeSelf, "all ten still out"));
        // Two cases are freed and one is ejected, so the checks show both which one is chosen and
        // that the other stays hidden.
        f.Rifle.Bulletshells[3].SetActive(false);
        f.Rifle.Bulletshells[7].SetActive(false);
        f.Rifle.EjectShellNow();
        Assert.True(f.Rifle.Bulletshells[3].activeSelf, "the first free case goes out again");
        Assert.False(f.Rifle.Bulletshells[7].activeSelf, "only one case per shot");
    }

    [Fact]
    public void IgnoredRifleNeitherFiresNorReloads()
    {
        // An empty clip with a reserve would normally start a reload, so unchanged counts show
        // that Ignorenow stops reloading as well as firing.
        using var f = new RifleFixture(clip: 0, reserve: 20, setup: r => r.Ignorenow = true);
        UIcontrol.Enableshoot = true;
        f.Host.Seconds(3f);
        Assert.Empty(f.Shots.Times);
        Assert.Equal((0, 20), (f.Rifle.currentammo, f.Rifle.ammo));
    }

    [Fact]
    public void EjectedCaseFromAHiddenTemplateShowsAndIsThrownUpAndOut()
    {
        using var f = new RifleFixture(setup: r =>
        {
            var template = new GameObject("ShellTemplate");
            template.AddComponent<BoxCollider>().size = new Vector3(0.02f, 0.02f, 0.06f);
            template.AddComponent<Rigidbody>().mass = 0.4f;
            // Hidden once complete, so the case in flight must have been switched on by the
            // ejection and not by its template.
            template.SetActive(false);
            r.shell = template;
            r.shellPos = new GameObject("Port");
        });
        f.Rifle.EjectShellNow();
        // Single also requires that one ejection puts exactly one case in the list.
        var flying = f.Rifle.Bulletshells.Single();
        Assert.True(flying.activeSelf, "the case is out");
        f.Host.Frames(3);
        var p = flying.transform.position;
        // The port stands at the origin, so the position is the distance travelled: after three
        // frames the case must have risen and moved towards +X.
        Assert.True(p.Y > 0.01f && p.X > 0f, $"thrown up and to the right, now at {p}");
    }
}
