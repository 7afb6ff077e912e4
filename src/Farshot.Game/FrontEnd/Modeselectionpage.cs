/*
 * Leads from the mode page to the next page by pairing a delayed Invoke on the target with this
 * page's own close. The target is called after 0.5 seconds, before Closepopup switches this page
 * off. A target whose Obj is null is skipped, yet this page still closes.
 */
namespace Farshot.Game.FrontEnd;

/// <summary>The mode page: the day/night page, the mission list, or a random mode straight into the shop.</summary>
public class Modeselectionpage : MenuPanel
{
    public static Modeselectionpage? Obj;


    public override void Awake()
    {
        Obj = this;
        gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
    }

    /// <summary>
    /// On a later start Menupage reopens the mission list if IsFromChallengespage is still set, so
    /// clearing it matters beyond the shop.
    /// </summary>
    public void Modeselectionup()
    {
        gameObject.SetActive(true);
        Setanim?.SetTrigger("Setin");
        // A new road to the shop starts here, so the old one is forgotten.
        Menupage.IsFromChallengespage = false;
        Menupage.IsFromDayNightmodepage = false;
        Menupage.IsMultiplayer = false;
    }

    public void ModeselectionDown()
    {
        Setanim?.SetTrigger("Setout");
        Closepopup();
    }



    public void ShowDayNightmodeselection()
    {
        Daynightmodeselection.Obj?.Invoke(nameof(Daynightmodeselection.Daynightpopup), 0.5f);
        ModeselectionDown();
    }

    /// <summary>
    /// Sets no road flag: Challengeclicked does that once an open mission is picked.
    /// </summary>
    public void ShowChallengeselection()
    {
        Missionselectionpage.Obj?.Invoke(nameof(Missionselectionpage.Missionselectionup), 0.5f);
        ModeselectionDown();
    }

    public void Multiplayerbuttonclick()
    {
        Menupage.Checkistwoway = false;
        Menupage.Nightmode = false;
        int a = Random.Range(1, 100);
        int b = Random.Range(1, 10);
        // With a = 41 and b = 4 the result is night, one way.
        Menupage.Nightmode = a > 40;
        Menupage.Checkistwoway = b > 4;
        Menupage.IsMultiplayer = true;
        Upgradepage.Obj?.Invoke(nameof(Upgradepage.Upgradeup), 0.5f);
        ModeselectionDown();
    }

    public void ShowMenunow()
    {
        ModeselectionDown();
        Menupage.Obj?.Invoke(nameof(Menupage.Menupageup), 0.5f);
    }
}
