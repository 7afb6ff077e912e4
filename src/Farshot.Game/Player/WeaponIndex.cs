namespace Farshot.Game.Player;

/// <summary>The one place a weapon index from the shop (or a stale save) is checked against a list.</summary>
public static class WeaponIndex
{
    /// <summary>
    /// <paramref name="index"/> when it addresses an entry of a list of <paramref name="count"/>, else 0 with a
    /// log line naming the list; -1 when the list is empty, so the caller skips it.
    /// </summary>
    public static int Resolve(int index, int count, string list)
    {
        if ((uint)index < (uint)count) return index;
        if (count <= 0)
        {
            Debug.LogError($"{list} is empty; no entry for weapon {index}");
            return -1;
        }
        Debug.LogError($"Weapon index {index} is outside {list} (0-{count - 1}); using weapon 0");
        return 0;
    }
}
