using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Farshot.Platform;

/// <summary>
/// Calls by name (delayed calls, messages, button bindings, animation events) resolve here once per type and
/// name to a compiled delegate, so a call costs a dictionary look-up and a delegate call, no reflection.
/// </summary>
public sealed class MessageTable
{
    private static readonly ConcurrentDictionary<Type, MessageTable> s_types = new();

    private readonly Type _type;
    private readonly ConcurrentDictionary<string, Entry?> _entries = new();
    // Every callable method of the type by name (most-derived first), read once: a name the type lacks is then
    // a dictionary miss, not a walk over its methods, which matters for messages that reach every component.
    private readonly Dictionary<string, MethodInfo> _methods = new();

    // The messages the physics sends in play (a soldier walking into a trigger, a shell landing): compiled
    // when a component type is first seen, so the first contact of a mission builds nothing mid-frame.
    private static readonly string[] s_engineMessages = ["OnTriggerEnter", "OnTriggerExit", "OnCollisionEnter"];

    private MessageTable(Type type)
    {
        _type = type;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Private methods of base types count too; the parameterless form wins within one type, since it is
            // what delayed calls and buttons use.
            var own = new Dictionary<string, MethodInfo>();
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n > 1) continue;
                if (!own.TryGetValue(m.Name, out var had) || n == 0 && had.GetParameters().Length > 0) own[m.Name] = m;
            }
            foreach (var kv in own) _methods.TryAdd(kv.Key, kv.Value);
        }
    }

    public static Entry? Get(Type type, string name)
    {
        var table = s_types.GetOrAdd(type, static t => new MessageTable(t));
        if (table._entries.TryGetValue(name, out var e)) return e;
        // A name the type lacks is answered from its methods, read once, without an entry of its own: a message
        // sent up a soldier's parts asks a dozen types that lack it, each the first time it is sent.
        if (!table._methods.ContainsKey(name)) return null;
        return table._entries.GetOrAdd(name, table.Build(name));
    }

    /// <summary>Reads a type's methods and compiles its physics messages ahead of play.</summary>
    internal static void Prepare(Type type)
    {
        foreach (var name in s_engineMessages) Get(type, name);
        // The game's own plain operations (what delayed calls, buttons and messages name) are bound now too, so
        // the first Invoke of a mission's muzzle flash or alarm builds nothing mid-frame.
        var table = s_types.GetOrAdd(type, static t => new MessageTable(t));
        foreach (var (name, m) in table._methods)
            if (m.DeclaringType?.Assembly != typeof(MessageTable).Assembly && m.ReturnType == typeof(void) && m.GetParameters().Length == 0 && !m.IsSpecialName)
                Get(type, name);
    }

    private Entry? Build(string name) => _methods.TryGetValue(name, out var m) ? new Entry(_type, m) : null;

    public sealed class Entry
    {
        private readonly Action<object>? _call0;
        private readonly Action<object, object?>? _call1;
        private readonly Func<object, object?, object?>? _callRet;
        public readonly Type? ParameterType;
        public readonly bool ReturnsEnumerator;
        public readonly string Name;

        internal Entry(Type owner, MethodInfo m)
        {
            Name = m.Name;
            var target = Expression.Parameter(typeof(object), "target");
            var arg = Expression.Parameter(typeof(object), "arg");
            var self = Expression.Convert(target, owner);
            var ps = m.GetParameters();
            ReturnsEnumerator = typeof(IEnumerator).IsAssignableFrom(m.ReturnType);
            if (ps.Length == 0 && !ReturnsEnumerator && MakeCall0(m) is { } quick)
            {
                _call0 = quick;
            }
            else if (ps.Length == 0)
            {
                var call = Expression.Call(self, m);
                _call0 = Expression.Lambda<Action<object>>(call, target).Compile();
                if (ReturnsEnumerator)
                    _callRet = Expression.Lambda<Func<object, object?, object?>>(Expression.Convert(call, typeof(object)), target, arg).Compile();
            }
            else
            {
                ParameterType = ps[0].ParameterType;
                var converted = Expression.Call(typeof(Entry).GetMethod(nameof(ConvertArg), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(ParameterType), arg);
                var call = Expression.Call(self, m, converted);
                _call1 = Expression.Lambda<Action<object, object?>>(call, target, arg).Compile();
                if (ReturnsEnumerator)
                    _callRet = Expression.Lambda<Func<object, object?, object?>>(Expression.Convert(call, typeof(object)), target, arg).Compile();
            }
        }

        // A plain operation (no argument, nothing returned) is bound as a delegate, not compiled: a few hundred
        // bytes and microseconds instead of kilobytes and a compile, so tables can be filled ahead of play.
        private static Action<object>? MakeCall0(MethodInfo m)
        {
            var owner = m.DeclaringType;
            if (m.ReturnType != typeof(void) || owner is null || owner.IsValueType || owner.ContainsGenericParameters || m.IsStatic) return null;
            try
            {
                var open = m.CreateDelegate(typeof(Action<>).MakeGenericType(owner));
                var call = (ICall0)Activator.CreateInstance(typeof(Call0<>).MakeGenericType(owner), open)!;
                return call.Invoke;
            }
            catch (ArgumentException)
            {
                return null;
            }
        }

        private interface ICall0
        {
            void Invoke(object target);
        }

        private sealed class Call0<T>(Action<T> call) : ICall0 where T : class
        {
            public void Invoke(object target) => call((T)target);
        }

        private static T ConvertArg<T>(object? value)
        {
            if (value is T t) return t;
            if (value is null) return default!;
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(typeof(T)) && !typeof(T).IsEnum)
                return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
            throw new ArgumentException($"argument of type {value.GetType().Name} does not fit {typeof(T).Name}");
        }

        public bool TakesArgument => ParameterType is not null;

        /// <summary>Calls the operation; an argument is passed when it takes one, dropped when it does not.</summary>
        public void Invoke(object target, object? arg, bool hasArg)
        {
            if (_call0 is not null) _call0(target);
            else _call1!(target, hasArg ? arg : DefaultFor(ParameterType!));
        }

        public IEnumerator? InvokeEnumerator(object target, object? arg) => _callRet?.Invoke(target, arg) as IEnumerator;

        private static object? DefaultFor(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;
    }
}

