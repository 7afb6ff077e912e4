using System.Linq;

namespace Farshot.Game.Content.Player;

/// <summary>What the game scene's builder gets back from <see cref="PlayerRig.Build"/>, to wire into the HUD.</summary>
public sealed class PlayerRigParts
{
    public required Farshot.Game.Player.playercontroller Body;
    public required Camera MainCamera, WeaponCamera, MapCamera;
    public required RenderTexture MapTexture;
    /// <summary>Entry g is weapon g's scope picture (the mission controller's <c>Allsniperscopes</c>).</summary>
    public required Sprite[] Scopes;
    public required Sprite Crosshair;
    public required Farshot.Game.Player.Finalbullet FinalBullet;
}

/// <summary>
/// Builds the player into the game scene: body, aim camera over a weapon camera, all 27 rifles and the reload
/// model, the mini-map camera, and the final-bullet rig. Called by the game scene's builder; the HUD pieces it
/// needs back are in <see cref="PlayerRigParts"/>. Self-hiding effects (muzzle flash, spent cases, impact
/// marks) get their timer from <paramref name="selfHide"/>, the scene's own self-hiding component.
/// </summary>
public static class PlayerRig
{
    /// <summary>Only the weapon camera draws this layer, so the rifle never pokes into walls.</summary>
    public const int WeaponLayer = 8;
    public const float EyeHeight = 1.6f;
    /// <summary>Light enough that the ejection push tosses a case clear of the rifle.</summary>
    public const float ShellMass = 0.4f;

