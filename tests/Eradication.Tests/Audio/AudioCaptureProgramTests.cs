/*
 * Runs the program's entry method in-process with --headless and --audio-capture, then checks the
 * exit code, the text it wrote and the WAV it left behind. Both tests go through Run, which builds
 * the command line and collects the two output streams as strings. xUnit makes a new instance per
 * test, so each test has its own temporary folder, which Dispose deletes with whatever the run put
 * there.
 */
using Eradication.Desktop.Launch;

namespace Eradication.Tests.Audio;

/// <summary>--audio-capture from the command line, as a tester runs it.</summary>
public sealed class AudioCaptureProgramTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("eradication-capture-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    (int code, string output, string error) Run(string capture, double seconds)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameProgram.Run(new[]
        {
            "--headless", "--data-dir", Path.Combine(dir, "data"), "--scene", "Smoke",
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--audio-capture", capture,
        }, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_headless_run_leaves_a_48_khz_stereo_wav_as_long_as_the_run_and_the_same_every_time()
    {
        var a = Path.Combine(dir, "a.wav");
        var b = Path.Combine(dir, "b.wav");
        var (code, output, _) = Run(a, 2);
        Run(b, 2);

        Assert.Equal(0, code);
        Assert.Contains("saved " + a, output);
        var wav = File.ReadAllBytes(a);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the 8 bytes of its own tag and length field.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal((short)2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(48000, BitConverter.ToInt32(wav, 24));
        int data = BitConverter.ToInt32(wav, 40);
        Assert.Equal(wav.Length - 44, data);
        // A stereo frame of 16-bit samples takes 4 bytes, so 2 s is 384000 bytes. The file may run
        // up to 0.05 s over but may not fall short.
        Assert.InRange(data / 4 / 48000.0, 2.0, 2.05);
        Assert.Equal(wav, File.ReadAllBytes(b));
        Assert.False(File.Exists(a + ".part"));
    }

    [Fact]
    public void A_capture_that_cannot_be_written_is_one_line_and_the_run_goes_on()
    {
        // A directory already holds the capture's name, so no file can be opened for writing
        // there.
        var folder = Path.Combine(dir, "taken");
        Directory.CreateDirectory(folder);
        var (code, _, error) = Run(folder, 0.5);
        Assert.Equal(0, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("capture"));
        Assert.True(Directory.Exists(folder));
    }
}
