using Farshot.Game.MissionPlay;

namespace Farshot.Game.Content;

/// <summary>
/// The 25 mission levels. Each is one object holding its own ground, a sniper's nest with the firing-position
/// marker, cover for the enemy and scenery in one of five looks (village, depot, ruins, forest camp, outpost),
/// laid out from the mission number so every level differs and every build gives the same levels.
/// </summary>
internal static class IngameLevels
{
    private enum Look { Village, Depot, Ruins, Camp, Outpost }

    public static GameObject Build(int index)
    {
        var look = (Look)(index % 5);
        var level = new GameObject("Level" + (index + 1));
        var t = level.transform;
        var palette = Palette(look, index);

        // Ground of the level's own colour: the area the enemy holds, in front of the nest.
        Box(t, "Ground", new Vector3(0f, -0.5f, 50f), new Vector3(170f, 1f, 230f), palette.Ground);

        // The nest: a rise (hill, roof or tower by look), the mission's own near cover, the marker on top.
        var layout = MissionLayouts.For(index);
        float nestHeight = layout.NestHeight;
        var nestBase = new Vector3(layout.NestX, 0f, layout.NestZ);
        // Solid under the player's feet: the renderer leaves out what its top hides (the grass at its foot).
        const float nestHalf = 4f;
        Box(t, "Nest", nestBase + new Vector3(0f, nestHeight * 0.5f, 0f), new Vector3(nestHalf * 2f, nestHeight, nestHalf * 2f), palette.Nest).AddComponent<Occluder>();
        Front(t, layout.Front, nestBase + new Vector3(0f, nestHeight, 0f), palette);
        var marker = new GameObject("Setplayerposition");
        marker.transform.SetParent(t, false);
        marker.transform.localPosition = nestBase + new Vector3(0f, nestHeight, 0f);
        marker.AddComponent<Setplayerposition>();

        // Cover the enemy can crouch behind, in rows across the field.
        int rows = 3 + index / 8;
        for (int r = 0; r < rows; r++)
        for (int k = 0; k < 4; k++)
        {
            float x = -45f + k * 30f + (Hash(index, 10 + r * 4 + k) - 0.5f) * 14f;
            float z = 25f + r * 28f + (Hash(index, 40 + r * 4 + k) - 0.5f) * 10f;
            Box(t, $"Cover{r}_{k}", new Vector3(x, 0.6f, z), new Vector3(3.5f, 1.2f, 1f), palette.Sandbag);
        }

        // Windows, doors, gables and the like of every building, merged into one mesh for the level.
        var details = BuildingDetails.Builder();
        int pieces = 8 + index / 3;
        for (int p = 0; p < pieces; p++)
        {
            float x = (Hash(index, 100 + p) - 0.5f) * 140f;
            float z = 20f + Hash(index, 200 + p) * 130f;
            // Keep the middle lane open so the field of fire stays readable.
            if (MathF.Abs(x) < 8f) x += x < 0 ? -10f : 10f;
            Scenery(t, look, p, new Vector3(x, 0f, z), Hash(index, 300 + p), palette, details);
        }
        BuildingDetails.Finish(t, details, index);

        // Grass in front of the firing position, thick where the look is green, thin where it is dry.
        int tufts = look switch { Look.Village => 1400, Look.Camp => 1800, Look.Ruins => 500, Look.Outpost => 150, _ => 250 };
        var blade = look switch { Look.Outpost => new Color(0.55f, 0.5f, 0.3f), Look.Ruins => new Color(0.45f, 0.46f, 0.26f), _ => new Color(0.34f, 0.5f, 0.22f) };
        // From the middle of the rise, standing, its top edge hides the ground out to where a line over the edge
        // meets a blade's tip: the tufts inside that (a metre short, for blades leaning out) are kept apart.
        const float tallestBlade = 0.75f;
        const float eye = Player.PlayerRig.EyeHeight;
        float hidden = nestHalf * (nestHeight + eye - tallestBlade) / eye - 1f;
        Vegetation.Grass(t, index, nestBase, tufts, blade, new Vector2(nestHalf, nestHalf), hidden);

        // A wood, scrub or boulders round the field by look, leaving the field itself open.
        Vegetation.Plant(t, index, Planting(look), new Vector2(0f, 50f), new Vector2(170f, 230f), 150f);

        // Snow on the hills round the field as high up as the look's climate puts it.
        level.AddComponent<TerrainPaint.HillSnow>().snowline = look switch
        {
            Look.Camp => 0.5f,
            Look.Ruins or Look.Outpost => 1.2f,
            _ => TerrainPaint.DefaultSnowline,
        };

        // Mission 1's soldiers wait here until the training ends.
        if (index == 0)
        {
            var squad = new GameObject("Level1players");
            squad.transform.SetParent(t, false);
            squad.SetActive(false);
        }
        return level;
    }

