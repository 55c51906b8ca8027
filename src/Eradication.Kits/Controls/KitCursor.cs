using Eradication.Engine;

namespace Eradication.Kits;

public enum CursorLock { None, Locked, Confined }

/// <summary>
/// The controls kit's cursor: a lock state and visibility kept per world and handed to the input state (locked
/// means captured for mouse look; confined and none leave the pointer free for the on-screen controls).
/// </summary>
public static class KitCursor
{
    sealed class State { public CursorLock Lock; public bool Visible = true; }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, State> states = new();

    static State Of(World w) => states.GetValue(w, static _ => new State());

    public static CursorLock LockState(World world) => Of(world).Lock;
    public static bool Visible(World world) => Of(world).Visible;

    public static void SetLock(World world, CursorLock state)
    {
        Of(world).Lock = state;
        world.Input.CursorLocked = state == CursorLock.Locked;
        if (state == CursorLock.Locked) world.Input.CursorVisible = false;
        else world.Input.CursorVisible = Of(world).Visible;
    }

    public static void SetVisible(World world, bool visible)
    {
        Of(world).Visible = visible;
        world.Input.CursorVisible = visible && Of(world).Lock != CursorLock.Locked;
    }
}
