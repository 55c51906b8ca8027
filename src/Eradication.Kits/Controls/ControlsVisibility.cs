using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// Shows the on-screen controls only to a player who can use them: after a touch, or while the cursor is free and
/// the mouse and keyboard are in use. They are hidden outright (not faded) while the mouse is captured for look or
/// a gamepad is in use, and always while a dialog is up. The player's setting can force them on or off.
/// Sits on an object with its own <see cref="Canvas"/>, which it switches; the game keeps its own right to
/// activate and deactivate the object.
/// </summary>
public sealed class ControlsVisibility : Behaviour
{
    // Kept with the scene that said it, so a dialog left open when a level ends does not follow into the next scene.
    sealed class State { public bool DialogOpen; public Scene? Scene; }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, State> states = new();

    /// <summary>Tells every set of controls of this world that a dialog is up (true) or gone (false).</summary>
    public static void SetDialogOpen(World world, bool open)
    {
        var s = states.GetValue(world, static _ => new State());
        s.DialogOpen = open;
        s.Scene = world.Scene;
    }

    public static bool DialogOpen(World world) => states.TryGetValue(world, out var s) && s.DialogOpen && s.Scene == world.Scene;

    /// <summary>Whether controls should show for this input and setting.</summary>
    public static bool ShouldShow(OnScreenControlsMode mode, InputDevice device, bool cursorLocked, bool dialogOpen)
    {
        if (dialogOpen || mode == OnScreenControlsMode.Off) return false;
        if (mode == OnScreenControlsMode.On) return true;
        return device switch
        {
            InputDevice.Touch => true,
            InputDevice.Gamepad => false,
            _ => !cursorLocked,
        };
    }

    public bool Shown => ShouldShow(World.Settings.OnScreenControls, World.Input.LastDevice, World.Input.CursorLocked, DialogOpen(World));

    protected override void OnCreated() => Apply();
    protected override void OnSceneStart() => Apply();
    protected override void OnLateFrame() => Apply();

    [NotCloned] Canvas? canvas;

    void Apply()
    {
        canvas ??= Object.Get<Canvas>();
        if (canvas == null) return;
        bool show = Shown;
        if (canvas.Enabled != show) canvas.Enabled = show;
    }
}