    public static PlayerRigParts Build(Vector3 at, float yaw, Action<GameObject, float>? selfHide = null)
    {
        var root = new GameObject("Player") { tag = "Player" };
        // Held inactive while assembled, so the body wakes with its weapon list and tables filled in.
        root.SetActive(false);
        root.transform.position = at;
        root.transform.rotation = Quaternion.Euler(0f, yaw, 0f);

        // The camera hangs from a rig at eye height whose animator lowers it for a crouch and shakes it for a hit.
        var cameraRig = new GameObject("CameraRig");
        cameraRig.transform.SetParent(root.transform, false);
        cameraRig.transform.localPosition = new Vector3(0f, EyeHeight, 0f);
        var cameraAnim = ArmsRig.BuildCameraRig(cameraRig);
        var camGo = new GameObject("MainCamera") { tag = Camera.MainCameraTag };
        camGo.transform.SetParent(ArmsRig.ShakeOf(cameraRig), false);
        var main = camGo.AddComponent<Camera>();
        main.fieldOfView = 65f;
        main.nearClipPlane = 0.1f;
        main.farClipPlane = 1200f;
        main.cullingMask = LayerMask.AllLayers & ~(1 << WeaponLayer);
        camGo.AddComponent<AudioListener>();
        var aim = camGo.AddComponent<Farshot.Game.Player.CameraControllesAssaults>();
        aim.rotationX = yaw;
        aim._minYAngle = -25f;
        aim._maxYAngle = 35f;
        camGo.AddComponent<Farshot.Game.Player.CameraRenderingScript>();

        var wcGo = new GameObject("WeaponCamera");
        wcGo.transform.SetParent(camGo.transform, false);
        var weaponCam = wcGo.AddComponent<Camera>();
        weaponCam.depth = 1f;
        weaponCam.clearFlags = CameraClearFlags.Depth;
        weaponCam.cullingMask = 1 << WeaponLayer;
        weaponCam.nearClipPlane = 0.01f;
        weaponCam.farClipPlane = 10f;
        weaponCam.fieldOfView = 32f;

        var arms = new GameObject("Arms") { layer = WeaponLayer };
        arms.transform.SetParent(camGo.transform, false);
        var hands = ArmsRig.Build(arms);
        var ik = arms.AddComponent<Farshot.Game.Player.Ikweight>();
        ik.Anim = arms.GetComponent<Animator>();
        var grips = arms.AddComponent<Farshot.Game.Player.Weapongrips>();
        grips.Ik = ik;

        var capsule = root.AddComponent<CharacterController>();
        capsule.height = 1.8f;
        capsule.radius = 0.4f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        var body = root.AddComponent<Farshot.Game.Player.playercontroller>();
        body.mycamera = camGo;
        body.Playercamanim = cameraAnim;
        body.weaponRoot = arms;
        body.footSounds = [PlayerSounds.Footstep(0), PlayerSounds.Footstep(1), PlayerSounds.Footstep(2), PlayerSounds.Footstep(3)];
        body.Jumpsounds = [PlayerSounds.Landing];
        body.Hurtsounds = [PlayerSounds.Pain(0), PlayerSounds.Pain(1), PlayerSounds.Pain(2)];
        body.myAudioSource = Source(root, "Steps", 0.6f);
        body.Hurtsoundsource = Source(root, "Hurt", 0.9f);
        var look = new GameObject("Lookobj");
        look.transform.SetParent(root.transform, false);
        look.transform.localPosition = new Vector3(0f, 1.3f, 0f);
        body.Lookobj = look;

        var templates = new GameObject("PlayerEffectTemplates");
        templates.transform.SetParent(root.transform, false);
        var impact = ImpactMark(templates.transform, selfHide);
        var puff = ImpactPuff(templates.transform, selfHide);
        var blood = BloodSpray(templates.transform);

        // Shots leave from the view's centre line, not from the swaying rifle model: the crosshair and the
        // scope's reticle mark the screen centre, so that is where every shot must go. The rifles share it.
        var firePoint = new GameObject("FirePoint");
        firePoint.transform.SetParent(camGo.transform, false);
        var ray = firePoint.AddComponent<Farshot.Game.Player.raycastfire>();
        ray.impactnormal = impact;
        ray.impactnormalparticle = puff;
        ray.BloodPart2 = blood;

        var weapons = WeaponTable.Weapons;
        var damages = new int[weapons.Count];
        grips.Weapons = new GameObject?[weapons.Count];
        grips.Righthands = new GameObject?[weapons.Count];
        grips.Lefthands = new GameObject?[weapons.Count];
        foreach (var w in weapons)
        {
            damages[w.Index] = w.Damage;
            body.Allguns.Add(null);
        }
        // A rifle is modelled when it is first taken in hand (the carried one as the body wakes). It is put together
        // under a switched-off shelter, so none of its parts wakes before its fields are set, as when the whole rig
        // was built asleep.
        var shelter = new GameObject("UnpackedRifle");
        shelter.transform.SetParent(arms.transform, false);
        shelter.SetActive(false);
        body.GunMaker = g =>
        {
            if (g < 0 || g >= weapons.Count) return null;
            var w = weapons[g];
            var (weapon, right, left, firer) = BuildWeapon(w, shelter.transform, arms.transform, main, weaponCam, firePoint, selfHide, hands);
            weapon.transform.SetParent(arms.transform, false);
            firer?.transform.SetParent(main.transform, false);
            grips.Weapons[w.Index] = weapon;
            grips.Righthands[w.Index] = right;
            grips.Lefthands[w.Index] = left;
            return weapon;
        };
        var reloadModel = RifleModels.BuildReloadModel(WeaponTable.Reload, arms.transform);
        reloadModel.transform.localPosition = new Vector3(0.18f, -0.2f, 0.4f);
        SetLayer(reloadModel, WeaponLayer);
        reloadModel.SetActive(false);
        body.Allguns.Add(reloadModel);
        body.WeaponDamagevalues = damages;

        // The mini-map: straight down from 100 units, drawn into a picture the HUD shows.
        var mapTex = new RenderTexture(256, 256) { name = "MiniMap" };
        var mapGo = new GameObject("MapCamera");
        mapGo.transform.SetParent(root.transform, false);
        var mapCam = mapGo.AddComponent<Camera>();
        mapCam.orthographic = true;
        mapCam.orthographicSize = 60f;
        mapCam.targetTexture = mapTex;
        mapCam.depth = -1f;
        // Ten pictures a second are plenty for a map; turning or walking redraws it at once.
        mapCam.redrawInterval = 0.1f;
        mapCam.cullingMask = LayerMask.AllLayers & ~(1 << WeaponLayer);
        body.MapCamera = mapGo;
        var marker = new GameObject("PlayerMarker");
        marker.transform.SetParent(root.transform, false);
        var arrow = Shape(marker.transform, PrimitiveType.Cone, RifleModels.MaterialFor("#30e060", unlit: true), new Vector3(0, 20f, 0), new Vector3(6f, 8f, 6f), new Vector3(90f, 0, 0));
        arrow.name = "Arrow";
        body.Mapset = marker;

        var finalRig = BuildFinalRig(root.transform, main, weaponCam);
        body.Finalset = finalRig.gameObject;
        root.SetActive(true);

        return new PlayerRigParts
        {
            Body = body,
            MainCamera = main,
            WeaponCamera = weaponCam,
            MapCamera = mapCam,
            MapTexture = mapTex,
            Scopes = ScopeOverlays.All,
            Crosshair = ScopeOverlays.Crosshair,
            FinalBullet = finalRig,
        };
    }

