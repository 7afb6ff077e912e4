using System.Collections.Concurrent;
using System.Reflection;

namespace Farshot.Platform;

/// <summary>Which lifecycle hooks a component type overrides, found once per type so the world schedules only those.</summary>
internal sealed class TypeHooks
{
    private static readonly ConcurrentDictionary<Type, TypeHooks> s_cache = new();

    public readonly bool Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy;

    private TypeHooks(Type t)
    {
        Awake = Overrides(t, nameof(Component.Awake));
        OnEnable = Overrides(t, nameof(Component.OnEnable));
        Start = Overrides(t, nameof(Component.Start));
        FixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        Update = Overrides(t, nameof(Component.Update));
        LateUpdate = Overrides(t, nameof(Component.LateUpdate));
        OnDisable = Overrides(t, nameof(Component.OnDisable));
        OnDestroy = Overrides(t, nameof(Component.OnDestroy));
        MessageTable.Prepare(t);
    }

    public static TypeHooks For(Type t) => s_cache.GetOrAdd(t, static t => new TypeHooks(t));

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
