/*
 * Checks how the two kinds of soldier react to hits, alarms, blasts and the kill count. Each test
 * builds an EnemyFixture, mostly without the mission's own enemies, places the soldiers it needs,
 * then calls their methods directly or steps frames and reads the result. Kill count and target
 * are static in UIcontrol, so a test sets Leveltarget before the first hit to decide which kill
 * ends the mission. The last tests go over the placement and plans of the 25 missions.
 */
using Farshot.Game.Content;
using Farshot.Game.Content.Enemies;
using Farshot.Game.Enemies;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Enemies;

/// <summary>The game's own soldier: hits, death, the final kill, alarms and the look check.</summary>
public sealed class OwnSoldierTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row starts with a fresh
    /// world and no enemies but those it places.
    /// </summary>
    private readonly EnemyFixture _f = new EnemyFixture(3).Build(populate: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Places a soldier with one hide point 3 units off on both axes. The root is switched on only
    /// once the hide point hangs under it, and one frame runs before the control is handed over.
    /// The default yaw of 180 faces the player's end of the field.
    /// </summary>
    private AIplayercontrol Soldier(Vector3 at, float yaw = 180f)
    {
        var s = SoldierModels.BuildOwn(null, at, yaw);
        var hide = new GameObject("Hidepoint0");
        hide.transform.SetParent(s.HidePoints, false);
        hide.transform.position = at + new Vector3(3f, 0f, 3f);
        s.Root.SetActive(true);
        _f.Frames(1);
        return s.Control;
    }

    /// <summary>
    /// Both rows fit a body hit that costs 10 points, with death at zero or below: 100 runs out on
    /// the tenth hit, while 15 leaves 5 after the first and dies on the second.
    /// </summary>
    [Theory]
    [InlineData(100, 10)]
    [InlineData(15, 2)]
    public void Body_hits_kill_on_the_expected_hit_and_later_hits_are_ignored(int health, int killingHit)
    {
        // A target of 99 is out of reach, so this kill counts as an ordinary one and does not
        // start the final bullet.
        UIcontrol.Leveltarget = 99;
        var s = Soldier(new Vector3(0f, 0f, 40f));
        s.Healthvalue = health;
        for (int i = 1; i <= killingHit; i++)
        {
            Assert.False(s.IsDead, $"dead before hit {i}");
            s.CheckHealth();
        }
        Assert.True(s.IsDead, $"alive after {killingHit} hits");
        // Hits on a dead soldier, body or head, must not add to the kill count, or one soldier
        // would pay twice towards the target.
        s.CheckHealth();
        s.CheckHeadShot();
        Assert.Equal(1, UIcontrol.Noofenemieskilled);
        Assert.Equal(AIplayerstate.Dead, s.Currentstate);
    }

    [Fact]
    public void A_head_hit_kills_at_once()
    {
        UIcontrol.Leveltarget = 99;
        var s = Soldier(new Vector3(0f, 0f, 40f));
        s.CheckHeadShot();
        Assert.True(s.IsDead);
        Assert.Equal(1, UIcontrol.Noofenemieskilled);
    }

    /// <summary>
    /// The one kill made here must equal the target, not merely reach it: 1 against 1 starts the
    /// final bullet, 1 against 2 is short, and 1 against 0 is already past.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void The_target_kill_holds_the_ragdoll_and_starts_the_final_bullet_others_fall_away_from_the_player(int target, bool isTarget)
    {
        UIcontrol.Leveltarget = target;
        var s = Soldier(new Vector3(0f, 0f, 40f));
        var hips = s.Allragdollobjects[0];
        s.CheckHeadShot();
        Assert.Equal(isTarget, _f.Player.Finalbulletnow);
        // Kinematic bodies are not moved by forces, which is what holds the target's ragdoll in
        // place; the other soldiers' bodies are released to physics.
        Assert.All(s.Allragdollobjects, b => Assert.Equal(isTarget, b.isKinematic));
        if (isTarget) Assert.Equal(s.transform.position, Finalbullet.Finalcharacterpos);
        var before = hips.transform.position;
        _f.Frames(10);
        // Projects the hips' movement in ten frames, a third of a second, onto the player's
        // forward direction, so a positive value is movement away from the player.
        float along = Vector3.Dot(hips.transform.position - before, _f.Player.transform.forward);
        if (isTarget) Assert.True(MathF.Abs(along) < 0.05f, $"held body moved {along}");
        else Assert.True(along > 0.05f, $"released body moved {along} away from the player");
    }

    [Fact]
    public void The_first_body_hit_crouches_and_fires_crouched()
    {
        UIcontrol.Leveltarget = 99;
        var s = Soldier(new Vector3(0f, 0f, 40f));
        s.CheckHealth();
        Assert.True(s.Currentanim!.GetBool("Sit"), "no Sit trigger");
        Assert.Equal(AIplayerstate.Shoot, s.Currentstate);
        // Called directly, so the crouched firing is checked without waiting for the soldier's own
        // timing to reach it.
        s.Shootmode();
        Assert.True(s.Currentanim.GetBool("Shoot2"), "not firing crouched");
        Assert.Equal(30f, s.offset.X);
    }

    [Fact]
    public void A_firing_soldier_turns_to_the_player_and_then_leaves_his_body_alone()
    {
        UIcontrol.Leveltarget = 99;
        // Facing 60° off the player, who stands at the firing position.
        var s = Soldier(new Vector3(0f, 0f, 40f), yaw: 120f);
        s.Alertplayernow();
        _f.Frames(15);
        // The player stands 5 units higher than the soldier, so both directions are flattened to
        // the ground plane and only the turn about the vertical axis is compared.
        var toPlayer = _f.Player.transform.position - s.transform.position;
        float off = Vector3.Angle(new Vector3(s.transform.forward.X, 0f, s.transform.forward.Z), new Vector3(toPlayer.X, 0f, toPlayer.Z));
        Assert.True(off < 0.01f, $"{off}° off the player after half a second");
        // The flag is cleared after the turn is done, so it can only be set again by a write to
        // the transform in the next ten frames.
        s.transform.hasChanged = false;
        _f.Frames(10);
        Assert.False(s.transform.hasChanged, "the body was turned while already facing the player");
    }

    [Fact]
    public void A_soldier_that_cannot_walk_stays_in_walk_at_its_post()
    {
        var s = Soldier(new Vector3(0f, 0f, 40f));
        var start = s.transform.position;
        // At 30 frames a second this is six seconds, long enough for a drift from the post to
        // show.
        _f.Frames(30 * 6);
        Assert.Equal(AIplayerstate.Walk, s.Currentstate);
        Assert.True(Vector3.Distance(start, s.transform.position) < 0.01f, "moved from its post");
    }

    [Fact]
    public void The_alarm_passes_only_to_the_first_enemy_layer_collider_gathered()
    {
        var a = Soldier(new Vector3(0f, 0f, 40f));
        var b = Soldier(new Vector3(6f, 0f, 40f));
        var c = Soldier(new Vector3(-6f, 0f, 40f));
        // The order in which the overlap query gathers colliders is not assumed: the test asks the
        // same query first and takes its first enemy-layer hit as the one who must be alarmed.
        // That may be the soldier itself.
        var first = Physics.OverlapSphere(a.transform.position, AIplayercontrol.AlarmRadius).First(x => x.gameObject.layer == Layers.Enemy);
        var next = first.transform.root.GetComponent<AIplayercontrol>()!;
        a.Alertplayernow();
        Assert.True(a.IsAttacked);
        Assert.Equal(1, a.posture);
        // From a, the alarm went to the owner of the first collider only; the chain from there is its own.
        foreach (var s in new[] { b, c })
            if (!ReferenceEquals(s, next) && s.IsAttacked)
            {
                // An alarmed soldier passes the alarm on in the same way, so a third soldier may
                // be alarmed too, but only if it owns the first collider gathered around the
                // second.
                var fromNext = Physics.OverlapSphere(next.transform.position, AIplayercontrol.AlarmRadius).First(x => x.gameObject.layer == Layers.Enemy);
                Assert.Same(s, fromNext.transform.root.GetComponent<AIplayercontrol>());
            }
        // When the soldier's own collider comes first, the alarm ends with him and neither
        // neighbour may hear it.
        if (!ReferenceEquals(next, a)) Assert.True(next.IsAttacked, "the first gathered soldier was not alarmed");
        else Assert.False(b.IsAttacked || c.IsAttacked, "the alarm went past the soldier's own collider");
    }

    /// <summary>
    /// The watcher faces away from the player with the comrade 2.5 units ahead of him, so a living
    /// comrade must leave him calm and only the death can raise the alarm.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_look_check_sees_a_fallen_comrade_only(bool comradeDead, bool alarmed)
    {
        UIcontrol.Leveltarget = 99;
        var watcher = Soldier(new Vector3(0f, 0f, 40f), yaw: 0f);
        var comrade = Soldier(new Vector3(0f, 0f, 42.5f), yaw: 180f);
        foreach (var s in new[] { watcher, comrade }) s.Currentanim!.enabled = false;
        // Marked dead without a hit, so no kill is counted; the check is then called at once, with
        // no frame in between.
        if (comradeDead) comrade.IsDead = true;
        watcher.CheckAIplayerstatusfunc();
        Assert.Equal(alarmed, watcher.IsAttacked);
    }
}

