namespace Farshot.Game.FrontEnd;

/// <summary>Says under the shop's weapon name what kind of weapon is on the turntable.</summary>
public sealed class Weaponkind : Behaviour
{
    public const string AssaultText = "ASSAULT RIFLE", SniperText = "SNIPER RIFLE";

    public Text? Kindtext;
    /// <summary>Entry g is true when weapon g is an assault rifle.</summary>
    public bool[] Assault = [];

    public override void LateUpdate()
    {
        if (Kindtext is null || !Kindtext) return;
        int g = Upgradepage.Gunindexvalue;
        string want = (uint)g < (uint)Assault.Length && Assault[g] ? AssaultText : SniperText;
        if (!ReferenceEquals(Kindtext.text, want)) Kindtext.text = want;
    }
}
