using Farshot.Game.Content.Player;

namespace Farshot.Game.Content.Menu;

/// <summary>
/// The weapons on the shop's turntable: the same procedural rifles the player carries, on a layer of their own.
/// </summary>
internal static class ShopDisplay
{
    /// <summary>The display lives on its own layer, far below the menu, seen only by the shop's camera.</summary>
    public const int Layer = 12;
    public static readonly Vector3 Origin = new(0f, -200f, 0f);
    /// <summary>What the shop camera clears to behind the rifle.</summary>
    public static readonly Color Backdrop = new(0.33f, 0.36f, 0.39f);

    /// <summary>
    /// The display model of weapon <paramref name="index"/> under <paramref name="parent"/>: the player's own rifle,
    /// turned so its muzzle points to the right of the screen and centred over the turntable.
    /// </summary>
    public static GameObject BuildModel(int index, Transform parent)
    {
        var holder = BuildHolder(index, parent);
        ModelInto(index, holder);
        return holder;
    }

    /// <summary>The empty place of weapon <paramref name="index"/>'s display model; <see cref="ModelInto"/> fills it.</summary>
    public static GameObject BuildHolder(int index, Transform parent)
    {
        var holder = new GameObject($"ShopGun{index}");
        holder.transform.SetParent(parent, false);
        holder.layer = Layer;
        return holder;
    }

    /// <summary>Builds weapon <paramref name="index"/>'s display model into its place.</summary>
    public static void ModelInto(int index, GameObject holder)
    {
        var rifle = RifleModels.Build(WeaponTable.Get(index), holder.transform).Root;
        rifle.transform.localRotation = Quaternion.Euler(0f, 90f, 0f);
        // Centred over the turntable and, when it is long, shrunk to fit the view with a margin: a long rifle
        // running off the side of the page reads as a fault, not as a big gun.
        var (min, max) = Extent(holder.transform, rifle.transform);
        float width = max.X - min.X;
        float scale = width > DisplayWidth ? DisplayWidth / width : 1f;
        rifle.transform.localScale = new Vector3(scale);
        rifle.transform.localPosition = -(min + max) * 0.5f * scale;
        SetLayer(holder.transform, Layer);
    }

    /// <summary>The widest rifle shown at full size, in metres; the shop camera sees about 1.25 m across.</summary>
    public const float DisplayWidth = 1.05f;

    /// <summary>The box, in <paramref name="space"/>'s axes, that holds every mesh under <paramref name="root"/>.</summary>
    internal static (Vector3 Min, Vector3 Max) Extent(Transform space, Transform root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var toSpace = space.worldToLocalMatrix;
        foreach (var f in root.GetComponentsInChildren<MeshFilter>(true))
        {
            if (f.sharedMesh is not { } mesh) continue;
            var m = f.transform.localToWorldMatrix * toSpace;
            var b = mesh.bounds;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? b.min.X : b.max.X, (c & 2) == 0 ? b.min.Y : b.max.Y, (c & 4) == 0 ? b.min.Z : b.max.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X <= max.X ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    public static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>The turntable: the rifle rocks slowly from one three-quarter view to the other, always side on.</summary>
    public static AnimatorController TurntableController()
    {
        var clip = new AnimationClip("Turn", loop: true);
        clip.AddRotationKey("", 0f, 0f, -28f, 0f);
        clip.AddRotationKey("", 3f, 0f, 28f, 0f);
        clip.AddRotationKey("", 6f, 0f, -28f, 0f);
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
