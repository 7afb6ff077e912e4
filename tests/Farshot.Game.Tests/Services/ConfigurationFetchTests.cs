/*
 * Runs the configuration reader against documents that are good, late, broken, too big or randomly
 * damaged, and checks the rules the ad manager ends up with. The first three tests go through
 * HTTP: they set routes on a ConfigHost, boot a game fixture with the host's address and wait for
 * the downloads or for logged errors. The last test skips the network and feeds mutated text
 * straight to the reader's two document methods. Routes must be set before Boot, which starts the
 * downloads. The document time-out is static, so the test that shortens it also puts it back.
 */
using System.Text;
using Farshot.Game.Services;
using static Farshot.Game.Tests.Services.ServicesFixture;

namespace Farshot.Game.Tests.Services;

/// <summary>The reader against a configuration host on 127.0.0.1 that the test starts and stops.</summary>
public sealed class ConfigurationFetchTests
{
    private const string MenuDoc = """
        <games><common mimg="menuad.png" linkto="https://farshot.example/go" MgLink="https://farshot.example/mg" exitLink="https://farshot.example/bye"/></games>
        """;

    private static byte[] Picture() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "config", "ads2018", "menuad.png"));

    [Fact]
    public void Served_documents_and_picture_set_the_rules_and_open_the_menu_with_its_advert()
    {
        using var host = new ConfigHost();
        host.Route("ads2018/allcomman.xml", XMLReaderTests.Common());
        host.Route("ads2018/Action.xml", MenuDoc);
        host.Route("ads2018/menuad.png", Picture());
        using var f = new ServicesFixture(returning: true, configBase: host.Base);
        f.Boot();
        Assert.True(f.UntilDownloaded(() => Ads.menuAdImg is not null), "the picture came over HTTP");
        Assert.True(f.Until(() => f.Scene == "Menu", 0.5f));
        Assert.Equal([3, 8], Ads.RatingPopInLevels);
        Assert.Equal("https://farshot.example/go", Ads.MenuAdLinkTo);
        f.CloseMenuAdvert();
        // One hit after the advert has been shown and closed means that opening it did not
        // download the picture again.
        Assert.Equal(1, host.Hits("ads2018/menuad.png"));
    }

    /// <summary>
    /// Both documents get the same bad answer in a case, so neither can supply rules that hide the
    /// failure of the other.
    /// </summary>
    [Theory]
    [InlineData("500 Internal Server Error", 0, "<GameData/>")]
    [InlineData("200 OK", 3000, "")] // slower than the time-out
    [InlineData("200 OK", 0, "<GameData><PopUpLvls RateInLvls=\"3_8\"")] // cut short
    [InlineData("200 OK", 0, "not xml at all")]
    public void A_failing_slow_or_malformed_host_leaves_the_built_in_rules_and_the_menu_opens_after_8_s(string status, int delayMs, string body)
    {
        using var host = new ConfigHost();
        host.Route("ads2018/allcomman.xml", body, status, delayMs);
        host.Route("ads2018/Action.xml", body, status, delayMs);
        // Half a second is well under the 3,000 ms delay of the slow case. The field is static and
        // would carry over into other tests, hence the finally block.
        XMLReader.DocumentTimeoutSeconds = 0.5f;
        try
        {
            using var f = new ServicesFixture(returning: true, configBase: host.Base);
            f.Boot();
            // A failure may log either of these prefixes, depending on how it fails, so lines
            // starting with one or the other are counted together until there are two.
            var errors = new[] { "---------- error DoSomething", "----------------Error loading :\n" };
            Assert.True(f.UntilDownloaded(() => f.Log.Count(l => errors.Any(e => l.StartsWith(e, StringComparison.Ordinal))) >= 2),
                "both documents failed: " + string.Join(" | ", f.Log));
            Assert.Empty(Ads.RatingPopInLevels);
            Assert.Equal([1, 0, 0, 4, 0, 6], Ads.AdInPages);
            Assert.Equal(90, Ads.AdDelay);
            Assert.True(f.Until(() => f.Scene == "Menu", 9f));
            // The menu must open neither early nor late: 8 s of game time, give or take 0.1 s.
            Assert.InRange(Time.time, 7.9f, 8.1f);
            Assert.False(MenuAdPage.instance!.IsOpen);
        }
        finally
        {
            XMLReader.DocumentTimeoutSeconds = 10f;
        }
    }

    [Fact]
    public void A_document_over_1_MiB_is_not_even_read_to_its_end()
    {
        using var host = new ConfigHost();
        // The padding stands in front of the valid document, so the size limit is passed before
        // the first element is reached. If the rules were read all the same, the pop-in levels
        // below would not be empty.
        host.Route("ads2018/allcomman.xml", new string(' ', XMLReader.MaxDocumentBytes + 10) + XMLReaderTests.Common());
        using var f = new ServicesFixture(returning: true, configBase: host.Base);
        f.Boot();
        // Action.xml has no route here and is answered with a 404, so the wait is for two error
        // lines rather than one.
        Assert.True(f.UntilDownloaded(() => f.Count("---------- error DoSomething") >= 2));
        Assert.Empty(Ads.RatingPopInLevels);
    }

    /// <summary>
    /// Ten thousand mutated documents (cut, doubled elements, wrong types, huge numbers, entity declarations,
    /// stray bytes) never raise, never hang, and always leave the ad manager's rules usable.
    /// </summary>
    [Fact]
    public void Mutated_documents_never_break_the_ad_managers_rules()
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        var ads = f.BootBare();
        f.Log.Clear();
        var reader = Reader;
        // A fixed seed gives the same documents on each run, so the index and text in a failure
        // message can be reproduced.
        var rng = new System.Random(16);
        string common = XMLReaderTests.Common(extra: "<Notification herald=\"a_b\"/><moregames mgImgLink1=\"x.png\" mgLinkto1=\"https://x/1\"/>");
        string menu = MenuDoc;
        // Chosen to upset number and list parsing: -2147483649 is one below the smallest int,
        // twenty nines overflow a long, 1e309 is beyond a double, the long entry is a list of
        // 2,001 numbers, and the last holds digits that are not ASCII.
        string[] values = ["", "abc", "1.5", "-1", "-2147483649", "99999999999999999999", "NaN", "1e309", "_", "1__2", "0_0_0_0_0_0_0",
            "3_" + string.Join("_", Enumerable.Repeat("1", 2000)), "&amp;", "\u0000", "١٢"];
        for (int i = 0; i < 10_000; i++)
        {
            // One document in four is the menu document. The same test on i picks the text and the
            // method below, so the two must be changed together. Mutation starts from the intact
            // text, but the ad manager keeps its state from one document to the next.
            string doc = Mutate(i % 4 == 3 ? menu : common, rng, values);
            if (i % 4 == 3) reader.ApplyMenuAdDocument(doc);
            else reader.ApplyCommonDocument(doc);
            if (i % 50 == 0) f.Log.Clear();

            Assert.Equal(6, ads.AdInPages.Length);
            Valid(ads.RotationAdsList, ads.AdIndexAtRAdsList, i, doc);
            Valid(ads.RotationVideoAdsList, ads.AdIndexAtVideoRAdsList, i, doc);
            // && binds tighter than ||, so this passes when the delay is not negative and the
            // last-shown time is its negative, or else when the last-shown time is zero or less.
            Assert.True(ads.AdDelay >= 0 && ads.LastAdShownTime == -ads.AdDelay || ads.LastAdShownTime <= 0f, $"gap after document {i}");
            foreach (var d in new[] { ads.LcAdDelay, ads.LfAdDelay, ads.PreLfAdDelay, ads.LsAdDelay })
                Assert.True(float.IsFinite(d) && d >= 0f, $"a wait of {d} s after document {i}:\n{doc}");
        }
        // After the last document both kinds of ad are requested for real, to show that the rules
        // can be used and not just inspected.
        ads.ShowAd();
        ads.ShowRewardVideo(1, AdManager.RewardType.Coins);
        f.Host.Frames(2);
    }

    /// <summary>
    /// An empty rotation must have index -1; otherwise the index must point at an entry, so three
    /// entries allow 0 to 2.
    /// </summary>
    private static void Valid(List<int> list, int index, int i, string doc) =>
        Assert.True(list.Count == 0 ? index == -1 : index >= 0 && index < list.Count, $"rotation index {index} over {list.Count} entries after document {i}:\n{doc}");

    /// <summary>
    /// Applies one to three random changes, each working on the result of the one before. A change
    /// that finds nothing to work on leaves the text as it is, and an earlier cut may have left it
    /// empty.
    /// </summary>
    private static string Mutate(string doc, System.Random rng, string[] values)
    {
        var s = new StringBuilder(doc);
        int ops = 1 + rng.Next(3);
        for (int k = 0; k < ops; k++)
        {
            string now = s.ToString();
            switch (rng.Next(7))
            {
                case 0: // cut short
                    // Keeps from 0 to Length - 1 characters; for an empty text Next(0) gives 0,
                    // which is harmless.
                    s.Length = rng.Next(now.Length);
                    break;
                case 1: // an element twice
                {
                    // Math.Max keeps the upper bound at 1 for an empty text, so the search starts
                    // at 0 and finds nothing.
                    int open = now.IndexOf('<', rng.Next(Math.Max(1, now.Length)));
                    int close = open >= 0 ? now.IndexOf('>', open) : -1;
                    // Copies a single tag, up to the next '>': "<a/>" becomes "<a/><a/>", while a
                    // doubled opening tag leaves the nesting unbalanced.
                    if (close > open && open >= 0) s.Insert(close + 1, now[open..(close + 1)]);
                    break;
                }
                case 2: // a value of the wrong kind
                {
                    int q = now.IndexOf("=\"", rng.Next(Math.Max(1, now.Length)), StringComparison.Ordinal);
                    int end = q >= 0 ? now.IndexOf('"', q + 2) : -1;
                    if (end > q && q >= 0)
                    {
                        // Only the text between the quotes is replaced. In a="60", q is 1 and end
                        // is 5, so two characters are removed at 3 and the new value goes in
                        // there.
                        s.Remove(q + 2, end - q - 2);
                        s.Insert(q + 2, values[rng.Next(values.Length)].Replace("\"", ""));
                    }
                    break;
                }
                case 3: // an entity declaration
                    s.Insert(0, "<!DOCTYPE GameData [<!ENTITY e \"" + new string('x', rng.Next(50)) + "\"><!ENTITY e2 \"&e;&e;&e;\">]>");
                    break;
                case 4: // a stray byte
                    // The range is 1 to 0x24F, so control characters and letters beyond ASCII turn
                    // up but NUL does not.
                    if (now.Length > 0) s[rng.Next(now.Length)] = (char)rng.Next(1, 0x250);
                    break;
                case 5: // an element dropped
                {
                    int open = now.IndexOf("<", rng.Next(Math.Max(1, now.Length)), StringComparison.Ordinal);
                    int close = open >= 0 ? now.IndexOf("/>", open, StringComparison.Ordinal) : -1;
                    // The match runs from a '<' to the next "/>", so starting at an outer opening
                    // tag it removes that tag and its first child together.
                    if (close > open && open >= 0) s.Remove(open, close + 2 - open);
                    break;
                }
                default: // a huge number
                    // Changes each value that is exactly "60" to between 1 and 40 nines, which
                    // goes far beyond the integer types.
                    s.Replace("\"60\"", "\"" + new string('9', 1 + rng.Next(40)) + "\"");
                    break;
            }
        }
        return s.ToString();
    }
}
