namespace Farshot.Game.Content.Menu;

/// <summary>
/// The weapons on the shop's turntable. <see cref="BuildModel"/> is the one place a display model is made: for
/// now a rifle-shaped stand-in of primitives whose proportions change with the index; the player's own
/// procedural rifles take its place once they are in the game.
/// </summary>
internal static class ShopDisplay
{
    /// <summary>The display lives on its own layer, far below the menu, seen only by the shop's camera.</summary>
    public const int Layer = 12;
    public static readonly Vector3 Origin = new(0f, -200f, 0f);

    private static readonly Dictionary<string, Material> s_materials = new();

    private static Material Mat(string name, Color c)
    {
        if (!s_materials.TryGetValue(name, out var m))
        {
            m = new Material(c) { name = "Shop " + name };
            s_materials[name] = m;
        }
        return m;
    }

    /// <summary>The display model of weapon <paramref name="index"/>, muzzle toward +X, under <paramref name="parent"/>.</summary>
    public static GameObject BuildModel(int index, Transform parent)
    {
        var root = new GameObject($"ShopGun{index}");
        root.transform.SetParent(parent, false);
        float k = index / 19f;
        float length = 0.9f + 0.5f * k;
        var metal = Mat("Metal", new Color(0.16f, 0.16f, 0.18f));
        var body = (index % 3) switch
        {
            0 => Mat("Walnut", new Color(0.42f, 0.27f, 0.15f)),
            1 => Mat("Olive", new Color(0.3f, 0.33f, 0.2f)),
            _ => Mat("Sand", new Color(0.62f, 0.53f, 0.38f)),
        };
        Part(root, PrimitiveType.Cube, "Receiver", metal, new Vector3(0.05f, 0f, 0f), new Vector3(0.3f, 0.08f, 0.06f));
        Part(root, PrimitiveType.Cube, "Stock", body, new Vector3(-0.3f, -0.03f, 0f), new Vector3(0.36f, 0.11f, 0.05f));
        Part(root, PrimitiveType.Cube, "Grip", body, new Vector3(-0.06f, -0.09f, 0f), new Vector3(0.05f, 0.12f, 0.04f));
        var barrel = Part(root, PrimitiveType.Cylinder, "Barrel", metal, new Vector3(0.2f + length * 0.25f, 0.01f, 0f),
            new Vector3(0.025f, length * 0.25f, 0.025f));
        barrel.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
        var scope = Part(root, PrimitiveType.Cylinder, "Scope", metal, new Vector3(0.05f, 0.085f, 0f), new Vector3(0.05f, 0.13f + 0.05f * k, 0.05f));
        scope.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
        if (index % 2 == 1) Part(root, PrimitiveType.Cube, "Magazine", metal, new Vector3(0.08f, -0.08f, 0f), new Vector3(0.06f, 0.1f, 0.035f));
        SetLayer(root.transform, Layer);
        return root;
    }

    private static GameObject Part(GameObject root, PrimitiveType type, string name, Material mat, Vector3 pos, Vector3 scale)
    {
        var go = GameObject.CreatePrimitive(type);
        go.name = name;
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
        return go;
    }

    public static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>The turntable: one slow turn every eight seconds, round and round.</summary>
    public static AnimatorController TurntableController()
    {
        var clip = new AnimationClip("Turn", loop: true);
        for (int i = 0; i <= 4; i++) clip.AddRotationKey("", i * 2f, 0f, i * 90f, 0f);
        var c = new AnimatorController("ShopTurntable");
        c.AddState("Turn", clip);
        return c;
    }

    /// <summary>The shot a display model fires when it is first shown: a kick back and a settle.</summary>
    public static AnimationClip FireClip()
    {
        var clip = new AnimationClip("Fire");
        clip.AddPositionKey("", 0f, Vector3.Zero);
        clip.AddPositionKey("", 0.06f, new Vector3(-0.07f, 0.01f, 0f));
        clip.AddPositionKey("", 0.4f, Vector3.Zero);
        clip.AddRotationKey("", 0f, 0f, 0f, 0f);
        clip.AddRotationKey("", 0.06f, 0f, 0f, 6f);
        clip.AddRotationKey("", 0.4f, 0f, 0f, 0f);
        return clip;
    }
}
