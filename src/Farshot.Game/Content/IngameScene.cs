using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using Farshot.Game.Content.Player;
using Farshot.Game.Player;

namespace Farshot.Game.Content;

/// <summary>
/// The game scene: the shared surroundings, the 25 mission levels (only the selected one is switched on by the
/// level set-up), sun, skies and rain, the mission controller with its HUD and sounds, and the control-scheme
/// selector. Built in code the way a scene editor would lay it out.
/// </summary>
public static class IngameScene
{
    public const string Name = "Ingame";

    private static Mesh? s_surroundings;

    public static void Build(Scene scene)
    {
        UIcontrol.CheckLevelselected();
        RenderSettings.Reset();
        // The scene's own sky is the overcast one that the rain preset keeps.
        RenderSettings.skybox = new SkyMaterial("OvercastSky", new Color(0.42f, 0.45f, 0.5f), new Color(0.66f, 0.68f, 0.7f), new Color(0.3f, 0.3f, 0.29f)) { sunSize = 0f, cloudCover = 0.85f, cloudColor = new Color(0.62f, 0.64f, 0.67f) };
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.ambientLight = new Color(0.4f, 0.42f, 0.45f);

        var sunGo = new GameObject("Directional Light");
        sunGo.transform.rotation = Quaternion.Euler(42f, -35f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        RenderSettings.sun = sun;

        var environment = BuildSurroundings();
        // The scene is built again for every mission, so only the played level is laid out; the others stay as
        // empty, switched-off holders so the level list keeps one entry per mission. Laying out all 25 cost about
        // 30 MB of garbage and a long first frame on every entry.
        int played = UIcontrol.Levelselected;
        var levels = new List<GameObject>(MissionTables.MissionCount);
        for (int i = 0; i < MissionTables.MissionCount; i++)
        {
            if (i == played - 1) levels.Add(IngameLevels.Build(i));
            else
            {
                var holder = new GameObject("Level" + (i + 1));
                holder.SetActive(false);
                levels.Add(holder);
            }
        }

        var rain = BuildRain();

        var handlerGo = new GameObject("Levelshandler");
        var handler = handlerGo.AddComponent<Levelshandler>();
        handler.Enveronment = environment;
        handler.sunlight = sun;
        handler.dayskybox = new SkyMaterial("DaySky", new Color(0.22f, 0.45f, 0.85f), new Color(0.75f, 0.85f, 0.95f), new Color(0.35f, 0.33f, 0.28f)) { sunSize = 1.6f, cloudCover = 0.42f };
        handler.evingskybox = new SkyMaterial("EveningSky", new Color(0.16f, 0.2f, 0.4f), new Color(0.95f, 0.55f, 0.32f), new Color(0.2f, 0.17f, 0.15f)) { sunSize = 2.4f, sunColor = new Color(1f, 0.6f, 0.35f), cloudCover = 0.5f, cloudColor = new Color(0.95f, 0.62f, 0.5f) };
        handler.desertskybox = new SkyMaterial("DesertSky", new Color(0.42f, 0.58f, 0.8f), new Color(0.95f, 0.82f, 0.6f), new Color(0.6f, 0.5f, 0.35f)) { sunSize = 2f, cloudCover = 0.18f };
        handler.darkskybox = new SkyMaterial("DarkSky", new Color(0.12f, 0.13f, 0.15f), new Color(0.36f, 0.37f, 0.39f), new Color(0.15f, 0.15f, 0.15f)) { sunSize = 0f, cloudCover = 0.9f, cloudColor = new Color(0.32f, 0.33f, 0.35f) };
        handler.nightskybox = new SkyMaterial("NightSky", new Color(0.02f, 0.03f, 0.08f), new Color(0.08f, 0.11f, 0.2f), new Color(0.04f, 0.04f, 0.05f))
        {
            sunSize = 0.9f,
            sunColor = new Color(0.85f, 0.9f, 1f),
            cloudCover = 0.25f,
            cloudColor = new Color(0.12f, 0.14f, 0.2f),
        };
        handler.Rainparticals = rain;
        handler.Alllevels = levels;
        handler.Level1players = played == 1 ? levels[0].transform.Find("Level1players")?.gameObject : null;
        // Mission 1's soldiers wait, hidden, until the training ends and wakes them.

        new GameObject("GameVar").AddComponent<GameVar>();

        var controllerGo = new GameObject("UIcontrol");
        var c = controllerGo.AddComponent<UIcontrol>();
        controllerGo.AddComponent<DeveloperKeys>();
        var tables = MissionTables.Current;
        c.Enemytarget = (int[])tables.Enemytarget.Clone();
        c.flyenemynum = (int[])tables.flyenemynum.Clone();
        c.chopernum = (int[])tables.chopernum.Clone();
        c.LevelRewardvalues = (int[])tables.LevelRewardvalues.Clone();
        BuildSounds(c, controllerGo.transform);
        var joystick = IngameHud.Build(c);

        int level = played;
        // Only the mission being played gets its soldiers: the scene is built again for the next one.
        Farshot.Game.Content.Enemies.EnemyMissions.Populate(levels[level - 1], level - 1);
        var marker = levels[level - 1].GetComponentInChildren<Setplayerposition>(true);
        var firing = marker is not null ? marker.transform.position : new Vector3(0f, 6f, -40f);
        BuildPlayer(c, firing, joystick);
        Farshot.Game.Enemies.Autopilot.FromEnvironment();
    }

    /// <summary>The player at the firing position, facing the field, wired to the HUD; effects hide themselves.</summary>
    private static void BuildPlayer(UIcontrol c, Vector3 firing, (Image Back, Image Knob) stick)
    {
        static void SelfHide(GameObject go, float seconds) => go.AddComponent<Disableit>().Timedelay = seconds;
        var rig = PlayerRig.Build(firing, 0f, SelfHide);
        var pool = PlayerRig.BuildPool(SelfHide);
        Farshot.Game.Content.Enemies.EnemyMissions.ArmBlasts(pool);
        rig.Body._Joystickinput = PlayerRig.AddJoystick(stick.Back, stick.Knob);
        // The stick turns about its lower right corner; keep it where the left thumb rests.
        stick.Back.rectTransform.anchoredPosition = new Vector2(280f, 50f);
        // The player's map marker is for the map camera only.
        if (rig.Body.Mapset is { } marker)
        {
            SetLayer(marker.transform, MapLayer);
            rig.MainCamera.cullingMask &= ~(1 << MapLayer);
        }
        // The map's markers float above the field for the map camera; the bullet's close-up must not fly into them.
        if (rig.FinalBullet.Followcamera is { } follow)
        {
            follow.cullingMask &= ~(1 << MapLayer);
        }
        // Rain seen from straight above is only noise on the map, and drawing it there costs a second pass.
        rig.MapCamera.cullingMask &= ~(1 << RainLayer);
        c.Allsniperscopes = rig.Scopes;
        if (c.Sniperscope is not null) c.Sniperscope.sprite = rig.Scopes.Length > 0 ? rig.Scopes[0] : null;
        if (c.Crosshair is not null) c.Crosshair.sprite = rig.Crosshair;
        if (c.Mapset is not null && c.Mapset.GetComponent<Mapview>() is { } map)
        {
            // The map camera draws into its picture before the main view; the HUD shows it inside the frame.
            rig.MapCamera.clearFlags = CameraClearFlags.SolidColor;
            rig.MapCamera.backgroundColor = new Color(0.1f, 0.13f, 0.1f);
            map.Mapcamera = rig.MapCamera;
            if (map.Mapimage is { } picture)
            {
                picture.renderTexture = rig.MapTexture;
                picture.color = Color.white;
            }
        }
    }

    /// <summary>Things only the mini-map shows.</summary>
    public const int MapLayer = 11;

    /// <summary>The rain, which the mini-map leaves out.</summary>
    public const int RainLayer = 12;

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    private static void BuildSounds(UIcontrol c, Transform parent)
    {
        AudioSource Source(string name, AudioClip clip, bool loop, float volume)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent, false);
            var s = go.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.clip = clip;
            s.loop = loop;
            s.volume = volume;
            return s;
        }
        c.Ambiencesource = Source("Ambiencesource", MissionSounds.Normal, true, 0.45f);
        c.Rainaudiosource = Source("Rainaudiosource", MissionSounds.Rain, true, 0.55f);
        c.deseraudiosource = Source("deseraudiosource", MissionSounds.Desert, true, 0.45f);
        c.Ambiencesource.music = c.Rainaudiosource.music = c.deseraudiosource.music = true;
        var ui = MissionSounds.Interface;
        c.Othersoundsource = Source("Othersoundsource", ui[0], false, 0.8f);
        // The pause page's own clicks must still sound while the game's sounds are held.
        c.Othersoundsource.ignoreListenerPause = true;
        c.Othersoundclips = ui;
    }

    /// <summary>Rolling hills all round; flat where the levels stand.</summary>
    private static GameObject BuildSurroundings()
    {
        var env = new GameObject("Enveronment");
        var ground = new GameObject("Surroundings");
        ground.transform.SetParent(env.transform, false);
        ground.transform.position = new Vector3(-600f, -0.2f, -560f);
        ground.AddComponent<MeshFilter>().sharedMesh = Hills();
        ground.AddComponent<MeshRenderer>().sharedMaterial = Grassland();
        var rock = new Material(new Color(0.45f, 0.43f, 0.4f)) { name = "FarRock" };
        for (int i = 0; i < 9; i++)
        {
            // A ring of far ridges to close the horizon.
            float a = i * MathF.Tau / 9f + 0.3f;
            var ridge = GameObject.CreatePrimitive(PrimitiveType.Sphere);
            ridge.name = "Ridge" + i;
            ridge.transform.SetParent(env.transform, false);
            ridge.transform.position = new Vector3(MathF.Sin(a) * 480f, -30f, 60f + MathF.Cos(a) * 480f);
            ridge.transform.localScale = new Vector3(260f, 110f + 30f * (i % 3), 180f);
            ridge.GetComponent<MeshRenderer>()!.sharedMaterial = rock;
        }
        env.SetActive(false);
        return env;
    }

    internal static Mesh Hills() => s_surroundings ??= BuildHills();

    /// <summary>The hills' material: their painted colours with a grass grain for close range.</summary>
    internal static Material Grassland() => new(Color.white)
    {
        name = "Grassland",
        mainTexture = SurfaceTextures.Get(Surface.Grass),
        textureScale = new Vector2(160f, 160f),
    };

    private static Mesh BuildHills()
    {
        const int n = 49;
        var h = new float[n, n];
        for (int r = 0; r < n; r++)
        for (int col = 0; col < n; col++)
        {
            float x = col / (n - 1f) * 2f - 1f, z = r / (n - 1f) * 2f - 1f;
            float d = MathF.Sqrt(x * x + z * z);
            float rise = Mathf.Clamp01((d - 0.28f) / 0.5f);
            h[r, col] = rise * rise * (0.6f + 0.25f * MathF.Sin(col * 0.7f) * MathF.Cos(r * 0.5f) + 0.15f * MathF.Sin((r + col) * 0.9f));
        }
        var mesh = PrimitiveMeshes.Terrain(h, new Vector3(1200f, 70f, 1200f));
        // Grass on the flats, rock on the steep sides, snow on the highest tops.
        TerrainPaint.Blend(mesh);
        return mesh;
    }

    private static GameObject BuildRain()
    {
        var go = new GameObject("Rainparticals") { layer = RainLayer };
        go.transform.position = new Vector3(0f, 26f, 20f);
        // The box emits along its forward axis; tipped down, the drops fall. It rides along with the eye, so a
        // few hundred long streaks close by read as a downpour wherever the player looks from.
        go.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.shapeType = ParticleSystemShapeType.Box;
        ps.shapeBoxSize = new Vector3(RainFollower.Width, RainFollower.Width, 1f);
        ps.emissionRate = 900f;
        ps.maxParticles = 900;
        ps.startLifetime = new ParticleRange(0.85f, 1f);
        ps.startSpeed = new ParticleRange(22f, 26f);
        ps.startSize = new ParticleRange(0.09f, 0.13f);
        ps.startColor = new Color(0.8f, 0.85f, 0.95f, 0.5f);
        ps.renderMode = ParticleSystemRenderMode.Stretch;
        ps.velocityScale = 0.045f;
        // A drop is a hairline at any distance and through the scope; one by the lens is a short faint dash.
        ps.maxStreakWidthPixels = 1.5f;
        ps.maxStreakLengthPixels = 90f;
        ps.material = new Material(Color.white) { name = "RainDrop", mainTexture = Streak() };
        go.AddComponent<RainFollower>();
        go.SetActive(false);
        return go;
    }

    /// <summary>Keeps the rain's cloud over and ahead of whichever camera is showing the field.</summary>
    private sealed class RainFollower : Behaviour
    {
        public const float Width = 36f;
        private const float Above = 14f;

        public override void LateUpdate()
        {
            if (Camera.main is not { } cam) return;
            var ct = cam.transform;
            var ahead = ct.forward;
            ahead.Y = 0f;
            ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
            transform.position = ct.position + ahead * (Width * 0.4f) + new Vector3(0f, Above, 0f);
        }
    }

    private static Texture2D? s_streak;

    private static Texture2D Streak()
    {
        if (s_streak is not null) return s_streak;
        // The line fills the quad's width (the renderer keeps that to a pixel or so) and tapers at both ends.
        var t = new Texture2D(4, 64);
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 4; x++)
        {
            float a = (x is 1 or 2 ? 1f : 0.4f) * MathF.Sin(y / 63f * MathF.PI);
            t.pixels[y * 4 + x] = new Color(1f, 1f, 1f, a).ToColor32();
        }
        t.Apply();
        return s_streak = t;
    }
}

