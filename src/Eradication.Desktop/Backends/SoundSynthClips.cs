/*
 * Maps clip names to recipes and supplies the voices that those recipes are built from. Render
 * looks a recipe up, hands its Draw a canvas as long as the clip, then scales the result to the
 * recipe's Peak, so the gains here set the balance between layers and not the final loudness.
 * Voices add into the canvas, so several can overlap in one clip. Start times and decays are in
 * seconds, and the noisy voices build their generator from a fixed seed, which keeps a clip the
 * same on each start.
 */
using Eradication.Engine;

namespace Eradication.Desktop;

internal static partial class SoundSynth
{
    /// <summary>
    /// The lambdas only run when a clip is rendered. A clip name without an entry makes Render
    /// throw, and because these are indexer initialisers, a repeated key would silently replace the
    /// earlier recipe. Entries that give no Peak or Loop get 0.9 and a one-shot.
    /// </summary>
    static readonly Dictionary<string, Recipe> recipes = new(StringComparer.Ordinal)
    {
        [SoundLibrary.Pistol] = new(c => Shot(c, crack: 0.006, body: 0.06, bodyHz: 2500, thumpFrom: 150, thumpTo: 50, thump: 0.05, tail: 0.15, seed: 11)),
        [SoundLibrary.Rifle] = new(c => Shot(c, crack: 0.005, body: 0.045, bodyHz: 3500, thumpFrom: 130, thumpTo: 45, thump: 0.04, tail: 0.11, seed: 12)),
        [SoundLibrary.Shotgun] = new(c => Shot(c, crack: 0.01, body: 0.14, bodyHz: 1500, thumpFrom: 100, thumpTo: 35, thump: 0.12, tail: 0.28, seed: 13)),
        [SoundLibrary.Sniper] = new(c =>
        {
            Shot(c, crack: 0.004, body: 0.09, bodyHz: 3000, thumpFrom: 95, thumpTo: 30, thump: 0.15, tail: 0.35, seed: 14);
            // A quiet echo of the shot above: 0.16 s later, at 0.3 of its level, with the blast
            // cut at 1200 Hz instead of 3000 so that it sounds duller. Its own seed keeps it from
            // repeating the first shot's noise.
            Shot(c, crack: 0.004, body: 0.09, bodyHz: 1200, thumpFrom: 95, thumpTo: 30, thump: 0.15, tail: 0.3, seed: 15, start: 0.16, gain: 0.3f);
        }),
        [SoundLibrary.Click] = new(c => Tick(c, 1800, 0.004, 0.6f, 21), Peak: 0.6f),
        [SoundLibrary.Typing] = new(c => Tick(c, 3200, 0.003, 0.3f, 22), Peak: 0.35f),
        [SoundLibrary.Pickup] = new(c =>
        {
            Bell(c, 0, Midi(88), 0.15, 0.8f);
            // Seven semitones above the first bell, about 1976 Hz after 1319, and started while
            // that one still rings.
            Bell(c, 0.08, Midi(95), 0.2, 0.8f);
        }, Peak: 0.7f),
        [SoundLibrary.Hit] = new(c => Thud(c, 0, 110, 50, 0.06, 0.03, 1f, 31)),
        [SoundLibrary.Explosion] = new(Explosion),
        [SoundLibrary.Footstep] = new(c => Step(c, 0, 1f, 41), Peak: 0.6f),
        [SoundLibrary.Walk] = new(c => { Step(c, 0, 1f, 42); Step(c, 0.5, 0.9f, 43, pitch: 0.93f); }, Loop: true, Peak: 0.5f),
        [SoundLibrary.Run] = new(c => { Step(c, 0, 1f, 44, sharp: true); Step(c, 0.3, 0.95f, 45, pitch: 0.92f, sharp: true); }, Loop: true, Peak: 0.6f),
        [SoundLibrary.CrouchWalk] = new(c => { Step(c, 0, 0.7f, 46, pitch: 0.85f); Step(c, 0.7, 0.6f, 47, pitch: 0.8f); }, Loop: true, Peak: 0.35f),
        [SoundLibrary.Climb] = new(c => { Clank(c, 0, 48); Clank(c, 0.5, 49, pitch: 0.9f); }, Loop: true, Peak: 0.5f),
        [SoundLibrary.Jump] = new(c => Whoosh(c, 0.25, 51), Peak: 0.45f),
        [SoundLibrary.Land] = new(c => { Thud(c, 0, 90, 40, 0.05, 0.04, 1f, 52); Step(c, 0.02, 0.6f, 53); }, Peak: 0.7f),
        [SoundLibrary.Hurt1] = new(c => Grunt(c, 150, 0.3, 61), Peak: 0.7f),
        [SoundLibrary.Hurt2] = new(c => Grunt(c, 175, 0.34, 62), Peak: 0.7f),
        [SoundLibrary.Hurt3] = new(c => Grunt(c, 125, 0.26, 63), Peak: 0.7f),
        [SoundLibrary.Kill1] = new(c => { Thud(c, 0, 100, 40, 0.08, 0.05, 1f, 71); Grunt(c, 105, 0.45, 72, start: 0.05, gain: 0.6f); }),
        [SoundLibrary.Kill2] = new(c => { Thud(c, 0, 90, 35, 0.1, 0.06, 1f, 73); Grunt(c, 95, 0.55, 74, start: 0.06, gain: 0.6f); }),
        [SoundLibrary.Kill3] = new(c => { Thud(c, 0, 115, 45, 0.07, 0.05, 1f, 75); Grunt(c, 120, 0.4, 76, start: 0.04, gain: 0.55f); }),
        [SoundLibrary.Headshot] = new(c =>
        {
            // The three partials are not whole multiples of each other (2870 / 1250 is about 2.3),
            // which makes them ring like struck metal instead of a musical note.
            foreach (var (hz, g) in new[] { (1250f, 1f), (2870f, 0.6f), (4210f, 0.35f) }) Sine(c, 0, hz, 0.002, 0.12, g * 0.5f);
            Thud(c, 0, 120, 45, 0.07, 0.04, 0.9f, 77);
        }),
        [SoundLibrary.Win] = new(Win, Peak: 0.75f),
        [SoundLibrary.Fail] = new(Fail, Peak: 0.75f),
        [SoundLibrary.Music] = new(Music, Loop: true, Peak: 0.6f),
    };