    /// <summary>
    /// The near cover on the nest's front edge, 3 to 4 m ahead of the player: no higher than 0.8 m, well under the eye and the final bullet's line,
    /// so it frames the view without hiding the field.
    /// </summary>
    private static void Front(Transform t, Foreground kind, Vector3 top, Colours c)
    {
        switch (kind)
        {
            case Foreground.Sandbags:
                for (int s = 0; s < 5; s++)
                    Box(t, "Sandbag" + s, top + new Vector3(-3f + s * 1.5f, 0.2f, 3.7f), new Vector3(1.4f, 0.4f, 0.5f), c.Sandbag);
                for (int s = 0; s < 2; s++)
                    Box(t, "SandbagTop" + s, top + new Vector3(-2.6f + s * 4.4f, 0.5f, 3.7f), new Vector3(1.4f, 0.2f, 0.5f), c.Sandbag);
                break;
            case Foreground.Parapet:
                Box(t, "ParapetLeft", top + new Vector3(-2.4f, 0.35f, 3.8f), new Vector3(3.2f, 0.7f, 0.4f), c.Wall);
                Box(t, "ParapetRight", top + new Vector3(2.4f, 0.35f, 3.8f), new Vector3(3.2f, 0.7f, 0.4f), c.Wall);
                Box(t, "ParapetSill", top + new Vector3(0f, 0.15f, 3.8f), new Vector3(1.6f, 0.3f, 0.4f), c.Wall);
                break;
            case Foreground.Crates:
                Box(t, "CrateA", top + new Vector3(-2.8f, 0.35f, 3.3f), new Vector3(1.2f, 0.7f, 1.2f), c.Accent, 12f);
                Box(t, "CrateB", top + new Vector3(2.6f, 0.35f, 3.5f), new Vector3(1f, 0.7f, 1f), c.Accent, -20f);
                Box(t, "CrateC", top + new Vector3(-1.6f, 0.3f, 3.6f), new Vector3(0.9f, 0.6f, 0.9f), c.Sandbag, 35f);
                break;
            case Foreground.BrokenWall:
                Box(t, "WallStub", top + new Vector3(-2.6f, 0.4f, 3.8f), new Vector3(2.6f, 0.8f, 0.5f), c.Wall, 4f);
                Box(t, "WallLow", top + new Vector3(1.2f, 0.25f, 3.9f), new Vector3(3f, 0.5f, 0.5f), c.Wall, -3f);
                Box(t, "Rubble", top + new Vector3(3.2f, 0.15f, 3.2f), new Vector3(1.2f, 0.3f, 1f), c.Wall, 30f);
                break;
            case Foreground.Logs:
                for (int s = 0; s < 2; s++)
                    Shape(t, PrimitiveType.Cylinder, "Log" + s, top + new Vector3(0f, 0.2f + s * 0.36f, 3.6f - s * 0.1f), new Vector3(0.38f, 3.2f - s * 0.8f, 0.38f), c.Wall, 0f, new Vector3(0f, 0f, 90f));
                break;
            default:
                for (int s = 0; s < 3; s++)
                    Shape(t, PrimitiveType.Cylinder, "Barrel" + s, top + new Vector3(-3f + s * 3f, 0.35f, 3.6f), new Vector3(0.8f, 0.35f, 0.8f), s == 1 ? c.Accent : c.Wall);
                Box(t, "BarrelPlank", top + new Vector3(0f, 0.2f, 3.9f), new Vector3(5f, 0.4f, 0.3f), c.Sandbag);
                break;
        }
    }

    private readonly record struct Colours(Material Ground, Material Nest, Material Sandbag, Material Wall, Material Roof, Material Accent, Material Green);

