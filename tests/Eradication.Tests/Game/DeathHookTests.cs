/*
 * Covers what follows a death in a level: gift drops, the kill sound with the music turned down,
 * the report to the objectives, the kill counts and the copy of the player's health. Tests build a
 * Level, cause deaths through the fixture or a debug command, or call the gift method directly,
 * and then read the controller and the static fields of GlobalGameHandler. Those statics are reset
 * before each case, since the counts would otherwise carry over.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Game;

[Collection(GameStaticsCollection.Name)]
public class DeathHookTests
{
    public DeathHookTests() => GameStaticsCollection.Reset();

    [Theory]
    // mode 0 draws from five gifts; its first two levels drop at every kill
    [InlineData(0, 0, true, "Gift0,Gift1,Gift2,Gift3,Gift4")]
    [InlineData(0, 1, true, "Gift0,Gift1,Gift2,Gift3,Gift4")]
    [InlineData(0, 2, false, "Gift0,Gift1,Gift2,Gift3,Gift4")]
    // the first levels of mode 1 only ever drop the first gift
    [InlineData(1, 0, false, "Gift0")]
    [InlineData(1, 1, false, "Gift0")]
    [InlineData(1, 2, false, "Gift0,Gift1,Gift2")]
    [InlineData(3, 0, false, "Gift0,Gift1,Gift2")]
    public void Gifts_follow_the_mode_and_level_rule(int mood, int level, bool everyKill, string kinds)
    {
        Level_number = level;
        var k = new Level(new LevelSetup { Mood = mood }).Start();
        var at = new SceneObject("where it died") { LocalPosition = new Vector3(3, 0, -4) };
        k.World.Scene.Add(at);
        // Many draws make a random rule testable. The rows without a sure drop accept 160 to 240
        // gifts; at even odds 200 are expected with a standard deviation of 10, so the limits lie
        // four deviations out.
        const int deaths = 400;
        for (int i = 0; i < deaths; i++) k.Controller.Enemy_Gift_Open(at);
        var gifts = k.DroppedGifts;
        if (everyKill) Assert.Equal(deaths, gifts.Count);
        else Assert.InRange(gifts.Count, deaths * 0.4, deaths * 0.6);
        // Compares the sorted set of names, so each expected gift must turn up at least once and
        // no other may.
        Assert.Equal(kinds, string.Join(",", gifts.Select(g => g.Name).Distinct().OrderBy(n => n)));
        Assert.All(gifts, g => Assert.Equal(at.Position, g.Position));
    }

    [Fact]
    public void An_enemy_death_drops_its_gift_where_its_first_child_is()
    {
        // Assert.Single needs a level where one kill is certain to drop something.
        Level_number = 0;
        var k = new Level().Start();
        k.Manager.skipped();
        k.Host.Frames(1);
        // The test relies on Kill(1) hitting the soldier nearest the world origin. The child's
        // position is read before the kill because the body may move afterwards.
        var soldier = k.Living.OrderBy(s => s.Object.Position.Length()).First();
        var firstChild = soldier.Object.Children[0].Position;
        k.Kill(1);
        var gift = Assert.Single(k.DroppedGifts);
        Assert.Equal(firstChild, gift.Position);
    }

    [Theory]
    [InlineData(true, "headshot")]
    [InlineData(false, "death")]
    public void A_kill_plays_the_sound_of_its_hit_kind_with_the_music_ducked(bool head, string clip)
    {
        var k = new Level().Start();
        k.Manager.skipped();
        k.Host.Frames(1);
        var music = k.Controller.BG_Music!;
        k.Kill(1, head);
        // soundNumber records the kind of hit, 1 for the head and 0 for the body, and just the
        // matching counter goes up.
        Assert.Equal(head ? 1 : 0, soundNumber);
        Assert.Equal(head ? (1, 0) : (0, 1), (head_S_Count, body_S_Count));
        // The music is still at full volume 0.1 s after the kill, ducked at 0.25 s and back to
        // normal at 1.75 s.
        k.Host.GameSeconds(0.1);
        Assert.Equal(GamePlayController.MusicVolume, music.Volume);
        k.Host.GameSeconds(0.15);
        Assert.Equal(GamePlayController.DuckedMusicVolume, music.Volume);
        var played = k.World.Audio.History.Select(p => p.Clip).ToList();
        // Matches by prefix, so a clip name with a suffix still counts, but exactly one such clip
        // may have played.
        Assert.Single(played, c => c.StartsWith(clip, StringComparison.Ordinal));
        Assert.DoesNotContain(played, c => c.StartsWith(head ? "death" : "headshot", StringComparison.Ordinal));
        k.Host.GameSeconds(1.5);
        Assert.Equal(GamePlayController.MusicVolume, music.Volume);
    }

    [Fact]
    public void A_kit_enemy_death_reports_the_kill_shows_its_score_label_and_counts()
    {
        var k = new Level(new LevelSetup { WithObjectives = true }).Start();
        int reported = 0;
        ObjectiveHandler.instance!.KillReported += () => reported++;
        var enemyObject = new SceneObject("Kit enemy") { Layer = HitPath.EnemyLayer };
        k.World.Scene.Add(enemyObject);
        var label = KitEnemy.MakeScoreLabel(enemyObject, "+100");
        // Switched off first, so finding the text enabled later shows that the death did it.
        label.Get<WorldText>()!.Enabled = false;
        var enemy = enemyObject.Add<KitEnemy>();
        k.Kill(1);
        Assert.False(enemy.IsAlive);
        Assert.Equal(1, reported);
        Assert.True(label.ActiveSelf);
        Assert.True(label.Get<WorldText>()!.Enabled);
        Assert.Equal(1, Emeny_Count);
        // kit enemies never win a level by count
        k.Host.GameSeconds(6);
        Assert.False(k.Panels.WinStarted);
    }

    [Fact]
    public void The_players_damage_is_copied_out()
    {
        // With an invulnerable player the command would take no health, and there would be nothing
        // to copy.
        var k = new Level(new LevelSetup { Invulnerable = false }).Start();
        k.World.RunDebugCommand("damage-player", new[] { "30" });
        Assert.Equal(k.Player.Health, remaingHealth);
        // Comparing with the maximum as well rules out a match between two values that were never
        // changed.
        Assert.Equal(k.Player.MaxHealth - 30, remaingHealth);
    }
}
