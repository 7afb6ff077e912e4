namespace Farshot.Game.FrontEnd;

/// <summary>The figures the shop shows for one weapon; the damage a shot does in a mission is the player's own.</summary>
[Serializable]
public class Weapons
{
    public int Powervalue;
    public int Damage;
    public int Bullets;
}
