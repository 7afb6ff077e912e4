using Farshot.Game.Enemies;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Content.Enemies;

/// <summary>How one soldier looks and what it carries.</summary>
internal readonly record struct SoldierLook(
    string Name, Color Uniform, Color Trousers, Color Gear, Color Skin, Headgear Head, bool Backpack, Weapon Gun);

internal enum Headgear { Helmet, Cap, Beret, Hood, Balaclava }

internal enum Weapon { Rifle, Smg, Sniper, Shotgun, Carbine }

/// <summary>
/// The soldiers of the game, drawn from primitives on the shared humanoid rig: the five tactical soldier models
/// "AIplayer1" to "AIplayer5" (each its own uniform, headgear, gear and weapon), and the game's own soldiers placed
/// in the levels, with their enemy-layer ragdoll, "Head" collider, eye, gun poses and hand grips.
/// </summary>
public static class SoldierModels
{
    public const float MapIconHeight = 20f;

    internal static readonly SoldierLook[] TacticalLooks =
    [
        new("AIplayer1", new Color(0.33f, 0.38f, 0.22f), new Color(0.28f, 0.31f, 0.2f), new Color(0.22f, 0.24f, 0.16f), new Color(0.78f, 0.6f, 0.46f), Headgear.Helmet, true, Weapon.Rifle),
        new("AIplayer2", new Color(0.7f, 0.6f, 0.42f), new Color(0.62f, 0.52f, 0.36f), new Color(0.45f, 0.38f, 0.26f), new Color(0.55f, 0.4f, 0.3f), Headgear.Cap, false, Weapon.Smg),
        new("AIplayer3", new Color(0.4f, 0.42f, 0.45f), new Color(0.3f, 0.32f, 0.35f), new Color(0.15f, 0.15f, 0.17f), new Color(0.85f, 0.68f, 0.55f), Headgear.Hood, false, Weapon.Sniper),
        new("AIplayer4", new Color(0.16f, 0.2f, 0.3f), new Color(0.12f, 0.14f, 0.2f), new Color(0.08f, 0.08f, 0.1f), new Color(0.45f, 0.32f, 0.24f), Headgear.Balaclava, true, Weapon.Shotgun),
        new("AIplayer5", new Color(0.22f, 0.34f, 0.2f), new Color(0.36f, 0.3f, 0.22f), new Color(0.3f, 0.24f, 0.16f), new Color(0.7f, 0.52f, 0.4f), Headgear.Beret, true, Weapon.Carbine),
    ];

    internal static readonly SoldierLook[] OwnLooks =
    [
        new("Guard", new Color(0.45f, 0.4f, 0.3f), new Color(0.3f, 0.28f, 0.22f), new Color(0.2f, 0.18f, 0.14f), new Color(0.72f, 0.55f, 0.42f), Headgear.Helmet, false, Weapon.Rifle),
        new("Sentry", new Color(0.25f, 0.3f, 0.24f), new Color(0.2f, 0.22f, 0.18f), new Color(0.35f, 0.3f, 0.2f), new Color(0.6f, 0.45f, 0.34f), Headgear.Cap, true, Weapon.Carbine),
        new("Lookout", new Color(0.5f, 0.5f, 0.52f), new Color(0.25f, 0.25f, 0.28f), new Color(0.1f, 0.1f, 0.12f), new Color(0.82f, 0.66f, 0.52f), Headgear.Beret, false, Weapon.Smg),
    ];

    private static bool s_registered;

    /// <summary>Registers the five tactical soldier models by resource name; once per run is enough.</summary>
    public static void Register()
    {
        if (s_registered) return;
        s_registered = true;
        for (int i = 0; i < TacticalLooks.Length; i++)
        {
            var look = TacticalLooks[i];
            Resources.Register(look.Name, () => BuildTactical(look));
        }
    }

    // ---- tactical soldiers -------------------------------------------------------------------------

