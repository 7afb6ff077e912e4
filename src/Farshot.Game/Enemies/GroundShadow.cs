namespace Farshot.Game.Enemies;

/// <summary>
/// The soft patch of shade a soldier casts on the ground under him: centred between his hips and head, drawn out
/// along his body when he lies, on the ground he stands on. It keeps a figure seen through the scope standing on
/// the field instead of floating over it, at the cost of one small transparent quad.
/// </summary>
public sealed class GroundShadow : Behaviour
{
    public Transform? hips, head;
    /// <summary>The object whose height is the ground under the soldier (his root).</summary>
    public Transform? feet;
    public float width = 0.7f, lift = 0.03f;

    private static Texture2D? s_soft;
    private static Material? s_material;

    /// <summary>The shared look: black fading to nothing at the rim.</summary>
    public static Material SharedMaterial => s_material ??= new Material(new Color(0f, 0f, 0f, 0.42f))
    {
        name = "GroundShadow",
        unlit = true,
        queue = RenderQueue.Transparent,
        mainTexture = s_soft ??= Soft(),
    };

    public override void LateUpdate()
    {
        if (hips is null || head is null || feet is null) return;
        var a = hips.position;
        var b = head.position;
        var along = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        float lying = along.Length();
        var mid = (a + b) * 0.5f;
        transform.position = new Vector3(mid.X, feet.position.Y + lift, mid.Z);
        var dir = lying > 0.05f ? along / lying : Vector3.Transform(Vector3.UnitZ, feet.rotation) with { Y = 0f };
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitZ;
        transform.rotation = Quaternion.LookRotation(Vector3.Normalize(dir));
        // Standing, a round patch at his feet; lying, as long as he is.
        float length = MathF.Max(width, lying * 1.5f + 0.5f);
        transform.localScale = new Vector3(width / 10f, 1f, length / 10f);
    }

    private static Texture2D Soft()
    {
        const int n = 32;
        var t = new Texture2D(n, n) { name = "SoftShadow" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                t.pixels[y * n + x] = new Color(1f, 1f, 1f, a * a * (3f - 2f * a)).ToColor32();
            }
        t.Apply();
        return t;
    }
}
