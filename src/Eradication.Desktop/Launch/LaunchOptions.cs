using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace Eradication.Desktop.Launch;

internal static class ExitCodes
{
    public const int Done = 0;
    public const int ScriptFailed = 1;
    public const int BadInput = 2;
}

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public string? Script { get; init; }
    /// <summary>Stop after this many seconds of game (simulated) time.</summary>
    public double? Seconds { get; init; }
    /// <summary>Length of one headless frame.</summary>
    public double FrameTime { get; init; } = DefaultFrameTime;
    public string? Screenshot { get; init; }
    /// <summary>The window's size in pixels, over the remembered one.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Write what the game played to this WAV file when the run ends.</summary>
    public string? AudioCapture { get; init; }
    /// <summary>Play without writing progress or settings (another game holds the data folder).</summary>
    public bool ReadOnly { get; init; }

    public const double DefaultFrameTime = 1.0 / 60.0;
}

/// <summary>The program's command line, parsed with System.CommandLine.</summary>
internal static class LaunchCommand
{
    /// <summary>Parses <paramref name="args"/>. On a bad command line writes the problem and the usage to
    /// <paramref name="error"/> and returns exit code 2; for --help writes the usage to <paramref name="output"/>
    /// and returns 0; else returns null with the options set.</summary>
    public static int? TryParse(string[] args, TextWriter output, TextWriter error, out LaunchOptions options)
    {
        options = new LaunchOptions();
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a simulated clock." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep saved progress, settings, analytics and logs under DIR.", HelpName = "DIR" };
        var scene = new Option<string?>("--scene") { Description = "Start in the named scene.", HelpName = "NAME" };
        var script = new Option<string?>("--script") { Description = "Drive the game with an automation script.", HelpName = "FILE" };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after S seconds of game time.", HelpName = "S" };
        var frameTime = new Option<double>("--frame-time")
        {
            Description = "Length of one headless frame in seconds.",
            HelpName = "DT",
            DefaultValueFactory = _ => LaunchOptions.DefaultFrameTime,
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the screen as a PNG when the script ends, or at exit.", HelpName = "FILE" };
        var audioCapture = new Option<string?>("--audio-capture") { Description = "Mix what the game plays into a 48 kHz stereo WAV, written when the run ends.", HelpName = "FILE" };

        var windowSize = new Option<(int, int)?>("--window-size") { Description = "Open the window at this size, such as 1920x1080.", HelpName = "WxH" };
        windowSize.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            var parts = text.Split('x', 'X');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is >= 320 and <= 16384 && h is >= 200 and <= 16384)
                return (w, h);
            r.AddError($"--window-size takes a width and height such as 1280x720 (at least 320x200), not '{text}'");
            return null;
        };
        var readOnly = new Option<bool>("--read-only") { Description = "Play without saving progress or settings, beside another running game." };

        seconds.CustomParser = r => Number(r, "--seconds", v => v >= 0 && v <= 86400, "from 0 to 86400 (a day)");
        frameTime.CustomParser = r => Number(r, "--frame-time", v => v > 0 && v <= 1, "more than 0 and at most 1") ?? LaunchOptions.DefaultFrameTime;
        dataDir.Validators.Add(r => NotBlank(r, "--data-dir"));
        scene.Validators.Add(r => NotBlank(r, "--scene"));
        script.Validators.Add(r => NotBlank(r, "--script"));
        screenshot.Validators.Add(r => NotBlank(r, "--screenshot"));
        audioCapture.Validators.Add(r => NotBlank(r, "--audio-capture"));

        var root = new RootCommand("Eradication: a first-person shooter.")
        {
            headless, dataDir, scene, script, seconds, frameTime, screenshot, audioCapture, readOnly, windowSize,
        };

        var result = root.Parse(args);
        var talk = new InvocationConfiguration { Output = output, Error = error };
        if (result.Action is HelpAction) return result.Invoke(talk);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"eradication: {e.Message}");
            error.WriteLine();
            // The usage, to the error stream with the errors.
            root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return ExitCodes.BadInput;
        }
        // The root has no action of its own: anything here is a built-in one such as --version.
        if (result.Action != null) return result.Invoke(talk);

        options = new LaunchOptions
        {
            Headless = result.GetValue(headless),
            DataDir = result.GetValue(dataDir),
            Scene = result.GetValue(scene),
            Script = result.GetValue(script),
            Seconds = result.GetValue(seconds),
            FrameTime = result.GetValue(frameTime),
            Screenshot = result.GetValue(screenshot),
            WindowSize = result.GetValue(windowSize),
            AudioCapture = result.GetValue(audioCapture),
            ReadOnly = result.GetValue(readOnly),
        };
        return null;
    }

    /// <summary>A number of seconds in the invariant culture, within a range; null (with an error) otherwise.</summary>
    static double? Number(System.CommandLine.Parsing.ArgumentResult r, string name, Func<double, bool> ok, string range)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
        {
            r.AddError($"{name} takes a number of seconds, not '{text}'");
            return null;
        }
        if (!ok(v))
        {
            r.AddError($"{name} must be {range} seconds, not {text}");
            return null;
        }
        return v;
    }

    static void NotBlank(System.CommandLine.Parsing.OptionResult r, string name)
    {
        if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError($"{name} needs a value");
    }

    public static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
