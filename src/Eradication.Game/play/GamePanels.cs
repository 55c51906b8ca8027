using Eradication.Engine;

namespace Eradication.Game;

/// <summary>The level's dialogs. Only the hand-over statics the main menu reads live here so far.</summary>
public class GamePanels : Behaviour
{
    /// <summary>Mode (1 to 3) whose level list the main menu opens next; 0 for none. Nothing clears it.</summary>
    public static int levelpanel;

    /// <summary>The player left a level through its main-menu button.</summary>
    public static bool main;
}
