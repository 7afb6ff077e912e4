using Farshot.Game.Enemies;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Content.Enemies;

/// <summary>
/// Puts the enemy into the level of each of the 25 missions: the game's own soldiers with their hide points and
/// alert volumes, tactical soldiers from spawners (some on patrol, squads from mission 4), the reinforcement list
/// that brings one more soldier per kill, cover points behind low walls, the arrival point where aircraft and
/// gunships come in, and the walkable grid baked when the level is switched on. The field lies ahead of the firing
/// position (+z), shifted and pushed back by the mission's layout: 60 to 130 m away early on, up to 200 m late.
/// </summary>
public static class EnemyMissions
{
    /// <summary>Missions with enemies placed by this builder.</summary>
    public const int PlacedMissions = 25;

    /// <summary>
    /// One mission's enemy: how many of each kind and how tough. <paramref name="SquadSize"/> counts the leader;
    /// <paramref name="ChopperHealth"/> is what an arriving gunship starts with.
    /// </summary>
    public readonly record struct Plan(int OwnSoldiers, int Health, bool Squad, int Patrols, int TacticalTypeEvery, int SquadSize = 3, int ChopperHealth = 3);

    /// <summary>Missions 1-25, at mission - 1. Later missions: more and tougher soldiers, bigger squads, sturdier gunships.</summary>
    public static readonly Plan[] Plans =
    [
        new(2, 100, false, 1, 0),
        new(2, 100, false, 1, 3),
        new(2, 100, false, 2, 3),
        new(2, 100, true, 2, 2),
        new(3, 100, true, 2, 2),
        new(3, 120, true, 3, 2),
        new(3, 120, true, 3, 2),
        new(3, 140, true, 3, 2),
        new(3, 140, true, 3, 2, 3),
        new(3, 150, true, 4, 2, 3),
        new(4, 150, true, 4, 2, 4),
        new(4, 160, true, 4, 2, 4),
        new(4, 160, true, 5, 2, 4),
        new(4, 170, true, 5, 2, 4),
        new(4, 170, true, 5, 2, 4, 5),
        new(4, 180, true, 5, 2, 4, 5),
        new(5, 180, true, 6, 2, 5, 5),
        new(5, 190, true, 6, 2, 5, 5),
        new(5, 190, true, 6, 2, 5, 5),
        new(5, 200, true, 6, 2, 5, 7),
        new(5, 200, true, 7, 2, 5, 7),
        new(5, 210, true, 7, 2, 5, 7),
        new(6, 210, true, 7, 2, 5, 9),
        new(6, 220, true, 7, 2, 5, 9),
        new(6, 220, true, 8, 2, 5, 9),
    ];

    /// <summary>What was placed, for the content check and for tests.</summary>
    public sealed class Placed
    {
        public required int Mission;
        public required AIplayeractive Reinforcements;
        public readonly List<AIplayercontrol> OwnSoldiers = new();
        public readonly List<CreateAIplayer> Spawners = new();
        public readonly List<GameObject> SquadSoldiers = new();
        public readonly List<CheckAIplayeralert> AlertVolumes = new();
        public readonly List<CoverPoint> Covers = new();
        public Farshot.Game.Enemies.SetChoppersetup? Arrivals;
        /// <summary>The truck on the road, in missions that have one.</summary>
        public GameObject? Truck;
        /// <summary>Aircraft (one gunner each) and gunships the mission's tables bring in.</summary>
        public int ArrivingKills;
        /// <summary>Every enemy that can die in the mission, so every kill count it can reach.</summary>
        public int ReachableKills => OwnSoldiers.Count + Spawners.Count + SquadSoldiers.Count + ArrivingKills;
    }