    /// <summary>The scene's effect and projectile pool with plain, self-hiding templates.</summary>
    public static Farshot.Game.Player.Poolmanager BuildPool(Action<GameObject, float>? selfHide = null)
    {
        var go = new GameObject("Poolmanager");
        var pool = go.AddComponent<Farshot.Game.Player.Poolmanager>();
        GameObject Tracer(string name, string colour, float length)
        {
            var t = new GameObject(name);
            t.transform.SetParent(go.transform, false);
            Shape(t.transform, PrimitiveType.Capsule, RifleModels.MaterialFor(colour, unlit: true, emission: 1f), Vector3.Zero, new Vector3(0.03f, length, 0.03f), new Vector3(90f, 0, 0), s_tracer);
            selfHide?.Invoke(t, 0.6f);
            t.SetActive(false);
            return t;
        }
        GameObject Blast(string name, string colour, float size, float life)
        {
            var t = new GameObject(name);
            t.transform.SetParent(go.transform, false);
            Shape(t.transform, PrimitiveType.Sphere, RifleModels.MaterialFor(colour, unlit: true, emission: 1f), Vector3.Zero, new Vector3(size), Vector3.Zero, size < 1f ? s_spark : null);
            selfHide?.Invoke(t, life);
            t.SetActive(false);
            return t;
        }
        pool.BulletRifle = Tracer("BulletRifle", "#ffd27a", 0.5f);
        pool.Bulletshotgun = Tracer("Bulletshotgun", "#ffc060", 0.3f);
        pool.Bulletsmg = Tracer("Bulletsmg", "#ffe09a", 0.35f);
        pool.Bulletsniper = Tracer("Bulletsniper", "#fff0c0", 0.8f);
        pool.Muzzleflsheffect = Blast("Muzzleflsheffect", "#ffb040", 0.35f, 0.08f);
        pool.Hiteffect = Blast("Hiteffect", "#7a1010", 0.5f, 0.6f);
        pool.Granade1 = Blast("Granade1", "#3b4a2a", 0.12f, 4f);
        pool.Grande2 = Blast("Grande2", "#4a4a40", 0.12f, 4f);
        pool.Expolosion1 = Blast("Expolosion1", "#ff7a20", 4f, 1.2f);
        pool.Expolosion2 = Blast("Expolosion2", "#ffaa40", 5f, 1.2f);
        return pool;
    }

    /// <summary>Puts the movement stick on the HUD's stick background (pivot at its lower right) and knob.</summary>
    public static Farshot.Game.Player.Virtualjoystick AddJoystick(Image background, Image knob)
    {
        background.rectTransform.pivot = new Vector2(1f, 0f);
        var stick = background.gameObject.AddComponent<Farshot.Game.Player.Virtualjoystick>();
        stick.Joystickimage = knob;
        return stick;
    }

    // ---- pieces -----------------------------------------------------------------------------

