using System.Runtime.CompilerServices;

namespace Farshot.Platform;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so the game's
/// "test it for presence first" checks work on references that outlived their object.
/// </summary>
public abstract class Object
{
    private static int s_nextId;

    private readonly int _instanceId = Interlocked.Increment(ref s_nextId);
    internal bool destroyed;

    /// <summary>
    /// A component's name is its object's, so a component keeps no name of its own: the field lives in
    /// <see cref="NamedObject"/>, and every component (a crowd's tens of thousands) is a reference smaller.
    /// </summary>
    public abstract string name { get; set; }

    public int GetInstanceID() => _instanceId;

    public override string ToString() => name;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys an object or a component at the end of the current update loop, or after <paramref name="delay"/> game seconds.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        World.Require().QueueDestroy(obj, delay);
    }

    /// <summary>Immediate destruction, for tests and editor-style tooling; the game itself uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.Require().DestroyNow(obj);
    }

    /// <summary>Keeps a root object (with its whole hierarchy) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.destroyed) return;
        World.Require().scenes.MoveToDontDestroy(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : Object => ObjectCloner.Clone(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace = false) where T : Object =>
        ObjectCloner.Clone(original, parent, null, null, instantiateInWorldSpace);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        ObjectCloner.Clone(original, null, position, rotation, true);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        ObjectCloner.Clone(original, parent, position, rotation, true);

    /// <summary>First live component of this type in the loaded scenes (active objects only), or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component
    {
        foreach (var go in World.Require().scenes.AllRoots())
        {
            var c = go.GetComponentInChildren<T>(false);
            if (c is not null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every active component of the type; allocates nothing once the list is big enough.</summary>
    public static void FindObjectsOfType<T>(List<T> results) where T : Component
    {
        results.Clear();
        World.Require().scenes.CollectInRoots(results);
    }
}

/// <summary>Everything that is not a component carries its own name.</summary>
public abstract class NamedObject : Object
{
    public override string name { get; set; } = "";
}

