using Farshot.Game.MissionPlay;

namespace Farshot.Game.Player;

// How the mission controller's zoom buttons and weapon switch reach the rifle created last.
public sealed partial class genericShooter : IMissionRifle
{
    float IMissionRifle.aimFOV { get => aimFOV; set => aimFOV = value; }
    string IMissionRifle.readyAnim => readyAnim?.name ?? "";

    partial void JoinMission() => MissionLinks.Rifle = this;

    partial void LeaveMission()
    {
        if (ReferenceEquals(MissionLinks.Rifle, this)) MissionLinks.Rifle = null;
    }
}
