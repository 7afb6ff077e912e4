using Farshot.Game.Content.Enemies;

namespace Farshot.Game.Content.Menu;

/// <summary>
/// The menu's backdrop: one of the missions' levels under a day sky with clouds, a few soldiers at their posts, and
/// the camera circling it slowly high over the field, seen through the pages' tinted backgrounds.
/// </summary>
public sealed class MenuFlyover : Behaviour
{
    /// <summary>Where the camera circles, how far out and how high, and how fast (radians a second).</summary>
    public Vector3 centre = new(0f, 0f, 50f);
    public float radius = 105f, height = 26f, speed = 0.035f;
    public float angle = -0.6f;

    public override void LateUpdate()
    {
        // Real time: the fly-over keeps moving whatever the game clock does behind the pages.
        angle += speed * Time.unscaledDeltaTime;
        Place();
    }

    public void Place()
    {
        var eye = centre + new Vector3(MathF.Sin(angle) * radius, height + MathF.Sin(angle * 2.3f) * 4f, -MathF.Cos(angle) * radius);
        transform.position = eye;
        transform.rotation = Quaternion.LookRotation(Vector3.Normalize(centre + new Vector3(0f, 4f, 0f) - eye));
    }

    /// <summary>The level, hills, sky and soldiers, and the flight on <paramref name="camera"/>.</summary>
    public static MenuFlyover Build(Camera camera, int levelIndex = 3)
    {
        var sky = new SkyMaterial("MenuSky", new Color(0.22f, 0.45f, 0.85f), new Color(0.78f, 0.86f, 0.95f), new Color(0.35f, 0.33f, 0.28f))
        {
            sunSize = 1.6f,
            cloudCover = 0.45f,
        };
        RenderSettings.skybox = sky;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogColor = new Color(0.74f, 0.8f, 0.86f);
        RenderSettings.fogDensity = 0.0028f;
        camera.clearFlags = CameraClearFlags.Skybox;
        camera.farClipPlane = 900f;
        camera.nearClipPlane = 0.5f;
        camera.fieldOfView = 55f;

        var backdrop = new GameObject("MenuBackdrop");
        var level = IngameLevels.Build(levelIndex);
        level.transform.SetParent(backdrop.transform, false);
        var hills = new GameObject("Surroundings");
        hills.transform.SetParent(backdrop.transform, false);
        hills.transform.position = new Vector3(-600f, -0.2f, -560f);
        hills.AddComponent<MeshFilter>().sharedMesh = IngameScene.Hills();
        hills.AddComponent<MeshRenderer>().sharedMaterial = IngameScene.Grassland();

        // A few soldiers standing about the field: the kinds the player will meet.
        AnimationClip[] clips = [StockClips.Idle(), StockClips.Aim(), StockClips.Idle()];
        for (int i = 0; i < 3; i++)
        {
            var look = SoldierModels.TacticalLooks[i * 2 % SoldierModels.TacticalLooks.Length];
            var root = new GameObject("Sentry" + i);
            root.transform.SetParent(backdrop.transform, false);
            root.transform.position = new Vector3(-20f + i * 18f, 0f, 40f + i * 12f);
            root.transform.rotation = Quaternion.Euler(0f, 160f + i * 40f, 0f);
            var rig = HumanoidRig.Build(root.transform);
            SoldierModels.Dress(rig, look);
            var gun = SoldierModels.GunModel(rig[HumanBodyBones.RightHand]!, look.Gun, look.Gear);
            SoldierModels.Grip(gun, rig);
            var anim = root.AddComponent<Animation>();
            var clip = clips[i];
            clip.wrapMode = WrapMode.Loop;
            anim.AddClip(clip, clip.name);
            anim.clip = clip;
        }

        var fly = camera.gameObject.AddComponent<MenuFlyover>();
        fly.Place();
        return fly;
    }
}
