namespace Farshot.Game.FrontEnd;

/// <summary>The settings page, opened over the main page: the sound switch and the graphics quality.</summary>
public class Settingspage : MenuPanel
{
    public static Settingspage? Obj;

    /// <summary>The sound switch; stored with the settings, so a launch starts the way the player left it.</summary>
    public static bool IsMute;

    /// <summary>The switch shows the button that changes the present state: on while muted, off while not.</summary>
    public GameObject? Soundon, Soundoff;

    /// <summary>The quality button's caption: the preset in force.</summary>
    public Text? Qualitytext;

    public override void Awake()
    {
        Obj = this;
        IsMute = Farshot.Game.Player.PlayerSettings.Mute;
        gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
    }

    public void Settingsup()
    {
        EnsureContent();
        gameObject.SetActive(true);
        Setanim?.SetTrigger("Setin");
        CheckSoundStatus();
        ShowQuality();
    }

    /// <summary>The next graphics preset (low, medium, high, round again), kept for the next launch too.</summary>
    public void Qualitynext()
    {
        QualitySettings.Next();
        ShowQuality();
        Menupage.Obj?.Playbuttonsound();
    }

    public void ShowQuality()
    {
        if (Qualitytext is not null) Qualitytext.text = QualitySettings.Label(QualitySettings.level);
    }

    public void Soundofffunc()
    {
        IsMute = true;
        Farshot.Game.Player.PlayerSettings.Mute = true;
        AudioListener.volume = 0f;
        CheckSoundStatus();
    }

    public void Soundonfunc()
    {
        IsMute = false;
        Farshot.Game.Player.PlayerSettings.Mute = false;
        CheckSoundStatus();
        AudioListener.volume = Farshot.Game.Player.PlayerSettings.MasterVolume;
    }

    public void CheckSoundStatus()
    {
        Soundon?.SetActive(false);
        Soundoff?.SetActive(false);
        if (IsMute) Soundon?.SetActive(true);
        else Soundoff?.SetActive(true);
        Menupage.Obj?.Playbuttonsound();
    }

    public void SettingsDown()
    {
        Setanim?.SetTrigger("Setout");
        Closepopup();
        Menupage.Obj?.Playbuttonsound();
    }



    /// <summary>The main page stays open under the settings, so closing is all there is to do.</summary>
    public void ShowMenunow() => SettingsDown();
}