    /// <summary>
    /// Fills the level of <paramref name="missionIndex"/> (0-based) with its enemy; nothing outside missions 1-25.
    /// The level's scenery gets colliders where it has none, so shots and sight stop at walls.
    /// </summary>
    public static Placed? Populate(GameObject level, int missionIndex, MissionTables? tables = null)
    {
        if (missionIndex < 0 || missionIndex >= PlacedMissions) return null;
        SoldierModels.Register();
        AirModels.Register();
        tables ??= MissionTables.Current;
        int mission = missionIndex + 1;
        var plan = Plans[missionIndex];
        var layout = MissionLayouts.For(missionIndex);
        int target = missionIndex < tables.Enemytarget.Length ? tables.Enemytarget[missionIndex] : 1;

        AddSceneryColliders(level.transform);
        level.AddComponent<LevelNavigation>();

        // Mission 1's soldiers wait in the group the training wakes.
        var holder = mission == 1 && level.transform.Find("Level1players") is { } waiting ? waiting : level.transform;
        var enemy = new GameObject("Enemy");
        enemy.transform.SetParent(holder, false);
        var t = enemy.transform;
        // The whole field moves with the mission's layout: sideways, and back as the missions get harder.
        float dx = layout.FieldX, dz = layout.FieldDepth;

        var listGo = new GameObject("AIplayeractive");
        listGo.transform.SetParent(t, false);
        var list = listGo.AddComponent<AIplayeractive>();
        var placed = new Placed { Mission = mission, Reinforcements = list };

        // Low walls with a cover point behind each (on the far side from the player) in two rows.
        for (int row = 0; row < 2; row++)
        for (int k = 0; k < 4; k++)
        {
            var at = new Vector3(dx - 36f + k * 24f + Jitter(mission, row * 4 + k) * 6f, 0f, dz * 0.6f + 45f + row * 26f + Jitter(mission, 20 + row * 4 + k) * 5f);
            Wall(t, $"EnemyWall{row}_{k}", at);
            placed.Covers.Add(Cover(t, $"Cover{row}_{k}", at + new Vector3(0f, 0f, 1.4f), CoverKind.Cover));
        }
        placed.Covers.Add(Cover(t, "HideLeft", new Vector3(dx - 55f, 0f, dz + 100f), CoverKind.Hide));
        placed.Covers.Add(Cover(t, "HideRight", new Vector3(dx + 55f, 0f, dz + 100f), CoverKind.Hide));

        // The game's own soldiers: at posts near the walls, each with a hide point behind the wall next to it.
        for (int i = 0; i < plan.OwnSoldiers; i++)
        {
            // Posts spread across the field; past three they stand in a second, farther line.
            float x = dx - 30f + (i % 3) * 30f + (i / 3) * 15f + Jitter(mission, 40 + i) * 8f;
            float z = dz * 0.6f + 58f + (i / 3) * 22f + Jitter(mission, 50 + i) * 10f;
            var own = SoldierModels.BuildOwn(t, new Vector3(x, 0f, z), 180f, mission + i);
            own.Control.Iswalkable = i % 2 == 1;
            own.Control.Idletime = 3f + i;
            var hide = new GameObject("Hidepoint0");
            hide.transform.SetParent(own.HidePoints, false);
            hide.transform.localPosition = new Vector3(x + 6f, 0f, z + 8f);
            Wall(t, "HideWall" + i, new Vector3(x + 6f, 0f, z + 6.6f));
            own.Root.SetActive(true);
            placed.OwnSoldiers.Add(own.Control);

            var alert = new GameObject("AlertVolume" + i) { layer = Layers.IgnoreRaycast };
            alert.transform.SetParent(t, false);
            alert.transform.localPosition = new Vector3(x, 1f, z - 14f);
            var box = alert.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(16f, 2f, 6f);
            placed.AlertVolumes.Add(alert.AddComponent<CheckAIplayeralert>());
        }

        // The reinforcement list: one spawner per kill up to the target, then quiet entries for any kills past it.
        var entries = new List<GameObject?>();
        for (int i = 0; i < target; i++)
        {
            var wave = new GameObject("Wave" + i);
            wave.transform.SetParent(listGo.transform, false);
            wave.SetActive(i == 0);
            var at = new Vector3(dx - 40f + (i % 5) * 20f + Jitter(mission, 60 + i) * 6f, 0f, dz + 88f + (i % 3) * 8f);
            var node = i < plan.Patrols ? PatrolNode(t, "PatrolNode" + i, at + new Vector3(Jitter(mission, 70 + i) * 20f, 0f, -14f)) : null;
            var type = plan.TacticalTypeEvery > 0 && i % plan.TacticalTypeEvery == 1 ? AItype.Tacticalplayer : AItype.Followplayer;
            placed.Spawners.Add(Spawner(wave.transform, at, plan.Health, node, type));
            entries.Add(wave);
        }
        if (plan.Squad) PlaceSquad(t, mission, plan.Health, plan.SquadSize, new Vector3(dx, 0f, dz), placed);
        placed.Arrivals = ArrivalPoint(t, layout.Arrival, plan.ChopperHealth);
        placed.Truck = Vehicles.Place(t, missionIndex, dx, dz);
        placed.ArrivingKills = Arrives(tables.flyenemynum, missionIndex, target) + Arrives(tables.chopernum, missionIndex, target);
        while (entries.Count <= placed.ReachableKills)
        {
            var quiet = new GameObject("Quiet" + entries.Count);
            quiet.transform.SetParent(listGo.transform, false);
            quiet.SetActive(false);
            entries.Add(quiet);
        }
        list.AIplayers = entries.ToArray();
        MakeArrivingTemplates(placed);
        LendBodiesAhead(level);

        if (mission == 1)
        {
            var first = enemy.AddComponent<FirstSoldierLink>();
            first.FirstSoldier = entries[0];
        }
        CheckReinforcements(mission, target, list.AIplayers.Length, placed.ReachableKills);
        // Last, when everything of the mission stands: the level's plain blocks (ground, nest, cover, walls,
        // roofs) become one mesh, cut into pieces for culling, instead of a draw each.
        MeshMerge.Merge(level.transform, MeshMerge.PartsUnder(level.transform), "LevelBlocks", "level " + missionIndex);
        return placed;
    }

