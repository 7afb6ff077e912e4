/*
 * Assembles two flying craft from primitives, particle effects, synthesised sounds and colliders,
 * and passes their builder methods to Resources under the template names. Small helpers each hang
 * one child on a given parent; a builder composes them, then stores the results in the fields of
 * the Choppergun or Aifly it adds to the root. Materials and sound clips sit in static caches
 * shared by both craft, so changing one changes it everywhere it is used. RotorSpin sits on the
 * same root, looks up the craft's component in Start and turns the pivots the builder assigned to
 * it.
 */
using Farshot.Game.Enemies;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Content.Enemies;

/// <summary>
/// The craft that arrive during a mission, built from primitives and registered by resource name: the gunship
/// "Chopper" (fuselage, canopy, tail boom, turning main and tail rotors, skids, two gun mounts with flashing gun
/// points, smoke, fire and explosion, rotor, gun and crash sounds, a map icon) and the aircraft "AIFly" (a
/// propeller plane with an open gun ring on its back where a tactical soldier, "AIFlyPlayer", rides). Both carry
/// their patrol points as a child container, laid out round the arrival point.
/// </summary>
public static class AirModels
{
    /// <summary>Burst and reload of a gunship in the levels.</summary>
    public const float GunshipBurst = 3f, GunshipReload = 4f;

    private static bool s_registered;

    /// <summary>
    /// EnemyMissions.Populate calls this for each level it fills, so the flag turns repeat calls
    /// into no-ops. Only the builder methods are handed over here; the objects are made when a
    /// builder runs.
    /// </summary>
    public static void Register()
    {
        if (s_registered) return;
        s_registered = true;
        Resources.Register(SetChoppersetup.GunshipTemplate, BuildGunship);
        Resources.Register(SetChoppersetup.AircraftTemplate, BuildAircraft);
    }

    /// <summary>
    /// Parts of one colour share one material, so editing a cached material recolours each part
    /// drawn with it, on both craft.
    /// </summary>
    private static readonly Dictionary<Color, Material> s_mats = new();

    private static Material Mat(Color c, bool unlit = false)
    {
        if (s_mats.TryGetValue(c, out var m)) return m;
        // The count is read before the new entry goes in, so names run Air0, Air1 and so on.
        m = new Material(c) { name = "Air" + s_mats.Count, unlit = unlit };
        return s_mats[c] = m;
    }

    private static readonly Color Olive = new(0.3f, 0.34f, 0.24f), Dark = new(0.12f, 0.13f, 0.12f), Glass = new(0.35f, 0.5f, 0.55f),
        Metal = new(0.4f, 0.4f, 0.42f), Flash = new(1f, 0.82f, 0.35f), Sand = new(0.62f, 0.58f, 0.46f);

    /// <summary>
    /// Adds one drawn piece without a collider; what can be hit is set up separately by Hitbox or
    /// an explicit box. Position, angles and scale are local to the parent, so a parent should stay
    /// unscaled for the numbers to hold as given.
    /// </summary>
    private static GameObject Part(Transform parent, string name, PrimitiveType type, Color c, Vector3 at, Vector3 scale, Vector3 euler = default, bool unlit = false)
    {
        // The layer is copied from the parent once, at creation. Changing the parent's layer
        // afterwards does not reach parts already made.
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = Quaternion.Euler(euler);
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = Mat(c, unlit);
        return go;
    }

    /// <summary>
    /// Unlike Part, this leaves the new object on its default layer, and parts added under it take
    /// that layer in turn.
    /// </summary>
    private static GameObject Empty(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go;
    }

    /// <summary>
    /// Puts an invisible box on the enemy layer. The parents passed in are unscaled, so the size is
    /// the real extent of the target.
    /// </summary>
    private static void Hitbox(Transform parent, string name, Vector3 at, Vector3 size)
    {
        var go = Empty(parent, name, at);
        go.layer = Farshot.Game.Player.raycastfire.EnemyLayer;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
    }