    internal static GameObject BuildTactical(SoldierLook look)
    {
        var go = TacticalSoldier.Create(look.Name, Vector3.Zero);
        var rig = HumanoidRig.Find(go.transform)!;
        Dress(rig, look);
        foreach (var box in go.GetComponentsInChildren<HitBox>(true)) AddHitCollider(box);
        var gunModel = GunModel(rig[HumanBodyBones.RightHand]!, look.Gun, look.Gear);
        gunModel.transform.localPosition = new Vector3(0f, -0.02f, 0.12f);
        Grip(gunModel, rig).health = go.GetComponent<TacticalHealth>();

        // No joints on these bodies: they fall by the death animation.
        go.GetComponent<TacticalHealth>()!.deathStyle = DeathStyle.Animation;
        var props = go.AddComponent<AIproperties>();
        props.AIanim = go.GetComponent<Animator>();
        props._Currentbullettype = look.Gun switch
        {
            Weapon.Smg => Bullettype.Smg,
            Weapon.Sniper => Bullettype.Sniper,
            Weapon.Shotgun => Bullettype.Shotgun,
            _ => Bullettype.Rifle,
        };
        props._currentgranade = look.Gun == Weapon.Carbine ? Granadetype.Granade2 : Granadetype.Granade1;
        var effects = MuzzleFlash(go.GetComponent<TacticalGun>()!.bulletSpawn!, "Guneffects");
        props.Guneffects = effects;

        var gun = go.GetComponent<TacticalGun>()!;
        switch (look.Gun)
        {
            case Weapon.Smg:
                gun.burstMin = 5; gun.burstMax = 8; gun.timeBetweenShots = 0.08f; gun.spread = 3.5f; gun.magazineSize = 32;
                break;
            case Weapon.Sniper:
                gun.burstMin = 1; gun.burstMax = 1; gun.timeBetweenBursts = 2.5f; gun.spread = 0.8f; gun.magazineSize = 5; gun.reloadTime = 3f;
                break;
            case Weapon.Shotgun:
                gun.burstMin = 1; gun.burstMax = 2; gun.timeBetweenShots = 0.7f; gun.spread = 5f; gun.magazineSize = 8;
                break;
            case Weapon.Carbine:
                gun.burstMin = 2; gun.burstMax = 4; gun.spread = 2f;
                break;
        }
        MapIcon(go);
        return go;
    }

    /// <summary>A collider sized to the body part on each hit box (tag "HitBox", off the enemy layer).</summary>
    private static void AddHitCollider(HitBox box)
    {
        // The soldier package already gives each hit box its shape; one shape per part is enough.
        if (box.GetComponent<Collider>() is not null) return;
        var c = box.gameObject.AddComponent<BoxCollider>();
        c.queryOnly = true;
        var bone = box.transform.parent;
        string n = bone is null ? "" : bone.name;
        if (box.part == BodyPart.Head)
        {
            c.size = new Vector3(0.24f, 0.26f, 0.26f);
            c.center = new Vector3(0f, 0.1f, 0f);
        }
        else if (n == HumanoidRig.BoneName(HumanBodyBones.Chest))
        {
            c.size = new Vector3(0.42f, 0.36f, 0.26f);
            c.center = new Vector3(0f, 0.08f, 0f);
        }
        else if (n == HumanoidRig.BoneName(HumanBodyBones.Hips))
        {
            c.size = new Vector3(0.36f, 0.3f, 0.24f);
            c.center = new Vector3(0f, 0.1f, 0f);
        }
        else
        {
            bool leg = n.Contains("Leg", StringComparison.Ordinal);
            c.size = leg ? new Vector3(0.16f, 0.42f, 0.16f) : new Vector3(0.12f, 0.28f, 0.12f);
            c.center = new Vector3(0f, leg ? -0.21f : -0.14f, 0f);
        }
    }

    // ---- the game's own soldiers ---------------------------------------------------------------------

    /// <summary>What a placed soldier of the game's own kind is made of, for the level builder and tests.</summary>
    public sealed class OwnSoldier
    {
        public required GameObject Root;
        public required AIplayercontrol Control;
        public required Transform HidePoints;
    }

    private static AnimatorController? s_ownController;

