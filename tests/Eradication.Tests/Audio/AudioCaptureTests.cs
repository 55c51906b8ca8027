/*
 * Steps a headless game frame by frame, mixes its voices in software and judges the sound by
 * measuring the samples. Room builds a scene with a camera and one emitter, a Recorder gathers the
 * mixed left and right channels, and the tests compare RMS, peak or sample jumps over windows
 * given in seconds. Time passes only through the Recorder's Frames and Seconds once recording
 * starts, so what a test does between those calls lands at a known place in the recording.
 * LevelCaptureTests applies the same Recorder to a full level.
 */
using System.Numerics;
using Eradication.Desktop;
using Eradication.Engine;
using Eradication.Tests.Content;
using Eradication.Tests.Game;

namespace Eradication.Tests.Audio;

/// <summary>What the game plays, mixed as the device would and checked by measurement.</summary>
public class AudioCaptureTests
{
    /// <summary>Mixes after every frame, as the program does with --audio-capture.</summary>
    internal sealed class Recorder(HeadlessHost host)
    {
        readonly SoftwareMixer mixer = new();
        public readonly List<float> Left = new(), Right = new();

        public Recorder Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The game must step before the mix, so that sounds started or changed in this
                // frame are known to the mixer.
                host.Frame();
                var clock = host.Clock;
                // The target is an absolute time, one unscaled frame past the clock, so the
                // recording keeps growing even when game time is stopped. Blocks come back
                // interleaved, left sample first.
                var block = mixer.MixUntil(host.World.Audio, clock.RealTime + clock.UnscaledDelta);
                for (int k = 0; k < block.Length; k += 2) { Left.Add(block[k]); Right.Add(block[k + 1]); }
            }
            return this;
        }

        /// <summary>
        /// Rounds to whole frames, so the recorded length can differ from the request by up to half
        /// a frame.
        /// </summary>
        public Recorder Seconds(double s) => Frames((int)Math.Round(s / host.FrameTime));

        public static int At(double seconds) => (int)Math.Round(seconds * SoftwareMixer.Rate);

        /// <summary>
        /// Root mean square of one channel between two times in seconds from the start of the
        /// recording. The end is cut to what was recorded, so a generous end such as 10 means "to
        /// the end"; an empty window gives 0, which reads as silence.
        /// </summary>
        public double Rms(double from, double to, bool left = true)
        {
            var ch = left ? Left : Right;
            int a = At(from), b = Math.Min(At(to), ch.Count);
            double sum = 0;
            for (int i = a; i < b; i++) sum += ch[i] * (double)ch[i];
            return b > a ? Math.Sqrt(sum / (b - a)) : 0;
        }

        /// <summary>
        /// Needs at least one recorded frame, as Max throws on an empty list.
        /// </summary>
        public float Peak() => Math.Max(Left.Max(MathF.Abs), Right.Max(MathF.Abs));
    }

    /// <summary>
    /// Amplitude to decibels, with 1 as 0 dB and 0.5 as about -6 dB. The floor of 1e-9 turns
    /// silence into -180 dB instead of minus infinity.
    /// </summary>
    internal static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-9));

    /// <summary>A listener at the origin looking down -Z, and a speaker where asked.</summary>
    static (HeadlessHost host, SoundEmitter speaker) Room(Vector3 speakerAt, SoundClip clip, Action<SoundEmitter>? setup = null)
    {
        var host = new HeadlessHost();
        SoundEmitter speaker = null!;
        host.NewScene(s =>
        {
            var cam = s.Create("Main Camera");
            cam.Tag = "MainCamera";
            cam.Add(new CameraView());
            speaker = new SoundEmitter { Clip = clip, SpatialBlend = 1f, MinDistance = 1f, MaxDistance = 100f };
            // Runs after the defaults are set and before the emitter joins its object, so a test
            // can override the full spatial blend and the distances.
            setup?.Invoke(speaker);
            var o = s.Create("speaker");
            o.Position = speakerAt;
            o.Add(speaker);
        });
        host.Frames(2);
        return (host, speaker);
    }

    [Theory]
    [InlineData(-5f, true)]
    [InlineData(5f, false)]
    public void A_sound_to_one_side_is_louder_in_that_ear(float x, bool leftLouder)
    {
        var (host, speaker) = Room(new Vector3(x, 0, -1), SoundClip.Named(SoundLibrary.Explosion)!);
        var rec = new Recorder(host);
        speaker.Play();
        rec.Seconds(0.5);
        double l = rec.Rms(0, 10, left: true), r = rec.Rms(0, 10, left: false);
        // Twice the amplitude is about 6 dB between the ears.
        Assert.True(leftLouder ? l > 2 * r : r > 2 * l, $"left {Db(l):F1} dBFS, right {Db(r):F1} dBFS");
    }

    [Fact]
    public void The_pause_dialog_silences_effects()
    {
        var (host, speaker) = Room(new Vector3(0, 0, -2), SoundClip.Named(SoundLibrary.Run)!, s => s.Loop = true);
        var rec = new Recorder(host);
        speaker.Play();
        rec.Seconds(0.6);
        // What the pause dialog does to the mix.
        host.World.Audio.Volume = 0f;
        rec.Seconds(0.6);
        // Both windows start 0.1 s after their change, at 0 s and 0.6 s, so the start of the clip
        // and the switch to silence are not measured.
        double playing = rec.Rms(0.1, 0.6);
        double paused = rec.Rms(0.7, 1.2);
        Assert.True(Db(playing) > -40);
        Assert.True(paused < 1e-4, $"{Db(paused):F1} dBFS while paused");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Effects_volume_rules_the_shots_and_leaves_the_music(float effects, bool shotHeard)
    {
        // Records the same 1.5 s of music with or without a shot at 1 s. Everything else is equal,
        // so any difference between two recordings comes from the shot; this relies on the mix
        // being repeatable.
        Recorder Run(bool shoot)
        {
            var (host, speaker) = Room(Vector3.Zero, SoundClip.Named(SoundLibrary.Music)!, s => { s.Loop = true; s.IsMusic = true; s.SpatialBlend = 0; });
            host.World.Audio.EffectsVolume = effects;
            var rec = new Recorder(host);
            speaker.Play();
            rec.Seconds(1);
            if (shoot) host.World.Audio.PlayAt(SoundClip.Named(SoundLibrary.Rifle), new Vector3(0, 0, -1));
            rec.Seconds(0.5);
            return rec;
        }
        var music = Run(shoot: false);
        var both = Run(shoot: true);
        Assert.True(Db(music.Rms(0.2, 1.5)) > -40, "the music plays");
        float diff = 0;
        for (int i = 0; i < music.Left.Count; i++) diff = Math.Max(diff, MathF.Abs(both.Left[i] - music.Left[i]));
        Assert.Equal(shotHeard, diff > 0.01f);
    }

    [Fact]
    public void The_music_loops_without_a_gap_or_a_click()
    {
        var music = SoundClip.Named(SoundLibrary.Music)!;
        var (host, speaker) = Room(Vector3.Zero, music, s => { s.Loop = true; s.IsMusic = true; s.SpatialBlend = 0; });
        var rec = new Recorder(host);
        speaker.Play();
        rec.Seconds(music.Length + 1.5);

        // The music starts one frame in (it is heard from the frame after it was asked for).
        double seam = music.Length + host.FrameTime;
        // A gap would pull down the level of the 0.1 s around the seam. It is compared with the
        // 0.45 s just before, and may be about 10 dB quieter because the music itself varies.
        double across = rec.Rms(seam - 0.05, seam + 0.05);
        double before = rec.Rms(seam - 0.5, seam - 0.05);
        Assert.True(across > 0.3 * before, $"{Db(across):F1} dBFS across the seam, {Db(before):F1} dBFS before it");
        // No sample-to-sample jump at the seam larger than anywhere in the clip's body.
        float Jump(int from, int to)
        {
            // Largest step between neighbouring samples of the left channel; a click shows up as a
            // large one.
            float m = 0;
            for (int i = from + 1; i < to; i++) m = Math.Max(m, MathF.Abs(rec.Left[i] - rec.Left[i - 1]));
            return m;
        }
        // The first and last second are left out, so the seam is not compared with itself.
        float body = Jump(Recorder.At(1), Recorder.At(music.Length - 1));
        float atSeam = Jump(Recorder.At(seam - 0.01), Recorder.At(seam + 0.01));
        Assert.True(atSeam <= body * 1.05f, $"jump {atSeam:F4} at the seam, at most {body:F4} elsewhere");
    }

    [Fact]
    public void Pitch_shortens_a_clip_and_a_paused_voice_holds_its_place()
    {
        var clip = SoundClip.Named(SoundLibrary.Explosion)!;
        var (host, speaker) = Room(new Vector3(0, 0, -1), clip, s => s.Pitch = 2f);
        var rec = new Recorder(host);
        speaker.Play();
        // On the recording's time line the voice plays to 0.3 s, is held to 1.3 s and then runs
        // out at about 1.9 s. The windows below keep at least 0.05 s away from those points.
        rec.Seconds(0.3);
        speaker.Pause();
        rec.Seconds(1);
        speaker.UnPause();
        rec.Seconds(1.2);
        Assert.True(rec.Rms(0.35, 1.25) < 1e-6, "a paused voice is silent");
        // 1.8 s at double speed: 0.3 s before the pause, 0.6 s after it, then nothing.
        Assert.True(rec.Rms(1.35, 1.85) > 1e-4);
        Assert.True(rec.Rms(2.0, 2.5) < 1e-6, "the clip should have ended");
    }
}

