using Farshot.Platform.Services;

namespace Farshot.Game.Services;

/// <summary>
/// The services that stand in for the online game service and the push service on this machine, sharing one
/// database in the data folder. The screens and the reminder banner are the game's own (<see cref="ServiceScreens"/>),
/// plugged in when the services object is built; without them (headless) sign-in cannot ask and nothing is shown.
/// </summary>
public static class LocalServices
{
    private static ServiceStore? s_store;
    private static LocalPushService? s_push;
    private static string? s_folder;

    public static IGameServiceScreens? Screens;
    public static IPushBanner? Banner;
    /// <summary>The desktop's own notifications, set by the window's host (none headless).</summary>
    public static IDesktopNotifier? Notifier;

    /// <summary>
    /// Opened on first use beside the preferences (the data folder), and opened again there when the preferences
    /// move to another folder, so progress and scores never live in two places.
    /// </summary>
    public static ServiceStore Store
    {
        get
        {
            string? folder = PlayerPrefs.Store.Folder;
            if (s_store is not null && s_folder == folder) return s_store;
            Use(new ServiceStore(string.IsNullOrEmpty(folder) ? null : folder));
            s_folder = folder;
            return s_store!;
        }
    }

    /// <summary>The active game service; the local one is activated on first use.</summary>
    public static IGameService GameService
    {
        get
        {
            var store = Store; // a moved data folder replaces the store and forgets the service built over it
            if (Social.Active is null) Social.Activate(new LocalGameService(store, Screens));
            return Social.Active!;
        }
    }

    public static LocalPushService Push
    {
        get
        {
            var store = Store;
            return s_push ??= new LocalPushService(store, Banner, Notifier);
        }
    }

    /// <summary>Uses <paramref name="store"/> from now on (tests), forgetting the services built over the old one.</summary>
    public static void Use(ServiceStore? store)
    {
        if (s_store is not null && !ReferenceEquals(s_store, store)) s_store.Dispose();
        s_store = store;
        s_folder = store is null ? null : PlayerPrefs.Store.Folder;
        s_push = null;
        Social.Activate(null);
    }
}
