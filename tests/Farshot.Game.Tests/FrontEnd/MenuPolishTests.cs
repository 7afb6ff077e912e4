/*
 * Uses the menu by wheel, arrow keys and mouse, and checks what lands on the screen: which mission
 * cards are in view, which one has the focus, what they show, and whether the main page's buttons
 * fit the window. The list tests start from OnMissionList and measure through Card, ListRect and
 * InView, which read the live layout, so they hold no fixed card sizes. Missions are numbered from
 * 1 in button names but from 0 in MissionCards and IngameLevels.
 */
using Farshot.Game.Content;
using Farshot.Game.Content.Menu;
using Farshot.Game.FrontEnd;
using static Farshot.Game.Tests.FrontEnd.MenuFixture;

namespace Farshot.Game.Tests.FrontEnd;

/// <summary>The menu the way a player with a mouse and a keyboard meets it.</summary>
public class MenuPolishTests
{
    private static RectTransform Card(int mission) =>
        (RectTransform)Object.FindObjectsOfType<Button>().Single(b => b.name == $"Mission{mission}").transform;

    /// <summary>
    /// A card's parent is the content that scrolls; the parent of that is the window it scrolls
    /// behind.
    /// </summary>
    private static Rect ListRect() => ((RectTransform)Card(1).parent!.parent!).GetScreenRect();

    /// <summary>
    /// Only the sides are compared, because the list scrolls sideways; one pixel is allowed for
    /// rounding.
    /// </summary>
    private static bool InView(int mission)
    {
        var list = ListRect();
        var card = Card(mission).GetScreenRect();
        return card.xMin >= list.xMin - 1f && card.xMax <= list.xMax + 1f;
    }

    /// <summary>
    /// Opens the list with the given number of missions unlocked. The caller owns the returned
    /// fixture and must dispose it.
    /// </summary>
    private static MenuFixture OnMissionList(int open = 25)
    {
        var f = new MenuFixture();
        SetStore(missions: open);
        f.OpenMenu();
        f.Settle();
        f.Click("Missions");
        f.Settle();
        Assert.True(Shown(Missions), "the mission list is up");
        return f;
    }

    [Theory]
    [InlineData(-1f, 1)]   // wheel toward the player: on along the list
    [InlineData(-3f, 3)]
    [InlineData(1f, 0)]    // already at the start: nothing to go back to
    public void TheWheelOverTheListScrollsItACardANotch(float notches, int cards)
    {
        // With one open mission the list stays at its start, which the row that scrolls back
        // depends on.
        using var f = OnMissionList(open: 1);
        var content = (RectTransform)Card(1).parent!;
        float x0 = content.anchoredPosition.X;
        float v0 = Missions._scrollrectref!.value;
        // One notch per frame: -3 becomes three turns of -1.
        for (int i = 0; i < (int)MathF.Abs(notches); i++) f.Wheel(ListRect().center, MathF.Sign(notches));
        // Scrolling on moves the content left, so the difference is positive.
        float moved = x0 - content.anchoredPosition.X;
        // Distance from one card to the next, gap included.
        float pitch = Card(2).anchoredPosition.X - Card(1).anchoredPosition.X;
        Assert.InRange(moved, cards * pitch - 1f, cards * pitch + 1f);
        Assert.Equal(cards > 0, Missions._scrollrectref.value > v0 + 1e-4f);
    }

