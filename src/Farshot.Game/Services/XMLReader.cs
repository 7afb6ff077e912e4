using System.Globalization;
using System.IO;
using System.Xml;
using System.Xml.Linq;

namespace Farshot.Game.Services;

/// <summary>
/// Fetches the services layer's settings once per run, right after start: the common document (advert rules,
/// rotations, delays, rewards, pop-up texts, share link, push ids, more-games entries) and the menu-advert
/// document of the game's category (menu advert, more-games and exit pages). What it reads goes straight into
/// the ad manager and the reminder scheduler. Reading stops at the first missing or malformed value; what was
/// applied before stays, the rest keeps its old value. Documents are read with no DTD and no resolver, and a
/// document over 1 MiB is refused.
/// </summary>
public class XMLReader : Behaviour
{
    public const int MaxDocumentBytes = 1024 * 1024;
    public const int MaxMoreGames = 10;

    /// <summary>Seconds a document download may take before it counts as failed.</summary>
    public static float DocumentTimeoutSeconds = 10f;

    private static DownloadSettings DocumentLimits => new() { MaxBytes = MaxDocumentBytes, TimeoutSeconds = DocumentTimeoutSeconds };
    private static readonly DownloadSettings s_pictureLimits = new() { MaxBytes = 4L * 1024 * 1024, MaxPictureSide = 4096 };

    private XElement? MainNode, MainMenuAdNode, MoreGamesNode;
    private int NextMGIndex;

    /// <summary>The address the common document came from: relative picture addresses are read against it.</summary>
    private string _commonBase = "", _menuAdBase = "";

    /// <summary>The package identifier the menu-advert document is searched for (the application's own unless a test sets it).</summary>
    public string PackageId = "";

    public override void Start()
    {
        StartCoroutine(nameof(LoadAllCommonXML));
        StartCoroutine(nameof(LoadMenuAdXML));
    }

    private static AdManager? Ads => AdManager.instance is { } a && a ? a : null;

    // ---- fetching --------------------------------------------------------------------------------

    public IEnumerator LoadAllCommonXML()
    {
        var ads = Ads;
        if (ads is null) yield break;
        string url = ads.AllCommonUrl;
        if (NeedsNetwork(url) && !ads.isWifi_OR_Data_Availble())
        {
            Debug.Log("No Internet Connection to get XML data");
            yield break;
        }
        Debug.Log("------------------------XML Reader Start");
        using var download = new WebDownload(url, DocumentLimits);
        yield return download;
        if (download.error.Length > 0)
        {
            Debug.LogError("---------- error DoSomething");
            Debug.Log($"Common document {url}: {download.error}");
            yield break;
        }
        _commonBase = url;
        ApplyCommonDocument(download.text);
    }

    public IEnumerator LoadMenuAdXML()
    {
        var ads = Ads;
        if (ads is null) yield break;
        string url = ads.MenuAdUrl;
        if (NeedsNetwork(url) && !ads.isWifi_OR_Data_Availble())
        {
            Debug.Log("No Internet Connection to get XML data");
            yield break;
        }
        Debug.Log("------------------------MenuAdXML Reader Start");
        using var download = new WebDownload(url, DocumentLimits);
        yield return download;
        if (download.error.Length > 0)
        {
            Debug.LogError("---------- error DoSomething");
            Debug.Log($"Menu-advert document {url}: {download.error}");
            yield break;
        }
        _menuAdBase = url;
        ApplyMenuAdDocument(download.text);
    }

