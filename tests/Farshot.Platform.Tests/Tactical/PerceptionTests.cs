/*
 * Checks what a soldier sees, which target it settles on and how long it remembers it. Eyes makes
 * a bare watcher at the origin looking along +Z, while Player and Wall from the fixture supply
 * targets and obstacles. Most tests run a frame and then call Check themselves to get an answer at
 * a known moment. The memory and crowd tests only run frames, since they are about the watcher's
 * own timed checks.
 */
namespace Farshot.Platform.Tests.Tactical;

public class PerceptionTests : TacticalFixture
{
    private static TacticalPerception Eyes(float noticeDistance)
    {
        var go = new GameObject("watcher");
        var p = go.AddComponent<TacticalPerception>();
        p.noticeDistance = noticeDistance;
        return p;
    }

    /// <summary>
    /// The wall spans x from -5 to 5 at z = 25. The line to the player at (20, 0, 50) crosses that
    /// depth at x = 10 and so passes its end, while the line to (0, 0, 50) runs into it.
    /// </summary>
    public static TheoryData<string, float, Vector3, bool, bool> Sightings => new()
    {
        { "just inside the notice distance", 100f, new Vector3(0f, 0f, 99f), false, true },
        { "just beyond it", 100f, new Vector3(0f, 0f, 101f), false, false },
        { "behind a wall", 100f, new Vector3(0f, 0f, 50f), true, false },
        { "beside the wall, past its end", 100f, new Vector3(20f, 0f, 50f), true, true },
        { "behind the soldier's back while calm", 100f, new Vector3(0f, 0f, -30f), false, false },
        { "the later levels' 480 m", 480f, new Vector3(0f, 0f, 470f), false, true },
        { "past 480 m", 480f, new Vector3(0f, 0f, 490f), false, false },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void NoticesOnlyWithinItsDistanceViewAndLineOfSight(string why, float noticeDistance, Vector3 player, bool wall, bool seen)
    {
        if (wall) Wall(new Vector3(0f, 1.5f, 25f), new Vector3(10f, 3f, 1f));
        var eyes = Eyes(noticeDistance);
        var target = Player(player);
        host.Frame();
        eyes.Check();
        Assert.True(seen == eyes.canSeeTarget, $"{why}: seen {eyes.canSeeTarget}");
        // Also ties the chosen target to the sighting: an unseen player must not become the target
        // of a calm soldier.
        Assert.True(seen == ReferenceEquals(eyes.target, target), $"{why}: target chosen {eyes.target?.name ?? "none"}");
    }

    [Fact]
    public void ASoldiersOwnBodyAndTriggerVolumesDoNotBlockItsViewButAComradeDoes()
    {
        var soldier = TacticalSoldier.Create("soldier", Vector3.Zero);
        var eyes = soldier.GetComponent<TacticalPerception>()!;
        var player = Player(new Vector3(0f, 0f, 40f));
        var volume = Wall(new Vector3(0f, 1.5f, 10f), new Vector3(6f, 3f, 2f));
        // Wall makes a solid box that would block the view. Only this flag turns it into a volume
        // to be looked through.
        volume.isTrigger = true;
        host.Frames(2);
        eyes.Check();
        Assert.True(eyes.canSeeTarget, "its own hit boxes and an alert volume are see-through");
        TacticalSoldier.Create("comrade", new Vector3(0f, 0f, 20f));
        host.Frames(2);
        eyes.Check();
        Assert.False(eyes.canSeeTarget, "a comrade standing in the line of sight blocks it");
    }

    [Fact]
    public void AnAlertedSoldierLooksAllRoundAndKeepsTheNearestTarget()
    {
        var eyes = Eyes(100f);
        // The farther player is registered first, so picking the first target in the list would
        // fail.
        Player(new Vector3(0f, 0f, -30f));
        var near = Player(new Vector3(0f, 0f, -10f));
        host.Frame();
        eyes.Check();
        Assert.False(eyes.canSeeTarget, "calm: targets behind are unseen");
        // Picks a target without regard to the view direction, and the Check after it must then
        // look behind as well.
        eyes.AlertToNearest();
        Assert.Same(near, eyes.target);
        eyes.Check();
        Assert.True(eyes.canSeeTarget && ReferenceEquals(eyes.target, near), "alerted: it turns up the nearer target behind it");
    }

    /// <summary>
    /// Counts the sight lines and hands each to the physics sight, so the answers stay the same as
    /// without it.
    /// </summary>
    private sealed class CountingSight : ITacticalSight
    {
        public int lines;
        public bool LineOfSight(Vector3 from, Vector3 to, Transform viewer, Transform target, int layerMask)
        {
            lines++;
            return PhysicsSight.Instance.LineOfSight(from, to, viewer, target, layerMask);
        }
    }

    [Fact]
    public void TheNearestTargetInSightWinsWithOneSightLinePerTargetTried()
    {
        // Registered far to near (ahead and to the right), the two nearest straight ahead behind a wall: every one was "nearer than the best so far".
        var eyes = Eyes(200f);
        var far = Player(new Vector3(40f, 0f, 120f));
        // This target and its twin are equally far, about 89 m, so the one registered first must
        // win. Their line crosses the wall's depth at x = 10, beyond its end at 5.
        var visible = Player(new Vector3(40f, 0f, 80f));
        var twin = Player(new Vector3(40f, 0f, 80f));
        Player(new Vector3(0f, 0f, 40f));
        Player(new Vector3(0f, 0f, 30f));
        Wall(new Vector3(0f, 1.5f, 20f), new Vector3(10f, 3f, 1f));
        var sight = new CountingSight();
        TacticalSystem.Current!.sight = sight;
        host.Frame();
        // Checks made during the frame may have counted already, so the count starts again just
        // before the one being measured.
        sight.lines = 0;
        eyes.Check();
        Assert.Same(visible, eyes.target);
        Assert.NotSame(twin, eyes.target);
        // The targets at 30 m and 40 m are tried and blocked, and the third line reaches the
        // visible one. The twin and the far target cost no line.
        Assert.Equal(3, sight.lines);
        // Trying the nearest first must leave the system's own list in the order of registration.
        Assert.Same(far, TacticalSystem.Current.Targets[0]);
    }

    [Fact]
    public void ATargetOutOfSightIsRememberedForItsMemoryTimeThenDropped()
    {
        var eyes = Eyes(100f);
        eyes.memoryTime = 2f;
        var player = Player(new Vector3(0f, 0f, 40f));
        // Ten frames are a third of a second, enough for at least one check at four a second.
        host.Frames(10);
        Assert.True(eyes.canSeeTarget, "in sight at first");
        Wall(new Vector3(0f, 1.5f, 20f), new Vector3(10f, 3f, 1f));
        // The last sighting can be up to a check interval older than the wall, about 1.75 s by now
        // and still under the 2 s of memory. The further second below takes it past.
        host.Seconds(1.5f);
        Assert.True(eyes.hasTarget && !eyes.canSeeTarget, "hidden: still known");
        Assert.Equal(player.transform.position, eyes.lastKnownPosition);
        host.Seconds(1f);
        Assert.False(eyes.hasTarget, "forgotten after its memory time");
    }

    [Fact]
    public void ChecksOfACrowdAreSpreadOverFrames()
    {
        // 30 soldiers checking four times a second at 30 frames a second: about four checks a frame, never 30.
        var crowd = new TacticalPerception[30];
        for (int i = 0; i < crowd.Length; i++) crowd[i] = Eyes(100f);
        Player(new Vector3(0f, 0f, 50f));
        // This first frame is left out of the figures: the count taken after it is the base for
        // the first difference.
        host.Frame();
        var perFrame = new List<int>();
        int before = crowd.Sum(c => c.checks);
        for (int f = 0; f < 30; f++)
        {
            host.Frame();
            int now = crowd.Sum(c => c.checks);
            perFrame.Add(now - before);
            before = now;
        }
        Assert.True(perFrame.Sum() is >= 110 and <= 130, $"each soldier checks four times a second: {perFrame.Sum()} in a second");
        // An even spread is 120 checks over 30 frames, or 4 a frame, so this allows twice that.
        Assert.True(perFrame.Max() <= 8, $"checks bunch up: {string.Join(",", perFrame)}");
    }
}
