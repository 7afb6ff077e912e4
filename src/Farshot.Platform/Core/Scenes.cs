namespace Farshot.Platform;

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    public override string ToString() => name;
}

/// <summary>Builds a scene's objects; the world wakes them once the builder returns.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>A load in progress, for routines that wait on it.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0.9f;
    public bool allowSceneActivation { get; set; } = true;
    public override bool keepWaiting => !isDone;
}

/// <summary>
/// Scenes registered by name and build index and built by code. A load replaces the current scene at the
/// next frame boundary; objects kept with DontDestroyOnLoad survive with their pending calls and routines.
/// </summary>
public sealed class SceneRegistry
{
    private readonly World _world;
    private readonly List<(string Name, SceneBuilder Build)> _registered = new();
    private readonly Scene _dontDestroy;
    private Scene? _active;
    private int _pendingIndex = -1;
    private AsyncOperation? _pendingOp;
    private readonly List<GameObject> _rootScratch = new();

    /// <summary>Raised after the new scene's objects are awake and enabled, before their Start.</summary>
    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    internal SceneRegistry(World world)
    {
        _world = world;
        _dontDestroy = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        _active = new Scene("Untitled", -1) { isLoaded = true };
    }

    public int sceneCountInBuildSettings => _registered.Count;
    public Scene GetActiveScene() => _active!;
    public Scene DontDestroyOnLoadScene => _dontDestroy;
    public bool IsLoadPending => _pendingIndex >= 0;

    /// <summary>Registers a scene; build indexes follow the order of registration (the start scene first).</summary>
    public int Register(string name, SceneBuilder build)
    {
        for (int i = 0; i < _registered.Count; i++)
            if (_registered[i].Name == name)
            {
                _registered[i] = (name, build);
                return i;
            }
        _registered.Add((name, build));
        return _registered.Count - 1;
    }

    public int BuildIndexOf(string name)
    {
        for (int i = 0; i < _registered.Count; i++)
            if (_registered[i].Name == name) return i;
        return -1;
    }

    public string? NameOf(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _registered.Count ? _registered[buildIndex].Name : null;

    public void LoadScene(string name) => LoadScene(BuildIndexOf(name), name);

    public void LoadScene(int buildIndex) => LoadScene(buildIndex, buildIndex.ToString());

    private AsyncOperation? LoadScene(int index, string asked)
    {
        if (index < 0 || index >= _registered.Count)
        {
            Debug.LogError($"Scene '{asked}' is not registered; load ignored");
            return null;
        }
        _pendingIndex = index;
        _pendingOp = new AsyncOperation();
        return _pendingOp;
    }

    public AsyncOperation? LoadSceneAsync(string name) => LoadScene(BuildIndexOf(name), name);
    public AsyncOperation? LoadSceneAsync(int buildIndex) => LoadScene(buildIndex, buildIndex.ToString());

    /// <summary>Loads a scene at once; for hosts and tests that start in a scene.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPendingLoad();
    }

    private const int ExtraRoots = 256;

    internal void ApplyPendingLoad()
    {
        if (_pendingIndex < 0) return;
        int index = _pendingIndex;
        var op = _pendingOp;
        _pendingIndex = -1;
        _pendingOp = null;

        var old = _active!;
        _rootScratch.Clear();
        _rootScratch.AddRange(old.roots);
        foreach (var go in _rootScratch) _world.DestroyNow(go);
        old.roots.Clear();
        old.isLoaded = false;

        var (name, build) = _registered[index];
        var scene = new Scene(name, index);
        _active = scene;
        _world.lifecycle.BeginBatch();
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"building scene '{name}'");
        }
        finally
        {
            _world.lifecycle.EndBatch();
        }
        scene.isLoaded = true;
        // Room for the objects play adds at the top (newcomers, detached markers), so none doubles the list.
        if (scene.roots.Capacity < scene.roots.Count + ExtraRoots) scene.roots.Capacity = scene.roots.Count + ExtraRoots;
        if (op is not null) op.isDone = true;
        Debug.Log($"Scene loaded: {name} ({index})");
        try
        {
            sceneLoaded?.Invoke(scene, LoadSceneMode.Single);
        }
        catch (Exception e)
        {
            Debug.LogException(e, "scene-loaded handler");
        }
    }

    internal void AddRoot(GameObject go)
    {
        var scene = _active!;
        go.scene = scene;
        scene.roots.Add(go);
    }

    internal void MoveToDontDestroy(GameObject root)
    {
        if (root.scene == _dontDestroy) return;
        if (root.transform.parent is not null) return;
        root.scene?.roots.Remove(root);
        root.scene = _dontDestroy;
        _dontDestroy.roots.Add(root);
        SetSceneDeep(root.transform, _dontDestroy);
    }

    private static void SetSceneDeep(Transform t, Scene s)
    {
        foreach (var c in t.children)
        {
            c.gameObject.scene = s;
            SetSceneDeep(c, s);
        }
    }

    /// <summary>Every root object of the loaded scenes: the active scene first, then those kept across loads.</summary>
    internal IEnumerable<GameObject> AllRoots()
    {
        var a = _active!.roots;
        for (int i = 0; i < a.Count; i++) yield return a[i];
        var d = _dontDestroy.roots;
        for (int i = 0; i < d.Count; i++) yield return d[i];
    }

    internal void CollectInRoots<T>(List<T> into) where T : Component
    {
        var a = _active!.roots;
        for (int i = 0; i < a.Count; i++) a[i].GetComponentsInChildren(false, into);
        var d = _dontDestroy.roots;
        for (int i = 0; i < d.Count; i++) d[i].GetComponentsInChildren(false, into);
    }

    internal void RemoveRoot(GameObject go) => go.scene?.roots.Remove(go);
}

/// <summary>The current world's scenes, in the shape the game's components call them.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => World.Require().scenes;

    public static void LoadScene(string name) => Registry.LoadScene(name);
    public static void LoadScene(int buildIndex) => Registry.LoadScene(buildIndex);
    public static AsyncOperation? LoadSceneAsync(string name) => Registry.LoadSceneAsync(name);
    public static AsyncOperation? LoadSceneAsync(int buildIndex) => Registry.LoadSceneAsync(buildIndex);
    public static Scene GetActiveScene() => Registry.GetActiveScene();
    public static int sceneCountInBuildSettings => Registry.sceneCountInBuildSettings;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => Registry.sceneLoaded += value;
        remove => Registry.sceneLoaded -= value;
    }
}
