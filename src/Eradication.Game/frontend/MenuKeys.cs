namespace Eradication.Game;

/// <summary>Saved-progress keys the front end and the shops read and write, by the names of <see cref="Prefs"/>.</summary>
public static class MenuKeys
{
    public const string Coins = Prefs.Coins, Cash = Prefs.Cash, FirstReward = Prefs.firsttimeM;
    public const string Special = Prefs.spcl, CurrentMission = Prefs.CurrentMission, Privacy = Prefs.PrivacyPolicy;
    public const string ModeOpen2 = Prefs.Levelopen1, ModeOpen3 = Prefs.Levelopen2;
    public const string Unlocked = Prefs.Unlocked, LastQuickLevel = Prefs.MYL;

    /// <summary>Highest unlocked level of the hub lists L_Mode_1 to L_Mode_4, as the campaign file names them.</summary>
    public static string[] ModeProgress =>
        Campaigns.Current.Modes.Where(m => m.HubList != null && m.Keys.Progress != null).OrderBy(m => m.HubList)
            .Select(m => m.Keys.Progress!).ToArray();

    /// <summary>The key of the level last picked under mode button <paramref name="z"/>; null for no mode.</summary>
    public static string? LastLevel(int z) => Prefs.LevelsKey(z);

    public static string OwnedGun(int index) => Prefs.OpenGunKey(index);
}
