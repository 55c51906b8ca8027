using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// Stands in for a level scene that is not built yet, so every load of it is valid and the way back to the menu
/// works as a level's own buttons would do it.
/// </summary>
public sealed class LevelStandIn : Behaviour
{
    /// <summary>The level's main-menu button.</summary>
    public void BackToMenu()
    {
        GamePanels.main = true;
        World.LoadScene(SceneNames.Hub);
    }

    /// <summary>The level's next button: modes 1 to 3 reopen their level list, the others the mode panel.</summary>
    public void NextLevel()
    {
        if (MainMenuController.z is >= 1 and <= 3) GamePanels.levelpanel = MainMenuController.z;
        else MainMenuController.Next = true;
        World.LoadScene(SceneNames.Hub);
    }
}