    [Fact]
    public void ArrowKeysStepFromCardToCardAndKeepTheFocusedOneInView()
    {
        using var f = OnMissionList(open: 1);
        var nav = Object.FindObjectsOfType<KeyboardNavigator>().Single();
        f.TapKey(KeyCode.RightArrow);
        Assert.Equal("Mission1", nav.Focus?.name);
        for (int m = 2; m <= 12; m++)
        {
            f.TapKey(KeyCode.RightArrow);
            Assert.Equal($"Mission{m}", nav.Focus?.name);
            // The focus moves in the key's own frame; the list gets one more to scroll after it.
            f.Host.Frame();
            Assert.True(InView(m), $"mission {m} is scrolled into view");
        }
        f.TapKey(KeyCode.LeftArrow);
        Assert.Equal("Mission11", nav.Focus?.name);
        // Scrolled on with the wheel and then the keys again: the focus starts where the player is looking.
        f.TapKey(KeyCode.Escape);
        f.Settle();
        f.Click("Missions");
        f.Settle();
        for (int i = 0; i < 4; i++) f.Wheel(ListRect().center, -1f);
        // The first card wholly in view. If that is mission 5, the next arrow key must focus 5 and
        // the one after it 6.
        int first = Enumerable.Range(1, 25).First(InView);
        Assert.True(first > 1, "the wheel moved the list on");
        var content = (RectTransform)Card(1).parent!;
        float at = content.anchoredPosition.X;
        f.TapKey(KeyCode.RightArrow);
        Assert.Equal($"Mission{first}", nav.Focus?.name);
        // That card was already in view, so focusing it must not move the list.
        Assert.Equal(at, content.anchoredPosition.X);
        f.TapKey(KeyCode.RightArrow);
        Assert.Equal($"Mission{first + 1}", nav.Focus?.name);
        // The last card does not wrap round to the page's other buttons.
        for (int i = 0; i < 30; i++) f.TapKey(KeyCode.RightArrow);
        // Thirty presses are more than there are cards left, so the last ones push against the end
        // of the list.
        Assert.Equal("Mission25", nav.Focus?.name);
        f.Host.Frame();
        Assert.True(InView(25), "the last card is in view");
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(26, 25)]  // the last mission won
    public void MissionCardsShowTheirPlaceAndAMarkOnceWon(int open, int won)
    {
        using var f = OnMissionList(open);
        var names = new HashSet<string>();
        for (int m = 1; m <= 25; m++)
        {
            var card = Card(m);
            var name = card.GetComponentsInChildren<Text>().Single(t => t.name == "Name").text;
            Assert.Equal(MissionCards.Name(m - 1), name);
            names.Add(name);
            var place = card.GetComponentsInChildren<Image>().Single(i => i.name == "Place");
            Assert.Same(MissionCards.Picture(m - 1), place.sprite);
            Assert.Equal(m <= won, Missions.Totalcompleted[m - 1].activeInHierarchy);
        }
        // The set drops duplicates, so 25 entries mean that no two missions share a name.
        Assert.Equal(25, names.Count);
    }

    [Fact]
    public void EachCardsPictureIsInTheLookItsLevelIsBuiltIn()
    {
        // Levels are built directly in a bare world; no menu is needed.
        using var host = new HeadlessHost();
        for (int i = 0; i < 25; i++)
        {
            var level = IngameLevels.Build(i);
            var look = MissionCards.LookOf(i).ToString();
            // Looks for a part named after the look followed by 0, inactive parts included.
            Assert.True(level.GetComponentsInChildren<Transform>(true).Any(t => t.name.StartsWith(look + "0", StringComparison.Ordinal)),
                $"mission {i + 1}'s level is not built as a {look}");
            // Each level is removed before the next one is built, so parts of an earlier look
            // cannot satisfy a later search.
            Object.Destroy(level);
            var p = MissionCards.Picture(i);
            Assert.Equal((MissionCards.PictureWidth, MissionCards.PictureHeight), (p.texture.width, p.texture.height));
        }
        // Pictures are painted once and shared by every later visit to the list.
        Assert.Same(MissionCards.Picture(3), MissionCards.Picture(3));
    }
}

/// <summary>The main page in windows of other shapes than the one it was laid out on.</summary>
public class MenuWindowShapeTests
{
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(700, 1150)]   // a tall window: the bottom row sat cut off at both sides
    [InlineData(2560, 1080)]  // a very wide one
    public void EveryMainPageButtonIsInsideTheWindow(int width, int height)
    {
        var (w0, h0) = (Screen.width, Screen.height);
        try
        {
            // The size is set before the menu loads, so the page is laid out for it from the
            // start. Screen is static, hence the restore in the finally block, which runs after
            // the fixture is disposed.
            Screen.width = width;
            Screen.height = height;
            using var f = new MenuFixture();
            f.OpenMenu();
            f.Settle();
            var buttons = Object.FindObjectsOfType<Button>().Where(b => b.gameObject.activeInHierarchy).ToList();
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                var r = ((RectTransform)b.transform).GetScreenRect();
                // Half a pixel is allowed for rounding at each edge.
                Assert.True(r.xMin >= -0.5f && r.xMax <= width + 0.5f && r.yMin >= -0.5f && r.yMax <= height + 0.5f,
                    $"{b.name} at {r.xMin:0}..{r.xMax:0} x {r.yMin:0}..{r.yMax:0} in {width}x{height}");
            }
        }
        finally
        {
            Screen.width = w0;
            Screen.height = h0;
        }
    }
}
