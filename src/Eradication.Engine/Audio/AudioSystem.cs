using System.Numerics;

namespace Eradication.Engine;

/// <summary>
/// One sound being played: a source's clip, a one-shot on a source, or a clip played at a point. Its mix (gain, pan,
/// pitch) is worked out once per frame for the back end. Positions count real seconds of the clip.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(long id, SoundClip clip) { Id = id; Clip = clip; }

    public long Id { get; private set; }
    public SoundClip Clip { get; private set; }
    /// <summary>Nobody holds it: once it ends it is used again for the next such sound.</summary>
    internal bool Reusable;

    /// <summary>As new, for another sound.</summary>
    internal void Renew(long id, SoundClip clip)
    {
        Id = id; Clip = clip; Source = null; OneShot = false; VolumeScale = 1f; Loop = false; Paused = false;
        IsMusic = false; Position = 0; StartedAtRealTime = 0; StartedAtGameTime = 0; StartedFrame = 0; Volume = 1f;
        Pitch = 1f; SpatialBlend = 0; MinDistance = 1f; MaxDistance = 500f; Mute = false; WorldPosition = default;
        Gain = 0; Pan = 0; Now = 0; Reusable = false;
    }
    /// <summary>The source playing it; null for a sound played at a point.</summary>
    public SoundEmitter? Source { get; internal set; }
    public bool OneShot { get; internal set; }
    public float VolumeScale { get; internal set; } = 1f;
    public bool Loop { get; internal set; }
    public bool Paused { get; internal set; }
    public bool IsMusic { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }
    public double StartedAtRealTime { get; internal set; }
    public double StartedAtGameTime { get; internal set; }
    public long StartedFrame { get; internal set; }

    public float Volume { get; internal set; } = 1f;
    public float Pitch { get; internal set; } = 1f;
    public float SpatialBlend { get; internal set; }
    public float MinDistance { get; internal set; } = 1f;
    public float MaxDistance { get; internal set; } = 500f;
    public bool Mute { get; internal set; }
    public Vector3 WorldPosition { get; internal set; }

    /// <summary>Loudness after every volume, the mute flag and distance, 0..1.</summary>
    public float Gain { get; internal set; }
    /// <summary>-1 full left, 0 centre, +1 full right, as heard from the listener.</summary>
    public float Pan { get; internal set; }

    internal double Now;

    /// <summary>Real time at which it ends; null while it loops, is paused or is held by a pitch of 0.</summary>
    public double? EndsAt => Loop || Paused || Pitch <= 0 ? null : Now + (Clip.Length - Position) / Pitch;

    public override string ToString() => $"{Clip.Name}{(OneShot ? " (one-shot)" : "")}{(Loop ? " (loop)" : "")} on {Source?.Object.Path ?? "a point"}";
}

/// <summary>One start of a sound, kept for tests and scripts.</summary>
public readonly record struct PlayRecord(string Clip, string? SourcePath, bool OneShot, double RealTime, double GameTime);

/// <summary>
/// Clips, playing voices, volumes and the listener. Headless, it keeps the state a back end makes audible, so tests
/// can ask what plays and until when. Sounds run on real time: a paused level (time scale 0) keeps them going.
/// </summary>
public sealed class AudioSystem
{
    const int HistoryLimit = 512;
    readonly List<AudioVoice> voices = new();
    readonly List<PlayRecord> history = new();
    long nextId;
    float volume = 1f, master = 1f, music = 1f, effects = 1f;
    CameraView? listenerCamera;
    bool sceneChanged = true;

    internal AudioSystem(World world) => World = world;
    public World World { get; }

    /// <summary>What plays now, in start order.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>Recent starts, oldest first.</summary>
    public IReadOnlyList<PlayRecord> History => history;

    /// <summary>The game's global volume (0 behind the pause dialog), 0..1.</summary>
    public float Volume { get => volume; set => volume = Clamp01(value); }
    /// <summary>The player's settings, 0..1.</summary>
    public float MasterVolume { get => master; set => master = Clamp01(value); }
    public float MusicVolume { get => music; set => music = Clamp01(value); }
    public float EffectsVolume { get => effects; set => effects = Clamp01(value); }

    /// <summary>Where the ears are: the main camera, or the origin when there is none.</summary>
    public Vector3 ListenerPosition { get; private set; }
    public Quaternion ListenerRotation { get; private set; } = Quaternion.Identity;
    public bool HasListener => listenerCamera != null;

    public bool IsPlaying(string clipName)
    {
        foreach (var v in voices) if (!v.Paused && v.Clip.Name == clipName) return true;
        return false;
    }

    /// <summary>Plays a clip once at a world point, from no object: it outlives whatever asked for it, not the scene.</summary>
    public AudioVoice? PlayAt(SoundClip? clip, Vector3 position, float volume = 1f, float pitch = 1f,
        float spatialBlend = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        if (clip == null) return null;
        return StartAt(clip, position, volume, pitch, spatialBlend, minDistance, maxDistance, reusable: false);
    }

    /// <summary>
    /// The same for a sound nobody needs to hold (a shot in a firefight): nothing is returned, and the voice is
    /// used again once the sound has ended, so a crowd firing allocates no voices.
    /// </summary>
    public void PlayAtAndForget(SoundClip? clip, Vector3 position, float volume = 1f, float pitch = 1f,
        float spatialBlend = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        if (clip == null) return;
        StartAt(clip, position, volume, pitch, spatialBlend, minDistance, maxDistance, reusable: true);
    }

