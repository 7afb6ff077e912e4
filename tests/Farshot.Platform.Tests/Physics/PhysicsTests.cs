/*
 * Drives a headless physics world with the calls game code makes and checks what rays, overlaps,
 * bodies, triggers, character controllers and joints do. A test builds its scene from the small
 * helpers (a box, a ball, a flat ground, a pooled case), lets the host run for some frames or
 * seconds, then reads transforms, ray hits or the messages a listener component gathered. The host
 * must exist before the first object is made, and disposing it ends the test. Tests that count
 * allocated bytes fly something first, so first-use costs fall outside the count, and assert after
 * the count is read.
 */
namespace Farshot.Platform.Tests.Physics;

using Physics = Farshot.Platform.Physics;

public class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a theory row starts in a
    /// fresh world and cannot meet the colliders of the row before it. Frame counts below turn into
    /// time through this 0.02 s step: 150 frames are 3 s.
    /// </summary>
    private readonly HeadlessHost _host = new(0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>Writes the physics messages its object receives.</summary>
    public sealed class Journal : Behaviour
    {
        /// <summary>
        /// Kept in order of arrival. Tests compare the whole list, so a repeated, missing or
        /// out-of-order message fails them as surely as a wrong one.
        /// </summary>
        public readonly List<string> lines = new();
        /// <summary>
        /// No code here calls these handlers: the platform finds them by name, private or not. A
        /// renamed one would leave the journal silently empty.
        /// </summary>
        private void OnTriggerEnter(Collider other) => lines.Add("enter " + other.name);
        private void OnTriggerExit(Collider other) => lines.Add("exit " + other.name);
        private void OnCollisionEnter(Collision c) => lines.Add("collide " + c.collider.name);
    }

    /// <summary>
    /// The position is the box's centre and the size its full extent, so a unit box at z = 10 shows
    /// its near face at 9.5. Many expected distances rest on that half. It gets no Rigidbody, so it
    /// stands still unless a test adds one.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>A ball half a metre across, free to fall.</summary>
    private static GameObject Ball(Vector3 position)
    {
        var ball = new GameObject("ball");
        ball.transform.position = position;
        // The radius fixes the resting heights the tests expect: the centre comes to rest 0.25
        // above whatever holds the ball, at 0.25 on the ground and at 1.25 on a slab whose top is
        // at 1.
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        return ball;
    }

    /// <summary>
    /// A terrain spreads from its corner, not its centre, so it is shifted back by half its size:
    /// at 40 m it covers -20 to 20 on both axes around the world's origin. Its surface lies at y =
    /// 0, the level the resting heights are measured from.
    /// </summary>
    private static TerrainCollider Ground(float size = 40f)
    {
        var go = new GameObject("ground");
        go.transform.position = new Vector3(-size / 2, 0, -size / 2);
        var t = go.AddComponent<TerrainCollider>();
        t.SetFlat(size, size, 2f);
        return t;
    }

    // ---- rays -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(999f, true)]
    [InlineData(1001f, false)]
    public void RayStopsAtItsMaximumDistance(float faceDistance, bool hits)
    {
        // Half the box's depth is added to put the near face, not the centre, at the tested
        // distance: 999 lies inside the 1000 m range and 1001 just outside it.
        Box("wall", new Vector3(0, 0, faceDistance + 0.5f), Vector3.One);
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var info, 1000f);
        Assert.Equal(hits, hit);
        if (hits) Assert.Equal(faceDistance, info.distance, 3);
    }

    /// <summary>
    /// A mask holds one bit per layer: 1 &lt;&lt; Enemy sees that layer alone, and its complement
    /// sees all the others.
    /// </summary>
    [Theory]
    [InlineData(0, Physics.DefaultRaycastLayers, true)]
    [InlineData(Layers.IgnoreRaycast, Physics.DefaultRaycastLayers, true)] // with no mask given: the overload without one
    [InlineData(Layers.IgnoreRaycast, Physics.AllLayers, true)]
    [InlineData(Layers.Enemy, ~(1 << Layers.Enemy), false)]
    [InlineData(Layers.Enemy, 1 << Layers.Enemy, true)]
    public void LayerMaskDecidesWhatARaySees(int layer, int mask, bool hits)
    {
        Box("target", new Vector3(0, 0, 10), Vector3.One, layer);
        // Passing the default mask by hand would not exercise the overloads that take none, so
        // this row calls those instead, once with origin and direction and once with a Ray, and
        // expects both to miss.
        if (layer == Layers.IgnoreRaycast && mask == Physics.DefaultRaycastLayers)
        {
            Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _), "the default mask leaves out Ignore Raycast");
            Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ)), "the default mask leaves out Ignore Raycast (ray form)");
            return;
        }
        Assert.Equal(hits, Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, mask));
    }

    [Fact]
    public void ALayerChangedOnAStillColliderCountsForTheNextRay()
    {
        var box = Box("crate", new Vector3(0, 0, 10), Vector3.One);
        // The frame lets the crate settle into the world as a still collider. No frame runs after
        // this one, so both layer changes have to reach the very next ray without a step to carry
        // them over.
        _host.Frames(1);
        box.gameObject.layer = Layers.IgnoreRaycast;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f), "the crate was moved out of the rays' layers");
        box.gameObject.layer = Layers.Enemy;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << Layers.Enemy), "the crate is on the enemy layer now");
    }

    /// <summary>
    /// The collider named in a hit is the part that was struck, while the transform is that of the
    /// body it belongs to. With a Rigidbody on the root a head shot reports "Head" and "soldier";
    /// without one both are "Head" and the rigidbody is null.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HitTransformIsTheBodyWhenThereIsOne(bool underBody)
    {
        var root = new GameObject("soldier");
        root.transform.position = new Vector3(0, 0, 10);
        if (underBody) root.AddComponent<Rigidbody>().isKinematic = true;
        var head = new GameObject("Head");
        head.transform.SetParent(root.transform, false);
        head.transform.localPosition = new Vector3(0, 1.7f, 0);
        head.AddComponent<SphereCollider>().radius = 0.2f;

        Assert.True(Physics.Raycast(new Vector3(0, 1.7f, 0), Vector3.UnitZ, out var hit, 100f), "the ray should reach the head");
        Assert.Equal("Head", hit.collider.name);
        Assert.Equal(underBody ? "soldier" : "Head", hit.transform.name);
        Assert.Equal(underBody, hit.rigidbody is not null);
        // The ray runs through the sphere's centre at a height of 1.7, so the normal points
        // straight back along it. Off centre it would tilt and the exact comparison would fail.
        Assert.Equal(new Vector3(0, 0, -1), hit.normal);
    }

    [Fact]
    public void RayFromInsideABoxHitsWhatLiesBeyondIt()
    {
        // The ray starts at the centre of this box, and the face it leaves through must not count
        // as a hit. The first thing met is then the far wall, whose near face is at 20 - 0.5 =
        // 19.5.
        Box("cover", Vector3.Zero, new Vector3(2, 2, 2));
        Box("far wall", new Vector3(0, 0, 20), new Vector3(4, 4, 1));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit), "the ray should leave the box it starts in");
        Assert.Equal("far wall", hit.collider.name);
        Assert.Equal(19.5f, hit.distance, 3);
    }

    [Fact]
    public void RaycastAllIsSortedAndMovedCollidersAreSeenAtOnce()
    {
        var near = Box("near", new Vector3(0, 0, 5), Vector3.One);
        Box("mid", new Vector3(0, 0, 10), Vector3.One);
        Box("far", new Vector3(0, 0, 15), Vector3.One);
        near.transform.position = new Vector3(0, 0, 20); // moved by game code, no step in between
        var names = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f).Select(h => h.collider.name);
        // The distances are 9.5, 14.5 and 19.5. Had the ray used the place where "near" was made,
        // that box would come first at 4.5; in order of creation it would come first too.
        Assert.Equal(["mid", "far", "near"], names);
    }

    [Theory]
    [InlineData(0, false, "wall")]   // nothing in the way
    [InlineData(3, false, "wall")]   // through a few of the shooter's own side
    [InlineData(40, false, "wall")]  // through a crowd of them: more than any fixed list of hits holds
    [InlineData(3, true, "wall")]    // triggers are passed as well
    public void SolidRayPassesTaggedAndTriggerCollidersToTheNearestSolidOne(int passed, bool asTriggers, string expected)
    {
        // Friends stand half a metre apart and 0.2 m deep, so they are separate hits. Forty of
        // them reach to z = 2 + 39 * 0.5 = 21.5, still short of the wall's face at 29.5.
        for (int i = 0; i < passed; i++)
        {
            var b = Box("friend" + i, new Vector3(0, 0, 2 + i * 0.5f), new Vector3(0.4f, 2, 0.2f));
            if (asTriggers) b.isTrigger = true;
            else b.gameObject.tag = "HitBox";
        }
        Box("wall", new Vector3(0, 0, 30), new Vector3(4, 4, 1));
        Box("beyond", new Vector3(0, 0, 40), new Vector3(4, 4, 1));
        Assert.True(Physics.RaycastSolid(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, "HitBox"), "the shot should reach the wall");
        Assert.Equal(expected, hit.collider.name);
        Assert.Equal(29.5f, hit.distance, 3);
        // An untagged body in front stops it; a short range falls short of the wall.
        Box("stranger", new Vector3(0, 0, 10), new Vector3(1, 2, 1));
        // The stranger's face at 9.5 is nearer than the wall, and it carries neither the tag nor
        // the trigger flag, so the shot ends there even with friends before and behind it.
        Assert.True(Physics.RaycastSolid(Vector3.Zero, Vector3.UnitZ, out hit, 100f, "HitBox"));
        Assert.Equal("stranger", hit.collider.name);
        // Starting at 11 puts the ray behind the stranger, which ends at 10.5. The wall's face is
        // then 18.5 m off, beyond the 10 m range; friends still within range are passed and must
        // not be reported in its place.
        Assert.False(Physics.RaycastSolid(new Vector3(0, 0, 11), Vector3.UnitZ, out _, 10f, "HitBox"), "nothing within 10 m");
    }

    // ---- overlaps ---------------------------------------------------------------------------------

    private static string[] BuildAndOverlap()
    {
        // The fixed seed makes the random positions repeat, so two calls build the same scene and
        // a difference in the result can come only from the query's order.
        using var host = new HeadlessHost(0.02f, seed: 7);
        for (int i = 0; i < 30; i++)
        {
            var p = new Vector3(Random.Range(-5f, 5f), Random.Range(-5f, 5f), Random.Range(-5f, 5f));
            // Spheres are mixed in at every third place, so an answer gathered one shape at a time
            // would come out of order: s0, s3, s6 and so on before b1.
            if (i % 3 == 0)
            {
                var go = new GameObject("s" + i);
                go.transform.position = p;
                go.AddComponent<SphereCollider>();
            }
            else Box("b" + i, p, Vector3.One);
        }
        host.Frames(3);
        // ToArray reads the names while the host is still alive. A lazy sequence would run after
        // the using has disposed it.
        return Physics.OverlapSphere(Vector3.Zero, 4f).Select(c => c.name).ToArray();
    }

    [Fact]
    public void OverlapSphereOrderIsTheSameEveryRun()
    {
        var first = BuildAndOverlap();
        var second = BuildAndOverlap();
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
        // Being repeatable is not enough: the order must be that of creation. The prefix letter is
        // cut off and the rest compared as a number, since as text "10" would sort before "2".
        Assert.Equal(first.OrderBy(n => int.Parse(n[1..])), first);
    }

    // ---- bodies -----------------------------------------------------------------------------------

    public sealed class Pusher : Behaviour
    {
        public Vector3 force;
        /// <summary>
        /// The force is given again at each fixed step, which makes it a steady push over the whole
        /// second and not a single kick.
        /// </summary>
        public override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(force);
    }

    [Theory]
    [InlineData(false, 2.5f)] // x = F/m · t²/2 = 10/2 · 1/2
    [InlineData(true, 0f)]
    public void ForcesMoveDynamicBodiesOnly(bool kinematic, float expectedX)
    {
        Physics.gravity = Vector3.Zero;
        var go = new GameObject("crate");
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 2f;
        rb.isKinematic = kinematic;
        go.AddComponent<Pusher>().force = new Vector3(10, 0, 0);
        _host.Seconds(1f);
        // The tolerance leaves room for integrating in steps. Cut into 50 steps that raise the
        // velocity before moving, for example, the second gives 2.55 m instead of the exact 2.5.
        Assert.Equal(expectedX, go.transform.position.X, 0.3f);
    }

    /// <summary>
    /// An impulse is divided by the mass, 8 / 4 = 2 m/s, while a velocity change ignores it and
    /// adds 1 to make 3. No frame runs between the calls, so the velocity must already be right
    /// when AddForce returns.
    /// </summary>
    [Fact]
    public void ImpulseAndVelocityChangeActAtOnce()
    {
        Physics.gravity = Vector3.Zero;
        var rb = new GameObject("shell").AddComponent<Rigidbody>();
        rb.mass = 4f;
        rb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.velocity.X, 3);
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.velocity.X, 3);
    }

    [Fact]
    public void AKinematicBodyStaysWhereItIsPutUnderGravityALandingBallAndTheEndOfAMove()
    {
        // The top is at 2 + 0.25 = 2.25, so the ball should rest at 2.5. At first the slab reaches
        // just to x = 1, right under the ball's centre; the later move to x = 1 brings its middle
        // there well before the ball lands.
        var slab = Box("slab", new Vector3(0f, 2f, 0f), new Vector3(2f, 0.5f, 2f));
        var rb = slab.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        // Gravity is left on deliberately: being kinematic has to win over it.
        rb.useGravity = true;
        var ball = Ball(new Vector3(1f, 4f, 0f));
        _host.Frames(5);
        rb.MovePosition(new Vector3(1f, 2f, 0f));
        rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        // These 3 s cover the end of the move and the ball's landing. A body that kept the speed
        // of its move, or gave way under the ball, would drift off the target or still show a
        // velocity, hence the exact comparisons.
        _host.Frames(150);
        Assert.Equal(new Vector3(1f, 2f, 0f), slab.transform.position);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        Assert.InRange(ball.transform.position.Y, 2.45f, 2.55f); // resting on the slab, not fallen through
    }

    [Fact]
    public void DroppedBallLandsOnTheGroundAndReportsTheContactOnce()
    {
        Ground();
        var ball = Ball(new Vector3(0, 3, 0));
        var journal = ball.AddComponent<Journal>();
        // Falling 2.75 m takes about 0.75 s. The remaining time keeps the ball lying on the
        // ground, where a contact reported again at a later step would add a second line.
        _host.Seconds(3f);
        Assert.Equal(0.25f, ball.transform.position.Y, 0.05f);
        Assert.Equal(["collide ground"], journal.lines);
    }

    [Theory]
    [InlineData(false, 1.25f)] // a plain static box stops the ball on its top
    [InlineData(true, 0.25f)]  // a query-only hit box lets it fall through to the ground below
    public void QueryOnlyCollidersAreHitByRaysButNotByBodies(bool queryOnly, float restHeight)
    {
        Ground();
        var slab = Box("slab", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4));
        slab.queryOnly = queryOnly;
        // The ray is cast in both rows and must meet the slab in both: being query-only takes a
        // collider away from bodies, not from rays.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("slab", hit.collider.name);

        var ball = Ball(new Vector3(0, 3, 0));
        _host.Seconds(3f);
        Assert.Equal(restHeight, ball.transform.position.Y, 0.05f);
    }

    /// <summary>Counts contacts without keeping anything, as a spent case's ring does.</summary>
    public sealed class Landings : Behaviour
    {
        public int count;
        /// <summary>
        /// This handler takes no argument, unlike the journal's, and the platform calls it all the
        /// same. Raising a number allocates nothing, which the byte-counting tests rely on; the
        /// journal builds a string for each message.
        /// </summary>
        public void OnCollisionEnter() => count++;
    }

    // Pooled as the rifles pool their spent cases, with the box before the body on the object (a block, so each
    // drop lands once and stays where it fell).
    private static GameObject Case(Vector3 at)
    {
        var go = new GameObject("case");
        go.transform.position = at;
        // Half the side is 0.1, so a case lying flat has its centre at 0.1 on the ground and at
        // 1.1 on a crate one metre high.
        go.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        go.AddComponent<Rigidbody>();
        go.AddComponent<Landings>();
        return go;
    }

    /// <summary>
    /// A static collider is destroyed and another made after it. The second floor differs from the
    /// first in place, size and turn, so a pose or shape left over from the first would show in
    /// where the ball comes to rest.
    /// </summary>
    [Fact]
    public void StaticColliderGoneLeavesItsBodyToTheNextWithoutItsContactsShapeOrPlace()
    {
        var sim = _host.World.GetOrAddSystem<PhysicsWorld>().sim;
        var first = Box("first floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        first.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var ball = Ball(new Vector3(0, 1, 0));
        var heard = ball.AddComponent<Journal>();
        _host.Seconds(1.5f);
        Assert.Equal(0.25f, ball.transform.position.Y, 0.03f);
        // Counted with the first floor still standing. One floor goes and one comes, so the same
        // number afterwards means that no body was left behind or added on top.
        int bodies = sim.RigidBodies.Count;

        // Gone under a resting ball: its contact goes with it, so the ball falls to the next floor and meets it.
        Object.Destroy(first.gameObject);
        // The top is at -3, giving a resting height of -2.75, and the box spans x from -1 to 3,
        // which still catches a ball falling at x = 0.
        Box("second floor", new Vector3(1, -3.5f, 0), new Vector3(4, 1, 4));
        _host.Seconds(2f);
        Assert.Equal(bodies, sim.RigidBodies.Count);
        Assert.Equal(-2.75f, ball.transform.position.Y, 0.03f);
        Assert.Equal(["collide first floor", "collide second floor"], heard.lines);
    }

    [Fact]
    public void SwitchedOffBodyMeetsNothingAndIsNotSimulatedUntilSwitchedOnAgain()
    {
        Ground();
        var sim = _host.World.GetOrAddSystem<PhysicsWorld>().sim;
        var shell = Case(new Vector3(0, 0.5f, 0));
        _host.Seconds(1.5f);
        Assert.Equal(1, shell.GetComponent<Landings>()!.count);
        int bodies = sim.RigidBodies.Count;

        shell.SetActive(false);
        // The switched-off case is put in the path of the ball dropped next. Were it still
        // simulated, the ball would strike it and log "collide case", and the case itself would
        // fall from this height.
        shell.transform.position = new Vector3(0, 0.5f, 0);
        var ball = Ball(new Vector3(0, 2, 0));
        var heard = ball.AddComponent<Journal>();
        _host.Seconds(2f);
        Assert.Equal(0.25f, ball.transform.position.Y, 0.05f);
        Assert.Equal(["collide ground"], heard.lines);
        Assert.Equal(new Vector3(0, 0.5f, 0), shell.transform.position);
        // The baseline was counted before this ball existed, so it has to be gone, with a frame to
        // carry out the destruction, before the body counts below can match.
        Object.Destroy(ball);
        _host.Frame();

        for (int round = 1; round <= 3; round++)
        {
            // A new x for each round shows that the body follows the transform set while it was
            // off, and does not come back at its last resting place.
            shell.transform.position = new Vector3(round, 0.5f, 0);
            shell.SetActive(true);
            // Cleared after switching on, so that no speed from an earlier flight carries the case
            // sideways; it should come down at the x it was given.
            shell.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
            _host.Seconds(1.5f);
            // One landing came before the loop, so round 1 expects 2 and round 3 expects 4. A
            // landing missed or counted twice after switching on breaks the sum.
            Assert.Equal(1 + round, shell.GetComponent<Landings>()!.count);
            Assert.Equal(round, shell.transform.position.X, 0.1f);
            Assert.Equal(0.1f, shell.transform.position.Y, 0.03f);
            Assert.True(sim.RigidBodies.Count == bodies, $"{sim.RigidBodies.Count} bodies in the simulation, {bodies} before switching it off");
            shell.SetActive(false);
        }

        Object.Destroy(shell);
        _host.Frame();
        Assert.True(sim.RigidBodies.Count == bodies - 1, "a destroyed body leaves the simulation");
    }

    [Fact]
    public void PooledBodySwitchedOnLandingAndOffAllocatesNothing()
    {
        Ground();
        var shell = Case(new Vector3(0, 1, 0));
        // A complete flight, landing and switch-off happens before the count starts, so whatever
        // is allocated on first use is already paid for.
        _host.Seconds(1f);
        shell.SetActive(false);
        _host.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 10; round++)
        {
            shell.transform.position = new Vector3(0, 0.5f, 0);
            shell.SetActive(true);
            _host.Seconds(1f);
            shell.SetActive(false);
            _host.Frame();
        }
        // Read before the asserts, since they and their messages may allocate. The counter covers
        // the calling thread, so work on other threads does not disturb it.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The flight before the count and the ten inside it make 11. Without this check, a case
        // that no longer landed could pass by doing nothing.
        Assert.Equal(11, shell.GetComponent<Landings>()!.count);
        Assert.True(bytes == 0, $"{bytes} bytes over ten flights");
    }

    // A rifle's spare cases are made when it is armed, switched on and off in that frame and never flown; each lands
    // on a crate nothing has touched yet. Their first flights, the mission's first ten shots, must grow nothing.
    [Fact]
    public void SpareBodiesFirstFlightsAndFirstTouchesAllocateNothing()
    {
        Ground();
        var spares = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            // Crates stand 3 m apart, one under each spare, so a flight inside the count also
            // makes the first contact with its crate.
            Box("crate" + i, new Vector3(i * 3f, 0.5f, 0), new Vector3(1, 1, 1));
            var spare = Case(new Vector3(i * 3f, 2f, 0));
            // Switched off before a frame has run, so the body has not taken a single step when
            // its first flight begins.
            spare.SetActive(false);
            spares.Add(spare);
        }
        _host.Frame();
        // The first flight in the process may still meet code for the first time; the ones after it meet nothing new.
        spares[0].SetActive(true);
        _host.Seconds(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < spares.Count; i++)
        {
            spares[i].SetActive(true);
            _host.Seconds(1f);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the flights were real: one landing for each spare, at rest on top of its
        // crate at 1 + 0.1.
        for (int i = 0; i < spares.Count; i++)
        {
            Assert.Equal(1, spares[i].GetComponent<Landings>()!.count);
            Assert.Equal(1.1f, spares[i].transform.position.Y, 0.05f);
        }
        Assert.True(bytes == 0, $"{bytes} bytes over three first flights onto untouched crates");
    }

    // The final bullet waits under a hidden object from the scene's load until the last kill shows it.
    [Fact]
    public void BodyHiddenSinceTheSceneLoadedIsSwitchedOnWithoutAllocating()
    {
        GameObject? rig = null;
        _host.World.Scenes.Register("Hidden", _ =>
        {
            Ground();
            rig = new GameObject("rig");
            // The rig is hidden before the bullet is parented to it and given its Rigidbody, so
            // the body is added under an inactive parent and is not active until the rig is shown.
            rig.SetActive(false);
            var bullet = new GameObject("bullet");
            bullet.transform.SetParent(rig.transform, false);
            bullet.transform.localPosition = new Vector3(0, 3, 0);
            bullet.AddComponent<Rigidbody>().useGravity = false;
        });
        _host.World.Scenes.LoadSceneNow("Hidden");
        // Something else flies first, so the step's own first-use code is behind us.
        var ball = Case(new Vector3(5, 1, 0));
        _host.Seconds(1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        rig!.SetActive(true);
        // The search for the body lies inside the counted stretch as well, so it too must allocate
        // nothing.
        var body = rig.GetComponentInChildren<Rigidbody>()!;
        body.velocity = new Vector3(0, 0, 5);
        _host.Seconds(0.5f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Half a second at 5 m/s makes 2.5 m. With gravity off the height stays at 3, which also
        // shows that the body took its place from the transform it had while hidden.
        Assert.Equal(2.5f, body.transform.position.Z, 0.1f);
        Assert.Equal(3f, body.transform.position.Y, 0.01f);
        Assert.True(bytes == 0, $"{bytes} bytes switching on and flying a body hidden since the load");
        Object.Destroy(ball);
    }

    // A mission left before its last kill never shows the final bullet: its body made at the load goes with it.
    [Fact]
    public void BodyHiddenAndNeverShownLeavesTheSimulationWithItsScene()
    {
        _host.World.Scenes.Register("Hidden", _ =>
        {
            Ground();
            var rig = new GameObject("rig");
            rig.SetActive(false);
            // Here the body is added while the bullet is still active and hidden by the parenting
            // that follows, the reverse of the order in the test above.
            new GameObject("bullet").AddComponent<Rigidbody>().transform.SetParent(rig.transform, false);
        });
        _host.World.Scenes.Register("Empty", _ => Ground());
        var sim = _host.World.GetOrAddSystem<PhysicsWorld>().sim;
        var counts = new List<int>();
        for (int round = 0; round < 3; round++)
        {
            _host.World.Scenes.LoadSceneNow("Hidden");
            _host.Frame();
            _host.World.Scenes.LoadSceneNow("Empty");
            _host.Frame();
            counts.Add(sim.RigidBodies.Count);
        }
        // The third round is compared with the first, not with an empty world, because the ground
        // of the loaded scene may have a body of its own. One body left behind in each round would
        // make the last count two higher.
        Assert.True(counts[2] == counts[0], $"bodies in the simulation after each round: {string.Join(", ", counts)}");
    }

    [Fact]
    public void BothBodiesHearOfTheirCollision()
    {
        Physics.gravity = Vector3.Zero;
        // Hides the class's own Ball helper inside this test, which needs a name, a size and a
        // starting speed for each ball.
        Journal Ball(string name, float x, float vx)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(x, 0, 0);
            go.AddComponent<SphereCollider>().radius = 0.5f;
            go.AddComponent<Rigidbody>().velocity = new Vector3(vx, 0, 0);
            return go.AddComponent<Journal>();
        }
        var left = Ball("left", -2, 3);
        var right = Ball("right", 2, -3);
        // The surfaces are 3 m apart and close at 6 m/s, so they meet after 0.5 s. The second that
        // follows would bring out a repeated message.
        _host.Seconds(1.5f);
        Assert.Equal(["collide right"], left.lines);
        Assert.Equal(["collide left"], right.lines);
    }

    // ---- triggers ---------------------------------------------------------------------------------

    [Fact]
    public void TriggerReportsEachEntryAndExitOnceToBothObjects()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.isTrigger = true;
        var zoneLog = zone.gameObject.AddComponent<Journal>();
        var mover = new GameObject("mover");
        mover.transform.position = new Vector3(-5, 0, 0);
        mover.AddComponent<SphereCollider>().radius = 0.3f;
        var rb = mover.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var moverLog = mover.AddComponent<Journal>();
        // A static collider inside the zone never sets it off.
        Box("crate", new Vector3(0.5f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));

        // The mover is set down inside the zone and then beyond it, not moved through its faces,
        // so entry and exit must come from comparing overlaps between steps. The second pass shows
        // that an exit clears the pair, letting it enter again.
        for (int pass = 0; pass < 2; pass++)
        {
            mover.transform.position = new Vector3(0, 0, 0);
            _host.Frames(5);
            mover.transform.position = new Vector3(5, 0, 0);
            _host.Frames(5);
        }

        Assert.Equal(["enter mover", "exit mover", "enter mover", "exit mover"], zoneLog.lines);
        // The mover also overlaps the crate, reaching 0.3 where the crate begins at 0.25, yet no
        // line for it is expected: a kinematic body against a static collider reports no
        // collision.
        Assert.Equal(["enter zone", "exit zone", "enter zone", "exit zone"], moverLog.lines);
    }

    [Fact]
    public void CharacterControllerSetsOffTriggers()
    {
        var zone = Box("zone", new Vector3(0, 1, 3), new Vector3(2, 2, 2));
        zone.isTrigger = true;
        var log = zone.gameObject.AddComponent<Journal>();
        Ground();
        var player = new GameObject("player");
        player.transform.position = new Vector3(0, 1.1f, 0);
        var cc = player.AddComponent<CharacterController>();
        // Fifty moves of 0.1 carry the player from z = 0 to 5, past the zone's far side at 4 by
        // more than the capsule's radius, so the exit is reached as well. The player has no
        // Rigidbody.
        for (int i = 0; i < 50; i++)
        {
            cc.Move(new Vector3(0, -0.05f, 0.1f));
            _host.Frame();
        }
        Assert.Equal(["enter player", "exit player"], log.lines);
    }

    // ---- character controller ---------------------------------------------------------------------

    public static TheoryData<string> Grounds => new() { "terrain", "box", "mesh" };

    /// <summary>
    /// All three kinds put their surface at y = 0, the box by sinking its centre half its height,
    /// so one expected resting height serves for each.
    /// </summary>
    private static void MakeGround(string kind)
    {
        switch (kind)
        {
            case "terrain":
                Ground();
                break;
            case "box":
                Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
                break;
            default:
                // Both triangles are wound so that their normals point up: for 0, 2, 1 the edges
                // run along +Z and then +X, whose cross product is +Y. Keep that order when
                // changing the corners.
                var mesh = new Mesh
                {
                    vertices = [new(-20, 0, -20), new(20, 0, -20), new(-20, 0, 20), new(20, 0, 20)],
                    triangles = [0, 2, 1, 1, 2, 3],
                };
                new GameObject("ground").AddComponent<MeshCollider>().sharedMesh = mesh;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Grounds))]
    public void ControllerFallsOntoTheGroundAndStops(string ground)
    {
        MakeGround(ground);
        var player = new GameObject("player");
        player.transform.position = new Vector3(0, 5, 0);
        var cc = player.AddComponent<CharacterController>();
        Assert.False(cc.isGrounded, "not grounded before it has moved");
        for (int i = 0; i < 120; i++)
        {
            // No speed is asked for, so the fall has to come from SimpleMove itself, which applies
            // gravity.
            cc.SimpleMove(Vector3.Zero);
            _host.Frame();
        }
        Assert.True(cc.isGrounded, "grounded after falling onto the " + ground);
        Assert.Equal(1f, player.transform.position.Y, 0.05f); // capsule of height 2 centred on the object
    }

    [Fact]
    public void ControllerIsBlockedByAWallAndSlidesAlongIt()
    {
        Ground();
        Box("wall", new Vector3(0, 1, 3), new Vector3(10, 2, 0.5f));
        var player = new GameObject("player");
        player.transform.position = new Vector3(0, 1, 0);
        var cc = player.AddComponent<CharacterController>();
        CollisionFlags flags = default;
        for (int i = 0; i < 60; i++)
        {
            // The small downward part keeps the controller pressed to the ground, which the
            // grounded check at the end needs. Unhindered, sixty moves would go 12 m forward and 3
            // m sideways; the wall must take away the first and leave most of the second.
            flags = cc.Move(new Vector3(0.05f, -0.02f, 0.2f));
            _host.Frame();
        }
        var p = player.transform.position;
        // The wall's near face is at 3 - 0.25 and the capsule's radius is 0.5, so the centre may
        // come no nearer than 2.25, with 0.01 to spare.
        Assert.True(p.Z <= 3f - 0.25f - 0.5f + 0.01f, $"stopped in front of the wall, got z = {p.Z}");
        Assert.True(p.X > 2f, $"slid along the wall, got x = {p.X}");
        Assert.True((flags & CollisionFlags.Sides) != 0, "touching the wall on the side");
        Assert.True(cc.isGrounded, "still on the ground");
    }

    [Fact]
    public void ControllerClimbsALowStepButNotAHighOne()
    {
        Ground();
        Box("kerb", new Vector3(0, 0.1f, 4.5f), new Vector3(10, 0.2f, 4));
        Box("wall", new Vector3(0, 1, -3), new Vector3(10, 2, 1));
        var player = new GameObject("player");
        player.transform.position = new Vector3(0, 1, 0);
        var cc = player.AddComponent<CharacterController>();
        // 80 frames at 3 m/s make about 4.8 m, which ends on the kerb, lying from z = 2.5 to 6.5.
        // Its top at 0.2 lifts the resting centre from 1 to 1.2.
        for (int i = 0; i < 80; i++)
        {
            cc.SimpleMove(new Vector3(0, 0, 3));
            _host.Frame();
        }
        Assert.True(player.transform.position.Z > 3f, $"over the kerb, got z = {player.transform.position.Z}");
        Assert.Equal(1.2f, player.transform.position.Y, 0.05f);
        // 120 frames back are about 7.2 m, enough to carry the centre past -2, where a capsule of
        // radius 0.5 touches the wall's face at -2.5.
        for (int i = 0; i < 120; i++)
        {
            cc.SimpleMove(new Vector3(0, 0, -3));
            _host.Frame();
        }
        Assert.True(player.transform.position.Z > -3f + 0.5f + 0.5f - 0.01f, $"held by the wall, got z = {player.transform.position.Z}");
    }

    [Fact]
    public void DisabledControllerIsNeitherHitNorBlocking()
    {
        var player = new GameObject("player");
        player.transform.position = new Vector3(0, 0, 5);
        var cc = player.AddComponent<CharacterController>();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ), "an enabled controller is hit by rays");
        // No frame runs after this, so switching the controller off must take it out of the next
        // ray's reach at once.
        cc.enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ), "a disabled controller is not");
    }

    // ---- ragdoll ----------------------------------------------------------------------------------

    public static TheoryData<string> JointKinds => new() { "character", "hinge" };

    [Theory]
    [MemberData(nameof(JointKinds))]
    public void TwoPartRagdollFallsAsOneConnectedBody(string kind)
    {
        Ground();
        var soldier = new GameObject("soldier");
        soldier.transform.position = new Vector3(0, 3, 0);
        var upper = new GameObject("spine");
        // Spine and leg are both children of the soldier, not of each other, so nothing but the
        // joint holds them together.
        upper.transform.SetParent(soldier.transform, false);
        upper.transform.localPosition = new Vector3(0, 0.5f, 0);
        upper.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.8f, 0.25f);
        var upperBody = upper.AddComponent<Rigidbody>();
        upperBody.mass = 20f;
        var lower = new GameObject("leg");
        lower.transform.SetParent(soldier.transform, false);
        lower.transform.localPosition = new Vector3(0, -0.4f, 0);
        lower.transform.localRotation = Quaternion.Euler(0, 0, 30);
        lower.AddComponent<CapsuleCollider>().height = 0.9f;
        lower.GetComponent<CapsuleCollider>()!.radius = 0.12f;
        var lowerBody = lower.AddComponent<Rigidbody>();
        lowerBody.mass = 8f;
        // The anchor is given in the leg's own space, and the leg is turned by 30 degrees, so the
        // shared point, 0.05 above the soldier's origin, goes through world space to get there.
        var anchorLocal = lower.transform.InverseTransformPoint(soldier.transform.TransformPoint(new Vector3(0, 0.05f, 0)));
        Joint joint = kind == "hinge" ? lower.AddComponent<HingeJoint>() : lower.AddComponent<CharacterJoint>();
        joint.anchor = anchorLocal;
        joint.axis = Vector3.UnitX;
        joint.connectedBody = upperBody;
        if (joint is HingeJoint h) h.useLimits = true;

        // The joint point as each part carries it: the two must stay together all the way down.
        var onUpper = upper.transform.InverseTransformPoint(lower.transform.TransformPoint(anchorLocal));
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            _host.Frame();
            // The largest gap over the whole fall is kept, because a joint that is torn open on
            // landing and pulls together again would look sound in the last frame.
            worst = MathF.Max(worst, Vector3.Distance(lower.transform.TransformPoint(anchorLocal), upper.transform.TransformPoint(onUpper)));
        }
        Assert.True(worst < 0.1f, $"the parts stay joined, worst gap {worst:F3} m");
        Assert.True(upper.transform.position.Y < 1f, $"the body fell, spine at {upper.transform.position.Y:F2}");
        Assert.True(lower.transform.position.Y > 0f && upper.transform.position.Y > 0f, "and rests on the ground");
    }
}
