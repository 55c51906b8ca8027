using System.Runtime.InteropServices;
using Eradication.Engine;
using Raylib_cs;

namespace Eradication.Desktop;

/// <summary>
/// Makes the audio model audible. Sounds are made at start-up, on a worker; each voice of the model gets a raylib
/// channel: an alias of the clip's sound (so one-shots overlap) or, for looping voices, a music stream that loops
/// without a gap.
/// Every load and play waits on a ready audio device: a machine without sound plays silently.
/// </summary>
internal sealed unsafe class RaylibAudio : IDesktopBackend
{
    const int MaxChannels = 48;

    bool ready;
    GameLog? log;
    readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    readonly Dictionary<string, (IntPtr data, int size)> wavs = new(StringComparer.Ordinal);
    readonly Dictionary<string, Stack<Sound>> spareAliases = new(StringComparer.Ordinal);
    readonly Dictionary<string, Stack<Music>> spareStreams = new(StringComparer.Ordinal);
    readonly Dictionary<long, Channel> channels = new();
    readonly HashSet<long> live = new();
    readonly List<long> gone = new();
    readonly Stack<Channel> spareChannels = new();

    sealed class Channel
    {
        public required string Clip;
        public bool IsStream;
        public Sound Sound;
        public Music Stream;
        public bool Started, Paused;
        public float Gain = -1, Pan = -2, Pitch = -1;
    }

    // The device and the clips are made on a worker: synthesising every clip takes longer than everything else the
    // title waits for. Voices that begin before they are ready start once they are.
    Task? making;

    public void Init(World world)
    {
        log = world.Log;
        making = Task.Run(MakeSounds);
    }

