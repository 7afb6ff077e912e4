namespace Farshot.Game.Player;

// The bullet's body and its ray belong to the physics runtime; until that is in, the bullet flies as a plain
// object along the rig's forward axis so the sequence still plays and can be tested.
public sealed partial class Finalbullet
{
    public GameObject? Bulletobj;

    partial void FlyAt(float velocity)
    {
        if (Bulletobj is null || !Bulletobj || _stopped) return;
        Bulletobj.transform.position += transform.forward * velocity * Time.fixedDeltaTime;
    }

    partial void ReleaseBullet() => _stopped = false;
    partial void StopBullet() => _stopped = true;
    partial void ProbeStrike() { }

    private partial Vector3 BulletPositionOr(Vector3 fallback) => Bulletobj is not null && Bulletobj ? Bulletobj.transform.position : fallback;

    [RuntimeOnly] private bool _stopped;
}
