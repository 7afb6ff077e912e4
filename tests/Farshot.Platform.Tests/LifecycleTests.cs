/*
 * Checks the order and number of hooks a component gets as its object is created, switched,
 * updated and destroyed. Recorder components write "label.Hook" entries into one static Journal,
 * and the tests step a headless host and compare that list. Several tests clear the Journal
 * midway, so that only the hooks caused by the step under test remain.
 */
namespace Farshot.Platform.Tests;

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// Frames of 0.02 s match the fixed step, so at normal speed each frame runs one FixedUpdate.
    /// </summary>
    private readonly HeadlessHost _host = new(0.02f);

    /// <summary>
    /// The Journal is static, while xUnit makes a new instance of this class for each test, so
    /// clearing it here keeps entries of an earlier test out.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object has to be switched off before the component is added, because adding one to an
    /// active object wakes it at once.
    /// </summary>
    private static Recorder Make(string label, bool active = true)
    {
        var go = new GameObject(label);
        if (!active) go.SetActive(false);
        return go.AddComponent<Recorder>();
    }

    /// <summary>
    /// Awake and OnEnable run as a pair for each component, a before b. The later hooks go in
    /// rounds: both Starts, then both FixedUpdates, and so on.
    /// </summary>
    [Fact]
    public void SceneObjectsWakeAfterTheirFieldsAreSetAndStartBeforeTheFirstUpdate()
    {
        _host.World.Scenes.Register("S", _ =>
        {
            Make("a");
            Make("b");
        });
        _host.World.Scenes.LoadSceneNow("S");
        _host.Frame();
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start",
             "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            Recorder.Journal);
    }

    /// <summary>
    /// The object appears while the Update round is running, so it has no Update in that frame, yet
    /// its Start comes before its LateUpdate. The Journal is cleared before the second frame so
    /// that the Update found there must be a new one.
    /// </summary>
    [Fact]
    public void ObjectCreatedDuringUpdateWakesAtOnceAndStartsBeforeTheFrameEnds()
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        _host.Frame();
        Recorder.Journal.Clear();
        spawner.spawnNext = true;
        _host.Frame();
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.LateUpdate"], Recorder.Journal);
        Recorder.Journal.Clear();
        _host.Frame();
        Assert.Contains("late.Update", Recorder.Journal);
    }

    public sealed class Spawner : Behaviour
    {
        public bool spawnNext;
        public override void Update()
        {
            // The flag is taken back before spawning, so one request makes one object however many
            // frames follow.
            if (!spawnNext) return;
            spawnNext = false;
            new GameObject("late").AddComponent<Recorder>();
        }
    }

    public static TheoryData<string, string[]> Switches => new()
    {
        // what happens to a live component, and the hooks it gets
        { "deactivate object", ["x.OnDisable"] },
        { "disable component", ["x.OnDisable"] },
        { "deactivate parent", ["x.OnDisable"] },
        { "destroy object", ["x.OnDisable", "x.OnDestroy"] },
    };

    /// <summary>
    /// The parent carries no Recorder, so all entries come from x. The filter on "Update" also
    /// drops FixedUpdate and LateUpdate, leaving just the hooks caused by the switch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void SwitchingOffALiveComponent(string how, string[] expected)
    {
        var parent = new GameObject("parent");
        var x = Make("x");
        x.transform.SetParent(parent.transform);
        _host.Frame();
        Recorder.Journal.Clear();
        switch (how)
        {
            case "deactivate object": x.gameObject.SetActive(false); break;
            case "disable component": x.enabled = false; break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": Object.Destroy(x.gameObject); break;
        }
        _host.Frame();
        Assert.Equal(expected, Recorder.Journal.Where(e => !e.EndsWith("Update")));
    }

    /// <summary>
    /// Nothing is written while the object is inactive. Two activations give two OnEnables but one
    /// Awake, and Start waits for the frame, so it too runs once.
    /// </summary>
    [Fact]
    public void InactiveObjectWakesOnFirstActivationOnly()
    {
        var x = Make("x", active: false);
        _host.Frame();
        Assert.Empty(Recorder.Journal);
        x.gameObject.SetActive(true);
        x.gameObject.SetActive(false);
        x.gameObject.SetActive(true);
        _host.Frame();
        Assert.Equal(1, Recorder.Journal.Count(e => e == "x.Awake"));
        Assert.Equal(2, Recorder.Journal.Count(e => e == "x.OnEnable"));
        Assert.Equal(1, Recorder.Journal.Count(e => e == "x.Start"));
    }

    /// <summary>
    /// Destroy only marks the objects; they go during the next frame. Afterwards the C# references
    /// still exist, but they convert to false and compare equal to null, and the child goes with
    /// its parent without a call of its own.
    /// </summary>
    [Fact]
    public void DestroyWaitsForTheEndOfTheUpdateLoopAndTakesChildren()
    {
        var parent = Make("p");
        var child = Make("c");
        child.transform.SetParent(parent.transform);
        _host.Frame();
        Object.Destroy(parent.gameObject);
        Assert.True(parent.gameObject); // still there until the loop ends
        _host.Frame();
        Assert.False(parent.gameObject);
        Assert.False(child.gameObject);
        Assert.True(child == null);
    }

    /// <summary>
    /// Update runs once per frame at any scale, ten times here. The count of 5 covers both halves,
    /// since the first ten frames added no fixed step.
    /// </summary>
    [Fact]
    public void TimeScaleZeroStopsFixedStepsButNotUpdate()
    {
        var x = Make("x");
        Time.timeScale = 0f;
        _host.Frames(10);
        Assert.Equal(0, Recorder.Journal.Count(e => e == "x.FixedUpdate"));
        Assert.Equal(10, Recorder.Journal.Count(e => e == "x.Update"));
        Time.timeScale = 0.5f;
        _host.Frames(10); // 10 frames of 0.02 s at half speed: 0.1 s of game time, 5 fixed steps
        Assert.Equal(5, Recorder.Journal.Count(e => e == "x.FixedUpdate"));
    }
}