    /// <summary>
    /// One rifle under <paramref name="under"/>, switched off; an assault rifle also gets its own fire point
    /// (returned, still under <paramref name="under"/>, for the caller to hang on the aim camera).
    /// </summary>
    private static (GameObject Weapon, GameObject RightHand, GameObject LeftHand, GameObject? FirePoint) BuildWeapon(WeaponSpec w, Transform under, Transform arms,
        Camera main, Camera weaponCam, GameObject firePoint, Action<GameObject, float>? selfHide, GameObject hands)
    {
        var parts = RifleModels.Build(w, under);
        var go = parts.Root;
        var hip = WeaponSpec.V(w.NormalPosition, new Vector3(0.22f, -0.22f, 0.42f));
        go.transform.localPosition = hip;
        selfHide?.Invoke(parts.Muzzle, 0.05f);

        var clips = go.AddComponent<Animation>();
        clips.playAutomatically = false;
        clips.AddClip(FireClip(w), "fire");
        clips.AddClip(ReloadClip(w), "reload");
        clips.AddClip(ReadyClip(w), "ready");

        var shellTemplate = RifleModels.BuildShellCase(go.transform, w.Calibre);
        float caseRadius = 0.005f + 0.003f * w.Calibre;
        shellTemplate.AddComponent<BoxCollider>().size = new Vector3(caseRadius * 2f, caseRadius * 2f, 0.045f + 0.03f * w.Calibre);
        var caseBody = shellTemplate.AddComponent<Rigidbody>();
        caseBody.mass = ShellMass;
        selfHide?.Invoke(shellTemplate, 1.5f);
        var landing = shellTemplate.AddComponent<Farshot.Game.Player.shell>();
        landing.shellsounds = [PlayerSounds.Shell(0), PlayerSounds.Shell(1), PlayerSounds.Shell(2)];
        landing.myAudioSource = Source(shellTemplate, "Tink", 0.5f);
        shellTemplate.SetActive(false);

        var sway = go.AddComponent<Farshot.Game.Player.weaponSway>();
        sway.myCamera = main.gameObject;

        if (w.Assault)
        {
            var (hole, aim) = BuildAssault(w, parts, go, hip, main, weaponCam, arms, under, shellTemplate, hands, firePoint);
            SetLayer(go, WeaponLayer);
            SetLayer(shellTemplate, Layers.IgnoreRaycast);
            // Holes are part of the world: the world camera draws them.
            SetLayer(hole, 0);
            go.SetActive(false);
            return (go, parts.RightHandPos, parts.LeftHandPos, aim);
        }

        var gun = go.AddComponent<Farshot.Game.Player.genericShooter>();
        Configure(gun, w, parts, go, hip, main, weaponCam, arms, firePoint, shellTemplate, hands);
        gun.fireSound = PlayerSounds.Fire(w);
        gun.readySound = PlayerSounds.Ready(w);
        gun.reloadSound = PlayerSounds.Reload(w);
        gun.fireAnim = clips.GetClip("fire");
        gun.reloadAnim = clips.GetClip("reload");
        gun.readyAnim = clips.GetClip("ready");
        gun.fireAnimSpeed = w.FireAnimSpeed;

        SetLayer(go, WeaponLayer);
        // Ejected cases fly out into the world, where the world camera should see them land; shots pass them by.
        SetLayer(shellTemplate, Layers.IgnoreRaycast);
        go.SetActive(false);
        return (go, parts.RightHandPos, parts.LeftHandPos, null);
    }

