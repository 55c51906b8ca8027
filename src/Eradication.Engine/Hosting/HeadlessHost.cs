namespace Eradication.Engine;

/// <summary>
/// Runs a world without a window on a clock that does not follow the wall: every frame lasts <see cref="FrameTime"/>.
/// Tests add objects or load a scene, run frames or run until a condition, then assert.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(WorldOptions? options = null, double frameTime = 1.0 / 60.0)
    {
        World = new World(options);
        FrameTime = frameTime;
    }

    public World World { get; }
    public double FrameTime { get; set; }
    public Scene Scene => World.Scene;
    public GameLog Log => World.Log;
    public IPreferences Prefs => World.Prefs;
    public Clock Clock => World.Clock;

    /// <summary>Things to do before the next frames run (scripted input, pokes); run at the start of the frame they are due in.</summary>
    readonly List<(long frame, Action action)> pending = new();

    public HeadlessHost At(long frameFromNow, Action action)
    {
        pending.Add((World.Clock.FrameCount + frameFromNow, action));
        return this;
    }

    public HeadlessHost Frames(int count = 1)
    {
        for (int i = 0; i < count && !World.QuitRequested; i++) OneFrame();
        return this;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public HeadlessHost RealSeconds(double seconds)
    {
        double end = World.Clock.RealTime + seconds - 1e-9;
        while (World.Clock.RealTime < end && !World.QuitRequested) OneFrame();
        return this;
    }

    /// <summary>Runs frames until the condition holds; false when it still does not after <paramref name="maxRealSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxRealSeconds = 60)
    {
        double end = World.Clock.RealTime + maxRealSeconds;
        while (!condition())
        {
            if (World.Clock.RealTime >= end || World.QuitRequested) return false;
            OneFrame();
        }
        return true;
    }

    /// <summary>Loads a scene and runs the frame that makes it live.</summary>
    public HeadlessHost Load(string sceneName)
    {
        World.LoadNow(sceneName);
        return this;
    }

    /// <summary>Starts an empty scene built by code.</summary>
    public Scene NewScene(Action<Scene>? build = null, string name = "test")
    {
        return World.NewScene(name, build);
    }

    void OneFrame()
    {
        long frame = World.Clock.FrameCount;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].frame <= frame)
            {
                var a = pending[i].action;
                pending.RemoveAt(i--);
                a();
            }
        }
        World.Step(FrameTime);
    }
}