/// <summary>Tactical soldiers' game side: the death hook, reinforcements, far sight, blasts and alert volumes.</summary>
public sealed class TacticalSideTests : IDisposable
{
    /// <summary>
    /// Null until a test sets it, through Mission or directly; Dispose copes with a test that never
    /// did.
    /// </summary>
    private EnemyFixture? _f;

    public void Dispose() => _f?.Dispose();

    private EnemyFixture Mission(int level)
    {
        _f = new EnemyFixture(level).Build(populate: false);
        return _f;
    }

    /// <summary>
    /// Needs the fixture in place first, because it steps a frame through it after making the copy.
    /// </summary>
    private GameObject Tactical(Vector3 at)
    {
        var go = Object.Instantiate(Resources.Load("AIplayer1")!, at, Quaternion.Identity);
        _f!.Frames(1);
        return go;
    }

    [Fact]
    public void Each_kill_switches_on_the_reinforcement_at_its_count_and_the_target_kill_none()
    {
        // Kill n switches on entry n, so entry 0 belongs to no kill and is the one that starts
        // active. With a target of 2, kill 1 wakes entry 1, kill 2 wakes nothing, and kill 3 wakes
        // entry 3, not the skipped entry 2.
        var f = Mission(3);
        var waves = Enumerable.Range(0, 5).Select(i => { var g = new GameObject("Wave" + i); g.SetActive(i == 0); return g; }).ToArray();
        var list = new GameObject("List").AddComponent<AIplayeractive>();
        list.AIplayers = waves;
        f.Frames(1);
        UIcontrol.Leveltarget = 2;
        var soldiers = Enumerable.Range(0, 3).Select(i => Tactical(new Vector3(i * 3f, 0f, 60f))).ToArray();
        soldiers[0].GetComponent<TacticalHealth>()!.Damage(500f);
        Assert.True(waves[1].activeSelf, "kill 1 did not bring entry 1");
        // The target kill goes through a hit box, as a shot does, while the other two damage the
        // health directly.
        soldiers[1].GetComponentInChildren<HitBox>()!.Damage(500f, 50f, Vector3.UnitZ);
        Assert.False(waves[2].activeSelf, "the target kill brought a reinforcement");
        soldiers[2].GetComponent<TacticalHealth>()!.Damage(500f);
        Assert.True(waves[3].activeSelf, "kill 3 did not bring entry 3");
        Assert.False(waves[4].activeSelf);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(25)]
    public void Reinforcements_arriving_mid_mission_copy_a_built_soldier_and_build_nothing(int level)
    {
        _f = new EnemyFixture(level).Build();
        for (int n = 1; n <= CreateAIplayer.ModelCount; n++)
            Assert.True(Resources.IsBuilt(CreateAIplayer.ModelPrefix + n), $"model {n} is left to be built when it first arrives");
        // Only missions with kills that arrive later need the craft, so the others are not held to
        // having them built.
        if (_f.Placed!.ArrivingKills > 0)
            Assert.True(Resources.IsBuilt(SetChoppersetup.GunshipTemplate) && Resources.IsBuilt(SetChoppersetup.AircraftTemplate), "the craft are left to be built when they arrive");
        _f.Frames(2);
        var waves = _f.Placed!.Reinforcements.AIplayers;
        int arrived = 0;
        for (int i = 1; i < waves.Length && arrived < 6; i++)
        {
            // The waves are still switched off, so the search has to include inactive children;
            // empty entries and those without a soldier spawner are passed over.
            if (waves[i] is not { } wave || wave.GetComponentInChildren<CreateAIplayer>(true) is null) continue;
            // The counter covers this thread only and is read right around SetActive, so the copy
            // has to be made within that call to be measured; created is checked below with no
            // frame run.
            long before = GC.GetAllocatedBytesForCurrentThread();
            wave.SetActive(true);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A copy is some tens of kilobytes; making a soldier model's meshes is half a megabyte.
            Assert.True(bytes < 100_000, $"wave {i} of mission {level}: {bytes} bytes to arrive");
            Assert.NotNull(wave.GetComponentInChildren<CreateAIplayer>()!.created);
            arrived++;
        }
        // Guards against a pass with nothing measured, should the list hold too few soldier waves.
        Assert.True(arrived >= 3, $"only {arrived} reinforcements to try");
    }

