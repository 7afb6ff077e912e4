namespace Farshot.Game.Player;

/// <summary>Removes a one-off effect (a blood spray; every enemy hit makes a new one) once it has played.</summary>
public sealed class RemoveAfter : Behaviour
{
    public float seconds = 2f;

    public override void OnEnable() => Destroy(gameObject, seconds);
}
