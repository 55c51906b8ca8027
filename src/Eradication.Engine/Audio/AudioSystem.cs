namespace Eradication.Engine;

/// <summary>Clips, sources and the global volume; a back end makes them audible.</summary>
public sealed class AudioSystem
{
    internal AudioSystem(World world) => World = world;
    public World World { get; }

    internal void Update() { }
    internal void SceneUnloaded() { }
}
