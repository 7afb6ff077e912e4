/*
 * Walks the weapon shop in a headless menu and checks its page, the stored purchases and the
 * tables behind it. Most tests open the menu on a prepared store, enter the shop from the main
 * page, step with Next and Previous, and read the result from the shop's widgets, Upgradepage and
 * PlayerPrefs. The store must be set before the menu opening that is to read it, and the weapon
 * index is static, so reopening the menu matters as much as reopening the shop. Two tests need no
 * menu: one compares the price and weapon tables, the other measures the display models.
 */
using Farshot.Game.Content.Menu;
using Farshot.Game.Content.Player;
using Farshot.Game.FrontEnd;
using static Farshot.Game.Tests.FrontEnd.MenuFixture;

namespace Farshot.Game.Tests.FrontEnd;

public class WeaponShopTests
{
    /// <summary>
    /// Needs an open menu, because it starts from the main page. The page change is given time to
    /// settle before the shop is checked, so callers can step or buy straight away.
    /// </summary>
    private static void OpenShop(MenuFixture f)
    {
        Main.ShowUpgradenow();
        f.Settle();
        Assert.True(Shown(Shop), "the shop is open");
    }

    /// <summary>
    /// Play and Buy are read separately so that a test can demand one and rule out the other; a
    /// page showing both would fail.
    /// </summary>
    private static bool PlayShown => Shop.Playbutton!.activeSelf;
    private static bool BuyShown => Shop.Buytbutton!.activeSelf;
    /// <summary>
    /// Assert.Single fails on no active weapon and on two, so each read of this property also
    /// checks that exactly one rifle is on display.
    /// </summary>
    private static GameObject OnShow => Assert.Single(Shop.Allguns, g => g.activeSelf);

