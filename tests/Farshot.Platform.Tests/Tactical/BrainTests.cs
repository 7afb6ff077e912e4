/*
 * Runs complete soldiers on a baked field and checks what they do over several seconds: fight,
 * advance, take cover, share sightings, patrol and die. Each test places its figures with the
 * TacticalFixture helpers, steps the host, then reads state, position and shot count. The results
 * come from brain, perception, cover finder, health and gun working together, so a failure can
 * start in any of them.
 */
namespace Farshot.Platform.Tests.Tactical;

public class BrainTests : TacticalFixture
{
    public BrainTests() => BakeField();

    /// <summary>
    /// A running total, so tests compare it before and after; the soldier must have a gun.
    /// </summary>
    private static int Shots(TacticalBrain b) => b.gun!.shotsFired;

    [Fact]
    public void SwitchingTheComponentsOffStopsShootingAndMovingAndOnAgainCarriesOn()
    {
        Player(new Vector3(0f, 0f, 60f));
        var shooter = Soldier(new Vector3(-5f, 0f, 20f));
        var runner = Soldier(new Vector3(5f, 0f, -30f));
        // The runner starts about 90 units from the player, far outside this range, so it has to
        // advance; the shooter stands about 40 away.
        runner.fireRange = 20f;
        host.Seconds(3f);
        Assert.True(shooter.state == TacticalState.Engage && Shots(shooter) > 0, $"the near one fights: {shooter.state}, {Shots(shooter)} shots");
        Assert.True(runner.state == TacticalState.Advance, $"the far one closes in: {runner.state}");

        foreach (var b in new[] { shooter, runner }) TacticalSoldier.SetComponentsEnabled(b.gameObject, false);
        int fired = Shots(shooter) + Shots(runner);
        // Read after the switch-off with no frame in between, so any later step shows up.
        var at = runner.transform.position;
        host.Seconds(3f);
        Assert.Equal(fired, Shots(shooter) + Shots(runner));
        Assert.True(Vector3.Distance(at, runner.transform.position) < 1e-4f, $"it moved from {at} to {runner.transform.position}");

        foreach (var b in new[] { shooter, runner }) TacticalSoldier.SetComponentsEnabled(b.gameObject, true);
        host.Seconds(3f);
        Assert.True(Shots(shooter) + Shots(runner) > fired, "fire resumes");
        Assert.True(Vector3.Distance(at, runner.transform.position) > 3f, "the advance resumes");
    }

    [Fact]
    public void ATacticalSoldierRunsToCoverAndFightsFromIt()
    {
        Player(new Vector3(0f, 0f, 50f));
        var cover = Cover("crate", new Vector3(4f, 0f, 12f));
        var s = Soldier(new Vector3(0f, 0f, 0f), TacticalSoldierType.Tactical);
        var settings = s.GetComponent<TacticalCoverFinder>()!.settings;
        // The crate is about 12.6 units from the soldier and 38.2 from the player, so it passes
        // both this limit and the next.
        settings.maxDistanceToCover = 20f;
        settings.maxDistanceFromEnemy = 40f;
        // Far longer than the 8 s run, so the soldier does not leave cover before the check.
        s.coverHoldTime = 100f;
        host.Seconds(8f);
        Assert.Equal(TacticalState.TakeCover, s.state);
        Assert.True(s.inCover && Vector3.Distance(s.transform.position, cover.position) < 1f, $"at {s.transform.position}, in cover {s.inCover}");
        Assert.Same(s.GetComponent<TacticalCoverFinder>(), cover.occupant);
        Assert.True(Shots(s) > 0, "it fires from cover");
    }

    [Fact]
    public void WhatOneSquadMemberSeesTheWholeSquadKnows()
    {
        Player(new Vector3(0f, 0f, 60f));
        var leader = Soldier(new Vector3(0f, 0f, 0f));
        var lead = leader.gameObject.AddComponent<SquadLeader>();
        var members = new SquadFollower[2];
        for (int i = 0; i < 2; i++)
        {
            var m = Soldier(new Vector3(-4f + 8f * i, 0f, -4f));
            // Facing away: on their own they would not see the player.
            m.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
            members[i] = m.gameObject.AddComponent<SquadFollower>();
        }
        lead.squad = members;
        // The leader looks away as well, so the first sighting is a follower's turned round by a script.
        leader.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        // Now this follower alone faces the player, so whatever the others know must have come
        // from it.
        members[1].transform.rotation = Quaternion.identity;
        host.Seconds(1f);
        Assert.True(members[1].GetComponent<TacticalPerception>()!.canSeeTarget, "the follower facing the player sees it");
        Assert.True(leader.perception!.hasTarget && members[0].GetComponent<TacticalPerception>()!.hasTarget, "the leader and the other follower were told");
    }

    [Fact]
    public void APatrolWalksItsPointsInTurn()
    {
        // Three corners of a square with sides of 10; the soldier starts on the fourth, so no
        // point counts as visited at the outset.
        var points = new[] { new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f) }
            .Select((p, i) => { var go = new GameObject("node" + i); go.transform.position = p; return go.transform; }).ToArray();
        var s = Soldier(Vector3.Zero);
        s.idleBehaviour = IdleBehaviour.Patrol;
        s.patrolPoints = points;
        s.patrolWaitTime = 0.5f;
        var visited = new List<int>();
        // Ends at the fourth visit; the limit of 1200 frames stops the test if the soldier gets
        // stuck.
        for (int f = 0; f < 30 * 40 && visited.Count < 4; f++)
        {
            host.Frame();
            // A point counts within 1 unit, and only if it was not the last one noted, so waiting
            // there adds a single entry.
            for (int i = 0; i < points.Length; i++)
                if (Vector3.Distance(s.transform.position, points[i].position) < 1f && (visited.Count == 0 || visited[^1] != i)) visited.Add(i);
        }
        Assert.Equal(TacticalState.Patrol, s.state);
        // The closing 0 shows that the route starts over after its last point.
        Assert.Equal(new[] { 0, 1, 2, 0 }, visited);
    }

    [Fact]
    public void ADeadSoldierStopsAndHoldsFire()
    {
        Player(new Vector3(0f, 0f, 40f));
        var s = Soldier(Vector3.Zero);
        host.Seconds(3f);
        Assert.True(Shots(s) > 0, "it fought");
        s.GetComponent<TacticalHealth>()!.Damage(1000f);
        // Count and position are read right after the damage, before another frame, so a single
        // further shot or step fails the test.
        int fired = Shots(s);
        var at = s.transform.position;
        host.Seconds(3f);
        Assert.Equal(TacticalState.Dead, s.state);
        Assert.Equal(fired, Shots(s));
        Assert.Equal(at, s.transform.position);
    }
}
