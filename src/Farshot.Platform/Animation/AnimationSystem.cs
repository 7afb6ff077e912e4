namespace Farshot.Platform;

/// <summary>
/// Steps every live <see cref="Animator"/> and clip player (<see cref="Animation"/>) once a frame, after Update and
/// the routines and before LateUpdate, so LateUpdate (cameras, aim) sees this frame's pose. Game time drives it: a
/// time scale of 0 holds every pose.
/// </summary>
public sealed class AnimationSystem : WorldSystem
{
    // Sized for a busy mission, so a newcomer going live does not double the list in its frame.
    private readonly List<Animator?> _animators = new(256);
    private readonly List<Animation?> _players = new(64);
    private bool _iterating, _holes;

    public int AnimatorCount => _animators.Count(a => a is not null);

    internal void Register(Animator a) => Add(_animators, a, ref a.systemSlot);
    internal void Unregister(Animator a) => Remove(_animators, ref a.systemSlot);
    internal void Register(Animation p) => Add(_players, p, ref p.systemSlot);
    internal void Unregister(Animation p) => Remove(_players, ref p.systemSlot);

    private static void Add<T>(List<T?> list, T item, ref int slot) where T : class
    {
        if (slot >= 0 && slot < list.Count && ReferenceEquals(list[slot], item)) return;
        slot = list.Count;
        list.Add(item);
    }

    private void Remove<T>(List<T?> list, ref int slot) where T : class
    {
        if (slot < 0 || slot >= list.Count) return;
        // Leave a hole while stepping (an event may switch an animator off); close the holes afterwards.
        list[slot] = null;
        slot = -1;
        if (_iterating) _holes = true;
        else Compact();
    }

    public override void AfterUpdate(World world)
    {
        float dt = world.time.deltaTime;
        _iterating = true;
        try
        {
            for (int i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a is null) continue;
                try
                {
                    a.Step(dt);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, $"animator on '{a.name}'");
                }
            }
            for (int i = 0; i < _players.Count; i++)
            {
                var p = _players[i];
                if (p is null) continue;
                try
                {
                    p.Step(dt);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, $"clip player on '{p.name}'");
                }
            }
        }
        finally
        {
            _iterating = false;
        }
        if (_holes) Compact();
    }

    private void Compact()
    {
        _holes = false;
        CompactList(_animators, static (a, i) => a.systemSlot = i);
        CompactList(_players, static (p, i) => p.systemSlot = i);
    }

    private static void CompactList<T>(List<T?> list, Action<T, int> setSlot) where T : class
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var item = list[r];
            if (item is null) continue;
            list[w] = item;
            setSlot(item, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
