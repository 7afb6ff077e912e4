namespace Farshot.Platform.Tests.Physics;

using Physics = Farshot.Platform.Physics;

/// <summary>
/// Hit boxes on an animated rig are answered through one box per rig and placed only when a query comes near:
/// every query must still meet them where their bones are now, whatever moved since the last one.
/// </summary>
public class RigGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f, seed: 5);

    public RigGroupTests() => Debug.ConsoleEnabled = false;

    public void Dispose()
    {
        _host.Dispose();
        Debug.ConsoleEnabled = true;
    }

    private PhysicsWorld World => _host.World.GetOrAddSystem<PhysicsWorld>();

    // A root with an animator, hips a metre up and an arm reaching out along +X with a query-only box on it.
    private static (GameObject Root, Transform Hips, Transform Arm, BoxCollider Box) Rig(Vector3 at)
    {
        var root = new GameObject("rig");
        root.transform.position = at;
        root.AddComponent<Animator>();
        var hips = Bone("hips", root.transform, new Vector3(0f, 1f, 0f));
        HitBox("bodyBox", hips, new Vector3(0.4f, 0.6f, 0.3f), Vector3.Zero);
        var arm = Bone("arm", hips, new Vector3(0.2f, 0.4f, 0f));
        var box = HitBox("armBox", arm, new Vector3(0.6f, 0.1f, 0.1f), new Vector3(0.35f, 0f, 0f));
        return (root, hips, arm, box);
    }

    private static Transform Bone(string name, Transform parent, Vector3 at)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = at;
        return t;
    }

    private static BoxCollider HitBox(string name, Transform bone, Vector3 size, Vector3 centre)
    {
        var box = Bone(name, bone, Vector3.Zero).gameObject.AddComponent<BoxCollider>();
        box.queryOnly = true;
        box.size = size;
        box.center = centre;
        return box;
    }

    // Straight down through a point from 5 m above it: which colliders it meets.
    private static string[] Down(Vector3 at) =>
        Physics.RaycastAll(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f).Select(h => h.collider.name).ToArray();

    [Fact]
    public void Rays_overlaps_and_bounds_meet_a_hit_box_where_its_bone_is_now()
    {
        var (root, _, arm, box) = Rig(new Vector3(0f, 0f, 0f));
        Assert.NotNull(box.rig);
        var reach = new Vector3(0.75f, 1.4f, 0f); // the arm's far end
        Assert.Contains("armBox", Down(reach));

        // Arm lowered to point down: the far end is now under the shoulder; nothing stepped in between.
        arm.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        Assert.DoesNotContain("armBox", Down(reach));
        Assert.Contains("armBox", Physics.RaycastAll(new Vector3(-5f, 0.85f, 0f), Vector3.UnitX, 10f).Select(h => h.collider.name));
        Assert.Equal(0.2f, box.bounds.center.X, 0.01f);
        Assert.Equal(1.05f, box.bounds.center.Y, 0.01f);

        // The whole rig carried 10 m along: the old place is empty, the new one answers, overlaps included.
        root.transform.position = new Vector3(10f, 0f, 0f);
        Assert.DoesNotContain("armBox", Physics.RaycastAll(new Vector3(-5f, 0.85f, 0f), Vector3.UnitX, 10f).Select(h => h.collider.name));
        Assert.Contains("armBox", Physics.RaycastAll(new Vector3(5f, 0.85f, 0f), Vector3.UnitX, 10f).Select(h => h.collider.name));
        Assert.Contains(box, Physics.OverlapSphere(new Vector3(10.2f, 0.85f, 0f), 0.1f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0.2f, 0.85f, 0f), 0.1f));

        // A layer the group never had still finds it.
        box.gameObject.layer = 9;
        Assert.True(Physics.Raycast(new Vector3(10.2f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, 1 << 9));
        Assert.Same(box, hit.collider);
    }

    [Theory]
    [InlineData("the arm's bone")]
    [InlineData("the hit box off its bone")]
    public void A_part_stretched_past_the_rigs_reach_is_found_within_a_step(string pulled)
    {
        var (_, _, arm, box) = Rig(Vector3.Zero);
        // Pulled about 4 m out along the arm, further than any chain of its bones could turn it.
        if (pulled == "the arm's bone") arm.localPosition = new Vector3(4f, 0.4f, 0f);
        else box.transform.localPosition = new Vector3(3.8f, 0f, 0f);
        _host.Frames(3); // a physics step or two
        Assert.Contains("armBox", Down(new Vector3(4.55f, 1.4f, 0f)));
        Assert.True(box.rig!.Reach > 4f);
    }

    [Fact]
    public void A_query_between_the_limbs_places_nothing_and_a_member_taken_out_takes_its_reach_with_it()
    {
        var (_, hips, _, box) = Rig(Vector3.Zero);
        var group = box.rig!;
        Down(new Vector3(0.75f, 1.4f, 0f));
        hips.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
        // Inside the rig's sphere, clear of the body and of the arm: nothing to place.
        Assert.Empty(Down(new Vector3(-0.7f, 1f, 0f)));
        Assert.Empty(Physics.OverlapSphere(new Vector3(-0.7f, 1f, 0f), 0.2f));
        Assert.False(group.Placed);

        // The body's box taken out first: the arm keeps its own reach, not the body's.
        Object.DestroyImmediate(hips.Find("bodyBox")!.GetComponent<BoxCollider>());
        Assert.Single(group.Members);
        Assert.Contains("armBox", Down(new Vector3(0.74f, 1.4f, 0f)));
        Assert.Contains(box, Physics.OverlapSphere(new Vector3(0.74f, 1.4f, 0f), 0.05f));
    }

    [Fact]
    public void A_ray_near_one_limb_places_that_limb_alone_and_a_move_unplaces_it_again()
    {
        var (root, hips, _, box) = Rig(Vector3.Zero);
        var body = hips.Find("bodyBox")!.GetComponent<BoxCollider>()!;
        Down(Vector3.Zero);
        root.transform.position = new Vector3(0f, 0f, 0.5f);

        // Down past the arm's far end: well clear of the body's own reach, so the body stays where it was placed.
        Assert.Equal(["armBox"], Down(new Vector3(0.75f, 1.4f, 0.5f)));
        Assert.Equal(0.5f, box.aabb.Center.Z, 0.01f);
        Assert.Equal(0f, body.aabb.Center.Z, 0.01f);
        Assert.False(box.rig!.Placed);

        // The body is placed when a ray comes to it, and the arm is still where it was placed.
        Assert.Equal(["bodyBox"], Down(new Vector3(0f, 1f, 0.5f)));
        Assert.Equal(0.5f, body.aabb.Center.Z, 0.01f);

        // Moved again, a limb placed alone is placed again by the next ray that comes near it.
        root.transform.position = new Vector3(0f, 0f, 1.5f);
        Assert.Equal(["armBox"], Down(new Vector3(0.75f, 1.4f, 1.5f)));
        Assert.Empty(Down(new Vector3(0.75f, 1.4f, 0.5f)));
    }

    [Fact]
    public void A_hit_box_given_a_body_collides_like_any_other_and_rejoins_its_rig_without_it()
    {
        var (_, hips, _, box) = Rig(Vector3.Zero);
        int colliders = World.ColliderCount;
        hips.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // arm now along -X, unplaced
        var rb = box.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        Assert.Null(box.rig);
        Assert.Same(rb, box.attachedRigidbody);
        Assert.Equal(colliders, World.ColliderCount);
        Assert.Contains("armBox", Down(new Vector3(-0.75f, 1.4f, 0f)));

        Object.DestroyImmediate(rb);
        Assert.NotNull(box.rig);
        Assert.Equal(colliders, World.ColliderCount);
        Assert.Contains("armBox", Down(new Vector3(-0.75f, 1.4f, 0f)));
    }

    [Fact]
    public void A_rig_switched_off_answers_nothing_and_switched_on_again_answers_from_its_new_pose()
    {
        int before = World.ColliderCount;
        var (root, _, arm, _) = Rig(Vector3.Zero);
        Assert.Equal(before + 2, World.ColliderCount);
        root.SetActive(false);
        Assert.Equal(before, World.ColliderCount);
        Assert.Empty(Down(new Vector3(0.75f, 1.4f, 0f)));

        arm.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // pointing up while off
        root.SetActive(true);
        Assert.Contains("armBox", Physics.RaycastAll(new Vector3(-5f, 1.9f, 0f), Vector3.UnitX, 10f).Select(h => h.collider.name));

        Object.DestroyImmediate(root);
        Assert.Equal(before, World.ColliderCount);
        Assert.Empty(Physics.RaycastAll(new Vector3(-5f, 1.9f, 0f), Vector3.UnitX, 10f));
    }

    [Fact]
    public void A_sight_line_blocked_by_one_rig_ends_there_with_others_beyond_it()
    {
        var viewer = new GameObject("viewer").transform;
        var target = new GameObject("target").transform;
        // Three soldiers in a file along the line: the walk ends at whichever it meets first.
        for (int i = 0; i < 3; i++) Rig(new Vector3(i * 0.5f, 0f, 0f));
        // From both ends, so the walk meets the lone soldier's leaf of the tree first once and last once.
        Assert.True(World.SegmentBlocked(new Vector3(-5f, 1.0f, 0f), Vector3.UnitX, 10f, ~0, viewer, target));
        Assert.True(World.SegmentBlocked(new Vector3(6f, 1.0f, 0f), -Vector3.UnitX, 10f, ~0, viewer, target));
        Assert.False(World.SegmentBlocked(new Vector3(-5f, 3.5f, 0f), Vector3.UnitX, 10f, ~0, viewer, target));
    }

    [Fact]
    public void A_shot_passes_through_rigs_tagged_to_let_it_and_stops_at_any_hit_box_that_is_not()
    {
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(8f, 1f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 4f, 4f);
        var near = Rig(new Vector3(0f, 0f, 0f));
        var far = Rig(new Vector3(4f, 0f, 0f));
        foreach (var c in near.Root.GetComponentsInChildren<BoxCollider>()) c.gameObject.tag = "Enemy";
        far.Box.gameObject.tag = "Enemy"; // the arm only: its body box still stops the shot
        string Shot() => Physics.RaycastSolid(new Vector3(-5f, 1f, 0f), Vector3.UnitX, out var hit, 50f, "Enemy")
            ? $"{hit.collider.name} at {hit.point.X:F2}" : "nothing";

        Assert.Equal("bodyBox at 3.80", Shot());
        far.Hips.GetChild(0).gameObject.tag = "Enemy"; // retagged in play
        Assert.Equal("wall at 7.50", Shot());
        near.Box.gameObject.tag = "Untagged";
        near.Arm.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); // lowered across the shot
        Assert.Equal("armBox at 0.15", Shot());
    }

    [Fact]
    public void A_character_walking_into_a_rig_is_stopped_by_its_hit_boxes()
    {
        var (root, _, _, _) = Rig(new Vector3(0f, -0.6f, 0f)); // body box from 0.1 to 0.7 m up
        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(-2f, 0.5f, 0f);
        var cc = walker.AddComponent<CharacterController>();
        cc.radius = 0.2f;
        cc.height = 1f;
        cc.Move(new Vector3(4f, 0f, 0f));
        Assert.True(walker.transform.position.X < -0.35f, $"walked through to {walker.transform.position.X}");
        Assert.NotNull(root);
    }

    [Fact]
    public void Every_hit_box_of_an_animated_soldier_is_met_where_it_stands_after_a_walk()
    {
        var go = TacticalSoldier.Create("soldier", new Vector3(0f, 0f, 0f));
        TacticalSoldier.SetComponentsEnabled(go, false);
        go.GetComponent<Animator>()!.enabled = true;
        var boxes = go.GetComponentsInChildren<Collider>().Where(c => c.queryOnly).ToList();
        Assert.All(boxes, c => Assert.NotNull(c.rig));
        for (int step = 0; step < 40; step++)
        {
            // Carried and turned between frames, as a soldier walking a path is.
            go.transform.position += new Vector3(0.05f, 0f, 0.02f);
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * 0.1f);
            _host.Frame();
            // Looked at every frame, as the soldiers around him would.
            Physics.RaycastAll(go.transform.position + new Vector3(0f, 1f, -5f), Vector3.UnitZ, 10f);
        }
        foreach (var c in boxes)
        {
            var centre = c.transform.TransformPoint(c is SphereCollider s ? s.center : c is CapsuleCollider k ? k.center : Vector3.Zero);
            var hits = Physics.RaycastAll(centre + new Vector3(0f, 0f, -5f), Vector3.UnitZ, 10f).Select(h => h.collider);
            Assert.Contains(c, hits);
        }
    }

    [Fact]
    public void Every_query_walk_is_listed_for_the_warm_up_and_compiles_ahead()
    {
        var walks = PhysicsWorld.QueryWalks().ToList();
        // Six probes, each through its walk, two leaves' members and constructors, and the tree's walk per leaf.
        Assert.True(walks.Count >= 6 * 7, $"only {walks.Count} listed");
        foreach (var (m, instantiation) in walks)
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
    }
}
