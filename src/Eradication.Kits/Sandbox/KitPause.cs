using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// The sandbox's pause: "Pause" stops time and frees the cursor, pressing it again (or clicking the view) resumes and
/// captures it. Levels of the game use their own pause instead.
/// </summary>
public sealed class KitPause : Behaviour
{
    public bool IsPaused { get; private set; }

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.ButtonDown("Pause")) SetPaused(!IsPaused);
        else if (IsPaused && input.PointerDown() && !input.PointerOverUi) SetPaused(false);
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        World.Clock.TimeScale = paused ? 0f : 1f;
        KitCursor.SetLock(World, paused ? CursorLock.None : CursorLock.Locked);
        KitCursor.SetVisible(World, paused);
    }

    protected override void OnDisabled()
    {
        if (IsPaused && !IsDestroyed) SetPaused(false);
    }
}
