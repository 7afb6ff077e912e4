namespace Farshot.Game.MissionPlay;

/// <summary>Like <see cref="Disableit"/>: hides its object (it is never destroyed, so a pool can hand it out again).</summary>
public class DestroyAfter : Behaviour
{
    public float destroyAfter = 0.15f;

    public override void OnEnable()
    {
        CancelInvoke(nameof(Setfalse));
        Invoke(nameof(Setfalse), destroyAfter);
    }

    public void Setfalse() => gameObject.SetActive(false);
}
