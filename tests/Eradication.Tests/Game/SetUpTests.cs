/*
 * Checks the state a level is in right after its scene starts: which geometry is active, where the
 * player and enemies stand, which counters are cleared, and which buttons and texts reflect saved
 * keys. Each test sets statics or preferences, starts a Level and reads the result. Since statics
 * outlive a scene, several tests dirty them on purpose to show that the start itself puts them
 * right.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Game;

[Collection(GameStaticsCollection.Name)]
public class SetUpTests
{
    public SetUpTests() => GameStaticsCollection.Reset();

    /// <summary>
    /// Lists every active level index rather than the first, so two levels shown at once would fail
    /// the comparison.
    /// </summary>
    static int[] Shown(Level k) => Enumerable.Range(0, k.Setup.Levels).Where(i => k.Active("Levels/Level " + i)).ToArray();

    /// <summary>
    /// Modes 0, 2 and 3 show one level object. Its index is the scene's fixed level if there is
    /// one, else 8 for special play, else the chosen level: chosen 3 with spcl 1 and fixed index 6
    /// shows 6.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0, false, 0, new[] { 3 })]
    [InlineData(2, 3, 0, false, 0, new[] { 3 })]
    [InlineData(3, 3, 0, false, 0, new[] { 3 })]
    [InlineData(1, 3, 0, false, 0, new int[0])]   // mode 1 shows no level object at all
    [InlineData(4, 3, 0, false, 0, new int[0])]
    [InlineData(0, 3, 1, false, 0, new[] { 8 })]  // special play
    [InlineData(0, 3, 1, true, 6, new[] { 6 })]   // a fixed level beats special play
    [InlineData(0, 3, 0, true, 0, new[] { 0 })]
    public void Mode_and_level_choose_the_geometry_shown(int mood, int chosen, int spcl, bool fixedLevel, int fixedIndex, int[] shown)
    {
        Level_number = chosen;
        // Ten levels give indexes 0 to 9, so the special level 8 exists.
        var k = new Level(new LevelSetup { Mood = mood, Levels = 10, FixedLevel = fixedLevel, FixedLevelIndex = fixedIndex },
            p => p.SetInt(Prefs.spcl, spcl)).Start();
        Assert.Equal(mood, Mode_number);
        Assert.Equal(shown, Shown(k));
        if (shown.Length == 1)
        {
            Assert.Equal(Level.Ground(k.Obj($"Levels/Level {shown[0]}/Spawn").Position), Level.Ground(k.Player.Object.Position));
            // Enemy markers come from the level shown; when none is shown the list stays empty.
            Assert.Equal(k.Setup.Markers, k.Controller.enemies_Pos.Count);
        }
        else Assert.Empty(k.Controller.enemies_Pos);
        // Compared with Level_number as it stands after the start, which special or fixed play may
        // have changed from the chosen value.
        Assert.Equal("Level_Selected_" + Level_number, k.Analytics.Events.Single(e => e.Kind == "custom").Name);
        // Modes past the end of the damage table are not checked.
        if (mood < Level.BulletDamage.Length) Assert.Equal(Level.BulletDamage[mood], k.BulletTemplate.Get<EnemyBullet>()!.Damage);
    }

    [Fact]
    public void A_level_the_scene_lacks_is_reported_and_the_scene_still_runs()
    {
        Level_number = 12;
        var k = new Level().Start();
        Assert.Empty(Shown(k));
        // The missing level is a log entry, not a host failure, and play afterwards must not add a
        // failure either.
        Assert.Contains(k.Host.Log.Entries, e => e.Message.Contains("no level 12"));
        Assert.Empty(k.Host.Failures);
        k.Manager.skipped();
        k.Kill(1);
        k.Host.Frames(10);
        Assert.Empty(k.Host.Failures);
    }

    [Fact]
    public void Scene_start_resets_the_level_counters_and_the_players_pool()
    {
        // These values imitate what a finished level leaves behind; the new scene has to overwrite
        // each of them.
        Emeny_Count = 9;
        head_S_Count = 4;
        body_S_Count = 5;
        inVictoryCount = true;
        isTimeStop = true;
        DamageManager.plHP = -20;
        GamePanels.isGameOver = true;
        var k = new Level().Start();
        Assert.Equal((0, 0, 0), (Emeny_Count, head_S_Count, body_S_Count));
        Assert.False(inVictoryCount || isTimeStop || GamePanels.isGameOver);
        Assert.Equal(8000, DamageManager.plHP);
        Assert.Equal(1f, k.World.Clock.TimeScale);
        Assert.False(k.Active("Controller/Extra_WeaponChange_btn"));
    }

    /// <summary>
    /// Value 1 turns auto fire on, showing the manual button and hiding the auto and fire buttons;
    /// 0 does the reverse. With 7 auto fire is off and all three buttons stay visible.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, true, true)]
    [InlineData(1, true, true, false, false)]
    [InlineData(7, false, true, true, true)] // an unknown value leaves the buttons as the scene has them
    public void The_auto_key_restores_the_fire_mode(int auto, bool autoShoot, bool manualShown, bool autoShown, bool fireShown)
    {
        var k = new Level(prefs: p => p.SetInt(Prefs.auto, auto)).Start();
        Assert.Equal(autoShoot, AutoShoot);
        Assert.Equal((manualShown, autoShown, fireShown),
            (k.Active("Controller/manual_btn"), k.Active("Controller/auto_btn"), k.Active("Controller/firbtn")));
    }

    [Fact]
    public void The_fire_mode_buttons_switch_and_the_choice_outlives_the_scene()
    {
        var k = new Level().Start();
        k.Controller.onAutoShoot();
        Assert.True(AutoShoot);
        Assert.Equal(1, k.Prefs.GetInt(Prefs.auto));
        Assert.True(k.Active("Controller/manual_btn") && !k.Active("Controller/firbtn"));
        // Clearing the static first proves that the second start restores the mode from the saved
        // key and not from the leftover value.
        AutoShoot = false;
        k.Start();
        Assert.True(AutoShoot);
        k.Controller.onManualShoot();
        Assert.False(AutoShoot);
        Assert.Equal(0, k.Prefs.GetInt(Prefs.auto));
        Assert.True(!k.Active("Controller/manual_btn") && k.Active("Controller/auto_btn") && k.Active("Controller/firbtn"));
    }

    /// <summary>
    /// The first wave takes markers 0 to perWave - 1 and the second takes those from perWave on.
    /// Six markers with four per wave give 4 and then 2; with perWave 0 the second wave gets all
    /// five.
    /// </summary>
    [Theory]
    [InlineData(6, 4, 4, 2)]
    [InlineData(3, 4, 3, 0)] // fewer markers than the wave: the second wave spawns nobody
    [InlineData(5, 0, 0, 5)]
    public void The_first_wave_fills_the_first_markers_and_the_second_the_rest(int markers, int perWave, int first, int second)
    {
        // A total of 99 is far above the number of enemies spawned.
        var k = new Level(new LevelSetup { Markers = markers, PerWave = perWave, Total = 99 }).Start();
        k.Manager.skipped();
        k.Host.Frames(1);
        var at = k.Controller.enemies_Pos.Select(m => Level.Ground(m.Position)).ToList();
        var firstWave = k.Living.Select(s => Level.Ground(s.Object.Position)).ToList();
        // Both sides are sorted by X, so the order in which enemies are listed does not matter.
        Assert.Equal(at.Take(first).OrderBy(p => p.X), firstWave.OrderBy(p => p.X));
        k.Controller.SecondWave = true;
        k.Controller.Enemie_on();
        k.Host.Frames(1);
        // The first wave is removed by position, which works only while those enemies still stand
        // exactly where they spawned.
        var secondWave = k.Living.Select(s => Level.Ground(s.Object.Position)).Except(firstWave).ToList();
        Assert.Equal(at.Skip(perWave).OrderBy(p => p.X), secondWave.OrderBy(p => p.X));
        Assert.Equal(second, secondWave.Count);
    }

    [Fact]
    public void Coins_and_cash_read_outs_show_the_saved_values()
    {
        var k = new Level(prefs: p => { p.SetInt(Prefs.Cash, 250); p.SetInt(Prefs.Coins, 1200); }).Start();
        Assert.Equal("250", k.Controller.cashTxt!.Text);
        Assert.Equal("1200", k.Controller.completetxt!.Text);
    }

    [Fact]
    public void First_play_hints_are_hidden_because_the_controller_marks_the_first_play()
    {
        var k = new Level().Start();
        Assert.Equal(1, k.Prefs.GetInt(Prefs.firsttime));
        Assert.False(k.Active("Controller/FirstTutorials"));
        // The start has already stored 1, so the key is put back to 0 and mission is called by
        // hand to see the hints appear.
        k.Prefs.SetInt(Prefs.firsttime, 0);
        k.Panels.mission();
        Assert.True(k.Active("Controller/FirstTutorials"));
        k.Prefs.SetInt(Prefs.firsttime, -1);
        // Hidden by hand first, so the last check shows that mission does not bring the hints up
        // for -1, not that it hides them.
        k.Controller.FirstTutorials!.SetActive(false);
        k.Panels.mission();
        Assert.False(k.Active("Controller/FirstTutorials"));
    }
}
