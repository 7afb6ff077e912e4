#pragma warning disable CS8981 // the game's design names this component in lower case
using Farshot.Game.MissionPlay;
namespace Farshot.Game.Player;

/// <summary>
/// Turns a trigger pull into hits: rays from the fire point along its forward axis tell a struck head or body
/// by message, damage a tactical soldier's hit box, count head shots, mark the final target for the bullet
/// camera and leave blood or an impact mark. Impact marks and particles come from two pools of ten built once,
/// so sustained fire at scenery creates nothing.
/// </summary>
public sealed partial class raycastfire : Behaviour
{
    public const int ImpactPoolSize = 10;
    public const float Range = 1000f;
    /// <summary>How long after the last shot the player still counts as shooting (slowed to a walk).</summary>
    public const float ShootingHold = 1.5f;
    public const float HitBoxForce = 50f;

    /// <summary>Set from a shot until about 1.5 s after the last one, by any weapon.</summary>
    public static bool IsShooting;

    public int projectilecount = 1;
    public int Damagevalue = 10;
    public GameObject? impactnormal;
    public GameObject? impactnormalparticle;
    public GameObject? BloodPart2;
    public List<GameObject> Allbulletshots = new(ImpactPoolSize);
    public List<GameObject> Allbulletimpactparticle = new(ImpactPoolSize);
    public UIcontrol? _UIcontrolref;
    public float timeval, Maxtimeval;

    public override void Start()
    {
        Allbulletshots.Clear();
        Allbulletimpactparticle.Clear();
        FillPool(impactnormal, Allbulletshots);
        FillPool(impactnormalparticle, Allbulletimpactparticle);
        if (playercontroller.Obj is { } player && player) Damagevalue = player.Assignweapondamagevalue;
        if (UIcontrol.Obj is { } hud && hud) _UIcontrolref = hud;
    }

    private static void FillPool(GameObject? template, List<GameObject> pool)
    {
        if (template is null || !template) return;
        for (int i = 0; i < ImpactPoolSize; i++)
        {
            var copy = Instantiate(template, Vector3.Zero, Quaternion.Identity);
            copy.SetActive(false);
            pool.Add(copy);
        }
    }

    /// <summary>The answer to the weapon's "fire": <see cref="projectilecount"/> identical rays, then the shooting flag.</summary>
    public void fire()
    {
        for (int i = 0; i < projectilecount; i++) firebullet();
        IsShooting = true;
        timeval = Time.time;
        Maxtimeval = timeval + ShootingHold;
    }

    /// <summary>One ray from the fire point; what it struck decides the message and the effect.</summary>
    public void firebullet() => CastOne();

    partial void CastOne();

    public GameObject? Poolimpactobjs() => FirstFree(Allbulletshots);

    public GameObject? Poolimpactparticles() => FirstFree(Allbulletimpactparticle);

    private static GameObject? FirstFree(List<GameObject> pool)
    {
        for (int i = 0; i < pool.Count; i++)
            if (pool[i] is { } go && go && !go.activeSelf) return go;
        return null;
    }

    public override void Update()
    {
        if (!IsShooting || timeval == 0f) return;
        timeval += Time.deltaTime;
        if (timeval > Maxtimeval)
        {
            IsShooting = false;
            timeval = 0f;
        }
    }
}
