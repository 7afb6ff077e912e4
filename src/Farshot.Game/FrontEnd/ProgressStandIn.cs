namespace Farshot.Game.FrontEnd
{
    // TEMPORARY: the progress store and the mission state belong to the mission spine. This file holds the few
    // members the menu needs, with the same names and behaviour, only until that branch is merged; delete it then.
    public partial class Upgradepage
    {
        public static string Gunsunlocked = "Gunsunlocked";
        public static string lastunlockedgun = "LastUnlockedGun";
        public static string Totalcash = "Totalcash";
        public static string Totalmissionsunlocked = "Totalmissionsunlocked";

        public static int Gunindexvalue;
        public static bool gun5unlockedbool;

        public static void Initializedata()
        {
            if (!PlayerPrefs.HasKey(Gunsunlocked)) PlayerPrefs.SetString(Gunsunlocked, "100000000000000000000000000");
            if (!PlayerPrefs.HasKey(lastunlockedgun)) PlayerPrefs.SetInt(lastunlockedgun, 0);
            if (!PlayerPrefs.HasKey(Totalcash)) PlayerPrefs.SetInt(Totalcash, 0);
            if (!PlayerPrefs.HasKey(Totalmissionsunlocked)) PlayerPrefs.SetInt(Totalmissionsunlocked, 1);
        }

        public static int CheckCash() => PlayerPrefs.GetInt(Totalcash);

        public static void Addcash(int Cashvalue) => PlayerPrefs.SetInt(Totalcash, unchecked(CheckCash() + Cashvalue));

        public static void Deductcash(int Cashvalue) => PlayerPrefs.SetInt(Totalcash, unchecked(CheckCash() - Cashvalue));

        public static void Unlockbikenow(int indexvalue)
        {
            var chars = PlayerPrefs.GetString(Gunsunlocked).ToCharArray();
            if ((uint)indexvalue >= (uint)chars.Length) return;
            chars[indexvalue] = '1';
            PlayerPrefs.SetString(Gunsunlocked, new string(chars));
        }
    }
}

namespace Farshot.Game.MissionPlay
{
    // TEMPORARY: see ProgressStandIn above; the mission controller arrives with the mission spine.
    public partial class UIcontrol : Behaviour
    {
        public static int Levelselected = 9;
    }
}
