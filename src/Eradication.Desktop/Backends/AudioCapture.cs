using Eradication.Engine;

namespace Eradication.Desktop;

/// <summary>
/// Mixes what the audio model plays into 48 kHz stereo, the way a sound device would: each voice from its own
/// play cursor at its pitch, with the gain and pan the model worked out (every volume, distance and side already in
/// them). A voice's gain and pan glide across a block instead of jumping, so a moving source does not click.
/// </summary>
internal sealed class SoftwareMixer
{
    public const int Rate = 48000;

    sealed class Track
    {
        public double Cursor;           // source samples into the clip
        public float Left, Right;       // gains at the end of the last block
        public bool Ended;
        public long Seen;
    }

    readonly Func<SoundClip, float[]?> samplesOf;
    readonly Dictionary<string, float[]?> clips = new(StringComparer.Ordinal);
    readonly Dictionary<long, Track> tracks = new();
    readonly List<long> gone = new();
    float[] block = new float[2 * 2048];
    long pass;

    /// <param name="samplesOf">A clip's mono samples at <see cref="SoundSynth.SampleRate"/>, or null for silence.</param>
    public SoftwareMixer(Func<SoundClip, float[]?>? samplesOf = null)
        => this.samplesOf = samplesOf ?? (c => SoundSynth.Has(c.Name) ? SoundSynth.Render(c) : null);

    /// <summary>Frames mixed so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Mixes on to <paramref name="untilSeconds"/> of real time; the block is interleaved left, right.</summary>
    public ReadOnlySpan<float> MixUntil(AudioSystem audio, double untilSeconds)
    {
        long target = (long)Math.Round(untilSeconds * Rate);
        int count = (int)Math.Clamp(target - Frames, 0, int.MaxValue / 4);
        if (block.Length < 2 * count) block = new float[Math.Max(2 * count, block.Length * 2)];
        var outp = block.AsSpan(0, 2 * count);
        outp.Clear();
        pass++;

        foreach (var v in audio.Voices)
        {
            if (!tracks.TryGetValue(v.Id, out var t))
            {
                t = new Track { Cursor = v.Position * SoundSynth.SampleRate, Left = -1 };
                tracks[v.Id] = t;
            }
            t.Seen = pass;
            if (count == 0 || t.Ended) continue;
            var src = Samples(v.Clip);
            float gain = Math.Clamp(v.Gain, 0f, 1f), pan = Math.Clamp(v.Pan, -1f, 1f);
            // Centre plays both sides at full; a side source fades the far channel only.
            float left = gain * (pan > 0 ? 1f - pan : 1f), right = gain * (pan < 0 ? 1f + pan : 1f);
            if (t.Left < 0) { t.Left = left; t.Right = right; }
            if (src == null || v.Paused || v.Pitch <= 0) { t.Left = left; t.Right = right; continue; }
            Render(t, src, v.Loop, v.Pitch, left, right, outp, count);
        }

        gone.Clear();
        foreach (var (id, t) in tracks) if (t.Seen != pass) gone.Add(id);
        foreach (var id in gone) tracks.Remove(id);
        Frames += count;
        return outp;
    }

    static void Render(Track t, float[] src, bool loop, float pitch, float left, float right, Span<float> outp, int count)
    {
        double step = pitch * (double)SoundSynth.SampleRate / Rate;
        int n = src.Length;
        float l0 = t.Left, r0 = t.Right, dl = (left - l0) / count, dr = (right - r0) / count;
        double c = t.Cursor;
        for (int i = 0; i < count; i++)
        {
            if (c >= n)
            {
                if (!loop) { t.Ended = true; break; }
                c %= n;
            }
            int a = (int)c;
            float f = (float)(c - a);
            int b = a + 1 < n ? a + 1 : loop ? 0 : a;
            float s = src[a] + (src[b] - src[a]) * f;
            outp[2 * i] += s * (l0 + dl * (i + 1));
            outp[2 * i + 1] += s * (r0 + dr * (i + 1));
            c += step;
        }
        t.Cursor = c;
        t.Left = left;
        t.Right = right;
    }

