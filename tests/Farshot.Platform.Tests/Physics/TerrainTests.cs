/*
 * Drops boxes, capsules and jointed pairs onto generated terrain and checks where they end up.
 * Each test builds the ground with Field, adds bodies through Box, Limb or by hand, and advances
 * the world in 0.02 s steps. The result is then measured, often by Clearance, which works out the
 * gap to the ground from the shape's size and pose rather than from the engine's contacts. Objects
 * go into the world of the current host, so a host has to exist before the first of them is made.
 */
namespace Farshot.Platform.Tests.Physics;

using Physics = Farshot.Platform.Physics;

/// <summary>Bodies on hilly height fields: where they come to rest, fast shells, determinism, contact messages.</summary>
public class TerrainTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the pile test replaces it between its two runs; Dispose then closes
    /// whichever host is current.
    /// </summary>
    private HeadlessHost _host = new(0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps one line for each collision message its object receives. The handler is private and
    /// overrides nothing, so its name and parameter are what tie it to the message.
    /// </summary>
    private sealed class Journal : Behaviour
    {
        public readonly List<string> lines = new();
        private void OnCollisionEnter(Collision c) => lines.Add("collide " + c.collider.name);
    }

    /// <summary>A 60 m field centred on the origin: a plain 15° slope rising along +X, or rolling hills.</summary>
    private static TerrainCollider Field(string kind)
    {
        const int n = 31;
        const float cell = 2f;
        var h = new float[n, n];
        // Height gained per cell at 15°: tan 15° × 2 m ≈ 0.536 m.
        float rise = MathF.Tan(15f * MathF.PI / 180f) * cell;
        // Rows run along Z and columns along X. The slope passes through 10 m at the middle
        // column, 15, and spans about 1.96 m to 18.04 m; the hills stay between 0.2 m and 1.8 m.
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                h[z, x] = kind == "slope" ? 10f + (x - n / 2) * rise : 1f + 0.8f * MathF.Sin(x * 0.5f) * MathF.Cos(z * 0.4f);
        var go = new GameObject("ground");
        // The heights start at the object's position, so moving it back by half of 30 cells × 2 m,
        // to -30 on both axes, puts the centre on the origin.
        go.transform.position = new Vector3(-(n - 1) * cell / 2, 0, -(n - 1) * cell / 2);
        var t = go.AddComponent<TerrainCollider>();
        t.SetHeights(h, cell);
        return t;
    }

    private static Rigidbody Box(string name, Vector3 at, float size = 0.3f, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(size, size, size);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 5f;
        return rb;
    }

    /// <summary>A limb as ragdolls have them: a capsule lying along X.</summary>
    private static Rigidbody Limb(string name, Vector3 at, float radius = 0.1f, float height = 0.45f, float mass = 5f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        // 0 lays the capsule along its local X, the axis Clearance assumes.
        c.direction = 0;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>How far the lowest point of a body's shape is above the ground under it (negative: sunk in).</summary>
    private static float Clearance(Rigidbody rb, TerrainCollider ground)
    {
        float best = float.MaxValue;
        if (rb.GetComponent<BoxCollider>() is { } box)
        {
            var half = box.size * 0.5f;
            // The three low bits of i pick the sign on each axis, so 0 to 7 visits each corner; i
            // = 5 gives +X, -Y, +Z.
            for (int i = 0; i < 8; i++)
            {
                var local = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
                var p = box.transform.TransformPoint(box.center + local);
                best = MathF.Min(best, p.Y - ground.SampleHeight(p));
            }
            return best;
        }
        // A body without a box must carry a capsule.
        var cap = rb.GetComponent<CapsuleCollider>()!;
        // Half the distance between the centres of the end balls: 0.45 / 2 - 0.1 = 0.125 m for the
        // default limb. The floor of zero covers a capsule too short to be more than a ball.
        float seg = MathF.Max(0f, cap.height * 0.5f - cap.radius);
        var axis = cap.transform.TransformDirection(Vector3.UnitX);
        for (int i = 0; i <= 8; i++)
        {
            // i / 4 - 1 runs from -1 to 1, giving nine balls spread evenly from one end to the
            // other.
            var c = cap.transform.TransformPoint(cap.center) + axis * (seg * (i / 4f - 1f));
            // The lowest point of a ball of the capsule over ground of the local slope: its centre's height less
            // the radius along the ground's normal.
            float h = ground.SampleHeight(c);
            // Height differences across 0.1 m give the slope along each axis, and (-slope X, 1,
            // -slope Z) points along the ground's normal.
            float dx = ground.SampleHeight(c + Vector3.UnitX * 0.05f) - ground.SampleHeight(c - Vector3.UnitX * 0.05f);
            float dz = ground.SampleHeight(c + Vector3.UnitZ * 0.05f) - ground.SampleHeight(c - Vector3.UnitZ * 0.05f);
            var n = Vector3.Normalize(new Vector3(-dx / 0.1f, 1f, -dz / 0.1f));
            // On a 15° slope n.Y is about 0.966, so a 0.1 m capsule that just touches has its
            // centre about 0.1035 m straight above the ground, and the result is 0.
            best = MathF.Min(best, (c.Y - h) * n.Y - cap.radius);
        }
        return best;
    }

    public static TheoryData<string, string> Drops => new()
    {
        { "slope", "box" }, { "slope", "limb" }, { "slope", "ragdoll" },
        { "hills", "box" }, { "hills", "limb" }, { "hills", "ragdoll" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void DroppedBodyComesToRestOnTheSurface(string field, string what)
    {
        var ground = Field(field);
        // A spot on a hillside, not a hilltop, so the hills give a slope too.
        var spot = new Vector3(3.1f, 0f, 1.3f);
        spot.Y = ground.SampleHeight(spot) + 0.6f;
        var parts = new List<Rigidbody>();
        if (what == "box") parts.Add(Box("box", spot));
        else if (what == "limb") parts.Add(Limb("limb", spot));
        else
        {
            // A chest and an upper arm, jointed as a ragdoll's are.
            var chest = Box("chest", spot);
            // The chest's half width of 0.15 m plus the arm's half length of 0.225 m is 0.375 m,
            // so the arm starts flush with the chest's side. The joint's anchor at -0.225 in the
            // arm's own space marks that same point.
            var arm = Limb("arm", spot + new Vector3(0.375f, 0f, 0f), mass: 3f);
            var joint = arm.gameObject.AddComponent<CharacterJoint>();
            joint.connectedBody = chest;
            joint.anchor = new Vector3(-0.225f, 0f, 0f);
            joint.axis = Vector3.UnitX;
            parts.Add(chest);
            parts.Add(arm);
        }
        _host.Seconds(3f);
        // Then for a second, every frame: on the surface and all but still. (A limb pinned by its joint may go on
        // rocking a little on a hillside, as a rolling capsule does; it must not slide off or sink.)
        for (int f = 0; f < 50; f++)
        {
            _host.Frame();
            foreach (var rb in parts)
            {
                float clearance = Clearance(rb, ground);
                Assert.True(MathF.Abs(clearance) <= 0.05f, $"{rb.name} on the {field} rests on the ground: lowest point {clearance:F3} m above it");
                Assert.True(rb.velocity.Length() < 0.1f, $"{rb.name} on the {field} has come to rest, still moving at {rb.velocity.Length():F3} m/s");
            }
        }
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(40f)]
    public void ShellsFiredIntoTheHillsStayAboveThem(float speed)
    {
        var ground = Field("hills");
        var shells = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(-6f + i * 2.3f, 0f, -2f + i * 0.7f);
            at.Y = ground.SampleHeight(at) + 1.5f;
            var shell = Limb("shell" + i, at, radius: 0.03f, height: 0.2f, mass: 0.2f);
            // At 40 m/s a shell covers 0.8 m in a 0.02 s step, four times its own length, so
            // looking for overlaps only at the end of each step could miss the surface.
            shell.velocity = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f)) * speed;
            shells.Add(shell);
        }
        _host.Seconds(2f);
        foreach (var s in shells)
        {
            // Only sinking is ruled out; a shell may still be bouncing or rolling.
            float clearance = Clearance(s, ground);
            Assert.True(clearance > -0.05f, $"{s.name} at {speed} m/s lies {clearance:F3} m above the ground, not under it");
        }
    }

    [Fact]
    public void APileOnTheHillsSettlesTheSameEveryRun()
    {
        // Static, so it cannot touch _host: it builds in and steps whatever world is current, and
        // the second call needs a fresh host in place first.
        static List<Vector3> Run()
        {
            var ground = Field("hills");
            var parts = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                var at = new Vector3(-3f + (i % 4) * 0.5f, 0f, -1f + (i / 4) * 0.6f);
                at.Y = ground.SampleHeight(at) + 0.5f + i * 0.2f;
                parts.Add(i % 2 == 0 ? Box("b" + i, at) : Limb("l" + i, at));
            }
            for (int i = 0; i < 100; i++) World.Current!.Step(0.02f);
            return parts.ConvertAll(p => p.transform.position);
        }
        var first = Run();
        _host.Dispose();
        _host = new HeadlessHost(0.02f);
        var second = Run();
        // Compared without a tolerance, so any difference in a coordinate fails.
        Assert.Equal(first, second);
    }

    [Fact]
    public void ABallLandingOnTheHillsIsToldOnce()
    {
        var ground = Field("hills");
        var ball = new GameObject("ball");
        var at = new Vector3(2f, 0f, 2f);
        ball.transform.position = at with { Y = ground.SampleHeight(at) + 3f };
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        var journal = ball.AddComponent<Journal>();
        _host.Seconds(1.5f);
        // The whole list is compared, so a second enter message, from a bounce or while rolling,
        // fails just as silence does.
        Assert.Equal(["collide ground"], journal.lines);
    }

    [Fact]
    public void ALayerThatIgnoresTheGroundFallsThroughIt()
    {
        var ground = Field("hills");
        // Physics is the alias declared above; without it the name would mean the enclosing test
        // namespace.
        Physics.IgnoreLayerCollision(0, 9);
        try
        {
            var box = Box("ghost", new Vector3(0f, 3f, 0f), layer: 9);
            _host.Seconds(2f);
            Assert.True(Clearance(box, ground) < -1f, "a body whose layer ignores the ground's falls through it");
        }
        finally
        {
            // Undone even when the assertion fails, so the ignored pair cannot carry over into
            // another test.
            Physics.IgnoreLayerCollision(0, 9, false);
        }
    }
}