    /// <summary>
    /// Both rows kill the only soldier with a target of 1; they differ only in whether the damage
    /// comes through a hit box or straight to the health.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_a_target_kill_by_a_shot_starts_the_final_bullet(bool byShot, bool finalBullet)
    {
        var f = Mission(3);
        UIcontrol.Leveltarget = 1;
        var s = Tactical(new Vector3(0f, 0f, 60f));
        var health = s.GetComponent<TacticalHealth>()!;
        if (byShot) s.GetComponentInChildren<HitBox>()!.Damage(500f, 50f, Vector3.UnitZ);
        else health.Damage(500f);
        Assert.Equal(finalBullet, f.Player.Finalbulletnow);
        // With the final bullet under way the death is put off: the soldier has no health left,
        // yet has not fallen and is still listed among the mission's agents.
        Assert.Equal(!finalBullet, health.deathPerformed);
        Assert.Equal(finalBullet, f.Controller.C.AllAIagents.Contains(s.GetComponent<AIproperties>()!));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(24)] // more of his own side's hit boxes on the line than a shot used to keep track of
    public void A_shot_passes_any_number_of_friendly_hit_boxes_and_hurts_the_player(int friendlyBoxes)
    {
        var f = Mission(3);
        var s = Tactical(new Vector3(0f, 0f, 0f));
        var gun = s.GetComponent<TacticalGun>()!;
        gun.spread = 0f;
        // The boxes stand on a layer the soldier sees through, so only his shots meet them.
        const int glass = 9;
        var eyes = s.GetComponent<TacticalPerception>()!;
        // Takes layer 9 out of the soldier's sight only. If the boxes blocked his view he might
        // never fire, and the test would say nothing about his shots.
        eyes.sightMask = Physics.DefaultRaycastLayers & ~(1 << glass);
        eyes.AlertToNearest();
        var from = s.transform.position + new Vector3(0f, 1.4f, 0f);
        var to = f.Player.transform.position + new Vector3(0f, 1.3f, 0f);
        for (int i = 0; i < friendlyBoxes; i++)
        {
            // The line is about 42 units long, so steps of 0.01 put the boxes some 0.4 apart, and
            // at 0.05 thick they do not overlap. The 24 boxes span 0.2 to 0.43 of the way, each a
            // separate hit for the shot.
            var box = EnemyFixture.Box(f.Level.transform, "Friend" + i, Vector3.Lerp(from, to, 0.2f + i * 0.01f), new Vector3(3f, 3f, 0.05f));
            box.tag = HitBox.Tag;
            box.layer = glass;
        }
        // Five seconds at 30 frames a second, for the soldier to notice, aim and fire.
        f.Frames(150);
        Assert.True(gun.shotsFired > 0, "the soldier never fired");
        Assert.True(f.Player.hitpoints < playercontroller.FullHealth, $"{gun.shotsFired} shots and the player is unhurt");
    }