    /// <summary>
    /// Builds now, behind the fade, every template the mission may copy in play: a spawner draws one of the five
    /// soldier models at random, and the first arrival of a model (or craft) not yet built would otherwise make its
    /// meshes mid-mission, half a megabyte in one frame. Templates are kept for the rest of the run, and so are
    /// the ready soldier copies made from them (<see cref="SoldierStock"/>).
    /// </summary>
    private static void MakeArrivingTemplates(Placed placed)
    {
        if (placed.Spawners.Count > 1)
        {
            for (int n = 1; n <= CreateAIplayer.ModelCount; n++) Resources.Load(CreateAIplayer.ModelName(n));
            // And ready copies for the spawners a kill switches on (all but the first).
            SoldierStock.Fill(placed.Spawners.Count - 1);
        }
        if (placed.ArrivingKills > 0)
        {
            Resources.Load(SetChoppersetup.AircraftTemplate);
            Resources.Load(SetChoppersetup.GunshipTemplate);
        }
    }

    /// <summary>Detailed bodies seen up close at once, per look, made ahead: a target in the scope and the final bullet's.</summary>
    public const int CloseBodiesPerLook = 2;

    /// <summary>
    /// The detailed bent bodies a soldier is drawn from when seen large (through the scope, in the final bullet's
    /// close-up) are lent between the soldiers of one look; two of each look the mission shows are made now, behind
    /// the fade, and stay for later missions, so a first close look in play makes none.
    /// </summary>
    private static void LendBodiesAhead(GameObject level)
    {
        LendBodiesOf(level);
        // The five models' bodies, for the models this run has built (spawners, squads, reinforcements).
        for (int n = 1; n <= CreateAIplayer.ModelCount; n++)
            if (Resources.IsBuilt(CreateAIplayer.ModelName(n)) && Resources.Load(CreateAIplayer.ModelName(n)) is { } model)
                LendBodiesOf(model);
    }

