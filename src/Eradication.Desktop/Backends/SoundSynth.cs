using Eradication.Engine;

namespace Eradication.Desktop;

/// <summary>
/// Makes the game's sounds in code at start-up, so the game ships no sound files. Mono, 44.1 kHz; every clip of
/// <see cref="SoundLibrary"/> has a recipe and comes out exactly as long as the library says. Loops are written
/// around their end (a note ringing past the end goes on at the start), so they repeat without a click.
/// </summary>
internal static partial class SoundSynth
{
    public const int SampleRate = 44100;

    public static int FrameCount(SoundClip clip) => (int)Math.Round(clip.Length * SampleRate);

    public static bool Has(string clipName) => recipes.ContainsKey(clipName);

    /// <summary>Clips written as seamless loops.</summary>
    public static bool IsLoop(string clipName) => recipes.TryGetValue(clipName, out var r) && r.Loop;

    /// <summary>The clip's samples in -1..1.</summary>
    public static float[] Render(SoundClip clip)
    {
        if (!recipes.TryGetValue(clip.Name, out var recipe)) throw new ArgumentException($"no recipe for sound '{clip.Name}'", nameof(clip));
        var canvas = new Canvas(FrameCount(clip), recipe.Loop);
        recipe.Draw(canvas);
        return canvas.Finish(recipe.Peak);
    }

    /// <summary>16-bit PCM mono WAV bytes, as raylib reads them from memory.</summary>
    public static byte[] ToWav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);          // PCM
        w.Write((short)1);          // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);    // bytes per second
        w.Write((short)2);          // bytes per frame
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        return bytes;
    }

    sealed record Recipe(Action<Canvas> Draw, bool Loop = false, float Peak = 0.9f);

    /// <summary>A sample buffer with time-based drawing. Out-of-range writes are dropped, or wrap round for loops.</summary>
    internal sealed class Canvas(int frames, bool wrap)
    {
        public readonly float[] Data = new float[frames];
        public int Length => Data.Length;
        public double Seconds => Data.Length / (double)SampleRate;

        public void Add(int index, float value)
        {
            if (wrap) index = ((index % Data.Length) + Data.Length) % Data.Length;
            else if ((uint)index >= (uint)Data.Length) return;
            Data[index] += value;
        }

        public static int At(double seconds) => (int)Math.Round(seconds * SampleRate);

        public float[] Finish(float peak)
        {
            float max = 0;
            foreach (var s in Data) max = MathF.Max(max, MathF.Abs(s));
            if (max > 0)
            {
                float k = peak / max;
                for (int i = 0; i < Data.Length; i++) Data[i] *= k;
            }
            if (!wrap)
            {
                // Whatever still rings at the cut fades in the last few milliseconds.
                int fade = Math.Min(Data.Length, At(0.006));
                for (int i = 0; i < fade; i++) Data[Data.Length - 1 - i] *= i / (float)fade;
            }
            return Data;
        }
    }

    /// <summary>Repeatable noise: the same sounds on every start.</summary>
    internal struct Noise(uint seed)
    {
        uint state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>One-pole low-pass; the high-pass is what it leaves out.</summary>
    internal struct LowPass(float cutoffHz)
    {
        float y;
        readonly float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);

        public float Next(float x) => y += a * (x - y);
        public float NextWithCutoff(float x, float hz) => y += (1f - MathF.Exp(-2f * MathF.PI * hz / SampleRate)) * (x - y);
    }

    /// <summary>Two-pole resonator: rings at one frequency, for voice formants and metal.</summary>
    internal struct Resonator
    {
        float y1, y2;
        readonly float b1, b2, gain;

        public Resonator(float hz, float bandwidthHz)
        {
            float r = MathF.Exp(-MathF.PI * bandwidthHz / SampleRate);
            b1 = 2f * r * MathF.Cos(2f * MathF.PI * hz / SampleRate);
            b2 = -r * r;
            gain = 1f - r;
        }

        public float Next(float x)
        {
            float y = gain * x + b1 * y1 + b2 * y2;
            y2 = y1;
            y1 = y;
            return y;
        }
    }

    /// <summary>Rises over <paramref name="attack"/> seconds, then dies away with time constant <paramref name="decay"/>.</summary>
    static float Envelope(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        float rise = attack > 0 ? (float)Math.Min(1.0, t / attack) : 1f;
        return rise * (float)Math.Exp(-Math.Max(0, t - attack) / decay);
    }

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}
