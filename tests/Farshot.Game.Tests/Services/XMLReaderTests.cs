/*
 * Feeds configuration documents to the reader and checks which settings they leave on the ads
 * manager and the notification service. Most tests build a document with Common, changing one
 * element, and apply it to a bare fixture whose settings still have their starting values. Two
 * kinds of failure are kept apart: a bad value stops the reading but leaves earlier values in
 * place, while a document that is too large or has a DTD changes nothing. The remaining tests
 * cover the menu advert document, the fetching of more-games pictures and the rule for picture
 * addresses.
 */
using System.Text;
using Farshot.Game.Services;
using static Farshot.Game.Tests.Services.ServicesFixture;

namespace Farshot.Game.Tests.Services;

public sealed class XMLReaderTests
{
    /// <summary>
    /// The rate and share texts used in each document that Common builds; no test varies them.
    /// </summary>
    private const string DefaultDesc = "RateDesc=\"Rate us\" ShareDesc=\"Share us\"";

    /// <summary>
    /// Builds a complete, valid common document in which each argument replaces the attributes of
    /// one element. The order of the elements matters to the tests of bad values: a stop in Coins
    /// leaves the rating levels set, but the delays, the pages and the notification after it
    /// untouched. The extra text goes last, just before the closing tag.
    /// </summary>
    internal static string Common(string pop = "RateInLvls=\"3_8\" ShareInLvls=\"5\"", string coins = "RateCoins=\"100\" ShareCoins=\"50\"",
        string adType = "RotationType=\"1_2_3\" RotationRewardType=\"3_1\"",
        string delay = "lcaddelay=\"1.5\" lfaddelay=\"2\" prelfdelay=\"0.5\" upldelay=\"1\" Addelay=\"60\"",
        string pages = "1_0_3_4_0_6", string extra = "<Notification herald=\"app42_proj7\"/>") =>
        $"""
        <?xml version="1.0" encoding="utf-8"?>
        <GameData>
          <PopUpLvls {pop}/>
          <Coins {coins}/>
          <AdType {adType}/>
          <Desc {DefaultDesc}/>
          <Addelay {delay}/>
          <shareLink urlFB="https://farshot.example/s"/>
          <AdIn pages="{pages}"/>
          {extra}
        </GameData>
        """;

    /// <summary>
    /// Returns the fixture undisposed, so the caller owns it. Each caller binds it with a using
    /// declaration straight after taking the pair apart, because a deconstruction can't itself be a
    /// using declaration.
    /// </summary>
    private static (ServicesFixture F, AdManager Ads) Bare()
    {
        var f = new ServicesFixture(scenes: false, returning: true);
        return (f, f.BootBare());
    }

    [Fact]
    public void A_whole_document_sets_every_rule_in_place()
    {
        var (f, ads) = Bare();
        using var _ = f;
        Reader.ApplyCommonDocument(Common());
        Assert.Equal([3, 8], ads.RatingPopInLevels);
        Assert.Equal([5], ads.SharingPopInLevels);
        Assert.Equal((100, 50), (ads.RateCoins, ads.ShareCoins));
        Assert.Equal([1, 2, 3], ads.RotationAdsList);
        Assert.Equal([3, 1], ads.RotationVideoAdsList);
        Assert.Equal(("Rate us", "Share us"), (ads.RateDesc, ads.ShareDesc));
        Assert.Equal((1.5f, 2f, 0.5f, 1f), (ads.LcAdDelay, ads.LfAdDelay, ads.PreLfAdDelay, ads.LsAdDelay));
        Assert.Equal(60, ads.AdDelay);
        // Reading the gap also sets the last shown time to minus the gap. With 60 that is -60, so
        // a full gap has already passed at clock 0 and the first advert need not wait.
        Assert.Equal(-60f, ads.LastAdShownTime);
        Assert.Equal("https://farshot.example/s", ads.ShareUrl);
        Assert.Equal([1, 0, 3, 4, 0, 6], ads.AdInPages);
        // The herald value is split at its underscore: "app42_proj7" gives the app id "app42" and
        // the project id "proj7".
        Assert.Equal(("app42", "proj7"), (ServiceLinks.Notifications.HeraldAppID, ServiceLinks.Notifications.GoogleProjectID));
    }

