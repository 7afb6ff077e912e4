/*
 * Checks how gunships, aircraft and route vehicles take hits, fire, arrive, crash and switch off
 * triggers, by advancing simulated time between actions and assertions. The first class builds an
 * unpopulated mission 20 for each test case, creates the craft it needs and reads results from
 * components and from static game state such as the kill count, so its constructor and disposal
 * set some of that state by hand. The other two classes build their own setting: one populates
 * whole missions and lets a truck drive its route, the other plays through simulated key presses.
 */
using Farshot.Game.Content.Enemies;
using Farshot.Game.Enemies;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Enemies;

/// <summary>Gunships, the arrival point, aircraft and their gunners, and the vehicles' route triggers.</summary>
public sealed class CraftTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own
    /// fixture and none sees craft left by another.
    /// </summary>
    private readonly EnemyFixture _f;

    public CraftTests()
    {
        // Left unpopulated so that the kills and craft counted in a test are those the test itself
        // made.
        _f = new EnemyFixture(20, 1f / 50f).Build(populate: false);
        AirModels.Register();
        EnemyPlayerTarget.Ensure();
        // A target of 99 keeps a single kill from completing the level; the test about completion
        // sets its own target afterwards.
        UIcontrol.Leveltarget = 99;
        UIcontrol.lcactive = false;
    }

    public void Dispose()
    {
        // flynum is static and outlives the fixture, so a value such as 2 would otherwise still be
        // there when the next test starts.
        SetChoppersetup.flynum = 0;
        _f.Dispose();
    }

    /// <summary>
    /// Creates a gunship from its template and runs one frame so that it is live when the caller
    /// gets it. A given health is written before that frame; with null the component keeps its own
    /// default.
    /// </summary>
    private Choppergun Gunship(Vector3 at, int? health = null)
    {
        var go = Object.Instantiate(Resources.Load(SetChoppersetup.GunshipTemplate)!, at, Quaternion.Identity);
        var g = go.GetComponent<Choppergun>()!;
        if (health is { } h) g.Health = h;
        _f.Frames(1);
        return g;
    }

    /// <summary>
    /// Builds the reinforcement list with every entry asleep, so an entry found active later was
    /// woken by the game. The array is indexed by kill count: after the first kill it is entry 1,
    /// not entry 0, that wakes.
    /// </summary>
    private AIplayeractive Reinforcements(int entries)
    {
        var list = new GameObject("AIplayeractive").AddComponent<AIplayeractive>();
        list.AIplayers = Enumerable.Range(0, entries).Select(i => { var e = new GameObject("Entry" + i); e.SetActive(false); return (GameObject?)e; }).ToArray();
        _f.Frames(1);
        return list;
    }

    /// <summary>
    /// Each hit takes 2 health and the gunship falls at zero or below: 25 reaches -1 on hit 13,
    /// while 24 reaches exactly 0 on hit 12. A 0 for smoke or fire means that effect never came on
    /// before or at the fall.
    /// </summary>
    [Theory]
    [InlineData(25, 13, 5, 9)] // the defaults: smoke after the 5th hit (15), fire after the 9th (7), down on the 13th
    [InlineData(3, 2, 0, 0)] // an arrival's health: down on the 2nd hit, no smoke or fire on the way
    [InlineData(24, 12, 0, 0)] // never exactly 15 or 7: never smokes or burns
    public void Hits_bring_smoke_fire_and_the_fall_on_the_expected_hits(int health, int fallsOn, int smokeOn, int fireOn)
    {
        var g = Gunship(new Vector3(0f, 40f, 120f), health);
        int smoke = 0, fire = 0;
        for (int hit = 1; hit <= fallsOn; hit++)
        {
            Assert.False(g.Isdead, $"down before hit {hit}");
            g.CheckHealth();
            // Keeps only the first hit at which the effect is on; later hits leave the recorded
            // number alone.
            if (smoke == 0 && g._smokeobj!.activeSelf) smoke = hit;
            if (fire == 0 && g._Fireobj!.activeSelf) fire = hit;
        }
        Assert.Equal((true, Chopperstatus.Dead, smokeOn, fireOn), (g.Isdead, g._state, smoke, fire));
        // One more hit on the wreck: the count must stay at 1, so a gunship is counted as a kill
        // once however often it is struck after falling.
        g.CheckHealth();
        Assert.Equal(1, UIcontrol.Noofenemieskilled);
        Assert.True(g._Explosionobj!.activeSelf && !g._mapobj!.activeSelf && !g._Lookset1!.activeSelf, "explosion on, map icon and guns off");

        // The wreck falls under gravity and stays; its effects go out after 5 s.
        float y = g.transform.position.Y;
        // Six seconds run past the 5 s life of the effects and also give the wreck time to drop
        // more than 5 units.
        _f.Host.Seconds(6f);
        Assert.True(g.GetComponent<Rigidbody>() is not null && g.transform.position.Y < y - 5f, $"the wreck fell from {y} to {g.transform.position.Y}");
        Assert.False(g._Explosionobj.activeSelf || g._smokeobj!.activeSelf || g._Fireobj!.activeSelf, "effects out after 5 s");
    }

    [Fact]
    public void A_gunship_is_harmless_until_hit_then_fires_bursts_of_6_or_7_shots_that_each_cost_the_player()
    {
        var player = _f.Player;
        var g = Gunship(player.transform.position + new Vector3(10f, 30f, 60f));
        // Shots 0.5 s apart over a 3 s burst make 6, or 7 when one more lands on the closing edge.
        // The 100 s reload keeps a second burst out of the 4 s measured below, so the count
        // belongs to one burst.
        g.Shootiterationtime = 0.5f;
        g.Shoottimer = 3f;
        g.Reloadtime = 100f;
        _f.Host.Seconds(5f);
        // Five seconds in view of the player bring no shot and no state change; the hit that
        // follows is what starts the attack.
        Assert.Equal((0, 100f, Chopperstatus.Patrol), (g.shotsFired, player.hitpoints, g._state));

        g.CheckHealth();
        _f.Host.Seconds(4f);
        Assert.Equal(Chopperstatus.Refillmode, g._state);
        Assert.InRange(g.shotsFired, 6, 7);
        // The cost is multiplied by the shots counted, so the check holds for 6 or 7 and fails if
        // any shot is free or charged twice.
        Assert.Equal(100f - playercontroller.HitCost * g.shotsFired, player.hitpoints);
    }

    [Fact]
    public void After_the_player_dies_the_next_shot_returns_the_gunship_to_patrol_and_no_more_are_scheduled()
    {
        var g = Gunship(_f.Player.transform.position + new Vector3(0f, 30f, 60f));
        g.Shoottimer = 3f;
        g.CheckHealth();
        _f.Host.Seconds(1.1f);
        int shots = g.shotsFired;
        // Only the flag is set, so the gunship has to notice the death itself. It does so when its
        // next scheduled shot comes due within the following 0.6 s: that shot is not counted, and
        // no further Shootraycastnow call is left pending.
        _f.Player.IsDead = true;
        _f.Host.Seconds(0.6f);
        Assert.Equal((Chopperstatus.Patrol, false, false, shots), (g._state, g.Isshooting, g.IsInvoking(nameof(Choppergun.Shootraycastnow)), g.shotsFired));
        Assert.False(g._Lookset1!.activeSelf || g._Lookset2!.activeSelf, "guns stowed");
    }

    [Theory]
    [InlineData(1, true)] // the target kill: the level completes at once, with no final bullet
    [InlineData(5, false)] // below the target: the reinforcement of the new count wakes
    public void A_gunship_kill_counts_and_on_the_target_completes_the_level_without_the_final_bullet(int target, bool completes)
    {
        // Overrides the constructor's 99. Two hits on 3 health give one kill, which meets a target
        // of 1 but not a target of 5.
        UIcontrol.Leveltarget = target;
        var list = Reinforcements(6);
        var g = Gunship(new Vector3(0f, 40f, 120f), 3);
        g.CheckHealth();
        g.CheckHealth();
        _f.Frames(2);
        Assert.Equal((1, completes, false), (UIcontrol.Noofenemieskilled, UIcontrol.lcactive, _f.Player.Finalbulletnow));
        // Entry 1 matches the new kill count of 1. It wakes only while the level goes on; once the
        // target is met it stays asleep.
        Assert.Equal(!completes, list.AIplayers[1]!.activeSelf);
    }

    [Theory]
    [InlineData(1, SetChoppersetup.AircraftTemplate)]
    [InlineData(2, SetChoppersetup.GunshipTemplate)]
    public void The_arrival_point_creates_an_aircraft_for_flynum_1_and_a_gunship_with_its_health_otherwise(int flynum, string made)
    {
        var point = new GameObject("SetChoppersetup").AddComponent<SetChoppersetup>();
        point.transform.position = new Vector3(20f, 45f, 150f);
        point.Chopperhealth = 5;
        _f.Frames(1);
        Assert.Equal(1, SetChoppersetup.flynum);
        // Set after the point's first frame, which leaves flynum at 1; a value written earlier
        // could be lost to that.
        SetChoppersetup.flynum = flynum;
        point.CreateChopperNow();
        var craft = point.LastCreated!;
        Assert.Equal((made + "(Clone)", point.transform.position), (craft.name, craft.transform.position));
        if (flynum != 1) Assert.Equal(5, craft.GetComponent<Choppergun>()!.Health);
        else Assert.NotNull(craft.transform.Find(AIproperties.AircraftGunnerName));
    }

    [Theory]
    [InlineData(1, 1, 2, SetChoppersetup.BothWarning)]
    [InlineData(1, 0, 1, SetChoppersetup.AircraftWarning)]
    [InlineData(0, 1, 2, SetChoppersetup.GunshipWarning)]
    public void The_death_hook_brings_the_craft_of_the_kill_gunship_last_and_the_banner_names_them(int aircraftAt, int gunshipAt, int flynum, string warning)
    {
        // Index 19 is mission 20, counted from zero. The value is the kill on which the craft
        // arrives: 1 means the first kill, and 0 brings none here. With both at 1 the gunship is
        // made last, so flynum ends at 2.
        _f.Controller.C.flyenemynum[19] = aircraftAt;
        _f.Controller.C.chopernum[19] = gunshipAt;
        var banner = _f.Controller.C.Chopperalertmessageobj = new GameObject("Banner");
        var text = new GameObject("Text").AddComponent<Text>();
        text.transform.SetParent(banner.transform, false);
        // Hidden first, so that finding it active at the end proves the kill switched it on.
        banner.SetActive(false);
        Reinforcements(4);
        new GameObject("SetChoppersetup").AddComponent<SetChoppersetup>();
        var soldier = Object.Instantiate(Resources.Load("AIplayer1")!, new Vector3(0f, 0f, 60f), Quaternion.Identity);
        _f.Frames(2);
        // Far more damage than a soldier can survive, sent through a hit box so that the kill runs
        // the same death path as a shot.
        soldier.GetComponentInChildren<HitBox>()!.Damage(10000f, 50f, Vector3.UnitZ);
        _f.Frames(1);
        Assert.Equal(flynum, SetChoppersetup.flynum);
        // The arrival values are only 0 or 1 in these cases, so they double as the expected number
        // of each craft.
        Assert.Equal((gunshipAt, aircraftAt), (Object.FindObjectsOfType<Choppergun>().Count, Object.FindObjectsOfType<Aifly>().Count));
        Assert.Equal(warning, text.text);
        Assert.True(banner.activeSelf, "the banner shows");
    }

    [Fact]
    public void Only_the_gunner_brings_an_aircraft_down_once_after_hanging_still_and_the_wreck_is_held_4_s_after_the_blast()
    {
        var point = new GameObject("SetChoppersetup").AddComponent<SetChoppersetup>();
        point.transform.position = new Vector3(0f, 40f, 120f);
        _f.Frames(1);
        // flynum is 1 after the point's first frame, so this call makes an aircraft.
        point.CreateChopperNow();
        var craft = point.LastCreated!;
        var fly = craft.GetComponent<Aifly>()!;
        _f.Host.Seconds(2f);

        // The airframe is not an enemy: a hit there reaches nothing.
        craft.transform.Find("Airframe")!.gameObject.SendMessageUpwards("CheckHealth");
        Assert.False(fly.Isdead);

        var gunner = craft.transform.Find(AIproperties.AircraftGunnerName)!;
        gunner.GetComponentInChildren<HitBox>()!.Damage(10000f, 50f, Vector3.UnitZ);
        fly.checkdead(); // a second gunner falling before the blast
        var hung = craft.transform.position;
        // Times from the gunner's death: at 0.45 s the craft still hangs, by 0.95 s it has blown
        // up, at 2.45 s it is falling, and at 4.95 s it is held, which is 4 s after a blast that
        // came before 0.95 s. Changing one wait shifts all the later checks.
        _f.Host.Seconds(0.45f);
        Assert.Equal(hung, craft.transform.position);
        Assert.False(fly._Explosionobj!.activeSelf);
        _f.Host.Seconds(0.5f);
        Assert.Equal(1, fly.blasts);
        Assert.True(fly._Explosionobj.activeSelf && fly._FireObj!.activeSelf, "blast and fire");
        _f.Host.Seconds(1.5f);
        Assert.True(craft.transform.position.Y < hung.Y - 2f, $"falling: {craft.transform.position.Y} from {hung.Y}");
        _f.Host.Seconds(2.5f);
        Assert.True(craft.GetComponent<Rigidbody>()!.isKinematic, "held 4 s after the blast");
        var held = craft.transform.position;
        _f.Host.Seconds(1.5f);
        // The second checkdead call must not have brought a second blast, and a held wreck must
        // not move at all.
        Assert.Equal((held, false, 1), (craft.transform.position, fly._Explosionobj.activeSelf, fly.blasts));
        Assert.Equal(1, UIcontrol.Noofenemieskilled);
    }

    /// <summary>
    /// A marker switches off only for the exact lower-case names trigger1 to trigger6 and only for
    /// a collider named COLLIDER; the last three cases each break one of those conditions.
    /// </summary>
    [Theory]
    [InlineData("trigger3", "COLLIDER", false)]
    [InlineData("trigger1", "COLLIDER", false)]
    [InlineData("trigger6", "COLLIDER", false)]
    [InlineData("trigger7", "COLLIDER", true)]
    [InlineData("Trigger3", "COLLIDER", true)]
    [InlineData("trigger3", "Wheel", true)]
    public void A_route_trigger_switches_off_once_the_vehicle_passes_and_only_then(string trigger, string collider, bool staysOn)
    {
        var marker = new GameObject(trigger);
        var box = marker.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(6f, 3f, 2f);
        marker.AddComponent<moveCarNow>();
        var car = new GameObject(collider);
        car.transform.position = new Vector3(0f, 0f, -10f);
        car.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 4f);
        // Trigger messages need a rigidbody on one side; a kinematic one lets the loop place the
        // car without gravity or collisions moving it.
        car.AddComponent<Rigidbody>().isKinematic = true;
        _f.Frames(2);
        // Moves the car from z = -10 to 20 in steps of 1. Its 4-long box overlaps the 2-deep
        // trigger for several frames, so no step can jump over it.
        for (int i = 0; i < 30; i++)
        {
            car.transform.position += new Vector3(0f, 0f, 1f);
            _f.Frames(1);
        }
        Assert.Equal(staysOn, marker.activeSelf);
        // The pass is logged in every case, which shows that the car did reach the markers that
        // stay on.
        Assert.True(_f.Mission.Logged(LogLevel.Info, "truck name" + collider), "the pass is logged");
    }
}

