using System.Globalization;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>How a saved key is stored and what a reader gets when it was never written.</summary>
public sealed record PrefKey(string Name, string Description, bool IsFloat = false, int Default = 0, bool FallsBackToLevel = false)
{
    /// <summary>"int" or "float", as the store keeps it.</summary>
    public string Type => IsFloat ? "float" : "int";
}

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

    /// <summary>Whether <paramref name="name"/> is a key of the table, or one the campaign file adds for a mode of its own.</summary>
    public static bool IsKey(string name) => Table.Any(k => k.Name == name) || Campaigns.Current.SavedKeys.Any(k => k.Name == name);

    /// <summary>Every key with its type and default.</summary>
    public static readonly IReadOnlyList<PrefKey> Table = BuildTable();

    static List<PrefKey> BuildTable()
    {
        var t = new List<PrefKey>();
        void Int(string name, string description) => t.Add(new PrefKey(name, description));
        Int(Coins, "coins, spent in the armoury; a win pays 300");
        Int(Cash, "cash picked up in levels, turned into coins in the hub");
        Int(Mode_1, "highest open level of the hub's first list (mode 1)");
        Int(Mode_2, "highest open level of the hub's second list; nothing raises it");
        Int(Mode_3, "highest open level of the hub's third list; nothing raises it");
        Int(Mode_4, "highest open level of the hub's fourth list (raised by wins in mode number 3)");
        foreach (var (key, mode) in new[] { (Levels, 1), (Levels1, 2), (Levels2, 3), (Levels3, 4), (Levels4, 5) })
            Int(key, $"level last picked under mode button {mode}");
        Int(Levelopen1, "mode 2 is open");
        Int(Levelopen2, "mode 3 is open (looked at only while mode 2 is not)");
        Int(Levelopen3, "written when mode 3 reaches its fifth level; read by nothing");
        foreach (var (key, mode) in new[] { (Unlock, 2), (Unlocknew, 3), (Unlocknew1, 4), (Unlocknew2, 5) })
            Int(key, $"unlock mark of mode {mode}: the level after the last one won");
        foreach (var (key, mode) in new[] { (UnlockStatus, 2), (UnlockStatus1, 3), (UnlockStatus2, 4), (UnlockStatus3, 5) })
            Int(key, $"high-water mark of mode {mode}'s unlock mark, behind its badges");
        Int(UnlockStatus11, "high-water mark of Unlock1");
        Int(Unlock1, "an old unlock mark nothing writes; kept with its high-water mark");
        Int(Unlocked, "highest quick mission open");
        Int(MYL, "quick-mission level last played");
        Int(CurrentMission, "mission of a new game; 0 starts over");
        Int(spcl, "1 while the special level is being played");
        foreach (var c in new[] { Begnning_of_Eradication, City_of_Obliteration, Shooting_Heavan })
            t.Add(new PrefKey(c, "level number reported to analytics for this campaign; nothing writes it, so readers get the level they pass", FallsBackToLevel: true));
        for (int n = 0; n <= 7; n++) Int(OpenGunKey(n), $"gun {n} of the armoury is owned");
        Int(AK47, "the field shop's rifle is owned");
        Int(Snipper, "the field shop's sniper rifle is owned");
        Int(ShotGun, "the field shop's shotgun is owned");
        Int(Count0, "the field shop's rifle is owned (its second key)");
        Int(Count1, "the field shop's sniper rifle is owned (its second key)");
        Int(Count2, "the field shop's shotgun is owned (its second key)");
        Int(LevelScore, "the field shop's credit: every win adds its score total");
        Int(Buy, "cleared when the field shop opens");
        Int(firsttime, "0 until a level was first played: the first-play hints and the training show");
        Int(firsttimeM, "1 once the welcome reward was taken");
        Int(First_Grnade, "1 once the grenade instruction was shown");
        Int(auto, "1 while auto fire is on");
        Int(RateSeen, "the rating prompt was shown");
        Int(Rated, "the player chose to rate the game");
        Int(PrivacyPolicy, "1 once the privacy notice was accepted");
        Int(InventoryStoredToLoad, "1 when a level should restore the weapons carried out of the last");
        Int(Ccount, "cleared when the training loader's notes start");
        Int(EnvSelectedTexture, "the yard texture picked in the field shop");
        Int(M2Video, "mode 2's card has shown its preview");
        Int(M3Video, "mode 3's card has shown its preview");
        Int(mode, "the dressing set of a level past the twentieth");
        t.Add(new PrefKey(xx, "saved x of the on-screen stick when moved", IsFloat: true));
        t.Add(new PrefKey(yy, "saved y of the on-screen stick when moved", IsFloat: true));
        return t;
    }

    /// <summary>Reads a flag: only exactly 1 counts as yes.</summary>
    public static bool Flag(this IPreferences prefs, string key) => prefs.GetInt(key) == 1;

    /// <summary>Adds to an integer key (absent counts as 0).</summary>
    public static void AddInt(this IPreferences prefs, string key, int amount) => prefs.SetInt(key, prefs.GetInt(key) + amount);
}