    [Fact]
    public void FirstOpeningOnAFreshStoreShowsWeaponZeroReadyToPlayWithPreviousDimmed()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        OpenShop(f);
        Assert.Equal(0, Upgradepage.Gunindexvalue);
        Assert.True(PlayShown && !BuyShown, "weapon 0 is owned");
        // An alpha of 0.5 is the dimmed look at the end of the row; a button that can still step
        // has 1.
        Assert.Equal(0.5f, Shop.Previousbutton!.color.a);
        Assert.Equal(1f, Shop.Nextbutton!.color.a);
        Assert.Same(Shop.Allguns[0], OnShow);
        Assert.True(Shop.Upgradecam!.activeSelf && Shop.Allweapons!.activeSelf, "display camera and turntable on");
        Assert.False(Main.Bgimage!.gameObject.activeSelf, "the background makes way for the display");
    }

    [Fact]
    public void OnlyTheRiflesTheShopHasShownAreModelledAndEachShowsItsMeshes()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        // A weapon counts as modelled once its holder has children. The holders exist from the
        // start, so their number alone would prove nothing.
        static int[] Modelled() => Enumerable.Range(0, Shop.Allguns.Count).Where(i => Shop.Allguns[i].transform.childCount > 0).ToArray();
        Assert.Empty(Modelled());
        OpenShop(f);
        Shop.Nextbuttonclicked();
        Shop.Nextbuttonclicked();
        Shop.Prevbuttonclicked();
        // Two steps on and one back visit 0, 1, 2 and 1, so three models exist and the return to 1
        // adds no other.
        Assert.Equal([0, 1, 2], Modelled());
        // Inactive renderers are included because two of the three modelled rifles are hidden by
        // now, and their meshes must be on the display layer too.
        Assert.All(Modelled(), i => Assert.All(Shop.Allguns[i].GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(ShopDisplay.Layer, r.gameObject.layer)));
        Assert.NotEmpty(OnShow.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void SteppingToALockedWeaponShowsItsPriceAndNameAndSteppingBackShowsTheOwnedOnesName()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        OpenShop(f);
        Shop.Nextbuttonclicked();
        var entry = ShopTable.Entries[1];
        Assert.True(BuyShown && !PlayShown, "weapon 1 is for sale");
        Assert.Equal(entry.Price.ToString(), Shop._Pricetext!.text);
        Assert.Equal(entry.Name, Shop.gunnametxt!.text);
        Assert.Equal(entry.Damage.ToString(), Shop.Assigndamage!.text);
        Assert.Same(Shop.Allguns[1], OnShow);

        Shop.Prevbuttonclicked();
        Assert.True(PlayShown && !BuyShown, "back on weapon 0");
        // The price text still holds weapon 1's price after the step back, while the name and
        // damage follow the weapon on show.
        Assert.Equal(entry.Price.ToString(), Shop._Pricetext.text); // hidden with the buy button
        Assert.Equal(ShopTable.Entries[0].Name, Shop.gunnametxt.text); // never the locked weapon's name
        Assert.Equal(ShopTable.Entries[0].Damage.ToString(), Shop.Assigndamage.text);
    }

    [Fact]
    public void TheLastWeaponDimsNextAndStepsNoFurther()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        OpenShop(f);
        Assert.Equal(20, Shop.Bikescosts.Length);
        // Twenty prices make 19 the last index, and 19 steps from weapon 0 reach it. The further
        // click below must leave both the index and the model alone.
        for (int i = 0; i < 19; i++) Shop.Nextbuttonclicked();
        Assert.Equal(19, Upgradepage.Gunindexvalue);
        Assert.Equal(0.5f, Shop.Nextbutton!.color.a);
        Assert.Equal(1f, Shop.Previousbutton!.color.a);
        Shop.Nextbuttonclicked();
        Assert.Equal(19, Upgradepage.Gunindexvalue);
        Assert.Same(Shop.Allguns[19], OnShow);
    }

    /// <summary>
    /// The price is 2000: 2500 leaves 500, exactly 2000 is enough and leaves 0, and 1999 is one
    /// short, so nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(2500, true, 500)]
    [InlineData(2000, true, 0)]
    [InlineData(1999, false, 1999)]
    public void BuyingWeaponThreeAtTwoThousand(int cash, bool bought, int cashAfter)
    {
        using var f = new MenuFixture();
        SetStore(cash: cash);
        f.OpenMenu();
        OpenShop(f);
        for (int i = 0; i < 3; i++) Shop.Nextbuttonclicked();
        Assert.Equal(2000, Shop.Bikescosts[3]);
        Shop.Purchasegunnow();
        Assert.Equal(cashAfter, Upgradepage.CheckCash());
        Assert.Equal(cashAfter.ToString(), Shop.Availablecahtext!.text);
        Assert.Equal(bought, Upgradepage.IsOwned(3));
        Assert.Equal(bought ? 3 : 0, PlayerPrefs.GetInt(Upgradepage.lastunlockedgun));
        // Ownership is stored as one digit per weapon, counted from the left, so buying weapon 3
        // turns the fourth digit to 1. Weapon 0 is owned from the start.
        Assert.Equal(bought ? "100100000000000000000000000" : "100000000000000000000000000", PlayerPrefs.GetString(Upgradepage.Gunsunlocked));
        Assert.Equal(bought, PlayShown);
        Assert.Equal(!bought, BuyShown);
    }

    [Fact]
    public void AfterAMissionTheShopOpensOnTheWeaponBoughtLastNotTheOneShownLast()
    {
        using var f = new MenuFixture();
        SetStore(cash: 2500);
        f.OpenMenu();
        OpenShop(f);
        for (int i = 0; i < 3; i++) Shop.Nextbuttonclicked();
        Shop.Purchasegunnow();
        // Three more steps leave weapon 6 on show while 3 stays the last one bought, so the two
        // rules for reopening give different answers.
        for (int i = 0; i < 3; i++) Shop.Nextbuttonclicked();
        Assert.Equal(6, Upgradepage.Gunindexvalue);

        // Within the same stay the shop reopens where it was left.
        Shop.ShowMenunow();
        f.Settle();
        OpenShop(f);
        Assert.Equal(6, Upgradepage.Gunindexvalue);

        f.OpenMenu(); // back from a mission
        OpenShop(f);
        // Opening the menu again drops the browsed index 6 and takes the stored last unlocked
        // weapon, 3.
        Assert.Equal(3, Upgradepage.Gunindexvalue);
        Assert.True(PlayShown, "the bought weapon is ready to play");
    }

    [Fact]
    public void AfterTheWeaponClaimTheShopOpensOnWeaponFour()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        // What the claim page of mission 2 stores.
        SetStore(weapons: "100010000000000000000000000", last: 4);
        // The menu is opened a second time because the store changed after the first opening; the
        // new weapon has to be picked up from the preferences.
        f.OpenMenu();
        OpenShop(f);
        Assert.Equal(4, Upgradepage.Gunindexvalue);
        Assert.True(PlayShown, "the claimed weapon is owned");
        Assert.Same(Shop.Allguns[4], OnShow);
    }

    [Fact]
    public void AStoredLastWeaponPastThePriceTableShowsTheFirstWeaponWithAWarning()
    {
        using var f = new MenuFixture();
        // The price table ends at index 19, so 25 has no entry to show. The shop must fall back to
        // weapon 0 and name the stored number in a warning.
        SetStore(last: 25);
        f.OpenMenu();
        var warnings = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Warning) warnings.Add(text);
        }
        // The log event is static, so the handler is removed in the finally block even when
        // opening the shop fails; otherwise it would go on listening during later tests.
        Debug.MessageLogged += OnLog;
        try
        {
            OpenShop(f);
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
        Assert.Equal(0, Upgradepage.Gunindexvalue);
        Assert.Contains(warnings, w => w.Contains("Weapon 25"));
    }

    [Fact]
    public void PlayShowsTheLoadingOverlayAndAsksForTheGameScene()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        OpenShop(f);
        Shop.Nextbuttonclicked();
        Shop.Prevbuttonclicked();
        Shop.Playbuttonclicked();
        Assert.True(Main.Loadingset!.activeSelf && !Shown(Shop) && !Shop.Upgradecam!.activeSelf, "loading overlay over a closed shop");
        // No frame is run after Play, so the delayed call is still waiting and the overlay is
        // checked before the scene changes.
        Assert.True(Shop.IsInvoking(nameof(Upgradepage.Gotoscene)), "the game scene is loaded a moment later");
    }

    [Fact]
    public void FireAnimationRunsOnceOnTheWeaponShown()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        OpenShop(f);
        var clip = OnShow.GetComponent<Animation>()!;
        f.Host.Seconds(1f);
        // One second is enough for the delayed start to have happened. The animation must then be
        // on with no repeat of the call pending.
        Assert.True(clip.enabled, "the shop let the weapon on show fire");
        Assert.False(Shop.IsInvoking(nameof(Upgradepage.activefireanim)), "no further calls are waiting");
    }

    /// <summary>
    /// The missing sum is the price of 2000 less the cash: 500 leaves 1500 to find, 1999 leaves 1.
    /// </summary>
    [Theory]
    [InlineData(500, 1500)]
    [InlineData(1999, 1)]
    public void BuyWithoutEnoughCashSaysHowMuchIsMissingForAMoment(int cash, int missing)
    {
        using var f = new MenuFixture();
        SetStore(cash: cash);
        f.OpenMenu();
        f.Settle();
        // The buttons are clicked by name here instead of calling the shop's methods, so their
        // wiring is tested along with the message.
        f.Click("Shop");
        f.Settle();
        for (int i = 0; i < 3; i++) f.Click("Next");
        f.Click("Buy");
        Assert.True(Shop.Nocashmessage!.activeInHierarchy, "the shop says why nothing was bought");
        Assert.Equal($"NOT ENOUGH CASH: {missing} MORE NEEDED", Shop.Nocashtext!.text);
        Assert.Equal(cash, Upgradepage.CheckCash());
        // The extra tenth of a second carries the clock past the moment when the message is due to
        // go.
        f.Host.Seconds(Upgradepage.NoCashSeconds + 0.1f);
        Assert.False(Shop.Nocashmessage.activeSelf, "and then gets out of the way");
        // The message has already timed out, so a second failed purchase raises it again and gives
        // Next something to clear.
        f.Click("Buy");
        f.Click("Next");
        Assert.False(Shop.Nocashmessage.activeSelf, "stepping on clears it at once");
    }

    [Fact]
    public void ShopFiguresMatchTheRiflesAndNeverFallAsThePriceRises()
    {
        var shop = ShopTable.Entries;
        var rifles = WeaponTable.Weapons;
        for (int i = 0; i < shop.Count; i++)
        {
            // Both tables are read with the same index, so a weapon's place in one must be its
            // place in the other.
            Assert.Equal(rifles[i].Name, shop[i].Name);
            Assert.True(rifles[i].Damage == shop[i].Damage, $"{shop[i].Name}: the shop says {shop[i].Damage} damage, the rifle does {rifles[i].Damage}");
        }
        var byPrice = shop.OrderBy(e => e.Price).ToList();
        for (int i = 1; i < byPrice.Count; i++)
        {
            // Comparing neighbours is enough to prove the whole order, since not falling at each
            // step means not falling overall. Equal figures are allowed.
            var (cheaper, dearer) = (byPrice[i - 1], byPrice[i]);
            Assert.True(dearer.Damage >= cheaper.Damage, $"{dearer.Name} ({dearer.Price}) does less damage than {cheaper.Name} ({cheaper.Price})");
            Assert.True(dearer.Power >= cheaper.Power, $"{dearer.Name} ({dearer.Price}) has less power than {cheaper.Name} ({cheaper.Price})");
        }
    }

    [Fact]
    public void EveryRifleOnTheTurntableFitsTheViewAndSitsOverItsCentre()
    {
        using var host = new HeadlessHost();
        var display = new GameObject("Display");
        for (int i = 0; i < ShopTable.Entries.Count; i++)
        {
            var model = ShopDisplay.BuildModel(i, display.transform);
            // The extent is measured in the model's own space, so where the display stands has no
            // effect on the width or the centre.
            var (min, max) = ShopDisplay.Extent(model.transform, model.transform);
            Assert.InRange(max.X - min.X, 0.3f, ShopDisplay.DisplayWidth + 1e-3f);
            // The midpoint of the left and right edges must lie within 0.01 of the origin,
            // otherwise the rifle would swing off centre as it turns.
            Assert.InRange((min.X + max.X) * 0.5f, -0.01f, 0.01f);
        }
    }

    [Fact]
    public void TheShopSaysWhetherTheWeaponOnShowIsASniperOrAnAssaultRifle()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        OpenShop(f);
        var kind = Shop.transform.FindDeep("Kind")!.GetComponent<Text>()!;
        // The walk ends at the first assault rifle in the weapon table, so every weapon before it
        // is expected to read as a sniper and only the last label differs.
        int assault = Farshot.Game.Content.Player.WeaponTable.Weapons.First(w => w.Assault).Index;
        var seen = new List<string>();
        for (int i = 0; i <= assault; i++)
        {
            // The first pass reads weapon 0 as the shop opened on it; stepping there would skip it
            // and run one weapon too far.
            if (i > 0) Shop.Nextbuttonclicked();
            f.Host.Frames(2);
            seen.Add(kind.text);
        }
        Assert.All(seen.Take(assault), t => Assert.Equal(Weaponkind.SniperText, t));
        Assert.Equal(Weaponkind.AssaultText, seen[^1]);
    }
}