    AudioVoice StartAt(SoundClip clip, Vector3 position, float volume, float pitch, float spatialBlend,
        float minDistance, float maxDistance, bool reusable)
    {
        var v = Start(clip, null, oneShot: true, volumeScale: 1f, reusable: reusable);
        v.WorldPosition = position;
        v.Volume = volume;
        v.Pitch = pitch;
        v.SpatialBlend = spatialBlend;
        v.MinDistance = minDistance;
        v.MaxDistance = maxDistance;
        Mix(v);
        return v;
    }

    readonly Stack<AudioVoice> spareVoices = new();

    public void StopAll()
    {
        foreach (var v in voices.ToArray()) Remove(v);
    }

    internal AudioVoice Start(SoundClip clip, SoundEmitter? source, bool oneShot, float volumeScale, bool reusable = false)
    {
        var clock = World.Clock;
        AudioVoice v;
        if (reusable && spareVoices.Count > 0) { v = spareVoices.Pop(); v.Renew(++nextId, clip); }
        else v = new AudioVoice(++nextId, clip);
        v.Reusable = reusable;
        v.Source = source;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.StartedAtRealTime = clock.RealTime;
        v.StartedAtGameTime = clock.Time;
        v.StartedFrame = clock.FrameCount;
        v.Now = clock.RealTime;
        voices.Add(v);
        if (history.Count >= HistoryLimit) history.RemoveRange(0, HistoryLimit / 4);
        history.Add(new PlayRecord(clip.Name, source?.Object.Path, oneShot, clock.RealTime, clock.Time));
        if (source != null) ReadSource(v, source);
        Mix(v);
        return v;
    }

    internal void Remove(AudioVoice v)
    {
        if (!voices.Remove(v)) return;
        v.Source?.Finished(v);
        if (v.Reusable) spareVoices.Push(v);
    }

    /// <summary>Once a frame after the late updates: plays on by the frame's real seconds, drops what ended, mixes.</summary>
    internal void Update()
    {
        var clock = World.Clock;
        double dt = clock.UnscaledDelta;
        FindListener();
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Source != null)
            {
                // A source that changed its clip has stopped the old one.
                if (!v.OneShot && v.Source.Clip != v.Clip) { Remove(v); i--; continue; }
                ReadSource(v, v.Source);
            }
            // A sound started this frame has not been heard yet.
            if (!v.Paused && v.StartedFrame != clock.FrameCount && v.Pitch > 0)
            {
                v.Position += dt * v.Pitch;
                if (v.Position >= v.Clip.Length - 1e-9)
                {
                    if (v.Loop) v.Position %= v.Clip.Length;
                    else { Remove(v); i--; continue; }
                }
            }
            v.Now = clock.RealTime;
            Mix(v);
        }
    }

    internal void SceneUnloaded()
    {
        StopAll();
        listenerCamera = null;
        sceneChanged = true;
    }

    static void ReadSource(AudioVoice v, SoundEmitter s)
    {
        v.Loop = !v.OneShot && s.Loop;
        v.Volume = s.Volume * v.VolumeScale;
        v.Pitch = s.Pitch;
        v.SpatialBlend = s.SpatialBlend;
        v.MinDistance = s.MinDistance;
        v.MaxDistance = s.MaxDistance;
        v.Mute = s.Mute;
        v.IsMusic = s.IsMusic;
        if (!s.IsDestroyed) v.WorldPosition = s.Object.Position;
    }

    void FindListener()
    {
        bool valid = listenerCamera is { IsDestroyed: false, IsActiveAndEnabled: true };
        bool due = sceneChanged || World.Clock.FrameCount % 15 == 0;
        sceneChanged = false;
        // The search walks the scene, so a missing or stand-in camera is looked for again only now and then,
        // or at once when a sound needs a place to be heard from.
        if (!valid || (due && !listenerCamera!.IsMain))
        {
            if (valid || due || AnySpatial())
                listenerCamera = CameraView.Main(World);
            else
                listenerCamera = null;
        }
        ReadListener();
    }

    bool AnySpatial()
    {
        foreach (var v in voices) if (v.SpatialBlend > 0) return true;
        return false;
    }

    void ReadListener()
    {
        if (listenerCamera == null) return;
        ListenerPosition = listenerCamera.Object.Position;
        ListenerRotation = listenerCamera.Object.Rotation;
    }

    void Mix(AudioVoice v)
    {
        float gain = Clamp01(v.Volume) * volume * master * (v.IsMusic ? music : effects);
        if (v.Mute) gain = 0;
        float pan = 0;
        float blend = Clamp01(v.SpatialBlend);
        if (blend > 0 && listenerCamera != null)
        {
            var offset = v.WorldPosition - ListenerPosition;
            float d = offset.Length();
            gain *= 1f - blend + blend * Attenuation(d, v.MinDistance, v.MaxDistance);
            if (d > 1e-4f)
            {
                var local = Vector3.Transform(offset / d, Quaternion.Inverse(ListenerRotation));
                pan = blend * Math.Clamp(local.X, -1f, 1f);
            }
        }
        v.Gain = gain;
        v.Pan = pan;
    }

    /// <summary>Full up to the near distance, then falling as near/distance, silent past the far distance.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        float near = MathF.Max(minDistance, 0.01f);
        if (distance >= maxDistance) return 0;
        if (distance <= near) return 1;
        return near / distance;
    }

    static float Clamp01(float x) => float.IsNaN(x) ? 0 : Math.Clamp(x, 0f, 1f);
}