public sealed class VehicleTests
{
    [Theory]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(25, true)]
    [InlineData(1, false)]
    [InlineData(13, false)]
    public void In_missions_with_a_road_a_truck_drives_through_the_six_route_triggers_switching_each_off(int mission, bool road)
    {
        using var f = new EnemyFixture(mission, 1f / 20f);
        f.Build();
        var truck = f.Placed!.Truck;
        Assert.Equal(road, truck is not null);
        // Missions without a road end here; having no truck is the whole check for them.
        if (truck is null) return;
        var triggers = Enumerable.Range(1, 6).Select(i => f.Level.transform.Find("Enemy/trigger" + i)!.gameObject).ToArray();
        Assert.All(triggers, t => Assert.True(t.activeSelf));
        // Long enough for the truck to reach all six triggers at this fixture's 0.05 s frames; a
        // slower truck or longer route would need more.
        f.Host.Seconds(45f);
        Assert.All(triggers, t => Assert.False(t.activeSelf, t.name + " is still on after the truck passed"));
        Assert.True(f.Mission.Logged(LogLevel.Info, "truck name" + moveCarNow.VehicleColliderName), "the passes are logged");
    }
}

public sealed class GunshipInPlayTests
{
    /// <summary>
    /// In the game scene, as a player plays it: the developer key brings a gunship in (the banner names it), and with
    /// the gunship in the middle of the scope each press of the fire key takes 2 of its health (mission 15's
    /// arrivals start with 5) until it falls on the third, counted as a kill.
    /// </summary>
    [Fact]
    public void A_gunship_in_the_scope_falls_to_the_fire_key_on_the_third_hit()
    {
        using var game = new GameRun(1f / 30f);
        var feed = Input.Feed;
        DeveloperKeys.Enabled = true;
        try
        {
            game.Start(15, 0);
            game.Host.Seconds(2f);
            feed.PressKey(DeveloperKeys.GunshipKey);
            game.Host.Frame();
            feed.ReleaseKey(DeveloperKeys.GunshipKey);
            game.Host.Frame();
            var gunship = Object.FindObjectOfType<Choppergun>()!;
            var banner = UIcontrol.Obj!.Chopperalertmessageobj!;
            Assert.True(banner.activeSelf, "the arrival banner shows");
            Assert.Equal(SetChoppersetup.GunshipWarning, banner.GetComponentInChildren<Text>()!.text);
            Assert.Equal(5, gunship.Health);

            // Z stays held through all three shots and is released only after the loop.
            feed.PressKey(KeyCode.Z);
            game.Host.Seconds(1f);
            var muzzle = genericShooter.myScript!.rayfirer!.transform;
            for (int shot = 1; shot <= 3; shot++)
            {
                Assert.False(gunship.Isdead, $"down before shot {shot}");
                // Wherever it has flown, the player has it in the middle of the scope for the shot.
                gunship.transform.position = muzzle.position + muzzle.forward * 80f;
                feed.PressKey(KeyCode.F);
                game.Host.Frame();
                feed.ReleaseKey(KeyCode.F);
                // Health goes 5, 3, 1, -1, read straight after the frame of the key press, so a
                // hit must register in that same frame.
                Assert.Equal(5 - 2 * shot, gunship.Health);
                game.Host.Seconds(2f);
            }
            feed.ReleaseKey(KeyCode.Z);
            Assert.True(gunship.Isdead, "down on the third hit");
            Assert.Equal(1, UIcontrol.Noofenemieskilled);
            Assert.Equal("0", UIcontrol.Obj.Killtext!.text);
        }
        finally
        {
            // Runs even when an assertion fails, since the developer switch is static and a key
            // left down would still be held in the shared input feed.
            DeveloperKeys.Enabled = false;
            feed.ReleaseKey(KeyCode.Z);
            feed.ReleaseKey(KeyCode.F);
        }
    }
}
