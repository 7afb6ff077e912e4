/*
 * Checks which cover point a soldier picks and who may hold it. Choices pairs settings from Table
 * and WithBand with an expected name, and the theory builds the covers of Layout and passes them
 * straight to CoverSelector.Choose with the soldier at the origin. The fact goes through two
 * TacticalCoverFinder components instead, so it also covers claiming, releasing and hide points.
 */
namespace Farshot.Platform.Tests.Tactical;

public class CoverTests : TacticalFixture
{
    // The soldier stands at the origin, the enemy 50 m ahead. Distances to the enemy in brackets.
    private static readonly (string name, Vector3 at)[] Layout =
    [
        ("near, a short bound forward", new Vector3(0f, 0f, 8f)),      // 8 from the soldier (42)
        ("at the enemy's door", new Vector3(0f, 0f, 42f)),            // 42 from the soldier (8)
        ("too close to the enemy", new Vector3(3f, 0f, 47f)),         // (4.2)
        ("off to the left", new Vector3(-20f, 0f, 30f)),              // 36 from the soldier (28)
        ("behind", new Vector3(0f, 0f, -5f)),                         // 5 from the soldier (55)
    ];

    private static CoverSettings Table(float maxToCover, CoverSeeking seeking = CoverSeeking.AdvanceTowardTarget) => new()
    {
        seeking = seeking, minDistanceBetweenCovers = 20f, minDistanceFromEnemy = 5f, maxDistanceFromEnemy = 10f,
        maxDistanceToCover = maxToCover, minDistanceToAdvance = 5f,
    };

    /// <summary>
    /// The int is an index into Layout for the cover held before, or -1 for none. With index 0 and
    /// a 20 m reach, "near" is 0 m and "behind" 13 m from it, both under the 20 m minimum between
    /// covers, so nothing is chosen.
    /// </summary>
    public static TheoryData<string, CoverSettings, int, string?> Choices => new()
    {
        // The tactical soldiers' table: covers more than 20 m off are out of reach, so a bound forward.
        { "tactical table", Table(20f), -1, "near, a short bound forward" },
        // The aggressive soldiers' table reaches across the field to the cover at the right range.
        { "aggressive table", Table(999f), -1, "at the enemy's door" },
        { "wider range band: nearest of those in it", WithBand(Table(999f), 30f), -1, "off to the left" },
        { "nearest cover, whatever the range", Table(999f, CoverSeeking.NearestCover), -1, "at the enemy's door" },
        { "nearest cover that leaves the band", WithBand(Table(999f, CoverSeeking.NearestCover), 5f), -1, "behind" },
        { "previous cover too close to move to or beside", Table(20f), 0, null },
        { "previous cover, long reach", Table(999f), 0, "at the enemy's door" },
        { "never takes cover", Table(999f, CoverSeeking.None), -1, null },
    };

    /// <summary>
    /// Each caller passes a freshly built Table, so writing to the parameter changes no other row.
    /// A maximum of 5 meets the minimum of 5 and shuts out the door at 8 m.
    /// </summary>
    private static CoverSettings WithBand(CoverSettings s, float max)
    {
        s.maxDistanceFromEnemy = max;
        return s;
    }

    [Theory]
    [MemberData(nameof(Choices))]
    public void CoverIsChosenByTheSettings(string why, CoverSettings settings, int previous, string? expected)
    {
        var covers = Layout.Select(l => Cover(l.name, l.at)).ToList();
        host.Frame();
        Vector3? prev = previous >= 0 ? covers[previous].position : null;
        var chosen = CoverSelector.Choose(covers, settings, CoverKind.Cover, null, Vector3.Zero, new Vector3(0f, 0f, 50f), prev);
        Assert.True(expected == chosen?.name, $"{why}: chose '{chosen?.name ?? "none"}', wanted '{expected ?? "none"}'");
    }

    [Fact]
    public void ACoverHeldByOneSoldierIsNotChosenByAnotherAndHidePointsAreKeptApart()
    {
        var door = Cover("door", new Vector3(0f, 0f, 42f));
        Cover("near", new Vector3(0f, 0f, 8f));
        Cover("hide", new Vector3(2f, 0f, 1f), CoverKind.Hide);
        var a = new GameObject("a").AddComponent<TacticalCoverFinder>();
        var b = new GameObject("b").AddComponent<TacticalCoverFinder>();
        a.settings = Table(999f);
        b.settings = Table(999f);
        host.Frame();
        var enemy = new Vector3(0f, 0f, 50f);
        Assert.Same(door, a.FindCover(enemy));
        Assert.True(a.Claim(door), "a takes the door");
        // With the door taken, b falls back to "near", although the hide point stands closer to
        // it: FindCover passes over covers of the Hide kind.
        Assert.Equal("near", b.FindCover(enemy)?.name);
        Assert.False(b.Claim(door), "b cannot take a's cover");
        Assert.Equal("hide", b.FindHidePoint(enemy)?.name);
        a.Release();
        Assert.Null(door.occupant);
        // The door is free again here, so the null comes from the finder being disabled, not from
        // a lack of covers.
        b.enabled = false;
        Assert.Null(b.FindCover(enemy));
    }
}