    /// <summary>
    /// Levels 9 and 10 are the two sides of the switch, so an off-by-one in the level comparison
    /// fails one of the rows.
    /// </summary>
    [Theory]
    [InlineData(9, 150f)]
    [InlineData(10, 480f)]
    public void Soldiers_notice_from_480_from_level_10(int level, float expected)
    {
        Mission(level);
        var s = Tactical(new Vector3(0f, 0f, 60f));
        Assert.Equal(expected, s.GetComponent<TacticalPerception>()!.noticeDistance);
    }

    /// <summary>
    /// The limit itself is outside: 10.9 hurts and exactly 11 does not.
    /// </summary>
    [Theory]
    [InlineData(10.9f, true)]
    [InlineData(11f, false)]
    public void A_blast_hurts_and_shakes_within_11(float distance, bool hurt)
    {
        var f = Mission(3);
        var blast = new GameObject("Blast");
        // Kept inactive until it is placed, so the explosion component first wakes at the right
        // distance and not at the origin.
        blast.SetActive(false);
        blast.transform.position = f.Player.transform.position + new Vector3(distance, 0f, 0f);
        blast.AddComponent<Checkexplosion>();
        blast.SetActive(true);
        f.Frames(2);
        Assert.Equal(hurt, f.Player.hitpoints < playercontroller.FullHealth);
    }

