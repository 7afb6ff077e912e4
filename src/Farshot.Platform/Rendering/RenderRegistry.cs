namespace Farshot.Platform;

/// <summary>
/// The live cameras, renderers, lights and particle systems of a world, kept as components go live and stop
/// being live, so the backend walks plain lists each frame instead of searching the scene graph.
/// Removal swaps the last entry into the hole; each entry remembers its slot.
/// </summary>
/// <summary>An entry of the registry's lists: where it sits, so the entry moved into a hole can be told.</summary>
internal interface IRegistered
{
    int RegistrySlot { get; set; }
}

public sealed class RenderRegistry : WorldSystem
{
    // Room for a busy mission from the start: a list that doubles mid-mission (an effect or a newcomer going live
    // past the most seen so far) is the frame's garbage.
    internal readonly List<Camera> cameras = new(16);
    internal readonly List<Renderer> renderers = new(4096);
    internal readonly List<Light> lights = new(64);
    internal readonly List<ParticleSystem> particleSystems = new(512);
    internal readonly List<Occluder> occluders = new(8);

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;
    public IReadOnlyList<Occluder> Occluders => occluders;

    /// <summary>The registry of the current world, or null when no world runs.</summary>
    public static RenderRegistry? Current => World.Current?.GetOrAddSystem<RenderRegistry>();

    internal static void Add<T>(List<T> list, T item) where T : class, IRegistered
    {
        if (item.RegistrySlot >= 0) return;
        item.RegistrySlot = list.Count;
        list.Add(item);
    }

    internal static void Remove<T>(List<T> list, T item) where T : class, IRegistered
    {
        int slot = item.RegistrySlot;
        item.RegistrySlot = -1;
        if (slot < 0 || slot >= list.Count || !ReferenceEquals(list[slot], item)) return;
        int last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            moved.RegistrySlot = slot;
        }
        list.RemoveAt(last);
    }

    /// <summary>
    /// Live cameras sorted by <see cref="Camera.depth"/> (lowest drawn first; ties keep registration order)
    /// into <paramref name="into"/>, which is cleared first. Insertion sort: a handful of cameras, no allocation.
    /// </summary>
    public void SortedCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in cameras)
        {
            int i = into.Count;
            into.Add(c);
            while (i > 0 && into[i - 1].depth > c.depth)
            {
                into[i] = into[i - 1];
                i--;
            }
            into[i] = c;
        }
    }
}
