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

    /// <summary>
    /// The display model of weapon <paramref name="index"/> under <paramref name="parent"/>: the player's own rifle,
    /// turned so its muzzle points to the right of the screen and centred over the turntable.
    /// </summary>
    public static GameObject BuildModel(int index, Transform parent)
    {
        var holder = new GameObject($"ShopGun{index}");
        holder.transform.SetParent(parent, false);
        var rifle = RifleModels.Build(WeaponTable.Get(index), holder.transform).Root;
        float length = Mathf.Clamp(WeaponTable.Get(index).Model.Length, 0.6f, 1.8f);
        // Rifles are built muzzle toward +Z with the trigger at the origin; the centre of the rifle sits about a
        // quarter of its length ahead of the trigger.
        rifle.transform.localRotation = Quaternion.Euler(0f, 90f, 0f);
        rifle.transform.localPosition = new Vector3(-length * 0.2f, 0f, 0f);
        SetLayer(holder.transform, Layer);
        return holder;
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
