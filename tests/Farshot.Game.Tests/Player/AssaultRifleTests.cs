/*
 * Plays the assault rifle in a started mission and checks firing, reloading, aiming, bullet holes
 * and the built models. Game starts mission 3 with a chosen weapon at 100 frames a second; tests
 * then set the static UIcontrol flags as the buttons would, and read
 * GenericShooter_Assault.myScript and a ShotCounter placed on its fire point. Shared state is
 * reset before and after each Game, since those statics outlive the host. The last two tests need
 * no mission: one fires at plain boxes, the other walks the weapon table.
 */
using Farshot.Game.Content;
using Farshot.Game.Content.Player;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

/// <summary>The assault rifle in a started mission: its cadence, its reload windows, its holes and its model.</summary>
public class AssaultRifleTests
{
    private static int FirstAssault => WeaponTable.Weapons.First(w => w.Assault).Index;

    private sealed class Game : IDisposable
    {
        /// <summary>
        /// Frames of 10 ms are fine enough to check a 0.1 s cadence and reload windows that are a
        /// few hundredths of a second apart.
        /// </summary>
        public readonly HeadlessHost Host = new(1f / 100f);

        public Game(int weapon)
        {
            RifleFixture.ResetShared();
            PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-assault-" + Guid.NewGuid().ToString("N"))));
            GameScenes.Register(Host.World);
            GameStart.StartMission(Host.World, 3, weapon);
            Host.Seconds(1.5f);
        }

        public void Dispose()
        {
            Input.Feed.ReleaseAll();
            Host.Dispose();
            RifleFixture.ResetShared();
        }
    }

    [Fact]
    public void HeldFireShootsEveryTenthSecondAndTheTwentiethShotReloadsForOneAndThreeQuarterSeconds()
    {
        using var g = new Game(FirstAssault);
        var gun = GenericShooter_Assault.myScript!;
        // Only the assault script may be live for this weapon; the other shooter's static
        // reference must stay empty.
        Assert.Null(genericShooter.myScript);
        var shots = gun.rayfirer!.AddComponent<ShotCounter>();
        int reserve = gun.ammo;
        Assert.Equal(20, gun.currentammo);

        UIcontrol.Enableshoot = true;
        Assert.True(g.Host.Until(() => shots.Times.Count == 20, 1000));
        double reloadStart = g.Host.World.time.timeAsDouble;
        var gaps = shots.Times.Zip(shots.Times.Skip(1), (a, b) => b - a).ToList();
        // The lower bound allows only for rounding, so a shot may never come early. The upper one
        // lets it come up to three 10 ms frames late.
        Assert.All(gaps, d => Assert.InRange(d, 0.1 - 1e-6, 0.13));
        // Ammunition moves when the reload starts, not when it ends: right after the twentieth
        // shot the magazine already reads 20 and the reserve is 20 lower, although firing is still
        // blocked.
        Assert.Equal((GenericShooter_Assault.Reloading, 20, reserve - 20), (gun.AnimCount, gun.currentammo, gun.ammo));
        Assert.False(gun.clipShell!.activeSelf, "the magazine is out");

        // (seconds into the reload, may aim, AnimCount): no zoom for 1.35 s, zoom but no fire until 1.75 s.
        UIcontrol.Enablezoom = true;
        var windows = new (double At, bool Aim, int Count)[] { (0.5, false, 2), (0.8, false, 3), (1.3, false, 3), (1.45, true, 3), (1.7, true, 3) };
        foreach (var (at, aim, count) in windows)
        {
            g.Host.Until(() => g.Host.World.time.timeAsDouble - reloadStart >= at);
            // The time is repeated on both sides so that a failure shows which window broke. The
            // shot count must stay at 20 throughout, even though the trigger is still held.
            Assert.Equal((at, aim, count, 20), (at, gun.canaim, gun.AnimCount, shots.Times.Count));
        }
        // The fire flag was never released, so the first shot after the reload marks the moment it
        // ends, to within two frames.
        Assert.True(g.Host.Until(() => shots.Times.Count == 21, 200));
        Assert.InRange(shots.Times[20] - reloadStart, 1.75 - 0.02, 1.75 + 0.02);
        Assert.True(gun.clipShell.activeSelf);
    }

    /// <summary>
    /// The switch happens between 0.03 s and 0.13 s after the toggle. Unlike a scoped rifle, this
    /// one shows no scope picture, so the crosshair has to stay on for aiming.
    /// </summary>
    [Fact]
    public void AimingHidesTheRifleAfterAMomentAndKeepsTheCrosshairWithNoScopePicture()
    {
        using var g = new Game(FirstAssault);
        var gun = GenericShooter_Assault.myScript!;
        var hud = UIcontrol.Obj!;
        var body = gun.GunMesh[0].GetComponent<MeshRenderer>()!;
        hud.CheckZoomstatus();
        g.Host.Seconds(0.03f);
        Assert.True(body.enabled, "still drawn inside the switch delay");
        g.Host.Seconds(0.1f);
        Assert.Equal((false, false, true), (body.enabled, hud.Sniperscope!.enabled, hud.Crosshair!.enabled));
        hud.CheckZoomstatus();
        g.Host.Seconds(0.2f);
        Assert.True(body.enabled);
    }

