using Farshot.Game.Player;

namespace Farshot.Game.MissionPlay;

/// <summary>
/// Keeps an object's mini-map icon on the object while it is within <see cref="Range"/> of the player, and on
/// the edge of that circle, in the object's direction, when it is farther away.
/// </summary>
public class CheckMapobject : Behaviour
{
    public const float Range = 50f;

    public GameObject? Playerobj;
    public GameObject? Iconobj;
    public GameObject? enemysymbol;
    /// <summary>Set by a dying soldier: the icon stops following.</summary>
    public bool DontChecknow;

    public override void Start()
    {
        if (Iconobj is not null) Iconobj.transform.position = transform.position;
        var player = playercontroller.Obj;
        if (player is not null && player) Playerobj = player.gameObject;
        // Detached so the icon no longer moves (or turns) with the object it marks.
        if (Iconobj is not null) Iconobj.transform.SetParent(null, true);
        _placed = false;
    }

    // Where the player and the object stood when the icon was last placed: a soldier holding still in cover under a
    // player who is not moving leaves his icon where it is, without touching it every frame.
    private Vector3 _placedFor, _placedFrom;
    private bool _placed;

    public override void LateUpdate()
    {
        if (DontChecknow || Playerobj is null || Iconobj is null || !Playerobj) return;
        Vector3 playerPos = Playerobj.transform.position;
        Vector3 self = transform.position;
        if (_placed && self == _placedFor && playerPos == _placedFrom) return;
        Iconobj.transform.position = playerPos - ClampLength(playerPos - self, Range);
        _placedFor = self;
        _placedFrom = playerPos;
        _placed = true;
    }

    public static Vector3 ClampLength(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v * (max / MathF.Sqrt(sq)) : v;
    }
}