    /// <summary>
    /// A soldier of the game's own kind at <paramref name="position"/>, facing <paramref name="yaw"/>, with its hide
    /// points in a container of its own (add children to <see cref="OwnSoldier.HidePoints"/>).
    /// </summary>
    public static OwnSoldier BuildOwn(Transform? parent, Vector3 position, float yaw, int lookIndex = 0)
    {
        var look = OwnLooks[((lookIndex % OwnLooks.Length) + OwnLooks.Length) % OwnLooks.Length];
        var root = new GameObject("AIplayercontrol_" + look.Name) { layer = Layers.Enemy };
        // Assembled inactive so it wakes with every reference in place.
        root.SetActive(false);
        if (parent is not null) root.transform.SetParent(parent, false);
        root.transform.localPosition = position;
        root.transform.localRotation = Quaternion.Euler(0f, yaw, 0f);
        var rig = HumanoidRig.Build(root.transform);
        Dress(rig, look);
        var bodies = Ragdoll(rig);

        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = 0f;
        agent.radius = 0.4f;
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = s_ownController ??= OwnController();
        root.AddComponent<TriggerSweep>();

        var gun = GunModel(root.transform, look.Gun, look.Gear);
        gun.name = "Gunobj";
        var grip = Grip(gun, rig);
        var normal = Marker(root.transform, "Normalposition", new Vector3(0.18f, 1.05f, 0.25f), new Vector3(50f, -20f, 0f));
        var aimPose = Marker(root.transform, "Aimposition", new Vector3(0.16f, 1.38f, 0.38f), Vector3.Zero);
        var right = Marker(gun.transform, "righhandpos", new Vector3(0f, -0.05f, -0.05f), Vector3.Zero);
        var left = Marker(gun.transform, "Lefthandpos", new Vector3(-0.02f, -0.04f, 0.3f), Vector3.Zero);
        var muzzle = Marker(gun.transform, "Muzzle", new Vector3(0f, 0.02f, 0.75f), Vector3.Zero);
        var flash = MuzzleFlash(muzzle.transform, "Shootparticles");
        var eye = Marker(rig[HumanBodyBones.Head]!, "Eye", new Vector3(0f, 0.1f, 0.14f), Vector3.Zero);

        var hides = new GameObject("Hidepoints");
        hides.transform.SetParent(parent, false);

        var c = root.AddComponent<AIplayercontrol>();
        c.Currentagent = agent;
        c.Currentanim = anim;
        c.Allragdollobjects = bodies;
        c.Hidepointcontainer = hides;
        c.Shootparticles = flash;
        c.CheckAIplayerstatus = eye;
        c.Gunobj = gun;
        c.Normalpositionobj = normal;
        c.Aimpositionobj = aimPose;
        c.righhandpos = right;
        c.Lefthandpos = left;
        grip.owner = c;
        MapIcon(root);
        return new OwnSoldier { Root = root, Control = c, HidePoints = hides.transform };
    }

