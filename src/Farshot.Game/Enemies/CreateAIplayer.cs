namespace Farshot.Game.Enemies;

public enum AItype
{
    Followplayer = 0,
    Tacticalplayer = 1,
}

/// <summary>
/// Makes one tactical soldier from one of the five soldier models, chosen at random, where it stands, and tunes it
/// as a soldier that follows the player up or as one that fights from cover.
/// </summary>
public class CreateAIplayer : Behaviour
{
    public const int ModelCount = 5;
    public const string ModelPrefix = "AIplayer";
    // The models' names, made once: a spawner wakes in the frame of a kill.
    private static readonly string[] s_modelNames = MakeModelNames();

    private static string[] MakeModelNames()
    {
        var names = new string[ModelCount + 1];
        for (int i = 0; i < names.Length; i++) names[i] = ModelPrefix + i;
        return names;
    }

    /// <summary>The resource name of soldier model <paramref name="n"/> (1 to <see cref="ModelCount"/>).</summary>
    public static string ModelName(int n) => (uint)n < (uint)s_modelNames.Length ? s_modelNames[n] : ModelPrefix + n;

    public int AIplayerIndexvalue = 1;
    public int Healthvalue = 100;
    public GameObject? Patrolingnode;
    public AItype Currentplayertype = AItype.Followplayer;
    [SerializeField] private GameObject? obj;

    public GameObject? created => obj;

    public override void Awake()
    {
        int n = Random.Range(1, ModelCount + 1);
        AIplayerIndexvalue = n;
        var model = Resources.Load(ModelName(n));
        if (model is null)
        {
            Debug.LogError($"Spawner '{name}': no soldier model '{ModelPrefix}{n}' among the resources");
            return;
        }
        // A copy made ahead behind the fade when there is one: the same model, asleep until now.
        obj = SoldierStock.Take(n, transform.position, transform.rotation) ?? Instantiate(model, transform.position, transform.rotation);
    }

    public override void Start()
    {
        if (obj is null || !obj || obj.GetComponent<AIproperties>() is null) return;
        Tune(obj, Healthvalue, Patrolingnode, Currentplayertype);
    }

    /// <summary>Health, the patrol point and the soldier type's behaviour and cover settings.</summary>
    public static void Tune(GameObject soldier, int health, GameObject? patrolNode, AItype type)
    {
        if (soldier.GetComponent<TacticalHealth>() is { } h) h.health = health;
        var brain = soldier.GetComponent<TacticalBrain>();
        if (brain is null) return;
        if (patrolNode is not null)
        {
            if (brain.patrolPoints.Length == 0)
                Debug.LogError($"Soldier '{soldier.name}' has no patrol slot for its spawner's patrol node");
            else brain.patrolPoints[0] = patrolNode.transform;
        }
        bool tactical = type == AItype.Tacticalplayer;
        brain.soldierType = tactical ? TacticalSoldierType.Tactical : TacticalSoldierType.Aggressive;
        brain.idleBehaviour = patrolNode is not null ? IdleBehaviour.Patrol : tactical ? IdleBehaviour.Search : IdleBehaviour.Wander;
        if (soldier.GetComponent<TacticalCoverFinder>() is { } cover)
        {
            var s = cover.settings;
            s.seeking = CoverSeeking.AdvanceTowardTarget;
            s.minDistanceBetweenCovers = 20f;
            s.minDistanceFromEnemy = 5f;
            s.maxDistanceFromEnemy = 10f;
            s.maxDistanceToCover = tactical ? 20f : 999f;
            s.minDistanceToAdvance = 5f;
        }
    }
}
