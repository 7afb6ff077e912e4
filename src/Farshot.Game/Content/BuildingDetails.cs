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

    /// <summary>A level's details are the same every time it is laid out; the last few levels' are kept.</summary>
    private static readonly MadeMeshes<int> s_made = new(4);

    [ThreadStatic] private static MeshBuilder? s_builder;

    /// <summary>
    /// The builder a level lays its details into: one per thread, emptied but kept, so laying out a level again
    /// does not grow its lists from nothing (that growth was most of a mission's set-up garbage).
    /// </summary>
    public static MeshBuilder Builder()
    {
        var b = s_builder ??= new MeshBuilder { FineBelow = FineBelow };
        b.Clear();
        return b;
    }

    /// <summary>
    /// Window bars, frames and battens are thinner than this (about 6 cm): three fifths of a village's detail
    /// corners, and under a pixel across beyond about 60 m at the hip, so they form the mesh's fine tail.
    /// </summary>
    public const float FineBelow = 0.1f;

    /// <summary>
    /// Hangs the merged details of level <paramref name="index"/> on the level (nothing when it has no buildings);
    /// the mesh made the last time the level was laid out is handed out again.
    /// </summary>
    public static void Finish(Transform level, MeshBuilder details, int index)
    {
        if (details.IsEmpty) return;
        var go = new GameObject("BuildingDetails");
        go.transform.SetParent(level, false);
        go.AddComponent<MeshFilter>().sharedMesh = s_made.Get(index, () => details.ToMesh(level.gameObject.name + " details"));
        go.AddComponent<MeshRenderer>().sharedMaterial = s_material;
    }

    /// <summary>A house of <paramref name="size"/> standing on <paramref name="foot"/>: door and windows, a tiled pitched roof.</summary>
    public static void House(MeshBuilder b, Vector3 foot, Vector3 size, float h)
    {
        float hx = size.X * 0.5f, hz = size.Z * 0.5f;
        int floors = size.Y > 5f ? 2 : 1;
        // The door on the side facing the firing position, off centre.
        float doorX = (h - 0.5f) * (size.X - 2.5f);
        // Door and head reach a centimetre into the wall: their backs are never seen.
        b.Box(foot + new Vector3(doorX, 1.05f, -hz - 0.03f), new Vector3(1.1f, 2.1f, 0.08f), Door, hiddenFace: Vector3.UnitZ);
        b.Box(foot + new Vector3(doorX, 2.2f, -hz - 0.05f), new Vector3(1.4f, 0.18f, 0.12f), Frame, hiddenFace: Vector3.UnitZ);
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

    /// <summary>
    /// A framed window on a wall whose outward face points along <paramref name="yaw"/> (0 = toward -Z). Each part's
    /// back lies on the wall or inside the part behind it (frame and sill on the wall, the glass in the frame, the
    /// mullion in the glass), so none of the backs is made.
    /// </summary>
    private static void Window(MeshBuilder b, Vector3 onWall, float yaw)
    {
        b.Box(onWall + new Vector3(0f, 0f, -0.03f), new Vector3(1.1f, 1.25f, 0.06f), Frame, yaw, onWall, hiddenFace: Vector3.UnitZ);
        b.Box(onWall + new Vector3(0f, 0.02f, -0.07f), new Vector3(0.86f, 1.02f, 0.04f), Glass, yaw, onWall, hiddenFace: Vector3.UnitZ);
        b.Box(onWall + new Vector3(0f, 0.02f, -0.09f), new Vector3(0.06f, 1.02f, 0.03f), Frame, yaw, onWall, hiddenFace: Vector3.UnitZ); // mullion
        b.Box(onWall + new Vector3(0f, -0.68f, -0.1f), new Vector3(1.25f, 0.1f, 0.2f), Frame, yaw, onWall, hiddenFace: Vector3.UnitZ); // sill
    }

    /// <summary>A shipping container's door bars at both ends and ribs down its sides, centred on <paramref name="centre"/>.</summary>
    public static void Container(MeshBuilder b, Vector3 centre, float yaw)
    {
        for (int end = -1; end <= 1; end += 2)
        {
            // The bars stand on the doors (the body ends 6 m out) and the ribs reach into the sides (1.3 m out):
            // the faces toward the body are never seen.
            for (int bar = -1; bar <= 1; bar += 2)
                b.Box(centre + new Vector3(bar * 0.45f, 0f, end * 6.03f), new Vector3(0.06f, 2.4f, 0.06f), Steel, yaw, centre, -end * Vector3.UnitZ);
            b.Box(centre + new Vector3(0f, 0f, end * 6.02f), new Vector3(0.03f, 2.5f, 0.03f), Dark, yaw, centre);
        }
        for (int rib = -5; rib <= 5; rib++)
            for (int side = -1; side <= 1; side += 2)
                b.Box(centre + new Vector3(side * 1.32f, 0f, rib * 1.05f), new Vector3(0.05f, 2.5f, 0.12f), Steel, yaw, centre, -side * Vector3.UnitX);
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

    private static readonly Color Tyre = new(0.06f, 0.06f, 0.06f), Lamp = new(0.95f, 0.92f, 0.75f);

    /// <summary>
    /// A parked army truck standing on <paramref name="foot"/>, nose along its yaw: cab with windscreen and lamps,
    /// a covered load bed, six wheels on a dark chassis. Returns nothing: the caller gives it a collider of
    /// <see cref="TruckSize"/>.
    /// </summary>
    public static void Truck(MeshBuilder b, Vector3 foot, float yaw, Color body, Color cover)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f);
        Vector3 P(float x, float y, float z) => foot + Vector3.Transform(new Vector3(x, y, z), rot);
        void Part(float x, float y, float z, Vector3 size, Color c) => b.Box(foot + new Vector3(x, y, z), size, c, yaw, foot);
        Part(0f, 0.85f, 0f, new Vector3(2f, 0.3f, 6.4f), Dark);                        // chassis
        Part(0f, 1.75f, 2.25f, new Vector3(2.3f, 1.5f, 1.7f), body);                  // cab
        Part(0f, 1.2f, 3.2f, new Vector3(2.3f, 0.7f, 0.4f), body);                    // bonnet front
        Part(0f, 2.15f, 3.11f, new Vector3(1.9f, 0.6f, 0.04f), Glass);                // windscreen
        for (int side = -1; side <= 1; side += 2)
        {
            Part(side * 0.85f, 1.25f, 3.42f, new Vector3(0.3f, 0.2f, 0.04f), Lamp);   // head lamps
            Part(side * 1.16f, 2.1f, 2.3f, new Vector3(0.04f, 0.5f, 0.8f), Glass);    // door windows
        }
        Part(0f, 1.15f, -1f, new Vector3(2.4f, 0.3f, 4.2f), body);                    // load bed
        Part(0f, 2.05f, -1f, new Vector3(2.36f, 1.5f, 4.1f), cover);                  // its canvas
        for (int hoop = -1; hoop <= 1; hoop++)
            Part(0f, 2.05f, -1f + hoop * 1.4f, new Vector3(2.42f, 1.52f, 0.08f), Dim(cover, 0.8f));
        foreach (float z in (ReadOnlySpan<float>)[2.3f, -0.6f, -1.9f])
            for (int side = -1; side <= 1; side += 2)
            {
                b.Limb(P(side * 0.95f, 0.5f, z), P(side * 1.25f, 0.5f, z), 0.5f, 0.5f, 10, Tyre);
                b.Limb(P(side * 1.2f, 0.5f, z), P(side * 1.27f, 0.5f, z), 0.25f, 0.25f, 8, Steel); // hub
            }
    }

    /// <summary>The space a parked truck takes, centred over its foot.</summary>
    public static readonly Vector3 TruckSize = new(2.5f, 2.8f, 7f);

    /// <summary>
    /// A ridge tent of canvas on <paramref name="foot"/>, its ridge along its yaw, with the dark door flap on the end
    /// that faces the firing position and its guy lines' pegs.
    /// </summary>
    public static void Tent(MeshBuilder b, Vector3 foot, float yaw, Color canvas)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f);
        Vector3 P(float x, float y, float z) => foot + Vector3.Transform(new Vector3(x, y, z), rot);
        Vector3 D(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rot);
        float half = TentSize.Z * 0.5f, w = TentSize.X * 0.5f, h = TentSize.Y;
        var shade = Dim(canvas, 0.82f);
        for (int side = -1; side <= 1; side += 2)
            b.Quad(P(side * w, 0.02f, -half), P(side * w, 0.02f, half), P(0f, h, half), P(0f, h, -half), side < 0 ? canvas : shade, D(side * h, w, 0f));
        for (int end = -1; end <= 1; end += 2)
        {
            b.Triangle(P(-w, 0.02f, end * half), P(w, 0.02f, end * half), P(0f, h, end * half), shade, D(0f, 0f, end));
            // The flap: a dark opening on the end toward the nest.
            if (end < 0) b.Triangle(P(-w * 0.45f, 0.02f, -half - 0.02f), P(w * 0.45f, 0.02f, -half - 0.02f), P(0f, h * 0.7f, -half - 0.02f), Dark, D(0f, 0f, -1f));
        }
        b.Box(P(0f, h + 0.12f, 0f), new Vector3(0.08f, 0.08f, TentSize.Z + 0.4f), Door, yaw); // ridge pole
        for (int end = -1; end <= 1; end += 2)
            b.Box(P(0f, h * 0.5f + 0.1f, end * (half + 0.15f)), new Vector3(0.07f, h + 0.2f, 0.07f), Door, yaw);
    }

    /// <summary>A tent's width, ridge height and length.</summary>
    public static readonly Vector3 TentSize = new(3.6f, 2.3f, 4.6f);

    /// <summary>
    /// A wooden watchtower on <paramref name="foot"/>: four braced legs, a plank deck <see cref="TowerDeckHeight"/>
    /// up, its rail and roof.
    /// </summary>
    public static void Tower(MeshBuilder b, Vector3 foot, Color wood)
    {
        float d = TowerDeckHeight;
        for (int l = 0; l < 4; l++)
        {
            float x = l % 2 == 0 ? -1.5f : 1.5f, z = l < 2 ? -1.5f : 1.5f;
            b.Box(foot + new Vector3(x, d * 0.5f, z), new Vector3(0.3f, d, 0.3f), wood);
        }
        // Cross braces on two faces, one diagonal each way.
        for (int face = -1; face <= 1; face += 2)
        {
            b.Limb(foot + new Vector3(-1.5f, 0.4f, face * 1.5f), foot + new Vector3(1.5f, d - 0.4f, face * 1.5f), 0.07f, 0.07f, 5, Door);
            b.Limb(foot + new Vector3(face * 1.5f, 0.4f, -1.5f), foot + new Vector3(face * 1.5f, d - 0.4f, 1.5f), 0.07f, 0.07f, 5, Door);
        }
        b.Box(foot + new Vector3(0f, d + 0.2f, 0f), new Vector3(4f, 0.4f, 4f), wood);
        TowerTop(b, foot + new Vector3(0f, d + 0.4f, 0f));
    }

    public const float TowerDeckHeight = 6f;

    private static Color Dim(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);
}
