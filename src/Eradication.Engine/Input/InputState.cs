namespace Eradication.Engine;

/// <summary>Keys, pointer, touches, axes and buttons as the game reads them this frame.</summary>
public sealed class InputState
{
    internal InputState(World world) => World = world;
    public World World { get; }

    /// <summary>Turns the events fed since the last frame into this frame's state.</summary>
    internal void BeginFrame() { }
}
