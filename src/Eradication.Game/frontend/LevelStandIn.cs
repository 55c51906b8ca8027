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

    /// <summary>The level's next button: it asks for the mode panel, and modes 1 to 3 for their level list too.</summary>
    public void NextLevel()
    {
        MainMenuController.Next = true;
        if (Campaigns.Current.ByMenu(MainMenuController.z) != null) GamePanels.levelpanel = MainMenuController.z;
        World.LoadScene(SceneNames.Hub);
    }
}
