using Eradication.Desktop.Launch;
using Eradication.Engine;
using Eradication.Tests.Services;

namespace Eradication.Tests.Settings;

public class SessionSettingsTests
{
    [Fact]
    public void The_program_reads_the_settings_file_of_its_folders_and_applies_it_to_the_world()
    {
        using var folder = new TempFolder();
        var saved = PlayerSettings.InFolder(folder.Path, new GameLog());
        saved.MusicVolume = 0.3f;
        saved.InvertLook = true;

        using var session = GameSession.Open(new LaunchOptions { DataDir = folder.Path }, new GameLog(), assets: AssetRoot.FindInRepository());
        var world = session.World;
        Assert.Equal((0.3f, true), (world.Audio.MusicVolume, world.Input.InvertLook));

        // A change made in the game lands in the same file, apart from the progress.
        world.Settings.EffectsVolume = 0.6f;
        Assert.Equal(0.6f, PlayerSettings.InFolder(folder.Path, new GameLog()).EffectsVolume);
        Assert.False(world.Prefs.HasKey("EffectsVolume"));
    }

    [Fact]
    public void The_window_hears_of_the_settings_before_the_session_is_open_and_nothing_from_a_folder_in_use()
    {
        using var folder = new TempFolder();
        PlayerSettings.InFolder(folder.Path, new GameLog()).Multisampling = false;
        PlayerSettings? early = null;
        bool? msaaHeard = null;
        using (var session = GameSession.Open(new LaunchOptions { DataDir = folder.Path }, new GameLog(), AssetRoot.FindInRepository(),
            settings => { early = settings; msaaHeard = settings.Multisampling; }))
        {
            // The very settings the world gets, already holding the player's file when the window is told.
            Assert.Same(session.World.Settings, early);
            Assert.False(msaaHeard);
        }

        using var held = InstanceLock.TryAcquire(folder.Path, out _, out _);
        Assert.NotNull(held);
        bool heard = false;
        Assert.Throws<GameDataException>(() => GameSession.Open(new LaunchOptions { DataDir = folder.Path }, new GameLog(),
            AssetRoot.FindInRepository(), _ => heard = true));
        // A second copy is told before any window could open for it.
        Assert.False(heard);
    }
}
