using System.Globalization;
using System.Text;
using Eradication.Engine;

namespace Eradication.Desktop;

/// <summary>How loud each made clip is, so no sound drowns the others: peak and RMS in dBFS, and the band each kind
/// of sound keeps to.</summary>
internal static class ClipLoudness
{
    public readonly record struct Figures(string Clip, double PeakDb, double RmsDb);

    /// <summary>A kind of sound and the loudness its clips keep to: shots and blasts lead, voices and jingles sit
    /// under them, steps and clicks under those, and the music under everything it plays beneath.</summary>
    public sealed record Band(string Kind, double PeakMinDb, double PeakMaxDb, double RmsMinDb, double RmsMaxDb);

    public static readonly Band Loud = new("shots and blasts", -3, -0.5, -16, -8);
    public static readonly Band Feedback = new("voices, pickups and jingles", -6, -0.5, -20, -10);
    public static readonly Band Quiet = new("steps, clicks and typing", -12, -2, -32, -18);
    public static readonly Band Music = new("music", -6, -2, -26, -18);
    public static readonly Band Other = new("other", -12, -0.5, -32, -8);

    static readonly Dictionary<string, Band> kinds = new(StringComparer.Ordinal)
    {
        [SoundLibrary.Pistol] = Loud, [SoundLibrary.Rifle] = Loud, [SoundLibrary.Shotgun] = Loud,
        [SoundLibrary.Sniper] = Loud, [SoundLibrary.Explosion] = Loud, [SoundLibrary.Hit] = Loud,
        [SoundLibrary.Hurt1] = Feedback, [SoundLibrary.Hurt2] = Feedback, [SoundLibrary.Hurt3] = Feedback,
        [SoundLibrary.Kill1] = Feedback, [SoundLibrary.Kill2] = Feedback, [SoundLibrary.Kill3] = Feedback,
        [SoundLibrary.Headshot] = Feedback, [SoundLibrary.Win] = Feedback, [SoundLibrary.Fail] = Feedback,
        [SoundLibrary.Pickup] = Feedback, [SoundLibrary.Land] = Feedback,
        [SoundLibrary.Click] = Quiet, [SoundLibrary.Footstep] = Quiet, [SoundLibrary.Walk] = Quiet,
        [SoundLibrary.Run] = Quiet, [SoundLibrary.CrouchWalk] = Quiet, [SoundLibrary.Climb] = Quiet,
        [SoundLibrary.Jump] = Quiet, [SoundLibrary.Typing] = Quiet,
        [SoundLibrary.Music] = Music,
    };

    public static Band BandOf(string clip) => kinds.GetValueOrDefault(clip, Other);

    public static Figures Measure(SoundClip clip)
    {
        var s = SoundSynth.Render(clip);
        double peak = 0;
        foreach (var x in s) peak = Math.Max(peak, Math.Abs(x));
        return new Figures(clip.Name, Db(peak), Db(LoudRms(s)));
    }

    /// <summary>RMS over the 100 ms windows within 20 dB of the loudest one: a short shot with a long quiet tail
    /// is judged by its bang, not its silence.</summary>
    public static double LoudRms(float[] s)
    {
        int w = Math.Min(s.Length, SoundSynth.SampleRate / 10);
        var windows = new List<double>();
        for (int a = 0; a + w <= s.Length; a += w / 2)
        {
            double sum = 0;
            for (int i = a; i < a + w; i++) sum += s[i] * (double)s[i];
            windows.Add(sum / w);
        }
        double loudest = windows.Max();
        double total = 0;
        int n = 0;
        foreach (var m in windows) if (m >= loudest / 100) { total += m; n++; }
        return Math.Sqrt(total / n);
    }

    public static bool InRange(Figures f)
    {
        var b = BandOf(f.Clip);
        return f.PeakDb >= b.PeakMinDb && f.PeakDb <= b.PeakMaxDb && f.RmsDb >= b.RmsMinDb && f.RmsDb <= b.RmsMaxDb;
    }

    public static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-9));

    /// <summary>The table as Markdown, every clip of the library.</summary>
    public static string Table()
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.AppendLine("Peak and RMS of each clip as made (before the volume a scene plays it at). RMS is taken over the clip's loud");
        sb.AppendLine("part (its 100 ms windows within 20 dB of the loudest), so a shot is judged by its bang, not its tail.");
        sb.AppendLine();
        sb.AppendLine("| kind | peak (dBFS) | RMS (dBFS) |");
        sb.AppendLine("|---|---|---|");
        foreach (var b in new[] { Loud, Feedback, Quiet, Music, Other })
            sb.AppendLine(string.Format(c, "| {0} | {1} to {2} | {3} to {4} |", b.Kind, b.PeakMinDb, b.PeakMaxDb, b.RmsMinDb, b.RmsMaxDb));
        sb.AppendLine();
        sb.AppendLine("| clip | kind | length (s) | peak (dBFS) | RMS (dBFS) | in range |");
        sb.AppendLine("|---|---|---:|---:|---:|---|");
        foreach (var clip in SoundLibrary.All)
        {
            if (!SoundSynth.Has(clip.Name)) continue;
            var f = Measure(clip);
            sb.AppendLine(string.Format(c, "| {0} | {1} | {2:0.###} | {3:0.0} | {4:0.0} | {5} |", clip.Name, BandOf(clip.Name).Kind, clip.Length, f.PeakDb, f.RmsDb, InRange(f) ? "yes" : "NO"));
        }
        return sb.ToString();
    }
}
