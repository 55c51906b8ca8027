namespace Eradication.Engine;

/// <summary>
/// Plays clips from its object's place. Sounds run in real time, so a paused or frozen level does not hold them;
/// only <see cref="Pause"/> does. Deactivating or destroying the object stops everything it plays.
/// </summary>
public sealed class SoundEmitter : Behaviour
{
    public SoundClip? Clip;
    /// <summary>0..1.</summary>
    public float Volume = 1f;
    /// <summary>Playback speed: 2 plays an octave up in half the time. 0 or below holds the sound where it is.</summary>
    public float Pitch = 1f;
    public bool Loop;
    /// <summary>Plays <see cref="Clip"/> whenever the source becomes enabled and active.</summary>
    public bool PlayOnEnable;
    /// <summary>0 plays flat (menus, music), 1 fully from the object's place (fades with distance, pans).</summary>
    public float SpatialBlend;
    /// <summary>Full volume up to this distance, then falling off with distance.</summary>
    public float MinDistance = 1f;
    /// <summary>Silent beyond this distance.</summary>
    public float MaxDistance = 500f;
    public bool Mute;
    /// <summary>Music follows the music volume setting, everything else the effects volume.</summary>
    public bool IsMusic;

    internal AudioVoice? main;
    internal readonly List<AudioVoice> oneShots = new();
    bool paused;

    /// <summary>The main clip or a one-shot is sounding (false while paused).</summary>
    public bool IsPlaying => !paused && ((main != null && main.Clip == Clip) || oneShots.Count > 0);

    public bool IsPaused => paused;

    /// <summary>Seconds into the main clip.</summary>
    public double PlaybackTime => main?.Position ?? 0;

    /// <summary>Real time at which the main clip ends, null when it loops or does not play.</summary>
    public double? EndsAt => main == null || main.Clip != Clip ? null : main.EndsAt;

    /// <summary>Starts <see cref="Clip"/> from the beginning (cutting the previous play) and clears a pause.</summary>
    public void Play()
    {
        if (!CanPlay(Clip)) return;
        paused = false;
        foreach (var v in oneShots) v.Paused = false;
        if (main != null) World.Audio.Remove(main);
        main = World.Audio.Start(Clip!, this, oneShot: false, volumeScale: 1f);
    }

    /// <summary>Plays a clip over whatever this source plays, without touching <see cref="Clip"/>.</summary>
    public void PlayOnce(SoundClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip)) return;
        oneShots.Add(World.Audio.Start(clip!, this, oneShot: true, volumeScale: volumeScale));
        if (paused) oneShots[^1].Paused = true;
    }

    public void Stop()
    {
        paused = false;
        if (main != null) { OwnerWorld?.Audio.Remove(main); main = null; }
        // Removing a voice takes it out of this list too.
        foreach (var v in oneShots.ToArray()) OwnerWorld?.Audio.Remove(v);
        oneShots.Clear();
    }

    public void Pause()
    {
        if (main == null && oneShots.Count == 0) return;
        paused = true;
        if (main != null) main.Paused = true;
        foreach (var v in oneShots) v.Paused = true;
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (main != null) main.Paused = false;
        foreach (var v in oneShots) v.Paused = false;
    }

    bool CanPlay(SoundClip? clip)
    {
        if (clip == null || IsDestroyed) return false;
        if (!IsActiveAndEnabled)
        {
            OwnerWorld?.Log.Once("audio-inactive:" + Object.Path, LogLevel.Warning,
                $"the sound source on '{Object.Path}' is inactive and cannot play");
            return false;
        }
        return true;
    }

    World? OwnerWorld => OwnerOrNull?.Scene?.World;

    /// <summary>The audio system dropped a finished voice.</summary>
    internal void Finished(AudioVoice v)
    {
        if (v == main) main = null;
        else oneShots.Remove(v);
        if (main == null && oneShots.Count == 0) paused = false;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable && Clip != null) Play();
    }

    protected internal override void OnDisabled() => Stop();
    protected internal override void OnDestroyed() => Stop();
}
