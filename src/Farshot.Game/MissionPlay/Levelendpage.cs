namespace Farshot.Game.MissionPlay;

/// <summary>
/// The level-end page's buttons. After a win NEXT leaves as the page always did (with the mission-2 rifle
/// offer); after a failure RETRY plays the same mission again with the same rifle, and a MENU button leaves.
/// Esc on this page, and on the rifle offer, means leaving.
/// </summary>
public sealed class Levelendpage : Behaviour
{
    public UIcontrol? Ui;
    /// <summary>Shown only on the failure page, beside RETRY.</summary>
    public GameObject? Menubutton;

    public bool Failed => Ui is not null && Ui && Ui.Levelstatustitle is { } t && t && t.sprite is not null && ReferenceEquals(t.sprite, Ui.Levelfailspr);

    public void Nextbutton()
    {
        if (Ui is null || !Ui) return;
        if (Failed) Retry();
        else Ui.gotohomefromlc();
    }

    /// <summary>The same mission and rifle again, loaded as the shop's play button loads it.</summary>
    public void Retry()
    {
        if (Ui is null || !Ui) return;
        Debug.Log($"Retrying mission {UIcontrol.Levelselected} with weapon {Farshot.Game.FrontEnd.Upgradepage.Gunindexvalue}");
        Time.timeScale = 1f;
        Ui.Loadingset?.SetActive(true);
        SceneManager.LoadSceneAsync(Farshot.Game.Content.IngameScene.Name);
    }

    public void Menu()
    {
        if (Ui is not null && Ui) Ui.gotohomefromlc();
    }

    public override void LateUpdate()
    {
        if (Menubutton is not null && Menubutton && Menubutton.activeSelf != Failed) Menubutton.SetActive(Failed);
    }

    /// <summary>Esc: the way out of whichever end page is open. True when it acted.</summary>
    public bool Back()
    {
        if (Ui is null || !Ui) return false;
        if (Ui.Loadingset is { } loading && loading && loading.activeInHierarchy) return true;
        if (Ui.Gunclaimpage is { } claim && claim && claim.activeInHierarchy)
        {
            Ui.closeclaimgun();
            return true;
        }
        if (Ui.Levelcompleteset is { } page && page && page.activeInHierarchy)
        {
            Ui.gotohomefromlc();
            return true;
        }
        return false;
    }
}