    /// <summary>What both rifles take from their table entry, their model and the rig (sounds and clips are each one's own).</summary>
    private static void Configure(Farshot.Game.Player.RifleSettings gun, WeaponSpec w, RifleParts parts, GameObject go, Vector3 hip,
        Camera main, Camera weaponCam, Transform arms, GameObject firePoint, GameObject shellTemplate, GameObject hands)
    {
        gun.normalposition = hip;
        gun.aimposition = WeaponSpec.V(w.AimPosition, new Vector3(0f, -0.1f, 0.32f));
        gun.retractPos = WeaponSpec.V(w.RetractPos, new Vector3(0.3f, -0.6f, 0.25f));
        gun.speed = w.AimSpeed;
        gun.normalFOV = w.NormalFOV;
        gun.aimFOV = w.AimFOV;
        gun.weaponnormalFOV = w.WeaponNormalFOV;
        gun.weaponaimFOV = w.WeaponAimFOV;
        gun.Cam = main;
        gun.weaponcamera = weaponCam;
        gun.weaponRoot = arms.gameObject;
        gun.rayfirer = firePoint;
        gun.projectilecount = w.ProjectileCount;
        gun.myAudioSource = Source(go, "RifleSounds", 0.9f);
        gun.fireAudioSource = Source(go, "Report", 1f);
        gun.emptySound = PlayerSounds.Empty;
        gun.ammo = w.Reserve;
        gun.currentammo = w.Clip;
        gun.ammoToReload = w.Clip;
        gun.muzzle = parts.Muzzle;
        gun.clipShell = parts.ClipShell;
        gun.shell = shellTemplate;
        gun.shellPos = parts.ShellPos;
        gun.shellejectdelay = w.ShellEjectDelay;
        gun.GunMesh = parts.Drawn;
        gun.DelayForShoot = w.DelayForShoot;
        gun.Hands = hands;
    }

    /// <summary>
    /// The assault rifle's controller, its animator (fire kick, magazine change, magazine seated, paced by
    /// "AnimCount") and the bullet holes its second ray leaves on scenery.
    /// </summary>
    private static (GameObject Hole, GameObject FirePoint) BuildAssault(WeaponSpec w, RifleParts parts, GameObject go, Vector3 hip, Camera main, Camera weaponCam,
        Transform arms, Transform under, GameObject shellTemplate, GameObject hands, GameObject firePoint)
    {
        go.AddComponent<Animator>().runtimeAnimatorController = AssaultController;

        // Aimed shots go where the crosshair is, as the sniper rifles' do: from the view's centre line.
        var aim = new GameObject("AssaultFirePoint");
        aim.transform.SetParent(under, false);
        var holes = aim.AddComponent<Farshot.Game.Player.RayCastFire_Assault>();
        holes.impactnormal = BulletHole(go.transform);
        // The holes are only the second ray; the hits, the damage and the final target are the shared ray's,
        // so this fire point carries one of its own (the sniper's point must not leave assault holes).
        var shared = firePoint.GetComponent<Farshot.Game.Player.raycastfire>()!;
        var hits = aim.AddComponent<Farshot.Game.Player.raycastfire>();
        hits.impactnormal = shared.impactnormal;
        hits.impactnormalparticle = shared.impactnormalparticle;
        hits.BloodPart2 = shared.BloodPart2;

        var gun = go.AddComponent<Farshot.Game.Player.GenericShooter_Assault>();
        Configure(gun, w, parts, go, hip, main, weaponCam, arms, aim, shellTemplate, hands);
        gun.fireSound = PlayerSounds.AssaultFire(w);
        gun.readySound = PlayerSounds.AssaultReady(w);
        gun.reloadSound = PlayerSounds.AssaultReload(w);
        return (holes.impactnormal, aim);
    }

    private static AnimatorController? s_assaultController;

    /// <summary>Idle, fire, reload and insert, chosen by "AnimCount"; each moves the rifle's inner frame only.</summary>
    internal static AnimatorController AssaultController => s_assaultController ??= MakeAssaultController();