    /// <summary>
    /// The same collider is given either layer and handed straight to OnTriggerEnter, so the layer
    /// is the only difference between the rows and no physics contact is needed.
    /// </summary>
    [Theory]
    [InlineData(Layers.Enemy, true)]
    [InlineData(Layers.Default, false)]
    public void An_alert_volume_alarms_only_enemy_layer_soldiers(int layer, bool alarmed)
    {
        var f = Mission(3);
        var s = SoldierModels.BuildOwn(null, new Vector3(0f, 0f, 40f), 180f);
        s.Root.SetActive(true);
        f.Frames(1);
        var collider = s.Root.GetComponentInChildren<BoxCollider>()!;
        collider.gameObject.layer = layer;
        var volume = new GameObject("Alert").AddComponent<CheckAIplayeralert>();
        volume.OnTriggerEnter(collider);
        Assert.Equal(alarmed, s.Control.IsAttacked);
    }

    [Fact]
    public void An_alert_volume_ignores_a_tactical_soldier()
    {
        var f = Mission(3);
        var own = SoldierModels.BuildOwn(null, new Vector3(4f, 0f, 60f), 180f);
        own.Root.SetActive(true);
        var s = Tactical(new Vector3(0f, 0f, 60f));
        var hit = s.GetComponentInChildren<HitBox>()!.GetComponent<Collider>()!;
        new GameObject("Alert").AddComponent<CheckAIplayeralert>().OnTriggerEnter(hit);
        // The hit box lies on another layer than Enemy, which is why the volume passes it over;
        // the own soldier 4 units away shows whether an alarm went out.
        Assert.NotEqual(Layers.Enemy, hit.gameObject.layer);
        Assert.False(own.Control.IsAttacked, "a tactical soldier's entry alarmed an own soldier");
    }

