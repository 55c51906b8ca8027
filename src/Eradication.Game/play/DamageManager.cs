using Eradication.Engine;

namespace Eradication.Game;

/// <summary>The game's own hit points for vehicles, turrets and simple enemies, and the player's shared pool.</summary>
public partial class DamageManager : Behaviour
{
    /// <summary>The player's pool at the start of every gameplay scene.</summary>
    public const int PlayerPool = 8000;

    /// <summary>The player's hit-point pool, shared by every damage manager of the level.</summary>
    public static int plHP = PlayerPool;
}
