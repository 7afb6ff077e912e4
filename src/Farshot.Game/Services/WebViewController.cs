namespace Farshot.Game.Services;

/// <summary>The game's thin wrapper of the web-view bridge: toasts, the more-games page and the preloading of the exit and more-games pages.</summary>
public class WebViewController : Behaviour
{
    public static WebViewController? instance;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void ShowToastMsg(string msg)
    {
        Debug.Log("----------- callToShowToastMsg");
        CallBridge("ShowToastMessage", msg);
    }

    public void ShowMoreGames() => CallBridge("showMoreGamesView");

    /// <summary>Has the bridge note the exit page and the more-games page; addresses that are not http or https are dropped there.</summary>
    public static void LoadDummyUrls(string exitLink, string mgLink)
    {
        CallBridge("LoadDummyExitView", exitLink);
        CallBridge("LoadDummyMoreGamesView", mgLink);
    }

    /// <summary>A static call into the bridge class by operation name.</summary>
    public static void CallBridge(string operation, params object[] args) => WebViewBridge.CallStatic(operation, args);
}
