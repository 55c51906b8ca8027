/*
 * Composes the looping music track: Music lays out the bars and calls one voice for each note or
 * drum hit, and the voices add their samples into the one canvas. The recipe marks the track as a
 * loop, so frames past the end wrap to the start; the voices therefore leave their frame counts
 * uncapped, and the last bar's tails sound under the first. Voice gains only set the mix, as the
 * whole is scaled to the recipe's peak afterwards.
 */
namespace Eradication.Desktop;

internal static partial class SoundSynth
{
    /// <summary>
    /// Eight bars at 120 beats a minute (16 s), A minor - F - C - G twice: a soft pad, a plucked bass, a light
    /// arpeggio that joins in the second half, and quiet drums. Written round the loop point.
    /// </summary>
    static void Music(Canvas c)
    {
        // Half a second a beat and two a bar. The clip's length must equal the eight bars, or the
        // wrap falls off the beat.
        const double beat = 0.5, bar = 4 * beat;
        // The first note of each chord must be its root, since the bass line is built from it.
        int[][] chords =
        {
            new[] { 57, 60, 64 }, // A minor
            new[] { 53, 57, 60 }, // F
            new[] { 48, 52, 55 }, // C
            new[] { 55, 59, 62 }, // G
        };
        // Noise is a struct, so the drums take it by ref; passed by value, each hit would replay
        // the same numbers.
        var noise = new Noise(91);

        for (int b = 0; b < 8; b++)
        {
            var chord = chords[b % 4];
            double t0 = b * bar;

            foreach (var n in chord) Pad(c, t0, bar, Midi(n + 12), 0.09f);

            // Bass: root on the beat, a push on the "and" of two, fifth on four.
            int root = chord[0] - 12;
            Pluck(c, t0, Midi(root), 0.35f, 0.3);
            Pluck(c, t0 + 1.5 * beat, Midi(root), 0.25f, 0.2);
            Pluck(c, t0 + 2 * beat, Midi(root), 0.3f, 0.3);
            Pluck(c, t0 + 3 * beat, Midi(root + 7), 0.25f, 0.25);

            if (b >= 4)
            {
                // Indexes into the chord, one note each quarter second: A minor plays 81, 84, 88,
                // 84, 81, 88, 84, 88.
                int[] order = { 0, 1, 2, 1, 0, 2, 1, 2 };
                for (int k = 0; k < 8; k++)
                    Pluck(c, t0 + k * beat / 2, Midi(chord[order[k]] + 24), 0.08f, 0.18, bright: true);
            }

            for (int k = 0; k < 4; k++)
            {
                double t = t0 + k * beat;
                if (k % 2 == 0) Kick(c, t, 0.35f);
                else Snare(c, t, 0.12f, ref noise);
                Hat(c, t + beat / 2, 0.05f, ref noise);
            }
        }
    }

    static void Pad(Canvas c, double start, double length, float hz, float gain)
    {
        int from = Canvas.At(start), n = Canvas.At(length + 0.6);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            // Slow swell, held, then a release that overlaps the next chord.
            float level = (float)(Math.Min(1, t / 0.25) * (t < length ? 1 : Math.Exp(-(t - length) / 0.15)));
            double p = 2 * Math.PI * hz * t;
            // The arcsine of a sine is a triangle wave; 2 / pi scales it to -1..1.
            float tri = (float)(2 / Math.PI * Math.Asin(Math.Sin(p)));
            // The sine runs 0.3% sharp and beats slowly against the triangle, about 1.3 times a
            // second at 440 Hz.
            float v = 0.6f * tri + 0.4f * (float)Math.Sin(p * 1.003);
            c.Add(from + i, gain * level * v);
        }
    }

    static void Pluck(Canvas c, double start, float hz, float gain, double decay, bool bright = false)
    {
        int from = Canvas.At(start), n = Canvas.At(decay * 6);
        var low = new LowPass(bright ? 3000 : 700);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double p = hz * t;
            float saw = (float)(2 * (p - Math.Floor(p)) - 1);
            float v = bright ? (float)Math.Sin(2 * Math.PI * p) + 0.2f * low.Next(saw) : low.Next(saw) * 1.5f + 0.5f * (float)Math.Sin(2 * Math.PI * p);
            c.Add(from + i, gain * v * Envelope(t, 0.003, decay));
        }
    }

    static void Kick(Canvas c, double start, float gain)
    {
        int from = Canvas.At(start), n = Canvas.At(0.35);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            // Falls from 120 Hz towards 45, passing about 73 after 30 ms; the phase is summed
            // because the pitch moves.
            phase += 2 * Math.PI * (45 + 75 * Math.Exp(-t / 0.03)) / SampleRate;
            c.Add(from + i, gain * (float)Math.Sin(phase) * Envelope(t, 0.002, 0.09));
        }
    }

    static void Snare(Canvas c, double start, float gain, ref Noise noise)
    {
        int from = Canvas.At(start), n = Canvas.At(0.25);
        var band = new Resonator(1800, 1500);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            float v = band.Next(noise.Next()) * 2f * Envelope(t, 0.001, 0.05)
                + 0.4f * (float)Math.Sin(2 * Math.PI * 185 * t) * Envelope(t, 0.001, 0.03);
            c.Add(from + i, gain * v);
        }
    }

    static void Hat(Canvas c, double start, float gain, ref Noise noise)
    {
        int from = Canvas.At(start), n = Canvas.At(0.08);
        var low = new LowPass(7000);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            float x = noise.Next();
            c.Add(from + i, gain * (x - low.Next(x)) * Envelope(t, 0.001, 0.015));
        }
    }
}
