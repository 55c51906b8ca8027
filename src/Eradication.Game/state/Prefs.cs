using System.Globalization;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>How a saved key is stored and what a reader gets when it was never written.</summary>
public sealed record PrefKey(string Name, bool IsFloat = false, int Default = 0, bool FallsBackToLevel = false);

/// <summary>
/// Every key of saved progress, spelled as the store has always had them (misspellings included). Flags are 1 for
/// yes; a reader of an absent key gets 0 unless the key says otherwise.
/// </summary>
public static class Prefs
{
    // currency
    public const string Coins = "Coins";
    public const string Cash = "Cash";

    // modes and levels
    public const string Mode_1 = "Mode_1", Mode_2 = "Mode_2", Mode_3 = "Mode_3", Mode_4 = "Mode_4";
    public const string Levels = "Levels", Levels1 = "Levels1", Levels2 = "Levels2", Levels3 = "Levels3", Levels4 = "Levels4";
    public const string Levelopen1 = "Levelopen1", Levelopen2 = "Levelopen2", Levelopen3 = "Levelopen3";
    public const string Unlock = "Unlock", Unlocknew = "Unlocknew", Unlocknew1 = "Unlocknew1", Unlocknew2 = "Unlocknew2";
    public const string UnlockStatus = "UnlockStatus", UnlockStatus1 = "UnlockStatus1", UnlockStatus2 = "UnlockStatus2",
        UnlockStatus3 = "UnlockStatus3", UnlockStatus11 = "UnlockStatus11";
    public const string Unlock1 = "Unlock1";
    public const string Unlocked = "Unlocked";
    public const string MYL = "MYL";
    public const string CurrentMission = "CurrentMission";
    public const string spcl = "spcl";

    // campaign keys: nothing writes them, so readers get the level number they pass as fallback
    public const string Begnning_of_Eradication = "Begnning_of_Eradication";
    public const string City_of_Obliteration = "City_of_Obliteration";
    public const string Shooting_Heavan = "Shooting_Heavan";

    // guns
    public const string OpenGunPrefix = "OpenGun";
    public const string AK47 = "AK47", Snipper = "Snipper", ShotGun = "ShotGun";
    public const string Count0 = "Count0", Count1 = "Count1", Count2 = "Count2";
    public const string LevelScore = "LevelScore";
    public const string Buy = "Buy";

    // one-time flags and settings
    public const string firsttime = "firsttime";
    public const string firsttimeM = "firsttimeM";
    public const string First_Grnade = "First_Grnade";
    public const string auto = "auto";
    public const string RateSeen = "RateSeen";
    public const string Rated = "Rated";
    public const string PrivacyPolicy = "PrivacyPolicy";
    public const string InventoryStoredToLoad = "InventoryStoredToLoad";
    public const string Ccount = "Ccount";
    public const string EnvSelectedTexture = "EnvSelectedTexture";
    public const string M2Video = "M2Video", M3Video = "M3Video";
    public const string mode = "mode";
    public const string xx = "xx", yy = "yy";

    /// <summary>Gun <paramref name="index"/> is owned: "OpenGun" and the index in decimal.</summary>
    public static string OpenGunKey(int index) => OpenGunPrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Last level chosen under mode button <paramref name="z"/>, as the campaign file names it; null for no mode.</summary>
    public static string? LevelsKey(int z) => Campaigns.Current.ByMenu(z)?.Keys.LastLevel;

    /// <summary>Level unlock mark written by a win under mode button <paramref name="z"/>; null when the mode has none.</summary>
    public static string? UnlockKey(int z) => Campaigns.Current.ByMenu(z)?.Keys.Unlock;

    /// <summary>Whether <paramref name="name"/> is a key of the table.</summary>
    public static bool IsKey(string name) => Table.Any(k => k.Name == name);

    /// <summary>Every key with its type and default.</summary>
    public static readonly IReadOnlyList<PrefKey> Table = BuildTable();

    static List<PrefKey> BuildTable()
    {
        var t = new List<PrefKey>();
        void Ints(params string[] names) { foreach (var n in names) t.Add(new PrefKey(n)); }
        Ints(Coins, Cash, Mode_1, Mode_2, Mode_3, Mode_4, Levels, Levels1, Levels2, Levels3, Levels4,
            Levelopen1, Levelopen2, Levelopen3, Unlock, Unlocknew, Unlocknew1, Unlocknew2,
            UnlockStatus, UnlockStatus1, UnlockStatus2, UnlockStatus3, UnlockStatus11, Unlock1, Unlocked, MYL, CurrentMission, spcl);
        foreach (var c in new[] { Begnning_of_Eradication, City_of_Obliteration, Shooting_Heavan })
            t.Add(new PrefKey(c, FallsBackToLevel: true));
        for (int n = 0; n <= 7; n++) Ints(OpenGunKey(n));
        Ints(AK47, Snipper, ShotGun, Count0, Count1, Count2, LevelScore, Buy,
            firsttime, firsttimeM, First_Grnade, auto, RateSeen, Rated, PrivacyPolicy, InventoryStoredToLoad, Ccount,
            EnvSelectedTexture, M2Video, M3Video, mode);
        t.Add(new PrefKey(xx, IsFloat: true));
        t.Add(new PrefKey(yy, IsFloat: true));
        return t;
    }

    /// <summary>Reads a flag: only exactly 1 counts as yes.</summary>
    public static bool Flag(this IPreferences prefs, string key) => prefs.GetInt(key) == 1;

    /// <summary>Adds to an integer key (absent counts as 0).</summary>
    public static void AddInt(this IPreferences prefs, string key, int amount) => prefs.SetInt(key, prefs.GetInt(key) + amount);
}
