using System.Runtime.CompilerServices;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// The free-or-captured cursor of the stand-alone body, one state per world for both look components. A press of
/// "Pause" (Escape) flips it once, however many frames the key is held and whichever component looks first.
/// </summary>
public static class LookCursor
{
    sealed class State { public bool Free; public long Frame = -1; }

    static readonly ConditionalWeakTable<World, State> states = new();

    static State Of(World w) => states.GetValue(w, static _ => new State());

    /// <summary>True while the cursor is free (the look stops).</summary>
    public static bool IsFree(World world) => Of(world).Free;

    /// <summary>Takes this frame's press, once per frame, and applies the state to the controls kit's cursor.</summary>
    public static bool Update(World world)
    {
        var s = Of(world);
        long frame = world.Clock.FrameCount;
        if (s.Frame != frame)
        {
            s.Frame = frame;
            if (world.Input.ButtonDown("Pause")) s.Free = !s.Free;
            Apply(world, s.Free);
        }
        return s.Free;
    }

    /// <summary>Frees or captures the cursor (the pause dialog's resume, a death).</summary>
    public static void Set(World world, bool free)
    {
        Of(world).Free = free;
        Apply(world, free);
    }

    static void Apply(World world, bool free)
    {
        if (free)
        {
            if (KitCursor.LockState(world) != CursorLock.Confined) KitCursor.SetLock(world, CursorLock.Confined);
            if (!KitCursor.Visible(world)) KitCursor.SetVisible(world, true);
        }
        else if (KitCursor.LockState(world) != CursorLock.Locked) KitCursor.SetLock(world, CursorLock.Locked);
    }
}
