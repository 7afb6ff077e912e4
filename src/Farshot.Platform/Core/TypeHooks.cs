using System.Collections.Concurrent;
using System.Reflection;

namespace Farshot.Platform;

/// <summary>The lifecycle hooks a component type overrides.</summary>
[Flags]
internal enum Hooks : byte
{
    None = 0,
    Awake = 1,
    OnEnable = 2,
    Start = 4,
    FixedUpdate = 8,
    Update = 16,
    LateUpdate = 32,
    OnDisable = 64,
    OnDestroy = 128,
}

/// <summary>
/// Which lifecycle hooks a component type overrides, found once per type so the world schedules only those. A
/// component keeps its type's answer in a byte of its own: read at every enable and disable (a pooled bullet's
/// many), it costs no lookup.
/// </summary>
internal static class TypeHooks
{
    private static readonly ConcurrentDictionary<Type, Hooks> s_cache = new();

    public static Hooks For(Type t) => s_cache.GetOrAdd(t, static t => Find(t));

    private static Hooks Find(Type t)
    {
        var hooks = Hooks.None;
        if (Overrides(t, nameof(Component.Awake))) hooks |= Hooks.Awake;
        if (Overrides(t, nameof(Component.OnEnable))) hooks |= Hooks.OnEnable;
        if (Overrides(t, nameof(Component.Start))) hooks |= Hooks.Start;
        if (Overrides(t, nameof(Component.FixedUpdate))) hooks |= Hooks.FixedUpdate;
        if (Overrides(t, nameof(Component.Update))) hooks |= Hooks.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) hooks |= Hooks.LateUpdate;
        if (Overrides(t, nameof(Component.OnDisable))) hooks |= Hooks.OnDisable;
        if (Overrides(t, nameof(Component.OnDestroy))) hooks |= Hooks.OnDestroy;
        MessageTable.Prepare(t);
        return hooks;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
