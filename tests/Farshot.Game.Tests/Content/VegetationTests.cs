using Farshot.Game.Content;

namespace Farshot.Game.Tests.Content;

/// <summary>The trees, bushes and rocks round each level.</summary>
public sealed class VegetationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(24)]
    public void Each_level_grows_one_merged_wood_round_its_field_and_none_of_it_in_the_lanes_of_fire(int index)
    {
        var level = IngameLevels.Build(index);
        var woods = level.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.name == "Vegetation").ToList();
        var wood = Assert.Single(woods);
        Assert.Null(wood.GetComponent<Collider>());
        var mesh = wood.Mesh!;
        Assert.True(mesh.vertices.Length > 500, $"only {mesh.vertices.Length} vertices of scenery");
        Assert.Equal(mesh.vertices.Length, mesh.colors.Length);
        // The field is 170 m wide and 230 m deep; only a 12 m strip along its sides may grow.
        var inLane = mesh.vertices.Where(v => MathF.Abs(v.X) < 85f - 12f - 2.5f && v.Z > -65f + 2.5f && v.Z < 165f - 2.5f).ToList();
        Assert.True(inLane.Count == 0, $"level {index + 1}: {inLane.Count} vertices in the field, first at {inLane.FirstOrDefault()}");
        // Grass grows in front of the firing position, never on it, and stops nothing.
        var grass = Assert.Single(level.GetComponentsInChildren<MeshRenderer>(true), r => r.name == "Grass");
        Assert.Null(grass.GetComponent<Collider>());
        var nest = level.GetComponentsInChildren<BoxCollider>(true).Single(c => c.name == "Nest").transform.localPosition;
        Assert.DoesNotContain(grass.Mesh!.vertices, v => MathF.Abs(v.X - nest.X) < 4f && MathF.Abs(v.Z - nest.Z) < 4f && v.Y < 0.01f);
        // The rise the player stands on is the one block whose top hides what is at its foot.
        Assert.Equal("Nest", Assert.Single(level.GetComponentsInChildren<Occluder>(true)).name);
        // The same level grows the same wood every build.
        Assert.Equal(mesh.vertices, IngameLevels.Build(index).GetComponentsInChildren<MeshRenderer>(true).Single(r => r.name == "Vegetation").Mesh!.vertices);
    }

    [Theory]
    [InlineData(0)]  // village: broad trees
    [InlineData(3)]  // forest camp: conifers
    [InlineData(22)] // outpost: scrub and boulders
    public void A_wood_carries_a_coarse_twin_of_the_same_solids_that_each_piece_keeps_with_its_own(int index)
    {
        var level = IngameLevels.Build(index);
        var wood = level.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.name == "Vegetation").Mesh!;
        var twin = Assert.IsType<Mesh>(wood.coarse);
        Assert.True(twin.vertices.Length < wood.vertices.Length * 0.7f, $"{twin.vertices.Length} coarse corners for {wood.vertices.Length}");
        Assert.True(twin.triangles.Length < wood.triangles.Length * 0.7f);
        Assert.Equal(twin.vertices.Length, twin.colors.Length);
        // The twin strays by some centimetres, not by a crown: a far tree keeps its place and size.
        Assert.InRange(wood.coarseError, 0.05f, 0.6f);
        Assert.True(Vector3.Distance(wood.bounds.center, twin.bounds.center) < 1f && Vector3.Distance(wood.bounds.size, twin.bounds.size) < 2f);

        var pieces = MeshChunks.Split(wood, 15f, 4);
        Assert.Equal(wood.triangles.Length, pieces.Sum(p => p.triangles.Length));
        Assert.Equal(twin.triangles.Length, pieces.Sum(p => p.coarse!.triangles.Length));
        foreach (var p in pieces)
        {
            // Every solid's twin is drawn from the same piece: none of it outside the piece by more than its error.
            var room = new Bounds(p.bounds.center, p.bounds.size + new Vector3(2f * wood.coarseError + 0.01f));
            Assert.All(p.coarse!.vertices, v => Assert.True(room.Contains(v), $"a coarse corner at {v} outside its piece {p.bounds}"));
            Assert.Equal(wood.coarseError, p.coarseError);
        }
    }

    [Theory]
    [InlineData(0)]  // a 3 m rise
    [InlineData(3)]  // 7.5 m
    [InlineData(20)] // 11 m
    public void The_grass_a_rises_top_hides_from_the_player_standing_on_it_is_a_mesh_apart_and_the_lawn_is_the_same(int index)
    {
        var level = IngameLevels.Build(index);
        var grass = level.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.name == "Grass");
        var foot = level.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.name == "GrassAtFoot");
        var nest = level.GetComponentsInChildren<Occluder>(true).Single();
        Assert.True(nest.TryGetBlock(out var block));
        var eye = block.center + new Vector3(0f, block.extents.Y + Farshot.Game.Content.Player.PlayerRig.EyeHeight, 0f);
        // From where the player stands the whole of it is out of sight, so it is never drawn from there.
        Assert.True(RenderQuery.HiddenUnderTop(RenderQuery.TransformBounds(foot.Mesh!.bounds, foot.transform.localToWorldMatrix), eye, block));
        Assert.True(foot.Mesh!.vertices.Length > 600, $"{foot.Mesh.vertices.Length} corners: small enough to be merged into the blocks");
        // Laid out whole, the same blades.
        var layout = MissionLayouts.For(index);
        var whole = Vegetation.Grass(new GameObject("whole").transform, 1000 + index, new Vector3(layout.NestX, 0f, layout.NestZ), 1400, Color.green, new Vector2(4f, 4f))!;
        var split = Vegetation.Grass(new GameObject("split").transform, 1000 + index, new Vector3(layout.NestX, 0f, layout.NestZ), 1400, Color.green, new Vector2(4f, 4f), 12f)!;
        var parts = split.GetComponentsInChildren<MeshFilter>().SelectMany(f => f.sharedMesh!.vertices).OrderBy(v => (v.X, v.Y, v.Z));
        Assert.Equal(whole.GetComponent<MeshFilter>()!.sharedMesh!.vertices.OrderBy(v => (v.X, v.Y, v.Z)), parts);
        Assert.NotEmpty(grass.Mesh!.vertices);
    }

    [Fact]
    public void Made_scenery_is_handed_out_again_until_enough_other_meshes_have_been_made()
    {
        var made = new MadeMeshes<int>(capacity: 2);
        int builds = 0;
        Mesh Make() { builds++; return new Mesh { vertices = [Vector3.One] }; }
        var first = made.Get(1, Make);
        Assert.Same(first, made.Get(1, Make));
        made.Get(2, Make);
        Assert.Same(first, made.Get(1, Make)); // asked for again: the most recent, so 2 makes way next
        made.Get(3, Make);
        Assert.Same(first, made.Get(1, Make));
        Assert.Equal(3, builds);
        made.Get(2, Make);
        made.Get(3, Make);
        Assert.NotSame(first, made.Get(1, Make));
        // A mesh destroyed by its user is made again rather than handed out dead.
        var live = made.Get(1, Make);
        Object.DestroyImmediate(live);
        Assert.NotSame(live, made.Get(1, Make));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Building_details_are_one_mesh_that_sits_on_the_level_blocks(int index)
    {
        var level = IngameLevels.Build(index);
        var details = Assert.Single(level.GetComponentsInChildren<MeshRenderer>(true), r => r.name == "BuildingDetails");
        Assert.Null(details.GetComponent<Collider>());
        // Each solid block as a ball round its centre (blocks may be turned any way).
        var blocks = level.GetComponentsInChildren<BoxCollider>(true)
            .Select(c => (Centre: c.transform.localPosition, Radius: (c.transform.localScale * c.size).Length() * 0.5f)).ToList();
        // Every window, door, rib and roof is on (or over) one of the solid blocks, none floating in the field.
        var loose = details.Mesh!.vertices.Where(v => !blocks.Any(b => Vector3.Distance(v, b.Centre) <= b.Radius + 2f)).ToList();
        Assert.True(loose.Count == 0, $"level {index + 1}: {loose.Count} detail vertices away from any block, first at {loose.FirstOrDefault()}");
    }

    // Parked trucks at the depot and the outpost, tents at the camp, watchtowers over the depot, camp and outpost:
    // drawn in the merged details and solid to shots, out of the open middle lane.
    [Theory]
    [InlineData(1, "Truck", "Deck")]
    [InlineData(3, "Tent", "Deck")]
    [InlineData(4, "Truck", "Deck")]
    [InlineData(6, "Truck", "Deck")]
    public void Each_look_has_its_props_solid_and_out_of_the_lane(int index, string prop, string tower)
    {
        var level = IngameLevels.Build(index);
        var solids = level.GetComponentsInChildren<BoxCollider>(true).Where(c => c.GetComponent<MeshRenderer>() is null).ToList();
        Assert.Contains(solids, c => c.name.Contains(prop, StringComparison.Ordinal));
        Assert.Contains(solids, c => c.name.EndsWith(tower, StringComparison.Ordinal));
        Assert.DoesNotContain(solids, c => MathF.Abs(c.transform.localPosition.X) < 4f);
        // Nothing drawn for them apart from the level's one details mesh.
        Assert.Single(level.GetComponentsInChildren<MeshRenderer>(true), r => r.name == "BuildingDetails");
        var ray = new Ray(level.transform.position + solids[0].transform.localPosition + new Vector3(0f, 0f, -20f), Vector3.UnitZ);
        Assert.True(solids[0].Raycast(ray, out _, 40f), "a shot at the prop strikes it");
    }

    [Fact]
    public void Level_blocks_share_one_cube_with_its_shade_baked_darker_toward_the_foot()
    {
        var level = IngameLevels.Build(2);
        var blocks = level.GetComponentsInChildren<BoxCollider>(true).Select(c => c.GetComponent<MeshFilter>()).Where(f => f is not null).ToList();
        Assert.NotEmpty(blocks);
        Assert.All(blocks, f => Assert.Same(IngameLevels.GroundedCube, f!.sharedMesh));
        var m = IngameLevels.GroundedCube;
        Assert.Equal(m.vertices.Length, m.colors.Length);
        for (int i = 0; i < m.vertices.Length; i++)
        {
            if (MathF.Abs(m.normals[i].Y) > 0.5f) continue;
            // A side's foot sees less sky than its top; neither is black.
            if (m.vertices[i].Y < 0f) Assert.InRange(m.colors[i].r, 100, 180);
            else Assert.Equal(255, m.colors[i].r);
        }
    }

    [Fact]
    public void Thin_boxes_go_to_the_fine_tail_corners_and_all_and_the_mesh_draws_the_same_triangles()
    {
        static MeshBuilder Fill(MeshBuilder b)
        {
            b.Box(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), Color.gray);                      // a wall
            b.Box(new Vector3(0f, 1f, -1.05f), new Vector3(1.2f, 0.06f, 0.04f), Color.white, 30f);      // a window bar
            b.Limb(Vector3.Zero, Vector3.UnitY, 0.02f, 0.02f, 6, Color.black);                          // a rod: not a box, stays
            b.Box(new Vector3(3f, 0.5f, 0f), new Vector3(0.08f, 1f, 0.05f), Color.red);                 // a picket: 8 cm on its second side
            b.Box(new Vector3(-3f, 0.5f, 0f), new Vector3(0.5f, 0.12f, 0.12f), Color.green);            // 12 cm: not fine
            return b;
        }
        static HashSet<(Vector3, Vector3, Vector3)> Triangles(Mesh m, int from, int to) =>
            Enumerable.Range(from / 3, (to - from) / 3).Select(t => (m.vertices[m.triangles[t * 3]], m.vertices[m.triangles[t * 3 + 1]], m.vertices[m.triangles[t * 3 + 2]])).ToHashSet();

        var plain = Fill(new MeshBuilder()).ToMesh("plain");
        var tailed = Fill(new MeshBuilder { FineBelow = 0.1f }).ToMesh("tailed");

        Assert.Equal(-1, plain.fineFrom);
        Assert.Equal(0.1f, tailed.fineSize);
        // Two fine boxes of 12 triangles each at the end, the rest in front.
        Assert.Equal(tailed.triangles.Length - 2 * 36, tailed.fineFrom);
        int firstFineCorner = tailed.triangles.Skip(tailed.fineFrom).Min();
        Assert.Equal(tailed.vertices.Length - 2 * 24, firstFineCorner);
        Assert.All(tailed.triangles.Take(tailed.fineFrom), i => Assert.True(i < firstFineCorner));
        Assert.Contains(tailed.vertices.Skip(firstFineCorner), v => MathF.Abs(v.X - 3.04f) < 1e-4f);
        // Nothing else changes: the same triangles with the same corners, normals and colours.
        Assert.Equal(Triangles(plain, 0, plain.triangles.Length), Triangles(tailed, 0, tailed.triangles.Length));
        Assert.Equal(plain.vertices.Zip(plain.normals, plain.colors).ToHashSet(), tailed.vertices.Zip(tailed.normals, tailed.colors).ToHashSet());
        Assert.Equal(plain.bounds, tailed.bounds);
        // Laid out again in the same builder, the tail is made afresh.
        var again = new MeshBuilder { FineBelow = 0.1f };
        Fill(again).ToMesh("first");
        again.Clear();
        again.Box(Vector3.Zero, Vector3.One, Color.gray);
        Assert.Equal(-1, again.ToMesh("second").fineFrom);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 0f, 1f)]
    [InlineData(180f, -1f, 0f, 0f)]
    [InlineData(30f, 0f, -1f, 0f)]
    public void A_box_with_a_hidden_face_is_made_without_it(float yaw, float x, float y, float z)
    {
        var b = new MeshBuilder();
        var hidden = new Vector3(x, y, z);
        b.Box(new Vector3(2f, 1f, 0f), new Vector3(1f, 1f, 0.2f), Color.gray, yaw, Vector3.Zero, hidden);
        var m = b.ToMesh("five faces");

        Assert.Equal(5 * 4, m.vertices.Length);
        Assert.Equal(5 * 6, m.triangles.Length);
        // That face, turned with the box, is the one missing; its opposite is still there.
        var back = Vector3.Transform(hidden, Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f));
        Assert.DoesNotContain(m.normals, n => Vector3.Dot(n, back) > 0.99f);
        Assert.Contains(m.normals, n => Vector3.Dot(n, back) < -0.99f);
    }
}