    private static void LendBodiesOf(GameObject root)
    {
        foreach (var body in root.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            if (body.sharedMesh is { } mesh) SkinnedMeshRenderer.LendAhead(mesh, CloseBodiesPerLook);
    }

    /// <summary>
    /// The content check: every kill count the mission can reach, other than the target, needs its entry in the
    /// reinforcement list. A short list is reported here, naming the mission, instead of failing mid-mission.
    /// </summary>
    public static bool CheckReinforcements(int mission, int target, int listLength, int reachableKills)
    {
        int needed = Math.Max(target, reachableKills > target ? reachableKills + 1 : target);
        if (listLength >= needed) return true;
        Debug.LogError($"Mission {mission}: the reinforcement list holds {listLength} entries but kills up to {Math.Max(target, reachableKills)} can be reached (kill target {target}); {needed} entries are needed");
        return false;
    }

    /// <summary>An arrival on kill <c>table[index]</c> can happen only below the target (the target kill ends the mission).</summary>
    private static int Arrives(int[] table, int index, int target) =>
        index < table.Length && table[index] > 0 && table[index] < target ? 1 : 0;

    /// <summary>Where aircraft and gunships come in: high over the far side of the field.</summary>
    private static Farshot.Game.Enemies.SetChoppersetup ArrivalPoint(Transform parent, Vector3 at, int chopperHealth)
    {
        var go = new GameObject("SetChoppersetup");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var point = go.AddComponent<Farshot.Game.Enemies.SetChoppersetup>();
        point.Chopperhealth = chopperHealth;
        return point;
    }

    private static void PlaceSquad(Transform parent, int mission, int health, int size, Vector3 shift, Placed placed)
    {
        var squadGo = new GameObject("Squad");
        squadGo.transform.SetParent(parent, false);
        var members = new SquadFollower?[Math.Max(0, size - 1)];
        SquadLeader? captain = null;
        for (int i = 0; i < size; i++)
        {
            var model = Resources.Load(CreateAIplayer.ModelName(1 + (mission + i) % CreateAIplayer.ModelCount));
            if (model is null) return;
            var at = shift + new Vector3(18f + i * 3f, 0f, 104f - i * 2f);
            // A scene root, like the spawners' soldiers: a shot marks the final target by the struck body's root.
            var soldier = Object.Instantiate(model, parent.TransformPoint(at), Quaternion.Euler(0f, 180f, 0f));
            CreateAIplayer.Tune(soldier, health, null, AItype.Followplayer);
            if (i == 0) captain = soldier.AddComponent<SquadLeader>();
            else members[i - 1] = soldier.AddComponent<SquadFollower>();
            placed.SquadSoldiers.Add(soldier);
        }
        var setter = squadGo.AddComponent<SquadMemberSetter>();
        setter.captain = captain;
        setter.squadMembers = members;
    }

    private static CreateAIplayer Spawner(Transform parent, Vector3 at, int health, GameObject? node, AItype type)
    {
        var go = new GameObject("CreateAIplayer");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        var s = go.AddComponent<CreateAIplayer>();
        s.Healthvalue = health;
        s.Patrolingnode = node;
        s.Currentplayertype = type;
        return s;
    }

    private static GameObject PatrolNode(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go;
    }

    private static CoverPoint Cover(Transform parent, string name, Vector3 at, CoverKind kind)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var c = go.AddComponent<CoverPoint>();
        c.kind = kind;
        c.crouch = kind == CoverKind.Cover;
        return c;
    }

    private static readonly Material s_wall = new(new Color(0.55f, 0.5f, 0.38f)) { name = "EnemyWall" };

    /// <summary>A low sandbag wall a crouching soldier disappears behind.</summary>
    private static void Wall(Transform parent, string name, Vector3 at)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at + new Vector3(0f, 0.6f, 0f);
        go.transform.localScale = new Vector3(3.5f, 1.2f, 0.8f);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = s_wall;
        go.AddComponent<BoxCollider>();
    }

    /// <summary>The pool's blasts hurt a player standing close: each blast template gets the explosion check.</summary>
    public static void ArmBlasts(Farshot.Game.Player.Poolmanager pool)
    {
        foreach (var blast in new[] { pool.Expolosion1, pool.Expolosion2 })
            if (blast is not null && blast.GetComponent<Checkexplosion>() is null) blast.AddComponent<Checkexplosion>();
    }

    /// <summary>Box colliders on the level's drawn pieces that have none, sized to the piece.</summary>
    internal static void AddSceneryColliders(Transform level)
    {
        foreach (var r in level.GetComponentsInChildren<MeshRenderer>(true))
        {
            var go = r.gameObject;
            if (go.GetComponent<Collider>() is not null || go.GetComponentInParent<Rigidbody>(true) is not null) continue;
            // A mesh drawing merged blocks spans the level; the blocks keep their own colliders.
            if (go.GetComponent<MergedParts>() is not null) continue;
            go.AddComponent<BoxCollider>();
        }
    }

    /// <summary>A fixed number in [-0.5, 0.5) per mission and slot, so placements differ by mission but never by run.</summary>
    private static float Jitter(int mission, int slot)
    {
        uint x = (uint)(mission * 92821 + slot * 68917 + 5);
        x ^= x >> 15;
        x *= 0x2C1B3C6Du;
        x ^= x >> 12;
        x *= 0x297A2D39u;
        x ^= x >> 15;
        return (x >> 8) / 16777216f - 0.5f;
    }
}

/// <summary>Tells the mission controller which soldier the end of mission 1's training wakes.</summary>
public sealed class FirstSoldierLink : Behaviour, IMissionSoldiers
{
    public GameObject? FirstSoldier;

    GameObject? IMissionSoldiers.FirstSoldier => FirstSoldier;

    public override void Awake() => MissionLinks.Soldiers = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(MissionLinks.Soldiers, this)) MissionLinks.Soldiers = null;
    }
}