    /// <summary>A file of this machine (the shipped folder) is read with or without a network.</summary>
    private static bool NeedsNetwork(string url) => !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>Parses and applies a common document's text (the fetch's last steps).</summary>
    internal void ApplyCommonDocument(string text, string? from = null)
    {
        if (from is not null) _commonBase = from;
        Debug.Log("implement code");
        var root = Parse(text);
        if (root is null) return;
        Debug.Log("------------------------ loaded");
        if (root.Name.LocalName != "GameData")
        {
            Debug.LogError($"The common document's root is '{root.Name.LocalName}', not GameData; nothing applied");
            return;
        }
        MainNode = root;
        ReadAllCommonXmlData();
    }

    /// <summary>Parses and applies a menu-advert document's text.</summary>
    internal void ApplyMenuAdDocument(string text, string? from = null)
    {
        if (from is not null) _menuAdBase = from;
        Debug.Log("implement code");
        var root = Parse(text);
        if (root is null)
        {
            ServiceLinks.Notifications.initHeraldLocally();
            return;
        }
        Debug.Log("------------------------ loaded");
        if (root.Name.LocalName != "games")
        {
            Debug.LogError($"The menu-advert document's root is '{root.Name.LocalName}', not games; nothing applied");
            return;
        }
        MainMenuAdNode = root;
        ReadMenuAdXmlData();
    }

    /// <summary>The document's root, or null (logged) when it is too long or not well-formed XML.</summary>
    internal static XElement? Parse(string text)
    {
        if (text.Length > MaxDocumentBytes)
        {
            Debug.LogError("----------------Error loading :\n" + $"the document is over {MaxDocumentBytes} characters; refused");
            return null;
        }
        try
        {
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                MaxCharactersInDocument = MaxDocumentBytes,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
            };
            using var reader = XmlReader.Create(new StringReader(text), settings);
            var doc = XDocument.Load(reader, LoadOptions.None);
            if (doc.Root is null) throw new XmlException("the document has no root element");
            return doc.Root;
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or ArgumentException)
        {
            Debug.LogError("----------------Error loading :\n" + e.Message);
            return null;
        }
    }

    // ---- reading ---------------------------------------------------------------------------------

    /// <summary>Reading stops here: the message names what was missing or malformed.</summary>
    private sealed class StopReading(string message) : Exception(message);

    public void ReadAllCommonXmlData()
    {
        Debug.Log("---------- ReadingXmlData ------------");
        var ads = Ads;
        if (ads is null || MainNode is null) return;
        bool rotationsReplaced = false;
        try
        {
            var pop = Element(MainNode, "PopUpLvls");
            IntList(pop, "RateInLvls", ads.RatingPopInLevels);
            IntList(pop, "ShareInLvls", ads.SharingPopInLevels);
            var coins = Element(MainNode, "Coins");
            ads.RateCoins = Int(coins, "RateCoins");
            ads.ShareCoins = Int(coins, "ShareCoins");
            var adType = Element(MainNode, "AdType");
            rotationsReplaced = true;
            IntList(adType, "RotationType", ads.RotationAdsList);
            IntList(adType, "RotationRewardType", ads.RotationVideoAdsList);
            ads.SetInitialAdIndex();
            rotationsReplaced = false;
            var desc = Element(MainNode, "Desc");
            ads.RateDesc = Attribute(desc, "RateDesc");
            ads.ShareDesc = Attribute(desc, "ShareDesc");
            var delay = Element(MainNode, "Addelay");
            ads.LcAdDelay = Delay(delay, "lcaddelay");
            ads.LfAdDelay = Delay(delay, "lfaddelay");
            ads.PreLfAdDelay = Delay(delay, "prelfdelay");
            ads.LsAdDelay = Delay(delay, "upldelay");
            int gap = Int(delay, "Addelay");
            if (gap < 0) throw new StopReading($"Addelay/Addelay {gap} is not a gap in seconds");
            ads.AdDelay = gap;
            ads.LastAdShownTime = -ads.AdDelay;
            ads.ShareUrl = Attribute(Element(MainNode, "shareLink"), "urlFB");
            string[] pages = Attribute(Element(MainNode, "AdIn"), "pages").Split('_');
            for (int i = 0; i < pages.Length; i++)
            {
                if (i >= ads.AdInPages.Length) throw new StopReading($"AdIn/pages holds more than {ads.AdInPages.Length} numbers");
                ads.AdInPages[i] = ParseInt(pages[i], "AdIn/pages");
            }
            if (MainNode.Element("Notification") is { } note) Herald(note);
            if (MainNode.Element("moregames") is { } mg)
            {
                MoreGamesNode = mg;
                SetUpMoreGames(ads);
            }
        }
        catch (StopReading stop)
        {
            Debug.LogError("Common document: reading stopped: " + stop.Message);
            // A list replaced in part keeps its numbers, but the indexes must point into it again.
            if (rotationsReplaced) ads.SetInitialAdIndex();
        }
    }

    public void ReadMenuAdXmlData()
    {
        var ads = Ads;
        if (ads is null || MainMenuAdNode is null) return;
        try
        {
            string id = PackageId.Length > 0 ? PackageId : Application.identifier;
            XElement? own = null;
            foreach (var child in MainMenuAdNode.Elements())
            {
                if (child.Name.LocalName == id)
                {
                    own = child;
                    break;
                }
            }
            XElement chosen;
            if (own is not null)
            {
                Debug.Log("---------- found");
                if (own.Attribute("herald") is not null) Herald(own);
                chosen = own;
            }
            else
            {
                Debug.Log("not found");
                chosen = Element(MainMenuAdNode, "common");
            }
            ads.MenuAdImgLink = Attribute(chosen, "mimg");
            ads.MenuAdLinkTo = Attribute(chosen, "linkto");
            ads.MgLink = Attribute(chosen, "MgLink");
            ads.ExitLink = Attribute(chosen, "exitLink");
            WebViewController.LoadDummyUrls(ads.ExitLink, ads.MgLink);
            if (ads.MenuAdImgLink.Length > 0) StartCoroutine(LoadMenuAd());
            ServiceLinks.Notifications.initHeraldLocally();
        }
        catch (StopReading stop)
        {
            Debug.LogError("Menu-advert document: reading stopped: " + stop.Message);
        }
    }

    private static void Herald(XElement el)
    {
        string[] parts = Attribute(el, "herald").Split('_');
        ServiceLinks.Notifications.HeraldAppID = parts[0];
        if (parts.Length < 2) throw new StopReading($"{el.Name.LocalName}/herald has no second id");
        ServiceLinks.Notifications.GoogleProjectID = parts[1];
    }

    private static XElement Element(XElement parent, string name) =>
        parent.Element(name) ?? throw new StopReading($"element {name} is missing");

    private static string Attribute(XElement el, string name) =>
        el.Attribute(name)?.Value ?? throw new StopReading($"{el.Name.LocalName}/{name} is missing");

    private static int Int(XElement el, string name) => ParseInt(Attribute(el, name), $"{el.Name.LocalName}/{name}");

    private static int ParseInt(string piece, string where) =>
        int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v
            : throw new StopReading($"{where}: '{Clip(piece)}' is not an integer");

    /// <summary>A wait in seconds: a decimal with a point, finite and not negative.</summary>
    private static float Delay(XElement el, string name)
    {
        string s = Attribute(el, name);
        if (!float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v)
            || !float.IsFinite(v) || v < 0f)
            throw new StopReading($"{el.Name.LocalName}/{name}: '{Clip(s)}' is not a wait in seconds");
        return v;
    }

    /// <summary>Split at "_", empty the target, then append each number in order (a bad piece stops with the earlier ones in).</summary>
    private static void IntList(XElement el, string name, List<int> target)
    {
        string[] pieces = Attribute(el, name).Split('_');
        target.Clear();
        foreach (var p in pieces) target.Add(ParseInt(p, $"{el.Name.LocalName}/{name}"));
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    // ---- more games ------------------------------------------------------------------------------

    private void SetUpMoreGames(AdManager ads)
    {
        var mg = MoreGamesNode!;
        ads.MgImgLinkList.Clear();
        for (int n = 1; n <= MaxMoreGames; n++)
            if (mg.Attribute("mgImgLink" + n) is { } a) ads.MgImgLinkList.Add(a.Value);
        ads.MgLinkToList.Clear();
        for (int n = 1; n <= ads.MgImgLinkList.Count; n++)
            if (mg.Attribute("mgLinkto" + n) is { } a) ads.MgLinkToList.Add(a.Value);
        ads.MgImgList.Clear();
        for (int i = 0; i < ads.MgImgLinkList.Count; i++) ads.MgImgList.Add(null);
        if (ads.MgImgLinkList.Count > 0) StartCoroutine(DownloadImg(ads.MgImgLinkList[0], 0));
    }

    public IEnumerator DownloadImg(string url, int Index)
    {
        var ads = Ads;
        if (ads is null || Index >= ads.MgImgList.Count) yield break;
        int found = IsFoundMGLink(Index);
        NextMGIndex = Index + 1;
        if (found != -1)
        {
            ads.MgImgList[Index] = ads.MgImgList[found];
            if (NextMGIndex < ads.MgLinkToList.Count) StartCoroutine(DownloadImg(ads.MgImgLinkList[NextMGIndex], NextMGIndex));
            yield break;
        }
        string? address = PictureAddress(url, _commonBase);
        if (address is not null)
        {
            using var download = new WebDownload(address, s_pictureLimits);
            yield return download;
            // A failed picture leaves its slot empty; the entry keeps its link.
            ads.MgImgList[Index] = download.hasPicture ? download.texture : null;
        }
        if (NextMGIndex < ads.MgLinkToList.Count) StartCoroutine(DownloadImg(ads.MgImgLinkList[NextMGIndex], NextMGIndex));
        var panel = LCMoreGames.instance;
        if (panel is not null && panel && !panel.IsCreatedMGList && NextMGIndex >= ads.MgImgList.Count) panel.CreateMGList(ads.MgImgList.Count);
    }

    public int IsFoundMGLink(int Index)
    {
        var ads = Ads;
        if (ads is null || Index < 0 || Index >= ads.MgImgLinkList.Count) return -1;
        for (int p = 0; p < ads.MgImgLinkList.Count; p++)
        {
            if (p == Index) continue;
            if (ads.MgImgLinkList[p] == ads.MgImgLinkList[Index] && p < ads.MgImgList.Count && ads.MgImgList[p] is not null) return p;
        }
        return -1;
    }

    public IEnumerator LoadMenuAd()
    {
        var ads = Ads;
        if (ads is null) yield break;
        string? address = PictureAddress(ads.MenuAdImgLink, _menuAdBase);
        if (address is null)
        {
            Debug.Log("menuAd not loaded=" + $"'{ads.MenuAdImgLink}' is not an http or https address");
            yield break;
        }
        using var download = new WebDownload(address, s_pictureLimits);
        yield return download;
        string error = download.error.Length > 0 ? download.error : download.hasPicture ? "" : "the body is not a PNG or JPEG picture";
        if (error.Length > 0)
        {
            Debug.Log("menuAd not loaded=" + error);
            yield break;
        }
        MenuAdArrived(download.texture!);
    }

    /// <summary>The menu advert image is in: it goes to the ad manager and the menu advert page, and the menu may open now.</summary>
    internal void MenuAdArrived(Texture2D picture)
    {
        var ads = Ads;
        if (ads is null) return;
        Debug.Log("---------- OpenMenuScene from XML Reader is Menuloaded=" + ads.IsMenuLoaded);
        ads.menuAdImg = picture;
        if (MenuAdPage.instance is { } page && page) page.SetMenuAdTexture();
        bool giftShowing = WelcomeGiftPage.instance is { } gift && gift && gift.IsShowing;
        if (!giftShowing && PlayerPrefs.GetString("IsGotWelcomeGift", "false") == "true")
            ads.StartCoroutine(ads.OpenMenuScene(0f, true));
    }

    /// <summary>
    /// Where a picture named in a document is fetched from: an absolute http or https address as it stands, or an
    /// address relative to the document, kept inside the folder the document came from. Anything else (another
    /// scheme, a climb out of the folder) is refused.
    /// </summary>
    internal static string? PictureAddress(string link, string documentUrl)
    {
        if (SystemBrowser.IsWebAddress(link)) return link;
        if (string.IsNullOrWhiteSpace(link) || link.Contains(':') || link.Contains('\\') || documentUrl.Length == 0) return null;
        if (!Uri.TryCreate(documentUrl, UriKind.Absolute, out var doc) || !Uri.TryCreate(doc, link, out var resolved)) return null;
        string folder = new Uri(doc, "..").AbsoluteUri; // the base of the configuration, above "ads2018/"
        return resolved.AbsoluteUri.StartsWith(folder, StringComparison.Ordinal) ? resolved.AbsoluteUri : null;
    }
}
