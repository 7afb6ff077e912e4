using System.IO;

namespace Farshot.Game.Services;

/// <summary>
/// Where the services layer's configuration documents come from. The base address is a setting (https, http or
/// file); by default it is the folder of documents shipped beside the game, so the menu advert and the
/// more-games entries work out of the box and with no network.
/// </summary>
public static class ServicesConfig
{
    public const string CommonDocument = "ads2018/allcomman.xml";
    public const string ShippedFolder = "config";

    private static string? s_base;

    /// <summary>The base address, always ending in "/". Setting an unusable value logs it and keeps the old one.</summary>
    public static string BaseUrl
    {
        get => s_base ??= DefaultBaseUrl();
        set
        {
            if (!TryNormalise(value, out var norm))
            {
                Debug.LogError($"Configuration address '{value}' is not an absolute https, http or file address; keeping {BaseUrl}");
                return;
            }
            s_base = norm;
        }
    }

    public static void Reset() => s_base = null;

    public static string DefaultBaseUrl() =>
        new Uri(Path.Combine(AppContext.BaseDirectory, ShippedFolder) + Path.DirectorySeparatorChar).AbsoluteUri;

    /// <summary>The address of a document or picture below the base.</summary>
    public static string Url(string relative) => BaseUrl + relative.TrimStart('/');

    internal static bool TryNormalise(string? value, out string norm)
    {
        norm = "";
        if (string.IsNullOrWhiteSpace(value) || !Uri.TryCreate(value.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeFile) return false;
        norm = u.AbsoluteUri.EndsWith('/') ? u.AbsoluteUri : u.AbsoluteUri + "/";
        return true;
    }
}
