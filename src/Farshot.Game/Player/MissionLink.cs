namespace Farshot.Game.Player;

/// <summary>
/// What the player's parts read and call on the mission controller, its HUD and the control-scheme selector,
/// gathered in one place. The mission controller is built alongside the player; until it is in, this holds
/// the shared state itself so the weapons, camera and body can run and be tested on their own. Every member
/// carries the controller's own name, so the switch-over is a change of this file only.
/// </summary>
public static class MissionLink
{
    // ---- the controller's class-wide mission state ---------------------------------------------
    public static bool Enableshoot;
    public static bool Enablezoom;
    public static bool CheckCrouch;
    public static bool CheckJump;
    public static bool lcactive;
    public static int movesenstive;
    public static int Noofheadshots;
    /// <summary>The weapon taken into the mission (the shop's selection).</summary>
    public static int Gunindexvalue;
    /// <summary>1 mouse drag, 2 device tilt, 3 touch drag.</summary>
    public static int GameControlles = 3;

    /// <summary>The registered controller's HUD, or null when the scene has none.</summary>
    public static MissionHud? Obj;
}

/// <summary>The mission controller's HUD pieces and operations that the player's parts use.</summary>
public sealed class MissionHud
{
    public Image? Sniperscope;
    public Image? Crosshair;
    public Image? Healthvalue;
    public Image? Hiteffect;
    public Sprite? Bloodlevel1, Bloodlevel2, Bloodlevel3;
    public GameObject? Allcontrols;
    public GameObject? Mapset;
    public GameObject? Headshotobj;
    public Action? ShowResuemPage;
    public Action? ShowLevelComplete;
    public Action? zoomincrease;
}