    [Fact]
    public void Rotations_2_2_and_1_send_every_interstitial_to_Admob_and_every_video_to_IronSource()
    {
        var (f, ads) = Bare();
        using var _ = f;
        // Stands for a position left over from a longer list. The new interstitial list has two
        // entries, so index 2 would lie past its end unless reading the document sets it back to
        // 0.
        ads.AdIndexAtRAdsList = 2;
        Reader.ApplyCommonDocument(Common(adType: "RotationType=\"2_2\" RotationRewardType=\"1\"", delay: "lcaddelay=\"0\" lfaddelay=\"0\" prelfdelay=\"0\" upldelay=\"0\" Addelay=\"0\""));
        Assert.Equal((0, 0), (ads.AdIndexAtRAdsList, ads.AdIndexAtVideoRAdsList));
        // Three rounds go once past the end of the two-entry list and twice past the one-entry
        // list, so wrapping round is covered. The gap of 0 lets each interstitial through.
        for (int i = 0; i < 3; i++)
        {
            ads.ShowAd();
            ads.ShowRewardVideo(10, AdManager.RewardType.Coins);
            f.Host.Frame();
        }
        Assert.Equal(3, f.Count("----- Show Admobe Interstitial Ad"));
        Assert.Equal(3, f.Count("-------- Show Iron Source reward based video"));
        Assert.Equal(0, f.Count("----- Show Iron source Interstitial Ad"));
    }

