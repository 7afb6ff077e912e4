namespace Farshot.Platform;

/// <summary>Where a position query met the walkable area.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public float distance;
    public bool hit;
}

/// <summary>
/// Keeps the walkable grid of the world's current scene and moves the navigation agents, after Update and the
/// routines and before animation, so the animator sees where its agent went this frame.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    private NavGrid? _grid;
    private Scene? _gridScene;
    internal readonly List<NavMeshAgent> agents = new(256); // room for a busy mission: no doubling as soldiers arrive

    public override int Order => -100;

    /// <summary>The grid of the active scene; a grid baked for a scene that has since been replaced is gone.</summary>
    public NavGrid? grid
    {
        get
        {
            if (_grid is null) return null;
            var world = World.Current;
            if (world is not null && !ReferenceEquals(world.Scenes.GetActiveScene(), _gridScene))
            {
                _grid = null;
                _gridScene = null;
            }
            return _grid;
        }
    }

    /// <summary>Sets the walkable grid of the active scene (a scene builder calls this once it has placed the level).</summary>
    public void SetGrid(NavGrid? grid)
    {
        _grid = grid;
        // The planner's per-cell tables are as big as the grid: make them now, while the level is built behind
        // the fade, rather than at the first soldier's first walk in play.
        _ = grid?.Pathfinder;
        _gridScene = grid is null ? null : World.Current?.Scenes.GetActiveScene();
        foreach (var a in agents) a.GridChanged();
    }

    internal void Register(NavMeshAgent agent) => agents.Add(agent);

    internal void Unregister(NavMeshAgent agent)
    {
        int i = agents.IndexOf(agent);
        if (i < 0) return;
        agents[i] = agents[^1];
        agents.RemoveAt(agents.Count - 1);
    }

    public override void AfterUpdate(World world)
    {
        float dt = world.time.deltaTime;
        if (dt <= 0f) return;
        var g = grid;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            try
            {
                a.Step(g, dt);
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"navigation agent on '{a.name}'");
            }
        }
    }
}

/// <summary>Queries against the current world's walkable grid, in the shape the game's code calls them.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static NavigationSystem? System => World.Current?.GetOrAddSystem<NavigationSystem>();

    /// <summary>The walkable grid of the active scene, or null when none was baked.</summary>
    public static NavGrid? grid => System?.grid;

    /// <summary>Bakes the level's grid and makes it the active scene's; null (logged) when the settings make none.</summary>
    public static NavGrid? Bake(NavGridBuilder builder, INavWorldSource source)
    {
        var g = builder.Build(source);
        if (g is not null) SetGrid(g);
        return g;
    }

    public static void SetGrid(NavGrid? grid) => World.Require().GetOrAddSystem<NavigationSystem>().SetGrid(grid);

    /// <summary>The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/> (in the ground plane).</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        var g = grid;
        if (g is null) return false;
        int cell;
        Vector3 p;
        if (g.TryGetCell(sourcePosition.X, sourcePosition.Z, out cell) && g.walkable[cell])
            p = new Vector3(sourcePosition.X, g.SampleHeight(sourcePosition.X, sourcePosition.Z, cell), sourcePosition.Z);
        else
        {
            cell = g.FindNearestWalkable(sourcePosition.X, sourcePosition.Z, MathF.Max(0f, maxDistance));
            if (cell < 0) return false;
            p = g.ClosestPointInCell(cell, sourcePosition.X, sourcePosition.Z);
        }
        float dist = Vector3.Distance(p, sourcePosition);
        if (dist > maxDistance) return false;
        hit = new NavMeshHit { position = p, distance = dist, hit = true };
        return true;
    }

    /// <summary>
    /// Plans a path into <paramref name="path"/>; true when there is one (complete or partial: see its status).
    /// A start more than two cells from the walkable area gives no path.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var g = grid;
        if (g is null)
        {
            path.ClearCorners();
            return false;
        }
        return g.Pathfinder.Plan(sourcePosition, targetPosition, path, g.cellSize * 2f);
    }
}
