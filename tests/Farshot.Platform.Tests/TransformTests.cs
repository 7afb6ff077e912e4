/*
 * Checks the Transform of the platform layer: rotation conventions, parenting, scale, sibling
 * order, path lookup and change flags. Most tests build a small tree of objects, change it and
 * compare world values with figures worked out by hand, using Near for rounding. Reads often stand
 * between changes so that a value remembered from before a change would show. The last test does
 * the same at random, against a plain model of the tree.
 */
namespace Farshot.Platform.Tests;

public class TransformTests : IDisposable
{
    /// <summary>
    /// Created before each test builds its objects and disposed after it, so no objects carry over
    /// between tests.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // yaw right: forward turns to +X
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]  // positive pitch tips forward down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(-45f, 0f, 0f, 0f, 0.7071068f, 0.7071068f)]
    public void EulerAnglesTurnForwardTheWayTheGameExpects(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 5f, 0f)]
    [InlineData(80f, 270f, 45f)]
    [InlineData(0f, 0f, 90f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // The angles read back may be another triple for the same turn, so the test rebuilds a
        // rotation from them and compares the turns, not the numbers.
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        var back = Quaternion.Euler(e);
        Assert.True(Quaternion.Angle(Quaternion.Euler(x, y, z), back) < 0.01f, $"{e}");
    }

    [Fact]
    public void RollIsAppliedFirstThenPitchThenYaw()
    {
        var q = Quaternion.Euler(30f, 60f, 45f);
        // The rightmost factor acts on a vector first, so this product rolls, then pitches, then
        // yaws.
        var composed = Quaternion.Euler(0f, 60f, 0f) * Quaternion.Euler(30f, 0f, 0f) * Quaternion.Euler(0f, 0f, 45f);
        Assert.True(Quaternion.Angle(q, composed) < 0.01f);
    }

    [Fact]
    public void SetParentKeepsWorldPlacementOrLocalValues()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        var kept = new GameObject("kept").transform;
        kept.position = new Vector3(10, 0, 5);
        kept.SetParent(parent, true);
        Near(new Vector3(10, 0, 5), kept.position);
        // The child lies 5 along world +Z. The parent's yaw of 90 points its right along -Z, so
        // that is -5 on its local x, and its scale of 2 makes it -2.5.
        Near(new Vector3(-2.5f, 0, 0), kept.localPosition);

        var local = new GameObject("local").transform;
        local.localPosition = new Vector3(0, 0, 1);
        local.SetParent(parent, false);
        Near(new Vector3(12, 0, 0), local.position); // one unit forward of a parent facing +X, scaled by 2
        // Forward stays a unit vector although the parent scales by 2.
        Near(new Vector3(1, 0, 0), local.forward);

        parent.position = new Vector3(0, 0, 0);
        Near(new Vector3(2, 0, 0), local.position); // moves with its parent
        Assert.Same(parent, local.root);
    }

    [Fact]
    public void WorldScaleFollowsEveryChangeAboveIt()
    {
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        leaf.localScale = new Vector3(2f, 1f, 1f);
        // Reading the scale before each change above the leaf makes sure the next read has to
        // notice that change.
        Near(new Vector3(2f, 1f, 1f), leaf.lossyScale);
        root.localScale = new Vector3(1f, 3f, 1f);
        Near(new Vector3(2f, 3f, 1f), leaf.lossyScale);
        mid.localScale = new Vector3(1f, 1f, 0.5f);
        Near(new Vector3(2f, 3f, 0.5f), leaf.lossyScale);
        var other = new GameObject("other").transform;
        other.localScale = new Vector3(4f, 4f, 4f);
        // The root's factor of 3 drops out and the new parent's 4 comes in: 2×1×4, 1×1×4 and
        // 1×0.5×4.
        mid.SetParent(other, false);
        Near(new Vector3(8f, 4f, 2f), leaf.lossyScale);
        mid.SetParent(null, true); // world placement kept: the leaf's world scale with it
        Near(new Vector3(8f, 4f, 2f), leaf.lossyScale);
    }

    [Fact]
    public void LookAtAndLookRotationAgree()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, t.forward);
        t.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, t.forward);
        Near(Vector3.UnitY, t.up);
        Near(Vector3.UnitZ, t.right); // facing -X in a left-handed frame, right is +Z
    }

    [Fact]
    public void VectorHelpers()
    {
        Near(new Vector3(3, 0, 0), Vector3.ClampMagnitude(new Vector3(10, 0, 0), 3));
        Near(new Vector3(1, 0, 0), Vector3.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 1));
        // Only 0.5 is left to go, so a step of 1 must stop on the target and not pass it.
        Near(new Vector3(10, 0, 0), Vector3.MoveTowards(new Vector3(9.5f, 0, 0), new Vector3(10, 0, 0), 1));
    }

    /// <summary>
    /// The expected text is a label for the switch below, not always an object name: "Chest
    /// (inner)" stands for the second of two objects both named Chest.
    /// </summary>
    [Theory]
    [InlineData("Hips", "Hips")]
    [InlineData("Hips/Spine/Chest", "Chest")]
    [InlineData("Hips/Spine/Chest/Chest", "Chest (inner)")] // a child may share its parent's name
    [InlineData("Hips/Spin", null)]
    [InlineData("Hips/Spine/", null)]
    [InlineData("Hips//Spine", null)]
    [InlineData("Spine", null)]                              // only a direct child at each step
    [InlineData("", null)]
    public void FindFollowsAPathOfChildNamesStepByStep(string path, string? expected)
    {
        var root = new GameObject("Soldier").transform;
        var hips = new GameObject("Hips").transform;
        hips.SetParent(root, false);
        // A decoy with a longer name that starts the same must not match a shorter step.
        new GameObject("Spine2").transform.SetParent(hips, false);
        // Added after the decoy, so a search that took the first name with the same start would
        // meet the decoy first.
        var spine = new GameObject("Spine").transform;
        spine.SetParent(hips, false);
        var chest = new GameObject("Chest").transform;
        chest.SetParent(spine, false);
        var inner = new GameObject("Chest").transform;
        inner.SetParent(chest, false);
        var found = root.Find(path);
        var want = expected switch { null => null, "Hips" => hips, "Chest" => chest, _ => inner };
        // Also covers the failing paths, where both sides must be null.
        Assert.Same(want, found);
    }

    [Fact]
    public void ChildrenKeepTheirOrderThroughMovesRemovalsAndAReplacedTransform()
    {
        var root = new GameObject("root").transform;
        var kids = new Transform[9]; // past the first room a parent makes for its children
        for (int i = 0; i < kids.Length; i++)
        {
            kids[i] = new GameObject($"k{i}").transform;
            kids[i].SetParent(root, false);
        }
        // Reads the children afresh on each call, so it shows the order at that moment.
        string Order() => string.Join(",", Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name));
        Assert.Equal("k0,k1,k2,k3,k4,k5,k6,k7,k8", Order());

        kids[8].SetAsFirstSibling();
        // The index counts places after the child has been taken out: k8,k1,k2,k3,k0,k4 and so on.
        // Moving k3 to the end then brings k0 back to index 3.
        kids[0].SetSiblingIndex(4);
        kids[3].SetAsLastSibling();
        Assert.Equal("k8,k1,k2,k0,k4,k5,k6,k7,k3", Order());
        Assert.Equal(3, kids[0].GetSiblingIndex());

        kids[5].SetParent(null);
        // Takes effect at once, with no frame run, so the order can be checked on the next line.
        Object.DestroyImmediate(kids[1].gameObject);
        Assert.Equal("k8,k2,k0,k4,k6,k7,k3", Order());
        // Seven children are left, so 7 is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(7));

        // A transform swapped for another kind keeps its place under its parent and its own children, and the
        // object's components, old and new, answer with the one that took over.
        var before = kids[2].gameObject.AddComponent<MessageTests.Bystander>();
        // Adding this component replaces the object's transform. The reference in kids[2] is the
        // old one from here on, so the new one is fetched from the root.
        kids[2].gameObject.AddComponent<RectTransform>();
        var swapped = root.GetChild(1);
        Assert.IsType<RectTransform>(swapped);
        Assert.Same(swapped, before.transform);
        Assert.Same(swapped, kids[2].gameObject.AddComponent<MessageTests.Onlooker>().transform);
        Assert.Equal("k2", swapped.name);
        // Takes k8 and k4 from the root and puts them under the replacement, which must accept
        // children like any other transform.
        kids[8].SetParent(swapped, false);
        kids[4].SetParent(swapped, false);
        Assert.Equal("k8,k4", string.Join(",", Enumerable.Range(0, swapped.childCount).Select(i => swapped.GetChild(i).name)));

        // A child placed before the swap still follows the transform that took over.
        var under = new GameObject("under").transform;
        under.SetParent(kids[6], false);
        under.localPosition = new Vector3(1, 0, 0);
        // Reads the world position before the swap, so that a placement remembered from then would
        // be caught below.
        Near(new Vector3(1, 0, 0), under.position);
        kids[6].gameObject.AddComponent<RectTransform>();
        // Goes through under.parent because kids[6] still refers to the transform that was
        // replaced.
        under.parent!.localPosition = new Vector3(0, 0, 2);
        Near(new Vector3(1, 0, 2), under.position);

        // Moving the root still reaches every child, however many were moved, added and taken away.
        root.position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, 0), kids[7].position);
        // k4 is a grandchild now, so the move has to pass through the replaced transform to reach
        // it.
        Near(new Vector3(0, 5, 0), kids[4].position);
        swapped.gameObject.transform.DetachChildren();
        Assert.Equal(0, swapped.childCount);
        // Detaching takes k8 and k4 off the replacement only, and the root keeps its own five
        // children.
        Assert.Equal("k2,k0,k6,k7,k3", Order());
    }

    /// <summary>
    /// Moves, reads, re-parenting and cleared change flags in a random order over a small tree, each world
    /// placement checked against the chain of local values worked out by hand: a move must reach every transform
    /// below it however the ones in between were read or left unread.
    /// </summary>
    [Fact]
    public void EveryReadSeesEveryMoveAboveItWhateverWasReadBefore()
    {
        // The fixed seed gives the same steps on each run, so a failure can be repeated.
        var rng = new System.Random(7);
        var nodes = new Transform[12];
        var changed = Enumerable.Repeat(true, nodes.Length).ToArray(); // a new transform has changed
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new GameObject($"n{i}").transform;
            // The parent is drawn from the nodes before this one, so the start is a single tree
            // without loops.
            if (i > 0) nodes[i].SetParent(nodes[rng.Next(i)], false);
            nodes[i].localPosition = new Vector3(i, 0.5f * i, -i);
        }
        // Works out the world position without using any world value: from the node up to its
        // root, each level scales, turns and then shifts the point.
        Vector3 Expected(Transform t)
        {
            var p = Vector3.Zero;
            for (var x = t; x is not null; x = x.parent)
                p = Vector3.Transform(p * x.localScale, x.localRotation) + x.localPosition;
            return p;
        }
        // Counts a transform as below itself. Moved needs that to mark the moved node too, and the
        // re-parenting step needs it to refuse a node as its own parent.
        bool Below(Transform t, Transform above)
        {
            for (var x = t; x is not null; x = x.parent)
                if (ReferenceEquals(x, above)) return true;
            return false;
        }
        // The model's side of a move: the node and all nodes under it are marked as changed,
        // following the parents as they are now.
        void Moved(Transform t)
        {
            for (int i = 0; i < nodes.Length; i++)
                if (Below(nodes[i], t)) changed[i] = true;
        }
        for (int step = 0; step < 3000; step++)
        {
            int i = rng.Next(nodes.Length);
            var t = nodes[i];
            // Values 4 and 5 both fall to the default, so about a third of the steps are reads and
            // many moves pile up unread between them.
            switch (rng.Next(6))
            {
                case 0:
                    t.localPosition += new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle(), rng.NextSingle() - 0.5f);
                    Moved(t);
                    break;
                case 1:
                    t.localRotation = Quaternion.Euler(rng.Next(360), rng.Next(360), 0f);
                    Moved(t);
                    break;
                case 2:
                {
                    var to = nodes[rng.Next(nodes.Length)];
                    var under = rng.Next(4) == 0 ? null : to;
                    // Moving a node under itself or one of its descendants would make a loop, on
                    // which the parent walks above would never end. The step is skipped.
                    if (under is not null && Below(under, t)) break;
                    // Has to be read before SetParent, since afterwards the parent is the new one
                    // in either case. Two nulls count as the same, so a root set to no parent
                    // again is not marked.
                    bool same = ReferenceEquals(under, t.parent); // the same parent again changes nothing
                    t.SetParent(under, false);
                    if (!same) Moved(t);
                    break;
                }
                case 3:
                    // Clears the flag of this node only. The flags above and below it stay as they
                    // were.
                    t.hasChanged = false;
                    changed[i] = false;
                    break;
                default:
                    Near(Expected(t), t.position, 1e-3f);
                    // Checked after the position is read, so reading must neither set nor clear
                    // the flag.
                    Assert.Equal(changed[i], t.hasChanged);
                    break;
            }
        }
        // Covers the nodes whose last move was not followed by a read in the loop.
        for (int i = 0; i < nodes.Length; i++) Near(Expected(nodes[i]), nodes[i].position, 1e-3f);
    }
}
