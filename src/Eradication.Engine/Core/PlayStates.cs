namespace Eradication.Engine;

/// <summary>How game time runs: the states a level, a menu or a dialog puts it in.</summary>
public enum PlayState
{
    /// <summary>Time runs (scale 1).</summary>
    Playing,
    /// <summary>Stopped outright behind the pause dialog (scale 0): no physics step, no routine wait ends.</summary>
    Paused,
    /// <summary>Frozen behind the win, failure and time's-up dialogs (scale 0.000001): the world stands, yet a
    /// routine waiting game seconds still ends, in a million times as long.</summary>
    Frozen,
}

/// <summary>The one place that writes the time scale; everything else asks for a state.</summary>
public static class PlayStates
{
    public const float PlayingScale = 1f, PausedScale = 0f, FrozenScale = 0.000001f;

    public static float ScaleOf(PlayState state) => state switch
    {
        PlayState.Paused => PausedScale,
        PlayState.Frozen => FrozenScale,
        _ => PlayingScale,
    };

    public static void Set(this Clock clock, PlayState state) => clock.TimeScale = ScaleOf(state);

    /// <summary>The state the time scale stands in; a scale between those of the states (slow motion) counts as playing.</summary>
    public static PlayState State(this Clock clock) => clock.TimeScale switch
    {
        PausedScale => PlayState.Paused,
        FrozenScale => PlayState.Frozen,
        _ => PlayState.Playing,
    };

    /// <summary>Slow motion for an effect: time runs at <paramref name="scale"/> of its speed.</summary>
    public static void SetSlowMotion(this Clock clock, float scale) => clock.TimeScale = scale;
}
