using Farshot.Game.Content.Enemies;

namespace Farshot.Desktop.Scenes;

/// <summary>
/// Every soldier kind side by side on open ground, each in a different clip, with a camera a few metres off: the
/// place to judge the bodies, uniforms and weapons up close (<c>--scene Lineup</c>; <c>--lineup-distance</c> moves the
/// camera back to see them as the scope would). <c>--scene Fallen</c> is the same ground with the camera stooped
/// over the one gone limp, to judge the ragdoll at rest.
/// </summary>
public static class LineupScene
{
    public const string Name = "Lineup", FallenName = "Fallen";

    /// <summary>How far the camera stands from the row; 200 m with a narrow lens reads as the scope's view.</summary>
    public static float Distance = 5.5f;

    public static void Register(World world)
    {
        world.Scenes.Register(Name, scene => Build(scene, false));
        world.Scenes.Register(FallenName, scene => Build(scene, true));
    }

    private static void Build(Scene scene, bool overFallen)
    {
        RenderSettings.Reset();
        RenderSettings.skybox = new SkyMaterial("LineupSky", new Color(0.24f, 0.45f, 0.78f), new Color(0.75f, 0.82f, 0.88f), new Color(0.3f, 0.28f, 0.25f));
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.72f, 0.78f, 0.84f);
        RenderSettings.fogDensity = 0.003f;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.5f);
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quaternion.Euler(40f, 150f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.05f;
        sun.color = new Color(1f, 0.96f, 0.88f);
        RenderSettings.sun = sun;

        var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
        ground.transform.localScale = new Vector3(60f, 1f, 60f);
        ground.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(new Color(0.42f, 0.44f, 0.3f)) { name = "Ground" };

        SoldierLook[] looks = [.. SoldierModels.TacticalLooks, .. SoldierModels.OwnLooks];
        AnimationClip[] clips = [StockClips.Idle(), StockClips.Aim(), StockClips.Walk(), StockClips.Crouch(), StockClips.Run(), StockClips.Aim(), StockClips.Idle(), StockClips.Walk()];
        float spacing = 0.9f;
        for (int i = 0; i < looks.Length; i++)
        {
            var root = new GameObject(looks[i].Name);
            root.transform.position = new Vector3((i - (looks.Length - 1) * 0.5f) * spacing, 0f, 0f);
            root.transform.rotation = Quaternion.Euler(0f, -20f + i * 5f, 0f);
            var rig = HumanoidRig.Build(root.transform);
            SoldierModels.Dress(rig, looks[i]);
            var gun = SoldierModels.GunModel(rig[HumanBodyBones.RightHand]!, looks[i].Gun, looks[i].Gear);
            gun.transform.localPosition = new Vector3(0f, -0.02f, 0.12f);
            SoldierModels.Grip(gun, rig);
            var anim = root.AddComponent<Animation>();
            var clip = clips[i % clips.Length];
            clip.wrapMode = WrapMode.Loop;
            anim.AddClip(clip, clip.name);
            anim.clip = clip;
            anim.playAutomatically = true;
        }

        // One more in front, gone limp: a real ragdoll of the same body, at rest on the ground by the time one looks.
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        var fallen = new GameObject("Fallen");
        fallen.transform.position = new Vector3(1.4f, 0f, 2.2f);
        fallen.transform.rotation = Quaternion.Euler(0f, 70f, 0f);
        var limp = HumanoidRig.Build(fallen.transform);
        SoldierModels.Dress(limp, SoldierModels.OwnLooks[0]);
        var limpGun = SoldierModels.GunModel(limp[HumanBodyBones.RightHand]!, SoldierModels.OwnLooks[0].Gun, SoldierModels.OwnLooks[0].Gear);
        limpGun.transform.localPosition = new Vector3(0f, -0.02f, 0.12f);
        foreach (var body in SoldierModels.Ragdoll(limp))
        {
            body.isKinematic = false;
            body.AddForce(new Vector3(0.6f, 0f, -1.2f), ForceMode.VelocityChange);
        }

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        float d = Distance;
        camGo.transform.position = new Vector3(0f, 1.2f + d * 0.01f, d);
        camGo.transform.rotation = Quaternion.Euler(4f / MathF.Max(1f, d / 5f), 180f, 0f);
        var cam = camGo.AddComponent<Camera>();
        // At a distance, a scope's narrow view; close up, a normal lens.
        cam.fieldOfView = d > 20f ? 60f * 5.5f / d * 1.2f : 60f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = MathF.Max(400f, d * 2f);
        cam.clearFlags = CameraClearFlags.Skybox;
        if (overFallen)
        {
            cam.fieldOfView = 45f;
            camGo.AddComponent<StoopOver>().Body = limp[HumanBodyBones.Hips]!;
        }
    }

    /// <summary>Keeps the camera a couple of metres off the limp body and above it, wherever it comes to rest.</summary>
    private sealed class StoopOver : Behaviour
    {
        public Transform? Body;

        public override void LateUpdate()
        {
            if (Body is null || !Body) return;
            var at = Body.position;
            at.Y = MathF.Max(at.Y - 0.1f, 0f);
            transform.position = at + new Vector3(1.5f, 1.6f, 1.4f);
            transform.LookAt(at);
        }
    }
}
