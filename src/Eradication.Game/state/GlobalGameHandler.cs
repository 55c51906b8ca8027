namespace Eradication.Game;

/// <summary>
/// What one scene hands to the next. Nothing here is saved: every field starts at zero with the process, and only
/// the scenes that own a value change it. Saved progress lives in the preference store (see <see cref="Prefs"/>).
/// </summary>
public static class GlobalGameHandler
{
    /// <summary>The type of <see cref="gameState"/>, which nothing reads.</summary>
    public enum GameState { GameReady = 0, GamePlaying = 1 }

    // Kept for the scene data and tools that still name them; nothing reads or writes these.
    public static bool ShowMainMenuAdd;
    public static int mainmenu_checkbt;
    public static GameState gameState;
    public static float damage_player;
    public static bool HeadShot;
    public static int DimndCount;
    public static int Level_number1, Level_number2, Level_number3, Level_number4;
    public static bool currIndex;
    public static int OpenGun;

    /// <summary>Level being played or about to be, counted from 0 within the chosen mode.</summary>
    public static int Level_number;

    /// <summary>Mode of the running gameplay scene (0-based): level set, enemy bullet damage and gift table.</summary>
    public static int Mode_number;

    /// <summary>An in-level instruction is pending; the mission text reader checks it.</summary>
    public static bool missionStatement;

    /// <summary>Weapon slot chosen in the simple shop (3, 5 or 7); the inventory draws it first.</summary>
    public static int weaponIndex;

    /// <summary>The player's health after the last damage taken.</summary>
    public static float remaingHealth;

    /// <summary>Enemies killed so far in this level; drives the second wave and the win.</summary>
    public static int Emeny_Count;

    /// <summary>The gun fires by itself while the aim is on an enemy.</summary>
    public static bool AutoShoot;

    /// <summary>Gun picked in the weapon shop; the inventory starts on slot GunNumber + 2.</summary>
    public static int GunNumber;

    /// <summary>Kind of the last hit on an enemy: 1 head, 0 body.</summary>
    public static int soundNumber;

    /// <summary>Kills by a head hit in this level.</summary>
    public static int head_S_Count;

    /// <summary>Kills by a body hit in this level.</summary>
    public static int body_S_Count;

    /// <summary>The level-complete score tally is counting.</summary>
    public static bool inVictoryCount;

    /// <summary>Grenade gift flag.</summary>
    public static bool isGrenedOn;

    /// <summary>While true the level stays frozen behind an instruction panel.</summary>
    public static bool isTimeStop;
}

/// <summary>The game manager's level state; the kits keep still while it is <see cref="Paused"/>.</summary>
public enum GameStates { None = 0, Start = 1, Paused = 2 }
