namespace Farshot.Game.Content;

/// <summary>What stands in front of the player on the nest: the near cover that frames the view.</summary>
public enum Foreground { Sandbags, Parapet, Crates, BrokenWall, Logs, Barrels }

/// <summary>
/// Where one mission is fought from and where its enemy stands: the nest (the firing position) and what shields it,
/// how far the enemy's field is shifted sideways and pushed back, and where aircraft and gunships arrive. Missions
/// that share a look (village, depot, ruins, camp, outpost) still differ in all of these.
/// </summary>
public readonly record struct MissionLayout(
    float NestX, float NestZ, float NestHeight, Foreground Front,
    float FieldX, float FieldDepth, Vector3 Arrival);

/// <summary>The 25 missions' layouts, at mission - 1. The enemy's field grows deeper as the missions go on.</summary>
public static class MissionLayouts
{
    public static readonly MissionLayout[] All =
    [
        new(-6f, -42f, 3f, Foreground.Sandbags, 0f, 0f, new(30f, 40f, 150f)),
        new(9f, -40f, 4.5f, Foreground.Parapet, 6f, 2f, new(-30f, 40f, 150f)),
        new(-12f, -44f, 6f, Foreground.Crates, -6f, 4f, new(20f, 42f, 150f)),
        new(4f, -38f, 7.5f, Foreground.BrokenWall, 8f, 5f, new(-20f, 45f, 150f)),
        new(14f, -42f, 3f, Foreground.Logs, -4f, 6f, new(35f, 40f, 150f)),
        new(-18f, -46f, 4.5f, Foreground.Barrels, 10f, 8f, new(-35f, 42f, 155f)),
        new(0f, -36f, 6f, Foreground.Parapet, -10f, 9f, new(25f, 44f, 155f)),
        new(20f, -44f, 7.5f, Foreground.Sandbags, 4f, 10f, new(-25f, 46f, 155f)),
        new(-24f, -40f, 5f, Foreground.BrokenWall, 14f, 12f, new(40f, 45f, 155f)),
        new(10f, -48f, 8f, Foreground.Crates, -14f, 14f, new(-40f, 48f, 155f)),
        new(26f, -38f, 4f, Foreground.Logs, -16f, 16f, new(-30f, 46f, 158f)),
        new(-8f, -50f, 9f, Foreground.Sandbags, 12f, 18f, new(30f, 50f, 158f)),
        new(-28f, -44f, 6.5f, Foreground.Parapet, 18f, 20f, new(45f, 48f, 158f)),
        new(16f, -52f, 5f, Foreground.Barrels, -8f, 22f, new(-45f, 48f, 158f)),
        new(-2f, -40f, 10f, Foreground.BrokenWall, 0f, 24f, new(20f, 52f, 160f)),
        new(30f, -46f, 7f, Foreground.Crates, -20f, 25f, new(-35f, 50f, 160f)),
        new(-30f, -50f, 8.5f, Foreground.Logs, 20f, 27f, new(40f, 52f, 160f)),
        new(6f, -54f, 4.5f, Foreground.Parapet, 8f, 28f, new(-25f, 54f, 160f)),
        new(-16f, -38f, 9.5f, Foreground.Barrels, -12f, 30f, new(30f, 52f, 160f)),
        new(22f, -50f, 6f, Foreground.Sandbags, 14f, 32f, new(-40f, 54f, 162f)),
        new(-20f, -54f, 11f, Foreground.Crates, 4f, 34f, new(35f, 56f, 162f)),
        new(12f, -44f, 8f, Foreground.BrokenWall, -18f, 36f, new(-30f, 56f, 162f)),
        new(-10f, -56f, 10f, Foreground.Logs, 16f, 38f, new(40f, 58f, 162f)),
        new(28f, -52f, 7f, Foreground.Parapet, -6f, 40f, new(-35f, 58f, 164f)),
        new(-4f, -58f, 12f, Foreground.Barrels, 10f, 42f, new(25f, 60f, 164f)),
    ];

    /// <summary>The layout of a 0-based mission index; indices outside 0-24 get the first mission's.</summary>
    public static MissionLayout For(int index) => index >= 0 && index < All.Length ? All[index] : All[0];
}
