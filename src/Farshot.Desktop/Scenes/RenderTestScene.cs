/*
 * Builds, entirely in code, one scene that puts many rendering and audio features on screen and in
 * the speakers together. Register hands Build to the world under the scene's name, and Build
 * resets the shared render settings, lays out the objects through Shape and Lit, then sets up
 * three cameras that depend on layers and depth order. It ends by passing the fire and the main
 * camera to BuildSound, and by calling BuildHud, which places its widgets through Element. After
 * that, RepeatingShot does its own per-frame work, firing the distant shots from Update.
 */
namespace Farshot.Desktop.Scenes;

/// <summary>
/// A scene that exercises the renderer: lit shapes on a terrain, fog, smoke and fire, a transparent pane,
/// a weapon camera drawn over the world, a mini-map camera drawing into a texture shown on a monitor, and a
/// red cube on the main camera's right (the smoke test looks for it in the right half of the picture). It is
/// heard too: wind all round, the fire crackling where it burns, and distant shots now and then.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";
    /// <summary>
    /// Used both as an object's layer and as a bit position in the camera masks, so it must stay
    /// within 0 to 31; layer 8 gives the mask 1 &lt;&lt; 8 = 256.
    /// </summary>
    public const int WeaponLayer = 8;
    /// <summary>
    /// Also the index into the 32-entry cull distance array below, so a value above 31 would throw
    /// there.
    /// </summary>
    public const int FarDetailLayer = 9;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static Material Lit(Color c, string name) => new(c) { name = name };

    /// <summary>
    /// The parent is set before the position and scale, so both are read in the parent's space;
    /// with no parent they are world values. The soldier's head shows the effect: its local height
    /// 1.25 under a body at 0.9 scaled by 0.9 comes to 0.9 + 1.25 * 0.9 = 2.025, and its uneven
    /// scale (0.7, 0.45, 0.7) becomes about (0.42, 0.405, 0.42), nearly round.
    /// </summary>
    private static GameObject Shape(PrimitiveType type, string name, Vector3 pos, Vector3 scale, Material mat, Transform? parent = null)
    {
        var go = GameObject.CreatePrimitive(type);
        go.name = name;
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        // The material is shared, not copied per object: the pillars all hold the one stone
        // material, so changing it later changes every one of them.
        go.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
        return go;
    }

    private static void Build(Scene scene)
    {
        // These settings are static and outlive a scene, so the reset has to come before the
        // assignments below, or it would undo them.
        RenderSettings.Reset();
        RenderSettings.skybox = new SkyMaterial("TestSky", new Color(0.22f, 0.42f, 0.75f), new Color(0.75f, 0.8f, 0.85f), new Color(0.3f, 0.28f, 0.25f))
        {
            sunSize = 2f,
        };
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.7f, 0.75f, 0.8f);
        RenderSettings.fogDensity = 0.012f;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.ambientLight = new Color(0.38f, 0.42f, 0.5f);

        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quaternion.Euler(45f, -30f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.1f;
        sun.color = new Color(1f, 0.96f, 0.88f);
        RenderSettings.sun = sun;

        // Rolling ground from a height map, centred under the camera.
        const int n = 65;
        // The two waves add at most 0.25 + 0.1 to the base of 0.5, so each height stays between
        // 0.15 and 0.85, inside the 0 to 1 range.
        var heights = new float[n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                heights[r, c] = 0.5f + 0.25f * MathF.Sin(r * 0.21f) * MathF.Cos(c * 0.17f) + 0.1f * MathF.Sin((r + c) * 0.5f);
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(-160f, -3f, -100f);
        ground.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Terrain(heights, new Vector3(320f, 4f, 320f));
        ground.AddComponent<MeshRenderer>().sharedMaterial = Lit(new Color(0.36f, 0.42f, 0.24f), "Grass");

        var stone = Lit(new Color(0.62f, 0.6f, 0.56f), "Stone");
        // The camera stands at x = 0 facing +Z, so the cube, spanning x 3.7 to 5.3, lies wholly
        // right of the picture's centre. Moving it or turning the camera can break the smoke test.
        Shape(PrimitiveType.Cube, "RightMarker", new Vector3(4.5f, 1.2f, 2f), new Vector3(1.6f), Lit(new Color(0.85f, 0.12f, 0.1f), "Red"));
        Shape(PrimitiveType.Sphere, "LeftBall", new Vector3(-4.5f, 1.2f, 4f), new Vector3(1.8f), Lit(new Color(0.2f, 0.35f, 0.8f), "Blue"));
        // A soldier-sized figure: capsule body, sphere head.
        var soldier = Shape(PrimitiveType.Capsule, "Soldier", new Vector3(0f, 0.9f, 8f), new Vector3(0.6f, 0.9f, 0.6f), Lit(new Color(0.3f, 0.33f, 0.2f), "Olive"));
        Shape(PrimitiveType.Sphere, "Head", new Vector3(0f, 1.25f, 0f), new Vector3(0.7f, 0.45f, 0.7f), Lit(new Color(0.75f, 0.6f, 0.48f), "Skin"), soldier.transform);
        Shape(PrimitiveType.Cone, "Tent", new Vector3(-10f, 1f, 16f), new Vector3(5f, 3f, 5f), Lit(new Color(0.55f, 0.5f, 0.35f), "Canvas"));
        for (int i = 0; i < 14; i++)
        {
            // Pillars marching into the fog; the far ones sit on a layer with a short draw distance.
            var p = Shape(PrimitiveType.Cylinder, "Pillar" + i, new Vector3(i % 2 == 0 ? 8f : -8f, 2f, 6f + i * 12f), new Vector3(1f, 2.5f, 1f), stone);
            // Pillars 10 to 13 stand at z = 126 to 162, at least 132 m from the camera's starting
            // place and so beyond the 90 m limit given to this layer. Pillar 9, at z = 114, keeps
            // the default layer and the full draw distance.
            if (i >= 10) p.layer = FarDetailLayer;
        }
        // From the starting camera the foot of the fire is seen through this pane: halfway along
        // the line from (0, 2.2, -6) to (2.5, 0, 12) is (1.25, 1.1, 3), inside the glass. The
        // transparent queue draws it after the solid shapes, so they show through its 0.35 alpha.
        Shape(PrimitiveType.Cube, "Glass", new Vector3(1.5f, 1f, 3f), new Vector3(1.2f, 2f, 0.1f),
            new Material(new Color(0.6f, 0.85f, 1f, 0.35f)) { name = "Glass", queue = RenderQueue.Transparent });

        // Effects: smoke rising, fire glowing, a warm point light by the fire.
        var fire = new GameObject("Fire");
        fire.transform.position = new Vector3(2.5f, 0f, 12f);
        // Turns local +Z to point straight up, which is the way the particles leave the emitter.
        fire.transform.rotation = Quaternion.Euler(-90f, 0f, 0f);
        var flames = fire.AddComponent<ParticleSystem>();
        flames.additive = true;
        flames.emissionRate = 60f;
        flames.startLifetime = new ParticleRange(0.4f, 0.8f);
        flames.startSpeed = new ParticleRange(1.5f, 2.5f);
        flames.startSize = new ParticleRange(0.6f, 1f);
        flames.shapeAngle = 10f;
        flames.shapeRadius = 0.4f;
        flames.startColor = new Color(1f, 0.55f, 0.15f);
        flames.sizeOverLifetimeEnd = 0.3f;
        flames.colorOverLifetimeEnd = new Color(1f, 0.2f, 0.05f, 0f);
        var smokeGo = new GameObject("Smoke");
        smokeGo.transform.SetParent(fire.transform, false);
        // Because the parent is tipped, one unit along local Z puts the smoke one metre above the
        // flames, not behind them.
        smokeGo.transform.localPosition = new Vector3(0f, 0f, 1f);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        // Smoke already released stays where it is in the world even if the emitter moves.
        smoke.simulationSpace = ParticleSystemSimulationSpace.World;
        smoke.emissionRate = 12f;
        smoke.startLifetime = new ParticleRange(3f, 4f);
        smoke.startSpeed = new ParticleRange(0.8f, 1.4f);
        smoke.startSize = new ParticleRange(1f, 1.6f);
        smoke.sizeOverLifetimeEnd = 3f;
        smoke.startColor = new Color(0.35f, 0.35f, 0.36f, 0.7f);
        smoke.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        // A negative modifier turns gravity round, so the smoke drifts gently upwards.
        smoke.gravityModifier = -0.02f;
        var glow = new GameObject("FireLight");
        glow.transform.position = new Vector3(2.5f, 1f, 12f);
        var pl = glow.AddComponent<Light>();
        pl.type = LightType.Point;
        pl.color = new Color(1f, 0.6f, 0.25f);
        pl.intensity = 1.5f;
        pl.range = 8f;

        // The world camera, with a short draw distance for far detail.
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0f, 2.2f, -6f);
        camGo.transform.rotation = Quaternion.Euler(6f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 600f;
        // All layers but the weapon's; without this the rifle would be drawn here too, and again
        // by the weapon camera.
        cam.cullingMask = ~(1 << WeaponLayer);
        // One entry per layer. Those left at zero fall back to the camera's far plane, so just the
        // far detail layer is cut at 90 m.
        var distances = new float[32];
        distances[FarDetailLayer] = 90f;
        cam.layerCullDistances = distances;

        // The weapon camera: its own narrow planes, drawn over the world with depth cleared so the rifle never
        // sinks into walls.
        var weaponCamGo = new GameObject("WeaponCamera");
        weaponCamGo.transform.SetParent(camGo.transform, false);
        var weaponCam = weaponCamGo.AddComponent<Camera>();
        weaponCam.depth = 1f;
        // Clearing depth alone keeps the world picture underneath; clearing colour as well would
        // wipe it out.
        weaponCam.clearFlags = CameraClearFlags.Depth;
        weaponCam.cullingMask = 1 << WeaponLayer;
        weaponCam.fieldOfView = 50f;
        weaponCam.nearClipPlane = 0.05f;
        weaponCam.farClipPlane = 10f;
        var gunMetal = Lit(new Color(0.16f, 0.16f, 0.17f), "GunMetal");
        // A layer is not passed down to children, so each part below sets its own; one left on the
        // default layer would be drawn by the world camera instead.
        var rifle = new GameObject("Rifle") { layer = WeaponLayer };
        rifle.transform.SetParent(weaponCamGo.transform, false);
        rifle.transform.localPosition = new Vector3(0.35f, -0.3f, 0.9f);
        rifle.transform.localRotation = Quaternion.Euler(0f, -4f, 0f);
        Shape(PrimitiveType.Cube, "Body", Vector3.Zero, new Vector3(0.08f, 0.12f, 0.7f), gunMetal, rifle.transform).layer = WeaponLayer;
        Shape(PrimitiveType.Cylinder, "Barrel", new Vector3(0f, 0.03f, 0.55f), new Vector3(0.03f, 0.25f, 0.03f), gunMetal, rifle.transform).layer = WeaponLayer;
        // The cylinder's long axis is Y, so a quarter turn about X lays it along the rifle. Find
        // goes by name and must match the one given to Shape, or the null result fails here.
        rifle.transform.Find("Barrel")!.localRotation = Quaternion.Euler(90f, 0f, 0f);
        Shape(PrimitiveType.Cylinder, "Scope", new Vector3(0f, 0.11f, 0.05f), new Vector3(0.05f, 0.18f, 0.05f), gunMetal, rifle.transform).layer = WeaponLayer;
        rifle.transform.Find("Scope")!.localRotation = Quaternion.Euler(90f, 0f, 0f);

        // The mini-map: straight down, orthographic, into a texture shown on a monitor in the scene.
        var map = new RenderTexture(256, 256);
        var mapCamGo = new GameObject("MapCamera");
        mapCamGo.transform.position = new Vector3(0f, 30f, 8f);
        mapCamGo.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var mapCam = mapCamGo.AddComponent<Camera>();
        // Lowest depth of the three cameras, so the map texture is filled before the main camera
        // draws the monitor showing it.
        mapCam.depth = -1f;
        mapCam.orthographic = true;
        // Half the view's height: the square texture covers 28 m each way, x -14 to 14 and z -6 to
        // 22.
        mapCam.orthographicSize = 14f;
        mapCam.farClipPlane = 60f;
        mapCam.clearFlags = CameraClearFlags.SolidColor;
        mapCam.backgroundColor = new Color(0.1f, 0.12f, 0.1f);
        mapCam.cullingMask = ~(1 << WeaponLayer);
        mapCam.targetTexture = map;
        var monitor = Shape(PrimitiveType.Quad, "MapMonitor", new Vector3(-3.2f, 3.6f, 6f), new Vector3(2.6f, 2.6f, 1f),
            new Material(Color.white) { name = "MapScreen", unlit = true, renderTexture = map });
        monitor.transform.rotation = Quaternion.Euler(0f, -15f, 0f);

        // Needs the fire and the camera already built, since the crackle is attached to one and
        // the listener to the other.
        BuildSound(fire, camGo);
        BuildHud();
    }

    // A looping bed of wind (plain stereo), the fire's crackle placed in the world, and repeated one-shots
    // of a far shot so several copies of one clip overlap.
    private static void BuildSound(GameObject fire, GameObject camera)
    {
        camera.AddComponent<AudioListener>();

        var wind = new GameObject("Wind").AddComponent<AudioSource>();
        // The clip is assigned later, so the source must not start by itself; Play follows once
        // the clip is there.
        wind.playOnAwake = false;
        wind.loop = true;
        wind.volume = 0.35f;
        wind.clip = new SoundSynth(4f, 22050, seed: 11).Noise(0f, 4f, Envelope.Flat, gain: 1f, lowpassHz: 500f)
            .Swell(0.6f, 0.6f).Normalize().Loopable(0.4f).ToClip("Wind");
        wind.Play();

        var crackle = fire.AddComponent<AudioSource>();
        crackle.playOnAwake = false;
        crackle.loop = true;
        // Fully positional, so loudness depends on the listener's distance: full within 2 m, and
        // weaker at the roughly 18 m between the fire and the starting camera.
        crackle.spatialBlend = 1f;
        crackle.minDistance = 2f;
        crackle.maxDistance = 60f;
        crackle.clip = new SoundSynth(3f, 22050, seed: 5).Noise(0f, 3f, Envelope.Flat, gain: 0.15f, lowpassHz: 900f)
            .Crackle(0f, 3f, 40f, gain: 0.8f).Normalize().Loopable(0.2f).ToClip("FireCrackle");
        crackle.Play();

        var range = new GameObject("FarRange");
        range.transform.position = new Vector3(-40f, 2f, 120f);
        // Gets no clip of its own, as the repeater passes one with each shot. The source must sit
        // on the same object, where the repeater looks for it.
        var shots = range.AddComponent<AudioSource>();
        shots.playOnAwake = false;
        shots.spatialBlend = 1f;
        shots.minDistance = 10f;
        var repeater = range.AddComponent<RepeatingShot>();
        repeater.clip = new SoundSynth(0.8f, 22050, seed: 3).Noise(0f, 0.8f, Envelope.Hit(0.5f), gain: 1f, lowpassHz: 3000f)
            .Tone(0f, 0.3f, 60f, Envelope.Hit(0.25f), gain: 0.7f).Normalize().ToClip("FarShot");
    }

    /// <summary>Fires its one-shot every <see cref="interval"/> seconds.</summary>
    private sealed class RepeatingShot : Behaviour
    {
        public AudioClip? clip;
        /// <summary>
        /// Shorter than the 0.8 s clip, so shots overlap: those begun at 0, 0.35 and 0.7 s all
        /// sound together until the first ends.
        /// </summary>
        public float interval = 0.35f;
        private AudioSource? _source;
        private float _next;

        public override void Start() => _source = GetComponent<AudioSource>();

        public override void Update()
        {
            // The next time starts at zero, so the first shot comes at once. Without a source
            // nothing plays and nothing fails.
            if (_source is null || Time.time < _next) return;
            // Counted from the frame that fired, so gaps round up to whole frames (11 frames,
            // about 0.367 s, at 30 a second) and a long stall is not made up with a burst.
            _next = Time.time + interval;
            _source.PlayOneShot(clip, 0.8f);
        }
    }

    /// <summary>
    /// Both anchors and the pivot share one point, so the size is absolute and the position is the
    /// offset from that point of the parent to the same point of the element. HealthBack, with
    /// anchor (0, 1) and position (24, -24), has its top left corner 24 units right of and below
    /// the canvas's.
    /// </summary>
    private static T Element<T>(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        // Looks before adding, so asking for a component the object already has, such as
        // RectTransform, gives that one back.
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    // A small heads-up layer: a health bar filled part way, a radial reload ring, a label and a button.
    private static void BuildHud()
    {
        var canvasGo = new GameObject("HUD");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280f, 720f);
        canvasGo.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var hud = canvasGo.transform;

        var back = Element<Image>("HealthBack", hud, new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(260f, 28f));
        back.sprite = SpriteFactory.RoundedRect(64, 16, 6f, new Color(0f, 0f, 0f, 0.55f));
        // Inset 4 units on each side of the backing (260 - 8 = 252, 28 - 8 = 20) and created after
        // it, so it draws on top.
        var fill = Element<Image>("HealthFill", hud, new Vector2(0f, 1f), new Vector2(28f, -28f), new Vector2(252f, 20f));
        fill.sprite = SpriteFactory.RoundedRect(64, 16, 5f, new Color(0.85f, 0.2f, 0.15f));
        // The fill amount takes effect in this image mode; at 0.7 about 176 of the 252 units show.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0.7f;
        var ring = Element<Image>("Reload", hud, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        ring.sprite = SpriteFactory.Circle(64, new Color(1f, 1f, 1f, 0.8f));
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0.65f;
        // Keeps the ring from catching pointer hits in the middle of the screen.
        ring.raycastTarget = false;
        var label = Element<Text>("Label", hud, new Vector2(1f, 1f), new Vector2(-24f, -20f), new Vector2(420f, 40f));
        label.text = "RENDER TEST  kills 3/10";
        label.fontSize = 28;
        label.alignment = TextAnchor.UpperRight;
        label.color = Color.white;
        var button = Element<Image>("PauseButton", hud, new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(160f, 56f));
        button.sprite = SpriteFactory.RoundedRect(64, 32, 10f, new Color(0.15f, 0.45f, 0.8f, 0.9f));
        button.gameObject.AddComponent<Button>();
        var caption = Element<Text>("Caption", button.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f, 56f));
        caption.text = "Pause";
        caption.fontSize = 26;
        caption.alignment = TextAnchor.MiddleCenter;
        // The caption covers the whole button, so it must let the pointer through to the image
        // beneath.
        caption.raycastTarget = false;
    }
}