    /// <summary>
    /// Builds a particle effect and returns it switched off; whoever holds the reference must
    /// activate it. Size, life and speed are upper bounds, each paired with a lower bound of 70, 60
    /// and 50 percent.
    /// </summary>
    private static GameObject Effect(Transform parent, string name, Vector3 at, Color colour, float size, float rate, float life, float speed, float gravity = -0.05f)
    {
        var go = Empty(parent, name, at);
        // Turns the local z axis to point up, so smoke and fire stream upward. A caller wanting
        // another direction resets the rotation afterwards.
        go.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        // Particles already emitted stay where they are in the world, so a moving craft leaves a
        // trail instead of dragging its smoke along.
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.startColor = colour;
        ps.startSize = new ParticleRange(size * 0.7f, size);
        ps.emissionRate = rate;
        // At most about rate times life particles are alive together, plus a margin of four. The
        // gunship's smoke, 18 a second living up to 3 seconds, gets 54 + 4 = 58.
        ps.maxParticles = (int)(rate * life) + 4;
        ps.startLifetime = new ParticleRange(life * 0.6f, life);
        ps.startSpeed = new ParticleRange(speed * 0.5f, speed);
        // A negative value makes the particles rise; muzzle puffs and explosions pass 0 and are
        // not pulled either way.
        ps.gravityModifier = gravity;
        ps.sizeOverLifetimeEnd = 2.2f;
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        go.SetActive(false);
        return go;
    }

    private static GameObject Explosion(Transform parent, Vector3 at)
    {
        var go = Effect(parent, "Explosion", at, new Color(1f, 0.55f, 0.15f, 0.95f), 4.5f, 60f, 1.2f, 9f, 0f);
        var ps = go.GetComponent<ParticleSystem>()!;
        // A sphere throws particles outward in all directions, so the upward turn made by Effect
        // does not matter here.
        ps.shapeType = ParticleSystemShapeType.Sphere;
        ps.shapeRadius = 1.5f;
        ps.additive = true;
        // The fireball is a child of the inactive effect, so it appears only once the explosion is
        // activated. Its delay of 0.6 is half the particles' longest life of 1.2.
        Part(go.transform, "Fireball", PrimitiveType.Sphere, new Color(1f, 0.7f, 0.3f), Vector3.Zero, new Vector3(5f, 5f, 5f), unlit: true)
            .AddComponent<Disableit>().Timedelay = 0.6f;
        return go;
    }

    /// <summary>
    /// The icon hangs high above the craft on the map layer. Its flat cube is turned 45 degrees, so
    /// it looks like a diamond from above.
    /// </summary>
    private static GameObject MapIcon(Transform parent, Color c)
    {
        var icon = new GameObject("MapIcon") { layer = IngameScene.MapLayer };
        icon.transform.SetParent(parent, false);
        icon.transform.localPosition = new Vector3(0f, SoldierModels.MapIconHeight, 0f);
        var dot = Part(icon.transform, "Dot", PrimitiveType.Cube, c, Vector3.Zero, new Vector3(5f, 0.2f, 5f), new Vector3(0f, 45f, 0f), unlit: true);
        dot.layer = IngameScene.MapLayer;
        return icon;
    }

    /// <summary>Patrol points round the arrival point, as a child the craft detaches when it starts.</summary>
    private static GameObject Points(Transform parent, float height, float radius, int count)
    {
        var c = Empty(parent, "Movepointscontainer", Vector3.Zero);
        for (int i = 0; i < count; i++)
        {
            // Spaces the points evenly over a full turn, starting at +z: five points are 72
            // degrees apart.
            float a = i * MathF.Tau / count;
            // The ring is squashed to 60 percent in z, and heights alternate 3 below and 3 above
            // the given height. With radius 40 and five points, Point0 is at (0, -3, 24) and
            // Point1 near (38, 3, 7.4).
            Empty(c.transform, "Point" + i, new Vector3(MathF.Sin(a) * radius, (i % 2) * 6f - 3f + height, MathF.Cos(a) * radius * 0.6f));
        }
        return c;
    }

    /// <summary>
    /// Prepares a fully positional source that stays silent until something plays it, because
    /// playOnAwake is off.
    /// </summary>
    private static AudioSource Sound(Transform parent, string name, AudioClip clip, float volume, float min, float max)
    {
        var go = Empty(parent, name, Vector3.Zero);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.volume = volume;
        s.spatialBlend = 1f;
        s.minDistance = min;
        s.maxDistance = max;
        return s;
    }

    // ---- sounds, made once per run ----------------------------------------------------------------

    private static AudioClip? s_rotor, s_crash, s_gun, s_engine;

