using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Farshot.Platform;

/// <summary>
/// Room made ahead in the simulation, so play grows none of its tables. Two kinds:
/// <list type="bullet">
/// <item>A new simulation world meets a busy mission once before any of the game's bodies exist (<see cref="WarmUp"/>):
/// a floor under many lone boxes, spheres and capsules, boxes touching and deep inside each other, ragdoll-like
/// chains of the joints the game uses and a hub jointed to twelve bodies, one step; then two spokes cut, a few bodies
/// parked, a sleep for all and two steps, and every body goes again.
/// That leaves its arbiter and island pools, its contact, constraint and island lists and its pair tables grown to
/// that size, and (once per process) its per-thread scratch, its first-use statics and its code compiled.</item>
/// <item>Each body's own contact set and connection list start with room for a few contacts (<see cref="Reserve"/>):
/// the simulation makes them empty, so a spent case's first landing grew them (112 bytes each time a case flew for
/// the first time), as did a static collider's first touch.</item>
/// </list>
/// Neither changes what is simulated: the warm-up's bodies are gone before the first of the game's is made, and
/// capacity is not behaviour.
/// </summary>
internal static class SimRoom
{
    // The body's containers are the simulation's own and not public; reaching them by name is pinned to the package
    // version in the project file. Should a later version rename them, the room is skipped (logged once), nothing else.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> ConnectionsOf(JBody body);

    private static bool s_unreachable;

    /// <summary>Room for <paramref name="contacts"/> contact pairs and as many bodies touched or jointed, made now.</summary>
    public static void Reserve(JBody body, int contacts)
    {
        if (s_unreachable) return;
        try
        {
            ContactsOf(body).EnsureCapacity(contacts);
            var connections = ConnectionsOf(body);
            if (connections.Capacity < contacts) connections.Capacity = contacts;
        }
        catch (MissingFieldException e)
        {
            s_unreachable = true;
            Debug.LogWarning($"Physics bodies cannot be given room ahead ({e.Message}); first contacts will allocate");
        }
    }

    /// <summary>Rooms a dynamic body gets: the ground, a few static pieces and the other limbs or cases it lies among.</summary>
    public const int BodyContacts = 8;

    /// <summary>
    /// A static collider's, by its footprint: the ground (a level's slab, a mesh or a terrain) can have every case and
    /// every limb of the fallen on it at once, a roof or a truck a fallen soldier, a crate a case or two. A level has a
    /// hundred or so static colliders, so this is some 30 KB a mission.
    /// </summary>
    public static int StaticContactsFor(Collider c)
    {
        var size = c.aabb.Max - c.aabb.Min;
        float footprint = size.X * size.Z;
        if (c is TriangleCollider || footprint >= 1000f) return 128;
        return footprint >= 25f ? 17 : 3;
    }

