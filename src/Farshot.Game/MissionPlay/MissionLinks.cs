namespace Farshot.Game.MissionPlay;

/// <summary>The ad manager's page types the game scene reports; the numbers are the ad manager's own.</summary>
public enum MissionPage
{
    InGame = 3,
    LC = 4,
    LF = 5,
    PreLF = 6,
}

/// <summary>What the game scene asks of the ad manager. The ad manager registers itself in <see cref="MissionLinks.Ads"/>.</summary>
public interface IMissionAds
{
    void RunActions(MissionPage CurrentPage, int LvlNo, int score);
    /// <summary>Shows a rewarded video; the callback gets true when it was watched to the end.</summary>
    void ShowRewardVideoWithCallback(Action<bool> callback);
    void ShowMoreGames();
}

/// <summary>A tactical soldier's record in the controller's list: stopped while the player is down, restarted on resume.</summary>
public interface IMissionAgent
{
    void Disableallcomponents();
    void Enableallcomponents();
}

/// <summary>The mission-1 tutorial's hooks in the controls; each is called after the control's own effect.</summary>
public interface IMissionTutorial
{
    void ShootReleased();
    void ZoomChanged(bool raised);
    void CrouchChanged(bool crouched);
    void JumpPressed();
}

/// <summary>The soldiers of the running level, as far as the controller needs them.</summary>
public interface IMissionSoldiers
{
    /// <summary>The level's first soldier, which the sensitivity choice wakes in mission 1.</summary>
    GameObject? FirstSoldier { get; }
}

/// <summary>
/// Where the parts that live outside the mission spine plug in: each registers itself here when it is created
/// and clears the entry when it goes. Every user tests for presence first, so a game scene started on its own
/// (no ad manager, no tutorial) just skips what is missing.
/// </summary>
public static class MissionLinks
{
    public static IMissionAds? Ads;
    public static IMissionTutorial? Tutorial;
    public static IMissionSoldiers? Soldiers;

    /// <summary>Forgets every registration; tests call it between cases.</summary>
    public static void Clear()
    {
        Ads = null;
        Tutorial = null;
        Soldiers = null;
    }

    /// <summary>True when the registered object still exists (an object destroyed with its scene counts as gone).</summary>
    internal static bool Alive(object? link) => link is not null && (link is not Object o || o);
}