    [Fact]
    public void TheLastCartridgeOfTheLastMagazineStartsAReloadThatLoadsNothingAndThenTheRifleIsSilent()
    {
        using var g = new Game(FirstAssault);
        var gun = GenericShooter_Assault.myScript!;
        var shots = gun.rayfirer!.AddComponent<ShotCounter>();
        // One round loaded and none in reserve, so a single shot empties the gun and starts a
        // reload with nothing to move.
        gun.currentammo = 1;
        gun.ammo = 0;
        UIcontrol.Enableshoot = true;
        g.Host.Seconds(0.05f);
        Assert.Equal((1, 0, 0, GenericShooter_Assault.Reloading), (shots.Times.Count, gun.currentammo, gun.ammo, gun.AnimCount));
        // Longer than the 1.75 s reload, with the trigger still held: the rifle returns to idle,
        // but canfire stays false and no second shot comes.
        g.Host.Seconds(2.5f);
        Assert.Equal((1, GenericShooter_Assault.Idle, false), (shots.Times.Count, gun.AnimCount, gun.canfire));
    }

    [Fact]
    public void ShotsAtSceneryLeaveSelfRemovingHolesOnWhatTheyStruck()
    {
        using var host = new HeadlessHost();
        // A fixed seed makes the random spread repeat, so the count and the spacing of the holes
        // do not vary between runs.
        Random.InitState(3);
        var wall = GameObject.CreatePrimitive(PrimitiveType.Cube);
        wall.transform.position = new Vector3(0f, 0f, 10f);
        wall.transform.localScale = new Vector3(20f, 20f, 1f);
        wall.AddComponent<BoxCollider>();
        var crate = GameObject.CreatePrimitive(PrimitiveType.Cube);
        // The tag marks this box as something that takes no hole. It stands at x = 30, clear of
        // the wall, which ends at x = 10, so the last shot can reach only the box.
        crate.tag = "Player";
        crate.transform.position = new Vector3(30f, 0f, 10f);
        crate.AddComponent<BoxCollider>();
        var template = new GameObject("Hole");
        template.AddComponent<RemoveAfter>().seconds = 2f;
        // The template stays inactive so it is not a hole itself; the copies must be switched on,
        // which is checked below.
        template.SetActive(false);
        var firePoint = new GameObject("FirePoint").AddComponent<RayCastFire_Assault>();
        firePoint.impactnormal = template;
        host.Frame();

        for (int i = 0; i < 5; i++) firePoint.fire();
        firePoint.transform.position = new Vector3(30f, 0f, 0f);
        firePoint.fire();
        host.Frame();
        // Holes are made children of what they struck, so counting the wall's children counts its
        // hits.
        var holes = Enumerable.Range(0, wall.transform.childCount).Select(i => wall.transform.GetChild(i)).ToList();
        Assert.Equal(5, holes.Count);
        Assert.All(holes, h =>
        {
            Assert.Equal(RayCastFire_Assault.HoleName, h.name);
            Assert.True(h.gameObject.activeSelf);
            Assert.True(Vector3.Dot(h.up, -Vector3.UnitZ) > 0.99f, $"hole faces out of the wall: up {h.up}");
            // The wall is 1 thick and centred on z = 10, so its near face lies at 9.5.
            Assert.InRange(h.position.Z, 9.49f, 9.51f);
        });
        Assert.True(holes.Select(h => h.position).Distinct().Count() > 1, "the shots spread");
        Assert.Equal(0, crate.transform.childCount);
        host.Seconds(2.1f);
        Assert.Equal(0, wall.transform.childCount);
    }

    [Fact]
    public void AssaultRiflesAreMarkedAndBuiltWithMagazineAndSightsButNoScope()
    {
        using var host = new HeadlessHost();
        var assault = WeaponTable.Weapons.Where(w => w.Assault).ToList();
        // At least two weapons must be marked, and not all 27, so that both branches below are
        // really tested.
        Assert.InRange(assault.Count, 2, 26);
        foreach (var w in WeaponTable.Weapons)
        {
            var names = RifleModels.Build(w, null).Meshes.Select(m => m.name).ToHashSet();
            string what = $"weapon {w.Index} {w.Name}";
            // True when exactly one of the two holds: an assault rifle without a ScopeTube, or
            // another weapon with one.
            Assert.True(w.Assault != names.Contains("ScopeTube"), what + (w.Assault ? " has a long scope" : " lost its scope"));
            if (!w.Assault) continue;
            Assert.Contains("Magazine", names);
            Assert.Contains("UpperReceiver", names);
            Assert.True(names.Contains(w.Model.Sight == "reddot" ? "DotBody" : "FrontPost"), what + " has its sight");
            Assert.Equal(20, w.Clip);
            // The same weapon must give a different sound object for assault fire than for its
            // ordinary shot.
            Assert.NotSame(PlayerSounds.Fire(w), PlayerSounds.AssaultFire(w));
        }
    }
}
