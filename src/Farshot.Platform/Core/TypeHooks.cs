using System.Collections.Concurrent;
using System.Reflection;

namespace Farshot.Platform;

/// <summary>
/// Which lifecycle hooks a component type overrides, found once per type so the world schedules only those. A
/// component keeps its type's answer as one byte: read at every enable and disable (a pooled bullet's many), it
/// costs no lookup and no room beside the component's other small fields.
/// </summary>
internal readonly struct TypeHooks
{
    private static readonly ConcurrentDictionary<Type, byte> s_cache = new();

    private const byte AwakeBit = 1, OnEnableBit = 2, StartBit = 4, FixedUpdateBit = 8, UpdateBit = 16,
        LateUpdateBit = 32, OnDisableBit = 64, OnDestroyBit = 128;

    private readonly byte _bits;

    public TypeHooks(byte bits) => _bits = bits;

    public bool Awake => (_bits & AwakeBit) != 0;
    public bool OnEnable => (_bits & OnEnableBit) != 0;
    public bool Start => (_bits & StartBit) != 0;
    public bool FixedUpdate => (_bits & FixedUpdateBit) != 0;
    public bool Update => (_bits & UpdateBit) != 0;
    public bool LateUpdate => (_bits & LateUpdateBit) != 0;
    public bool OnDisable => (_bits & OnDisableBit) != 0;
    public bool OnDestroy => (_bits & OnDestroyBit) != 0;

    /// <summary>The hooks of <paramref name="t"/> as the byte a component keeps.</summary>
    public static byte BitsFor(Type t) => s_cache.GetOrAdd(t, static t => Find(t));

    private static byte Find(Type t)
    {
        int bits = 0;
        if (Overrides(t, nameof(Component.Awake))) bits |= AwakeBit;
        if (Overrides(t, nameof(Component.OnEnable))) bits |= OnEnableBit;
        if (Overrides(t, nameof(Component.Start))) bits |= StartBit;
        if (Overrides(t, nameof(Component.FixedUpdate))) bits |= FixedUpdateBit;
        if (Overrides(t, nameof(Component.Update))) bits |= UpdateBit;
        if (Overrides(t, nameof(Component.LateUpdate))) bits |= LateUpdateBit;
        if (Overrides(t, nameof(Component.OnDisable))) bits |= OnDisableBit;
        if (Overrides(t, nameof(Component.OnDestroy))) bits |= OnDestroyBit;
        MessageTable.Prepare(t);
        return (byte)bits;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
