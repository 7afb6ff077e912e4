namespace Farshot.Game.Content;

/// <summary>
/// What makes a block read as a building: windows with frames and sills, doors, pitched roofs, container doors and
/// ribs, the holes in a ruined wall, a tower's roof. Added to a level's shared <see cref="MeshBuilder"/> beside the
/// solid blocks the level already has (which keep their colliders), so all of it is one draw per level.
/// </summary>
internal static class BuildingDetails
{
    private static readonly Color Glass = new(0.16f, 0.2f, 0.24f), Frame = new(0.86f, 0.84f, 0.78f), Door = new(0.34f, 0.22f, 0.13f);
    private static readonly Color Tile = new(0.58f, 0.24f, 0.17f), Dark = new(0.07f, 0.07f, 0.07f), Steel = new(0.2f, 0.2f, 0.21f);
    private static readonly Material s_material = new(Color.white) { name = "BuildingDetails" };

    /// <summary>Hangs the merged details on the level (nothing when the level has no buildings).</summary>
    public static void Finish(Transform level, MeshBuilder details)
    {
        if (details.IsEmpty) return;
        var go = new GameObject("BuildingDetails");
        go.transform.SetParent(level, false);
        go.AddComponent<MeshFilter>().sharedMesh = details.ToMesh(level.gameObject.name + " details");
        go.AddComponent<MeshRenderer>().sharedMaterial = s_material;
    }

    /// <summary>A house of <paramref name="size"/> standing on <paramref name="foot"/>: door and windows, a tiled pitched roof.</summary>
    public static void House(MeshBuilder b, Vector3 foot, Vector3 size, float h)
    {
        float hx = size.X * 0.5f, hz = size.Z * 0.5f;
        int floors = size.Y > 5f ? 2 : 1;
        // The door on the side facing the firing position, off centre.
        float doorX = (h - 0.5f) * (size.X - 2.5f);
        b.Box(foot + new Vector3(doorX, 1.05f, -hz - 0.03f), new Vector3(1.1f, 2.1f, 0.08f), Door);
        b.Box(foot + new Vector3(doorX, 2.2f, -hz - 0.05f), new Vector3(1.4f, 0.18f, 0.12f), Frame);
        for (int f = 0; f < floors; f++)
        {
            float y = 1.7f + f * 2.6f;
            int across = Math.Max(1, (int)(size.X / 2.6f));
            for (int i = 0; i < across; i++)
            {
                float x = -hx + (i + 0.5f) * size.X / across;
                if (f == 0 && MathF.Abs(x - doorX) < 1.3f) continue;
                Window(b, foot + new Vector3(x, y, -hz), 0f);
                Window(b, foot + new Vector3(x, y, hz), 180f);
            }
            int deep = Math.Max(1, (int)(size.Z / 2.8f));
            for (int i = 0; i < deep; i++)
            {
                float z = -hz + (i + 0.5f) * size.Z / deep;
                Window(b, foot + new Vector3(-hx, y, z), 90f);
                Window(b, foot + new Vector3(hx, y, z), -90f);
            }
        }
        // The pitched roof over the flat eaves slab.
        b.Gable(foot + new Vector3(0f, size.Y + 0.8f, 0f), size.X + 0.6f, size.Z + 0.6f, 1.4f + size.Z * 0.08f, Tile, Frame);
        b.Box(foot + new Vector3(hx * 0.5f, size.Y + 2f, hz * 0.2f), new Vector3(0.5f, 1.6f, 0.5f), new Color(0.5f, 0.45f, 0.4f)); // chimney
        // A yard fence behind the house and crates by its side.
        FenceAlong(b, foot + new Vector3(-hx - 1.5f, 0f, hz + 2.5f), foot + new Vector3(hx + 1.5f, 0f, hz + 2.5f));
        CrateAt(b, foot + new Vector3(hx + 0.8f, 0f, -hz + 0.8f), 0.8f, h * 40f);
        CrateAt(b, foot + new Vector3(hx + 0.75f, 0.8f, -hz + 0.8f), 0.6f, h * 70f);
    }

    private static readonly Color Crate = new(0.52f, 0.4f, 0.24f), CrateBand = new(0.3f, 0.22f, 0.13f), Fence = new(0.6f, 0.52f, 0.4f);

