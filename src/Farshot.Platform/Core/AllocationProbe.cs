namespace Farshot.Platform;

/// <summary>
/// A developer's view of where a frame's garbage comes from: while <see cref="Enabled"/>, every component hook,
/// delayed call, routine step and system hook adds the bytes it allocated on the stepping thread under its
/// component type (or system) and hook. Off, each hook pays one flag test. Nested hooks (an Awake inside an
/// Update) count in both.
/// </summary>
public static class AllocationProbe
{
    private static bool s_enabled;

    public static bool Enabled
    {
        get => s_enabled;
        set
        {
            // Room for every hook a run names, made before counting: the table growing under a hook's first
            // bytes would be counted as that hook's garbage.
            if (value) s_bytes.EnsureCapacity(512);
            s_enabled = value;
        }
    }

    private static readonly Dictionary<(Type Type, string Hook), long> s_bytes = new();

    public static long Begin() => s_enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;

    public static void End(long start, Type type, string hook)
    {
        if (!s_enabled) return;
        long used = GC.GetAllocatedBytesForCurrentThread() - start;
        if (used <= 0) return;
        s_bytes.TryGetValue((type, hook), out long had);
        s_bytes[(type, hook)] = had + used;
    }

    public static void Reset() => s_bytes.Clear();

    /// <summary>Bytes so far, largest first, as "Type.Hook" and bytes.</summary>
    public static List<(string Where, long Bytes)> Report()
    {
        var list = new List<(string, long)>();
        foreach (var kv in s_bytes) list.Add(($"{kv.Key.Type.Name}.{kv.Key.Hook}", kv.Value));
        list.Sort(static (a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }
}
