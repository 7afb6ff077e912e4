/*
 * Exposes the player's body to mission code through explicit interface members that forward to the
 * component's own, so setting hitpoints or IsDead there bypasses DamagePlayer and its HUD updates.
 */
#pragma warning disable CS8981 // the game's design names this component in lower case
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Player;

// How the mission controller reaches the body (health, weapon models, crouch animation) through its registry.
public sealed partial class playercontroller : IMissionPlayer
{
    Transform IMissionPlayer.transform => transform;
    bool IMissionPlayer.IsDead { get => IsDead; set => IsDead = value; }
    float IMissionPlayer.hitpoints { get => hitpoints; set => hitpoints = value; }
    IReadOnlyList<GameObject> IMissionPlayer.Allguns => Allguns;
    Animator? IMissionPlayer.Playercamanim => Playercamanim;

    partial void JoinMission() => MissionLinks.Player = this;

    partial void LeaveMission()
    {
        // A newer player may already hold the slot, so an older one leaving must not clear it.
        if (ReferenceEquals(MissionLinks.Player, this)) MissionLinks.Player = null;
    }
}
