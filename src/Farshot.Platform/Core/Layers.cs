namespace Farshot.Platform;

/// <summary>
/// The 32 object layers and their names. Layer 2 is left out of ray casts by default; layer 10 holds the
/// hit colliders of the game's own soldiers and of gunships.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Enemy = 10;

    private static readonly string[] s_names = new string[32];

    static Layers()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        s_names[10] = "Enemy";
    }

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) return;
        s_names[layer] = name;
    }

    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? s_names[layer] ?? "" : "";

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (s_names[i] == name) return i;
        return -1;
    }
}

/// <summary>A set of layers as a bit mask.</summary>
public struct LayerMask(int value)
{
    public int value = value;

    /// <summary>Every layer but "Ignore Raycast": the mask a ray cast uses when none is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = ~0;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = Layers.NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int NameToLayer(string name) => Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    public readonly bool Contains(int layer) => layer is >= 0 and <= 31 && (value & (1 << layer)) != 0;
}
