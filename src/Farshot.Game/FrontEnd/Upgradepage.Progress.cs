namespace Farshot.Game.FrontEnd;

/// <summary>
/// The player's saved progress: cash, owned weapons, the weapon acquired last and the missions open. These are
/// class-wide so the game scene, which has no weapon shop, reads and writes the same keys. Every operation goes
/// to the preferences store on each call; nothing is cached, so both scenes always see one truth.
/// </summary>
public partial class Upgradepage : MenuPanel
{
    /// <summary>Weapons owned, one character per weapon index; "1" is owned.</summary>
    public static string Gunsunlocked = "Gunsunlocked";
    public static string lastunlockedgun = "LastUnlockedGun";
    public static string Totalcash = "Totalcash";
    public static string Totalmissionsunlocked = "Totalmissionsunlocked";

    public const int WeaponCount = 27;
    /// <summary>A fresh install owns weapon 0 only.</summary>
    public const string DefaultWeapons = "100000000000000000000000000";

    /// <summary>The weapon carried from the shop into the game scene (0 to 26).</summary>
    public static int Gunindexvalue;
    /// <summary>Set when a weapon has just been claimed, so the shop opens on it.</summary>
    public static bool gun5unlockedbool;

    /// <summary>
    /// First run: writes each missing key's default, in a fixed order; keys already there are left alone. Stored
    /// values no play can produce (a damaged or hand-edited file) are brought back into range, with a log line.
    /// </summary>
    public static void Initializedata()
    {
        using (PlayerPrefs.Group())
        {
            if (!PlayerPrefs.HasKey(Gunsunlocked)) PlayerPrefs.SetString(Gunsunlocked, DefaultWeapons);
            if (!PlayerPrefs.HasKey(lastunlockedgun)) PlayerPrefs.SetInt(lastunlockedgun, 0);
            if (!PlayerPrefs.HasKey(Totalcash)) PlayerPrefs.SetInt(Totalcash, 0);
            if (!PlayerPrefs.HasKey(Totalmissionsunlocked)) PlayerPrefs.SetInt(Totalmissionsunlocked, 1);
            ClampStored(lastunlockedgun, 0, WeaponCount - 1);
            // One past the last mission is what completing it stores.
            ClampStored(Totalmissionsunlocked, 1, MissionCount + 1);
        }
    }

    /// <summary>Missions in the game; completing the last one stores one more than this.</summary>
    public const int MissionCount = 25;

    private static void ClampStored(string key, int min, int max)
    {
        int v = PlayerPrefs.GetInt(key);
        int c = Math.Clamp(v, min, max);
        if (c == v) return;
        Debug.LogWarning($"Stored {key} {v} is outside {min}-{max}; set to {c}");
        PlayerPrefs.SetInt(key, c);
    }

    public static int CheckCash() => PlayerPrefs.GetInt(Totalcash);

    /// <summary>Adds to the cash, stopping at the largest balance rather than wrapping round to a negative one.</summary>
    public static void Addcash(int Cashvalue) => PlayerPrefs.SetInt(Totalcash, Saturated((long)PlayerPrefs.GetInt(Totalcash) + Cashvalue));

    public static void Deductcash(int Cashvalue) => PlayerPrefs.SetInt(Totalcash, Saturated((long)PlayerPrefs.GetInt(Totalcash) - Cashvalue));

    internal static int Saturated(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    public static void Unlockbikenow(int indexvalue) => SetOwned(indexvalue);

    public static int MissionsUnlocked() => PlayerPrefs.GetInt(Totalmissionsunlocked);

    /// <summary>Mission button <paramref name="buttonIndex"/> (from 0) is open.</summary>
    public static bool IsMissionOpen(int buttonIndex) => buttonIndex < PlayerPrefs.GetInt(Totalmissionsunlocked);

    /// <summary>
    /// Whether weapon <paramref name="index"/> is owned. A stored string that is short, long or holds other
    /// characters never throws here: a position that is missing or is not "1" is simply not owned.
    /// </summary>
    public static bool IsOwned(int index)
    {
        string s = PlayerPrefs.GetString(Gunsunlocked);
        return index >= 0 && index < s.Length && s[index] == '1';
    }

    /// <summary>
    /// Marks one weapon owned and writes the whole string back. A damaged string (wrong length, other characters)
    /// is rebuilt to 27 characters first: every "1" within the 27 stays owned, anything else becomes "0", so no
    /// weapon is lost and none is granted by accident.
    /// </summary>
    internal static void SetOwned(int indexvalue)
    {
        if (indexvalue < 0 || indexvalue >= WeaponCount)
        {
            Debug.LogError($"Weapon index {indexvalue} is outside 0-{WeaponCount - 1}; nothing unlocked");
            return;
        }
        char[] chars = RepairedWeapons(PlayerPrefs.GetString(Gunsunlocked));
        chars[indexvalue] = '1';
        PlayerPrefs.SetString(Gunsunlocked, new string(chars));
    }

    private static char[] RepairedWeapons(string stored)
    {
        var chars = new char[WeaponCount];
        bool damaged = stored.Length != WeaponCount;
        for (int i = 0; i < WeaponCount; i++)
        {
            char c = i < stored.Length ? stored[i] : '0';
            if (c != '0' && c != '1')
            {
                damaged = true;
                c = '0';
            }
            chars[i] = c;
        }
        if (damaged)
            Debug.LogWarning($"Stored weapons string '{stored}' is not {WeaponCount} characters of 0 and 1; rebuilt as '{new string(chars)}' before unlocking");
        return chars;
    }
}
