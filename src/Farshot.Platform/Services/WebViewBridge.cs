using System.Diagnostics;

namespace Farshot.Platform;

/// <summary>
/// Opens an address in the system browser. Only http and https addresses are opened, and the address goes to the
/// opener as one argument (no shell), so a link read from a remote document cannot turn into a command.
/// </summary>
public static class SystemBrowser
{
    /// <summary>What opens an address; tests swap it for a recorder. The default starts the desktop's opener.</summary>
    public static Action<string> Opener { get; set; } = StartOpener;

    /// <summary>True when <paramref name="url"/> is a well-formed absolute http or https address (no spaces, quotes or control characters).</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.IsWellFormedUriString(url, UriKind.Absolute)
        && Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c) || c == '"');

    /// <summary>Opens the address; anything else is refused with a log line. False when nothing was opened.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url))
        {
            Debug.LogError($"Not opened: '{url}' is not an http or https address");
            return false;
        }
        try
        {
            Opener(url!);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"The browser could not be started for {url}: {e.Message}");
            return false;
        }
    }

    private static void StartOpener(string url)
    {
        var info = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            info.FileName = "rundll32";
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else info.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        info.ArgumentList.Add(url);
        using var p = Process.Start(info);
    }
}

/// <summary>The system clipboard; the desktop host plugs its window's clipboard in, a headless run keeps the text here.</summary>
public static class Clipboard
{
    public static Action<string>? Backend { get; set; }

    public static string Last { get; private set; } = "";

    public static void SetText(string text)
    {
        Last = text ?? "";
        try
        {
            Backend?.Invoke(Last);
        }
        catch (Exception e)
        {
            Debug.LogError($"The clipboard could not be written: {e.Message}");
        }
    }
}

/// <summary>
/// The platform side of the web-view bridge, called by its operation names. On the desktop: toasts are short
/// in-window messages, sharing copies the link to the clipboard and says so, the more-games and exit pages open
/// in the system browser, and preloading only notes the address.
/// </summary>
public static class WebViewBridge
{
    public const string ClassName = "com.Varkel.webviewhandler.WebViewActivity";

    public static string MoreGamesUrl { get; private set; } = "";
    public static string ExitUrl { get; private set; } = "";

    /// <summary>Calls a bridge operation by name, the way the game reaches the platform class. An unknown name is logged.</summary>
    public static void CallStatic(string operation, params object[] args)
    {
        string Arg(int i) => i < args.Length ? args[i]?.ToString() ?? "" : "";
        switch (operation)
        {
            case "ShowToastMessage": ShowToastMessage(Arg(0)); break;
            case "FBShare": FBShare(Arg(0)); break;
            case "shareIt": shareIt(Arg(0)); break;
            case "showMoreGamesView": showMoreGamesView(); break;
            case "showExitView": showExitView(); break;
            case "LoadDummyExitView": LoadDummyExitView(Arg(0)); break;
            case "LoadDummyMoreGamesView": LoadDummyMoreGamesView(Arg(0)); break;
            default: Debug.LogError($"The web-view bridge has no operation '{operation}'"); break;
        }
    }

    public static void ShowToastMessage(string message) => LocalServices.Ensure().Toast(message);

    /// <summary>Shares a link: on the desktop it goes to the clipboard.</summary>
    public static void FBShare(string url)
    {
        Clipboard.SetText(url);
        ShowToastMessage("Link copied to the clipboard");
    }

    public static void shareIt(string what)
    {
        Clipboard.SetText(ShareText);
        ShowToastMessage("Link copied to the clipboard");
    }

    /// <summary>What "share the game" puts on the clipboard; the game sets its own link.</summary>
    public static string ShareText { get; set; } = "";

    public static void showMoreGamesView()
    {
        if (MoreGamesUrl.Length == 0) Debug.Log("No more-games page is known yet");
        else SystemBrowser.Open(MoreGamesUrl);
    }

    public static void showExitView()
    {
        if (ExitUrl.Length == 0) Debug.Log("No exit page is known yet");
        else SystemBrowser.Open(ExitUrl);
    }

    public static void LoadDummyExitView(string url)
    {
        ExitUrl = SystemBrowser.IsWebAddress(url) ? url : "";
        Debug.Log($"Web view: exit page noted ({(ExitUrl.Length > 0 ? ExitUrl : "none usable")})");
    }

    public static void LoadDummyMoreGamesView(string url)
    {
        MoreGamesUrl = SystemBrowser.IsWebAddress(url) ? url : "";
        Debug.Log($"Web view: more-games page noted ({(MoreGamesUrl.Length > 0 ? MoreGamesUrl : "none usable")})");
    }

    internal static void Reset()
    {
        MoreGamesUrl = ExitUrl = ShareText = "";
    }
}