    /// <summary>A blade thump over turbine whine.</summary>
    internal static AudioClip Rotor => s_rotor ??= new SoundSynth(2f, 22050, 41)
        .Noise(0f, 2f, Envelope.Flat, 0.8f, lowpassHz: 260f).Swell(6.5f, 0.9f)
        .Tone(0f, 2f, 1180f, Envelope.Flat, 0.05f).Normalize(0.8f).Loopable(0.25f).ToClip("GunshipRotor");

    /// <summary>
    /// A one-shot, so unlike the rotor and engine it is not made loopable. Decaying noise lies over
    /// a tone sweeping from 110 down to 35, and levelling comes after the layers are mixed.
    /// </summary>
    internal static AudioClip Crash => s_crash ??= new SoundSynth(2.2f, 22050, 42)
        .Noise(0f, 2.2f, Envelope.Hit(1.6f, 0.005f), 1f, lowpassHz: 900f).Sweep(0f, 1.5f, 110f, 35f, Envelope.Hit(1.3f), 0.7f)
        .Crackle(0.1f, 1.8f, 60f, 0.4f).Normalize(0.95f).ToClip("GunshipCrash");

    internal static AudioClip Gun => s_gun ??= new SoundSynth(0.45f, 22050, 43)
        .Crackle(0f, 0.45f, 22f, 0.9f, 0.02f, 300f).Noise(0f, 0.45f, Envelope.Hit(0.4f), 0.3f, lowpassHz: 1500f).Normalize(0.8f).ToClip("GunshipGun");

    /// <summary>
    /// The swell follows both layers, so it pulses the tone and the noise together; the final steps
    /// level the mix and make it loop.
    /// </summary>
    internal static AudioClip Engine => s_engine ??= new SoundSynth(2f, 22050, 44)
        .Tone(0f, 2f, 92f, Envelope.Flat, 0.5f, Waveform.Square).Noise(0f, 2f, Envelope.Flat, 0.4f, lowpassHz: 600f).Swell(14f, 0.3f)
        .Normalize(0.7f).Loopable(0.25f).ToClip("AircraftEngine");

    // ---- the gunship --------------------------------------------------------------------------------