    float[]? Samples(SoundClip clip)
    {
        if (!clips.TryGetValue(clip.Name, out var s)) clips[clip.Name] = s = samplesOf(clip);
        return s;
    }
}

/// <summary>
/// `--audio-capture FILE`: what the game played, as a 16-bit 48 kHz stereo WAV. Written to a side file as the run
/// goes and put in place when it ends, so a run that dies leaves no half file under the name asked for. A failed
/// write is one log line and the run goes on without the capture.
/// </summary>
internal sealed class AudioCapture : IDisposable
{
    // A RIFF size is 32 bits; past this the capture stops rather than writing a broken header.
    const long MaxDataBytes = int.MaxValue - 64;

    readonly string path, partPath;
    readonly GameLog log;
    readonly SoftwareMixer mixer = new();
    FileStream? file;
    byte[] bytes = new byte[4 * 2048];
    long dataBytes;

    AudioCapture(string path, GameLog log, FileStream file)
    {
        this.path = path;
        partPath = path + ".part";
        this.log = log;
        this.file = file;
    }

    public SoftwareMixer Mixer => mixer;

    /// <summary>Starts a capture, or says in one line why it cannot and returns null.</summary>
    public static AudioCapture? Start(string path, GameLog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException("it is a directory");
            var stream = new FileStream(full + ".part", FileMode.Create, FileAccess.Write, FileShare.Read);
            stream.Write(Header(0));
            return new AudioCapture(full, log, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"cannot capture audio to '{Short(path)}': {e.Message}");
            return null;
        }
    }

    /// <summary>After each frame: mixes what plays now up to the frame's end plus its length (the span the device
    /// plays it for).</summary>
    public void Frame(World world)
    {
        if (file == null) return;
        var clock = world.Clock;
        var mixed = mixer.MixUntil(world.Audio, clock.RealTime + clock.UnscaledDelta);
        if (mixed.IsEmpty) return;
        if (bytes.Length < mixed.Length * 2) bytes = new byte[mixed.Length * 2];
        for (int i = 0; i < mixed.Length; i++)
        {
            short s = (short)Math.Round(Math.Clamp(mixed[i], -1f, 1f) * 32767f);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        int n = mixed.Length * 2;
        if (dataBytes + n > MaxDataBytes)
        {
            log.Warn("the audio capture is full (over 3 hours); the rest of the run is not captured");
            Finish();
            return;
        }
        Guard(() => file.Write(bytes, 0, n));
        dataBytes += n;
    }

    /// <summary>Ends the capture and puts the file in place; true when it was written.</summary>
    public bool Finish()
    {
        if (file == null) return false;
        var f = file;
        bool ok = Guard(() =>
        {
            f.Seek(0, SeekOrigin.Begin);
            f.Write(Header(dataBytes));
            f.Flush(true);
            f.Dispose();
            File.Move(partPath, path, overwrite: true);
        });
        file = null;
        return ok;
    }

    bool Guard(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot write the audio capture '{Short(path)}': {e.Message}; the run goes on without it");
            try { file?.Dispose(); } catch (IOException) { }
            file = null;
            return false;
        }
    }

    static string Short(string s) => s.Length <= 80 ? s : s[..77] + "...";

    static byte[] Header(long data)
    {
        var h = new byte[44];
        using var w = new BinaryWriter(new MemoryStream(h));
        w.Write("RIFF"u8);
        w.Write((int)(36 + data));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);                      // PCM
        w.Write((short)2);                      // stereo
        w.Write(SoftwareMixer.Rate);
        w.Write(SoftwareMixer.Rate * 4);        // bytes per second
        w.Write((short)4);                      // bytes per frame
        w.Write((short)16);
        w.Write("data"u8);
        w.Write((int)data);
        return h;
    }

    public void Dispose()
    {
        if (file == null) return;
        // Not finished: the run broke off; leave no half file behind.
        try { file.Dispose(); File.Delete(partPath); } catch (IOException) { }
        file = null;
    }
}
