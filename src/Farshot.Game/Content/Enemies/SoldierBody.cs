namespace Farshot.Game.Content.Enemies;

/// <summary>How a uniform is patterned: the pattern is painted into the body's vertex colours.</summary>
internal enum Camo { Plain, Woodland, Desert, Urban, Tiger }

/// <summary>
/// One continuous body for a soldier kind, modelled around the humanoid rig's standing pose and skinned to its bones:
/// torso, neck and head are one tube, each arm runs from a shoulder cap sunk into the torso to a gloved hand, each leg
/// from inside the hips to the ankle, with boots, a vest and pouches, headgear and a face. Every joint is covered by
/// vertices that blend the two bones it joins, so no pose opens a gap. Colours (uniform pattern, gear, skin) and a
/// little baked shade in the creases are in the vertex colours: the whole soldier is one mesh and one draw.
/// </summary>
internal static class SoldierBody
{
    /// <summary>The bones the body is skinned to, in the order its weights index them.</summary>
    internal static readonly HumanBodyBones[] Bones =
    [
        HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.Neck, HumanBodyBones.Head,
        HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot,
        HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot,
    ];

    private const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4;
    private static int UpperArm(int side) => side == 0 ? 5 : 8;
    private static int LowerArm(int side) => side == 0 ? 6 : 9;
    private static int Hand(int side) => side == 0 ? 7 : 10;
    private static int UpperLeg(int side) => side == 0 ? 11 : 14;
    private static int LowerLeg(int side) => side == 0 ? 12 : 15;
    private static int Foot(int side) => side == 0 ? 13 : 16;

    private static readonly Dictionary<string, Mesh> s_meshes = new();
    private static readonly Dictionary<string, Mesh> s_farMeshes = new();
    private static readonly Material s_material = new(Color.white) { name = "SoldierBody" };

    /// <summary>
    /// Puts the look's body on <paramref name="root"/> (the object the rig hangs under), skinned to
    /// <paramref name="rig"/>, which must stand in its rest pose. The mesh is made once per look and shared.
    /// </summary>
    public static SkinnedMeshRenderer Attach(Transform root, HumanoidRig rig, SoldierLook look)
    {
        var bones = new Transform[Bones.Length];
        for (int i = 0; i < Bones.Length; i++) bones[i] = rig[Bones[i]]!;
        if (!s_meshes.TryGetValue(look.Name, out var mesh))
            s_meshes[look.Name] = mesh = Build(look, i => root.InverseTransformPoint(bones[i].position));
        if (!s_farMeshes.TryGetValue(look.Name, out var far))
            s_farMeshes[look.Name] = far = Build(look, i => root.InverseTransformPoint(bones[i].position), coarse: true);
        var body = root.gameObject.AddComponent<SkinnedMeshRenderer>();
        body.sharedMesh = mesh;
        body.farMesh = far;
        body.bones = bones;
        body.bindposes = SkinnedMeshRenderer.BindPoses(root, bones);
        body.sharedMaterial = s_material;
        return body;
    }

    // ---- the mesh ----------------------------------------------------------------------------------

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Color32> C = new();
        public readonly List<BoneWeight> W = new();
        public readonly List<int> T = new();
        /// <summary>Building the body drawn when a soldier stands only a few dozen pixels tall.</summary>
        public bool Coarse;

        public int Add(Vector3 p, Vector3 n, Color c, BoneWeight w)
        {
            V.Add(p);
            N.Add(n);
            C.Add(c.ToColor32());
            W.Add(w);
            return V.Count - 1;
        }

