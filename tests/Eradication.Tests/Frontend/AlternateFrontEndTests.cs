/*
 * Exercises the quick level picker, the title screen and the web page addresses. Picker tests add
 * a "Quick" object to a MenuRig, seed the preferences, open the rig and then activate the object,
 * after which buttons, locks and stored keys are read. Title tests build their own HeadlessHost
 * with a recording platform, so opened pages and quit requests can be inspected. Scene changes
 * show up after a further frame, so those tests step the host before reading the scene name.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Frontend;

[Collection(GameStatics.Name)]
public class AlternateFrontEndTests
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so static game state left by one case
    /// is reset before the next.
    /// </summary>
    public AlternateFrontEndTests() => GameStatics.Reset();

    static GCLevelSelection Picker(MenuRig rig) => rig.Obj("Quick").Get<GCLevelSelection>()!;

    /// <summary>
    /// Builds ten level buttons with a lock each, plus one mission button, lock and level group per
    /// threshold. With no thresholds the mission lists stay empty.
    /// </summary>
    static MenuRig WithPicker(Action<IPreferences>? saved, bool missions = false, params int[] thresholds) => new(saved)
    {
        Extend = (s, m) =>
        {
            var o = s.Create("Quick");
            // Held inactive while the fields and lists below are filled; the tests switch it on
            // once the rig is open.
            o.SetActive(false);
            var p = o.Add<GCLevelSelection>();
            p.IsMissionBased = missions;
            p.LevelsMissionWise = thresholds.ToList();
            p.BackMain = s.Create("BackMain", o);
            p.BackMissions = s.Create("BackMissions", o);
            p.M1 = s.Create("M1", o);
            for (int i = 0; i < 10; i++)
            {
                var b = s.Create($"Level {i}", o);
                b.Add<UiButton>();
                p.Levels.Add(b);
                // Every lock has the same name, so tests reach them through this list, whose order
                // matches Levels index for index.
                p.LevelLocks.Add(s.Create("Lock", b));
            }
            for (int j = 0; j < thresholds.Length; j++)
            {
                var b = s.Create($"Mission {j}", o);
                b.Add<UiButton>();
                p.Missions.Add(b);
                p.MissionLocks.Add(s.Create("Lock", b));
                p.LevelsContainer.Add(s.Create($"Group {j}", o));
            }
        },
    };

    static bool[] Open(GCLevelSelection p) => p.Levels.Select(b => b!.Get<UiButton>()!.Interactable).ToArray();

    /// <summary>
    /// The open limit is the larger of Unlocked and Mode_1: 2 and 6 give 6, which is also written
    /// back to Unlocked. A stored 12 is cut to 9, the last index of ten buttons, while all ten
    /// open.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(4, 0, 4, 4)]
    [InlineData(12, 0, 9, 12)]
    [InlineData(2, 6, 6, 6)]
    public void The_quick_picker_opens_levels_up_to_unlocked_following_mode_1_and_clamps_the_key(int unlocked, int mode1, int storedAfter, int open)
    {
        // For 0 the key is left unset, so that case covers a player with no stored progress.
        var rig = WithPicker(p => { if (unlocked > 0) p.SetInt("Unlocked", unlocked); p.SetInt("Mode_1", mode1); }).Open();
        rig.Obj("Quick").SetActive(true);
        var picker = Picker(rig);
        // The limit is inclusive: 4 opens the five buttons 0 to 4, and the locks show on exactly
        // the others.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i <= open), Open(picker));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i > open), picker.LevelLocks.Select(l => l!.ActiveSelf));
        Assert.Equal(storedAfter, rig.Prefs.GetInt("Unlocked"));
    }

    /// <summary>
    /// The first mission is open from the start. With thresholds 4, 9 and 14, level 6 has passed
    /// one and opens two missions; level 15 has passed all three, but there are just three missions
    /// to open.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(6, new[] { true, true, false })]
    [InlineData(15, new[] { true, true, true })]
    public void Missions_open_one_per_threshold_below_the_unlocked_level(int unlocked, bool[] open)
    {
        var rig = WithPicker(p => p.SetInt("Unlocked", unlocked), missions: true, 4, 9, 14).Open();
        rig.Obj("Quick").SetActive(true);
        var picker = Picker(rig);
        Assert.Equal(open, picker.Missions.Select(m => m!.Get<UiButton>()!.Interactable));
        Assert.Equal(open.Select(o => !o), picker.MissionLocks.Select(l => l!.ActiveSelf));
        Assert.All(picker.LevelsContainer, c => Assert.False(c!.ActiveSelf));

        // Choosing a mission swaps the mission buttons and the main back button for that mission's
        // level group; going back must restore both.
        picker.SelectMission(1);
        Assert.True(picker.LevelsContainer[1]!.ActiveSelf);
        Assert.All(picker.Missions, m => Assert.False(m!.ActiveSelf));
        Assert.False(picker.BackMain!.ActiveSelf);
        picker.OnBackToMissions();
        Assert.All(picker.Missions, m => Assert.True(m!.ActiveSelf));
        Assert.True(picker.BackMain.ActiveSelf);
    }

    [Fact]
    public void A_quick_level_opens_the_simple_shop_through_the_menu()
    {
        var rig = WithPicker(p => p.SetInt("Unlocked", 3)).Open();
        rig.Obj("Quick").SetActive(true);
        Picker(rig).SelectLevel(2);
        Assert.Equal(2, GlobalGameHandler.Level_number);
        Assert.Equal(2, rig.Prefs.GetInt("MYL"));
        Assert.True(rig.Shown("loading"));
        Assert.False(rig.Shown("MainMenuPanel"));
        // The loading panel is already up and the main menu hidden, but the new scene becomes
        // current with this frame.
        rig.Host.Frame();
        Assert.Equal(SceneNames.SimpleShop, rig.Host.Scene.Name);
    }

    [Fact]
    public void The_title_screen_goes_on_to_the_next_scene_and_its_exit_dialog_restores_what_it_hid()
    {
        GCMainMenu? title = null;
        var platform = new RecordingPlatform();
        var scenes = new CodeSceneSource()
            .Scene(SceneNames.Title, s =>
            {
                var o = s.Create("Title");
                o.Add<SoundEmitter>();
                title = o.Add<GCMainMenu>();
                title.dialogexit = s.Create("Dialog");
                title.dialogexit.SetActive(false);
                title.play = s.Create("Play");
                title.feedback = s.Create("Feedback");
                title.exitbt = s.Create("ExitButton");
                title.playerobj1 = s.Create("Player");
            })
            .Scene(SceneNames.Hub, s => s.Create("Hub"));
        // Hub follows Title in the table, which makes it the next scene that Continue should
        // reach.
        var host = new HeadlessHost(new WorldOptions { Scenes = scenes, Platform = platform, Table = new SceneTable(new[] { SceneNames.Title, SceneNames.Hub }) });
        host.Load(SceneNames.Title).Frame();

        title!.Exit();
        Assert.True(title.dialogexit!.ActiveSelf);
        // The dialog takes the place of these four objects, and answering No has to bring back all
        // of them.
        Assert.All(new[] { title.play, title.feedback, title.exitbt, title.playerobj1 }, o => Assert.False(o!.ActiveSelf));
        title.ButtonNo();
        Assert.False(title.dialogexit.ActiveSelf);
        Assert.All(new[] { title.play, title.feedback, title.exitbt, title.playerobj1 }, o => Assert.True(o!.ActiveSelf));

        title.FeedBack();
        Assert.Equal(new[] { PageAddresses.Current.DeveloperPage }, platform.OpenedUrls);

        title.Continue();
        host.Frame();
        Assert.Equal(SceneNames.Hub, host.Scene.Name);
    }

    [Fact]
    public void The_title_screens_yes_quits_the_game()
    {
        GCMainMenu? title = null;
        var platform = new RecordingPlatform();
        var host = new HeadlessHost(new WorldOptions { Platform = platform });
        // The object fields are left unset here, so Exit and ButtonYes must cope without a dialog
        // or buttons.
        host.NewScene(s => title = s.Create("Title").Add<GCMainMenu>());
        title!.Exit();
        title.ButtonYes();
        // The request must reach both the world, which a host can read, and the platform.
        Assert.True(host.World.QuitRequested);
        Assert.True(platform.QuitRequested);
    }

    [Fact]
    public void Page_addresses_come_from_the_file_and_a_bad_address_keeps_the_built_in_one()
    {
        var dir = Directory.CreateTempSubdirectory("pages");
        try
        {
            var file = Path.Combine(dir.FullName, PageAddresses.FileName);
            // The comment line and the trailing comma aren't strict JSON, and the loader has to
            // accept both. Just one entry, the javascript: address, is unacceptable.
            File.WriteAllText(file, """
                // our pages
                { "StorePage": "https://a.example.net/store", "DeveloperPage": "javascript:alert(1)", "PrivacyPolicy": "https://a.example.net/p", }
                """);
            var log = new GameLog();
            var pages = PageAddresses.Load(file, log);
            Assert.Equal("https://a.example.net/store", pages.StorePage);
            // A bad entry falls back on its own: its neighbours keep the values from the file, and
            // one warning is logged.
            Assert.Equal(new PageAddresses().DeveloperPage, pages.DeveloperPage);
            Assert.Equal("https://a.example.net/p", pages.PrivacyPolicy);
            Assert.Equal(1, log.WarningCount);

            File.WriteAllText(file, "{ not json");
            Assert.Equal(new PageAddresses().StorePage, PageAddresses.Load(file, log).StorePage);
            Assert.Equal(new PageAddresses().StorePage, PageAddresses.Load(Path.Combine(dir.FullName, "missing.json"), log).StorePage);
            // The same log is used throughout: one warning for the bad address, one for the
            // malformed file and one for the missing file.
            Assert.Equal(3, log.WarningCount);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_shipped_page_addresses_read_cleanly_as_web_addresses()
    {
        var log = new GameLog();
        // Reads the repository's real config file, so editing that file can fail this test. Zero
        // warnings means that no entry was replaced by its built-in address.
        var pages = PageAddresses.Load(Path.Combine(AssetRoot.FindInRepository()!, "config", PageAddresses.FileName), log);
        Assert.Equal(0, log.WarningCount);
        Assert.All(new[] { pages.StorePage, pages.DeveloperPage, pages.PrivacyPolicy }, u => Assert.StartsWith("https://", u));
        Assert.Equal(3, new[] { pages.StorePage, pages.DeveloperPage, pages.PrivacyPolicy }.Distinct().Count());
    }
}
