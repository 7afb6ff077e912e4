namespace Farshot.Game.Player;

/// <summary>
/// Points the arms' hand placement at the grips of whichever weapon is out: entry i of the three lists is a
/// weapon and the places on it for the right and the left hand. Runs before the animation's hand pass.
/// </summary>
public sealed class Weapongrips : Behaviour
{
    public Ikweight? Ik;
    public GameObject?[] Weapons = [];
    public GameObject?[] Righthands = [];
    public GameObject?[] Lefthands = [];

    public override void Awake() => Ik ??= GetComponent<Ikweight>();

    public override void Update()
    {
        if (Ik is null || !Ik) return;
        int n = Math.Min(Weapons.Length, Math.Min(Righthands.Length, Lefthands.Length));
        for (int i = 0; i < n; i++)
        {
            if (Weapons[i] is not { } w || !w || !w.activeInHierarchy) continue;
            Ik.righhandpos = Righthands[i];
            Ik.Lefthandpos = Lefthands[i];
            return;
        }
    }
}
