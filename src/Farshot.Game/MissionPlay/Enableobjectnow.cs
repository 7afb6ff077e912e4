namespace Farshot.Game.MissionPlay;

/// <summary>Switches another object on when this one is created.</summary>
public class Enableobjectnow : Behaviour
{
    public GameObject? Objecttobeenabled;

    public override void Awake() => Objecttobeenabled?.SetActive(true);
}
