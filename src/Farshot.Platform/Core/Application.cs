using System.Net.NetworkInformation;

namespace Farshot.Platform;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Facts about the running program that the game asks for: platform, identifier, network, data folder.</summary>
public static class Application
{
    /// <summary>The application's package identifier, used in store links.</summary>
    public static string identifier { get; set; } = "com.farshot.sniper";
    public static string productName => "Farshot";
    public static string version => "1.0.0";

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;

    /// <summary>Where saves and logs live; set by the host from its options.</summary>
    public static string persistentDataPath { get; set; } = PlayerPrefs.DefaultDataFolder();

    /// <summary>A setting that forces "no network", for offline play and for tests.</summary>
    public static bool ForceOffline { get; set; }

    /// <summary>When set, replaces the machine's answer (tests use it to act out carrier data or no network).</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    public static NetworkReachability internetReachability
    {
        get
        {
            if (ForceOffline) return NetworkReachability.NotReachable;
            if (ReachabilityOverride is { } r) return r;
            try
            {
                bool lan = false, cellular = false;
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (ni.OperationalStatus != OperationalStatus.Up) continue;
                    switch (ni.NetworkInterfaceType)
                    {
                        case NetworkInterfaceType.Loopback:
                        case NetworkInterfaceType.Tunnel:
                            continue;
                        case NetworkInterfaceType.Wwanpp:
                        case NetworkInterfaceType.Wwanpp2:
                        case NetworkInterfaceType.Ppp:
                            cellular = true;
                            break;
                        default:
                            lan = true;
                            break;
                    }
                }
                return lan ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : cellular ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>Asked by the game to end; the host watches this and closes the window.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit()
    {
        Debug.Log("Application.Quit");
        QuitRequested = true;
    }

    internal static void ResetQuit() => QuitRequested = false;

    public static int targetFrameRate { get; set; } = -1;
}

/// <summary>The window's size in pixels, set by the host each frame (tests set it by hand).</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }
    /// <summary>The screen never dims on the desktop; kept for the game's calls.</summary>
    public static int sleepTimeout { get; set; }
}
