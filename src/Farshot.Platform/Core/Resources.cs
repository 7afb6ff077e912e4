namespace Farshot.Platform;

/// <summary>
/// Templates by resource name ("AIplayer1", "Chopper"…). A template is built once, on first load, by the
/// builder registered for its name, and is never part of a scene: <see cref="Object.Instantiate{T}(T)"/> makes
/// the live copies.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<GameObject>> s_builders = new();
    private static readonly Dictionary<string, GameObject> s_built = new();
    private static World? s_builtFor;

    public static void Register(string name, Func<GameObject> builder)
    {
        s_builders[name] = builder;
        s_built.Remove(name);
    }

    public static bool IsRegistered(string name) => s_builders.ContainsKey(name);

    /// <summary>Whether the template of that name is already built for the current world (a load then only looks it up).</summary>
    public static bool IsBuilt(string name) =>
        ReferenceEquals(s_builtFor, World.Current) && s_built.TryGetValue(name, out var go) && go;

    public static IEnumerable<string> RegisteredNames => s_builders.Keys;

    /// <summary>The template of that name, or null (with a log line) when none is registered.</summary>
    public static GameObject? Load(string name)
    {
        var world = World.Require();
        if (!ReferenceEquals(s_builtFor, world))
        {
            s_built.Clear();
            s_builtFor = world;
        }
        if (s_built.TryGetValue(name, out var cached) && cached) return cached;
        if (!s_builders.TryGetValue(name, out var build))
        {
            Debug.LogError($"Resources.Load: no template named '{name}'");
            return null;
        }
        GameObject go;
        using (world.BuildTemplates())
        {
            go = build();
        }
        go.isTemplate = true;
        s_built[name] = go;
        return go;
    }

    public static T? Load<T>(string name) where T : Component => Load(name)?.GetComponent<T>();
}
