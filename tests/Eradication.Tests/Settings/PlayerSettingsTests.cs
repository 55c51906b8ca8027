/*
 * Checks the player's settings from storage to effect. The first tests cover defaults, clamping,
 * saving and Reset on a PlayerSettings alone, over MemoryPreferences or a file in a temporary
 * folder. The last two hand settings to a World and check that changes reach its input, audio and
 * main camera, also when the scene is loaded after the settings were assigned.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Tests.Services;

namespace Eradication.Tests.Settings;

public class PlayerSettingsTests
{
    [Fact]
    public void A_fresh_store_reads_the_defaults()
    {
        var s = new PlayerSettings();
        Assert.Equal((1f, false, 65f), (s.LookSensitivity, s.InvertLook, s.FieldOfView));
        Assert.Equal((1f, 1f, 1f), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
        Assert.Equal((false, true), (s.Fullscreen, s.Vsync));
    }

    [Theory]
    [InlineData("sensitivity", 0f, 0.1f)]
    [InlineData("sensitivity", 99f, 5f)]
    [InlineData("sensitivity", float.NaN, 1f)]
    [InlineData("fov", 10f, 50f)]
    [InlineData("fov", 170f, 100f)]
    [InlineData("fov", float.PositiveInfinity, 100f)]
    [InlineData("master", -1f, 0f)]
    [InlineData("music", 2f, 1f)]
    [InlineData("effects", float.NaN, 1f)]
    [InlineData("effects", 0.25f, 0.25f)]
    public void Values_are_kept_in_range(string which, float given, float expected)
    {
        var s = new PlayerSettings();
        // Each delegate writes through the property and reads it back, so the expected value is
        // what a caller would see. Infinity is clamped like any large number, giving 100 for the
        // field of view, whereas NaN falls back to 1 for sensitivity and effects volume.
        Func<float> read = which switch
        {
            "sensitivity" => () => { s.LookSensitivity = given; return s.LookSensitivity; },
            "fov" => () => { s.FieldOfView = given; return s.FieldOfView; },
            "master" => () => { s.MasterVolume = given; return s.MasterVolume; },
            "music" => () => { s.MusicVolume = given; return s.MusicVolume; },
            _ => () => { s.EffectsVolume = given; return s.EffectsVolume; },
        };
        Assert.Equal(expected, read());
    }

    [Fact]
    public void Out_of_range_values_already_in_the_store_read_clamped()
    {
        var store = new MemoryPreferences();
        // Writing straight to the store goes round the property setters, so the range has to be
        // enforced on reading as well.
        store.SetFloat("FieldOfView", 500f);
        store.SetFloat("MasterVolume", -3f);
        var s = new PlayerSettings(store);
        Assert.Equal((100f, 0f), (s.FieldOfView, s.MasterVolume));
    }

    [Fact]
    public void Each_change_is_saved_at_once_and_an_unchanged_value_is_not_saved_again()
    {
        var store = new MemoryPreferences();
        var s = new PlayerSettings(store);
        s.MusicVolume = 0.3f;
        s.InvertLook = true;
        // Two changes make two saves, and nothing is left dirty that a crash could lose.
        Assert.Equal(2, store.Saves);
        Assert.False(store.IsDirty);
        s.MusicVolume = 0.3f;
        Assert.Equal(2, store.Saves);
    }

    [Fact]
    public void Settings_come_back_from_their_own_file_in_the_config_folder()
    {
        using var folder = new TempFolder();
        var log = new GameLog();
        var s = PlayerSettings.InFolder(folder.Path, log);
        // Every value set here differs from its default, so one that failed to reach the file
        // would show up in the second read.
        s.LookSensitivity = 2.5f;
        s.InvertLook = true;
        s.FieldOfView = 80f;
        s.MasterVolume = 0.4f;
        s.MusicVolume = 0.2f;
        s.EffectsVolume = 0.7f;
        s.Fullscreen = true;
        s.Vsync = false;
        // The settings have a file of their own, and using them must not create the default
        // preferences file beside it.
        Assert.Contains(PlayerSettings.FileName, folder.Names());
        Assert.DoesNotContain(FilePreferences.DefaultFileName, folder.Names());

        // A new instance over the same folder has to take its values from disk. The shared log
        // then shows that neither the writing nor the reading complained.
        var again = PlayerSettings.InFolder(folder.Path, log);
        Assert.Equal((2.5f, true, 80f), (again.LookSensitivity, again.InvertLook, again.FieldOfView));
        Assert.Equal((0.4f, 0.2f, 0.7f), (again.MasterVolume, again.MusicVolume, again.EffectsVolume));
        Assert.Equal((true, false), (again.Fullscreen, again.Vsync));
        Assert.Equal(0, log.ErrorCount + log.WarningCount);
    }

    [Fact]
    public void A_broken_file_starts_from_the_defaults_with_one_log_line()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(PlayerSettings.FileName), "{ not json");
        var log = new GameLog();
        var s = PlayerSettings.InFolder(folder.Path, log);
        Assert.Equal((1f, 65f, 1f, true), (s.LookSensitivity, s.FieldOfView, s.MasterVolume, s.Vsync));
        // Errors and warnings are added together, so the refused file may be logged as either, but
        // just once.
        Assert.Equal(1, log.ErrorCount + log.WarningCount);
        Assert.Contains(log.Entries, e => e.Message.Contains(PlayerSettings.FileName));

        // The next change writes a good file over the refused one.
        s.FieldOfView = 90f;
        Assert.Equal(90f, PlayerSettings.InFolder(folder.Path, new GameLog()).FieldOfView);
    }

    [Fact]
    public void Reset_brings_every_value_back_and_saves()
    {
        var store = new MemoryPreferences();
        // The initializer runs the property setters, so these values are already in the store when
        // Reset is called.
        var s = new PlayerSettings(store) { LookSensitivity = 3f, FieldOfView = 90f, MusicVolume = 0f, Vsync = false, Fullscreen = true, InvertLook = true };
        s.Reset();
        Assert.Equal((1f, 65f, 1f, true, false, false), (s.LookSensitivity, s.FieldOfView, s.MusicVolume, s.Vsync, s.Fullscreen, s.InvertLook));
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// Builds a world with one tagged main camera and steps it once. The camera goes through a
    /// local because a lambda cannot capture an out parameter.
    /// </summary>
    static World WorldWithCamera(out CameraView camera)
    {
        var world = new World();
        CameraView? cam = null;
        world.NewScene("room", s =>
        {
            var o = s.Create(CameraView.MainName);
            o.Tag = CameraView.MainTag;
            cam = o.Add<CameraView>();
        });
        world.Step(1.0 / 60);
        camera = cam!;
        return world;
    }

    [Fact]
    public void Changes_reach_the_input_the_audio_and_the_main_camera()
    {
        var world = WorldWithCamera(out var cam);
        var seen = new List<float>();
        // The hook gets the camera along with the new field of view, and the Assert.Same inside it
        // fails the test if another camera is passed.
        world.Settings.BaseFieldOfViewHook = (c, fov) => { Assert.Same(cam, c); seen.Add(fov); };

        world.Settings.LookSensitivity = 2f;
        world.Settings.InvertLook = true;
        world.Settings.MasterVolume = 0.5f;
        world.Settings.MusicVolume = 0.25f;
        world.Settings.EffectsVolume = 0.75f;
        world.Settings.FieldOfView = 85f;

        Assert.Equal((2f, true), (world.Input.LookSensitivity, world.Input.InvertLook));
        Assert.Equal((0.5f, 0.25f, 0.75f), (world.Audio.MasterVolume, world.Audio.MusicVolume, world.Audio.EffectsVolume));
        Assert.Equal(85f, cam.FieldOfView);
        // Only the last value seen is compared, so the hook may be called more than once.
        Assert.Equal(85f, seen[^1]);

        // The look axes themselves follow: twice as fast, and up is down.
        world.Input.FeedLook(new Vector2(3, 4));
        world.Step(1.0 / 60);
        // A second world with untouched settings gets the same look input and serves as the
        // yardstick, so the test need not know how raw movement is scaled into an axis.
        var plain = new World();
        plain.Input.FeedLook(new Vector2(3, 4));
        plain.Step(1.0 / 60);
        // Without this check a dead axis would pass, because -2 times 0 still equals 0.
        Assert.NotEqual(0f, plain.Input.AxisRaw("Mouse Y"));
        Assert.Equal(2f * plain.Input.AxisRaw("Mouse X"), world.Input.AxisRaw("Mouse X"), 4);
        Assert.Equal(-2f * plain.Input.AxisRaw("Mouse Y"), world.Input.AxisRaw("Mouse Y"), 4);
    }

    [Fact]
    public void Settings_given_to_a_world_apply_at_once_and_again_after_a_scene_load()
    {
        var store = new MemoryPreferences();
        store.SetFloat("FieldOfView", 75f);
        store.SetFloat("EffectsVolume", 0.5f);
        var world = new World();
        // No scene exists yet, so the audio can take its 0.5 at once while the 75 has no camera to
        // go to until the room is loaded.
        world.Settings = new PlayerSettings(store);
        Assert.Equal(0.5f, world.Audio.EffectsVolume);

        world.NewScene("room", s =>
        {
            var o = s.Create(CameraView.MainName);
            o.Tag = CameraView.MainTag;
            o.Add<CameraView>();
        });
        Assert.Equal(75f, CameraView.Main(world)!.FieldOfView);
    }
}