    /// <summary>Rigid bodies on the hips, chest, head and limbs, joined bone to bone, all on the enemy layer.</summary>
    internal static Rigidbody[] Ragdoll(HumanoidRig rig)
    {
        var parts = new (HumanBodyBones Bone, HumanBodyBones Parent, float Mass)[]
        {
            (HumanBodyBones.Hips, HumanBodyBones.LastBone, 12f),
            (HumanBodyBones.Chest, HumanBodyBones.Hips, 14f),
            (HumanBodyBones.Head, HumanBodyBones.Chest, 5f),
            (HumanBodyBones.LeftUpperArm, HumanBodyBones.Chest, 2.5f),
            (HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftUpperArm, 2f),
            (HumanBodyBones.RightUpperArm, HumanBodyBones.Chest, 2.5f),
            (HumanBodyBones.RightLowerArm, HumanBodyBones.RightUpperArm, 2f),
            (HumanBodyBones.LeftUpperLeg, HumanBodyBones.Hips, 7f),
            (HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftUpperLeg, 4f),
            (HumanBodyBones.RightUpperLeg, HumanBodyBones.Hips, 7f),
            (HumanBodyBones.RightLowerLeg, HumanBodyBones.RightUpperLeg, 4f),
        };
        var bodies = new Rigidbody[parts.Length];
        var byBone = new Dictionary<HumanBodyBones, Rigidbody>();
        for (int i = 0; i < parts.Length; i++)
        {
            var (bone, parentBone, mass) = parts[i];
            var t = rig[bone]!;
            var go = t.gameObject;
            go.layer = Layers.Enemy;
            switch (bone)
            {
                case HumanBodyBones.Head:
                    go.tag = "Head";
                    var s = go.AddComponent<SphereCollider>();
                    s.radius = 0.13f;
                    s.center = new Vector3(0f, 0.1f, 0f);
                    break;
                case HumanBodyBones.Hips:
                case HumanBodyBones.Chest:
                    var b = go.AddComponent<BoxCollider>();
                    b.size = bone == HumanBodyBones.Chest ? new Vector3(0.42f, 0.36f, 0.26f) : new Vector3(0.36f, 0.3f, 0.24f);
                    b.center = new Vector3(0f, bone == HumanBodyBones.Chest ? 0.08f : 0.1f, 0f);
                    break;
                default:
                    bool leg = bone is HumanBodyBones.LeftUpperLeg or HumanBodyBones.RightUpperLeg or HumanBodyBones.LeftLowerLeg or HumanBodyBones.RightLowerLeg;
                    var cap = go.AddComponent<CapsuleCollider>();
                    cap.direction = 1;
                    cap.radius = leg ? 0.08f : 0.06f;
                    cap.height = leg ? 0.42f : 0.28f;
                    cap.center = new Vector3(0f, leg ? -0.21f : -0.14f, 0f);
                    break;
            }
            var body = go.AddComponent<Rigidbody>();
            body.mass = mass;
            body.isKinematic = true;
            if (byBone.TryGetValue(parentBone, out var parentBody))
            {
                var joint = go.AddComponent<CharacterJoint>();
                joint.connectedBody = parentBody;
            }
            byBone[bone] = body;
            bodies[i] = body;
        }
        return bodies;
    }

    /// <summary>
    /// The graph the game's own soldier drives by trigger: two idles, walk, run, standing and crouched fire, holding
    /// fire, going down to a crouch and staying there, and a flinch standing and crouched. The firing clips tell the
    /// soldier when the gun comes up, the crouch when it is down.
    /// </summary>
    public static AnimatorController OwnController()
    {
        var c = new AnimatorController("OwnSoldier");
        string[] triggers = ["Idle1", "Idle2", "Walk", "Run", "Shoot1", "Shoot2", "ShootingIdle1", "Standtosit", "Sit", "Sithit", "Standhit"];
        foreach (var t in triggers) c.AddParameter(t, AnimatorControllerParameterType.Trigger);

        var idle1 = c.AddState("Idle1", StockClips.Idle());
        var idle2 = c.AddState("Idle2", StockClips.Idle());
        idle2.speed = 0.7f;
        var walk = c.AddState("Walk", StockClips.Walk());
        var run = c.AddState("Run", StockClips.Run().AddEvent(0f, nameof(AIplayercontrol.DisableShootnow)));
        var shoot1 = c.AddState("Shoot1", StockClips.Aim().AddEvent(0.05f, nameof(AIplayercontrol.Enableshootnow)));
        var shoot2 = c.AddState("Shoot2", StockClips.Crouch().AddEvent(0.05f, nameof(AIplayercontrol.Enableshootnow)));
        var holding = c.AddState("ShootingIdle1", StockClips.Aim().AddEvent(0f, nameof(AIplayercontrol.DisableShootnow)));
        var down = c.AddState("Standtosit", StockClips.Crouch().AddEvent(0.4f, nameof(AIplayercontrol.Enablesitnow)));
        var sit = c.AddState("Sit", StockClips.Crouch().AddEvent(0.4f, nameof(AIplayercontrol.Enablesitnow)));
        var sithit = c.AddState("Sithit", StockClips.HitReaction());
        var standhit = c.AddState("Standhit", StockClips.HitReaction());
        var death = c.AddState("Death", StockClips.Death().AddEvent(1.2f, nameof(AIplayercontrol.Deadmode)));
        _ = death;

        AnimatorState[] byTrigger = [idle1, idle2, walk, run, shoot1, shoot2, holding, down, sit, sithit, standhit];
        // Hits first, so a flinch shows even while the firing trigger is held.
        int[] order = [9, 10, 8, 7, 3, 2, 5, 4, 6, 0, 1];
        foreach (int i in order)
        {
            var t = c.AddAnyStateTransition(byTrigger[i]).When(triggers[i]);
            t.duration = i is 9 or 10 ? 0.05f : 0.15f;
        }
        sithit.AddExitTransition(sit, 1f, 0.1f);
        standhit.AddExitTransition(shoot1, 1f, 0.1f);
        down.AddExitTransition(sit, 1f, 0.1f);
        return c;
    }