    /// <summary>
    /// Puts the simulation through a busy moment and takes it all away again. Call it on a new world, before the game
    /// makes a body in it. Sizes: a mission's worst so far is about a hundred contacts, a few dozen islands going to
    /// sleep together and a few fallen soldiers' joints awake at once; this meets each with room to spare.
    /// </summary>
    public static void WarmUp(Jitter2.World sim)
    {
        // What is solved does not matter here, only what is met: one pass, so a new world costs a millisecond or two.
        var iterations = sim.SolverIterations;
        int substeps = sim.SubstepCount;
        sim.SolverIterations = (1, 0);
        sim.SubstepCount = 1;

        var lone = new List<JBody>(160);
        var rest = new List<JBody>(64);
        JBody Body(List<JBody> into, JVector at, RigidBodyShape shape, MotionType motion = MotionType.Dynamic)
        {
            var b = sim.CreateRigidBody();
            b.AddShape(shape);
            b.Position = at;
            b.MotionType = motion;
            into.Add(b);
            return b;
        }

        // Far below anything a level builds, though nothing of it is left by the time a level is built.
        var origin = new JVector(0f, -5000f, 0f);
        Body(lone, origin, new BoxShape(80f, 1f, 80f), MotionType.Static);
        // Bodies resting on the floor, each an island of its own: spent cases, limbs, dropped rifles.
        for (int i = 0; i < 144; i++)
        {
            RigidBodyShape shape = (i % 3) switch
            {
                0 => new BoxShape(0.02f, 0.02f, 0.06f),
                1 => new SphereShape(0.1f),
                _ => new CapsuleShape(0.1f, 0.3f),
            };
            Body(lone, origin + new JVector(-30f + (i % 12) * 1.5f, 0.58f, -30f + (i / 12) * 1.5f), shape);
        }
        // Bodies touching each other (islands joined, then split as they part), a few deep inside each other
        // (the deep-penetration search and its scratch).
        for (int i = 0; i < 8; i++)
        {
            var at = origin + new JVector(10f + i * 2f, 0.65f, 10f);
            Body(rest, at, new BoxShape(0.3f));
            Body(rest, at + new JVector(i < 4 ? 0.28f : 0.05f, 0f, 0f), new BoxShape(0.3f));
        }
        // Ragdolls: chains of capsules held by the ball, cone and twist limits a limb joint uses, and a hinge.
        for (int r = 0; r < 4; r++)
        {
            JBody? previous = null;
            for (int k = 0; k < 11; k++)
            {
                var at = origin + new JVector(20f + r * 3f, 3f + k * 0.1f, -20f + k * 0.35f);
                var limb = Body(rest, at, new CapsuleShape(0.08f, 0.2f));
                if (previous is not null)
                {
                    var anchor = at - new JVector(0f, 0f, 0.17f);
                    var axis = JVector.UnitZ;
                    if (k == 5)
                    {
                        _ = new Jitter2.Dynamics.Constraints.HingeJoint(sim, previous, limb, anchor, JVector.UnitX, AngularLimit.FromDegree(-45f, 45f), JointDrive.None);
                    }
                    else
                    {
                        sim.CreateConstraint<BallSocket>(previous, limb).Initialize(anchor);
                        sim.CreateConstraint<ConeLimit>(previous, limb).Initialize(axis, AngularLimit.FromDegree(0f, 40f));
                        sim.CreateConstraint<TwistAngle>(previous, limb).Initialize(axis, axis, AngularLimit.FromDegree(-20f, 70f));
                    }
                }
                previous = limb;
            }
        }

        // A limb-heavy island to split: a hub held to twelve bodies, half jointed from each side.
        var hub = Body(rest, origin + new JVector(0f, 3f, 30f), new CapsuleShape(0.15f, 0.4f));
        var spokes = new List<Constraint>(12);
        for (int i = 0; i < 12; i++)
        {
            var at = origin + new JVector(MathF.Cos(i * 0.52f) * 0.5f, 3f, 30f + MathF.Sin(i * 0.52f) * 0.5f);
            var spoke = Body(rest, at, new SphereShape(0.05f));
            var joint = i % 2 == 0 ? sim.CreateConstraint<BallSocket>(hub, spoke) : sim.CreateConstraint<BallSocket>(spoke, hub);
            joint.Initialize(at);
            spokes.Add(joint);
        }

        sim.Step(0.02f, false);
        // Cutting a spoke from each side searches the hub's side of the island from each end in turn.
        sim.Remove(spokes[0]);
        sim.Remove(spokes[1]);
        // A few lone bodies are parked as a switched-off rigid body is: contacts, then shapes, then asleep at once.
        var parkedContacts = new List<Arbiter>(8);
        for (int i = 1; i <= 3; i++)
        {
            var b = lone[i];
            foreach (var a in b.Contacts) parkedContacts.Add(a);
            foreach (var a in parkedContacts) sim.Remove(a);
            parkedContacts.Clear();
            var shapes = b.Shapes;
            for (int k = shapes.Count - 1; k >= 0; k--) b.RemoveShape(shapes[k], MassInertiaUpdateMode.Preserve);
            if (b.Island.Bodies.Count == 1) sim.ForceSleepIsland(b.Island);
        }
        // The pairs part, the chains go; then the lone bodies fall asleep at once, as a quiet scene does: one step
        // to find them sleepy, one to put their islands away together.
        foreach (var b in rest) sim.Remove(b);
        foreach (var b in lone)
            if (b.MotionType == MotionType.Dynamic) b.SetActivationState(false);
        sim.Step(0.02f, false);
        sim.Step(0.02f, false);
        foreach (var b in lone) sim.Remove(b);

        sim.SolverIterations = iterations;
        sim.SubstepCount = substeps;
    }
}
