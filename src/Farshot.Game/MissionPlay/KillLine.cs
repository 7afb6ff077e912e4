namespace Farshot.Game.MissionPlay;

/// <summary>
/// The log line each kill writes (the count, "Killed", the mission's target: "3Killed15"). The logger keeps
/// every line it is given, so a line built at the kill is garbage in the middle of play; the mission's lines
/// are made once when its target is known, and a kill hands over the one already made.
/// </summary>
public static class KillLine
{
    private sealed record Lines(int Target, string[] ByCount);

    // One immutable set, swapped whole: worlds on other threads read a consistent set or build their own line.
    private static Lines? s_lines;

    /// <summary>Makes the lines for counts 0 to <paramref name="target"/>.</summary>
    public static void Prepare(int target)
    {
        if (target < 0 || target > 10_000) return; // no mission has so many; such a count gets its line built
        if (s_lines is { } kept && kept.Target == target) return;
        var byCount = new string[target + 1];
        for (int i = 0; i <= target; i++) byCount[i] = Build(i, target);
        s_lines = new Lines(target, byCount);
    }

    public static string For(int count, int target) =>
        s_lines is { } kept && kept.Target == target && (uint)count < (uint)kept.ByCount.Length ? kept.ByCount[count] : Build(count, target);

    private static string Build(int count, int target) => count + "Killed" + target;
}
