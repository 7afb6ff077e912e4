using Farshot.Game.FrontEnd;

namespace Farshot.Game.MissionPlay;

/// <summary>
/// Sets the game scene up for the selected mission: switches on that mission's level (and only it) and gives
/// it a sky, fog, sunlight and the ambience kind the controller plays.
/// </summary>
public class Levelshandler : Behaviour
{
    public static Levelshandler? Obj;
    /// <summary>Ambience chosen with the sky: 1 day, 2 rain, 3 evening, desert or fog.</summary>
    public static int soundnum;

    public GameObject? Enveronment;
    public Light? sunlight;
    public SkyMaterial? dayskybox, evingskybox, desertskybox, darkskybox;
    /// <summary>The sky of a mission played at night (chosen on the day/night page or by the random mode).</summary>
    public SkyMaterial? nightskybox;
    public GameObject? Rainparticals;
    /// <summary>Entry n is the level of mission n + 1.</summary>
    public List<GameObject> Alllevels = new();
    /// <summary>The soldiers of mission 1, woken when the tutorial ends.</summary>
    public GameObject? Level1players;

    public Color newcolor, newcolor1;

    public override void Awake()
    {
        UIcontrol.CheckLevelselected();
        int level = UIcontrol.Levelselected;
        Enveronment?.SetActive(true);
        RenderSettings.fog = true;
        // Drawn for every mission, so the random sequence after set-up does not depend on the mission.
        int d = Random.Range(1, 4);
        for (int i = 0; i < Alllevels.Count; i++) Alllevels[i]?.SetActive(false);
        if (level - 1 < Alllevels.Count) Alllevels[level - 1]?.SetActive(true);
        else Debug.LogError($"Level set-up: no level object for mission {level} ({Alllevels.Count} in the scene)");
        Obj = this;
        if (NightChosen) nightsky();
        else if (level == 1) daysky();
        else if (level == 2) rainsky();
        else if (d == 1) daysky();
        else if (d == 2) eveningsky();
        else rainsky();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
    }

    /// <summary>
    /// Night was asked for on the road to this mission. The mission list is a road of its own (its missions keep
    /// the sky their number gives them), so a night picked on an earlier trip does not follow the player there.
    /// </summary>
    public static bool NightChosen => Menupage.Nightmode && (Menupage.IsFromDayNightmodepage || Menupage.IsMultiplayer);

    /// <summary>Moonlight: a dark blue sky, close dark fog, a faint cold light; the ambience of an evening.</summary>
    public void nightsky()
    {
        Preset(3, nightskybox, "#0E1422FF", 0.004f, 0.45f, "#A9BCE8FF");
        RenderSettings.ambientLight = new Color(0.2f, 0.23f, 0.32f);
    }

    public void daysky() => Preset(1, dayskybox, "#808080FF", 0.001f, 1.2f, "#FFFFFFFF");

    public void rainsky()
    {
        Preset(2, null, "#FFFFFFFF", 0.001f, 0.5f, "#FFFFFFFF");
        Rainparticals?.SetActive(true);
    }

    public void eveningsky() => Preset(3, evingskybox, "#4B6763FF", 0.003f, 0.6f, "#FFFFFFFF");

    public void desertsky() => Preset(3, desertskybox, "#F0C17FFF", 0.002f, 0.5f, "#FFD2C5FF");

    public void Fogsky() => Preset(3, darkskybox, "#FFFFFFFF", 0.013f, 0.5f, "#565656FF");

    /// <summary>In a fixed order: ambience kind, sky (when the preset has one), fog, then the sun.</summary>
    private void Preset(int sound, SkyMaterial? sky, string fogColour, float fogDensity, float sunIntensity, string sunColour)
    {
        soundnum = sound;
        if (sky is not null) RenderSettings.skybox = sky;
        if (HtmlColor.TryParse(fogColour, out newcolor)) RenderSettings.fogColor = newcolor;
        RenderSettings.fogDensity = fogDensity;
        if (sunlight is not null)
        {
            sunlight.intensity = sunIntensity;
            if (HtmlColor.TryParse(sunColour, out newcolor1)) sunlight.color = newcolor1;
        }
    }
}

/// <summary>Colours written the way designers write them: "#" and six or eight hexadecimal digits (red, green, blue, alpha).</summary>
public static class HtmlColor
{
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.white;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
        {
            Debug.LogError($"Colour '{text}' is not #RRGGBB or #RRGGBBAA");
            return false;
        }
        uint v = 0;
        for (int i = 1; i < text.Length; i++)
        {
            int h = HexValue(text[i]);
            if (h < 0)
            {
                Debug.LogError($"Colour '{text}' has a character that is not hexadecimal");
                return false;
            }
            v = (v << 4) | (uint)h;
        }
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