    /// <summary>Reading stops at the first bad value: what came before is in, the rest keeps its old value.</summary>
    [Theory]
    [InlineData("pages", "0_0", "[0,0,0,4,0,6] rate=[3,8] herald=app42/proj7")]
    [InlineData("pages", "1_2_3_4_5_6_7", "[1,2,3,4,5,6] rate=[3,8] herald=/")]
    [InlineData("pages", "1__3", "[1,0,0,4,0,6] rate=[3,8] herald=/")]
    [InlineData("pop", "RateInLvls=\"\" ShareInLvls=\"5\"", "[1,0,0,4,0,6] rate=[] share=[] coins=0")]
    [InlineData("pop", "RateInLvls=\"3_x_8\" ShareInLvls=\"5\"", "rate=[3] share=[] coins=0")]
    [InlineData("coins", "RateCoins=\"12\" ShareCoins=\"99999999999\"", "coins=12/0 rot=[1,2,3]")]
    [InlineData("coins", "RateCoins=\"12\"", "coins=12/0 rot=[1,2,3]")]
    [InlineData("delay", "lcaddelay=\"1,5\" lfaddelay=\"2\" prelfdelay=\"0\" upldelay=\"0\" Addelay=\"60\"", "lc=0 gap=90 share=https://farshot.example/get")]
    [InlineData("delay", "lcaddelay=\"NaN\" lfaddelay=\"2\" prelfdelay=\"0\" upldelay=\"0\" Addelay=\"60\"", "lc=0 gap=90")]
    [InlineData("delay", "lcaddelay=\"1\" lfaddelay=\"2\" prelfdelay=\"0\" upldelay=\"0\" Addelay=\"-5\"", "lc=1 gap=90")]
    [InlineData("extra", "<Notification herald=\"onlyone\"/><moregames mgImgLink1=\"a.png\" mgLinkto1=\"https://x/1\"/>", "herald=onlyone/ mg=0")]
    public void A_short_or_malformed_value_applies_exactly_what_comes_before_the_stop(string field, string value, string expected)
    {
        // The cases pin down number formats as well: "1,5" is refused because decimals need a
        // point, "NaN" is refused although .NET can parse it as a float, and 99999999999 does not
        // fit an int. A missing attribute stops the reading just as a bad one does.
        var (f, ads) = Bare();
        using var _ = f;
        string doc = field switch
        {
            "pages" => Common(pages: value),
            "pop" => Common(pop: value),
            "coins" => Common(coins: value),
            "delay" => Common(delay: value),
            _ => Common(extra: value),
        };
        Reader.ApplyCommonDocument(doc);
        var n = ServiceLinks.Notifications;
        // Holds the settings as text, under the keys used in the expected string. The page list
        // has the key "[" because it is written there without a name. Coins appear as a pair only
        // when the case expects "12/", otherwise as the rate coins alone.
        var facts = new Dictionary<string, string>
        {
            ["["] = "[" + string.Join(",", ads.AdInPages) + "]",
            ["rate"] = "[" + string.Join(",", ads.RatingPopInLevels) + "]",
            ["share"] = ads.SharingPopInLevels.Count > 0 || !expected.Contains("share=h") ? "[" + string.Join(",", ads.SharingPopInLevels) + "]" : ads.ShareUrl,
            ["coins"] = expected.Contains("coins=12/") ? $"{ads.RateCoins}/{ads.ShareCoins}" : ads.RateCoins.ToString(),
            ["rot"] = "[" + string.Join(",", ads.RotationAdsList) + "]",
            ["lc"] = ads.LcAdDelay.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["gap"] = ads.AdDelay.ToString(),
            ["herald"] = $"{n.HeraldAppID}/{n.GoogleProjectID}",
            ["mg"] = ads.MgImgLinkList.Count.ToString(),
        };
        // The expected text is split at spaces, so no value in it may contain one. For example
        // "rate=[3,8]" gives the key "rate" and the wanted text "[3,8]". Settings that a case
        // doesn't name are not checked.
        foreach (var part in expected.Split(' '))
        {
            string key = part.StartsWith('[') ? "[" : part[..part.IndexOf('=')];
            string want = part.StartsWith('[') ? part : part[(part.IndexOf('=') + 1)..];
            // The key "share" serves two settings: a value starting with "http" is compared with
            // the share link, anything else with the list of sharing levels.
            if (key == "share" && want.StartsWith("http")) Assert.Equal(want, ads.ShareUrl);
            else Assert.True(facts[key] == want, $"{key}: {facts[key]} where {want} was expected, after {field}={value}");
        }
        bool stops = value != "0_0"; // a short list is whole: it sets its entries and reading goes on
        Assert.Equal(stops, f.Log.Any(l => l.StartsWith("Common document: reading stopped: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_gap_of_30_read_at_clock_200_lets_the_next_interstitial_through()
    {
        var (f, ads) = Bare();
        using var _ = f;
        // Half-second frames reach 200 s in about 400 steps, where frames of 1/60 s would take
        // 12000.
        f.Host.FrameTime = 0.5f;
        f.Host.Until(() => Time.time >= 200f);
        ads.LastAdShownTime = 190f; // an attempt just before
        Reader.ApplyCommonDocument(Common(delay: "lcaddelay=\"0\" lfaddelay=\"0\" prelfdelay=\"0\" upldelay=\"0\" Addelay=\"30\""));
        // Without the reset only 10 s would have passed since the attempt at 190, less than the
        // gap of 30. With the last time at -30, 230 s have passed and the advert may show.
        Assert.Equal((30, -30f), (ads.AdDelay, ads.LastAdShownTime));
        ads.ShowAd();
        Assert.Equal(0, f.Count("------- Wait for addelay or Ads Not Activated"));
    }

    [Theory]
    [InlineData("<!DOCTYPE GameData [<!ENTITY big \"xxxxxxxx\">]>")]
    [InlineData("<!DOCTYPE GameData SYSTEM \"file:///etc/passwd\">")]
    public void A_document_with_a_DTD_is_refused_whole(string dtd)
    {
        var (f, ads) = Bare();
        using var _ = f;
        // Puts the DTD between the XML declaration and the root element, where XML allows it, so
        // the refusal is due to the DTD and not to its position.
        Reader.ApplyCommonDocument(Common().Replace("<GameData>", dtd + "\n<GameData>"));
        Assert.Empty(ads.RatingPopInLevels);
        // 90 is the gap before any document is read; the document's 60 must not get in.
        Assert.Equal(90, ads.AdDelay);
        Assert.Contains(f.Log, l => l.StartsWith("----------------Error loading :\n", StringComparison.Ordinal));
    }

    [Fact]
    public void A_document_over_1_MiB_is_refused_whole()
    {
        var (f, ads) = Bare();
        using var _ = f;
        // The filler is a valid XML comment, so only the size can cause the refusal. It is as long
        // as the limit by itself, and the markup around it takes the document over.
        Reader.ApplyCommonDocument(Common(extra: "<!--" + new string('x', XMLReader.MaxDocumentBytes) + "-->"));
        Assert.Empty(ads.RatingPopInLevels);
    }

    [Theory]
    [InlineData("<com.farshot.sniper herald=\"own1_own2\" mimg=\"own.png\" linkto=\"https://own/\" MgLink=\"https://own/mg\" exitLink=\"https://own/exit\"/>", "own.png", "own1/own2")]
    [InlineData("<com.other.game herald=\"x_y\" mimg=\"other.png\" linkto=\"l\" MgLink=\"m\" exitLink=\"e\"/>", "common.png", "/")]
    [InlineData("", "common.png", "/")]
    public void The_menu_advert_document_uses_this_games_element_or_else_the_common_one(string own, string image, string herald)
    {
        // With an element for this game, its picture, herald and links are used. Otherwise the
        // picture and links come from the common element, but its herald "c1_c2" is not taken, so
        // both ids stay empty.
        var (f, ads) = Bare();
        using var _ = f;
        Reader.ApplyMenuAdDocument($"""
            <games>
              {own}
              <common herald="c1_c2" mimg="common.png" linkto="https://common/" MgLink="https://common/mg" exitLink="https://common/exit"/>
            </games>
            """);
        Assert.Equal(image, ads.MenuAdImgLink);
        var n = ServiceLinks.Notifications;
        Assert.Equal(herald, $"{n.HeraldAppID}/{n.GoogleProjectID}");
        // Notifications are started once in each case, even where no herald was found.
        Assert.Equal(1, n.Starts);
        Assert.Equal(image == "own.png" ? "https://own/mg" : "https://common/mg", WebViewBridge.MoreGamesUrl);
    }

    [Fact]
    public void A_menu_advert_document_without_either_element_applies_nothing()
    {
        var (f, ads) = Bare();
        using var _ = f;
        Reader.ApplyMenuAdDocument("<games><other mimg=\"x\"/></games>");
        Assert.Equal("", ads.MenuAdImgLink);
        // With neither element present the notifications are not started at all, unlike in the
        // cases above.
        Assert.Equal(0, ServiceLinks.Notifications.Starts);
    }

    /// <summary>More-games entries: numbers may skip, links pair by position, equal pictures are fetched once.</summary>
    [Theory]
    [InlineData("mgImgLink1=\"a.png\" mgImgLink3=\"c.png\" mgLinkto1=\"https://x/1\" mgLinkto2=\"https://x/2\"", "a.png,c.png", "https://x/1,https://x/2", "a.png:1 c.png:1", true)]
    [InlineData("mgImgLink1=\"a.png\" mgImgLink2=\"b.png\" mgImgLink3=\"c.png\" mgLinkto1=\"https://x/1\" mgLinkto2=\"https://x/2\"", "a.png,b.png,c.png", "https://x/1,https://x/2", "a.png:1 b.png:1 c.png:0", false)]
    [InlineData("mgImgLink1=\"a.png\" mgImgLink2=\"b.png\" mgImgLink3=\"b.png\" mgLinkto1=\"https://x/1\" mgLinkto2=\"https://x/2\" mgLinkto3=\"https://x/3\"", "a.png,b.png,b.png", "https://x/1,https://x/2,https://x/3", "a.png:1 b.png:1", true)]
    public void More_games_entries_are_numbered_paired_and_fetched_once_each(string attributes, string images, string links, string hits, bool built)
    {
        // Declared before the fixture and so disposed after it: the game stops before the server
        // it fetches from.
        using var host = new ConfigHost();
        var picture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "config", "ads2018", "mg1.png"));
        foreach (var name in new[] { "a.png", "b.png", "c.png" }) host.Route("ads2018/" + name, picture);
        var (f, ads) = Bare();
        using var _ = f;
        // The second argument is the document's own address. Picture names are resolved against
        // it, so "a.png" is requested as "ads2018/a.png", the route set up above.
        Reader.ApplyCommonDocument(Common(extra: $"<moregames {attributes}/>"), host.Base + "ads2018/allcomman.xml");
        Assert.Equal(images, string.Join(",", ads.MgImgLinkList));
        Assert.Equal(links, string.Join(",", ads.MgLinkToList));
        var reader = LCMoreGames.instance!;
        // Three pictures with only two links never make a complete list, so that case waits for
        // the first two pictures instead.
        Assert.True(f.UntilDownloaded(() => reader.IsCreatedMGList || (!built && ads.MgImgList.Take(2).All(p => p is not null))), "the pictures came in");
        // The condition can't come true, so this runs for its full 0.2 s.
        f.UntilDownloaded(() => false, 0.2f); // let any stray request show up
        // Each part is a name and a number of requests. "c.png:0" means that a picture without a
        // link is not fetched, and a single "b.png:1" that a picture listed twice is fetched once.
        foreach (var h in hits.Split(' '))
            Assert.Equal(int.Parse(h[(h.IndexOf(':') + 1)..]), host.Hits("ads2018/" + h[..h.IndexOf(':')]));
        Assert.Equal(built, reader.IsCreatedMGList);
        if (built) Assert.Equal(ads.MgImgList.Count, reader.CreatedCount);
        // Both entries must share the one downloaded texture, while CreatedCount above still
        // counts the two separately.
        if (images.EndsWith("b.png,b.png")) Assert.Same(ads.MgImgList[1], ads.MgImgList[2]);
    }

    [Theory]
    [InlineData("https://cdn.example/a.png", "https://cdn.example/a.png")]
    [InlineData("mg1.png", "file:///game/config/ads2018/mg1.png")]
    [InlineData("../ads2018/mg1.png", "file:///game/config/ads2018/mg1.png")]
    [InlineData("../../secret.png", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("", null)]
    public void Picture_addresses_are_web_addresses_or_stay_inside_the_configuration_folder(string link, string? expected)
    {
        Assert.Equal(expected, XMLReader.PictureAddress(link, "file:///game/config/ads2018/allcomman.xml"));
    }
}
