namespace Farshot.Game.Player;

/// <summary>
/// The assault rifle's second ray at each shot: it only leaves bullet holes on scenery, spread a little around
/// the fire point's axis. Damage and head shots come from <see cref="raycastfire"/> beside it. Every hole is a
/// new object named "BulletShot" that rides on what it struck; the hole's template removes itself.
/// </summary>
public sealed class RayCastFire_Assault : Behaviour
{
    public const float Range = 500f;
    public const string HoleName = "BulletShot";

    public static RayCastFire_Assault? myScript;

    public int projectilecount = 1;
    public float inaccuracy = 0.1f;
    public GameObject? impactnormal;
    public RaycastHit hit;

    public override void Awake() => myScript = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(myScript, this)) myScript = null;
    }

    public void fire()
    {
        var t = transform;
        for (int i = 0; i < projectilecount; i++)
        {
            float a = Random.Range(-inaccuracy, inaccuracy), b = Random.Range(-inaccuracy, inaccuracy);
            var d = t.forward + a * t.up + b * t.right;
            if (!Physics.Raycast(t.position, d, out hit, Range)) continue;
            var struck = hit.transform;
            if (impactnormal is null || !impactnormal || !struck.gameObject.CompareTag("Untagged")) continue;
            var hole = Instantiate(impactnormal, hit.point, Quaternion.FromToRotation(Vector3.UnitY, hit.normal));
            hole.transform.SetParent(struck, true);
            hole.name = HoleName;
            // The template waits hidden on the rifle; its copies are the holes that show.
            if (!hole.activeSelf) hole.SetActive(true);
        }
    }
}
