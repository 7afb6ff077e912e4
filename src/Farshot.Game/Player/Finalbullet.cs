using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Player;

/// <summary>
/// The last kill, replayed: a bullet leaves the player and accelerates toward the final target, spinning,
/// under its own close-up camera that slowly widens; on the strike the camera turns to the body, a hit effect
/// and an impact sound mark it, and the level-complete page follows. Lives on the player's final-bullet rig,
/// which is switched on at the last kill and faces the target.
/// </summary>
public sealed partial class Finalbullet : Behaviour
{
    public const float StartDelay = 0.15f;
    public const float RayLength = 0.5f;
    public const float StrikePush = 50f;
    public const float LevelCompleteDelay = 2f;
    public const float CloseUpFieldOfView = 15f;
    public const float SpinPerStep = 50f;

    /// <summary>Where the final target stood when it was hit; the latest killing hit writes it.</summary>
    public static Vector3 Finalcharacterpos;

    public GameObject? Bullettransform;
    public Camera? Maincamera, Weaponcamera;
    public Camera? Followcamera;
    public GameObject[] Allweapons = [];
    public Animator[] Allanimators = [];
    /// <summary>0 the shot, 1 the impact.</summary>
    public AudioClip[] Clips = [];
    public AudioSource? Source;
    public float speed = 0.5f;
    public float distance;
    public bool Movenow;
    public bool Lookcharacternow;
    public GameObject? Characterobj;

    public override void OnEnable()
    {
        // The rig is switched on wherever the player stands; the bullet flies along its forward axis.
        var toTarget = Finalcharacterpos - transform.position;
        if (toTarget.LengthSquared() > 1e-6f) transform.rotation = Quaternion.LookRotation(toTarget);
        if (Maincamera is not null && Maincamera) Maincamera.cullingMask = 0;
        if (Weaponcamera is not null && Weaponcamera) Weaponcamera.cullingMask = 0;
        Debug.Log("Final Bullet...");
        for (int i = 0; i < Allweapons.Length; i++)
            if (Allweapons[i] is { } w && w) w.SetActive(false);
        int g = WeaponIndex.Resolve(Upgradepage.Gunindexvalue, Allweapons.Length, "the final bullet's weapon copies");
        if (g >= 0 && Allweapons[g] is { } shown && shown) shown.SetActive(true);
        if (Allanimators.Length > 0 && Allanimators[0] is { } first && first) first.transform.localScale = Vector3.Zero;
        if (Followcamera is not null && Followcamera) Followcamera.fieldOfView = CloseUpFieldOfView;
        ReleaseBullet();
        Invoke(nameof(Enablemovenow), StartDelay);
        if (playercontroller.Obj is { } player && player) distance = Vector3.Distance(player.transform.position, Finalcharacterpos);
        PlayClip(0);
    }

    public void Enablemovenow() => Movenow = true;

    public override void FixedUpdate()
    {
        if (!Movenow) return;
        FlyAt(speed);
        speed = PlayerMath.NextFinalBulletSpeed(speed, distance);
        if (Followcamera is not null && Followcamera) Followcamera.fieldOfView = PlayerMath.WidenFollowCamera(Followcamera.fieldOfView);
        if (Bullettransform is not null && Bullettransform) Bullettransform.transform.Rotate(0f, 0f, SpinPerStep);
        if (Lookcharacternow) return;
        ProbeStrike();
    }

    /// <summary>What happens once at the strike, whatever was struck.</summary>
    internal void Struck(GameObject body, Vector3 point)
    {
        StopBullet();
        Lookcharacternow = true;
        Characterobj = body;
        if (Bullettransform is not null && Bullettransform) Bullettransform.SetActive(false);
        if (Poolmanager.Obj is { } pool && pool)
        {
            if (pool.GetHiteffectobj() is { } effect) effect.transform.position = point;
            PlayClip(1);
        }
        if (UIcontrol.Obj is { } ui && ui) Invoke(nameof(RequestLevelComplete), LevelCompleteDelay);
    }

    /// <summary>The page opens once per mission: the player body's own request may have come first.</summary>
    public void RequestLevelComplete()
    {
        if (!UIcontrol.lcactive && UIcontrol.Obj is { } ui && ui) ui.ShowLevelComplete();
    }

    public override void LateUpdate()
    {
        if (Followcamera is null || !Followcamera) return;
        var target = Lookcharacternow && Characterobj is not null && Characterobj ? Characterobj.transform.position : BulletPosition();
        Followcamera.transform.LookAt(target);
    }

    private void PlayClip(int index)
    {
        if (Source is null || !Source || index >= Clips.Length || Clips[index] is null) return;
        Source.loop = false;
        Source.PlayOneShot(Clips[index]);
    }

    partial void ReleaseBullet();
    partial void StopBullet();
    partial void FlyAt(float velocity);
    partial void ProbeStrike();
    private Vector3 BulletPosition() => BulletPositionOr(transform.position);
    private partial Vector3 BulletPositionOr(Vector3 fallback);
}