    private static Colours Palette(Look look, int index)
    {
        float v = (Hash(index, 7) - 0.5f) * 0.08f;
        Color ground = look switch
        {
            Look.Village => new Color(0.42f + v, 0.45f + v, 0.28f),
            Look.Depot => new Color(0.45f + v, 0.44f + v, 0.42f),
            Look.Ruins => new Color(0.5f + v, 0.45f + v, 0.36f),
            Look.Camp => new Color(0.28f + v, 0.38f + v, 0.22f),
            _ => new Color(0.58f + v, 0.5f + v, 0.36f),
        };
        Color wall = look switch
        {
            Look.Village => new Color(0.82f, 0.76f, 0.64f),
            Look.Depot => new Color(0.3f, 0.45f, 0.6f),
            Look.Ruins => new Color(0.6f, 0.58f, 0.55f),
            Look.Camp => new Color(0.36f, 0.26f, 0.18f),
            _ => new Color(0.48f, 0.4f, 0.3f),
        };
        // Each look has its own ground and walls: grass by the village, gravel at the depot, dirt among the ruins,
        // meadow at the camp, sand at the outpost; plaster, corrugated metal, concrete, planks and brick.
        var (groundSurface, wallSurface) = look switch
        {
            Look.Village => (Surface.Grass, Surface.Plaster),
            Look.Depot => (Surface.Gravel, Surface.Metal),
            Look.Ruins => (Surface.Dirt, Surface.Brick),
            Look.Camp => (Surface.Grass, Surface.Wood),
            _ => (Surface.Sand, Surface.Concrete),
        };
        return new Colours(
            Textured(Mat("Ground" + look, ground * 1.15f), groundSurface, new Vector2(48f, 64f)),
            Textured(Mat("Nest", new Color(0.46f, 0.43f, 0.37f)), Surface.Concrete, new Vector2(2f, 2f)),
            Textured(Mat("Sandbag", new Color(0.7f, 0.63f, 0.46f)), Surface.Sandbag, new Vector2(2f, 1f)),
            Textured(Mat("Wall" + look, wall * 1.12f), wallSurface, new Vector2(2f, 1f)),
            Textured(Mat("Roof", new Color(0.62f, 0.25f, 0.18f)), Surface.Tiles, new Vector2(3f, 2f)),
            Textured(Mat("Accent", new Color(0.82f, 0.45f, 0.14f)), Surface.Metal, new Vector2(3f, 1f)),
            Mat("Foliage", new Color(0.18f, 0.36f, 0.16f)));
    }

