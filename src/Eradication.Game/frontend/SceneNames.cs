namespace Eradication.Game;

/// <summary>Every scene the game loads by name. The scene table (assets/scenes/table.json) lists them all.</summary>
public static class SceneNames
{
    public const string Title = "MainMenu";
    public const string Hub = "menu 1";
    public const string SimpleShop = "WeaponSlection";
    public const string Loading = "Loading";
    /// <summary>The training ground, behind the loader "Loading".</summary>
    public const string Tutorial = "Tutorial";
    public const string GamePlay = "GamePlay";
    public const string Italy = "italy";
    public const string Italy1 = "italy_1";
    public const string FiringRange = "Firing Range";

    /// <summary>The level scene of each mode button in menu order (the campaign file names them).</summary>
    public static string[] ModeLevels => Campaigns.Current.Modes.OrderBy(m => m.Menu).Select(m => m.Scene).ToArray();

    /// <summary>The level scene of mode button <paramref name="mode"/>; null for a button the campaign has not.</summary>
    public static string? LevelScene(int mode) => Campaigns.Current.ByMenu(mode)?.Scene;

    /// <summary>The scene a new game opens for a level-scene mode number; null for the others.</summary>
    public static string? NewGameScene(int modeNumber) => modeNumber switch
    {
        0 => GamePlay,
        2 => Italy,
        3 => Italy1,
        _ => null,
    };
}
