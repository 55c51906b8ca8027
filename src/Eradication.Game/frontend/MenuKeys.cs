namespace Eradication.Game;

/// <summary>Saved-progress keys the front end and the shops read and write, spelled as they are stored.</summary>
public static class MenuKeys
{
    public const string Coins = "Coins", Cash = "Cash", FirstReward = "firsttimeM";
    public const string Special = "spcl", CurrentMission = "CurrentMission", Privacy = "PrivacyPolicy";
    public const string ModeOpen2 = "Levelopen1", ModeOpen3 = "Levelopen2";
    public const string Unlocked = "Unlocked", LastQuickLevel = "MYL";

    /// <summary>Highest unlocked level of the lists L_Mode_1 to L_Mode_4.</summary>
    public static readonly string[] ModeProgress = { "Mode_1", "Mode_2", "Mode_3", "Mode_4" };

    /// <summary>Last level picked per mode button 1 to 5.</summary>
    public static readonly string[] LastLevel = { "Levels", "Levels1", "Levels2", "Levels3", "Levels4" };

    public static string OwnedGun(int index) => "OpenGun" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