    /// <summary>A gun: a sharp noise crack, a filtered blast, a falling low thump and a dull tail.</summary>
    static void Shot(Canvas c, double crack, double body, float bodyHz, float thumpFrom, float thumpTo, double thump,
        double tail, uint seed, double start = 0, float gain = 1f)
    {
        var noise = new Noise(seed);
        var high = new LowPass(3000);
        var blast = new LowPass(bodyHz);
        var dull = new LowPass(500);
        // The shot runs to the end of the clip. A start past the end gives a count of zero or
        // less, and nothing is drawn.
        int from = Canvas.At(start), n = c.Length - from;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            // One noise value per frame feeds all three filters, so crack, blast and tail are
            // bands of the same burst. Each filter keeps state and must be stepped exactly once
            // per frame.
            float x = noise.Next();
            float crackPart = (x - high.Next(x)) * Envelope(t, 0.0005, crack) * 1.2f;
            float bodyPart = blast.Next(x) * Envelope(t, 0.001, body) * 2.2f;
            float tailPart = dull.Next(x) * Envelope(t, 0.01, tail) * 1.6f;
            // The thump's pitch falls towards thumpTo with a 30 ms time constant: the pistol goes
            // from 150 Hz to about 87 Hz after 30 ms and 54 Hz after 100 ms.
            float hz = thumpTo + (thumpFrom - thumpTo) * (float)Math.Exp(-t / 0.03);
            // The phase is summed frame by frame because the pitch moves; sin(2 pi hz t) with a
            // changing hz would bend the pitch wrongly.
            phase += 2 * Math.PI * hz / SampleRate;
            float thumpPart = (float)Math.Sin(phase) * Envelope(t, 0.001, thump) * 0.9f;
            // Tanh holds the sum of the four parts within -1..1 and squashes the loud start, which
            // adds punch.
            c.Add(from + i, gain * MathF.Tanh(1.5f * (crackPart + bodyPart + tailPart + thumpPart)));
        }
    }

    /// <summary>
    /// A short sine burst plus noise above 4000 Hz that dies in 0.4 of the tone's decay: for Click,
    /// 4 ms of tone and 1.6 ms of noise. It starts at frame 0.
    /// </summary>
    static void Tick(Canvas c, float hz, double decay, float noiseGain, uint seed)
    {
        var noise = new Noise(seed);
        var low = new LowPass(4000);
        for (int i = 0; i < c.Length; i++)
        {
            double t = i / (double)SampleRate;
            float x = noise.Next();
            float tone = (float)Math.Sin(2 * Math.PI * hz * t) * Envelope(t, 0.0003, decay);
            float click = (x - low.Next(x)) * Envelope(t, 0.0002, decay * 0.4) * noiseGain;
            c.Add(i, tone + click);
        }
    }

    static void Sine(Canvas c, double start, float hz, double attack, double decay, float gain)
    {
        // Eight decay times after the attack the level is down to about 0.0003, so stopping there
        // makes no audible step. Frames past the clip's end are left to Add, which drops or wraps
        // them.
        int from = Canvas.At(start), n = Math.Min(c.Length, Canvas.At(attack + decay * 8));
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            c.Add(from + i, gain * (float)Math.Sin(2 * Math.PI * hz * t) * Envelope(t, attack, decay));
        }
    }

    /// <summary>
    /// A base tone with two partials near twice and four times its pitch, set slightly off so that
    /// they shimmer. The higher ones are quieter and die sooner: for a decay of 0.2 s, after 0.1
    /// and 0.05 s.
    /// </summary>
    static void Bell(Canvas c, double start, float hz, double decay, float gain)
    {
        Sine(c, start, hz, 0.002, decay, gain);
        Sine(c, start, hz * 2.01f, 0.002, decay * 0.5, gain * 0.3f);
        Sine(c, start, hz * 3.98f, 0.001, decay * 0.25, gain * 0.12f);
    }

    static void Thud(Canvas c, double start, float fromHz, float toHz, double decay, double noiseDecay, float gain, uint seed)
    {
        var noise = new Noise(seed);
        var low = new LowPass(600);
        // The tone's decay alone sets the length, so a noiseDecay much longer than decay would be
        // cut off while still audible.
        int from = Canvas.At(start), n = Math.Min(c.Length, Canvas.At(decay * 8));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            // The pitch slides down with a 25 ms time constant; Hit starts at 110 Hz and is near
            // 72 Hz after 25 ms, on its way to 50.
            float hz = toHz + (fromHz - toHz) * (float)Math.Exp(-t / 0.025);
            phase += 2 * Math.PI * hz / SampleRate;
            float tone = (float)Math.Sin(phase) * Envelope(t, 0.001, decay);
            float rumble = low.Next(noise.Next()) * Envelope(t, 0.001, noiseDecay) * 2.5f;
            c.Add(from + i, gain * MathF.Tanh(1.3f * (tone + rumble)));
        }
    }

    /// <summary>
    /// One footfall: a scrape, a low knock and a faint 85 Hz tone. Pitch moves the scrape's cutoff
    /// and the tone but not the knock, and sharp makes the scrape brighter and shorter.
    /// </summary>
    static void Step(Canvas c, double start, float gain, uint seed, float pitch = 1f, bool sharp = false)
    {
        var noise = new Noise(seed);
        var grit = new LowPass(sharp ? 2200 * pitch : 1400 * pitch);
        var floor = new LowPass(200);
        // By 0.12 s the slowest envelope, 30 ms, is down to about 2%. A longer decay below needs a
        // longer window here, or the step ends in a click.
        int from = Canvas.At(start), n = Math.Min(c.Length, Canvas.At(0.12));
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            float x = noise.Next();
            float scrape = grit.Next(x) * Envelope(t, 0.002, sharp ? 0.018 : 0.025) * 1.6f;
            float knock = floor.Next(x) * Envelope(t, 0.002, 0.03) * 3f;
            float tone = (float)Math.Sin(2 * Math.PI * 85 * pitch * t) * Envelope(t, 0.002, 0.025) * 0.5f;
            c.Add(from + i, gain * (scrape + knock + tone));
        }
    }

    static void Clank(Canvas c, double start, uint seed, float pitch = 1f)
    {
        Step(c, start, 0.8f, seed, pitch);
        foreach (var (hz, g) in new[] { (620f, 0.35f), (1480f, 0.2f) })
        {
            // The count is not capped by the clip's length: in a loop, a ring that passes the end
            // carries on at the start.
            int from = Canvas.At(start), n = Canvas.At(0.25);
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)SampleRate;
                c.Add(from + i, g * (float)Math.Sin(2 * Math.PI * hz * pitch * t) * Envelope(t, 0.002, 0.04));
            }
        }
    }

    static void Whoosh(Canvas c, double length, uint seed)
    {
        var noise = new Noise(seed);
        var band = new Resonator(700, 600);
        int n = Math.Min(c.Length, Canvas.At(length));
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            // Squared below, this half sine swells from silence to full at the middle of the
            // length and back, 0.125 s in for Jump, so neither end clicks.
            float shape = (float)Math.Sin(Math.PI * Math.Min(1, t / length));
            c.Add(i, band.Next(noise.Next()) * shape * shape * 3f);
        }
    }

    /// <summary>A short voiced grunt: a buzzing tone through two formants, falling in pitch.</summary>
    static void Grunt(Canvas c, float hz, double length, uint seed, double start = 0, float gain = 1f)
    {
        var noise = new Noise(seed);
        var f1 = new Resonator(650, 120);
        var f2 = new Resonator(1100, 160);
        var smooth = new LowPass(2400);
        int from = Canvas.At(start), n = Math.Min(c.Length - from, Canvas.At(length));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            // Runs from 0 to just under 1, since i stops at n - 1. The power in shape relies on
            // that: a negative base would give NaN.
            double p = t / length;
            // The pitch falls by 18% over the grunt, from 150 Hz to about 123 for Hurt1, with a 7
            // Hz wobble of 1.5% on top.
            float f = hz * (float)(1.0 - 0.18 * p) * (1f + 0.015f * MathF.Sin(2f * MathF.PI * 7f * (float)t));
            phase += f / SampleRate;
            // Phase counts cycles, not radians, so its fraction makes a sawtooth: 2.25 cycles
            // gives 2 * 0.25 - 1 = -0.5. A little noise adds breath.
            float buzz = (float)(2 * (phase - Math.Floor(phase)) - 1) + 0.15f * noise.Next();
            float shape = (float)(Math.Min(1, t / 0.025) * Math.Pow(1 - p, 1.5));
            float v = f1.Next(buzz) * 1.0f + f2.Next(buzz) * 0.6f;
            c.Add(from + i, gain * smooth.Next(v) * shape * 4f);
        }
    }

    static void Explosion(Canvas c)
    {
        var noise = new Noise(81);
        var roar = new LowPass(1200);
        var deep = new LowPass(120);
        double phase = 0;
        for (int i = 0; i < c.Length; i++)
        {
            double t = i / (double)SampleRate;
            // The crackle below takes further values from this same generator, so changing its
            // odds or its time limit also alters the roar's noise from then on.
            float x = noise.Next();
            // The blast darkens as it fades: the cutoff starts at 1600 Hz, passes about 715 at
            // 0.25 s and settles at 200. NextWithCutoff keeps the filter's state while the cutoff
            // moves, so the sweep is smooth.
            float cutoff = 200f + 1400f * (float)Math.Exp(-t / 0.25);
            float body = roar.NextWithCutoff(x, cutoff) * Envelope(t, 0.004, 0.45) * 2.5f;
            float rumble = deep.Next(x) * Envelope(t, 0.01, 0.6) * 5f;
            float hz = 30f + 40f * (float)Math.Exp(-t / 0.15);
            phase += 2 * Math.PI * hz / SampleRate;
            float boom = (float)Math.Sin(phase) * Envelope(t, 0.003, 0.35);
            // Sparse crackles while the blast is young.
            float crackle = t < 0.8 && noise.Next() > 0.9985f ? noise.Next() * (float)(1 - t / 0.8) : 0;
            c.Add(i, MathF.Tanh(1.4f * (body + rumble + boom + crackle)));
        }
    }

    /// <summary>A rising major arpeggio that settles on a held chord.</summary>
    static void Win(Canvas c)
    {
        int[] notes = { 72, 76, 79, 84 };
        // Notes start 0.15 s apart but hold for 0.28 s, so each overlaps the next.
        for (int k = 0; k < notes.Length; k++) Note(c, 0.15 * k, 0.28, Midi(notes[k]), 0.5f, bright: true);
        foreach (var n in new[] { 72, 76, 79, 84 }) Note(c, 0.62, 1.3, Midi(n), 0.3f, bright: true);
        Note(c, 0.62, 1.3, Midi(48), 0.35f, bright: false);
    }

    /// <summary>Slow falling semitones over a low minor chord.</summary>
    static void Fail(Canvas c)
    {
        int[] notes = { 67, 66, 65, 64 };
        // The fourth note starts at 0.9 s, together with the chord below, and is held as long as
        // it.
        for (int k = 0; k < notes.Length; k++) Note(c, 0.3 * k, k == 3 ? 0.7 : 0.32, Midi(notes[k]), 0.5f, bright: false, vibrato: true);
        foreach (var n in new[] { 40, 47, 52, 55 }) Note(c, 0.9, 0.7, Midi(n), 0.25f, bright: false);
    }

    /// <summary>One held note: soft attack, a little sustain, release; a brighter tone adds odd harmonics.</summary>
    static void Note(Canvas c, double start, double hold, float hz, float gain, bool bright, bool vibrato = false,
        double attack = 0.01, double release = 0.12)
    {
        // Five release times after the hold the level is below 1%. Tails that reach past the
        // clip's end are dropped by Add.
        int from = Canvas.At(start), n = Canvas.At(hold + release * 5);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            // Rises over the attack, sinks from 1 to 0.75 during the hold, then dies away from
            // 0.75. Both branches give 0.75 at t = hold, so the release begins without a jump.
            float level = (float)Math.Min(1, t / attack) * (t < hold ? 1f - 0.25f * (float)(t / hold) : 0.75f * (float)Math.Exp(-(t - hold) / release));
            float f = vibrato ? hz * (1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.5f * (float)t)) : hz;
            phase += 2 * Math.PI * f / SampleRate;
            float v = (float)Math.Sin(phase);
            // Overtones are taken from the same running phase, so they follow the vibrato and stay
            // in tune with the base note.
            if (bright) v += 0.25f * (float)Math.Sin(3 * phase) + 0.1f * (float)Math.Sin(5 * phase);
            else v += 0.2f * (float)Math.Sin(2 * phase);
            c.Add(from + i, gain * level * v);
        }
    }
}
