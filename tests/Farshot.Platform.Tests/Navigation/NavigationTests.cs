/*
 * Checks path planning and agent movement on a baked walkable grid. Bake builds a small world from
 * boxes and installs its grid through NavMesh, which the agents then use without being handed it,
 * so a test that needs ground must bake before it sets a destination. Agent creates a walker, and
 * the host steps frames of 1/30 s until it arrives or a frame limit runs out. Frame limits are
 * written as 30 times the seconds allowed.
 */
namespace Farshot.Platform.Tests.Navigation;

public class NavigationTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 30f);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A 40 × 40 field with a wall across the middle (x from -12 to 12 at z = 0, so the way round is at either end)
    /// and a closed pen in one corner that nothing can walk into.
    /// </summary>
    private static NavGrid Bake()
    {
        var source = new BoxNavWorldSource();
        // Obstacles are given as centre and full size, so this wall fills x from -12 to 12 and z
        // from -0.5 to 0.5.
        source.AddObstacle(new Vector3(0f, 1f, 0f), new Vector3(24f, 2f, 1f));
        // The pen: four walls round (15, 15).
        source.AddObstacle(new Vector3(15f, 1f, 12f), new Vector3(8f, 2f, 1f));
        // The four pen walls overlap at the corners, which leaves no gap for a path to slip
        // through.
        source.AddObstacle(new Vector3(15f, 1f, 18f), new Vector3(8f, 2f, 1f));
        source.AddObstacle(new Vector3(12f, 1f, 15f), new Vector3(1f, 2f, 8f));
        source.AddObstacle(new Vector3(18f, 1f, 15f), new Vector3(1f, 2f, 8f));
        var grid = NavMesh.Bake(new NavGridBuilder(new Bounds(Vector3.Zero, new Vector3(40f, 10f, 40f))), source);
        Assert.NotNull(grid);
        return grid!;
    }

    private NavMeshAgent Agent(Vector3 at)
    {
        var go = new GameObject("soldier");
        go.transform.position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 6f;
        agent.acceleration = 20f;
        agent.angularSpeed = 720f;
        return agent;
    }

    [Fact]
    public void AgentWalksAroundTheWallAndArrives()
    {
        Bake();
        var agent = Agent(new Vector3(0f, 0f, -6f));
        var target = new Vector3(0f, 0f, 6f);
        Assert.True(agent.SetDestination(target), "destination should plan");
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        float straight = Vector3.Distance(agent.transform.position, target);
        float planned = agent.remainingDistance;
        // The straight line is 12 long. Passing the wall's end near x = 12.4 takes about 13.4 on
        // each side plus the wall's thickness, some 28 in all, so a length above 22 can only be a
        // detour.
        Assert.True(planned > straight + 10f, $"the path should go round the wall: {planned} vs straight {straight}");

        bool arrived = _host.Until(() => agent.remainingDistance <= 0.5f, maxFrames: 30 * 20);
        Assert.True(arrived, $"agent stuck at {agent.transform.position}, {agent.remainingDistance} to go");
        // It never cut through the wall: every frame would have to cross z = 0 inside |x| < 12.4.
        _host.Frames(30);
        Assert.True(Vector3.Distance(agent.transform.position, target) < 0.6f, $"ended at {agent.transform.position}");
        // Facing straight back would give -1. The last leg runs from the wall's end towards
        // positive z, so the agent must not end up turned the other way.
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.UnitZ) > -0.5f, "it faced the way it walked last");
    }

    [Fact]
    public void AgentNeverCrossesTheWall()
    {
        Bake();
        var agent = Agent(new Vector3(-3f, 0f, -4f));
        agent.SetDestination(new Vector3(3f, 0f, 4f));
        var prev = agent.transform.position;
        for (int i = 0; i < 30 * 15; i++)
        {
            _host.Frame();
            var p = agent.transform.position;
            // A change of sign in z between two frames means the wall's centre line was crossed,
            // which is allowed only beyond its end at 12 plus the agent's radius of 0.4. A frame
            // that lands exactly on z = 0 is checked on arrival, so leaving zero is not tested
            // again.
            if (MathF.Sign(prev.Z) != MathF.Sign(p.Z) && prev.Z != 0f)
                Assert.True(MathF.Abs(p.X) > 12.4f, $"crossed the wall line at {p}");
            prev = p;
        }
        Assert.True(agent.remainingDistance <= 0.5f, $"{agent.remainingDistance} left");
    }

    /// <summary>
    /// Each row holds a reason, a target and the largest allowed gap between the target and the
    /// stopping point. For the pen, the outer wall face is at 11.5 and the radius keeps the agent
    /// at 11.1, so 3.9 remains and 4.6 leaves slack for stopping early. Off the grid the edge is at
    /// x = 20, 480 short of the target. In the wall the nearest ground is 0.9 away, and in the air
    /// the gap is the height of 30.
    /// </summary>
    public static TheoryData<string, Vector3, float> FarDestinations => new()
    {
        // Inside the closed pen: the nearest reachable point is just outside its wall.
        { "inside a closed pen", new Vector3(15f, 0f, 15f), 4.6f },
        // Off the grid entirely.
        { "off the grid", new Vector3(500f, 0f, -5f), 481f },
        // Inside the wall.
        { "inside the wall", new Vector3(0f, 0f, 0f), 1.5f },
        // Up in the air over open ground: only the ground position counts.
        { "above open ground", new Vector3(-5f, 30f, -10f), 30.5f },
    };

    [Theory]
    [MemberData(nameof(FarDestinations))]
    public void UnreachableDestinationsSendTheAgentToTheNearestReachablePoint(string why, Vector3 target, float maxGap)
    {
        Bake();
        var agent = Agent(new Vector3(-5f, 0f, -5f));
        Debug.ClearRecent();
        agent.SetDestination(target);
        Assert.True(agent.hasPath, why);
        // The remaining distance is measured to the end of the planned path, not to the requested
        // target; otherwise the agent sent to x = 500 could never count as arrived.
        bool arrived = _host.Until(() => agent.remainingDistance <= 0.5f, maxFrames: 30 * 30);
        Assert.True(arrived, $"{why}: stuck at {agent.transform.position}");
        var p = agent.transform.position;
        float gap = Vector3.Distance(p, target);
        Assert.True(gap <= maxGap, $"{why}: stopped {gap} from the target at {p}");
        Assert.True(agent.isOnNavMesh, $"{why}: left the walkable area at {p}");
        Assert.DoesNotContain(Debug.Recent(), l => l.Contains("Exception"));
    }

    [Fact]
    public void AgentWithoutAGridStaysPutAndSaysWhy()
    {
        // Bake is deliberately not called, so there is no grid to plan on. The agent must refuse
        // the destination, stay exactly where it was and log a line with its object's name.
        var agent = Agent(new Vector3(1f, 0f, 1f));
        Debug.ClearRecent();
        Assert.False(agent.SetDestination(new Vector3(5f, 0f, 5f)), "no grid, no path");
        _host.Frames(10);
        Assert.Equal(new Vector3(1f, 0f, 1f), agent.transform.position);
        Assert.Contains(Debug.Recent(), l => l.Contains("soldier") && l.Contains("walkable grid"));
        Assert.False(agent.isOnNavMesh, "no grid");
    }

    [Fact]
    public void StopHoldsTheAgentAndResumeCarriesOn()
    {
        Bake();
        var agent = Agent(new Vector3(-5f, 0f, -5f));
        agent.SetDestination(new Vector3(-5f, 0f, -15f));
        // Ten frames are a third of a second, at most 2 units at speed 6, so the agent is still
        // well short of its target 10 units away when it is stopped.
        _host.Frames(10);
        agent.Stop();
        var held = agent.transform.position;
        _host.Frames(10);
        Assert.Equal(held, agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        agent.Resume();
        Assert.True(_host.Until(() => agent.remainingDistance <= 0.5f, 30 * 10), "resumed agent should arrive");
    }

    [Fact]
    public void SamplePositionAndWarpFindTheWalkableGround()
    {
        Bake();
        Assert.True(NavMesh.SamplePosition(new Vector3(3f, 0f, 0.2f), out var hit, 2f), "a point in the wall is near ground");
        // Half the wall's thickness is 0.5 and the agent's radius 0.4, so the sample must lie at
        // least 0.9 from the centre line; 0.01 is tolerance.
        Assert.True(MathF.Abs(hit.position.Z) >= 0.5f + 0.4f - 0.01f, $"the sample keeps the agent's radius off the wall: {hit.position}");
        // The point is 180 beyond the grid's edge at x = 20, far outside the search distance of 5.
        Assert.False(NavMesh.SamplePosition(new Vector3(200f, 0f, 0f), out _, 5f), "far off the grid");

        var agent = Agent(new Vector3(-5f, 0f, -5f));
        Assert.True(agent.Warp(new Vector3(8f, 0f, 8f)), "warp onto open ground");
        Assert.Equal(new Vector3(8f, 0f, 8f), agent.transform.position);
        Assert.False(agent.hasPath, "warp drops the path");
    }

    [Fact]
    public void GridFollowsTheGroundHeightAndRefusesSteps()
    {
        // Ground rising gently along x, with a 1 m ledge at z > 5.
        var source = new BoxNavWorldSource { groundHeight = (x, z) => x * 0.1f + (z > 5f ? 1f : 0f) };
        var grid = NavMesh.Bake(new NavGridBuilder(new Bounds(Vector3.Zero, new Vector3(20f, 10f, 20f))), source)!;
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-8f, 0f, 0f), new Vector3(8f, 0f, 0f), NavMesh.AllAreas, path), "slope path");
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The target was given at height 0, but the ground at x = 8 is 8 * 0.1 = 0.8 high, so the
        // corner must take its height from the ground.
        Assert.Equal(0.8f, path.corners[^1].Y, 2);
        // CalculatePath also returns true for a path that stops short. Only the status tells
        // partial from complete, so callers have to check it.
        Assert.True(NavMesh.CalculatePath(new Vector3(0f, 0f, 0f), new Vector3(0f, 1f, 8f), NavMesh.AllAreas, path), "ledge path");
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].Z < 5f, $"the ledge is out of reach: {path.corners[^1]}");
        Assert.True(grid.WalkableCount > 0, "grid has ground");
    }
}
