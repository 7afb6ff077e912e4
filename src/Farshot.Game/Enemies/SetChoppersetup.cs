using Farshot.Game.MissionPlay;

namespace Farshot.Game.Enemies;

/// <summary>
/// The level's arrival point: when the soldiers' death hook reaches one of the mission's arrival kill counts, an
/// aircraft ("AIFly", <see cref="flynum"/> 1) or a gunship ("Chopper", any other value) is created here. The HUD's
/// warning banner names what is coming.
/// </summary>
public class SetChoppersetup : Behaviour, IChopperSetup
{
    public const string AircraftTemplate = "AIFly";
    public const string GunshipTemplate = "Chopper";
    public const string AircraftWarning = "WARNING: AIRCRAFT INCOMING";
    public const string GunshipWarning = "WARNING: GUNSHIP INCOMING";
    public const string BothWarning = "WARNING: AIRCRAFT AND GUNSHIP INCOMING";

    public static SetChoppersetup? Obj;
    /// <summary>1: the next arrival is an aircraft; anything else: a gunship.</summary>
    public static int flynum;

    public int Chopperhealth = 3;

    [RuntimeOnly] private GameObject? Chopperobj;

    /// <summary>The last craft created here.</summary>
    public GameObject? LastCreated => Chopperobj;

    int IChopperSetup.flynum { get => flynum; set => flynum = value; }

    public override void Awake()
    {
        Obj = this;
        EnemyArrivals.Chopper = this;
    }

    public override void Start() => flynum = 1;

    public override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
        if (ReferenceEquals(EnemyArrivals.Chopper, this)) EnemyArrivals.Chopper = null;
    }

    public void CreateChopperNow()
    {
        bool aircraft = flynum == 1;
        string name = aircraft ? AircraftTemplate : GunshipTemplate;
        var template = Resources.Load(name);
        if (template is null)
        {
            Debug.LogError($"Arrival: no template '{name}' is registered; nothing arrives");
            return;
        }
        Chopperobj = Instantiate(template, transform.position, Quaternion.Identity);
        if (!aircraft && Chopperobj.GetComponent<Choppergun>() is { } gun) gun.Health = Chopperhealth;
        Debug.Log($"Arrival: {(aircraft ? "aircraft" : "gunship")} at kill {UIcontrol.Noofenemieskilled}");
        NameOnBanner(aircraft);
    }

    /// <summary>The warning says what arrives; two arrivals on one kill are both named.</summary>
    private static void NameOnBanner(bool aircraft)
    {
        if (UIcontrol.Obj is not { } c || !c || c.Chopperalertmessageobj is not { } banner || !banner) return;
        var text = banner.GetComponentInChildren<Text>(true);
        if (text is null) return;
        string mine = aircraft ? AircraftWarning : GunshipWarning;
        // The death hook shows the banner after each arrival; one already showing this frame names the other craft.
        text.text = banner.activeSelf && text.text != mine && Time.frameCount == s_shownFrame ? BothWarning : mine;
        s_shownFrame = Time.frameCount;
    }

    private static int s_shownFrame = -1;
}
