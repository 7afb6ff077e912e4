namespace Farshot.Game.Enemies;

/// <summary>
/// An alert volume: one of the game's own soldiers walking into it (a collider on the enemy layer) takes alarm.
/// Anything else entering it, tactical soldiers included, is ignored.
/// </summary>
public class CheckAIplayeralert : Behaviour
{
    public void OnTriggerEnter(Collider other)
    {
        if (other is null || other.gameObject.layer != Layers.Enemy) return;
        other.transform.root.gameObject.SendMessage(nameof(AIplayercontrol.Alertplayernow));
    }
}