/// <summary>A shot in a shipped level, fired with the player's own trigger.</summary>
[Collection(GameStaticsCollection.Name)]
public class LevelCaptureTests
{
    /// <summary>
    /// The game keeps state in statics, so it is reset before the level is built. The shared
    /// collection keeps these tests from running in parallel with others that use the same statics.
    /// </summary>
    public LevelCaptureTests() => GameStaticsCollection.Reset();

    static double Db(double x) => AudioCaptureTests.Db(x);

    [Fact]
    public void A_shot_in_a_level_sounds_within_a_frame_and_does_not_clip()
    {
        var level = new ShippedLevel(ShippedLevel.School, 0);
        var host = level.Host;
        var rec = new AudioCaptureTests.Recorder(host);
        Eradication.Game.SG9_GameManager.instance!.skipped();
        // Leaves enough recording ahead of the shot for the quiet window measured below.
        rec.Seconds(1.5);
        // Look at the sky, so the shot hits nothing, and fire with the player's own trigger.
        host.Input.FeedLook(new Vector2(0, -400));
        rec.Frames(2);
        host.KeyDown("PadRT");
        rec.Seconds(0.5);
        host.KeyUp("PadRT");
        rec.Seconds(1);

        // Other sounds are in the history too, so the shot is picked by its clip, whichever of the
        // four weapons is held.
        var shot = host.World.Audio.History.First(p => p.Clip is SoundLibrary.Pistol or SoundLibrary.Rifle or SoundLibrary.Shotgun or SoundLibrary.Sniper);
        // The shot's real time is used directly as an offset into the recording, so the Recorder
        // has to start while the clock is still at the recording's zero.
        double quietBefore = rec.Rms(shot.RealTime - 0.3, shot.RealTime - 0.05);
        double firstFrame = rec.Rms(shot.RealTime, shot.RealTime + host.FrameTime);
        Assert.True(Db(firstFrame) > -20, $"the shot's first frame is {Db(firstFrame):F1} dBFS");
        // Four times the amplitude is about 12 dB above what was heard before the shot.
        Assert.True(firstFrame > 4 * quietBefore, $"shot {Db(firstFrame):F1} dBFS over {Db(quietBefore):F1} dBFS before it");
        Assert.True(rec.Peak() < 1f, "the mix reaches full scale");
    }

}