    // ---- dressing --------------------------------------------------------------------------------

    private static readonly Dictionary<Color, Material> s_materials = new();

    private static Material Mat(Color c)
    {
        if (!s_materials.TryGetValue(c, out var m)) s_materials[c] = m = new Material(c) { name = "Soldier" };
        return m;
    }

    private static GameObject Part(Transform bone, PrimitiveType type, Color colour, Vector3 at, Vector3 scale, Vector3 euler = default)
    {
        var go = new GameObject(type.ToString()) { layer = bone.gameObject.layer };
        go.transform.SetParent(bone, false);
        go.transform.localPosition = at;
        go.transform.localRotation = Quaternion.Euler(euler.X, euler.Y, euler.Z);
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = Mat(colour);
        return go;
    }

    /// <summary>The look's one skinned body (uniform, headgear, gear, face) on the object the rig hangs under.</summary>
    internal static SkinnedMeshRenderer Dress(HumanoidRig rig, SoldierLook look)
    {
        var root = rig.hips.parent ?? rig.hips;
        var body = SoldierBody.Attach(root, rig, look);
        // Placed in world space every frame, so it lies flat on the ground whatever the body does.
        var shade = new GameObject("GroundShadow") { layer = root.gameObject.layer };
        shade.transform.SetParent(root, false);
        shade.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(PrimitiveType.Plane);
        shade.AddComponent<MeshRenderer>().sharedMaterial = GroundShadow.SharedMaterial;
        var gs = shade.AddComponent<GroundShadow>();
        gs.hips = rig.hips;
        gs.head = rig[HumanBodyBones.Head];
        gs.feet = root;
        gs.LateUpdate();
        return body;
    }

    /// <summary>Keeps <paramref name="gun"/> in the rig's right hand in every pose (see <see cref="GunGrip"/>).</summary>
    internal static GunGrip Grip(GameObject gun, HumanoidRig rig)
    {
        var grip = gun.AddComponent<GunGrip>();
        grip.hand = rig[HumanBodyBones.RightHand];
        grip.forearm = rig[HumanBodyBones.RightLowerArm];
        grip.chest = rig[HumanBodyBones.Chest];
        return grip;
    }

    /// <summary>A weapon along its own forward axis: receiver, barrel, stock, magazine and what sets it apart.</summary>
    internal static GameObject GunModel(Transform parent, Weapon kind, Color gear)
    {
        var gun = new GameObject(kind.ToString()) { layer = parent.gameObject.layer };
        gun.transform.SetParent(parent, false);
        var t = gun.transform;
        var metal = new Color(0.12f, 0.12f, 0.13f);
        float barrel = kind switch { Weapon.Smg => 0.22f, Weapon.Sniper => 0.62f, Weapon.Shotgun => 0.5f, Weapon.Carbine => 0.36f, _ => 0.42f };
        Part(t, PrimitiveType.Cube, metal, new Vector3(0f, 0f, 0.12f), new Vector3(0.06f, 0.1f, 0.34f));
        Part(t, PrimitiveType.Cylinder, metal, new Vector3(0f, 0.02f, 0.29f + barrel * 0.5f), new Vector3(kind == Weapon.Shotgun ? 0.05f : 0.03f, barrel * 0.5f, kind == Weapon.Shotgun ? 0.05f : 0.03f), new Vector3(90f, 0f, 0f));
        Part(t, PrimitiveType.Cube, kind == Weapon.Sniper ? new Color(0.35f, 0.24f, 0.14f) : metal, new Vector3(0f, -0.02f, -0.12f), new Vector3(0.05f, 0.1f, 0.2f));
        if (kind != Weapon.Shotgun) Part(t, PrimitiveType.Cube, gear, new Vector3(0f, -0.1f, 0.14f), new Vector3(0.04f, kind == Weapon.Smg ? 0.2f : 0.14f, 0.07f), new Vector3(-10f, 0f, 0f));
        else Part(t, PrimitiveType.Cube, new Color(0.35f, 0.24f, 0.14f), new Vector3(0f, -0.02f, 0.4f), new Vector3(0.06f, 0.06f, 0.16f));
        if (kind == Weapon.Sniper) Part(t, PrimitiveType.Cylinder, metal, new Vector3(0f, 0.09f, 0.14f), new Vector3(0.04f, 0.12f, 0.04f), new Vector3(90f, 0f, 0f));
        if (kind == Weapon.Carbine) Part(t, PrimitiveType.Cylinder, gear, new Vector3(0f, -0.05f, 0.36f), new Vector3(0.045f, 0.08f, 0.045f), new Vector3(90f, 0f, 0f));
        // A gun of four to six boxes and rods is one draw: a field of soldiers was a hundred tiny draws.
        MeshMerge.Merge(t, MeshMerge.PartsUnder(t), "GunBody", $"gun {kind} {gear.r} {gear.g} {gear.b}");
        return gun;
    }