    /// <summary>
    /// The rows follow from kill n using entry n and the target kill using none. With target 3 and
    /// 3 reachable kills, entries 1 and 2 are needed, so length 3 is enough and 2 is short. With 5
    /// reachable, kills 4 and 5 need entries 4 and 5, so 6 is enough and 5 is short.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, true)]
    [InlineData(3, 2, 3, false)]
    [InlineData(3, 6, 5, true)]
    [InlineData(3, 5, 5, false)]
    public void The_content_check_reports_a_short_reinforcement_list(int target, int length, int reachable, bool ok)
    {
        var log = new List<string>();
        void OnLog(LogLevel l, string t) => log.Add(t);
        Debug.MessageLogged += OnLog;
        try
        {
            Assert.Equal(ok, EnemyMissions.CheckReinforcements(4, target, length, reachable));
        }
        finally
        {
            // The event is static, so a handler left attached would go on collecting messages from
            // later tests.
            Debug.MessageLogged -= OnLog;
        }
        Assert.Equal(!ok, log.Any(t => t.StartsWith("Mission 4:", StringComparison.Ordinal)));
    }

    public static TheoryData<int> AllMissions => new(Enumerable.Range(1, 25));

    [Theory]
    [MemberData(nameof(AllMissions))]
    public void Every_placed_mission_passes_its_content_check(int mission)
    {
        // Constructed without Build, so that the log handler is attached before the enemies are
        // placed; storing it first also lets Dispose clean up if Build throws.
        _f = new EnemyFixture(mission);
        var errors = new List<string>();
        void OnLog(LogLevel l, string t) { if (l == LogLevel.Error && t.StartsWith("Mission", StringComparison.Ordinal)) errors.Add(t); }
        Debug.MessageLogged += OnLog;
        try
        {
            _f.Build();
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
        Assert.Empty(errors);
        // Entry 0 belongs to no kill, so the list must be longer than the number of reachable
        // kills: 5 kills need 6 entries.
        Assert.True(_f.Placed!.Reinforcements.AIplayers.Length > _f.Placed.ReachableKills);
        Assert.True(_f.Placed.ReachableKills >= MissionTables.BuiltIn().Enemytarget[mission - 1], "enough enemies to meet the target");
        Assert.NotNull(_f.Placed.Arrivals);
    }

    [Fact]
    public void Difficulty_rises_across_the_missions_and_missions_sharing_a_look_are_fought_from_different_places()
    {
        var plans = EnemyMissions.Plans;
        Assert.Equal(25, plans.Length);
        for (int m = 1; m < plans.Length; m++)
        {
            var (a, b) = (plans[m - 1], plans[m]);
            // Neighbouring missions may be equal but no figure may drop; the strict rise is asked
            // only between the first and the last.
            Assert.True(b.Health >= a.Health && b.OwnSoldiers >= a.OwnSoldiers && b.SquadSize >= a.SquadSize && b.ChopperHealth >= a.ChopperHealth,
                $"mission {m + 1} is easier than mission {m}: {b} after {a}");
        }
        Assert.True(plans[24].Health > plans[0].Health && plans[24].OwnSoldiers > plans[0].OwnSoldiers, "the last mission is harder than the first");
        var layouts = MissionLayouts.All;
        Assert.Equal(25, layouts.Length);
        for (int look = 0; look < 5; look++)
        {
            // Missions whose index has the same remainder by 5 share a look, so look 0 gathers
            // missions 1, 6, 11, 16 and 21. An unchanged count after Distinct means that no two of
            // them share a nest, or a front and field position.
            var same = Enumerable.Range(0, 25).Where(i => i % 5 == look).Select(i => layouts[i]).ToArray();
            Assert.Equal(same.Length, same.Select(l => (l.NestX, l.NestZ, l.NestHeight)).Distinct().Count());
            Assert.Equal(same.Length, same.Select(l => (l.Front, l.FieldX)).Distinct().Count());
        }
        Assert.True(layouts[24].FieldDepth > layouts[0].FieldDepth, "the late field lies farther off");
    }
}