/// <summary>Delivery of calls by name to the components of an object, its ancestors or its descendants.</summary>
internal static class Messages
{
    public static void Send(GameObject go, string name, object? arg, bool hasArg, SendMessageOptions options)
    {
        if (!go.activeInHierarchy) return;
        bool received = Deliver(go, name, arg, hasArg);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {name} has no receiver on '{go.name}'");
    }

    public static void SendUpwards(GameObject go, string name, object? arg, bool hasArg, SendMessageOptions options)
    {
        bool received = false;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject;
            if (!g.activeInHierarchy) continue;
            received |= Deliver(g, name, arg, hasArg);
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessageUpwards {name} has no receiver on '{go.name}'");
    }

    public static void Broadcast(GameObject go, string name, object? arg, bool hasArg, SendMessageOptions options)
    {
        bool received = BroadcastInner(go, name, arg, hasArg);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"BroadcastMessage {name} has no receiver on '{go.name}'");
    }

    private static bool BroadcastInner(GameObject go, string name, object? arg, bool hasArg)
    {
        if (!go.activeInHierarchy) return false;
        bool received = Deliver(go, name, arg, hasArg);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) received |= BroadcastInner(children[i].gameObject, name, arg, hasArg);
        return received;
    }

    private static bool Deliver(GameObject go, string name, object? arg, bool hasArg)
    {
        bool received = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || c is Transform) continue;
            var entry = MessageTable.Get(c.GetType(), name);
            if (entry is null) continue;
            received = true;
            long probe = AllocationProbe.Begin();
            try
            {
                entry.Invoke(c, arg, hasArg);
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"message {name} to {c.GetType().Name} on '{go.name}'");
            }
            AllocationProbe.End(probe, c.GetType(), entry.Name);
        }
        return received;
    }
}
