/*
 * Builds the whole player rig in a headless host and checks how rifle, final-bullet sequence,
 * mission controller and game scene work together. Each test creates a host, resets the shared
 * static state, chooses weapon or level, and only then builds the rig or starts the mission. The
 * final-bullet tests put the target in Finalbullet.Finalcharacterpos, start the sequence through
 * the body's Enablefinalbulletnow and step frames to watch the result. Weapon slots 0 to 26 hold
 * rifles and slot 27 the reload model.
 */
using Farshot.Game.Content.Player;
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

public class PlayerRigTests
{
    /// <summary>
    /// The first and the last rifle slot; 27 is already the reload model.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(26)]
    public void RigBuildsArmsTheSelectedRifleAndFiresWithoutAnError(int weapon)
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        // Must be set before Build, which models only the rifle selected at that moment.
        Upgradepage.Gunindexvalue = weapon;
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        // Subscribed before the build so that errors raised while building count too. The event is
        // static, so the finally block has to take the handler off again.
        Debug.MessageLogged += OnLog;
        try
        {
            var parts = PlayerRig.Build(Vector3.Zero, 0f);
            PlayerRig.BuildPool();
            host.Frames(3);
            Assert.Equal(28, parts.Body.Allguns.Count);
            // Only the carried rifle and the reload model are modelled; the others wait until they are wanted.
            Assert.Equal(new[] { weapon, 27 }, Enumerable.Range(0, 28).Where(i => parts.Body.Allguns[i] is not null));
            // The pattern also passes over the empty slots, which are null until their model is
            // wanted.
            Assert.Single(parts.Body.Allguns, g => g is { activeSelf: true });
            Assert.Same(genericShooter.myScript, parts.Body.Allguns[weapon]!.GetComponent<genericShooter>());
            Assert.Equal(WeaponTable.Weapons[weapon].Damage, parts.Body.Assignweapondamagevalue);
            var rifle = genericShooter.myScript!;
            int before = rifle.currentammo;
            // Holds the trigger flag down for two seconds of play; the ammunition is read
            // beforehand so that a single shot shows as a drop.
            UIcontrol.Enableshoot = true;
            host.Seconds(2f);
            UIcontrol.Enableshoot = false;
            Assert.True(rifle.currentammo < before, "the rifle fired");
            Assert.True(raycastfire.IsShooting, "the fire point heard the shot");
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
            RifleFixture.ResetShared();
        }
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void FinalRigFacesTheTargetAndTheBulletFlies()
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        var parts = PlayerRig.Build(Vector3.Zero, 0f);
        host.Frame();
        // The target lies along X, so the bullet's X alone shows its progress. It has to be set
        // before the sequence is started.
        Finalbullet.Finalcharacterpos = new Vector3(100f, 1.6f, 0f);
        parts.Body.Enablefinalbulletnow();
        host.Seconds(1f);
        var fb = parts.FinalBullet;
        Assert.True(fb.Movenow, "flying after 0.15 s");
        Assert.True(fb.Bulletobj!.transform.position.X > 1f, $"bullet at {fb.Bulletobj.transform.position}");
        // The camera starts at 15 degrees, so 15.5 proves it has begun to widen, and 80 is its
        // limit.
        Assert.InRange(fb.Followcamera!.fieldOfView, 15.5f, 80f);
        // An empty mask makes the main camera draw no objects while the bullet camera has the
        // view.
        Assert.Equal(0, parts.MainCamera.cullingMask);
        Assert.Single(fb.Allweapons, w => w.activeSelf);
        RifleFixture.ResetShared();
    }

    [Fact]
    public void FinalRigModelsOnlyTheCarriedRifleUntilTheCloseUpNeedsAnother()
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        Upgradepage.Gunindexvalue = 4;
        var parts = PlayerRig.Build(Vector3.Zero, 0f);
        host.Frame();
        var fb = parts.FinalBullet;
        Assert.Equal(27, fb.Allweapons.Length);
        // The close-up has an object in all 27 slots, so a modelled rifle is told by its children,
        // not by a null check as in Allguns.
        Assert.Equal([4], Enumerable.Range(0, 27).Where(i => fb.Allweapons[i].transform.childCount > 0));
        // A weapon index changed after the build (a stale save read late) still shows a rifle in the close-up.
        Upgradepage.Gunindexvalue = 9;
        Finalbullet.Finalcharacterpos = new Vector3(100f, 1.6f, 0f);
        parts.Body.Enablefinalbulletnow();
        host.Frame();
        var shown = Assert.Single(fb.Allweapons, w => w.activeSelf);
        Assert.Same(fb.Allweapons[9], shown);
        // Being active is not enough, as an unmodelled slot is an empty object; renderers prove
        // that rifle 9 was built on demand.
        Assert.NotEmpty(shown.GetComponentsInChildren<MeshRenderer>());
        RifleFixture.ResetShared();
    }

    [Fact]
    public void FinalRigSoundsTheShotAsTheSequenceStarts()
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        var refused = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            // Takes warnings as well as errors. The handler is added only after the rig is built,
            // so just the frame that starts the sequence is judged.
            if (level >= LogLevel.Warning) refused.Add(text);
        }
        var parts = PlayerRig.Build(Vector3.Zero, 0f);
        host.Frame();
        Debug.MessageLogged += OnLog;
        try
        {
            Finalbullet.Finalcharacterpos = new Vector3(0f, 1.6f, 60f);
            parts.Body.Enablefinalbulletnow();
            host.Frame();
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
        var fb = parts.FinalBullet;
        var audio = host.World.GetOrAddSystem<AudioSystem>();
        bool shot = false;
        for (int i = 0; i < audio.VoiceCount; i++)
            shot |= ReferenceEquals(audio.VoiceAt(i).Clip, fb.Clips[0]) && ReferenceEquals(audio.VoiceAt(i).Source, fb.Source);
        Assert.True(shot, "the rig's source plays the shot in the frame the sequence starts");
        Assert.True(refused.Count == 0, string.Join("\n", refused));
        RifleFixture.ResetShared();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FinalBulletStrikesTheLastSoldierAndBothRequestsOpenOnePage(bool skipped)
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        // Created before the rig because it also moves the preferences to a throw-away folder and
        // fills the upgrade data. The callback runs while the controller is still inactive, so the
        // page is in place when it wakes.
        var ui = MissionStub.Create(c =>
        {
            c.Levelcompleteset = new GameObject("Levelend");
            // Hidden at first, so that finding it active later proves the sequence opened it.
            c.Levelcompleteset.SetActive(false);
        });
        PlayerSettings.SkipFinalBullet = skipped;
        var parts = PlayerRig.Build(Vector3.Zero, 0f);
        PlayerRig.BuildPool();
        var soldier = new GameObject("Soldier");
        soldier.transform.position = new Vector3(0f, 0f, 30f);
        // The health sits on the soldier and the hit box on a child, so the strike has to find its
        // way from the chest up to the parent.
        var health = soldier.AddComponent<TacticalHealth>();
        var chest = new GameObject("Chest") { tag = HitBox.Tag };
        chest.transform.SetParent(soldier.transform, false);
        chest.transform.localPosition = new Vector3(0f, PlayerRig.EyeHeight, 0f);
        chest.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.3f);
        chest.AddComponent<HitBox>();
        host.Frame();
        // Read after parenting, so this is the world position: 30 ahead at eye height.
        Finalbullet.Finalcharacterpos = chest.transform.position;
        parts.Body.Enablefinalbulletnow();
        var fb = parts.FinalBullet;
        // Steps until the strike is reported and gives up after 300 frames, so a bullet that
        // misses fails the test instead of hanging it.
        Assert.True(host.Until(() => fb.Lookcharacternow, 60 * 5), $"no strike; bullet at {fb.Bulletobj!.transform.position}");
        Assert.Same(chest, fb.Characterobj);
        Assert.True(health.isDead, "the strike kills the soldier");
        Assert.False(fb.Bullettransform!.activeSelf, "the bullet model is hidden on the strike");
        Assert.True(fb.Bulletobj!.isKinematic, "the bullet stops");
        if (skipped)
        {
            // No flight to watch: the strike comes at once and the player's own view stays on screen.
            Assert.False(fb.Followcamera!.enabled, "the bullet camera stays off");
            Assert.NotEqual(0, parts.MainCamera.cullingMask);
            host.Seconds(Finalbullet.LevelCompleteDelay + 0.2f);
            Assert.True(ui.Levelcompleteset!.activeSelf, "the level-end page follows the strike");
        }
        else
        {
            // The chest is 0.3 deep around Z 30, so its front face is at 29.85 and the bullet must
            // stop about there, not beyond the box.
            Assert.InRange(fb.Bulletobj.transform.position.Z, 28.5f, 29.9f);
            Assert.Equal(Finalbullet.StrikeTimeScale, Time.timeScale);
            host.Seconds(Finalbullet.StrikeSlowSeconds + 0.1f);
            Assert.True(Time.timeScale == 1f, $"the strike's slow motion did not end (time scale {Time.timeScale})");
        }
        // Leaves time for the later of the two page requests. The count must still be one, which
        // in the skipped case means the page already open is not shown again.
        host.Seconds(7f);
        Assert.Equal(1, MissionStub.LevelCompletePages());
        Assert.True(ui.Levelcompleteset!.activeSelf, "the level-end page shows");
        RifleFixture.ResetShared();
    }

    [Fact]
    public void MissionControllerSetsTheScopeAndSwitchesToTheReloadModel()
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        UIcontrol.Levelselected = 3;
        Upgradepage.Gunindexvalue = 1;
        // The scope image is assigned in the callback, before the controller becomes active.
        var ui = MissionStub.Create(c => c.Sniperscope = new GameObject("Scope").AddComponent<Image>());
        var parts = PlayerRig.Build(Vector3.Zero, 0f);
        host.Frames(2);
        var rifle = genericShooter.myScript!;
        // Follows from level 3 with weapon 1, both chosen before the controller and the rig were
        // created.
        Assert.Equal(16f, rifle.aimFOV);
        // Swaps slot 1 for the reload model in slot 27, and Snipergun swaps them back.
        ui.refilgun();
        Assert.False(parts.Body.Allguns[1]!.activeSelf, "the rifle is put away");
        Assert.True(parts.Body.Allguns[27]!.activeSelf, "the reload model shows");
        ui.Snipergun();
        Assert.True(parts.Body.Allguns[1]!.activeSelf, "the rifle is back");
        Assert.True(parts.Body.Allguns[1]!.GetComponent<Animation>()!.IsPlaying("ready"), "brought up with its ready clip");
        RifleFixture.ResetShared();
    }

    [Fact]
    public void InTheGameSceneThePlayerStandsOnTheNestAndShotsStrikeTheField()
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        // Starting a mission uses the preferences, so they are pointed at a fresh folder first to
        // keep a real save out of it.
        PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-player-" + Guid.NewGuid().ToString("N"))));
        // The scenes have to be registered with the world before a mission can be started in it.
        Farshot.Game.Content.GameScenes.Register(host.World);
        Farshot.Game.Content.GameStart.StartMission(host.World, 3, 0);
        host.Seconds(2f);
        var player = playercontroller.Obj!;
        // Single also requires that exactly one marker is active, so the height below is compared
        // with the right nest.
        var marker = Object.FindObjectsOfType<Setplayerposition>().Single(m => m.isActiveAndEnabled);
        Assert.InRange(player.transform.position.Y, marker.transform.position.Y - 0.1f, marker.transform.position.Y + 0.1f);
        var ray = genericShooter.myScript!.rayfirer!.GetComponent<raycastfire>()!;
        // Tilts the fire point's parent 20 degrees down so that the shot meets the ground. Firing
        // straight through firebullet leaves trigger and ammunition out of the check.
        ray.transform.parent!.rotation = Quaternion.Euler(20f, 0f, 0f);
        ray.firebullet();
        Assert.NotNull(ray.hit.collider);
        Assert.True(ray.Allbulletshots.Any(m => m.activeSelf), "the shot into the ground leaves a mark");
        RifleFixture.ResetShared();
    }
}
