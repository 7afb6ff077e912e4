namespace Farshot.Game.Content;

/// <summary>What grows (or lies) around a level: the mix of trees, bushes and rocks its look calls for.</summary>
public readonly record struct Planting(int BroadTrees, int Conifers, int DeadTrees, int Bushes, int Rocks, Color Leaf, Color Bark, Color Stone);

/// <summary>
/// Trees, bushes and rocks scattered round a level's field, outside the area it keeps clear, built from seeded
/// noise and merged into one mesh per level (one draw for the whole wood; vertex colours carry the leaf, bark and
/// stone tones and a little baked shade). Driven by the level's own data: the clear area, the seed and the mix.
/// Scenery only: no colliders, so it never changes where shots, soldiers or the player can go.
/// </summary>
public static class Vegetation
{
    private static readonly Material s_material = new(Color.white) { name = "Vegetation" };

    /// <summary>
    /// Plants round <paramref name="clear"/> (centre and size on the ground, in the level's space) out to
    /// <paramref name="reach"/> metres from its centre; returns the object holding the merged mesh.
    /// </summary>
    public static GameObject Plant(Transform level, int seed, Planting mix, Vector2 clearCentre, Vector2 clearSize, float reach, float groundY = 0f)
    {
        var mesh = s_made.Get((0, seed, mix, clearCentre, clearSize, reach, groundY, default, 0, default),
            () => BuildWood(seed, mix, clearCentre, clearSize, reach, groundY));
        var go = new GameObject("Vegetation");
        go.transform.SetParent(level, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = s_material;
        return go;
    }

    /// <summary>
    /// The woods and lawns made, by what they were made from: going back to the menu and into a mission again
    /// rebuilds the level objects but not their tens of thousands of vertices. The mission scene holds every
    /// level at once, so room for all of them (a wood, a lawn and the lawn at the rise's foot each, and the
    /// menu's) keeps nothing alive that a mission does not hold anyway; the least recently used make way beyond that.
    /// </summary>
    private static readonly MadeMeshes<(int Kind, int Seed, Planting Mix, Vector2 A, Vector2 B, float Reach, float Y, Vector3 Nest, int Tufts, Color Blade)> s_made = new(96);

    private static Mesh BuildWood(int seed, Planting mix, Vector2 clearCentre, Vector2 clearSize, float reach, float groundY)
    {
        var full = new MeshBuilder();
        Grow(full, seed, mix, clearCentre, clearSize, reach, groundY);
        // The same wood again from the same seed with fewer sides a solid: what a software renderer draws far off.
        var coarse = new MeshBuilder { Coarse = true };
        Grow(coarse, seed, mix, clearCentre, clearSize, reach, groundY);
        return full.ToMesh("Vegetation" + seed, coarse);
    }

    private static void Grow(MeshBuilder b, int seed, Planting mix, Vector2 clearCentre, Vector2 clearSize, float reach, float groundY)
    {
        var rnd = new System.Random(seed * 7919 + 17);
        float Next(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        Vector3 Spot(bool fringe)
        {
            for (int tries = 0; tries < 40; tries++)
            {
                float a = Next(0f, MathF.Tau), r = Next(0.3f, 1f) * reach;
                var p = new Vector2(clearCentre.X + MathF.Cos(a) * r, clearCentre.Y + MathF.Sin(a) * r);
                var off = new Vector2(MathF.Abs(p.X - clearCentre.X) - clearSize.X * 0.5f, MathF.Abs(p.Y - clearCentre.Y) - clearSize.Y * 0.5f);
                bool outside = off.X > 0f || off.Y > 0f;
                // Inside the field only its outer strip may grow, so the lanes of fire stay open.
                bool strip = !outside && off.X > -12f && fringe;
                if (outside || strip) return new Vector3(p.X, groundY, p.Y);
            }
            return new Vector3(clearCentre.X + reach, groundY, clearCentre.Y);
        }
        for (int i = 0; i < mix.BroadTrees; i++) BroadTree(b, Spot(true), Next(0.8f, 1.4f), rnd, mix.Leaf, mix.Bark);
        for (int i = 0; i < mix.Conifers; i++) Conifer(b, Spot(true), Next(0.8f, 1.5f), rnd, mix.Leaf, mix.Bark);
        for (int i = 0; i < mix.DeadTrees; i++) DeadTree(b, Spot(true), Next(0.7f, 1.2f), rnd, mix.Bark);
        for (int i = 0; i < mix.Bushes; i++) Blob(b, Spot(true), new Vector3(Next(0.8f, 1.6f), Next(0.6f, 1.1f), Next(0.8f, 1.6f)), rnd, Vary(mix.Leaf, rnd, 0.15f), 0.25f, sink: 0.25f);
        for (int i = 0; i < mix.Rocks; i++) Blob(b, Spot(true), new Vector3(Next(0.6f, 2.2f), Next(0.4f, 1.2f), Next(0.6f, 2f)), rnd, Vary(mix.Stone, rnd, 0.1f), 0.35f, sink: 0.35f);
    }

    private static readonly Material s_grass = new(Color.white) { name = "Grass", doubleSided = true };

    /// <summary>
    /// Tufts of grass over the ground in front of the firing position, where the player sees it up close: thin
    /// blades, dark at the root and lit at the tip, merged into one mesh (one draw however many blades). The tufts
    /// within <paramref name="hiddenReach"/> of the position's middle on both axes, which its top hides from a
    /// player standing there, go in a second mesh of their own, so the renderer can leave them out in one piece.
    /// </summary>
    public static GameObject? Grass(Transform level, int seed, Vector3 nest, int tufts, Color blade, Vector2 nestHalfSize, float hiddenReach = 0f)
    {
        if (tufts <= 0) return null;
        var mesh = s_made.Get((1, seed, default, nestHalfSize, default, hiddenReach, 0f, nest, tufts, blade),
            () => BuildGrass(seed, nest, tufts, blade, nestHalfSize, hiddenReach, atFoot: false));
        var go = new GameObject("Grass");
        go.transform.SetParent(level, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = s_grass;
        if (hiddenReach <= 0f) return go;
        var foot = s_made.Get((2, seed, default, nestHalfSize, default, hiddenReach, 0f, nest, tufts, blade),
            () => BuildGrass(seed, nest, tufts, blade, nestHalfSize, hiddenReach, atFoot: true));
        if (foot.vertices.Length == 0) return go;
        var under = new GameObject("GrassAtFoot");
        under.transform.SetParent(go.transform, false);
        under.AddComponent<MeshFilter>().sharedMesh = foot;
        under.AddComponent<MeshRenderer>().sharedMaterial = s_grass;
        return go;
    }

    private static Mesh BuildGrass(int seed, Vector3 nest, int tufts, Color blade, Vector2 nestHalfSize, float hiddenReach, bool atFoot)
    {
        var b = new MeshBuilder();
        var rnd = new System.Random(seed * 104729 + 3);
        float Next(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        for (int i = 0; i < tufts; i++)
        {
            var at = new Vector3(nest.X + Next(-28f, 28f), 0f, nest.Z + Next(-4f, 36f));
            // Not on the firing position itself.
            if (MathF.Abs(at.X - nest.X) < nestHalfSize.X + 0.5f && MathF.Abs(at.Z - nest.Z) < nestHalfSize.Y + 0.5f) continue;
            // Both meshes draw the same numbers for every tuft, so between them they hold the one lawn.
            bool keep = (MathF.Abs(at.X - nest.X) < hiddenReach && MathF.Abs(at.Z - nest.Z) < hiddenReach) == atFoot;
            var tint = Vary(blade, rnd, 0.18f);
            int blades = 3 + rnd.Next(3);
            for (int k = 0; k < blades; k++)
            {
                float a = Next(0f, MathF.Tau), h = Next(0.3f, 0.75f), lean = Next(0.03f, 0.2f);
                var side = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.04f;
                var off = new Vector3(Next(-0.12f, 0.12f), 0f, Next(-0.12f, 0.12f));
                var tip = at + off + new Vector3(-side.Z, 0f, side.X) * (lean / 0.04f) + new Vector3(0f, h, 0f);
                if (keep)
                    b.Blade(at + off - side, at + off + side, tip, new Color(tint.r * 0.45f, tint.g * 0.5f, tint.b * 0.4f), new Color(tint.r * 1.1f, tint.g * 1.1f, tint.b * 0.9f));
            }
        }
        return b.ToMesh((atFoot ? "GrassAtFoot" : "Grass") + seed);
    }

    private static Color Vary(Color c, System.Random rnd, float amount)
    {
        float k = 1f + ((float)rnd.NextDouble() - 0.5f) * 2f * amount;
        return new Color(c.r * k, c.g * k, c.b * k);
    }

    private static void BroadTree(MeshBuilder b, Vector3 at, float s, System.Random rnd, Color leaf, Color bark)
    {
        float h = 3.2f * s;
        Trunk(b, at, 0.22f * s, h, bark);
        // Three overlapping crowns, darker underneath.
        for (int k = 0; k < 3; k++)
        {
            var c = at + new Vector3(((float)rnd.NextDouble() - 0.5f) * 1.6f * s, h + (0.6f + k * 0.7f) * s, ((float)rnd.NextDouble() - 0.5f) * 1.6f * s);
            Blob(b, c, new Vector3(2.1f, 1.7f, 2.1f) * s * (1f - k * 0.15f), rnd, Vary(leaf, rnd, 0.12f), 0.3f, sink: 0f);
        }
    }

    private static void Conifer(MeshBuilder b, Vector3 at, float s, System.Random rnd, Color leaf, Color bark)
    {
        Trunk(b, at, 0.18f * s, 2f * s, bark);
        var dark = new Color(leaf.r * 0.6f, leaf.g * 0.8f, leaf.b * 0.7f);
        for (int k = 0; k < 4; k++)
        {
            float y = (1.4f + k * 1.6f) * s, r = (2.2f - k * 0.45f) * s;
            b.Cone(at + new Vector3(0f, y, 0f), r, 2.6f * s, 9, Vary(dark, rnd, 0.1f), (float)rnd.NextDouble());
        }
    }

    private static void DeadTree(MeshBuilder b, Vector3 at, float s, System.Random rnd, Color bark)
    {
        var grey = new Color(bark.r * 0.9f + 0.1f, bark.g * 0.9f + 0.1f, bark.b * 0.9f + 0.1f);
        Trunk(b, at, 0.2f * s, 5f * s, grey);
        for (int k = 0; k < 3; k++)
        {
            float a = (float)rnd.NextDouble() * MathF.Tau;
            var from = at + new Vector3(0f, (2.5f + k * 0.9f) * s, 0f);
            var to = from + new Vector3(MathF.Cos(a) * 1.6f * s, 1.2f * s, MathF.Sin(a) * 1.6f * s);
            b.Limb(from, to, 0.08f * s, 0.03f * s, 5, grey);
        }
    }

    private static void Trunk(MeshBuilder b, Vector3 at, float r, float h, Color bark) =>
        b.Limb(at - new Vector3(0f, 0.3f, 0f), at + new Vector3(0f, h, 0f), r, r * 0.6f, 7, bark);

    /// <summary>A lumpy ball (a crown, a bush or a rock), sunk into the ground by <paramref name="sink"/> of its height.</summary>
    private static void Blob(MeshBuilder b, Vector3 centre, Vector3 size, System.Random rnd, Color colour, float lumps, float sink)
    {
        centre.Y += size.Y * (0.5f - sink);
        float phase = (float)rnd.NextDouble() * 10f;
        b.Ball(centre, size * 0.5f, 6, 9, colour, p => 1f + lumps * (MathF.Sin(p.X * 3.1f + phase) * MathF.Sin(p.Y * 2.3f + phase * 0.7f) * MathF.Cos(p.Z * 2.7f - phase)));
    }
}

/// <summary>Grows one vertex-coloured mesh out of simple solids (balls, cones, tapered limbs), wound for the runtime.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color32> _c = new();
    private readonly List<int> _t = new();
    // Boxes thinner than FineBelow across their second side: their corner and index ranges, moved to the end.
    private readonly List<(int V0, int V1, int T0, int T1)> _fine = new();

    /// <summary>
    /// Boxes whose second-longest side is under this (window bars, frames, battens) go to the mesh's fine tail,
    /// which a renderer may leave out where they would be under a pixel across; 0 keeps every part in place.
    /// </summary>
    public float FineBelow;

    /// <summary>
    /// Balls and limbs with about two thirds of their sides (cones keep theirs): a far twin of the same solids, which
    /// a renderer may draw where the difference would be a few pixels (see <see cref="ToMesh(string, MeshBuilder)"/>).
    /// </summary>
    public bool Coarse;
    // The furthest any coarse solid's flat faces stand off the shape they stand for.
    private float _coarseError;

    private int Sides(int sides, int least) => Coarse ? Math.Min(sides, Math.Max(least, sides * 2 / 3)) : sides;

    /// <summary>How far a ring of <paramref name="sides"/> chords sags inside a circle of <paramref name="radius"/>.</summary>
    private void Sagging(float radius, int sides)
    {
        if (Coarse) _coarseError = MathF.Max(_coarseError, radius * (1f - MathF.Cos(MathF.PI / sides)));
    }

    private int Add(Vector3 p, Vector3 n, Color c)
    {
        _v.Add(p);
        _n.Add(n);
        _c.Add(c.ToColor32());
        return _v.Count - 1;
    }

    private void Tri(int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]), outward) < 0f) (b, c) = (c, b);
        _t.Add(a);
        _t.Add(b);
        _t.Add(c);
    }

    /// <summary>An ellipsoid whose radius is scaled by <paramref name="bump"/> of the unit direction; shaded darker below.</summary>
    public void Ball(Vector3 centre, Vector3 radii, int rings, int segments, Color colour, Func<Vector3, float> bump)
    {
        rings = Sides(rings, 3);
        segments = Sides(segments, 5);
        int first = _v.Count;
        Vector3 On(float phi, float th, out Vector3 d)
        {
            d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
            return centre + d * radii * bump(d);
        }
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var p = On(phi, th, out var d);
                if (Coarse)
                {
                    // How far the lumpy surface stands off the middle of the edges to the next corners round and
                    // down: the most a flat face of this ball misses.
                    float dth = MathF.Tau / segments, dphi = MathF.PI / rings;
                    var round = On(phi, th + dth, out _);
                    _coarseError = MathF.Max(_coarseError, Vector3.Distance(On(phi, th + dth * 0.5f, out _), (p + round) * 0.5f));
                    if (r < rings)
                    {
                        var down = On(phi + dphi, th, out _);
                        _coarseError = MathF.Max(_coarseError, Vector3.Distance(On(phi + dphi * 0.5f, th, out _), (p + down) * 0.5f));
                    }
                }
                // Baked shade: the underside and the inner leaves see less sky.
                float ao = 0.62f + 0.38f * (d.Y * 0.5f + 0.5f);
                Add(p, Vector3.Normalize(d / radii), new Color(colour.r * ao, colour.g * ao, colour.b * ao));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a0 = first + r * segments + s, a1 = first + r * segments + (s + 1) % segments, b0 = a0 + segments, b1 = a1 + segments;
                var outward = (_v[a0] + _v[b1]) * 0.5f - centre;
                if (r > 0) Tri(a0, b0, a1, outward);
                if (r < rings - 1) Tri(a1, b0, b1, outward);
            }
    }

    public void Cone(Vector3 baseCentre, float radius, float height, int segments, Color colour, float twist)
    {
        // All its sides even in a coarse twin: its hem droops at every other point, and fewer points would move the
        // droops round by most of a metre, for only a few corners saved.
        var tip = baseCentre + new Vector3(0f, height, 0f);
        int apex = Add(tip, Vector3.UnitY, new Color(colour.r * 1.1f, colour.g * 1.1f, colour.b * 1.1f));
        int first = _v.Count;
        for (int s = 0; s < segments; s++)
        {
            float th = MathF.Tau * s / segments + twist;
            var d = new Vector3(MathF.Cos(th), 0f, MathF.Sin(th));
            // A ragged hem: every other point droops.
            var p = baseCentre + d * radius * (s % 2 == 0 ? 1f : 0.82f) - new Vector3(0f, s % 2 == 0 ? 0.15f : 0f, 0f);
            Add(p, Vector3.Normalize(d * height + new Vector3(0f, radius, 0f)), new Color(colour.r * 0.8f, colour.g * 0.8f, colour.b * 0.8f));
        }
        int under = Add(baseCentre, -Vector3.UnitY, new Color(colour.r * 0.5f, colour.g * 0.5f, colour.b * 0.5f));
        for (int s = 0; s < segments; s++)
        {
            int a = first + s, b = first + (s + 1) % segments;
            var mid = (_v[a] + _v[b]) * 0.5f;
            Tri(apex, a, b, mid - baseCentre + new Vector3(0f, 0.3f, 0f));
            Tri(under, b, a, -Vector3.UnitY);
        }
    }

    /// <summary>A tapered, capped tube from <paramref name="from"/> to <paramref name="to"/>: a trunk or a branch.</summary>
    public void Limb(Vector3 from, Vector3 to, float r0, float r1, int segments, Color colour)
    {
        segments = Sides(segments, 3);
        Sagging(MathF.Max(r0, r1), segments);
        var axis = Vector3.Normalize(to - from);
        var u = Vector3.Normalize(MathF.Abs(axis.Y) > 0.9f ? Vector3.Cross(axis, Vector3.UnitX) : Vector3.Cross(axis, Vector3.UnitY));
        var w = Vector3.Cross(axis, u);
        int first = _v.Count;
        for (int e = 0; e < 2; e++)
        {
            var c = e == 0 ? from : to;
            float r = e == 0 ? r0 : r1;
            float shade = e == 0 ? 0.7f : 1f;
            for (int s = 0; s < segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var d = u * MathF.Cos(th) + w * MathF.Sin(th);
                Add(c + d * r, d, new Color(colour.r * shade, colour.g * shade, colour.b * shade));
            }
        }
        for (int s = 0; s < segments; s++)
        {
            int a0 = first + s, a1 = first + (s + 1) % segments, b0 = a0 + segments, b1 = a1 + segments;
            var outward = (_v[a0] + _v[b1]) * 0.5f - (from + to) * 0.5f;
            Tri(a0, b0, b1, outward);
            Tri(a0, b1, a1, outward);
        }
        int cap = Add(to, axis, colour);
        for (int s = 0; s < segments; s++) Tri(cap, first + segments + s, first + segments + (s + 1) % segments, axis);
    }

    public bool IsEmpty => _v.Count == 0;

    /// <summary>Empties the builder and keeps its room, so the next mesh of the same size grows nothing.</summary>
    public void Clear()
    {
        _v.Clear();
        _n.Clear();
        _c.Clear();
        _t.Clear();
        _fine.Clear();
        _coarseError = 0f;
    }

    /// <summary>A flat-shaded triangle whose front faces <paramref name="outward"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color colour, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        Tri(Add(a, n, colour), Add(b, n, colour), Add(c, n, colour), outward);
    }

    /// <summary>A flat-shaded quad (corners in order round its edge) whose front faces <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour, Vector3 outward)
    {
        Triangle(a, b, c, colour, outward);
        Triangle(a, c, d, colour, outward);
    }

    /// <summary>One blade: a thin triangle from its root edge to its tip, lit as if it faced up.</summary>
    public void Blade(Vector3 rootA, Vector3 rootB, Vector3 tip, Color root, Color top)
    {
        int a = Add(rootA, Vector3.UnitY, root), b = Add(rootB, Vector3.UnitY, root), c = Add(tip, Vector3.UnitY, top);
        _t.Add(a);
        _t.Add(c);
        _t.Add(b);
    }

    /// <summary>
    /// A flat-shaded box turned <paramref name="yaw"/> degrees about the vertical through <paramref name="pivot"/>.
    /// The face whose outward normal is <paramref name="hiddenFace"/> (an axis before the turn, such as +Z) is left
    /// out: it lies against or inside something solid (a window frame's back on its wall, a rib's on its
    /// container), so no eye ever sees it, and a software renderer would still pay for its corners.
    /// </summary>
    public void Box(Vector3 centre, Vector3 size, Color colour, float yaw = 0f, Vector3? pivot = null, Vector3 hiddenFace = default)
    {
        int v0 = _v.Count, t0 = _t.Count;
        AddBox(centre, size, colour, yaw, pivot, hiddenFace);
        float a = MathF.Abs(size.X), b = MathF.Abs(size.Y), c = MathF.Abs(size.Z);
        float second = MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
        if (second < FineBelow) _fine.Add((v0, _v.Count, t0, _t.Count));
    }

    private void AddBox(Vector3 centre, Vector3 size, Color colour, float yaw, Vector3? pivot, Vector3 hiddenFace)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f);
        var about = pivot ?? centre;
        Vector3 P(Vector3 local) => about + Vector3.Transform(centre - about + local, rot);
        var half = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int ax = 0; ax < 3; ax++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[ax] * sign;
                if (n == hiddenFace) continue;
                var t1 = axes[(ax + 1) % 3];
                var t2 = axes[(ax + 2) % 3];
                var f = n * MathF.Abs(Vector3.Dot(half, axes[ax]));
                float e1 = MathF.Abs(Vector3.Dot(half, t1)), e2 = MathF.Abs(Vector3.Dot(half, t2));
                float shade = n.Y < -0.5f ? 0.55f : n.Y > 0.5f ? 1f : 0.85f;
                var c = new Color(colour.r * shade, colour.g * shade, colour.b * shade, colour.a);
                var wn = Vector3.Transform(n, rot);
                int i0 = Add(P(f - t1 * e1 - t2 * e2), wn, c), i1 = Add(P(f + t1 * e1 - t2 * e2), wn, c);
                int i2 = Add(P(f + t1 * e1 + t2 * e2), wn, c), i3 = Add(P(f - t1 * e1 + t2 * e2), wn, c);
                Tri(i0, i1, i2, wn);
                Tri(i0, i2, i3, wn);
            }
    }

    /// <summary>A pitched roof: two slopes rising from the long sides to a ridge along X, and the gable ends.</summary>
    public void Gable(Vector3 eavesCentre, float width, float depth, float rise, Color roof, Color gable)
    {
        float hx = width * 0.5f, hz = depth * 0.5f;
        var ridgeA = eavesCentre + new Vector3(-hx, rise, 0f);
        var ridgeB = eavesCentre + new Vector3(hx, rise, 0f);
        for (int side = -1; side <= 1; side += 2)
        {
            var e0 = eavesCentre + new Vector3(-hx, 0f, side * hz);
            var e1 = eavesCentre + new Vector3(hx, 0f, side * hz);
            var n = Vector3.Normalize(new Vector3(0f, hz, side * rise));
            int a = Add(e0, n, roof), b = Add(e1, n, roof), c = Add(ridgeB, n, roof), d = Add(ridgeA, n, roof);
            Tri(a, b, c, n);
            Tri(a, c, d, n);
        }
        for (int end = -1; end <= 1; end += 2)
        {
            var n = new Vector3(end, 0f, 0f);
            int a = Add(eavesCentre + new Vector3(end * hx * 0.94f, 0f, -hz * 0.94f), n, gable);
            int b = Add(eavesCentre + new Vector3(end * hx * 0.94f, 0f, hz * 0.94f), n, gable);
            int c = Add(eavesCentre + new Vector3(end * hx * 0.94f, rise * 0.94f, 0f), n, gable);
            Tri(a, b, c, n);
        }
    }

    /// <summary>
    /// This builder's mesh with <paramref name="coarse"/>'s as its far twin: the coarse builder must have been given
    /// the same solids in the same order, only with <see cref="Coarse"/> set.
    /// </summary>
    public Mesh ToMesh(string name, MeshBuilder coarse)
    {
        if (_fine.Count > 0 || coarse._fine.Count > 0)
            throw new InvalidOperationException("a mesh with a coarse twin keeps its thin boxes in place");
        var m = ToMesh(name);
        m.coarse = coarse.ToMesh(name + " coarse");
        m.coarseError = coarse._coarseError;
        return m;
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh { name = name, vertices = _v.ToArray(), normals = _n.ToArray(), colors = _c.ToArray(), triangles = _t.ToArray() };
        if (_fine.Count > 0) MoveFineLast(m);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The fine boxes' corners and triangles after all the others', each kept in its own order.</summary>
    private void MoveFineLast(Mesh m)
    {
        var toNew = new int[_v.Count];
        var fineVertex = new bool[_v.Count];
        var fineIndex = new bool[_t.Count];
        foreach (var (v0, v1, t0, t1) in _fine)
        {
            fineVertex.AsSpan(v0, v1 - v0).Fill(true);
            fineIndex.AsSpan(t0, t1 - t0).Fill(true);
        }
        int next = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _v.Count; i++)
                if (fineVertex[i] == (pass == 1))
                {
                    toNew[i] = next;
                    m.vertices[next] = _v[i];
                    m.normals[next] = _n[i];
                    m.colors[next] = _c[i];
                    next++;
                }
        int k = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) m.fineFrom = k;
            for (int i = 0; i < _t.Count; i++)
                if (fineIndex[i] == (pass == 1)) m.triangles[k++] = toNew[_t[i]];
        }
        m.fineSize = FineBelow;
    }
}

/// <summary>
/// Meshes made from plain inputs, kept by those inputs so the same ones are handed out again; the least recently
/// asked for goes once more than <c>capacity</c> are held. Safe to share between worlds running side by side.
/// </summary>
internal sealed class MadeMeshes<TKey>(int capacity) where TKey : notnull
{
    private readonly LinkedList<(TKey Key, Mesh Mesh)> _order = new();
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, Mesh Mesh)>> _byKey = new();

    public Mesh Get(TKey key, Func<Mesh> make)
    {
        lock (_order)
        {
            if (_byKey.TryGetValue(key, out var node) && node.Value.Mesh)
            {
                _order.Remove(node);
                _order.AddFirst(node);
                return node.Value.Mesh;
            }
            if (node is not null)
            {
                _order.Remove(node);
                _byKey.Remove(key);
            }
        }
        var mesh = make();
        lock (_order)
        {
            if (_byKey.TryGetValue(key, out var again)) return again.Value.Mesh;
            _byKey[key] = _order.AddFirst((key, mesh));
            while (_order.Count > Math.Max(1, capacity))
            {
                _byKey.Remove(_order.Last!.Value.Key);
                _order.RemoveLast();
            }
        }
        return mesh;
    }
}
