using Farshot.Platform.Services;

namespace Farshot.Game.Services;

/// <summary>
/// Connects the game to the online game service: signs the player in (silently once a sign-in has succeeded on
/// this machine), opens the service's leaderboard and achievement screens, unlocks one achievement per listed
/// level and submits the score. It lives on the long-lived services object; the ad manager is its caller.
/// </summary>
public class PlayServicesController : Behaviour
{
    public static PlayServicesController? instance;

    /// <summary>The service's identifiers for this game (issued at registration).</summary>
    public static readonly string[] AchievementIdentifiers =
    [
        "FSACH0000000000001", "FSACH0000000000002", "FSACH0000000000003", "FSACH0000000000004", "FSACH0000000000005",
        "FSACH0000000000006", "FSACH0000000000007", "FSACH0000000000008", "FSACH0000000000009", "FSACH0000000000010",
    ];

    public const string LeaderboardId = "FSLDB0000000000001";

    /// <summary>The preference that remembers a successful sign-in ("true"), so later runs sign in silently.</summary>
    public const string AuthenticatedKey = "IsGoogleAuthenticate";

    /// <summary>Level numbers; completing one unlocks the achievement at the same position.</summary>
    public List<int> UnlockAchievementsInLvls = new();

    private readonly string[] AchievementIds = new string[10];

    public bool IsCheckedSignIn;

    // Asked for each time: the service follows the data folder when the preferences move (a test's fresh store).
    private static IGameService Service => LocalServices.GameService;

    public override void Awake()
    {
        instance = this;
        IsCheckedSignIn = false;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        Service.Initialize(debugLog: true);
        Service.SetDefaultLeaderboard(LeaderboardId);
        Debug.Log("---------- play services authenticated=" + Service.IsAuthenticated);
        for (int i = 0; i < AchievementIds.Length; i++) AchievementIds[i] = AchievementIdentifiers[i];
    }

    public void CheckAutoSignIn()
    {
        if (IsCheckedSignIn) return;
        Debug.Log("----------------CheckAutoSignIn 111111");
        if (PlayerPrefs.GetString(AuthenticatedKey, "false") == "false")
        {
            Debug.Log("----------------CheckAutoSignIn 222222222");
            SignIn();
        }
        else
        {
            Debug.Log("----------------CheckAutoSignIn 333333");
            Debug.Log("------------ Google Authenticating in background");
            Service.Authenticate(silent: true, SignInCallback);
        }
        IsCheckedSignIn = true;
    }

    public void SignIn()
    {
        Debug.Log("----------- playservices 111111111");
        if (Service.IsAuthenticated) return;
        Debug.Log("----------- playservices 222222222");
        Service.Authenticate(silent: false, SignInCallback);
    }

    public void SignInCallback(bool success)
    {
        if (success)
        {
            Debug.Log(" Signed in!");
            PlayerPrefs.SetString(AuthenticatedKey, "true");
        }
        else Debug.Log("Sign-in failed");
    }

    public void ShowLeaderBoards()
    {
        Debug.Log("ShowLeaderBoards called");
        if (Service.IsAuthenticated)
        {
            Debug.Log("ShowLeaderBoards UI called instance=" + Service);
            Service.ShowLeaderboardUI();
        }
        else
        {
            SignIn();
            Debug.Log("Cannot show leaderboard: not authenticated");
        }
    }

    public void ShowAchievements()
    {
        Debug.Log("ShowAchievements called");
        if (Service.IsAuthenticated)
        {
            Debug.Log("ShowAchievements UI called=" + Service);
            Service.ShowAchievementsUI();
        }
        else
        {
            SignIn();
            Debug.Log("Cannot show Achievements, not logged in");
        }
    }

    public void Check_UnlockAchievement(int LvlNo)
    {
        Debug.Log("--------------- CheckUnlockAchievement 1111 lvlno=" + LvlNo);
        int index = UnlockAchievementsInLvls.IndexOf(LvlNo);
        if (index < 0) return;
        Debug.Log("--------------- CheckUnlockAchievement 22222222 indx=" + index);
        if (!Service.IsAuthenticated) return;
        if (index >= AchievementIds.Length) return;
        Service.ReportProgress(AchievementIds[index], 100.0, ok => Debug.Log("Achievement unlocked " + ok));
    }

    public void SubmitScoreToLB(int score)
    {
        if (!Service.IsAuthenticated) return;
        Service.ReportScore((long)score, LeaderboardId, ok => Debug.Log("Score submitted to LB " + ok));
    }
}
