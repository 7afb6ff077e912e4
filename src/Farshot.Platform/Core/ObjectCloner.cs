using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Farshot.Platform;

/// <summary>
/// Deep copy of an object tree for Instantiate: every object and component is copied with its saved fields
/// (public ones and those marked [SerializeField]); references into the copied tree are pointed at the copy,
/// lists and arrays included; references outside it are kept. The copy wakes once it is whole.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    // Copy maps are kept for reuse; a copy whose Awake makes another copy takes a second one.
    private static readonly Stack<Dictionary<Object, Object>> s_maps = new();

    public static T Clone<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        var world = World.Require();
        GameObject sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot copy a {original.GetType().Name}"),
        };

        var map = s_maps.Count > 0 ? s_maps.Pop() : new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        GameObject copyRoot;
        Object result;
        world.lifecycle.BeginBatch();
        try
        {
            int savedDepth = world.templateDepth;
            world.templateDepth = 0;
            try
            {
                copyRoot = CopyTree(sourceRoot, map);
            }
            finally
            {
                world.templateDepth = savedDepth;
            }
            foreach (var pair in map)
                if (pair.Key is Component src && src is not Transform) CopyFields(src, (Component)pair.Value, map);

            copyRoot.name = CloneName(sourceRoot.name);
            if (parent is not null) copyRoot.transform.SetParent(parent, worldSpace);
            if (position is { } p) copyRoot.transform.position = p;
            if (rotation is { } r) copyRoot.transform.rotation = r;
            result = original is GameObject ? copyRoot : map[original];
        }
        finally
        {
            map.Clear();
            s_maps.Push(map);
            world.lifecycle.EndBatch();
        }

        return (T)result;
    }

    // The copies of one template all get the same name: made once per name, not once per copy.
    private static readonly ConcurrentDictionary<string, string> s_cloneNames = new();

    private static string CloneName(string name) => s_cloneNames.GetOrAdd(name, static n => n + "(Clone)");

    private static GameObject CopyTree(GameObject src, Dictionary<Object, Object> map)
    {
        var placement = src.transform.GetType();
        var copy = new GameObject(src.name, src.components.Count, placement == typeof(Transform) ? null : placement) { tag = src.tag };
        copy.layer = src.layer;
        map[src] = copy;
        var st = src.transform;
        var ct = copy.transform;
        ct.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        ct.localScale = st.localScale;
        map[st] = ct;
        if (st.GetType() != typeof(Transform)) CopyFieldsOf(st.GetType(), st, ct, map, stopAt: typeof(Transform));

        // Inactive while being assembled so nothing wakes half-built; the batch wakes it at the end.
        if (!src.activeSelf) copy.SetActive(false);

        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), true)!;
            copy.AttachComponent(cc);
            map[c] = cc;
        }
        if (st.children.Count > 0) ct.ReserveChildren(st.children.Count);
        foreach (var child in st.children)
        {
            var cchild = CopyTree(child.gameObject, map);
            cchild.transform.SetParent(ct, false);
            cchild.transform.SetLocalPositionAndRotation(child.localPosition, child.localRotation);
            cchild.transform.localScale = child.localScale;
        }
        return copy;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<Object, Object> map) =>
        CopyFieldsOf(src.GetType(), src, dst, map, stopAt: typeof(Component));

    private static void CopyFieldsOf(Type type, object src, object dst, Dictionary<Object, Object> map, Type stopAt) =>
        s_copiers.GetOrAdd((type, stopAt), static k => MakeCopier(k.Type, k.StopAt))(src, dst, map);

    private static readonly ConcurrentDictionary<(Type Type, Type StopAt), Action<object, object, Dictionary<Object, Object>>> s_copiers = new();

    // One compiled copier per type: plain values are assigned field to field (no boxing, no reflection per
    // copy); references go through CopyValue so those into the copied tree point at the copy.
    private static Action<object, object, Dictionary<Object, Object>> MakeCopier(Type type, Type stopAt)
    {
        var fields = FieldsOf(type, stopAt);
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var map = Expression.Parameter(typeof(Dictionary<Object, Object>), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, type)), Expression.Assign(d, Expression.Convert(dst, type)) };
        var copyValue = typeof(ObjectCloner).GetMethod(nameof(CopyValue), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (var f in fields)
        {
            Expression value = Expression.Field(s, f);
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !f.IsDefined(typeof(SharedByCopiesAttribute)))
                value = Expression.Convert(Expression.Call(copyValue, Expression.Convert(value, typeof(object)), Expression.Constant(f.FieldType, typeof(Type)), map), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        return Expression.Lambda<Action<object, object, Dictionary<Object, Object>>>(Expression.Block([s, d], body), src, dst, map).Compile();
    }

    private static FieldInfo[] FieldsOf(Type type, Type stopAt) => s_fields.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != stopAt && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(RuntimeOnlyAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static object? CopyValue(object? v, Type declared, Dictionary<Object, Object> map)
    {
        switch (v)
        {
            case null:
                return null;
            case Object o:
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case string:
                return v;
            case Array arr:
            {
                if (arr.Length == 0) return arr; // an empty array has nothing of its own to copy
                var et = arr.GetType().GetElementType()!;
                // Values are copied as they are (a struct's references are not followed), so a plain clone does it
                // without boxing each element.
                if (et.IsValueType) return arr.Clone();
                var from = (object?[])arr;
                var copy = (object?[])Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < from.Length; i++) copy[i] = CopyValue(from[i], et, map);
                return copy;
            }
        }
        var type = v.GetType();
        if (type.IsValueType) return v;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var et = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            for (int i = 0; i < src.Count; i++) copy.Add(CopyValue(src[i], et, map));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            CopyFieldsOf(type, v, copy, map, typeof(object));
            return copy;
        }
        return v; // meshes, materials, clips and the like are shared, as assets are
    }
}