    private static AnimatorController MakeAssaultController()
    {
        const string f = RifleModels.AssaultFrameName;
        var c = new AnimatorController("AssaultRifle");
        c.AddParameter(Farshot.Game.Player.GenericShooter_Assault.AnimCountName, AnimatorControllerParameterType.Int);
        var idle = c.AddState("Idle", new AnimationClip("AssaultIdle", loop: true) { length = 1f }
            .AddRotationKey(f, 0f, 0, 0, 0).AddRotationKey(f, 1f, 0, 0, 0).AddPositionKey(f, 0f, Vector3.Zero).AddPositionKey(f, 1f, Vector3.Zero));
        // Each shot kicks the muzzle up and the rifle back, and is settled again inside the 0.1 s between shots.
        var fire = c.AddState("Fire", new AnimationClip("AssaultFire") { length = 0.1f }
            .AddRotationKey(f, 0f, 0, 0, 0).AddRotationKey(f, 0.03f, -3.5f, 0.6f, 0).AddRotationKey(f, 0.1f, 0, 0, 0)
            .AddPositionKey(f, 0f, Vector3.Zero).AddPositionKey(f, 0.03f, new Vector3(0, 0.004f, -0.025f)).AddPositionKey(f, 0.1f, Vector3.Zero));
        // The magazine side turns up and the rifle dips while the old magazine drops out...
        var reload = c.AddState("Reload", new AnimationClip("AssaultReload") { length = 0.75f }
            .AddRotationKey(f, 0f, 0, 0, 0).AddRotationKey(f, 0.3f, 12f, -8f, 35f).AddRotationKey(f, 0.75f, 12f, -8f, 35f)
            .AddPositionKey(f, 0f, Vector3.Zero).AddPositionKey(f, 0.3f, new Vector3(-0.02f, -0.05f, 0)).AddPositionKey(f, 0.75f, new Vector3(-0.02f, -0.05f, 0)));
        // ...then the new one is seated with a jolt and the rifle comes back up.
        var insert = c.AddState("Insert", new AnimationClip("AssaultInsert") { length = 1f }
            .AddRotationKey(f, 0f, 12f, -8f, 35f).AddRotationKey(f, 0.1f, 6f, -8f, 35f).AddRotationKey(f, 0.2f, 12f, -8f, 35f)
            .AddRotationKey(f, 0.7f, -4f, 0, -8f).AddRotationKey(f, 1f, 0, 0, 0)
            .AddPositionKey(f, 0f, new Vector3(-0.02f, -0.05f, 0)).AddPositionKey(f, 0.7f, Vector3.Zero).AddPositionKey(f, 1f, Vector3.Zero));
        foreach (var (state, value) in new[] { (idle, 0), (fire, 1), (reload, 2), (insert, 3) })
        {
            var t = c.AddAnyStateTransition(state).AddCondition(AnimatorConditionMode.Equals, value, Farshot.Game.Player.GenericShooter_Assault.AnimCountName);
            t.duration = value == 1 ? 0f : 0.05f;
        }
        return c;
    }

    /// <summary>The assault rifle's bullet hole: a dark disc flat on the surface; every copy removes itself.</summary>
    private static GameObject BulletHole(Transform under)
    {
        var hole = new GameObject(Farshot.Game.Player.RayCastFire_Assault.HoleName);
        hole.transform.SetParent(under, false);
        Shape(hole.transform, PrimitiveType.Cylinder, RifleModels.MaterialFor("#121212"), new Vector3(0, 0.002f, 0), new Vector3(0.035f, 0.001f, 0.035f), Vector3.Zero, s_hole);
        hole.AddComponent<Farshot.Game.Player.RemoveAfter>().seconds = 8f;
        hole.SetActive(false);
        return hole;
    }

    /// <summary>Recoil: the rifle kicks back and up, then settles (a bolt rifle dips as the bolt is worked).</summary>
    private static AnimationClip FireClip(WeaponSpec w)
    {
        float l = w.FireClip, kick = 0.03f + 0.05f * w.Calibre;
        var c = new AnimationClip("fire") { length = l };
        c.AddRotationKey("", 0f, 0, 0, 0).AddRotationKey("", 0.04f, -4f - 6f * w.Calibre, 0, 0).AddRotationKey("", l * 0.35f, 0, 0, 0);
        if (w.BoltAction) c.AddRotationKey("", l * 0.55f, 6f, 0, -12f).AddRotationKey("", l * 0.85f, 0, 0, 0);
        c.AddRotationKey("", l, 0, 0, 0);
        var hip = WeaponSpec.V(w.NormalPosition, Vector3.Zero);
        c.AddPositionKey("", 0f, hip).AddPositionKey("", 0.04f, hip - new Vector3(0, 0, kick)).AddPositionKey("", l * 0.35f, hip).AddPositionKey("", l, hip);
        return c;
    }