    private static GameObject Marker(Transform parent, string name, Vector3 at, Vector3 euler)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = Quaternion.Euler(euler.X, euler.Y, euler.Z);
        return go;
    }

    private static readonly Material s_flash = new(new Color(1f, 0.85f, 0.4f)) { name = "MuzzleFlash", unlit = true };
    private static readonly Material s_icon = new(new Color(0.9f, 0.1f, 0.1f)) { name = "EnemyIcon", unlit = true };

    /// <summary>A flash at the muzzle, off until the soldier fires.</summary>
    private static GameObject MuzzleFlash(Transform muzzle, string name)
    {
        var go = new GameObject(name) { layer = muzzle.gameObject.layer };
        go.transform.SetParent(muzzle, false);
        var glow = Part(go.transform, PrimitiveType.Sphere, Color.white, Vector3.Zero, new Vector3(0.12f, 0.12f, 0.22f));
        glow.GetComponent<MeshRenderer>()!.sharedMaterial = s_flash;
        // A brief warm light on the soldier and the ground round him while the flash shows.
        var lamp = go.AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.color = new Color(1f, 0.72f, 0.38f);
        lamp.intensity = 2.2f;
        lamp.range = 5f;
        go.SetActive(false);
        return go;
    }

    /// <summary>A red marker high above the soldier for the mini-map camera, kept on the map's edge when far away.</summary>
    private static void MapIcon(GameObject soldier)
    {
        // On the map's own layer: only the mini-map camera draws it, and no shot or alarm finds it.
        var icon = new GameObject("MapIcon") { layer = IngameScene.MapLayer };
        icon.transform.SetParent(soldier.transform, false);
        icon.transform.localPosition = new Vector3(0f, MapIconHeight, 0f);
        var dot = Part(icon.transform, PrimitiveType.Sphere, Color.white, Vector3.Zero, new Vector3(3f, 0.2f, 3f));
        dot.GetComponent<MeshRenderer>()!.sharedMaterial = s_icon;
        // Only the map camera draws it; in the world view it would lie on the ground as a red disc.
        icon.layer = dot.layer = IngameScene.MapLayer;
        var map = soldier.AddComponent<CheckMapobject>();
        map.Iconobj = icon;
        map.enemysymbol = dot;
    }
}

/// <summary>
/// Clears the animator's triggers once the frame's transitions are taken. The soldier sets its state's trigger
/// every frame; left standing, a trigger of the state it is already in would pull it back there the moment it left.
/// </summary>
public sealed class TriggerSweep : Behaviour
{
    private Animator? _animator;
    [RuntimeOnly] private int[] _ids = [];

    public override void Start()
    {
        _animator = GetComponent<Animator>();
        var c = _animator?.runtimeAnimatorController;
        if (c is null) return;
        var ids = new List<int>();
        foreach (var p in c.parameters)
            if (p.type == AnimatorControllerParameterType.Trigger) ids.Add(p.nameHash);
        _ids = ids.ToArray();
    }

    public override void LateUpdate()
    {
        var a = _animator;
        if (a is null || !a.isActiveAndEnabled) return;
        for (int i = 0; i < _ids.Length; i++) a.ResetTrigger(_ids[i]);
    }
}