    void MakeSounds()
    {
        // Without a sound card the sound libraries print dozens of lines; the game says it once instead.
        QuietSoundLibrary.Hush();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log?.Warn("no audio device: the game plays without sound");
            return;
        }
        foreach (var clip in SoundLibrary.All)
        {
            try { Load(clip); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log?.Error($"sound '{clip.Name}' could not be made: {e.Message}");
            }
        }
        ready = true;
    }

    // True once the worker is done (its sounds then belong to the main thread).
    bool Made(bool wait)
    {
        if (making == null) return true;
        if (!wait && !making.IsCompleted) return false;
        making.GetAwaiter().GetResult();
        making = null;
        return true;
    }

    void Load(SoundClip clip)
    {
        var wav = SoundSynth.ToWav(SoundSynth.Render(clip));
        // Streams read their bytes for as long as they live, so the bytes stay in native memory until shutdown.
        var data = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        Marshal.Copy(wav, 0, data, wav.Length);
        wavs[clip.Name] = (data, wav.Length);

        var fileType = ".wav\0"u8;
        Wave wave;
        fixed (byte* type = fileType) wave = Raylib.LoadWaveFromMemory((sbyte*)type, (byte*)data, wav.Length);
        if (!Raylib.IsWaveValid(wave)) throw new InvalidOperationException("the wave did not load");
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) throw new InvalidOperationException("the sound did not load");
        sounds[clip.Name] = sound;
    }

    public void Sync(World world)
    {
        if (!Made(wait: false) || !ready) return;
        var audio = world.Audio;
        live.Clear();
        foreach (var v in audio.Voices)
        {
            if (!channels.TryGetValue(v.Id, out var ch))
            {
                if (channels.Count >= MaxChannels) continue;
                ch = Open(v);
                if (ch == null) continue;
                channels[v.Id] = ch;
            }
            else if (v.Loop && !ch.IsStream)
            {
                // Looping switched on while playing: carry on from the same place as a stream.
                Close(ch);
                ch = Open(v);
                if (ch == null) { channels.Remove(v.Id); continue; }
                channels[v.Id] = ch;
            }
            live.Add(v.Id);
            Apply(ch, v);
        }

        gone.Clear();
        foreach (var id in channels.Keys) if (!live.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            Close(channels[id]);
            channels.Remove(id);
        }

        foreach (var ch in channels.Values)
            if (ch.IsStream && ch.Started && !ch.Paused) Raylib.UpdateMusicStream(ch.Stream);
    }

    Channel? Open(AudioVoice v)
    {
        var name = v.Clip.Name;
        if (!sounds.TryGetValue(name, out var sound))
        {
            log?.Once("sound-missing:" + name, LogLevel.Warning, $"no sound made for clip '{name}'");
            return null;
        }
        // Channels are kept for the next sound, like the aliases and streams they hold.
        var ch = spareChannels.TryPop(out var kept) ? kept : new Channel { Clip = name };
        ch.Clip = name;
        ch.IsStream = v.Loop;
        ch.Sound = default;
        ch.Stream = default;
        ch.Started = ch.Paused = false;
        ch.Gain = -1; ch.Pan = -2; ch.Pitch = -1;
        if (v.Loop)
        {
            if (spareStreams.TryGetValue(name, out var s) && s.Count > 0) ch.Stream = s.Pop();
            else
            {
                var (data, size) = wavs[name];
                var fileType = ".wav\0"u8;
                fixed (byte* type = fileType) ch.Stream = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, size);
                if (!Raylib.IsMusicValid(ch.Stream)) return null;
            }
            ch.Stream.Looping = true;
        }
        else
        {
            ch.Sound = spareAliases.TryGetValue(name, out var s) && s.Count > 0 ? s.Pop() : Raylib.LoadSoundAlias(sound);
        }
        return ch;
    }

    void Apply(Channel ch, AudioVoice v)
    {
        float pitch = Math.Clamp(v.Pitch, 0f, 4f);
        // Our pan runs -1 (left) to 1 (right); raylib's runs 1 (left) to 0 (right).
        float pan = 0.5f - 0.5f * Math.Clamp(v.Pan, -1f, 1f);
        float gain = Math.Clamp(v.Gain, 0f, 1f);
        if (ch.IsStream)
        {
            ch.Stream.Looping = v.Loop;
            if (gain != ch.Gain) Raylib.SetMusicVolume(ch.Stream, gain);
            if (pan != ch.Pan) Raylib.SetMusicPan(ch.Stream, pan);
            if (pitch > 0 && pitch != ch.Pitch) Raylib.SetMusicPitch(ch.Stream, pitch);
        }
        else
        {
            if (gain != ch.Gain) Raylib.SetSoundVolume(ch.Sound, gain);
            if (pan != ch.Pan) Raylib.SetSoundPan(ch.Sound, pan);
            if (pitch > 0 && pitch != ch.Pitch) Raylib.SetSoundPitch(ch.Sound, pitch);
        }
        ch.Gain = gain;
        ch.Pan = pan;
        if (pitch > 0) ch.Pitch = pitch;

        bool hold = v.Paused || pitch <= 0;
        if (!ch.Started)
        {
            ch.Started = true;
            if (ch.IsStream)
            {
                Raylib.PlayMusicStream(ch.Stream);
                if (v.Position > 0.01) Raylib.SeekMusicStream(ch.Stream, (float)v.Position);
            }
            else Raylib.PlaySound(ch.Sound);
            ch.Paused = false;
        }
        if (hold && !ch.Paused)
        {
            if (ch.IsStream) Raylib.PauseMusicStream(ch.Stream); else Raylib.PauseSound(ch.Sound);
            ch.Paused = true;
        }
        else if (!hold && ch.Paused)
        {
            if (ch.IsStream) Raylib.ResumeMusicStream(ch.Stream); else Raylib.ResumeSound(ch.Sound);
            ch.Paused = false;
        }
    }

    void Close(Channel ch)
    {
        if (ch.IsStream)
        {
            Raylib.StopMusicStream(ch.Stream);
            Spare(spareStreams, ch.Clip).Push(ch.Stream);
        }
        else
        {
            Raylib.StopSound(ch.Sound);
            Spare(spareAliases, ch.Clip).Push(ch.Sound);
        }
        if (spareChannels.Count < 64) spareChannels.Push(ch);
    }

    static Stack<T> Spare<T>(Dictionary<string, Stack<T>> pool, string clip)
    {
        if (!pool.TryGetValue(clip, out var s)) pool[clip] = s = new Stack<T>();
        return s;
    }

    public void Dispose()
    {
        // The worker owns the device until it is done with it.
        try { Made(wait: true); }
        catch (Exception e) when (e is not OutOfMemoryException) { log?.Error($"the sounds could not be made: {e.Message}"); }
        if (ready)
        {
            foreach (var ch in channels.Values) Close(ch);
            channels.Clear();
            foreach (var s in spareStreams.Values) while (s.Count > 0) Raylib.UnloadMusicStream(s.Pop());
            foreach (var s in spareAliases.Values) while (s.Count > 0) Raylib.UnloadSoundAlias(s.Pop());
            foreach (var s in sounds.Values) Raylib.UnloadSound(s);
            sounds.Clear();
            Raylib.CloseAudioDevice();
            ready = false;
        }
        foreach (var (data, _) in wavs.Values) NativeMemory.Free((void*)data);
        wavs.Clear();
    }
}

/// <summary>Turns off the Linux sound library's error printing, which writes straight to the terminal.</summary>
internal static unsafe class QuietSoundLibrary
{
    static bool done;

    public static void Hush()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        // The same library the audio back end opens later, by the same name, so the handler holds for it.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
    }

    // The library's handler takes a format and arguments after it; ignoring them all is safe for the caller.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
