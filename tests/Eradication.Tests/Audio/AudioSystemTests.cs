/*
 * Checks how emitters and the world's audio system start, hold, end, scale and place voices,
 * without mixing any samples. Most tests build a host with 0.1 s frames, start a sound, step the
 * host and then read the emitter's state, the live Voices and the History of plays. Starting,
 * stopping and pausing show at once, while gain, pan and the natural end of a sound are read after
 * a frame has run. Waits often end in .05 so that they fall between two frames and rounding cannot
 * decide the result.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Audio;

public class AudioSystemTests
{
    // Frames of 0.1 s keep the arithmetic readable; the clip lasts exactly 1 s.
    static readonly SoundClip Second = new("test-second", 1f);
    /// <summary>
    /// Short enough to run out while Second is still playing, which lets a test tell one-shots from
    /// the clip.
    /// </summary>
    static readonly SoundClip Blip = new("test-blip", 0.3f);

    /// <summary>
    /// Gives a host with one emitter on an object named "speaker". The setup runs before the
    /// emitter is added, so its settings are in place when the object takes it on. No frame has run
    /// yet on return.
    /// </summary>
    static (HeadlessHost host, SoundEmitter source) HostWithSource(Action<SoundEmitter>? setup = null)
    {
        var host = new HeadlessHost(frameTime: 0.1);
        SoundEmitter source = null!;
        host.NewScene(s =>
        {
            source = new SoundEmitter { Clip = Second };
            setup?.Invoke(source);
            s.Create("speaker").Add(source);
        });
        return (host, source);
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    public void A_played_clip_sounds_for_its_length_divided_by_pitch(float pitch, double seconds)
    {
        var (host, source) = HostWithSource(s => s.Pitch = pitch);
        host.Frames(1);
        double start = host.Clock.RealTime;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(start + seconds, source.EndsAt!.Value, 6);

        // Stops between the last two frames of the sound. At pitch 2 the clip lasts 0.5 s: the
        // wait of 0.35 s takes four frames to 0.4 s, still playing, and the next frame reaches the
        // end.
        host.RealSeconds(seconds - 0.15);
        Assert.True(source.IsPlaying);
        Assert.Equal(start + seconds, source.EndsAt!.Value, 6);
        host.Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Empty(host.World.Audio.Voices);
        // The history keeps its entry after the voice is gone. PlayRecord compares by value, so
        // this checks its fields together, and both of its times must equal the moment of the Play
        // call.
        Assert.Equal(new PlayRecord("test-second", "speaker", false, start, start), Assert.Single(host.World.Audio.History));
    }

    [Fact]
    public void Sounds_run_on_real_time_so_a_paused_level_does_not_hold_them()
    {
        var (host, source) = HostWithSource();
        // With a time scale of 0 game time stands still, so the clip can end below only if it is
        // timed by the real clock.
        host.Clock.TimeScale = 0;
        source.Play();
        host.RealSeconds(0.85);
        Assert.True(source.IsPlaying);
        host.Frames(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_again_restarts_and_a_looping_clip_goes_on_until_stopped()
    {
        var (host, source) = HostWithSource();
        source.Play();
        host.RealSeconds(0.6);
        source.Play();
        // A second Play rewinds the clip and takes the place of the first voice instead of adding
        // another.
        Assert.Equal(0, source.PlaybackTime);
        Assert.Single(host.World.Audio.Voices);

        // Loop is switched on while the voice is already running and must still take effect. The
        // wait of 3.45 s ends on the frame at 3.5 s, three full turns and 0.5 s into the fourth. A
        // looping clip has no end, hence the null EndsAt.
        source.Loop = true;
        host.RealSeconds(3.45);
        Assert.True(source.IsPlaying);
        Assert.Null(source.EndsAt);
        Assert.Equal(0.5, source.PlaybackTime, 6);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(host.World.Audio.Voices);
    }

    [Fact]
    public void Stop_silences_the_one_shots_too()
    {
        var (host, source) = HostWithSource();
        source.Play();
        source.PlayOnce(Blip);
        source.PlayOnce(Blip);
        // Three voices are alive here, the clip and two one-shots, and a single Stop must remove
        // them together.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(host.World.Audio.Voices);
    }

    [Fact]
    public void Pause_holds_the_clip_and_its_one_shots_until_unpaused()
    {
        var (host, source) = HostWithSource();
        source.Play();
        source.PlayOnce(Blip);
        host.RealSeconds(0.2);
        // At 0.2 s the clip has 0.8 s left and the one-shot 0.1 s. A paused emitter reports that
        // it is not playing, yet its voices stay in the list and keep their places through the 5 s
        // wait.
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Null(source.EndsAt);
        host.RealSeconds(5);
        Assert.Equal(2, host.World.Audio.Voices.Count);
        Assert.Equal(0.2, source.PlaybackTime, 6);

        source.UnPause();
        double now = host.Clock.RealTime;
        Assert.True(source.IsPlaying);
        Assert.Equal(now + 0.8, source.EndsAt!.Value, 6);
        // The two frames run here outlast the one-shot's remaining 0.1 s, so the clip's voice is
        // left alone. Seven more frames make 0.9 s since the pause ended, past the clip's 0.8 s.
        host.RealSeconds(0.15);
        Assert.Single(host.World.Audio.Voices);
        host.RealSeconds(0.7);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_without_touching_the_clip()
    {
        var (host, source) = HostWithSource(s => s.Volume = 0.8f);
        source.PlayOnce(Blip, 0.5f);
        source.PlayOnce(Blip);
        var voices = host.World.Audio.Voices;
        Assert.Equal(2, voices.Count);
        Assert.All(voices, v => Assert.True(v.OneShot));
        Assert.Same(Second, source.Clip);
        // One-shots count as playing, but EndsAt speaks for the emitter's own clip, which has not
        // been started.
        Assert.True(source.IsPlaying);
        Assert.Null(source.EndsAt);

        // Gains are worked out during a frame. The emitter's volume multiplies that of the
        // one-shot: 0.8 times 0.5 is 0.4, and with the default of 1 it stays 0.8.
        host.Frames(1);
        Assert.Equal(new[] { 0.4f, 0.8f }, voices.Select(v => v.Gain));

        // A one-shot never loops, and Play on the same source leaves one-shots running.
        source.Loop = true;
        source.Play();
        // By now 0.5 s have passed since the 0.3 s one-shots began, so they are gone despite Loop
        // being set on their emitter.
        host.RealSeconds(0.35);
        Assert.Equal(new[] { "test-second" }, host.World.Audio.Voices.Select(v => v.Clip.Name));
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var (host, source) = HostWithSource();
        source.Play();
        host.Frames(1);
        // The emitter falls silent at once. The voice list is checked after a frame, and the next
        // Play takes the new clip.
        source.Clip = Blip;
        Assert.False(source.IsPlaying);
        host.Frames(1);
        Assert.Empty(host.World.Audio.Voices);
        source.Play();
        Assert.Equal("test-blip", host.World.Audio.Voices.Single().Clip.Name);
    }

    /// <summary>
    /// The ways an emitter can lose its place in the active scene, one test case for each.
    /// </summary>
    public enum Ending { DeactivateSelf, DeactivateParent, DisableSource, DestroyObject, LoadScene }

    [Theory]
    [InlineData(Ending.DeactivateSelf)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DisableSource)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.LoadScene)]
    public void A_source_stops_with_its_object(Ending ending)
    {
        var host = new HeadlessHost(frameTime: 0.1);
        SceneObject parent = null!, child = null!;
        SoundEmitter source = null!;
        host.NewScene(s =>
        {
            parent = s.Create("parent");
            child = s.Create("child", parent);
            // The clip loops and the test runs two frames, 0.2 s, which is less than the 0.3 s of
            // Blip. A voice missing at the end was therefore cut off by the ending and did not
            // simply run out.
            source = (SoundEmitter)child.Add(new SoundEmitter { Clip = Second, Loop = true });
        });
        source.Play();
        source.PlayOnce(Blip);
        var point = host.World.Audio.PlayAt(Blip, Vector3.Zero);
        host.Frames(1);

        switch (ending)
        {
            case Ending.DeactivateSelf: child.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.DisableSource: source.Enabled = false; break;
            case Ending.DestroyObject: host.World.Destroy(child); break;
            case Ending.LoadScene: host.NewScene(); break;
        }
        host.Frames(1);

        Assert.False(source.IsPlaying);
        // A sound played at a point belongs to no object: only a scene change ends it early.
        Assert.Equal(ending == Ending.LoadScene ? Array.Empty<AudioVoice>() : new[] { point! }, host.World.Audio.Voices);
    }

    [Fact]
    public void Play_on_enable_plays_each_time_the_object_becomes_active()
    {
        var host = new HeadlessHost(frameTime: 0.1);
        SceneObject win = null!;
        host.NewScene(s =>
        {
            win = s.Create("soundwin");
            // The object is made inactive before the emitter is added, so adding it must not set
            // off PlayOnEnable.
            win.SetActive(false);
            win.Add(new SoundEmitter { Clip = Second, PlayOnEnable = true });
        });
        host.Frames(1);
        Assert.Empty(host.World.Audio.Voices);

        win.SetActive(true);
        // The sound starts within SetActive, before any frame runs.
        Assert.True(host.World.Audio.IsPlaying("test-second"));
        host.RealSeconds(2);
        Assert.False(host.World.Audio.IsPlaying("test-second"));
        // The clip has already run out, so turning the object off and on again is a new activation
        // and adds a second entry to the history.
        win.SetActive(false);
        win.SetActive(true);
        Assert.True(host.World.Audio.IsPlaying("test-second"));
        Assert.Equal(2, host.World.Audio.History.Count);
    }

    [Fact]
    public void An_inactive_source_plays_nothing_and_says_so_once()
    {
        var (host, source) = HostWithSource();
        source.Object.SetActive(false);
        source.Play();
        source.PlayOnce(Blip);
        Assert.Empty(host.World.Audio.Voices);
        // Both refused calls share one log entry, which names the object.
        Assert.Single(host.Log.Entries, e => e.Message.Contains("'speaker' is inactive"));
    }

    /// <summary>
    /// The gain is the product of global, master and effects volume, as with 0.5 times 0.5 giving
    /// 0.25. The fourth row shows that the music volume of 0.2 does not touch an effect. Values
    /// outside 0 to 1 count as the nearest end, so 2 and 3 give 1, and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    [InlineData(0f, 1f, 1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 1f, 1f, 0.25f)]
    [InlineData(1f, 1f, 0.5f, 0.2f, 0.5f)]
    [InlineData(2f, 3f, 1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f, 1f, 0f)]
    public void Global_settings_and_effect_volumes_scale_every_sound(float global, float master, float effects, float music, float expected)
    {
        var (host, source) = HostWithSource();
        var audio = host.World.Audio;
        audio.Volume = global;
        audio.MasterVolume = master;
        audio.EffectsVolume = effects;
        audio.MusicVolume = music;
        source.Play();
        host.Frames(1);
        Assert.Equal(expected, audio.Voices.Single().Gain, 5);
        // A silent game still plays on: the sound carries on under the pause dialog.
        Assert.True(source.IsPlaying);
        Assert.InRange(audio.Volume, 0f, 1f);
    }

    [Fact]
    public void Music_follows_the_music_volume()
    {
        // The two volumes differ, so a gain of 0.3 proves which one was applied.
        var (host, source) = HostWithSource(s => s.IsMusic = true);
        host.World.Audio.MusicVolume = 0.3f;
        host.World.Audio.EffectsVolume = 0.9f;
        source.Play();
        host.Frames(1);
        Assert.Equal(0.3f, host.World.Audio.Voices.Single().Gain, 5);
    }

    /// <summary>
    /// Gain falls as near distance over distance, here 1/4 at 4 units, and is 0 beyond the default
    /// far distance of 500. The blend mixes that with a flat gain of 1: at 0.5 it is 0.5 + 0.5 *
    /// 0.25 = 0.625, and the pan is halved as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, 1f, 0f, 1f)]      // at the ear
    [InlineData(4f, 0f, 0f, 1f, 1f, 0.25f)]    // to the right, 4 units: near/distance
    [InlineData(-2f, 0f, 0f, 1f, -1f, 0.5f)]   // to the left
    [InlineData(0f, 0f, -600f, 1f, 0f, 0f)]    // ahead, beyond the far distance
    [InlineData(4f, 0f, 0f, 0.5f, 0.5f, 0.625f)] // half spatial: half flat, half attenuated
    [InlineData(4f, 0f, 0f, 0f, 0f, 1f)]       // flat
    public void Placed_sounds_fade_with_distance_and_pan_from_the_main_camera(float x, float y, float z, float blend, float pan, float gain)
    {
        var host = new HeadlessHost(frameTime: 0.1);
        host.NewScene(s =>
        {
            // The listener is taken from the main camera, which here gets both its expected name
            // and its tag. Unturned at the origin it looks down -Z, so +X is to the right.
            var cam = s.Create(CameraView.MainName);
            cam.Tag = CameraView.MainTag;
            cam.Add<CameraView>();
        });
        var v = host.World.Audio.PlayAt(Second, new Vector3(x, y, z), spatialBlend: blend)!;
        host.Frames(1);
        Assert.True(host.World.Audio.HasListener);
        Assert.Equal(pan, v.Pan, 4);
        Assert.Equal(gain, v.Gain, 4);
    }

    [Fact]
    public void The_listener_turns_with_the_camera_and_a_source_follows_its_object()
    {
        var host = new HeadlessHost(frameTime: 0.1);
        SceneObject cam = null!, speaker = null!;
        SoundEmitter source = null!;
        host.NewScene(s =>
        {
            cam = s.Create(CameraView.MainName);
            cam.Tag = CameraView.MainTag;
            cam.Add<CameraView>();
            speaker = s.Create("speaker");
            speaker.Position = new Vector3(3, 0, 0);
            source = (SoundEmitter)speaker.Add(new SoundEmitter { Clip = Second, SpatialBlend = 1, Loop = true });
        });
        source.Play();
        host.Frames(1);
        Assert.Equal(1f, host.World.Audio.Voices[0].Pan, 4);

        // Turning left by 90 degrees puts the speaker straight behind: no pan.
        cam.EulerAngles = new Vector3(0, 90, 0);
        host.Frames(1);
        Assert.Equal(0f, host.World.Audio.Voices[0].Pan, 4);

        // The camera now looks down -X, which puts +Z on its left. The emitter is not touched, so
        // the new pan and the gain of 1/6 must come from its object's position.
        speaker.Position = new Vector3(0, 0, 6);
        host.Frames(1);
        Assert.Equal(-1f, host.World.Audio.Voices[0].Pan, 4);
        Assert.Equal(1f / 6f, host.World.Audio.Voices[0].Gain, 4);
    }

    [Fact]
    public void Library_clips_are_found_by_name()
    {
        Assert.Equal(16f, SoundClip.Named(SoundLibrary.Music)!.Length);
        Assert.Null(SoundClip.Named("no-such-sound"));
        // Clips are looked up by name, so two with the same name would hide one of them.
        Assert.Equal(SoundLibrary.All.Count, SoundLibrary.All.Select(c => c.Name).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundClip("bad", 0));
    }

    [Fact]
    public void A_forgotten_sound_that_ended_lends_its_voice_to_the_next_one_as_new_and_a_kept_one_is_left_alone()
    {
        var host = new HeadlessHost(frameTime: 0.1);
        host.NewScene();
        var audio = host.World.Audio;
        // PlayAt hands its voice to the caller, while PlayAtAndForget keeps the voice to itself
        // and may use it again.
        var kept = audio.PlayAt(Blip, new Vector3(1, 0, 0), volume: 0.5f)!;
        // Volume, pitch, blend and far distance all differ from the defaults, so a value left over
        // in the reused voice would show in the comparison below. At pitch 2 this sound lasts 0.15
        // s.
        audio.PlayAtAndForget(Blip, new Vector3(9, 0, 0), volume: 0.2f, pitch: 2f, spatialBlend: 0f, maxDistance: 20f);
        var first = audio.Voices[1];
        long firstId = first.Id;
        // Five frames, 0.5 s, let both sounds run out and free the forgotten voice.
        host.Frames(5);
        Assert.Empty(audio.Voices);

        audio.PlayAtAndForget(Second, new Vector3(0, 0, -3));
        audio.PlayAtAndForget(Second, new Vector3(0, 0, 3));
        Assert.Equal(2, audio.Voices.Count);
        var again = audio.Voices[0];
        Assert.Same(first, again);
        // The object is the same but the Id is new, so an Id remembered from the earlier sound
        // does not match the later one.
        Assert.NotEqual(firstId, again.Id);
        Assert.NotEqual(audio.Voices[0].Id, audio.Voices[1].Id);
        Assert.Equal((Second, 1f, 1f, 1f, 500f, 0.0, new Vector3(0, 0, -3)),
            (again.Clip, again.Volume, again.Pitch, again.SpatialBlend, again.MaxDistance, again.Position, again.WorldPosition));
        Assert.Equal(host.Clock.FrameCount, again.StartedFrame);
        // The voice handed out by PlayAt is the caller's: it still tells of its own sound.
        Assert.DoesNotContain(kept, audio.Voices);
        Assert.Equal((Blip, 0.5f, new Vector3(1, 0, 0)), (kept.Clip, kept.Volume, kept.WorldPosition));
    }
}
