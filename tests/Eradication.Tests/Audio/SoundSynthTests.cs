/*
 * Renders the library's clips to samples and checks their length, range, ends, WAV encoding and
 * loudness. LibraryClips turns the library into one test case per clip name and feeds the theories
 * of both classes, so a clip added to the library is covered without a change here. Most checks
 * are limits on measured samples, not comparisons with stored sound.
 */
using Eradication.Desktop;
using Eradication.Engine;

namespace Eradication.Tests.Audio;

public class SoundSynthTests
{
    public static TheoryData<string> LibraryClips() => new(SoundLibrary.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(LibraryClips))]
    public void Every_library_clip_is_made_as_long_as_the_library_says_and_audible(string name)
    {
        var clip = SoundClip.Named(name)!;
        var samples = SoundSynth.Render(clip);

        Assert.Equal((int)Math.Round(clip.Length * SoundSynth.SampleRate), samples.Length);
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 1f);
        // Rendering a clip twice must give identical samples, so nothing random may differ between
        // calls.
        Assert.Equal(samples, SoundSynth.Render(clip));

        // The ends meet quietly: a cut clip has faded, a loop joins its start.
        if (SoundSynth.IsLoop(name))
            Assert.InRange(MathF.Abs(samples[^1] - samples[0]), 0f, 0.05f);
        else
            Assert.InRange(MathF.Abs(samples[^1]), 0f, 0.01f);
        // A start far from zero would be heard as a click, for loops and cut clips alike.
        Assert.InRange(MathF.Abs(samples[0]), 0f, 0.05f);
    }

    [Theory]
    [InlineData(SoundLibrary.Music)]
    [InlineData(SoundLibrary.Walk)]
    [InlineData(SoundLibrary.Run)]
    [InlineData(SoundLibrary.CrouchWalk)]
    [InlineData(SoundLibrary.Climb)]
    public void Movement_loops_and_music_are_made_as_loops(string name) => Assert.True(SoundSynth.IsLoop(name));

    [Fact]
    public void Wav_bytes_carry_the_samples_as_16_bit_mono()
    {
        var wav = SoundSynth.ToWav(new[] { 0f, 1f, -1f, 0.5f, 3f });
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal((short)1, BitConverter.ToInt16(wav, 22));
        Assert.Equal(SoundSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        // Five samples of 2 bytes each.
        Assert.Equal(10, BitConverter.ToInt32(wav, 40));
        var pcm = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i));
        // Samples scale by 32767 on both sides of zero, so -1 gives -32767 and not -32768. A half
        // is 16383.5 and rounds up to 16384, and the 3 is held to full scale instead of wrapping
        // round.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767 }, pcm);
    }
}

public class ClipLoudnessTests
{
    [Theory]
    [MemberData(nameof(SoundSynthTests.LibraryClips), MemberType = typeof(SoundSynthTests))]
    public void Every_clip_keeps_to_the_loudness_of_its_kind(string name)
    {
        var f = ClipLoudness.Measure(SoundClip.Named(name)!);
        var band = ClipLoudness.BandOf(name);
        Assert.True(ClipLoudness.InRange(f), $"{name} ({band.Kind}): peak {f.PeakDb:F1} dBFS, RMS {f.RmsDb:F1} dBFS");
    }

    [Fact]
    public void A_short_bang_is_judged_by_its_loud_part_not_its_silence()
    {
        var s = new float[SoundSynth.SampleRate];
        // The sign flips on each sample while the size stays at 0.5, so any stretch of the loud
        // part has an RMS of 0.5.
        for (int i = 0; i < SoundSynth.SampleRate / 10; i++) s[i] = i % 2 == 0 ? 0.5f : -0.5f;
        // 0.1 s at -6 dBFS in a second of silence: -16 dBFS over the whole clip, about -6 over its loud part.
        Assert.InRange(ClipLoudness.Db(ClipLoudness.LoudRms(s)), -8, -6);
    }
}
