using Eradication.Engine;

namespace Eradication.Game;

/// <summary>The main menu's controller. Its two statics outlive scene loads: the levels read and write them.</summary>
public partial class MainMenuController : Behaviour
{
    /// <summary>The chosen mode button, 1 to 5; 0 until one has been pressed.</summary>
    public static int z;

    /// <summary>Open on the mode panel when the menu next starts.</summary>
    public static bool Next;
}
