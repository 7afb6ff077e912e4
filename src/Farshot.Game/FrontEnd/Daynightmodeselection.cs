/*
 * Stores the day/night and one-way/two-way choice in Menupage's static fields, then hands over to
 * the shop. An option click writes both fields before Showupgradenow marks the road taken, starts
 * the close and schedules Upgradeup. The shop is called after 0.5 seconds and Closepopup switches
 * this page off after 1, so the two overlap.
 */
namespace Farshot.Game.FrontEnd;

/// <summary>The day/night page: four options (day or night, one way or two way), each straight into the shop.</summary>
public class Daynightmodeselection : MenuPanel
{
    public static Daynightmodeselection? Obj;

    public GameObject? Daymodeoneway, Daymodetwoway, Nightmodeoneway, Nightmodetwoway;

    public override void Awake()
    {
        Obj = this;
        gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        // Another page may have taken Obj in its own Awake, so only the current holder clears it.
        if (ReferenceEquals(Obj, this)) Obj = null;
    }

    public void Daynightpopup()
    {
        gameObject.SetActive(true);
        Setanim?.SetTrigger("Setin");
        Daymodeoneway?.SetActive(true);
        Daymodetwoway?.SetActive(true);
        Nightmodeoneway?.SetActive(true);
        Nightmodetwoway?.SetActive(true);
    }

    public void DaynightpopDown()
    {
        Setanim?.SetTrigger("Setout");
        Closepopup();
    }



    /// <summary>Each option button passes its own day (false) or night (true).</summary>
    public void Onewayclicked(bool status)
    {
        // Both fields are written on each click, so no earlier choice carries over.
        Menupage.Nightmode = status;
        Menupage.Checkistwoway = false;
        Showupgradenow();
    }

    public void Twowayclicked(bool status)
    {
        Menupage.Nightmode = status;
        Menupage.Checkistwoway = true;
        Showupgradenow();
    }

    public void Showupgradenow()
    {
        Menupage.IsFromDayNightmodepage = true;
        DaynightpopDown();
        Upgradepage.Obj?.Invoke(nameof(Upgradepage.Upgradeup), 0.5f);
    }

    public void Showmodespage()
    {
        DaynightpopDown();
        Modeselectionpage.Obj?.Invoke(nameof(Modeselectionpage.Modeselectionup), 0.5f);
    }
}