        /// <summary>A triangle wound so its face points along <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
            T.Add(a);
            T.Add(b);
            T.Add(c);
        }
    }

    /// <summary>One cross-section of a tube: centre, half-widths across its two axes, the bones it follows.</summary>
    private readonly record struct Ring(Vector3 Centre, float Ru, float Rw, BoneWeight Weight);

    /// <summary>Paints a surface point: position and outward normal in the rest pose, ring index along the tube.</summary>
    private delegate Color Paint(Vector3 p, Vector3 n, int ring, float around);

    /// <summary>
    /// A closed tube through the rings (capped at both ends unless told otherwise); <paramref name="across"/> is the
    /// axis the first half-width lies along. <paramref name="shape"/> may move a point (a nose, a visor).
    /// </summary>
    private static void Tube(Builder b, Ring[] all, int segments, Vector3 across, Paint paint,
        bool capStart = true, bool capEnd = true, Func<Vector3, Vector3, int, Vector3>? shape = null)
    {
        // The far body: half the segments round and every other ring along (the ends kept), painted as the
        // rings they stand for.
        int[]? index = b.Coarse ? CoarseRings(all.Length) : null;
        var rings = all;
        if (index is not null)
        {
            rings = new Ring[index.Length];
            for (int i = 0; i < index.Length; i++) rings[i] = all[index[i]];
            segments = Math.Max(5, segments / 2);
        }
        int first = b.V.Count;
        for (int k = 0; k < rings.Length; k++)
        {
            var r = rings[k];
            int source = index is null ? k : index[k];
            var d = Vector3.Normalize(rings[Math.Min(k + 1, rings.Length - 1)].Centre - rings[Math.Max(k - 1, 0)].Centre);
            var u = Vector3.Normalize(across - d * Vector3.Dot(across, d));
            var w = Vector3.Cross(u, d);
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float cs = MathF.Cos(a), sn = MathF.Sin(a);
                var p = r.Centre + u * (cs * r.Ru) + w * (sn * r.Rw);
                var n = Vector3.Normalize(u * (cs / MathF.Max(r.Ru, 1e-3f)) + w * (sn / MathF.Max(r.Rw, 1e-3f)));
                if (shape is not null) p = shape(p, n, source);
                b.Add(p, n, paint(p, n, source, a), r.Weight);
            }
        }
        for (int k = 0; k + 1 < rings.Length; k++)
            for (int s = 0; s < segments; s++)
            {
                int a0 = first + k * segments + s, a1 = first + k * segments + (s + 1) % segments;
                int b0 = a0 + segments, b1 = a1 + segments;
                var mid = (rings[k].Centre + rings[k + 1].Centre) * 0.5f;
                var outward = (b.V[a0] + b.V[b1]) * 0.5f - mid;
                b.Tri(a0, b0, b1, outward);
                b.Tri(a0, b1, a1, outward);
            }
        if (capStart) Cap(b, rings, first, segments, 0, paint);
        if (capEnd) Cap(b, rings, first, segments, rings.Length - 1, paint);
    }

    private static int[] CoarseRings(int n)
    {
        if (n <= 3) return System.Linq.Enumerable.ToArray(System.Linq.Enumerable.Range(0, n));
        var kept = new List<int>(n / 2 + 2);
        for (int i = 0; i < n - 1; i += 2) kept.Add(i);
        kept.Add(n - 1);
        return kept.ToArray();
    }

    private static void Cap(Builder b, Ring[] rings, int first, int segments, int k, Paint paint)
    {
        var r = rings[k];
        var inward = rings[k == 0 ? 1 : k - 1].Centre - r.Centre;
        var outward = -Vector3.Normalize(inward);
        int start = first + k * segments;
        var centre = r.Centre + outward * (MathF.Min(r.Ru, r.Rw) * 0.35f);
        int c = b.Add(centre, outward, paint(centre, outward, k, 0f), r.Weight);
        for (int s = 0; s < segments; s++) b.Tri(c, start + s, start + (s + 1) % segments, outward);
    }

    /// <summary>A box riding one bone, flat-shaded, for pouches, packs and brims.</summary>
    private static void Box(Builder b, Vector3 centre, Vector3 half, int bone, Color colour, float tiltX = 0f)
    {
        // Pouches, badges and buckles are under a pixel when the far body is drawn.
        if (b.Coarse && MathF.Max(half.X, MathF.Max(half.Y, half.Z)) < 0.05f) return;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltX * MathF.PI / 180f);
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int ax = 0; ax < 3; ax++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[ax] * sign;
                var t1 = axes[(ax + 1) % 3];
                var t2 = axes[(ax + 2) % 3];
                var faceCentre = n * Dot(half, axes[ax]);
                float e1 = Dot(half, t1), e2 = Dot(half, t2);
                // Shade the faces a touch by where they point, as baked light in the creases would.
                float shade = n.Y < -0.5f ? 0.6f : n.Y > 0.5f ? 1.05f : 0.88f;
                var c = new Color(colour.r * shade, colour.g * shade, colour.b * shade);
                var wn = Vector3.Transform(n, rot);
                int i0 = b.Add(centre + Vector3.Transform(faceCentre - t1 * e1 - t2 * e2, rot), wn, c, BoneWeight.Rigid(bone));
                int i1 = b.Add(centre + Vector3.Transform(faceCentre + t1 * e1 - t2 * e2, rot), wn, c, BoneWeight.Rigid(bone));
                int i2 = b.Add(centre + Vector3.Transform(faceCentre + t1 * e1 + t2 * e2, rot), wn, c, BoneWeight.Rigid(bone));
                int i3 = b.Add(centre + Vector3.Transform(faceCentre - t1 * e1 + t2 * e2, rot), wn, c, BoneWeight.Rigid(bone));
                b.Tri(i0, i1, i2, wn);
                b.Tri(i0, i2, i3, wn);
            }
    }

    private static float Dot(Vector3 a, Vector3 b) => MathF.Abs(Vector3.Dot(a, b));

    /// <summary>Weights for a point at height <paramref name="y"/> on the torso, blending across each joint.</summary>
    private static BoneWeight TorsoWeight(float y, Func<int, Vector3> at)
    {
        float spine = at(Spine).Y, chest = at(Chest).Y, neck = at(Neck).Y, head = at(Head).Y;
        if (y < spine - 0.05f) return BoneWeight.Rigid(Hips);
        if (y < spine + 0.05f) return new BoneWeight(Hips, Spine, Smooth((y - (spine - 0.05f)) / 0.1f));
        if (y < chest - 0.06f) return BoneWeight.Rigid(Spine);
        if (y < chest + 0.06f) return new BoneWeight(Spine, Chest, Smooth((y - (chest - 0.06f)) / 0.12f));
        if (y < neck - 0.03f) return BoneWeight.Rigid(Chest);
        if (y < neck + 0.03f) return new BoneWeight(Chest, Neck, Smooth((y - (neck - 0.03f)) / 0.06f));
        if (y < head - 0.02f) return BoneWeight.Rigid(Neck);
        if (y < head + 0.03f) return new BoneWeight(Neck, Head, Smooth((y - (head - 0.02f)) / 0.05f));
        return BoneWeight.Rigid(Head);
    }

    /// <summary>Weights along a limb: <paramref name="t"/> is the distance down the chain from its top joint.</summary>
    private static BoneWeight LimbWeight(float t, float upperLen, float lowerLen, int parent, int upper, int lower, int end, float blend)
    {
        // The cap sunk in the torso already leans toward the limb, so a raised arm does not drag a long web of skin.
        if (t < -0.02f) return new BoneWeight(parent, upper, 0.3f + Smooth((t + 0.08f) / 0.06f) * 0.2f);
        if (t < 0.03f) return new BoneWeight(parent, upper, 0.5f + Smooth((t + 0.02f) / 0.05f) * 0.5f);
        if (t < upperLen - blend) return BoneWeight.Rigid(upper);
        if (t < upperLen + blend) return new BoneWeight(upper, lower, Smooth((t - (upperLen - blend)) / (2f * blend)));
        if (t < upperLen + lowerLen - blend * 0.7f) return BoneWeight.Rigid(lower);
        if (t < upperLen + lowerLen + blend * 0.7f) return new BoneWeight(lower, end, Smooth((t - (upperLen + lowerLen - blend * 0.7f)) / (1.4f * blend)));
        return BoneWeight.Rigid(end);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    internal static Mesh Build(SoldierLook look, Func<int, Vector3> at, bool coarse = false)
    {
        var b = new Builder { Coarse = coarse };
        var pattern = PatternOf(look);
        Color Cloth(Vector3 p, Color baseColour) => Camouflage(pattern, baseColour, p);
        Color Shade(Color c, Vector3 n, float crease = 0f)
        {
            // Baked shade: faces turned to the ground and folds between parts see less sky.
            float ao = 1f - 0.22f * MathF.Max(0f, -n.Y) - crease;
            return new Color(c.r * ao, c.g * ao, c.b * ao);
        }

        float hipY = at(Hips).Y, chestY = at(Chest).Y, neckY = at(Neck).Y, headY = at(Head).Y;
        float beltY = hipY + 0.04f;
        var boot = new Color(0.1f, 0.085f, 0.07f);
        var glove = look.Head == Headgear.Balaclava || look.Gun == Weapon.Shotgun ? new Color(0.06f, 0.06f, 0.07f) : Mix(look.Gear, new Color(0.1f, 0.09f, 0.08f), 0.6f);
        var hair = new Color(0.12f, 0.09f, 0.07f);

        // ---- torso, neck and head: one tube from the crotch to the crown ----
        // (height above the hips bone, half-width, half-depth, forward offset)
        (float Y, float Rx, float Rz, float Z)[] profile =
        [
            (-0.14f, 0.12f, 0.09f, 0f), (-0.1f, 0.16f, 0.11f, 0f), (-0.03f, 0.175f, 0.12f, 0f), (0.04f, 0.168f, 0.115f, 0.005f),
            (0.1f, 0.158f, 0.108f, 0.005f), (0.18f, 0.162f, 0.112f, 0.005f), (0.26f, 0.178f, 0.124f, 0.01f), (0.34f, 0.192f, 0.13f, 0.01f),
            (0.42f, 0.2f, 0.128f, 0.005f), (0.48f, 0.198f, 0.12f, 0f), (0.525f, 0.165f, 0.1f, 0f), (0.555f, 0.075f, 0.07f, 0.005f),
            (0.58f, 0.056f, 0.058f, 0.01f), (0.62f, 0.058f, 0.062f, 0.012f), (0.645f, 0.072f, 0.082f, 0.02f), (0.68f, 0.084f, 0.098f, 0.015f),
            (0.725f, 0.094f, 0.106f, 0.01f), (0.775f, 0.097f, 0.108f, 0.005f), (0.825f, 0.09f, 0.1f, 0f), (0.86f, 0.068f, 0.078f, -0.005f),
            (0.885f, 0.036f, 0.042f, -0.005f),
        ];
        var torsoRings = new Ring[profile.Length];
        for (int i = 0; i < profile.Length; i++)
        {
            var (y, rx, rz, z) = profile[i];
            var c = new Vector3(0f, hipY + y, z);
            torsoRings[i] = new Ring(c, rx, rz, TorsoWeight(c.Y, at));
        }
        float faceTop = hipY + 0.8f, eyeY = hipY + 0.745f;
        Color TorsoPaint(Vector3 p, Vector3 n, int ring, float around)
        {
            float y = p.Y;
            if (y < beltY - 0.02f) return Shade(Cloth(p, look.Trousers), n, p.Y < hipY - 0.08f ? 0.12f : 0f);
            if (y < beltY + 0.02f) return Shade(Mix(look.Gear, Color.black, 0.4f), n);
            if (y < neckY - 0.02f)
            {
                // Under the arms the torso is in the arms' shade.
                float crease = MathF.Abs(n.X) > 0.7f && y > chestY - 0.1f ? 0.15f : 0f;
                return Shade(Cloth(p, look.Uniform), n, crease);
            }
            return HeadPaint(look, p, n, headY, eyeY, faceTop, hair, Shade);
        }
        Vector3 Face(Vector3 p, Vector3 n, int ring)
        {
            // A nose and a brow on the front of the head, a chin below them.
            if (n.Z < 0.85f || MathF.Abs(p.X) > 0.03f) return p;
            float y = p.Y - hipY;
            if (y > 0.69f && y < 0.74f) return p + new Vector3(0f, 0f, 0.018f * (1f - MathF.Abs(y - 0.715f) / 0.025f));
            if (y > 0.755f && y < 0.775f) return p + new Vector3(0f, 0f, 0.006f);
            return p;
        }
        Tube(b, torsoRings, 16, Vector3.UnitX, TorsoPaint, shape: Face);

        // ---- the vest over the chest, a hand's breadth deep ----
        if (look.Head != Headgear.Hood || look.Backpack)
        {
            (float Y, float Rx, float Rz)[] vest = [(0.06f, 0.185f, 0.132f), (0.14f, 0.178f, 0.13f), (0.24f, 0.19f, 0.14f), (0.34f, 0.205f, 0.146f), (0.44f, 0.208f, 0.14f), (0.5f, 0.185f, 0.125f)];
            var rings = new Ring[vest.Length];
            for (int i = 0; i < vest.Length; i++)
            {
                var c = new Vector3(0f, hipY + vest[i].Y, 0.01f);
                rings[i] = new Ring(c, vest[i].Rx, vest[i].Rz, TorsoWeight(c.Y, at));
            }
            Tube(b, rings, 16, Vector3.UnitX, (p, n, ring, a) =>
            {
                // Webbing rows across the front and back.
                float band = MathF.Abs(n.X) < 0.6f && ((int)((p.Y - hipY) * 40f) % 3 == 0) ? 0.8f : 1f;
                var c = Mix(look.Gear, Cloth(p, look.Gear), 0.35f);
                return Shade(new Color(c.r * band, c.g * band, c.b * band), n, ring == 0 ? 0.15f : 0f);
            }, capStart: false, capEnd: false);
            // Magazine pouches across the front, a radio at the side.
            for (int i = 0; i < 3; i++)
                Box(b, new Vector3(-0.09f + i * 0.09f, chestY - 0.04f, 0.15f), new Vector3(0.036f, 0.055f, 0.03f), Chest, Mix(look.Gear, Color.black, 0.15f));
            Box(b, new Vector3(0.19f, chestY - 0.02f, 0.02f), new Vector3(0.03f, 0.06f, 0.04f), Chest, Mix(look.Gear, Color.black, 0.3f));
        }
        // Belt pouches and a canteen at the back of the hips.
        Box(b, new Vector3(-0.12f, beltY - 0.03f, 0.1f), new Vector3(0.035f, 0.04f, 0.03f), Hips, Mix(look.Gear, Color.black, 0.2f));
        Box(b, new Vector3(0.12f, beltY - 0.03f, 0.1f), new Vector3(0.035f, 0.04f, 0.03f), Hips, Mix(look.Gear, Color.black, 0.2f));
        Box(b, new Vector3(0.08f, beltY - 0.04f, -0.125f), new Vector3(0.04f, 0.05f, 0.03f), Hips, Mix(look.Gear, Color.black, 0.35f));
        if (look.Backpack)
        {
            Box(b, new Vector3(0f, chestY + 0.04f, -0.2f), new Vector3(0.15f, 0.17f, 0.07f), Chest, Mix(look.Gear, look.Uniform, 0.3f));
            Box(b, new Vector3(0f, chestY + 0.23f, -0.19f), new Vector3(0.13f, 0.035f, 0.06f), Chest, Mix(look.Gear, Color.black, 0.3f));
        }

        // ---- arms: shoulder cap sunk in the torso, sleeve, glove ----
        for (int side = 0; side < 2; side++)
        {
            var shoulder = at(UpperArm(side));
            var elbow = at(LowerArm(side));
            var wrist = at(Hand(side));
            float upperLen = Vector3.Distance(shoulder, elbow), lowerLen = Vector3.Distance(elbow, wrist);
            var down1 = Vector3.Normalize(elbow - shoulder);
            var down2 = Vector3.Normalize(wrist - elbow);
            float inward = side == 0 ? 0.015f : -0.015f;
            (float T, float Ru, float Rw)[] arm =
            [
                (-0.07f, 0.03f, 0.035f), (-0.05f, 0.055f, 0.06f), (-0.02f, 0.064f, 0.068f), (0.03f, 0.062f, 0.064f), (0.12f, 0.056f, 0.058f),
                (0.2f, 0.05f, 0.052f), (0.26f, 0.047f, 0.049f), (0.3f, 0.046f, 0.047f), (0.38f, 0.043f, 0.044f), (0.46f, 0.038f, 0.038f),
                (0.51f, 0.034f, 0.032f), (0.53f, 0.036f, 0.026f), (0.57f, 0.044f, 0.026f), (0.61f, 0.042f, 0.024f), (0.64f, 0.028f, 0.018f),
            ];
            var rings = new Ring[arm.Length];
            for (int i = 0; i < arm.Length; i++)
            {
                float t = arm[i].T;
                Vector3 c = t <= 0f ? shoulder + new Vector3(inward, -t * 0.6f, 0f)
                    : t <= upperLen ? shoulder + down1 * t
                    : elbow + down2 * (t - upperLen);
                rings[i] = new Ring(c, arm[i].Ru, arm[i].Rw,
                    LimbWeight(t, upperLen, lowerLen, Chest, UpperArm(side), LowerArm(side), Hand(side), 0.035f));
            }
            int s = side;
            Tube(b, rings, 10, Vector3.UnitX, (p, n, ring, a) =>
            {
                float t = arm[ring].T;
                if (t > upperLen + lowerLen + 0.005f) return Shade(glove, n);
                if (t > upperLen + lowerLen - 0.03f) return Shade(Mix(look.Uniform, Color.black, 0.3f), n); // cuff
                // The side of the arm against the body is in its shade.
                float crease = (s == 0 ? n.X : -n.X) > 0.6f ? 0.16f : 0f;
                return Shade(Cloth(p, look.Uniform), n, crease);
            });
        }

        // ---- legs: from inside the hips down to the ankle, and the boots ----
        for (int side = 0; side < 2; side++)
        {
            var hip = at(UpperLeg(side));
            var knee = at(LowerLeg(side));
            var ankle = at(Foot(side));
            float upperLen = Vector3.Distance(hip, knee), lowerLen = Vector3.Distance(knee, ankle);
            var down1 = Vector3.Normalize(knee - hip);
            var down2 = Vector3.Normalize(ankle - knee);
            (float T, float R)[] leg =
            [
                (-0.08f, 0.06f), (-0.04f, 0.085f), (0.02f, 0.092f), (0.1f, 0.088f), (0.2f, 0.08f), (0.3f, 0.072f), (0.38f, 0.066f),
                (0.42f, 0.064f), (0.46f, 0.064f), (0.56f, 0.062f), (0.66f, 0.056f), (0.72f, 0.054f), (0.76f, 0.058f), (0.8f, 0.056f),
                (0.84f, 0.05f), (0.88f, 0.044f),
            ];
            var rings = new Ring[leg.Length];
            for (int i = 0; i < leg.Length; i++)
            {
                float t = leg[i].T;
                Vector3 c = t <= 0f ? hip + new Vector3(0f, -t, 0f)
                    : t <= upperLen ? hip + down1 * t
                    : knee + down2 * (t - upperLen);
                rings[i] = new Ring(c, leg[i].R, leg[i].R * 1.05f,
                    LimbWeight(t, upperLen, lowerLen, Hips, UpperLeg(side), LowerLeg(side), Foot(side), 0.045f));
            }
            bool pads = look.Gun is Weapon.Shotgun or Weapon.Carbine || look.Head == Headgear.Helmet;
            int s = side;
            Tube(b, rings, 12, Vector3.UnitX, (p, n, ring, a) =>
            {
                float t = leg[ring].T;
                if (t > upperLen + lowerLen - 0.2f) return Shade(boot, n);
                if (pads && MathF.Abs(t - upperLen) < 0.05f && n.Z > 0.3f) return Shade(Mix(look.Gear, Color.black, 0.3f), n);
                float crease = (s == 0 ? n.X : -n.X) > 0.6f && t < 0.2f ? 0.18f : 0f;
                return Shade(Cloth(p, look.Trousers), n, crease);
            });

            // The boot runs forward from the heel; the sole is darker.
            float bx = ankle.X;
            (float Z, float Y, float Rx, float Ry)[] shoe =
            [
                (-0.075f, 0.055f, 0.035f, 0.04f), (-0.055f, 0.06f, 0.05f, 0.058f), (0f, 0.062f, 0.056f, 0.064f), (0.07f, 0.045f, 0.054f, 0.046f),
                (0.13f, 0.036f, 0.05f, 0.036f), (0.17f, 0.032f, 0.034f, 0.028f),
            ];
            var sr = new Ring[shoe.Length];
            for (int i = 0; i < shoe.Length; i++)
                sr[i] = new Ring(new Vector3(bx, shoe[i].Y, ankle.Z + shoe[i].Z), shoe[i].Rx, shoe[i].Ry, BoneWeight.Rigid(Foot(side)));
            Tube(b, sr, 10, Vector3.UnitX, (p, n, ring, a) => p.Y < 0.018f ? new Color(0.05f, 0.045f, 0.04f) : Shade(boot, n));
        }

        Headwear(b, look, at, Shade, Cloth);

        var mesh = new Mesh
        {
            name = look.Name + (coarse ? " far body" : " body"),
            vertices = b.V.ToArray(),
            normals = b.N.ToArray(),
            colors = b.C.ToArray(),
            boneWeights = b.W.ToArray(),
            triangles = b.T.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Color HeadPaint(SoldierLook look, Vector3 p, Vector3 n, float headY, float eyeY, float faceTop, Color hair,
        Func<Color, Vector3, float, Color> shade)
    {
        bool front = n.Z > 0.55f;
        float dx = MathF.Abs(p.X);
        var skin = look.Skin;
        if (look.Head == Headgear.Balaclava)
        {
            // A knitted mask with a slot for the eyes.
            if (front && MathF.Abs(p.Y - eyeY) < 0.016f && dx < 0.06f)
                return dx > 0.018f && dx < 0.045f && MathF.Abs(p.Y - eyeY) < 0.008f ? new Color(0.08f, 0.06f, 0.05f) : skin;
            return shade(look.Gear, n, 0f);
        }
        if (p.Y < headY - 0.02f) return shade(skin, n, 0.12f); // the neck, under the jaw
        if (front)
        {
            if (MathF.Abs(p.Y - eyeY) < 0.008f && dx > 0.018f && dx < 0.045f) return new Color(0.08f, 0.06f, 0.05f); // eyes
            if (MathF.Abs(p.Y - (eyeY + 0.02f)) < 0.005f && dx > 0.012f && dx < 0.05f) return Mix(hair, skin, 0.3f); // brows
            if (MathF.Abs(p.Y - (eyeY - 0.075f)) < 0.005f && dx < 0.025f) return Mix(skin, new Color(0.35f, 0.15f, 0.12f), 0.5f); // mouth
            if (p.Y < eyeY - 0.05f && look.Skin.r < 0.75f && look.Head != Headgear.Hood)
                return Mix(skin, hair, 0.25f); // a shadow of stubble
        }
        if (p.Y > faceTop - 0.01f || (!front && p.Y > eyeY - 0.02f && n.Z < -0.2f)) return shade(hair, n, 0f);
        return shade(skin, n, 0f);
    }

    private static void Headwear(Builder b, SoldierLook look, Func<int, Vector3> at, Func<Color, Vector3, float, Color> shade,
        Func<Vector3, Color, Color> cloth)
    {
        float hipY = at(Hips).Y;
        switch (look.Head)
        {
            case Headgear.Helmet:
            {
                // A rounded shell with a rim, sitting low over the brow and the ears.
                (float Y, float Rx, float Rz)[] shell = [(0.735f, 0.118f, 0.128f), (0.75f, 0.122f, 0.132f), (0.8f, 0.118f, 0.128f), (0.85f, 0.1f, 0.11f), (0.89f, 0.07f, 0.078f), (0.912f, 0.03f, 0.034f)];
                var rings = new Ring[shell.Length];
                for (int i = 0; i < shell.Length; i++) rings[i] = new Ring(new Vector3(0f, hipY + shell[i].Y, -0.002f), shell[i].Rx, shell[i].Rz, BoneWeight.Rigid(Head));
                Tube(b, rings, 16, Vector3.UnitX, (p, n, ring, a) => ring == 0 ? Mix(look.Gear, Color.black, 0.5f) : shade(cloth(p, look.Gear), n, 0f), capStart: false);
                // Goggles strapped on the front of some helmets.
                Box(b, new Vector3(0f, hipY + 0.79f, 0.115f), new Vector3(0.06f, 0.016f, 0.012f), Head, new Color(0.08f, 0.08f, 0.09f));
                break;
            }
            case Headgear.Cap:
            {
                (float Y, float Rx, float Rz)[] crown = [(0.79f, 0.1f, 0.11f), (0.83f, 0.1f, 0.11f), (0.86f, 0.09f, 0.1f), (0.875f, 0.05f, 0.055f)];
                var rings = new Ring[crown.Length];
                for (int i = 0; i < crown.Length; i++) rings[i] = new Ring(new Vector3(0f, hipY + crown[i].Y, 0f), crown[i].Rx, crown[i].Rz, BoneWeight.Rigid(Head));
                Tube(b, rings, 16, Vector3.UnitX, (p, n, ring, a) => shade(cloth(p, look.Uniform), n, 0f), capStart: false);
                Box(b, new Vector3(0f, hipY + 0.795f, 0.15f), new Vector3(0.075f, 0.006f, 0.05f), Head, Mix(look.Uniform, Color.black, 0.2f), -12f);
                break;
            }
            case Headgear.Beret:
            {
                var maroon = new Color(0.45f, 0.08f, 0.1f);
                (float Y, float X, float Rx, float Rz)[] beret = [(0.8f, 0f, 0.098f, 0.108f), (0.83f, 0.02f, 0.12f, 0.118f), (0.855f, 0.035f, 0.11f, 0.105f), (0.87f, 0.04f, 0.06f, 0.06f)];
                var rings = new Ring[beret.Length];
                for (int i = 0; i < beret.Length; i++) rings[i] = new Ring(new Vector3(-beret[i].X, hipY + beret[i].Y, -0.005f), beret[i].Rx, beret[i].Rz, BoneWeight.Rigid(Head));
                Tube(b, rings, 16, Vector3.UnitX, (p, n, ring, a) => ring == 0 ? Mix(maroon, Color.black, 0.4f) : shade(maroon, n, 0f), capStart: false);
                Box(b, new Vector3(0.055f, hipY + 0.825f, 0.09f), new Vector3(0.012f, 0.014f, 0.004f), Head, new Color(0.85f, 0.7f, 0.25f)); // badge
                break;
            }
            case Headgear.Hood:
            {
                // A hood over the head and down to the shoulders, open around the face.
                (float Y, float Rx, float Rz, float Z)[] hood = [(0.53f, 0.17f, 0.12f, -0.01f), (0.6f, 0.1f, 0.1f, -0.02f), (0.68f, 0.11f, 0.12f, -0.02f), (0.76f, 0.118f, 0.128f, -0.012f), (0.84f, 0.108f, 0.118f, -0.01f), (0.895f, 0.07f, 0.076f, -0.01f), (0.92f, 0.03f, 0.032f, -0.01f)];
                var rings = new Ring[hood.Length];
                for (int i = 0; i < hood.Length; i++)
                {
                    var c = new Vector3(0f, hipY + hood[i].Y, hood[i].Z);
                    rings[i] = new Ring(c, hood[i].Rx, hood[i].Rz, TorsoWeight(c.Y, at));
                }
                float faceLow = hipY + 0.64f, faceHigh = hipY + 0.8f;
                Tube(b, rings, 16, Vector3.UnitX, (p, n, ring, a) => shade(cloth(p, look.Uniform), n, 0f), capStart: false,
                    shape: (p, n, ring) =>
                        // The front of the hood is drawn back behind the face, so the face shows in its opening.
                        n.Z > 0.45f && p.Y > faceLow && p.Y < faceHigh ? new Vector3(p.X * 0.92f, p.Y, p.Z - 0.07f) : p);
                break;
            }
        }
    }

    // ---- colour ------------------------------------------------------------------------------------

    private static Camo PatternOf(SoldierLook look) => look.Name switch
    {
        "AIplayer1" => Camo.Woodland,
        "AIplayer2" => Camo.Desert,
        "AIplayer3" => Camo.Urban,
        "AIplayer5" => Camo.Tiger,
        "Sentry" => Camo.Woodland,
        _ => Camo.Plain,
    };

    private static Color Camouflage(Camo pattern, Color baseColour, Vector3 p)
    {
        switch (pattern)
        {
            case Camo.Woodland:
            {
                float a = Noise(p * 9f), c = Noise(p * 14f + new Vector3(5.3f));
                if (c > 0.68f) return Mix(baseColour, new Color(0.07f, 0.07f, 0.06f), 0.8f);
                if (a > 0.58f) return Mix(baseColour, new Color(0.32f, 0.24f, 0.14f), 0.7f);
                if (a < 0.3f) return Mix(baseColour, new Color(0.42f, 0.48f, 0.26f), 0.5f);
                return baseColour;
            }
            case Camo.Desert:
            {
                float a = Noise(p * 8f), c = Noise(p * 20f + new Vector3(2.1f));
                if (a > 0.62f) return Mix(baseColour, new Color(0.5f, 0.38f, 0.24f), 0.6f);
                if (c > 0.75f) return Mix(baseColour, new Color(0.3f, 0.24f, 0.18f), 0.5f);
                return baseColour;
            }
            case Camo.Urban:
            {
                // Blocky squares of greys.
                var q = new Vector3(MathF.Floor(p.X * 28f), MathF.Floor(p.Y * 28f), MathF.Floor(p.Z * 28f));
                float h = Hash(q);
                if (h > 0.75f) return Mix(baseColour, Color.black, 0.45f);
                if (h < 0.25f) return Mix(baseColour, Color.white, 0.3f);
                return baseColour;
            }
            case Camo.Tiger:
            {
                // Dark stripes that run across the body, broken by noise.
                float s = MathF.Sin(p.Y * 38f + Noise(p * 6f) * 7f);
                if (s > 0.55f) return Mix(baseColour, new Color(0.08f, 0.09f, 0.06f), 0.75f);
                if (s < -0.7f) return Mix(baseColour, new Color(0.4f, 0.34f, 0.2f), 0.5f);
                return baseColour;
            }
            default:
            {
                // Plain cloth still has a little unevenness, so it does not read as plastic.
                float v = 0.92f + 0.12f * Noise(p * 18f);
                return new Color(baseColour.r * v, baseColour.g * v, baseColour.b * v);
            }
        }
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    private static float Hash(Vector3 q)
    {
        uint h = (uint)((int)q.X * 73856093 ^ (int)q.Y * 19349663 ^ (int)q.Z * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Smooth value noise in 0..1 (for patterns baked at build time).</summary>
    private static float Noise(Vector3 p)
    {
        var i = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var f = p - i;
        f = f * f * (new Vector3(3f) - 2f * f);
        float Corner(float x, float y, float z) => Hash(i + new Vector3(x, y, z));
        float x00 = Lerp(Corner(0, 0, 0), Corner(1, 0, 0), f.X), x10 = Lerp(Corner(0, 1, 0), Corner(1, 1, 0), f.X);
        float x01 = Lerp(Corner(0, 0, 1), Corner(1, 0, 1), f.X), x11 = Lerp(Corner(0, 1, 1), Corner(1, 1, 1), f.X);
        return Lerp(Lerp(x00, x10, f.Y), Lerp(x01, x11, f.Y), f.Z);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