    private static void Scenery(Transform parent, Look look, int p, Vector3 at, float h, Colours c, MeshBuilder details)
    {
        string n = look.ToString() + p;
        switch (look)
        {
            case Look.Village:
            {
                float w = 6f + h * 5f, d = 5f + h * 4f, ht = 3.5f + h * 2f;
                Box(parent, n, at + new Vector3(0f, ht * 0.5f, 0f), new Vector3(w, ht, d), c.Wall);
                Box(parent, n + "Roof", at + new Vector3(0f, ht + 0.4f, 0f), new Vector3(w + 0.6f, 0.8f, d + 0.6f), c.Roof);
                BuildingDetails.House(details, at, new Vector3(w, ht, d), h);
                break;
            }
            case Look.Depot:
            {
                var mat = p % 3 == 0 ? c.Accent : c.Wall;
                Box(parent, n, at + new Vector3(0f, 1.3f, 0f), new Vector3(2.6f, 2.6f, 12f), mat, h * 90f);
                if (p % 2 == 0) Box(parent, n + "Top", at + new Vector3(0f, 3.9f, 0f), new Vector3(2.6f, 2.6f, 12f), c.Wall, h * 90f);
                BuildingDetails.Container(details, at + new Vector3(0f, 1.3f, 0f), h * 90f);
                if (p % 3 == 1) BuildingDetails.CrateStack(details, at, h * 90f);
                if (p % 2 == 0) BuildingDetails.Container(details, at + new Vector3(0f, 3.9f, 0f), h * 90f);
                // Now and then a truck parked alongside, nose the same way as the container.
                if (p % 4 == 3)
                    Truck(parent, n, details, at + Vector3.Transform(new Vector3(3.6f, 0f, 1f), Quaternion.CreateFromYawPitchRoll(h * MathF.PI / 2f, 0f, 0f)), h * 90f, TruckGreen);
                // One yard per level keeps a watchtower over its stacks.
                if (p == 1) Tower(parent, n, details, at + Vector3.Transform(new Vector3(-5f, 0f, 0f), Quaternion.CreateFromYawPitchRoll(h * MathF.PI / 2f, 0f, 0f)), new Color(0.42f, 0.34f, 0.24f));
                break;
            }
            case Look.Ruins:
            {
                float ht = 1.5f + h * 5f;
                Box(parent, n, at + new Vector3(0f, ht * 0.5f, 0f), new Vector3(8f, ht, 0.8f), c.Wall, h * 180f);
                BuildingDetails.RuinedWall(details, at, new Vector3(8f, ht, 0.8f), h * 180f);
                Box(parent, n + "Rubble", at + new Vector3(2f, 0.4f, 1.5f), new Vector3(2f, 0.8f, 1.6f), c.Wall, h * 60f);
                break;
            }
            case Look.Camp:
            {
                if (p % 3 == 0)
                {
                    // Two ridge tents side by side, their doors toward the firing position.
                    for (int k = 0; k < 2; k++)
                    {
                        var foot = at + new Vector3(k * 4.6f - 2.3f, 0f, k * 1.2f);
                        float yaw = (h - 0.5f) * 30f + k * 8f;
                        BuildingDetails.Tent(details, foot, yaw, k == 0 ? TentCanvas : TentCanvas * new Color(0.9f, 0.95f, 0.85f));
                        Solid(parent, n + "Tent" + k, foot + new Vector3(0f, BuildingDetails.TentSize.Y * 0.3f, 0f), BuildingDetails.TentSize with { Y = BuildingDetails.TentSize.Y * 0.6f }, yaw);
                    }
                    break;
                }
                if (p % 6 == 4)
                {
                    Tower(parent, n, details, at, new Color(0.4f, 0.3f, 0.2f));
                    break;
                }
                float ht = 4f + h * 4f;
                Shape(parent, PrimitiveType.Cylinder, n + "Trunk", at + new Vector3(0f, ht * 0.5f, 0f), new Vector3(0.5f, ht * 0.5f, 0.5f), c.Wall);
                Shape(parent, PrimitiveType.Cone, n + "Crown", at + new Vector3(0f, ht + 1.5f, 0f), new Vector3(4f, 5f, 4f), c.Green);
                break;
            }
            default:
            {
                if (p % 4 == 0)
                {
                    Tower(parent, n, details, at, new Color(0.5f, 0.41f, 0.3f));
                    break;
                }
                if (p % 4 == 2)
                {
                    // A sand-coloured truck parked by a few sandbags.
                    Truck(parent, n, details, at, h * 360f, new Color(0.62f, 0.54f, 0.38f));
                    Box(parent, n + "Bags", at + new Vector3(3f, 0.5f, 0f), new Vector3(1f, 1f, 4f), c.Sandbag);
                    break;
                }
                Shape(parent, PrimitiveType.Cylinder, n + "Barrel", at + new Vector3(0f, 0.6f, 0f), new Vector3(0.9f, 0.6f, 0.9f), c.Accent);
                Box(parent, n + "Bags", at + new Vector3(2f, 0.5f, 0f), new Vector3(4f, 1f, 1f), c.Sandbag, h * 90f);
                break;
            }
        }
    }

    private static readonly Dictionary<string, Material> s_materials = new();
    private static readonly Color TruckGreen = new(0.3f, 0.34f, 0.22f), TentCanvas = new(0.5f, 0.48f, 0.34f);

    /// <summary>A parked truck: drawn in the level's merged details, solid to shots and feet.</summary>
    private static void Truck(Transform parent, string name, MeshBuilder details, Vector3 foot, float yaw, Color body)
    {
        BuildingDetails.Truck(details, foot, yaw, body, new Color(0.36f, 0.38f, 0.26f));
        var size = BuildingDetails.TruckSize;
        Solid(parent, name + "Truck", foot + new Vector3(0f, size.Y * 0.5f, 0f), size, yaw);
    }

    /// <summary>A watchtower drawn in the merged details, with its legs and deck solid.</summary>
    private static void Tower(Transform parent, string name, MeshBuilder details, Vector3 foot, Color wood)
    {
        BuildingDetails.Tower(details, foot, wood);
        float d = BuildingDetails.TowerDeckHeight;
        for (int l = 0; l < 4; l++)
            Solid(parent, name + "Leg" + l, foot + new Vector3(l % 2 == 0 ? -1.5f : 1.5f, d * 0.5f, l < 2 ? -1.5f : 1.5f), new Vector3(0.3f, d, 0.3f), 0f);
        Solid(parent, name + "Deck", foot + new Vector3(0f, d + 0.2f, 0f), new Vector3(4f, 0.4f, 4f), 0f);
    }

