namespace Eradication.Game;

/// <summary>
/// What one scene hands the next: process-wide statics that start at zero per launch and are never saved.
/// The front end writes the chosen level and gun here before a level loads; the level writes its mode and counters.
/// </summary>
public static class GlobalGameHandler
{
    public enum GameState { GameReady = 0, GamePlaying = 1 }

    public static bool ShowMainMenuAdd;
    public static int mainmenu_checkbt;
    public static GameState gameState;
    public static float damage_player;
    public static bool HeadShot;
    public static int DimndCount;
    public static int Level_number;
    public static int Level_number1, Level_number2, Level_number3, Level_number4;
    public static int Mode_number;
    public static bool missionStatement;
    public static bool currIndex;
    public static int weaponIndex;
    public static float remaingHealth;
    public static int Emeny_Count;
    public static bool AutoShoot;
    public static int GunNumber;
    public static int OpenGun;
    public static int soundNumber;
    public static int head_S_Count;
    public static int body_S_Count;
    public static bool inVictoryCount;
    public static bool isGrenedOn;
    public static bool isTimeStop;
}
