namespace Farshot.Game.MissionPlay;

/// <summary>
/// Switches its object off a moment after each enabling: what a pooled effect needs to count as free again.
/// Each enabling restarts the delay, so a copy handed out again early still gets its full time.
/// </summary>
public class Disableit : Behaviour
{
    public float Timedelay = 0.15f;

    public override void OnEnable()
    {
        CancelInvoke(nameof(Disableobjnow));
        Invoke(nameof(Disableobjnow), Timedelay);
    }

    public void Disableobjnow() => gameObject.SetActive(false);
}
