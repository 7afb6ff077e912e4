/*
 * Builds a complete rifle in a headless host, so tests can drive it by setting UIcontrol flags and
 * stepping frames. The constructor clears the static game state, assembles camera, clips, body and
 * fire point under an inactive object, applies the test's own setup, then activates the rifle and
 * runs one frame. ShotCounter sits on the fire point and records when each shot arrives. Disposal
 * clears the static state again, so one test's flags do not reach the next.
 */
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

/// <summary>Counts the "fire" messages that reach the fire point.</summary>
public sealed class ShotCounter : Behaviour
{
    public readonly List<double> Times = new();
    /// <summary>
    /// Called by message name, so renaming it would leave Times empty.
    /// </summary>
    public void fire() => Times.Add(Time.timeAsDouble);
}

/// <summary>A headless rifle on a fixed 60 fps clock: clips of known lengths, a HUD with a scope overlay, a fire point that counts.</summary>
internal sealed class RifleFixture : IDisposable
{
    /// <summary>
    /// Seconds, except FireSpeed, which divides the clip length: one shot cycle lasts 1.0 / 1.1,
    /// about 0.909 s.
    /// </summary>
    public const float FireClip = 1.0f, FireSpeed = 1.1f, ReloadClip = 2.0f, ReadyClip = 0.5f;

    public readonly HeadlessHost Host = new();
    public readonly genericShooter Rifle;
    public readonly ShotCounter Shots;
    public readonly Image Scope;
    public readonly MeshRenderer Body;
    public readonly Camera Cam;

    /// <summary>
    /// The clip argument sets both the loaded rounds and the reload size. A test that needs them to
    /// differ, such as 1 loaded and a reload of 20, overrides ammoToReload in setup.
    /// </summary>
    public RifleFixture(int clip = 20, int reserve = 200, Action<genericShooter>? setup = null)
    {
        ResetShared();
        var canvas = new GameObject("Hud");
        var scope = new GameObject("Scope").AddComponent<Image>();
        scope.transform.SetParent(canvas.transform, false);
        Scope = scope;
        MissionStub.Create(ui => ui.Sniperscope = scope);

        Cam = new GameObject("Main").AddComponent<Camera>();
        Cam.fieldOfView = 65f;
        var go = new GameObject("Rifle");
        // Kept inactive while it is put together, so the rifle does not start with its camera,
        // clips or ammunition still unset.
        go.SetActive(false);
        go.transform.SetParent(Cam.transform, false);
        var clips = go.AddComponent<Animation>();
        clips.playAutomatically = false;
        clips.AddClip(new AnimationClip("fire") { length = FireClip }, "fire");
        clips.AddClip(new AnimationClip("reload") { length = ReloadClip }, "reload");
        clips.AddClip(new AnimationClip("ready") { length = ReadyClip }, "ready");
        var bodyGo = new GameObject("Body");
        bodyGo.transform.SetParent(go.transform, false);
        bodyGo.AddComponent<MeshFilter>();
        Body = bodyGo.AddComponent<MeshRenderer>();
        var firePoint = new GameObject("FirePoint");
        firePoint.transform.SetParent(go.transform, false);
        Shots = firePoint.AddComponent<ShotCounter>();

        Rifle = go.AddComponent<genericShooter>();
        Rifle.Cam = Cam;
        Rifle.rayfirer = firePoint;
        Rifle.fireAnim = clips.GetClip("fire");
        Rifle.reloadAnim = clips.GetClip("reload");
        Rifle.readyAnim = clips.GetClip("ready");
        Rifle.fireAnimSpeed = FireSpeed;
        Rifle.currentammo = clip;
        Rifle.ammoToReload = clip;
        Rifle.ammo = reserve;
        Rifle.speed = 2f;
        Rifle.GunMesh = [bodyGo];
        // Runs after the defaults and before activation, so a test's values win and the rifle sees
        // them from its first frame.
        setup?.Invoke(Rifle);
        go.SetActive(true);
        Host.Frame();
    }

    /// <summary>
    /// These statics outlive a host, so a flag left on, such as Enableshoot, would make the next
    /// test's rifle fire by itself. ShotResolutionTests uses this method too.
    /// </summary>
    public static void ResetShared()
    {
        UIcontrol.Enableshoot = UIcontrol.Enablezoom = UIcontrol.CheckCrouch = UIcontrol.CheckJump = UIcontrol.lcactive = false;
        UIcontrol.movesenstive = 1;
        UIcontrol.Levelselected = 9;
        UIcontrol.Noofheadshots = UIcontrol.Noofenemieskilled = UIcontrol.Leveltarget = 0;
        UIcontrol.Obj = null;
        Upgradepage.Gunindexvalue = 0;
        GameVar.GameControlles = GameVar.TouchDrag;
        MissionLinks.Clear();
        TutorialHooks.Clear();
        Tutorial.Obj = null;
        genericShooter.myScript = null;
        GenericShooter_Assault.myScript = null;
        raycastfire.IsShooting = false;
        Debug.ClearRecent();
    }

    public void Dispose()
    {
        // The host goes first, so the reset also covers statics changed while it shuts down.
        Host.Dispose();
        ResetShared();
    }
}
