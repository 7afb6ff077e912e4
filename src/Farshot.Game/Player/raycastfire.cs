#pragma warning disable CS8981 // the game's design names this component in lower case
using Farshot.Game.MissionPlay;
namespace Farshot.Game.Player;

/// <summary>
/// Turns a trigger pull into hits: rays from the fire point along its forward axis tell a struck head or body
/// by message, damage a tactical soldier's hit box, count head shots, mark the final target for the bullet
/// camera and leave blood or an impact mark. Impact marks and particles come from two pools of ten built once,
/// so sustained fire at scenery creates nothing.
/// </summary>
public sealed class raycastfire : Behaviour
{
    public const int ImpactPoolSize = 10;
    public const float Range = 1000f;
    /// <summary>How long after the last shot the player still counts as shooting (slowed to a walk).</summary>
    public const float ShootingHold = 1.5f;
    public const float HitBoxForce = 50f;
    /// <summary>The enemy layer: soldier bodies and gunships.</summary>
    public const int EnemyLayer = 10;
    public const string HeadTag = "Head";
    public const string HeadHitBoxName = "NeckHead";
    public const string CountedHeadHitBoxName = "NeckHeadshot";

    /// <summary>Set from a shot until about 1.5 s after the last one, by any weapon.</summary>
    public static bool IsShooting;
    /// <summary>Rays that struck an enemy, and those of them that struck a head, since the game began; the HUD's hit marker watches them.</summary>
    public static int EnemyHits, HeadHits;

    public int projectilecount = 1;
    public int Damagevalue = 10;
    public GameObject? impactnormal;
    public GameObject? impactnormalparticle;
    public GameObject? BloodPart2;
    public List<GameObject> Allbulletshots = new(ImpactPoolSize);
    public List<GameObject> Allbulletimpactparticle = new(ImpactPoolSize);
    public UIcontrol? _UIcontrolref;
    public float timeval, Maxtimeval;
    /// <summary>What the last ray struck.</summary>
    public RaycastHit hit;

    public override void Start()
    {
        Allbulletshots.Clear();
        Allbulletimpactparticle.Clear();
        _markKey = FillPool(impactnormal, Allbulletshots);
        _puffKey = FillPool(impactnormalparticle, Allbulletimpactparticle);
        PrepareBlood();
        if (playercontroller.Obj is { } player && player) Damagevalue = player.Assignweapondamagevalue;
        if (UIcontrol.Obj is { } hud && hud) _UIcontrolref = hud;
    }

    // The impact pools' copies outlive the scene (see KeptCopies): the next mission's fire point takes them.
    [RuntimeOnly] private string? _markKey, _puffKey, _bloodKey;

    private static string? FillPool(GameObject? template, List<GameObject> pool)
    {
        if (template is null || !template) return null;
        string key = KeptCopies.KeyOf(template);
        for (int i = 0; i < ImpactPoolSize; i++) pool.Add(KeptCopies.Take(template, key, Vector3.Zero, Quaternion.Identity));
        return key;
    }

    public override void OnDestroy()
    {
        if (_markKey is not null) foreach (var copy in Allbulletshots) KeptCopies.Give(_markKey, copy);
        if (_puffKey is not null) foreach (var copy in Allbulletimpactparticle) KeptCopies.Give(_puffKey, copy);
        if (_bloodKey is not null) foreach (var copy in _blood) KeptCopies.Give(_bloodKey, copy);
        _blood.Clear();
        Allbulletshots.Clear();
        Allbulletimpactparticle.Clear();
    }

    /// <summary>The answer to the weapon's "fire": <see cref="projectilecount"/> identical rays (none for 0 or less), then the shooting flag.</summary>
    public void fire()
    {
        for (int i = 0; i < projectilecount; i++) firebullet();
        IsShooting = true;
        timeval = Time.time;
        Maxtimeval = timeval + ShootingHold;
    }

