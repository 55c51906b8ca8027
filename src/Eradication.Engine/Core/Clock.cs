namespace Eradication.Engine;

/// <summary>
/// Frame and game time. Game time follows the time scale; real time does not.
/// Time is kept in double precision so that tiny scaled steps (time scale 0.000001) still add up after hours of play.
/// </summary>
public sealed class Clock
{
    public const float DefaultFixedStep = 0.02f;

    float timeScale = 1f;
    double scale = 1.0;

    /// <summary>1 while playing, 0 while paused, 0.000001 when a level is frozen behind a dialog.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
            // Through decimal so 0.000001f counts as exactly 1e-6 rather than 9.9999999e-7.
            scale = timeScale < 1e6f ? (double)(decimal)timeScale : timeScale;
        }
    }

    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : (float)ScaledDelta;

    /// <summary>Scaled seconds of this frame in double precision.</summary>
    public double ScaledDelta { get; private set; }

    /// <summary>Wall seconds of this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime => (float)UnscaledDelta;
    public double UnscaledDelta { get; private set; }

    /// <summary>Game seconds since the program started (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Seconds since the program started, ignoring the time scale.</summary>
    public double RealTime { get; private set; }

    /// <summary>Game seconds since the current scene was loaded.</summary>
    public double SceneTime { get; private set; }

    /// <summary>Game seconds simulated by physics steps since the program started.</summary>
    public double PhysicsTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Frames begun since the program started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps begun since the program started.</summary>
    public long PhysicsStepCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal double PhysicsAccumulator;

    internal void Advance(double unscaledSeconds)
    {
        if (unscaledSeconds < 0 || double.IsNaN(unscaledSeconds) || double.IsInfinity(unscaledSeconds)) unscaledSeconds = 0;
        UnscaledDelta = unscaledSeconds;
        ScaledDelta = unscaledSeconds * scale;
        RealTime += unscaledSeconds;
        Time += ScaledDelta;
        SceneTime += ScaledDelta;
        PhysicsAccumulator += ScaledDelta;
        FrameCount++;
    }

    /// <summary>Takes one fixed step off the accumulator; false when none is due or the frame's cap is reached.</summary>
    internal bool TryBeginPhysicsStep(int stepsThisFrame)
    {
        double dt = FixedDeltaTime;
        if (dt <= 0 || PhysicsAccumulator < dt) return false;
        if (stepsThisFrame >= MaxPhysicsStepsPerFrame)
        {
            // A long frame (a stall, a debugger) must not make the next frames catch up for seconds.
            PhysicsAccumulator = 0;
            return false;
        }
        PhysicsAccumulator -= dt;
        PhysicsTime += dt;
        PhysicsStepCount++;
        InPhysicsStep = true;
        return true;
    }

    internal void ResetSceneTime()
    {
        SceneTime = 0;
        PhysicsAccumulator = 0;
    }
}
