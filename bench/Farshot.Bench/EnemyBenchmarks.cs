using BenchmarkDotNet.Attributes;
using Farshot.Game.Content.Enemies;
using Farshot.Game.Content.Player;
using Farshot.Game.Enemies;
using Farshot.Game.Player;

namespace Farshot.Bench;

/// <summary>
/// A firefight's frame: tactical soldiers and the game's own soldiers, three to one, all engaged with the player at
/// once on a baked level (navigation, perception, firing with rays and pooled bullets, animation and the own
/// soldiers' kinematic ragdolls). 30 tactical and 10 own soldiers is a busy mission; 100 and 300 show the growth.
/// </summary>
[MemoryDiagnoser]
public class EnemyBenchmarks
{
    [Params(30, 100, 300)]
    public int Tactical;

    /// <summary>Which kinds take part: both, or one kind alone to see where the cost lies.</summary>
    [Params("both", "tactical", "own")]
    public string Kinds = "both";

    /// <summary>
    /// How a large crowd stands: "groups" (the default) sets it out in groups of at most <see cref="GroupSize"/>,
    /// each shaped as the 100-soldier crowd and turned about the player, so every soldier sees what one of the
    /// 100 sees and the growth is the engine's; "deep" puts every soldier in one crowd rows deep, so sight lines
    /// from the back rows also cross more rigs as the crowd grows.
    /// </summary>
    public string Crowd = "groups";

    private const int GroupSize = 100;

    /// <summary>How many soldiers take part: the tactical ones and a third as many of the game's own.</summary>
    public int Soldiers => TacticalCount + OwnCount;

    private int TacticalCount => Kinds == "own" ? 0 : Tactical;
    private int OwnCount => Kinds == "tactical" ? 0 : Tactical / 3;

    private World _world = null!;
    private playercontroller _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _world = new World();
        Random.InitState(3);
        SoldierModels.Register();
        var p = new GameObject("Player") { tag = "Player" };
        p.transform.position = new Vector3(0f, 5f, -42f);
        _player = p.AddComponent<playercontroller>();
        var look = new GameObject("Lookobj");
        look.transform.SetParent(p.transform, false);
        look.transform.localPosition = new Vector3(0f, 1.3f, 0f);
        _player.Lookobj = look;
        EnemyMissions.ArmBlasts(PlayerRig.BuildPool());
        var level = new GameObject("Level");
        var ground = GameObject.CreatePrimitive(PrimitiveType.Cube);
        ground.transform.SetParent(level.transform, false);
        bool deep = Crowd == "deep";
        // A deep crowd keeps the old field; groups stand all round the player, so the field is square about him.
        ground.transform.localPosition = deep ? new Vector3(0f, -0.5f, 50f) : new Vector3(0f, -0.5f, -42f);
        ground.transform.localScale = deep ? new Vector3(170f, 1f, 230f) : new Vector3(320f, 1f, 320f);
        ground.AddComponent<BoxCollider>();
        level.AddComponent<LevelNavigation>();
        int tacticalCount = TacticalCount, ownCount = OwnCount;
        int groups = deep ? 1 : Math.Max(1, (Tactical + GroupSize - 1) / GroupSize);
        var centre = p.transform.position with { Y = 0f };
        // Soldier i of the count of his kind stands at place j of group g's rows, laid out as for one group; the
        // group is turned about the player, by turn, and faces him (yaw).
        Vector3 Place(int i, int count, Func<int, Vector3> rows, out Quaternion turn, out float yaw)
        {
            int g = i * groups / count, j = i - (g * count + groups - 1) / groups;
            float degrees = g * 360f / groups;
            turn = Quaternion.Euler(0f, degrees, 0f);
            yaw = 180f + degrees;
            return centre + Vector3.Transform(rows(j) - centre, turn);
        }
        var own = new List<AIplayercontrol>();
        for (int i = 0; i < ownCount; i++)
        {
            var at = Place(i, ownCount, j => new Vector3(-60f + (j % 20) * 6f, 0f, 40f + (j / 20) * 6f), out var turn, out float yaw);
            var s = SoldierModels.BuildOwn(level.transform, at, yaw, i);
            var hide = new GameObject("Hidepoint0");
            hide.transform.SetParent(s.HidePoints, false);
            hide.transform.position = at + Vector3.Transform(new Vector3(3f, 0f, 6f), turn);
            s.Root.SetActive(true);
            own.Add(s.Control);
        }
        var tactical = new List<GameObject>();
        for (int i = 0; i < tacticalCount; i++)
        {
            var at = Place(i, tacticalCount, j => new Vector3(-70f + (j % 30) * 4.5f, 0f, 70f + (j / 30) * 5f), out _, out float yaw);
            var s = Object.Instantiate(Resources.Load("AIplayer" + (1 + i % 5))!, at, Quaternion.Euler(0f, yaw, 0f));
            CreateAIplayer.Tune(s, 100, null, i % 2 == 0 ? AItype.Followplayer : AItype.Tacticalplayer);
            s.GetComponent<TacticalGun>()!.grenades = 0;
            tactical.Add(s);
        }
        _world.Step(1f / 60f);
        foreach (var s in own) s.Alertplayernow();
        foreach (var s in tactical) s.GetComponent<TacticalPerception>()!.AlertToNearest();
        // Warm up: paths planned, pools full, every soldier past its first firing spell and hide.
        for (int i = 0; i < 60 * 15; i++) Step();
    }

    private void Step()
    {
        _player.hitpoints = 1e9f;
        _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void EngagedFrame() => Step();
}
