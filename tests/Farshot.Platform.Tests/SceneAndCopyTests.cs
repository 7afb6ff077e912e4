/*
 * Tests what happens to objects when scenes change, when templates are copied and when assets are
 * destroyed. xUnit builds the class anew for each test, so each has its own host, stepping 0.1 s a
 * frame. Scenes and resources are registered as builder functions, and templates are built inside
 * a BuildTemplates scope and turned into live objects by Instantiate. Keeper and Soldier are
 * probes: one counts calls that must outlive a scene load, the other carries fields that are
 * copied under different rules.
 */
namespace Farshot.Platform.Tests;

public class SceneAndCopyTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);
    public void Dispose() => _host.Dispose();

    public sealed class Keeper : Behaviour
    {
        public int pings;
        public int ticks;
        public void Ping() => pings++;
        public IEnumerator Ticker()
        {
            // The loop has no end of its own, so a count that keeps growing shows the routine is
            // still being run after the load.
            while (true)
            {
                yield return new WaitForSeconds(0.1f);
                ticks++;
            }
        }
    }

    [Fact]
    public void SceneLoadReplacesTheSceneAtTheFrameBoundaryAndKeepsSurvivorsWithTheirCalls()
    {
        var w = _host.World;
        var loaded = new List<string>();
        // Subscribed before the first load, so that A is recorded as well as B.
        w.Scenes.sceneLoaded += (s, _) => loaded.Add(s.name);
        w.Scenes.Register("A", _ => new GameObject("inA"));
        w.Scenes.Register("B", _ => new GameObject("inB"));
        w.Scenes.LoadSceneNow("A");
        var keeper = new GameObject("keeper").AddComponent<Keeper>();
        var child = new GameObject("keeperChild");
        // Only the parent is marked to survive; the child must be kept because it hangs below it.
        child.transform.SetParent(keeper.transform);
        Object.DontDestroyOnLoad(keeper.gameObject);
        _host.Frame();
        // Both the delayed call and the routine are under way before the load, and neither may be
        // dropped or started twice by it.
        keeper.Invoke("Ping", 0.5f);
        keeper.StartCoroutine(keeper.Ticker());

        SceneManager.LoadScene("B");
        Assert.NotNull(GameObject.Find("inA")); // not before the next frame
        _host.Frame();
        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.NotNull(GameObject.Find("keeperChild"));
        // Indices follow the order of registration from zero, so B has 1.
        Assert.Equal(1, w.Scenes.GetActiveScene().buildIndex);
        _host.Frames(10);
        Assert.Equal(1, keeper.pings);
        // Eleven frames of 0.1 s have passed since the routine began; asking for nine leaves room
        // for waits that end a frame late through rounding.
        Assert.True(keeper.ticks >= 9);
        Assert.Equal(["A", "B"], loaded);
    }

    [Fact]
    public void UnknownSceneIsLoggedAndIgnored()
    {
        _host.World.Scenes.Register("A", _ => new GameObject("inA"));
        _host.World.Scenes.LoadSceneNow("A");
        // Emptied first, so a matching line can only come from the load below.
        Debug.ClearRecent();
        SceneManager.LoadScene("Menu");
        _host.Frame();
        Assert.NotNull(GameObject.Find("inA"));
        Assert.Contains(Debug.Recent(), l => l.Contains("'Menu'"));
    }

    /// <summary>
    /// Holds a field for each case a copy has to handle: references inside and outside the tree, a
    /// list, arrays, a nested object, a private serialized field, and fields marked as run-time
    /// only or shared.
    /// </summary>
    public sealed class Soldier : Behaviour
    {
        public Transform? eye;
        public GameObject? outside;
        public List<Transform> hidePoints = new();
        public Transform[] bones = [];
        public float health = 100f;
        public Settings settings = new();
        /// <summary>
        /// Stays at -1 until Awake runs; afterwards it tells whether Awake saw the default health
        /// of 100 or the copied value.
        /// </summary>
        public int awakeSawHealth = -1;
        public Vector3 post;
        public Color colour;
        [SerializeField] private float _courage = 1f;
        [RuntimeOnly] public int kills;
        public Matrix4x4[] poses = [];
        [SharedByCopies] public Vector3[] outline = [];
        /// <summary>
        /// Lets the test set and read the private field, which must be copied because it is marked
        /// SerializeField.
        /// </summary>
        public float Courage { get => _courage; set => _courage = value; }
        public override void Awake() => awakeSawHealth = (int)health;
    }

    /// <summary>
    /// A plain object, not a component: each copy needs its own instance, and the transform inside
    /// it has to be remapped as well.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public float noticeDistance = 50f;
        public Transform? aimPoint;
    }

    [Fact]
    public void InstantiateRemapsReferencesInsideTheTreeAndKeepsOutsideOnes()
    {
        var world = new GameObject("world-thing");
        GameObject template;
        // Objects made within this scope are templates. It has to be closed before Instantiate, so
        // that the copy is a live object that wakes.
        using (_host.World.BuildTemplates())
        {
            template = new GameObject("AIplayer1");
            var s = template.AddComponent<Soldier>();
            var eye = new GameObject("eye");
            eye.transform.SetParent(template.transform);
            var point = new GameObject("hide");
            point.transform.SetParent(template.transform);
            // An inactive child must still be copied and remapped, and must stay inactive in the
            // copy.
            point.SetActive(false);
            s.eye = eye.transform;
            s.outside = world;
            s.hidePoints.Add(point.transform);
            s.bones = [eye.transform, point.transform];
            s.health = 15f;
            s.settings.noticeDistance = 480f;
            s.settings.aimPoint = eye.transform;
            s.post = new Vector3(4f, 5f, 6f);
            s.colour = new Color(0.1f, 0.2f, 0.3f, 0.4f);
            s.Courage = 7f;
            s.kills = 3;
        }
        var original = template.GetComponent<Soldier>()!;
        Assert.Equal(-1, original.awakeSawHealth); // templates never wake

        var copy = Object.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var cs = copy.GetComponent<Soldier>()!;
        Assert.Equal("AIplayer1(Clone)", copy.name);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.Equal(15, cs.awakeSawHealth); // woke after its fields were copied
        Assert.Same(copy.transform.Find("eye"), cs.eye);
        Assert.Same(world, cs.outside);
        Assert.Same(copy.transform.Find("hide"), cs.hidePoints[0]);
        // The list must be a new one as well as its entries, or adding a hide point to one soldier
        // would add it to the other.
        Assert.NotSame(original.hidePoints, cs.hidePoints);
        Assert.Same(copy.transform.Find("eye"), cs.bones[0]);
        Assert.NotSame(original.settings, cs.settings);
        Assert.Equal(480f, cs.settings.noticeDistance);
        Assert.Same(cs.eye, cs.settings.aimPoint);
        Assert.False(copy.transform.Find("hide")!.gameObject.activeSelf);
        // Courage arrives as 7 although its field is private, while kills is back at 0 although
        // the template had 3, because RuntimeOnly fields are not copied.
        Assert.Equal((new Vector3(4f, 5f, 6f), new Color(0.1f, 0.2f, 0.3f, 0.4f), 7f, 0), (cs.post, cs.colour, cs.Courage, cs.kills));
    }

    [Fact]
    public void CopiesOwnTheirValueArraysAndShareOnlyWhatIsMarkedShared()
    {
        GameObject template;
        using (_host.World.BuildTemplates())
        {
            template = new GameObject("AIplayer1");
            var s = template.AddComponent<Soldier>();
            // A matrix is 16 floats, or 64 bytes, so the array takes 64,000. Boxing each element
            // would add at least as much again and break the limit of 80,000 below.
            s.poses = new Matrix4x4[1000];
            for (int i = 0; i < s.poses.Length; i++) s.poses[i] = Matrix4x4.CreateTranslation(i, 0f, 0f);
            s.outline = [Vector3.UnitX, Vector3.UnitY];
            var part = new GameObject("part");
            part.transform.SetParent(template.transform);
            part.AddComponent<MeshRenderer>().sharedMaterials = [new Material(Color.red), new Material(Color.blue)];
        }
        var original = template.GetComponent<Soldier>()!;
        Object.Instantiate(template); // the type's copier is made on the first copy

        // This counter covers the current thread alone, so tests running in parallel do not
        // disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var copy = Object.Instantiate(template);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var cs = copy.GetComponent<Soldier>()!;
        // The poses' own 64 KB and the objects, not one boxed matrix per element.
        Assert.True(bytes < 64_000 + 16_000, $"{bytes} bytes for one copy");
        Assert.NotSame(original.poses, cs.poses);
        Assert.Equal(original.poses, cs.poses);
        cs.poses[3] = Matrix4x4.Identity;
        // M41 holds the x translation, which was set to the index; the template keeps 3 although
        // the copy's element was overwritten.
        Assert.Equal(3f, original.poses[3].M41);
        Assert.Same(original.outline, cs.outline);

        var mine = copy.transform.Find("part")!.GetComponent<MeshRenderer>()!;
        var theirs = template.transform.Find("part")!.GetComponent<MeshRenderer>()!;
        Assert.Same(theirs.sharedMaterials, mine.sharedMaterials);
        // Reading material gives this renderer its own first material and its own array to hold
        // it. Writing into the common array instead would turn the template green; the second slot
        // stays shared.
        mine.material!.color = Color.green;
        Assert.Equal(Color.red, theirs.sharedMaterials[0].color);
        Assert.Equal(Color.green, mine.sharedMaterials[0].color);
        Assert.Same(theirs.sharedMaterials[1], mine.sharedMaterials[1]);
    }

    [Fact]
    public void DestroyedAssetsCompareEqualToNull()
    {
        var texture = Texture2D.Solid(Color.red);
        var mesh = new Mesh();
        Object.Destroy(texture);
        Object.DestroyImmediate(mesh);
        // The variable still holds a reference. It is the type's own == operator that reports
        // null, so Assert.Null, which looks at the reference, would not do.
        Assert.True(mesh == null, "an asset destroyed at once is gone at once");
        Assert.True(texture != null, "a queued destroy waits for the end of the update loop");
        _host.Frame();
        Assert.True(texture == null, "the queued destroy happened");
    }

    [Fact]
    public void ResourcesLoadBuildsTheTemplateOnceAndReportsUnknownNames()
    {
        int builds = 0;
        Resources.Register("Chopper", () =>
        {
            builds++;
            return new GameObject("Chopper");
        });
        var a = Resources.Load("Chopper");
        var b = Resources.Load("Chopper");
        Assert.Same(a, b);
        // Both loads share one run of the builder, which is what makes them return the same
        // object.
        Assert.Equal(1, builds);
        Assert.Null(GameObject.Find("Chopper")); // a template is not part of the scene
        Debug.ClearRecent();
        Assert.Null(Resources.Load("AIFly-missing"));
        Assert.Contains(Debug.Recent(), l => l.Contains("AIFly-missing"));
    }
}