    /// <summary>A wooden crate with its corner boards, standing on <paramref name="foot"/>.</summary>
    public static void CrateAt(MeshBuilder b, Vector3 foot, float size, float yaw)
    {
        var c = foot + new Vector3(0f, size * 0.5f, 0f);
        b.Box(c, new Vector3(size), Crate, yaw);
        foreach (var (dx, dz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            b.Box(c + new Vector3(dx * size * 0.47f, 0f, dz * size * 0.47f), new Vector3(size * 0.1f, size * 1.02f, size * 0.1f), CrateBand, yaw, c);
    }

    /// <summary>A picket fence from <paramref name="from"/> to <paramref name="to"/> on the ground.</summary>
    public static void FenceAlong(MeshBuilder b, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.5f) return;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var mid = (from + to) * 0.5f;
        b.Box(mid + new Vector3(0f, 0.55f, 0f), new Vector3(0.05f, 0.08f, len), Fence, yaw, mid + new Vector3(0f, 0.55f, 0f));
        b.Box(mid + new Vector3(0f, 0.25f, 0f), new Vector3(0.05f, 0.08f, len), Fence, yaw, mid + new Vector3(0f, 0.25f, 0f));
        int pickets = (int)(len / 0.3f);
        for (int i = 0; i <= pickets; i++)
            b.Box(from + d * (i / (float)Math.Max(pickets, 1)) + new Vector3(0f, 0.45f, 0f), new Vector3(0.07f, 0.9f, 0.03f), Fence, yaw);
    }

    /// <summary>A framed window on a wall whose outward face points along <paramref name="yaw"/> (0 = toward -Z).</summary>
    private static void Window(MeshBuilder b, Vector3 onWall, float yaw)
    {
        b.Box(onWall + new Vector3(0f, 0f, -0.03f), new Vector3(1.1f, 1.25f, 0.06f), Frame, yaw, onWall);
        b.Box(onWall + new Vector3(0f, 0.02f, -0.07f), new Vector3(0.86f, 1.02f, 0.04f), Glass, yaw, onWall);
        b.Box(onWall + new Vector3(0f, 0.02f, -0.09f), new Vector3(0.06f, 1.02f, 0.03f), Frame, yaw, onWall); // mullion
        b.Box(onWall + new Vector3(0f, -0.68f, -0.1f), new Vector3(1.25f, 0.1f, 0.2f), Frame, yaw, onWall); // sill
    }

    /// <summary>A shipping container's door bars at both ends and ribs down its sides, centred on <paramref name="centre"/>.</summary>
    public static void Container(MeshBuilder b, Vector3 centre, float yaw)
    {
        for (int end = -1; end <= 1; end += 2)
        {
            for (int bar = -1; bar <= 1; bar += 2)
                b.Box(centre + new Vector3(bar * 0.45f, 0f, end * 6.03f), new Vector3(0.06f, 2.4f, 0.06f), Steel, yaw, centre);
            b.Box(centre + new Vector3(0f, 0f, end * 6.02f), new Vector3(0.03f, 2.5f, 0.03f), Dark, yaw, centre);
        }
        for (int rib = -5; rib <= 5; rib++)
            for (int side = -1; side <= 1; side += 2)
                b.Box(centre + new Vector3(side * 1.32f, 0f, rib * 1.05f), new Vector3(0.05f, 2.5f, 0.12f), Steel, yaw, centre);
    }

    /// <summary>A stack of crates at a container's end, on the ground.</summary>
    public static void CrateStack(MeshBuilder b, Vector3 containerFoot, float yaw)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f);
        var at = containerFoot + Vector3.Transform(new Vector3(0.2f, 0f, 6.9f), rot);
        CrateAt(b, at, 1f, yaw);
        CrateAt(b, at + Vector3.Transform(new Vector3(1.05f, 0f, 0.1f), rot), 1f, yaw + 8f);
        CrateAt(b, at + new Vector3(0f, 1f, 0f), 0.9f, yaw - 6f);
    }

    /// <summary>Dark holes where the windows were, on both faces of a broken wall.</summary>
    public static void RuinedWall(MeshBuilder b, Vector3 foot, Vector3 size, float yaw)
    {
        if (size.Y < 2.8f) return;
        for (int i = -1; i <= 1; i += 2)
            for (int face = -1; face <= 1; face += 2)
                b.Box(foot + new Vector3(i * 2f, MathF.Min(1.8f, size.Y - 1f), face * (size.Z * 0.5f + 0.02f)), new Vector3(1.1f, 1.3f, 0.04f), Dark, yaw, foot);
    }

    /// <summary>A watchtower's rail and its roof on four posts.</summary>
    public static void TowerTop(MeshBuilder b, Vector3 deck)
    {
        for (int l = 0; l < 4; l++)
            b.Box(deck + new Vector3(l % 2 == 0 ? -1.8f : 1.8f, 1.1f, l < 2 ? -1.8f : 1.8f), new Vector3(0.15f, 2.2f, 0.15f), Door);
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float o = side % 2 == 0 ? -1.9f : 1.9f;
            b.Box(deck + (alongX ? new Vector3(0f, 0.55f, o) : new Vector3(o, 0.55f, 0f)), alongX ? new Vector3(4f, 0.12f, 0.1f) : new Vector3(0.1f, 0.12f, 4f), Door);
        }
        b.Gable(deck + new Vector3(0f, 2.2f, 0f), 4.6f, 4.6f, 1.2f, new Color(0.36f, 0.3f, 0.22f), new Color(0.36f, 0.3f, 0.22f));
    }
}