    internal static GameObject BuildGunship()
    {
        // The nose points along +z and the tail along -z. The root keeps unit scale, so the
        // offsets and box sizes below are true distances.
        var root = new GameObject(SetChoppersetup.GunshipTemplate);
        var t = root.transform;
        var body = Empty(t, "Body", Vector3.Zero).transform;
        Part(body, "Fuselage", PrimitiveType.Cube, Olive, new Vector3(0f, 0f, 0f), new Vector3(2.6f, 2.6f, 7f));
        Part(body, "Nose", PrimitiveType.Sphere, Olive, new Vector3(0f, -0.2f, 3.4f), new Vector3(2.5f, 2.2f, 3f));
        Part(body, "Canopy", PrimitiveType.Sphere, Glass, new Vector3(0f, 0.55f, 3.3f), new Vector3(2f, 1.6f, 2.6f));
        Part(body, "Engine", PrimitiveType.Cube, Dark, new Vector3(0f, 1.6f, -0.6f), new Vector3(1.6f, 0.8f, 3.4f));
        Part(body, "Boom", PrimitiveType.Cube, Olive, new Vector3(0f, 0.5f, -7f), new Vector3(0.8f, 0.8f, 7.5f));
        Part(body, "Fin", PrimitiveType.Cube, Olive, new Vector3(0f, 1.6f, -10.4f), new Vector3(0.2f, 2.4f, 1.4f), new Vector3(-12f, 0f, 0f));
        Part(body, "Stabiliser", PrimitiveType.Cube, Olive, new Vector3(0f, 0.6f, -9.6f), new Vector3(3f, 0.15f, 0.9f));
        // Runs for -1 and then 1, mirroring each piece across the centre line; the sign also flips
        // the struts' lean, -12 and +12 degrees.
        for (int s = -1; s <= 1; s += 2)
        {
            Part(body, "Skid" + s, PrimitiveType.Cube, Dark, new Vector3(s * 1.4f, -2.2f, 0.4f), new Vector3(0.18f, 0.18f, 6.5f));
            Part(body, "Strut" + s + "a", PrimitiveType.Cube, Dark, new Vector3(s * 1.3f, -1.7f, 2f), new Vector3(0.14f, 1f, 0.14f), new Vector3(0f, 0f, s * 12f));
            Part(body, "Strut" + s + "b", PrimitiveType.Cube, Dark, new Vector3(s * 1.3f, -1.7f, -1.3f), new Vector3(0.14f, 1f, 0.14f), new Vector3(0f, 0f, s * 12f));
            Part(body, "Stub" + s, PrimitiveType.Cube, Olive, new Vector3(s * 1.9f, -0.4f, 0.6f), new Vector3(1.4f, 0.2f, 1f));
        }
        var mast = Part(body, "Mast", PrimitiveType.Cylinder, Dark, new Vector3(0f, 2.2f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        // The blades are centred on an empty pivot at the hub, outside Body, so turning the pivot
        // spins them in place without moving the fuselage.
        var rotor = Empty(t, "MainRotor", new Vector3(0f, 2.55f, 0f)).transform;
        Part(rotor, "BladeA", PrimitiveType.Cube, Dark, Vector3.Zero, new Vector3(15f, 0.08f, 0.45f));
        Part(rotor, "BladeB", PrimitiveType.Cube, Dark, Vector3.Zero, new Vector3(0.45f, 0.08f, 15f));
        // These blades are thin in x and lie in the y-z plane, which is why RotorSpin turns the
        // tail about x.
        var tail = Empty(t, "TailRotor", new Vector3(0.3f, 1.6f, -10.6f)).transform;
        Part(tail, "BladeA", PrimitiveType.Cube, Dark, Vector3.Zero, new Vector3(0.06f, 2.6f, 0.25f));
        Part(tail, "BladeB", PrimitiveType.Cube, Dark, Vector3.Zero, new Vector3(0.06f, 0.25f, 2.6f));
        var spin = root.AddComponent<RotorSpin>();
        spin.main = rotor;
        spin.tail = tail;
        _ = mast;

        // Two boxes stand in for the whole craft. The fuselage box reaches 1.4 to each side, so
        // the gun mounts at 2.3 lie outside it and get no box of their own.
        Hitbox(t, "HitFuselage", new Vector3(0f, 0.2f, 1f), new Vector3(2.8f, 3f, 9.5f));
        Hitbox(t, "HitBoom", new Vector3(0f, 0.8f, -8f), new Vector3(1f, 2.6f, 7f));

        var gun = root.AddComponent<Choppergun>();
        gun.Shoottimer = GunshipBurst;
        gun.Reloadtime = GunshipReload;
        var points = new List<GameObject?>();
        // Builds one gun on the given side, -1 or 1. Besides returning the mount, it adds to the
        // points list and to gun._Shootparticles, so the gun component must exist before the first
        // call.
        GameObject Mount(string name, float side)
        {
            var m = Empty(t, name, new Vector3(side * 2.3f, -0.8f, 1.2f));
            Part(m.transform, "Pod", PrimitiveType.Cube, Dark, Vector3.Zero, new Vector3(0.5f, 0.5f, 1.4f));
            Part(m.transform, "Barrel", PrimitiveType.Cylinder, Metal, new Vector3(0f, 0f, 1.3f), new Vector3(0.14f, 0.6f, 0.14f), new Vector3(90f, 0f, 0f));
            var point = Empty(m.transform, "Gunpoint", new Vector3(0f, 0f, 2f));
            Part(point.transform, "Flash", PrimitiveType.Sphere, Flash, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.9f), unlit: true);
            point.AddComponent<Disableit>().Timedelay = 0.06f;
            // The gun point starts inactive, which keeps the flash beneath it hidden until the
            // point is switched on.
            point.SetActive(false);
            points.Add(point);
            var particles = Effect(m.transform, "Shootparticles", new Vector3(0f, 0f, 2.1f), new Color(0.9f, 0.85f, 0.7f, 0.5f), 0.5f, 20f, 0.4f, 3f, 0f);
            // Undoes the upward turn from Effect, so the puffs leave along the barrel.
            particles.transform.localRotation = Quaternion.Identity;
            // Makes a new array holding the existing entries plus this one, so the second mount
            // keeps what the first added.
            gun._Shootparticles = [.. gun._Shootparticles, particles];
            return m;
        }
        // Both mounts must be built before the points list is copied into _Guneffects below, or
        // their flashes would be missing from the array.
        gun._Lookset1 = Mount("Gunmount1", -1f);
        gun._Lookset2 = Mount("Gunmount2", 1f);
        gun._Guneffects = points.ToArray();
        // At 2.8 below the centre this is clear of the fuselage box, whose underside is at -1.3,
        // so a ray cast forward from here does not start inside the craft.
        gun._Shootdirectonobj = Empty(t, "Gunray", new Vector3(0f, -2.8f, 3.5f));
        gun._smokeobj = Effect(t, "Smoke", new Vector3(0f, 1.8f, -1.5f), new Color(0.25f, 0.25f, 0.25f, 0.7f), 2.2f, 18f, 3f, 2f, -0.08f);
        gun._Fireobj = Effect(t, "Fire", new Vector3(0f, 1.6f, -0.8f), new Color(1f, 0.45f, 0.1f, 0.9f), 1.6f, 30f, 0.8f, 3f, -0.1f);
        // Additive drawing makes the flames brighten what lies behind them; the smoke stays on
        // normal blending so it can darken.
        gun._Fireobj.GetComponent<ParticleSystem>()!.additive = true;
        gun._Explosionobj = Explosion(t, Vector3.Zero);
        gun._mapobj = MapIcon(t, new Color(1f, 0.35f, 0.1f));
        gun.Movepointscontainer = Points(t, 0f, 40f, 5);
        gun._Thisaudio = Sound(t, "Rotorsound", Rotor, 0.9f, 15f, 20f);
        gun._clips = [Rotor, Crash];
        // A second source lets gunfire sound over the rotor, and its distances, 30 to 250, are set
        // apart from the rotor's.
        gun.Gunfiresource = Sound(t, "Gunfiresource", Gun, 0.8f, 30f, 250f);
        return root;
    }

    // ---- the aircraft -------------------------------------------------------------------------------

    internal static GameObject BuildAircraft()
    {
        var root = new GameObject(SetChoppersetup.AircraftTemplate);
        var t = root.transform;
        var body = Empty(t, "Body", Vector3.Zero).transform;
        // The cylinder is laid along z by the 90 degree turn, so its y scale sets the fuselage's
        // length.
        Part(body, "Fuselage", PrimitiveType.Cylinder, Sand, Vector3.Zero, new Vector3(1.8f, 5.5f, 1.8f), new Vector3(90f, 0f, 0f));
        Part(body, "Nose", PrimitiveType.Sphere, Sand, new Vector3(0f, 0f, 5.4f), new Vector3(1.8f, 1.8f, 2.2f));
        Part(body, "Cockpit", PrimitiveType.Sphere, Glass, new Vector3(0f, 0.8f, 3.2f), new Vector3(1.2f, 1f, 2f));
        Part(body, "Wing", PrimitiveType.Cube, Sand, new Vector3(0f, -0.2f, 1.5f), new Vector3(16f, 0.22f, 2.6f));
        Part(body, "Tailplane", PrimitiveType.Cube, Sand, new Vector3(0f, 0.2f, -5f), new Vector3(5.5f, 0.15f, 1.3f));
        Part(body, "Fin", PrimitiveType.Cube, Sand, new Vector3(0f, 1.3f, -5.1f), new Vector3(0.18f, 2.2f, 1.5f));
        Part(body, "GunRing", PrimitiveType.Cylinder, Dark, new Vector3(0f, 0.95f, -1.2f), new Vector3(1.5f, 0.12f, 1.5f));
        Part(body, "GunRingShield", PrimitiveType.Cylinder, Dark, new Vector3(0f, 1.2f, -1.2f), new Vector3(1.3f, 0.25f, 1.3f));
        for (int s = -1; s <= 1; s += 2)
            Part(body, "Roundel" + s, PrimitiveType.Cylinder, new Color(0.6f, 0.1f, 0.08f), new Vector3(s * 5.5f, -0.05f, 1.5f), new Vector3(1.2f, 0.02f, 1.2f));
        // The blades lie in the x-y plane, facing forward, so RotorSpin turns this pivot about z.
        var prop = Empty(t, "Propeller", new Vector3(0f, 0f, 6.6f)).transform;
        Part(prop, "BladeA", PrimitiveType.Cube, Dark, Vector3.Zero, new Vector3(3.2f, 0.2f, 0.08f));
        Part(prop, "BladeB", PrimitiveType.Cube, Dark, Vector3.Zero, new Vector3(0.2f, 3.2f, 0.08f));
        var spin = root.AddComponent<RotorSpin>();
        spin.prop = prop;
        // The airframe is solid but not an enemy: a shot there is scenery; only the gunner can be killed.
        var frame = Empty(t, "Airframe", Vector3.Zero);
        var airframe = frame.AddComponent<BoxCollider>();
        // Lower than the fuselage's top, so the gunner's chest stands clear of it from the ground.
        airframe.size = new Vector3(1.8f, 1.4f, 12f);
        // With a height of 1.4 this centre puts the box between -0.9 and 0.5, so its top is about
        // level with the gunner's feet at 0.45.
        airframe.center = new Vector3(0f, -0.2f, 0f);

        var fly = root.AddComponent<Aifly>();
        fly._Explosionobj = Explosion(t, Vector3.Zero);
        fly._FireObj = Effect(t, "Fire", new Vector3(0f, 0.8f, 1f), new Color(1f, 0.45f, 0.1f, 0.9f), 1.8f, 30f, 0.9f, 3f, -0.1f);
        fly._FireObj.GetComponent<ParticleSystem>()!.additive = true;
        fly.Movepointscontainer = Points(t, 0f, 60f, 6);
        fly._Thisaudio = Sound(t, "Enginesound", Engine, 0.9f, 15f, 20f);
        fly._clips = [Engine];
        MapIcon(t, new Color(1f, 0.6f, 0.1f));

        // The gunner stands in the ring, chest and head above the fuselage, so the player can pick him off.
        SoldierModels.Register();
        // Takes the first look each time, so the list must hold at least one entry.
        var gunner = SoldierModels.BuildTactical(SoldierModels.TacticalLooks[0]);
        gunner.name = AIproperties.AircraftGunnerName;
        gunner.transform.SetParent(t, false);
        // The z of -1.2 matches the gun ring. His feet are half a unit below the ring, so his legs
        // are sunk in the fuselage.
        gunner.transform.localPosition = new Vector3(0f, 0.45f, -1.2f);
        // He rides; he does not walk the ground's grid.
        if (gunner.GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false;
        // Like the agent above and the perception below, the brain is optional: a model without it
        // is left as built, with no error.
        if (gunner.GetComponent<TacticalBrain>() is { } brain) brain.soldierType = TacticalSoldierType.Aggressive;
        if (gunner.GetComponent<TacticalPerception>() is { } eyes) eyes.noticeDistance = AIproperties.FarNoticeDistance;
        return root;
    }
}

/// <summary>Turns a craft's rotors or propeller while it flies; a wreck's blades stop.</summary>
public sealed class RotorSpin : Behaviour
{
    /// <summary>
    /// Set by the builders, and a null one is skipped: the gunship uses main and tail, the aircraft
    /// only prop.
    /// </summary>
    public Transform? main, tail, prop;
    /// <summary>
    /// Degrees per second: 900 is two and a half turns of the main rotor each second.
    /// </summary>
    public float mainSpeed = 900f, tailSpeed = 1600f, propSpeed = 1400f;

    [RuntimeOnly] private Choppergun? _gunship;
    [RuntimeOnly] private Aifly? _aircraft;

    /// <summary>
    /// Each craft carries just one of the two components, so the other field stays null and Update
    /// treats null as not dead.
    /// </summary>
    public override void Start()
    {
        _gunship = GetComponent<Choppergun>();
        _aircraft = GetComponent<Aifly>();
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        // Death scales the time step to 15 percent, so the main rotor drops from 900 to 135
        // degrees per second and keeps turning slowly while Update runs.
        if (_gunship is { Isdead: true } || _aircraft is { Isdead: true }) dt *= 0.15f;
        // Multiplying on the right turns the pivot about its own axis, adding to its present
        // rotation. Scaling by the frame time keeps the speed the same at any frame rate: at 60
        // frames a second the step is 15 degrees.
        if (main is not null) main.localRotation *= Quaternion.Euler(0f, mainSpeed * dt, 0f);
        if (tail is not null) tail.localRotation *= Quaternion.Euler(tailSpeed * dt, 0f, 0f);
        if (prop is not null) prop.localRotation *= Quaternion.Euler(0f, 0f, propSpeed * dt);
    }
}
