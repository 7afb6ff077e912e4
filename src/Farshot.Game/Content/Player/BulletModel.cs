namespace Farshot.Game.Content.Player;

/// <summary>
/// The final shot's bullet as the follow camera sees it: a turned copper-jacketed spitzer with a boat tail and a
/// brass-bright band, and behind it a thin, fading trail of disturbed air, so the flight reads as a bullet at
/// speed and not as a pill. Along the object's forward axis, the tip at the front; made once and shared.
/// </summary>
internal static class BulletModel
{
    private static Mesh? s_bullet, s_trail;
    private static readonly Material s_copper = new(new Color(0.62f, 0.38f, 0.24f)) { name = "BulletCopper" };
    private static readonly Material s_air = new(new Color(0.92f, 0.94f, 1f, 0.1f)) { name = "BulletTrail", unlit = true, queue = RenderQueue.Transparent, doubleSided = true };

    public static GameObject Build(Transform parent)
    {
        var model = new GameObject("BulletModel") { layer = parent.gameObject.layer };
        model.transform.SetParent(parent, false);
        Add(model.transform, "Bullet", s_bullet ??= Bullet(), s_copper);
        Add(model.transform, "Trail", s_trail ??= Trail(), s_air);
        return model;
    }

    private static void Add(Transform parent, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
    }

    /// <summary>The outline from the tail to the tip: (distance along, radius), about 3 cm long at the scale the camera follows.</summary>
    private static readonly (float Z, float R)[] s_profile =
    [
        (-0.06f, 0f), (-0.06f, 0.011f), (-0.05f, 0.014f), (-0.04f, 0.015f), (-0.01f, 0.015f), (0.0f, 0.0148f),
        (0.015f, 0.014f), (0.03f, 0.012f), (0.045f, 0.0085f), (0.058f, 0.0045f), (0.066f, 0.0015f), (0.068f, 0f),
    ];

    private static Mesh Bullet() => Lathe(s_profile, 20, z => z is > -0.045f and < -0.035f ? new Color(0.95f, 0.78f, 0.45f) : z < -0.05f ? new Color(0.55f, 0.35f, 0.22f) : Color.white);

    /// <summary>A long thin cone of air behind the bullet, fading to nothing at its far end.</summary>
    private static Mesh Trail()
    {
        (float Z, float R)[] profile = [(-2.4f, 0.001f), (-1.2f, 0.003f), (-0.3f, 0.005f), (-0.07f, 0.006f)];
        return Lathe(profile, 10, z => new Color(1f, 1f, 1f, Math.Clamp(1f + z / 2.4f, 0f, 1f)));
    }

    private static Mesh Lathe((float Z, float R)[] profile, int segments, Func<float, Color> tint)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color32>();
        var t = new List<int>();
        for (int k = 0; k < profile.Length; k++)
        {
            var (z, r) = profile[k];
            // The slope of the outline tips each ring's normals toward the tip or the tail.
            var prev = profile[Math.Max(k - 1, 0)];
            var next = profile[Math.Min(k + 1, profile.Length - 1)];
            float dz = next.Z - prev.Z, dr = next.R - prev.R;
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                v.Add(radial * r + new Vector3(0f, 0f, z));
                n.Add(Vector3.Normalize(radial * dz - new Vector3(0f, 0f, dr)));
                c.Add(tint(z).ToColor32());
            }
        }
        for (int k = 0; k + 1 < profile.Length; k++)
            for (int s = 0; s < segments; s++)
            {
                int a0 = k * segments + s, a1 = k * segments + (s + 1) % segments, b0 = a0 + segments, b1 = a1 + segments;
                // Clockwise seen from outside, as the runtime's meshes are wound.
                t.AddRange([a0, b1, b0, a0, a1, b1]);
            }
        var mesh = new Mesh { name = "Lathe", vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), triangles = t.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }
}