/// <summary>The entry points a host uses to start the game somewhere other than the title.</summary>
public static class GameStart
{
    /// <summary>
    /// Starts mission <paramref name="level"/> (1-25) with weapon <paramref name="weapon"/> (0-26) straight
    /// away, as the weapon shop's play button would. Values outside those ranges are logged and mission 1 and
    /// weapon 0 are used. The progress store is initialised first, since the menu that normally does it was skipped.
    /// </summary>
    public static void StartMission(World world, int level, int weapon)
    {
        ArgumentNullException.ThrowIfNull(world);
        Upgradepage.Initializedata();
        UIcontrol.Levelselected = level;
        UIcontrol.CheckLevelselected();
        Upgradepage.Gunindexvalue = weapon;
        UIcontrol.CheckGunindexvalue();
        if (world.Scenes.BuildIndexOf(IngameScene.Name) < 0) GameScenes.Register(world);
        world.Scenes.LoadSceneNow(IngameScene.Name);
    }

    /// <summary>
    /// <see cref="StartMission"/> for a player's run: the long-lived services object comes too (the title that
    /// builds it was skipped), so the resume offer's video, the adverts and the level-end strip work as they do
    /// after the menu. An ad manager already alive is kept.
    /// </summary>
    public static void StartMissionWithServices(World world, int level, int weapon)
    {
        StartServices(world);
        StartMission(world, level, weapon);
    }

    /// <summary>The long-lived services object the start scene would have made, unless one is alive already.</summary>
    public static void StartServices(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Farshot.Game.Services.AdManager.instance is not { } alive || !alive)
        {
            using (world.Batch())
                Farshot.Game.Content.Services.ServicesObject.Build().GetComponent<Farshot.Game.Services.AdManager>()!.IsMenuLoaded = true;
        }
    }
}