    /// <summary>The rifle rolls over and dips for the magazine change, then comes back up.</summary>
    private static AnimationClip ReloadClip(WeaponSpec w)
    {
        float l = w.ReloadClip;
        var c = new AnimationClip("reload") { length = l };
        c.AddRotationKey("", 0f, 0, 0, 0).AddRotationKey("", l * 0.2f, 18f, -10f, 30f).AddRotationKey("", l * 0.7f, 18f, -10f, 30f)
         .AddRotationKey("", l * 0.85f, 4f, 0, -10f).AddRotationKey("", l, 0, 0, 0);
        return c;
    }

    /// <summary>Brought up from below into the hands.</summary>
    private static AnimationClip ReadyClip(WeaponSpec w)
    {
        float l = w.ReadyClip;
        var hip = WeaponSpec.V(w.NormalPosition, Vector3.Zero);
        var c = new AnimationClip("ready") { length = l };
        c.AddPositionKey("", 0f, hip + new Vector3(0.05f, -0.3f, -0.1f)).AddPositionKey("", l * 0.6f, hip).AddPositionKey("", l, hip);
        c.AddRotationKey("", 0f, 25f, 0, 20f).AddRotationKey("", l * 0.6f, 0, 0, 0).AddRotationKey("", l, 0, 0, 0);
        return c;
    }

    private static Farshot.Game.Player.Finalbullet BuildFinalRig(Transform player, Camera main, Camera weaponCam)
    {
        var rig = new GameObject("Finalset");
        rig.transform.SetParent(player, false);
        rig.transform.localPosition = new Vector3(0f, EyeHeight, 0.6f);
        rig.SetActive(false);
        var fb = rig.AddComponent<Farshot.Game.Player.Finalbullet>();
        // A new mission has no final target yet. Writing it here also makes the bullet's shared search buffers
        // now, while the mission loads; otherwise the first body hit in play would make them (about 1.2 KB).
        Farshot.Game.Player.Finalbullet.Finalcharacterpos = Vector3.Zero;
        fb.Maincamera = main;
        fb.Weaponcamera = weaponCam;

        var bullet = new GameObject("Bullet");
        bullet.transform.SetParent(rig.transform, false);
        var bulletBody = bullet.AddComponent<Rigidbody>();
        bulletBody.useGravity = false;
        bulletBody.isKinematic = true;
        bulletBody.freezeRotation = true;
        var model = BulletModel.Build(bullet.transform);
        fb.Bulletobj = bulletBody;
        fb.Bullettransform = model;

        var follow = new GameObject("FollowCamera");
        follow.transform.SetParent(bullet.transform, false);
        follow.transform.localPosition = new Vector3(0.25f, 0.08f, -0.5f);
        var fc = follow.AddComponent<Camera>();
        fc.depth = 2f;
        fc.fieldOfView = Farshot.Game.Player.Finalbullet.CloseUpFieldOfView;
        fc.nearClipPlane = 0.02f;
        fb.Followcamera = fc;

        var display = new GameObject("WeaponCopies");
        display.transform.SetParent(rig.transform, false);
        display.transform.localPosition = new Vector3(0.2f, -0.25f, -0.2f);
        // Only the carried rifle is modelled now (the weapon is chosen before the mission); the others are empty
        // places that get their model if the close-up ever needs one. Modelling all of them was a sixth of a
        // mission entry's garbage.
        int carried = Farshot.Game.FrontEnd.Upgradepage.Gunindexvalue; // a bad index is logged when the close-up resolves it
        fb.Allweapons = WeaponTable.Weapons.Select(w =>
        {
            var place = new GameObject(w.Name);
            place.transform.SetParent(display.transform, false);
            if (w.Index == carried) RifleModels.Build(w, place.transform);
            place.SetActive(false);
            return place;
        }).ToArray();
        fb.ModelWeaponCopy = static (i, place) => RifleModels.Build(WeaponTable.Weapons[i], place);
        var weaponsSpec = WeaponTable.Weapons;
        fb.Source = Source(rig, "FinalSounds", 1f);
        fb.Clips = [PlayerSounds.Fire(weaponsSpec[0]), PlayerSounds.Impact];
        return fb;
    }