/// <summary>
/// Simulates a failed save in the middle of a purchase. Cash, ownership and last unlocked weapon
/// must reach the disk together, because a save between them could leave a rifle without its
/// payment.
/// </summary>
public class WeaponShopCrashTests
{
    [Fact]
    public void APurchaseIsSavedInOneWriteSoACrashNeverGivesAFreeRifle()
    {
        using var f = new MenuFixture();
        SetStore(cash: 2500);
        f.OpenMenu();
        Main.ShowUpgradenow();
        f.Settle();
        for (int i = 0; i < 3; i++) Shop.Nextbuttonclicked();
        int writes = 0;
        // The hook runs before the new save replaces the old one and throws on the first attempt.
        // A count of exactly 1 afterwards shows that the purchase tried to save once and did not
        // split its values over several writes.
        PlayerPrefs.Store.beforeRename = () => { if (++writes == 1) throw new IOException("killed"); };
        Shop.Purchasegunnow();
        Assert.Equal(1, writes);
        // A second store reads the same folder as the next launch would, so the check sees what is
        // on disk and not the values in memory. All three are still those from before the
        // purchase.
        var reopened = new PrefsStore(PlayerPrefs.Store.Folder);
        Assert.Equal(("100000000000000000000000000", 0, 2500),
            (reopened.GetString(Upgradepage.Gunsunlocked), reopened.GetInt(Upgradepage.lastunlockedgun), reopened.GetInt(Upgradepage.Totalcash)));
    }
}
