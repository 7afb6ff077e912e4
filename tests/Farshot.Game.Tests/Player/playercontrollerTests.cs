/*
 * Checks how the player takes damage, picks a weapon and enters the final-bullet phase. Each test
 * builds a Body, which sets up a headless host, a stubbed UIcontrol and a playercontroller with
 * its guns, then runs one frame. The tests call the controller directly and read the outcome from
 * its fields, the stubbed interface and the debug log. Shared state is reset when a Body is built
 * and again when it is disposed, so a test must hold its Body in a using declaration.
 */
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

public class playercontrollerTests
{
    private sealed class Body : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host already exists when the
        /// first game objects are created.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly playercontroller Player;
        public readonly UIcontrol Hud;
        public readonly Sprite B1, B2, B3;

        public Body(int gunindex = 0, int[]? damages = null, int guns = 3)
        {
            RifleFixture.ResetShared();
            var tex = new Texture2D(2, 2);
            B1 = Sprite.Create(tex);
            B2 = Sprite.Create(tex);
            B3 = Sprite.Create(tex);
            Hud = MissionStub.Create(ui =>
            {
                ui.Healthvalue = new GameObject("Health").AddComponent<Image>();
                ui.Hiteffect = new GameObject("Blood").AddComponent<Image>();
                ui.Bloodlevel1 = B1;
                ui.Bloodlevel2 = B2;
                ui.Bloodlevel3 = B3;
                ui.Allcontrols = new GameObject("Controls");
                ui.Mapset = new GameObject("Map");
                ui.Resumepageset = new GameObject("Resume");
                // Starts hidden, like the level-end page below, so that a later activeSelf check
                // proves the controller's action opened it.
                ui.Resumepageset.SetActive(false);
                ui.Levelcompleteset = new GameObject("Levelend");
                ui.Levelcompleteset.SetActive(false);
            });
            Hud.Hiteffect!.gameObject.SetActive(false);
            // After the controller's own check, so the body's guard against a short weapon list is what is tested.
            Upgradepage.Gunindexvalue = gunindex;
            var go = new GameObject("Player");
            // The object stays inactive until its guns, damage table and Finalset are filled in,
            // because activating it is what lets the controller's start-up code run and read them.
            go.SetActive(false);
            Player = go.AddComponent<playercontroller>();
            for (int i = 0; i < guns; i++)
            {
                var gun = new GameObject("Gun" + i);
                gun.SetActive(false);
                Player.Allguns.Add(gun);
            }
            Player.WeaponDamagevalues = damages ?? [30, 40, 50];
            Player.Finalset = new GameObject("Finalset");
            Player.Finalset.SetActive(false);
            go.SetActive(true);
            Host.Frame();
        }

        public void Dispose()
        {
            Host.Dispose();
            RifleFixture.ResetShared();
        }
    }

    [Fact]
    public void TwentyFiveHitsToDeathWhateverTheAmountAndNoneAfter()
    {
        // A hit costs 4 points whatever its amount: 100 − 24 × 4 = 4, and the 25th reaches 0.
        // Subtracting the amounts instead would already kill on the fourth 30. The 26th hit must
        // neither change the points nor log a second death.
        using var b = new Body();
        for (int i = 0; i < 24; i++) b.Player.DamagePlayer(i % 2 == 0 ? 0.4f : 30f);
        Assert.Equal(4f, b.Player.hitpoints);
        Assert.Same(b.B3, b.Hud.Hiteffect!.sprite);
        Assert.False(b.Player.IsDead, "alive at 4 hit points");
        b.Player.DamagePlayer(20f);
        Assert.True(b.Player.IsDead, "the 25th hit kills");
        Assert.True(b.Hud.Isresumepageopened, "death opens the resume offer");
        Assert.True(b.Hud.Resumepageset!.activeSelf, "the resume page shows");
        Assert.Equal(1, Debug.Recent().Count(l => l == "Dead now..."));
        b.Player.DamagePlayer(20f);
        Assert.Equal(0f, b.Player.hitpoints);
        Assert.Equal(1, Debug.Recent().Count(l => l == "Dead now..."));
        Assert.Equal(0f, b.Hud.Healthvalue!.fillAmount);
    }

    /// <summary>
    /// The cases sit one hit apart on either side of each change of sprite, so a threshold that
    /// moves by 4 points or more fails here.
    /// </summary>
    [Theory]
    [InlineData(68f, 1)] // 64 after the hit
    [InlineData(64f, 2)] // 60
    [InlineData(36f, 2)] // 32
    [InlineData(32f, 3)] // 28
    public void BloodOverlayThresholds(float before, int level)
    {
        using var b = new Body();
        b.Player.hitpoints = before;
        b.Player.DamagePlayer(1f);
        Assert.Same(level switch { 1 => b.B1, 2 => b.B2, _ => b.B3 }, b.Hud.Hiteffect!.sprite);
        Assert.True(b.Hud.Hiteffect.gameObject.activeSelf, "the overlay shows on every hit");
    }

    [Theory]
    [InlineData(1, 3, 1, 40)]  // the selected weapon and its damage
    [InlineData(9, 3, 0, 30)]  // outside the list: weapon 0
    [InlineData(-2, 3, 0, 30)]
    public void SelectedWeaponAndDamage(int gunindex, int guns, int shown, int damage)
    {
        using var b = new Body(gunindex, guns: guns);
        Assert.True(b.Player.Allguns[shown]!.activeSelf, $"weapon {shown} is shown");
        Assert.Equal(damage, b.Player.Assignweapondamagevalue);
        // The pattern also skips null entries, which the weapon list may hold.
        Assert.Equal(1, b.Player.Allguns.Count(g => g is { activeSelf: true }));
        if (gunindex != shown) Assert.Contains(Debug.Recent(), l => l.Contains($"Weapon index {gunindex}"));
    }

    [Fact]
    public void ShortDamageTableFallsBackToWeaponZerosDamage()
    {
        // Index 2 is valid for the three guns but past the end of the one-entry damage table, so
        // the damage comes from entry 0 while weapon 2 stays the one shown.
        using var b = new Body(gunindex: 2, damages: [25]);
        Assert.True(b.Player.Allguns[2]!.activeSelf, "the weapon itself is in the list");
        Assert.Equal(25, b.Player.Assignweapondamagevalue);
        Assert.Contains(Debug.Recent(), l => l.Contains("WeaponDamagevalues"));
    }

    [Fact]
    public void FinalBulletHidesControlsIgnoresDamageAndAsksForOneLevelComplete()
    {
        using var b = new Body();
        b.Player.Enablefinalbulletnow();
        // Repeating the call must not queue a second level-complete request; the count of 1 at the
        // end checks that.
        b.Player.Enablefinalbulletnow();
        Assert.True(b.Player.Finalset!.activeSelf, "the rig is on");
        Assert.Equal(Vector3.Zero, b.Hud.Allcontrols!.transform.localScale);
        Assert.False(b.Hud.Mapset!.activeSelf, "the map is hidden");
        b.Player.DamagePlayer(20f);
        Assert.Equal(100f, b.Player.hitpoints);
        // 5.9 s and then 6.1 s in total bracket the wait of about six seconds before the level-end
        // page is asked for.
        b.Host.Seconds(5.9f);
        Assert.Equal(0, MissionStub.LevelCompletePages());
        b.Host.Seconds(0.2f);
        Assert.Equal(1, MissionStub.LevelCompletePages());
        Assert.True(b.Hud.Levelcompleteset!.activeSelf, "the level-end page shows");
    }
}
