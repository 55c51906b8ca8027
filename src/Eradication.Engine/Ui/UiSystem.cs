namespace Eradication.Engine;

/// <summary>Screen canvases and pointer dispatch to buttons.</summary>
public sealed class UiSystem
{
    internal UiSystem(World world) => World = world;
    public World World { get; }

    /// <summary>Hit-tests this frame's pointer presses against the buttons.</summary>
    internal void DispatchPointer() { }
}

/// <summary>The immediate-mode GUI drawn in the GUI pass.</summary>
public sealed class ImmediateGui
{
    internal ImmediateGui(World world) => World = world;
    public World World { get; }

    internal void BeginPass() { }
    internal void EndPass() { }
}
