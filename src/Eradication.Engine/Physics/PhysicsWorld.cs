namespace Eradication.Engine;

/// <summary>The simulation of the running scene.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(World world) => World = world;
    public World World { get; }

    /// <summary>One fixed step: move bodies, then report contacts and triggers.</summary>
    internal void Step(float dt) { }

    internal void SceneUnloaded() { }
}