    /// <summary>A collider with nothing drawn: the shape of a prop that the merged details draw.</summary>
    private static void Solid(Transform parent, string name, Vector3 centre, Vector3 size, float yaw)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = centre;
        go.transform.localRotation = Quaternion.Euler(0f, yaw, 0f);
        go.AddComponent<BoxCollider>().size = size;
    }

    private static Planting Planting(Look look) => look switch
    {
        Look.Village => new(40, 10, 0, 50, 14, new Color(0.26f, 0.42f, 0.18f), new Color(0.32f, 0.24f, 0.17f), new Color(0.5f, 0.48f, 0.44f)),
        Look.Depot => new(8, 22, 4, 24, 30, new Color(0.24f, 0.36f, 0.2f), new Color(0.3f, 0.24f, 0.18f), new Color(0.48f, 0.47f, 0.45f)),
        Look.Ruins => new(6, 4, 22, 26, 40, new Color(0.34f, 0.38f, 0.2f), new Color(0.34f, 0.3f, 0.26f), new Color(0.56f, 0.53f, 0.48f)),
        Look.Camp => new(14, 70, 6, 40, 16, new Color(0.2f, 0.36f, 0.17f), new Color(0.28f, 0.2f, 0.14f), new Color(0.45f, 0.45f, 0.43f)),
        _ => new(0, 0, 10, 40, 50, new Color(0.45f, 0.45f, 0.25f), new Color(0.42f, 0.34f, 0.24f), new Color(0.66f, 0.55f, 0.42f)),
    };

    private static Material Textured(Material m, Surface surface, Vector2 tiling)
    {
        m.mainTexture = SurfaceTextures.Get(surface);
        m.textureScale = tiling;
        return m;
    }

    /// <summary>Materials are shared by name across levels and loads, so the renderer keeps a handful.</summary>
    private static Material Mat(string name, Color color)
    {
        if (s_materials.TryGetValue(name, out var m) && m.color == color) return m;
        m = new Material(color) { name = name };
        s_materials[name] = m;
        return m;
    }

    private static GameObject Box(Transform parent, string name, Vector3 position, Vector3 size, Material mat, float yaw = 0f) =>
        Shape(parent, PrimitiveType.Cube, name, position, size, mat, yaw);

    private static GameObject Shape(Transform parent, PrimitiveType type, string name, Vector3 position, Vector3 scale, Material mat, float yaw = 0f, Vector3? euler = null)
    {
        var go = GameObject.CreatePrimitive(type);
        go.name = name;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localRotation = euler is { } e ? Quaternion.Euler(e) : Quaternion.Euler(0f, yaw, 0f);
        go.transform.localScale = scale;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
        // Blocks are solid: the player stands on the nest and shots strike ground, cover and walls.
        if (type == PrimitiveType.Cube)
        {
            go.GetComponent<MeshFilter>()!.sharedMesh = GroundedCube;
            go.AddComponent<BoxCollider>();
        }
        return go;
    }

    /// <summary>
    /// The cube every block is drawn with, its light baked in: the sides darken toward the foot, where the ground
    /// and the block itself hide the sky, and the underside is darker still. One mesh for all blocks.
    /// </summary>
    internal static Mesh GroundedCube => s_groundedCube ??= BakeGroundedCube();

    private static Mesh? s_groundedCube;

    private static Mesh BakeGroundedCube()
    {
        var m = PrimitiveMeshes.Cube();
        m.name = "GroundedCube";
        var v = m.vertices;
        var n = m.normals;
        var c = new Color32[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float k = n[i].Y < -0.5f ? 0.45f : n[i].Y > 0.5f ? 1f : 0.58f + 0.42f * (v[i].Y + 0.5f);
            c[i] = new Color(k, k, k).ToColor32();
        }
        m.colors = c;
        return m;
    }

    /// <summary>A fixed pseudo-random number in [0, 1) per level and slot: the layout never touches the game's random sequence.</summary>
    private static float Hash(int level, int slot)
    {
        uint x = (uint)(level * 7919 + slot * 104729 + 17);
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return (x >> 8) / 16777216f;
    }
}
