using System.Runtime.CompilerServices;
using System.Text;

namespace Farshot.Game.Player;

/// <summary>
/// Copies of short-lived effects (tracers, flashes, blasts, impact marks) kept from one mission to the next. Every
/// mission builds the same effect templates and used to make its pools' copies afresh, about a fifth of what a
/// mission entry allocated; a copy handed out here lives outside the scenes, and goes back, switched off, when the
/// pool that used it is destroyed with its scene. A copy is only handed out again for a template built the same
/// way (same name, parts, meshes and materials), so a template that changes never gets a stale copy.
/// </summary>
internal static class KeptCopies
{
    private static readonly ConditionalWeakTable<World, Dictionary<string, Stack<GameObject>>> s_kept = new();

    /// <summary>What a template is made of, as the key its copies are kept under.</summary>
    public static string KeyOf(GameObject template)
    {
        var key = new StringBuilder(template.name);
        Describe(template.transform, key);
        return key.ToString();
    }

    private static void Describe(Transform t, StringBuilder key)
    {
        key.Append('(');
        foreach (var c in t.gameObject.GetComponents<Component>())
        {
            key.Append(c.GetType().Name).Append(' ');
            if (c is MeshFilter { sharedMesh: { } mesh }) key.Append(mesh.GetInstanceID()).Append(' ');
            if (c is Renderer { sharedMaterial: { } material }) key.Append(material.GetInstanceID()).Append(' ');
        }
        for (int i = 0; i < t.childCount; i++) Describe(t.GetChild(i), key);
        key.Append(')');
    }

    /// <summary>A switched-off copy of <paramref name="template"/> at the given placement: a kept one when there is one, else a new one.</summary>
    public static GameObject Take(GameObject template, string key, Vector3 position, Quaternion rotation)
    {
        if (World.Current is { } world && s_kept.TryGetValue(world, out var kept) && kept.TryGetValue(key, out var copies))
        {
            while (copies.Count > 0)
            {
                var copy = copies.Pop();
                if (copy is null || !copy) continue;
                copy.transform.SetPositionAndRotation(position, rotation);
                return copy;
            }
        }
        var made = Object.Instantiate(template, position, rotation);
        made.SetActive(false);
        // Its particles' room too: a puff's first play in the mission would make it.
        foreach (var effect in made.GetComponentsInChildren<ParticleSystem>(true)) effect.PrepareStore();
        Object.DontDestroyOnLoad(made);
        return made;
    }

    /// <summary>Switches <paramref name="copy"/> off and keeps it for the next pool that asks for <paramref name="key"/>.</summary>
    public static void Give(string key, GameObject? copy)
    {
        if (copy is null || !copy || World.Current is not { } world) return;
        // Only copies that live outside the scenes can outlast this one.
        if (copy.Scene != world.Scenes.DontDestroyOnLoadScene || copy.transform.parent is not null) return;
        copy.SetActive(false);
        var kept = s_kept.GetOrCreateValue(world);
        if (!kept.TryGetValue(key, out var copies)) kept[key] = copies = new Stack<GameObject>();
        copies.Push(copy);
    }
}
