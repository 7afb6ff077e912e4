using System.Collections.Concurrent;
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

        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        GameObject copyRoot;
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

            copyRoot.name = sourceRoot.name + "(Clone)";
            if (parent is not null) copyRoot.transform.SetParent(parent, worldSpace);
            if (position is { } p) copyRoot.transform.position = p;
            if (rotation is { } r) copyRoot.transform.rotation = r;
        }
        finally
        {
            world.lifecycle.EndBatch();
        }

        return original is GameObject ? (T)(Object)copyRoot : (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Dictionary<Object, Object> map)
    {
        var copy = new GameObject(src.name) { tag = src.tag };
        copy.layer = src.layer;
        map[src] = copy;
        if (src.transform.GetType() != typeof(Transform)) copy.AddComponent(src.transform.GetType());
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

    private static void CopyFieldsOf(Type type, object src, object dst, Dictionary<Object, Object> map, Type stopAt)
    {
        foreach (var f in FieldsOf(type, stopAt))
        {
            var v = f.GetValue(src);
            f.SetValue(dst, CopyValue(v, f.FieldType, map));
        }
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
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map), i);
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
            foreach (var item in src) copy.Add(CopyValue(item, et, map));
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
