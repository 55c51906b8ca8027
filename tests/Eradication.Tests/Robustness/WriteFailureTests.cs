/*
 * Runs a headless game session against a real temp folder and breaks that folder while the session
 * is live. The first test swaps the data folder for a plain file, checks that preferences,
 * settings and analytics each log one line however many writes fail, then puts the folder back,
 * and at last breaks it again before quitting. Its stages share one world, one log and one exit
 * notice, so their order matters. The second opens the session read-only and looks at the pause
 * dialog and the disk.
 */
using Eradication.Desktop.Launch;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Game;
using Eradication.Tests.Services;

namespace Eradication.Tests.Robustness;

/// <summary>When the folders go away under a running game, every write fails soft with one line, the dialogs say
/// the progress is unsaved, and nothing throws at exit.</summary>
[Collection(GameStaticsCollection.Name)]
public class WriteFailureTests
{
    [Fact]
    public void A_vanished_data_folder_fails_every_write_soft_and_the_exit_dialog_says_progress_is_unsaved()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        var log = new GameLog();
        var session = GameSession.Open(new LaunchOptions { DataDir = data, Headless = true }, log, AssetRoot.FindInRepository());
        var world = session.World;
        world.LoadNow("menu 1");
        world.Step(1.0 / 60);
        world.Prefs.SetInt("Coins", 700);
        world.Step(1.0 / 60);
        Assert.False(world.ProgressUnsaved);
        // Marks where the failure messages begin, so lines logged while the session opened don't
        // count below.
        int linesBefore = log.Entries.Count;

        // The folder goes, and a plain file takes its name, so nothing can make it again.
        Directory.Delete(data, recursive: true);
        // Deleting alone would not do, since a missing folder can be created again; a file holding
        // the same path blocks that.
        File.WriteAllText(data, "");
        // Five frames each have a new value to write, yet one log line is expected. The last value
        // is 800 + 4 = 804, which must survive in memory until the folder returns.
        for (int i = 0; i < 5; i++)
        {
            world.Prefs.SetInt("Coins", 800 + i);
            world.Step(1.0 / 60);
        }
        Assert.True(world.ProgressUnsaved);
        world.Settings.MusicVolume = 0.2f;
        world.Settings.MusicVolume = 0.4f;
        world.Analytics.LevelEvent("Success_Level_Begnning_of_Eradication", "3");
        world.Analytics.LevelEvent("Success_Level_Begnning_of_Eradication", "4");

        var added = log.Entries.Skip(linesBefore).Select(e => e.Message).ToList();
        Assert.Single(added, m => m.StartsWith("saving progress failed", StringComparison.Ordinal));
        Assert.Single(added, m => m.StartsWith("could not save the settings", StringComparison.Ordinal));
        Assert.Single(added, m => m.StartsWith("analytics: cannot write", StringComparison.Ordinal));
        Assert.All(added, m => Assert.True(m.Length <= ErrorText.MaxLine, m));

        var menu = world.Scene.FindBehaviour<MainMenuController>()!;
        menu.OnExit();
        var notice = menu.ExitPanel!.FindChild("Card/Body")!.Get<UiText>()!;
        Assert.Equal(UnsavedProgressNotice.WriteFailedBody, notice.Text);

        // The folder comes back: the next frame saves, and the dialog says nothing more.
        File.Delete(data);
        Directory.CreateDirectory(data);
        world.Step(1.0 / 60);
        Assert.False(world.ProgressUnsaved);
        // The step before this one saves; this further frame lets the open dialog show the new
        // state.
        world.Step(1.0 / 60);
        Assert.Equal("Your progress is saved.", notice.Text);
        // A new FilePreferences on the same folder reads what reached the disk, not what the
        // running world remembers.
        Assert.Equal(804, new FilePreferences(data, new GameLog()).GetInt("Coins"));

        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "");
        world.Prefs.SetInt("Coins", 900);
        // Quit and Dispose run with 900 still unsaved and its path blocked, so both meet the
        // failing write.
        var quit = Record.Exception(() =>
        {
            world.Quit();
            session.Dispose();
        });
        Assert.Null(quit);
    }

    [Fact]
    public void A_read_only_run_says_so_in_the_pause_dialog()
    {
        using var dir = new TempFolder();
        using var session = GameSession.Open(new LaunchOptions { DataDir = dir.Path, Headless = true, ReadOnly = true }, new GameLog(), AssetRoot.FindInRepository());
        var world = session.World;
        world.LoadNow("school env 1");
        world.Step(1.0 / 60);
        world.Prefs.SetInt("Coins", 1);
        world.Step(1.0 / 60);
        var panels = world.Scene.FindBehaviour<GamePanels>()!;
        panels.Dia_Paused();
        world.Step(1.0 / 60);
        var notice = panels.pausedPanel!.FindChild(UnsavedProgressNotice.ObjectName)!.Get<UiText>()!;
        Assert.Equal(UnsavedProgressNotice.ReadOnlyText, notice.Text);
        // The changed coin count must leave no preferences file, even after frames have run.
        Assert.False(File.Exists(Path.Combine(dir.Path, FilePreferences.DefaultFileName)));
    }
}
