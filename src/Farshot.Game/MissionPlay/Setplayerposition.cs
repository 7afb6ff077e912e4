using Farshot.Game.Player;

namespace Farshot.Game.MissionPlay;

/// <summary>The firing position of a level: the player starts here. Only the active level's marker runs.</summary>
public class Setplayerposition : Behaviour
{
    public override void Start()
    {
        var player = playercontroller.Obj;
        if (player is not null && player) player.transform.position = transform.position;
    }
}
