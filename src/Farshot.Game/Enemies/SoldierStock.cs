using System.Runtime.CompilerServices;

namespace Farshot.Game.Enemies;

/// <summary>
/// Copies of the five soldier models made ahead, behind a mission's fade, that have never woken: a reinforcement
/// spawner switched on by a kill takes one of the model it drew instead of copying the model there and then (a
/// copy is some 27 KB of garbage in the frame of the kill). A copy taken leaves its switched-off shelter for the
/// mission's scene at the spawner's placement, so it wakes exactly as a fresh copy would; copies not taken stay
/// for the next mission. With none of the drawn model left the spawner copies the model as before.
/// </summary>
internal static class SoldierStock
{
    /// <summary>Most copies kept of one model, whatever a mission asks for.</summary>
    public const int MostPerModel = 8;

    private sealed class Stock
    {
        public readonly GameObject Shelter;
        public readonly Stack<GameObject>[] Ready = new Stack<GameObject>[CreateAIplayer.ModelCount + 1];
        public int FilledFrame = -1;

        public Stock()
        {
            Shelter = new GameObject("SoldierStock");
            Shelter.SetActive(false);
            Object.DontDestroyOnLoad(Shelter);
            for (int n = 1; n <= CreateAIplayer.ModelCount; n++) Ready[n] = new Stack<GameObject>(MostPerModel);
        }
    }

    private static readonly ConditionalWeakTable<World, Stock> s_stock = new();

    /// <summary>
    /// Copies each model needs for <paramref name="arrivals"/> soldiers drawn at random among the five: a fair
    /// share and two more, so an unlucky run of one model still finds a copy (no more than the arrivals).
    /// </summary>
    public static int PerModel(int arrivals) =>
        arrivals <= 0 ? 0 : Math.Min(MostPerModel, Math.Min(arrivals, (arrivals + CreateAIplayer.ModelCount - 1) / CreateAIplayer.ModelCount + 2));

    /// <summary>Tops the stock up for a mission whose spawners may bring <paramref name="arrivals"/> soldiers in play.</summary>
    public static void Fill(int arrivals)
    {
        int want = PerModel(arrivals);
        if (want == 0 || World.Current is not { } world) return;
        var stock = s_stock.GetValue(world, static _ => new Stock());
        if (!stock.Shelter) return;
        stock.FilledFrame = Time.frameCount;
        for (int n = 1; n <= CreateAIplayer.ModelCount; n++)
        {
            var ready = stock.Ready[n];
            Prune(ready);
            if (ready.Count >= want) continue;
            var model = Resources.Load(CreateAIplayer.ModelName(n));
            if (model is null) continue;
            while (ready.Count < want)
            {
                var copy = Object.Instantiate(model, stock.Shelter.transform);
                // Its bodies' bent meshes too: the first frame a newcomer is drawn would make them.
                foreach (var body in copy.GetComponentsInChildren<SkinnedMeshRenderer>(true)) body.PrepareBent();
                // And its animators bound, in the pose the copy stands in, as it would be on waking.
                foreach (var animator in copy.GetComponentsInChildren<Animator>(true)) animator.Prepare();
                // And room for its parents' world-to-local matrices: the gun and the map icon are placed in world terms.
                foreach (var t in copy.GetComponentsInChildren<Transform>(true))
                    if (t.childCount > 0) t.ReserveInverse();
                ready.Push(copy);
            }
        }
    }

    /// <summary>How many ready copies of model <paramref name="n"/> there are.</summary>
    public static int Count(int n) => ReadyOf(n, out _)?.Count ?? 0;

    /// <summary>
    /// A ready copy of model <paramref name="n"/>, woken now at the placement in the active scene; null when none is
    /// left, and for the spawners that stand awake in the mission as it is built (the stock is for what arrives).
    /// </summary>
    public static GameObject? Take(int n, Vector3 position, Quaternion rotation)
    {
        if (ReadyOf(n, out var stock) is not { Count: > 0 } ready || Time.frameCount == stock!.FilledFrame) return null;
        var copy = ready.Pop();
        // Placed while still asleep (the shelter sits at the origin), then out into the scene: it wakes there.
        copy.transform.localPosition = position;
        copy.transform.localRotation = rotation;
        copy.transform.SetParent(null, false);
        return copy;
    }

    /// <summary>This world's ready copies of model <paramref name="n"/>, those destroyed since left out; null with none made.</summary>
    private static Stack<GameObject>? ReadyOf(int n, out Stock? stock)
    {
        stock = null;
        if (World.Current is not { } world || !s_stock.TryGetValue(world, out stock) || n < 1 || n > CreateAIplayer.ModelCount) return null;
        var ready = stock.Ready[n];
        Prune(ready);
        return ready;
    }

    private static void Prune(Stack<GameObject> ready)
    {
        while (ready.Count > 0 && !ready.Peek()) ready.Pop();
    }
}
