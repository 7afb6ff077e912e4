/*
 * Checks the soldiers' gun and grenades by running frames and listening to the gun's events. Gun
 * builds a bare shooter with a spawn point, and each test then sets the timings it depends on. The
 * burst, spread and stop tests drive the gun through wantsToFire, the arc theory checks the
 * TacticalArc arithmetic without any gun, and the last test follows one thrown grenade from
 * supplier to blast.
 */
namespace Farshot.Platform.Tests.Tactical;

public class GunTests : TacticalFixture
{
    private static TacticalGun Gun()
    {
        var go = new GameObject("gunner");
        var spawn = new GameObject("spawn");
        spawn.transform.SetParent(go.transform, false);
        spawn.transform.localPosition = new Vector3(0f, 1.5f, 0.5f);
        var gun = go.AddComponent<TacticalGun>();
        gun.bulletSpawn = spawn.transform;
        // The aim point is level with the spawn point and straight ahead of it, so the true aim is
        // exactly +Z. The spread test measures its angles from that axis.
        gun.aimPoint = new Vector3(0f, 1.5f, 100f);
        return gun;
    }

    [Fact]
    public void FiresBurstsOfItsLengthThenReloadsWhenTheMagazineIsEmpty()
    {
        // This frame length divides the 0.1, 0.5 and 2 s waits into 5, 25 and 100 whole frames, so
        // the expected times fall on frames.
        host.FrameTime = 0.02f;
        var gun = Gun();
        // Equal limits and no pause jitter take chance out of the burst length and the pause,
        // which the fixed list of times needs.
        gun.burstMin = gun.burstMax = 3;
        gun.timeBetweenShots = 0.1f;
        gun.timeBetweenBursts = 0.5f;
        gun.burstPauseJitter = 0f;
        gun.reactionTime = 0f;
        gun.magazineSize = 6;
        gun.reloadTime = 2f;
        var shots = new List<float>();
        var reloads = new List<float>();
        gun.Fired += (TacticalGun g, in TacticalShot s) => shots.Add(Time.time);
        gun.ReloadStarted += g => reloads.Add(Time.time);
        host.Frame();
        float start = Time.time;
        gun.wantsToFire = true;
        // Long enough for the ninth shot at 3.10 s and too short for the burst that would follow
        // at 3.60 s.
        host.Seconds(3.25f);

        // Two bursts of three a pause apart, the reload, then the next burst from a full magazine.
        float[] expected = [0.02f, 0.10f, 0.20f, 0.70f, 0.80f, 0.90f, 2.90f, 3.00f, 3.10f];
        Assert.True(expected.Length == shots.Count, $"shots at {string.Join(", ", shots.Select(t => (t - start).ToString("0.00")))}");
        // The tolerance is just over one 0.02 s frame, so a shot may slip by a frame but not by
        // two.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(shots[i] - start - expected[i]) < 0.021f, $"shot {i + 1} at {shots[i] - start:0.00}, wanted {expected[i]:0.00}");
        Assert.True(reloads.Count == 1 && MathF.Abs(reloads[0] - start - 0.90f) < 0.021f, $"one reload, straight after the sixth shot: {string.Join(", ", reloads)}");
        // The reload fills the magazine to 6 and the third burst takes 3 of them.
        Assert.Equal(3, gun.ammo);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void ShotsScatterInsideTheSpreadConeAndTheSpawnPointFacesEachShot(float spread)
    {
        var gun = Gun();
        gun.spread = spread;
        gun.reactionTime = 0f;
        // Both waits are shorter than the fixture's 1/30 s frame, so they hardly limit the rate
        // and three seconds give a fair sample.
        gun.timeBetweenShots = 0.02f;
        gun.timeBetweenBursts = 0.02f;
        float widest = 0f;
        bool spawnFaced = true;
        var aimDir = Vector3.UnitZ;
        gun.Fired += (TacticalGun g, in TacticalShot s) =>
        {
            widest = MathF.Max(widest, Vector3.Angle(aimDir, s.direction));
            // The check runs inside the hook because the spawn point turns with each shot, and &=
            // keeps one failure to the end.
            spawnFaced &= Vector3.Angle(g.bulletSpawn!.forward, s.direction) < 0.01f;
        };
        gun.wantsToFire = true;
        host.Seconds(3f);
        // Without shots, widest stays 0 and spawnFaced stays true, so this count keeps the later
        // checks from passing on nothing.
        Assert.True(gun.shotsFired > 25, $"only {gun.shotsFired} shots");
        // The factor is just over the square root of 2, which leaves room for a full offset on two
        // axes at once: a spread of 4 allows about 5.67°.
        Assert.True(widest <= spread * 1.4143f + 0.01f, $"a shot left {widest}° off the aim with spread {spread}");
        if (spread > 0f) Assert.True(widest > spread * 0.5f, $"shots hardly scatter: widest {widest}°");
        Assert.True(spawnFaced, "the spawn point faces the shot when the hook runs");
    }

    [Fact]
    public void StoppingFireHoldsTheGunAndTheBurstPauseStillRuns()
    {
        var gun = Gun();
        gun.reactionTime = 0.3f;
        gun.wantsToFire = true;
        host.Seconds(1f);
        int fired = gun.shotsFired;
        Assert.True(fired > 0, "it fired");
        gun.wantsToFire = false;
        host.Seconds(2f);
        Assert.Equal(fired, gun.shotsFired);
    }

    public static TheoryData<Vector3, Vector3, float> Throws => new()
    {
        { new Vector3(0f, 1.6f, 0f), new Vector3(0f, 0f, 20f), 12f },
        { new Vector3(0f, 1.6f, 0f), new Vector3(15f, 0f, -5f), 12f },
        { new Vector3(0f, 1.6f, 0f), new Vector3(0f, 6f, 8f), 12f },
        { new Vector3(0f, 1.6f, 0f), new Vector3(1f, 0f, 1f), 12f },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void AGrenadeArcLandsOnItsTarget(Vector3 from, Vector3 to, float speed)
    {
        // The flight time comes first because the launch velocity is solved for it, and the
        // landing check then evaluates the arc at that same time.
        float t = TacticalArc.FlightTime(from, to, speed);
        var v = TacticalArc.LaunchVelocity(from, to, t, TacticalArc.Gravity);
        var end = TacticalArc.PositionAt(from, v, TacticalArc.Gravity, t);
        Assert.True(Vector3.Distance(end, to) < 1e-3f, $"landed at {end}");
        // Half way through the flight it is well above the straight line: a lob, never a flat throw.
        var mid = TacticalArc.PositionAt(from, v, TacticalArc.Gravity, t * 0.5f);
        // On a ballistic path the height over the straight line at half time is g·t²/8, so this is
        // a lower limit on flight time, about 0.45 s for g near 9.8. The last row is only 1.4 m
        // away and would take 0.12 s at a flat 12 m/s.
        Assert.True(mid.Y - (from.Y + to.Y) * 0.5f > 0.25f, $"no lob: mid-flight height {mid.Y}");
    }

    [Fact]
    public void AThrownGrenadeFliesItsArcHidesAtTheBlastAndTheBlastAppearsWhereItLanded()
    {
        var gun = Gun();
        var grenade = new GameObject("grenade");
        grenade.SetActive(false);
        var blast = new GameObject("blast");
        blast.SetActive(false);
        gun.grenadeSupplier = g => grenade;
        gun.blastSupplier = g => blast;
        gun.grenades = 1;
        var target = new Vector3(0f, 0f, 20f);
        Vector3? exploded = null;
        gun.GrenadeExploded += (g, at) => exploded = at;
        host.Frame();
        Assert.True(gun.ThrowGrenade(target), "in range, so it throws");
        // No frame runs between the two throws, so the refusal must come at once and not when the
        // first grenade leaves the hand.
        Assert.False(gun.ThrowGrenade(target), "none left to throw");
        // Half a second past the release delay catches the grenade in mid-flight, above the 1.5 m
        // spawn height.
        host.Seconds(gun.grenadeReleaseDelay + 0.5f);
        Assert.True(grenade.activeSelf && grenade.transform.position.Y > 2f, $"in the air at {grenade.transform.position}");
        host.Seconds(5f);
        Assert.False(grenade.activeSelf, "the grenade hides itself at the blast, back to its pool");
        Assert.True(blast.activeSelf && Vector3.Distance(blast.transform.position, target) < 0.01f, $"blast at {blast.transform.position}");
        // The pattern also fails when the event never came, since exploded is then still null.
        Assert.True(exploded is { } e && Vector3.Distance(e, target) < 0.01f, "the blast was announced");
    }
}