    private static GameObject ImpactMark(Transform under, Action<GameObject, float>? selfHide)
    {
        var mark = new GameObject("impactnormal");
        mark.transform.SetParent(under, false);
        Shape(mark.transform, PrimitiveType.Cylinder, RifleModels.MaterialFor("#1a1a1a"), new Vector3(0, 0.002f, 0), new Vector3(0.16f, 0.001f, 0.16f), Vector3.Zero);
        selfHide?.Invoke(mark, 4f);
        mark.SetActive(false);
        return mark;
    }

    private static GameObject ImpactPuff(Transform under, Action<GameObject, float>? selfHide) => ImpactEffects.Build(under, selfHide);

    private static GameObject BloodSpray(Transform under)
    {
        var go = new GameObject("BloodPart2");
        go.transform.SetParent(under, false);
        // A short spurt of droplets that falls, and a red mist that hangs a moment and thins out.
        Burst(go, new Color(0.5f, 0.02f, 0.02f, 1f), count: 16, life: new ParticleRange(0.25f, 0.5f),
            speed: new ParticleRange(1.5f, 4f), size: new ParticleRange(0.05f, 0.12f), grow: 1.5f, gravity: 1f);
        var mist = new GameObject("Mist");
        mist.transform.SetParent(go.transform, false);
        Burst(mist, new Color(0.55f, 0.05f, 0.05f, 0.45f), count: 5, life: new ParticleRange(0.6f, 0.9f),
            speed: new ParticleRange(0.2f, 0.6f), size: new ParticleRange(0.3f, 0.55f), grow: 2.2f, gravity: 0f);
        // Every enemy hit shows a spray: each copy hides itself once it has settled and is handed out again.
        go.AddComponent<Farshot.Game.MissionPlay.Disableit>().Timedelay = 2f;
        go.SetActive(false);
        return go;
    }

    /// <summary>One burst of particles when the effect shows, none after: no stream, no column.</summary>
    private static ParticleSystem Burst(GameObject on, Color colour, int count, ParticleRange life, ParticleRange speed, ParticleRange size, float grow, float gravity)
    {
        var ps = on.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.1f;
        ps.emissionRate = 0f;
        ps.bursts = [new ParticleBurst(0f, count)];
        ps.startLifetime = life;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.startColor = colour;
        ps.gravityModifier = gravity;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.shapeType = ParticleSystemShapeType.Cone;
        ps.shapeAngle = 35f;
        ps.shapeRadius = 0.04f;
        ps.sizeOverLifetimeStart = 1f;
        ps.sizeOverLifetimeEnd = grow;
        ps.colorOverLifetimeStart = Color.white;
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.maxParticles = count;
        return ps;
    }

    private static AudioSource Source(GameObject on, string name, float volume)
    {
        var go = new GameObject(name);
        go.transform.SetParent(on.transform, false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.volume = volume;
        return s;
    }

    // A tracer is 3 cm thick, a flash or a spark under a metre and gone in a moment, a bullet hole 3.5 cm: the
    // shared primitives' 400 to 500 corners each would show nothing more, and a fire fight keeps several of them
    // in the air at once.
    private static readonly Mesh s_tracer = PrimitiveMeshes.Capsule(rings: 2, segments: 6);
    private static readonly Mesh s_spark = PrimitiveMeshes.Sphere(rings: 6, segments: 8);
    private static readonly Mesh s_hole = PrimitiveMeshes.Cylinder(segments: 10);

    private static GameObject Shape(Transform under, PrimitiveType type, Material m, Vector3 at, Vector3 scale, Vector3 euler, Mesh? mesh = null)
    {
        var go = new GameObject(type.ToString());
        go.transform.SetParent(under, false);
        go.transform.localPosition = at;
        go.transform.localRotation = Quaternion.Euler(euler);
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh ?? PrimitiveMeshes.Shared(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        for (int i = 0; i < go.transform.childCount; i++) SetLayer(go.transform.GetChild(i).gameObject, layer);
    }
}