    /// <summary>One ray from the fire point; what it struck decides the message and the effect.</summary>
    public void firebullet()
    {
        Services.MissionRecord.ShotFired();
        var t = transform;
        var forward = t.forward;
        if (!Physics.Raycast(t.position, forward, out hit, Range)) return;
        var collider = hit.collider;
        var body = hit.transform.gameObject;
        if (collider.CompareTag(HeadTag))
        {
            EnemyHits++;
            HeadHits++;
            body.SendMessageUpwards("CheckHeadShot");
            Blood();
            return;
        }
        if (collider.gameObject.layer == EnemyLayer)
        {
            EnemyHits++;
            body.SendMessageUpwards("CheckHealth");
            Blood();
            return;
        }
        if (body.CompareTag(HitBox.Tag))
        {
            EnemyHits++;
            if (body.name is HeadHitBoxName or CountedHeadHitBoxName) HeadHits++;
            Blood();
            body.GetComponent<HitBox>()?.Damage(Damagevalue, HitBoxForce, forward);
            Finalbullet.Finalcharacterpos = body.transform.root.position;
            if (body.name == HeadHitBoxName)
            {
                if (_UIcontrolref is { } ui && ui && ui.Headshotobj is { } banner && banner) banner.SetActive(true);
                UIcontrol.Noofheadshots++;
                // Renamed so the same head counts as a head shot once; later hits only deal damage.
                body.name = CountedHeadHitBoxName;
            }
            return;
        }
        if (body.CompareTag("Untagged"))
        {
            var facing = Quaternion.FromToRotation(Vector3.UnitY, hit.normal);
            if (Poolimpactobjs() is { } mark)
            {
                mark.SetActive(true);
                mark.transform.SetPositionAndRotation(hit.point, facing);
            }
            if (Poolimpactparticles() is { } puff)
            {
                puff.SetActive(true);
                puff.transform.SetPositionAndRotation(hit.point, facing);
            }
        }
    }

    /// <summary>
    /// A blood spray at the hit, facing out of the surface; every enemy hit gets its own. The copies are made when
    /// the fire point starts and handed out again once they have played and hidden themselves, so hits make no
    /// garbage; with all <see cref="BloodPoolSize"/> still playing, the oldest starts over at the new hit.
    /// </summary>
    private void Blood()
    {
        if (BloodPart2 is null || !BloodPart2) return;
        if (!ReferenceEquals(_bloodTemplate, BloodPart2)) PrepareBlood();
        var facing = Quaternion.FromToRotation(Vector3.UnitY, hit.normal);
        GameObject? spray = null;
        for (int i = 0; i < _blood.Count && spray is null; i++)
        {
            var go = _blood[i];
            // A copy that removed itself (an effect made to destroy itself) leaves its slot to a new copy.
            if (go is null || !go) _blood[i] = spray = Instantiate(BloodPart2, hit.point, facing);
            else if (!go.activeSelf) spray = go;
        }
        if (spray is null)
        {
            if (_blood.Count < BloodPoolSize) _blood.Add(spray = Instantiate(BloodPart2, hit.point, facing));
            else
            {
                spray = _blood[_oldestBlood];
                _oldestBlood = (_oldestBlood + 1) % _blood.Count;
                spray.SetActive(false); // restarts its bursts and its hiding delay
            }
        }
        spray.transform.SetPositionAndRotation(hit.point, facing);
        // The template waits hidden in the scene; its copy is meant to be seen.
        if (!spray.activeSelf) spray.SetActive(true);
    }

    /// <summary>Blood sprays alive at once; more hits than this within a spray's two seconds restart the oldest.</summary>
    public const int BloodPoolSize = 8;
    [RuntimeOnly] private readonly List<GameObject> _blood = new(BloodPoolSize);
    [RuntimeOnly] private int _oldestBlood;
    [RuntimeOnly] private GameObject? _bloodTemplate;

    /// <summary>
    /// Makes the sprays now (or takes them back from the last mission), not at the first hits; a spray template
    /// changed since hands its old copies back first.
    /// </summary>
    private void PrepareBlood()
    {
        if (_bloodKey is not null) foreach (var copy in _blood) KeptCopies.Give(_bloodKey, copy);
        _blood.Clear();
        _oldestBlood = 0;
        _bloodTemplate = BloodPart2;
        _bloodKey = BloodPart2 is { } blood && blood ? KeptCopies.KeyOf(blood) : null;
        if (_bloodKey is null) return;
        for (int i = 0; i < BloodPoolSize; i++) _blood.Add(KeptCopies.Take(BloodPart2!, _bloodKey, Vector3.Zero, Quaternion.Identity));
    }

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
