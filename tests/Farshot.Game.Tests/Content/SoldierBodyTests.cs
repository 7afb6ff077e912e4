using Farshot.Game.Content.Enemies;
using Farshot.Game.Enemies;

namespace Farshot.Game.Tests.Content;

/// <summary>The soldiers' one-piece skinned bodies and the rifles in their hands.</summary>
public sealed class SoldierBodyTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 30f);
    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Looks()
    {
        var data = new TheoryData<string>();
        foreach (var l in SoldierModels.TacticalLooks) data.Add(l.Name);
        foreach (var l in SoldierModels.OwnLooks) data.Add(l.Name);
        return data;
    }

    /// <summary>Each look with its full body and with the coarse one drawn far away.</summary>
    public static TheoryData<string, bool> LooksNearAndFar()
    {
        var data = new TheoryData<string, bool>();
        foreach (var l in SoldierModels.TacticalLooks.Concat(SoldierModels.OwnLooks))
        {
            data.Add(l.Name, false);
            data.Add(l.Name, true);
        }
        return data;
    }

    private static SoldierLook LookNamed(string name) =>
        SoldierModels.TacticalLooks.Concat(SoldierModels.OwnLooks).Single(l => l.Name == name);

    private static AnimationClip[] Clips() =>
        [StockClips.Idle(), StockClips.Walk(), StockClips.Run(), StockClips.Aim(), StockClips.FireRecoil(), StockClips.Crouch(), StockClips.Death(), StockClips.HitReaction()];

    private (GameObject Root, HumanoidRig Rig, SkinnedMeshRenderer Body) Soldier(string look)
    {
        var root = new GameObject("soldier");
        root.transform.position = new Vector3(3f, 0.5f, -2f);
        root.transform.rotation = Quaternion.Euler(0f, 35f, 0f);
        var rig = HumanoidRig.Build(root.transform);
        var body = SoldierModels.Dress(rig, LookNamed(look));
        return (root, rig, body);
    }

    /// <summary>
    /// Each edge's length now against its length in the rest pose: the worst stretch (a seam opening) and squeeze
    /// (the inside of a bent joint folds, which is fine until it turns inside out).
    /// </summary>
    private static (float Stretch, float Squeeze, int Edge) Worst(Mesh rest, Mesh now)
    {
        float stretch = 0f, squeeze = float.MaxValue;
        int worst = -1;
        var t = rest.triangles;
        for (int i = 0; i < t.Length; i++)
        {
            int a = t[i], b = t[i % 3 == 2 ? i - 2 : i + 1];
            float r = Vector3.Distance(rest.vertices[a], rest.vertices[b]);
            if (r < 1e-4f) continue;
            float k = (Vector3.Distance(now.vertices[a], now.vertices[b]) + 0.005f) / (r + 0.005f);
            if (k > stretch) (stretch, worst) = (k, a);
            squeeze = MathF.Min(squeeze, k);
        }
        return (stretch, squeeze, worst);
    }

    [Theory]
    [MemberData(nameof(LooksNearAndFar))]
    public void Body_is_one_mesh_that_holds_together_in_every_clip_and_when_thrown_about(string look, bool far)
    {
        var (root, rig, body) = Soldier(look);
        var rest = far ? body.farMesh! : body.sharedMesh!;
        Mesh Bent() => body.SkinnedMesh(1, far)!;
        if (far)
        {
            // The far body is the same figure in under half the vertices, never the full one again.
            Assert.InRange(rest.vertices.Length, 1, body.sharedMesh!.vertices.Length / 2);
        }
        // The whole body (skin, uniform, gear, headgear) is the one renderer on the soldier, beside his shade on the ground.
        Assert.Equal([body], root.GetComponentsInChildren<Renderer>(true).Where(r => r.GetComponent<GroundShadow>() is null));
        Assert.All(rest.boneWeights, w =>
        {
            Assert.InRange(w.boneIndex0, 0, body.bones.Length - 1);
            Assert.InRange(w.boneIndex1, 0, body.bones.Length - 1);
            Assert.Equal(1f, w.weight0 + w.weight1, 4);
        });

        // Standing as it was made, the body is the modelled mesh placed where the soldier stands.
        _host.Frame();
        var skinned = Bent();
        var toWorld = root.transform.localToWorldMatrix;
        for (int i = 0; i < rest.vertices.Length; i += 7)
            Assert.True(Vector3.Distance(Vector3.Transform(rest.vertices[i], toWorld), skinned.vertices[i]) < 1e-4f, $"vertex {i} moved at rest");

        var modelSpace = new Mesh { vertices = rest.vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray(), triangles = rest.triangles };
        foreach (var clip in Clips())
            for (int s = 0; s <= 8; s++)
            {
                clip.SampleAnimation(root, clip.length * s / 8f);
                _host.Frame();
                var (stretch, squeeze, edge) = Worst(modelSpace, Bent());
                Assert.True(stretch < 2f && squeeze > 0.1f, $"{look} in {clip.name} at {s}/8: an edge at vertex {edge} changes length ×{stretch:0.00} / ×{squeeze:0.00}");
            }

        // A ragdoll throws each jointed part about to its limits (a 40° cone and a 70° twist, plus the solver's
        // overshoot); the surface must still close over each joint.
        HumanBodyBones[] jointed =
        [
            HumanBodyBones.Chest, HumanBodyBones.Head, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm,
            HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg,
            HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg,
        ];
        var rnd = new System.Random(19);
        for (int round = 0; round < 30; round++)
        {
            float Angle(float limit) => (float)(rnd.NextDouble() * 2 - 1) * limit;
            foreach (var bone in SoldierBody.Bones) rig[bone]!.localRotation = Quaternion.Identity;
            foreach (var bone in jointed) rig[bone]!.localRotation = Quaternion.Euler(Angle(45f), Angle(75f), Angle(30f));
            _host.Frame();
            var (stretch, squeeze, edge) = Worst(modelSpace, Bent());
            Assert.True(stretch < 3f && squeeze > 0.1f, $"{look} thrown about ({round}): an edge at vertex {edge} changes length ×{stretch:0.00} / ×{squeeze:0.00}");
        }
    }

    [Fact]
    public void Body_is_bent_once_a_frame_however_often_it_is_asked_and_follows_the_bones()
    {
        var (_, rig, body) = Soldier("AIplayer1");
        _host.Frame();
        var first = body.SkinnedMesh()!;
        int version = first.Version;
        Assert.Same(first, body.SkinnedMesh());
        Assert.Equal(version, body.SkinnedMesh()!.Version);

        // A hand vertex rides the hand: raise the arm and the glove goes up with it.
        int hand = Array.FindIndex(body.sharedMesh!.boneWeights, w => w.boneIndex0 == 10 && w.weight1 == 0f);
        float before = first.vertices[hand].Y;
        rig[HumanBodyBones.RightUpperArm]!.localRotation = Quaternion.Euler(-150f, 0f, 0f);
        _host.Frame();
        var after = body.SkinnedMesh()!;
        Assert.NotEqual(version, after.Version);
        Assert.True(after.vertices[hand].Y > before + 0.6f, $"the glove rose only {after.vertices[hand].Y - before:0.00} m");

        // Bending a body every frame costs no garbage once its arrays exist.
        long bytes = 0;
        for (int i = 0; i < 20; i++)
        {
            rig[HumanBodyBones.RightUpperArm]!.localRotation = Quaternion.Euler(-150f + i, 0f, 0f);
            _host.Frame();
            long start = GC.GetAllocatedBytesForCurrentThread();
            body.SkinnedMesh();
            bytes += GC.GetAllocatedBytesForCurrentThread() - start;
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Rifle_stays_in_the_right_hand_in_every_clip_and_points_where_the_chest_faces()
    {
        var (root, rig, _) = Soldier("AIplayer2");
        var gun = SoldierModels.GunModel(rig[HumanBodyBones.RightHand]!, Weapon.Smg, Color.black);
        var grip = SoldierModels.Grip(gun, rig);
        foreach (var clip in Clips().Where(c => c.name != "Death"))
            for (int s = 0; s <= 4; s++)
            {
                clip.SampleAnimation(root, clip.length * s / 4f);
                _host.Frame();
                var held = gun.transform.TransformPoint(grip.grip);
                Assert.True(Vector3.Distance(held, rig[HumanBodyBones.RightHand]!.position) < 0.01f, $"{clip.name} {s}/4: grip off the hand");
                var forward = Vector3.Transform(Vector3.UnitZ, gun.transform.rotation);
                var chest = Vector3.Transform(Vector3.UnitZ, rig[HumanBodyBones.Chest]!.rotation);
                Assert.True(Vector3.Dot(forward, chest) > 0.99f, $"{clip.name} {s}/4: the muzzle turned away from where the chest faces");
            }
    }

    [Fact]
    public void Ground_shadow_lies_under_the_body_round_when_standing_and_long_when_lying()
    {
        var (root, rig, _) = Soldier("AIplayer4");
        var shade = root.GetComponentInChildren<GroundShadow>()!;
        _host.Frame();
        Assert.Equal(root.transform.position.Y + shade.lift, shade.transform.position.Y, 3);
        float standing = shade.transform.localScale.Z;
        StockClips.Death().SampleAnimation(root, 1.2f);
        _host.Frame();
        var hips = rig.hips.position;
        Assert.Equal(root.transform.position.Y + shade.lift, shade.transform.position.Y, 3);
        Assert.True(shade.transform.localScale.Z > standing * 1.8f, $"lying, the shade is only {shade.transform.localScale.Z * 10f:0.00} m long");
        Assert.True(new Vector2(shade.transform.position.X - hips.X, shade.transform.position.Z - hips.Z).Length() < 0.8f, "the shade is not under the body");
    }
    [Fact]
    public void DetailedBodiesAreLentBetweenSoldiersOfALookAndMadeAheadWithoutGarbage()
    {
        var look = SoldierModels.TacticalLooks[0].Name;
        var a = Soldier(look);
        var b = Soldier(look);
        var c = Soldier(look);
        var mesh = a.Body.sharedMesh!;
        // As in a mission: each body already drawn far (its own coarse mesh), two detailed ones made ahead.
        foreach (var s in new[] { a, b, c }) s.Body.PrepareBent();
        SkinnedMeshRenderer.LendAhead(mesh, 2);
        Assert.Equal((2, 0), SkinnedMeshRenderer.Lent(mesh));
        _host.Frame();

        // Two close looks at once take the two made ahead, and make nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var nearA = a.Body.SkinnedMesh(1, far: false)!;
        var nearB = b.Body.SkinnedMesh(1, far: false)!;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotSame(nearA, nearB);
        Assert.Equal((0, 2), SkinnedMeshRenderer.Lent(mesh));
        Assert.NotEqual(Vector3.Zero, nearA.vertices[0]);

        // A third body seen close while both are still in use gets a mesh of its own.
        var nearC = c.Body.SkinnedMesh(1, far: false)!;
        Assert.NotSame(nearA, nearC);
        Assert.NotSame(nearB, nearC);
        Assert.Equal((0, 3), SkinnedMeshRenderer.Lent(mesh));

        // After a second unseen up close, a body's mesh goes to the next that needs one: no garbage, and never
        // the mesh of a body still seen close. Bodies whose mesh was taken get another when seen close again.
        for (int i = 0; i < 61; i++)
        {
            b.Body.SkinnedMesh(1, far: false);
            c.Body.SkinnedMesh(1, far: true);
            _host.Frame();
        }
        var d = Soldier(look);
        d.Body.PrepareBent();
        _host.Frame();
        before = GC.GetAllocatedBytesForCurrentThread();
        var nearD = d.Body.SkinnedMesh(1, far: false)!;
        var againA = a.Body.SkinnedMesh(1, far: false)!;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, new HashSet<Mesh>([nearD, againA, b.Body.SkinnedMesh(1, far: false)!], ReferenceEqualityComparer.Instance).Count);
        Assert.Equal((0, 3), SkinnedMeshRenderer.Lent(mesh));

        // A destroyed body gives its mesh back.
        Object.Destroy(b.Root);
        _host.Frame();
        Assert.Equal((1, 2), SkinnedMeshRenderer.Lent(mesh));
    }
}
