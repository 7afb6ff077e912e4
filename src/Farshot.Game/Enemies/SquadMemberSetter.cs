namespace Farshot.Game.Enemies;

/// <summary>Gives a squad leader its followers, as the level lists them.</summary>
public class SquadMemberSetter : Behaviour
{
    public SquadLeader? captain;
    public SquadFollower?[] squadMembers = [];

    public override void Awake()
    {
        if (captain is not null) captain.squad = squadMembers;
    }
}
