namespace Farshot.Game.Services;

/// <summary>
/// Counts what a mission's personal bests are made of (shots fired, the longest kill, the time) while it is
/// played, and hands them to the services database when the mission is won. Plain numbers: nothing per frame.
/// </summary>
public static class MissionRecord
{
    private static int s_shots;
    private static float s_longest;
    private static float s_startTime;

    public static int Shots => s_shots;
    public static float LongestKill => s_longest;

    /// <summary>A mission starts: the counts start again.</summary>
    public static void Begin()
    {
        s_shots = 0;
        s_longest = 0f;
        s_startTime = Time.time;
    }

    public static void ShotFired() => s_shots++;

    /// <summary>A soldier died at <paramref name="where"/>: measured from the player's view.</summary>
    public static void Kill(Vector3 where)
    {
        var cam = Camera.main;
        if (cam is null) return;
        float d = Vector3.Distance(cam.transform.position, where);
        if (float.IsFinite(d) && d > s_longest) s_longest = d;
    }

    /// <summary>The mission is won: keeps the better of the stored and this run's figures.</summary>
    public static void Complete(int level, int headShots) =>
        LocalServices.Store.RecordMission(level, s_shots, headShots, s_longest, Time.time - s_startTime);
}
