/*
 * Runs a whole level from scene text instead of objects built in code, to show that the game's
 * behaviours can be set up from data alone. The text is written to a temporary asset folder, read
 * by SceneFileSource with the game's behaviour catalogue, and loaded on a headless host. The test
 * then clicks the mission button, kills both enemies in two waves and waits for the success panel.
 * The menu statics must be set before the load, so the class shares the game statics collection.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.SceneFiles;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Game;

/// <summary>The level's behaviours as scene files set them: lists, references, clips by name and bound buttons.</summary>
[Collection(GameStaticsCollection.Name)]
public class LevelSceneFileTests
{
    public LevelSceneFileTests() => GameStaticsCollection.Reset();

    /// <summary>
    /// Object references are paths from the scene's root and may point to objects written later, as
    /// GamePanels does with its own children, so they can only be resolved once the objects exist.
    /// The Templates branch is inactive and holds what the controller copies or hands out. Level 1
    /// has two markers, a wave size of 1 and a total of 2, so winning takes two waves. The text
    /// also has trailing commas, which the reader must accept. One button binding names its
    /// behaviour and the other gives only the operation.
    /// </summary>
    const string School = """
        {
          "objects": [
            { "name": "Templates", "active": false, "children": [
              { "name": "Soldier", "tag": "Enemy", "layer": 21, "behaviours": [ { "type": "AiSoldier", "Health": 50, "SightDistance": 0 } ],
                "children": [
                  { "name": "head", "tag": "HitBox", "layer": 21, "position": [0, 1.7, 0], "behaviours": [ { "type": "HitBox" } ] },
                  { "name": "body", "tag": "HitBox", "layer": 21, "position": [0, 1, 0], "behaviours": [ { "type": "HitBox" } ] },
                ] },
              { "name": "Gift", "tag": "gift" },
              { "name": "Bullet", "behaviours": [ { "type": "EnemyBullet" } ] },
            ] },
            { "name": "Player", "tag": "Player", "behaviours": [ { "type": "PlayerHealth", "Invulnerable": true } ], "children": [
              { "name": "Main Camera", "tag": "MainCamera", "position": [0, 1.6, 0], "behaviours": [ { "type": "CameraView" } ], "children": [
                { "name": "Holder", "behaviours": [ { "type": "WeaponInventory" } ] },
              ] },
            ] },
            { "name": "Levels", "children": [
              { "name": "Level 0", "children": [ { "name": "Spawn", "tag": "player_pos", "position": [1, 0, 1] } ] },
              { "name": "Level 1", "children": [
                { "name": "Spawn", "tag": "player_pos", "position": [5, 0, 5] },
                { "name": "E0", "tag": "enemy_pos", "position": [0, 0, -10] },
                { "name": "E1", "tag": "enemy_pos", "position": [3, 0, -10] },
              ] },
            ] },
            { "name": "Controller", "behaviours": [ { "type": "GamePlayController", "mood": 0,
                "M1_Levels": [ "Levels/Level 0", "Levels/Level 1" ], "Player": "Player",
                "enemies_Pref": [ "Templates/Soldier", "Templates/Soldier", "Templates/Soldier" ],
                "enemy_Number": [ 2, 2 ], "perWaveSpawnEnemiesLvlWise": [ 1, 1 ],
                "bullet": "Templates/Bullet", "bulletDamage": [ 12 ],
                "Gift_Prefb": [ "Templates/Gift", "Templates/Gift", "Templates/Gift", "Templates/Gift", "Templates/Gift" ],
                "deathclips": [ "Controller/Kill", "Controller/Kill", "Controller/Kill" ], "HeadShot_sound": "Controller/Kill",
                "BG_Music": "Controller/Kill", "LC_type_sound": "Controller/Kill",
                "SuccessTxts": [ "UI/Success/T0", "UI/Success/T1", "UI/Success/T2", "UI/Success/T3" ],
                "completetxt": "UI/Success/Coins" } ],
              "children": [ { "name": "Kill", "behaviours": [ { "type": "SoundEmitter", "Clip": "kill1" } ] } ] },
            { "name": "UI", "behaviours": [
                { "type": "Canvas" },
                { "type": "GamePanels", "successPanel": "UI/Success", "MayPanel": "UI/Mission", "PauseBtn": "UI/Pause",
                  "mobileControls": "UI", "lvlFail": "fail", "buttonSound": "click", "soundwin": "UI/Win" },
                { "type": "SG9_GameManager", "MayPanel": "UI/Mission", "Missionhandler": "Controller" },
                { "type": "SoundEmitter" } ],
              "children": [
                { "name": "Mission", "active": false, "children": [
                  { "name": "Go", "behaviours": [ { "type": "UiButton", "OnClick": [ { "target": "UI", "behaviour": "SG9_GameManager", "operation": "skipped" } ] } ] },
                ] },
                { "name": "Pause", "behaviours": [ { "type": "UiButton", "OnClick": [ { "target": "UI", "operation": "OnTapPause" } ] } ] },
                { "name": "Win", "active": false, "behaviours": [ { "type": "SoundEmitter", "Clip": "win", "PlayOnEnable": true } ] },
                { "name": "Success", "active": false, "children": [
                  { "name": "T0", "behaviours": [ { "type": "UiText" } ] }, { "name": "T1", "behaviours": [ { "type": "UiText" } ] },
                  { "name": "T2", "behaviours": [ { "type": "UiText" } ] }, { "name": "T3", "behaviours": [ { "type": "UiText" } ] },
                  { "name": "Coins", "behaviours": [ { "type": "UiText" } ] },
                ] },
              ] },
          ],
        }
        """;

    [Fact]
    public void A_level_written_as_a_scene_file_sets_up_spawns_and_is_won()
    {
        // The scene is called "school env 1" while its file uses hyphens, so the source has to map
        // spaces to hyphens.
        using var assets = new TempAssets(("scenes/school-env-1.json", School));
        var log = new GameLog();
        // The source and the world share one log, so messages from reading the file and from
        // running the level end up together.
        var source = new SceneFileSource(assets.Root, BehaviourCatalog.ForGame(), log);
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = new SceneTable(new[] { Level.SceneName }), Log = log });
        MainMenuController.z = 1;
        // Picks Level 1, the one with enemy markers; Level 0 has only a player spawn.
        Level_number = 1;
        host.Load(Level.SceneName).Frames(1);
        var scene = host.Scene;

        Assert.True(scene.FindPath("Levels/Level 1")!.ActiveSelf);
        Assert.False(scene.FindPath("Levels/Level 0")!.ActiveSelf);
        // The 12 is the file's single bulletDamage entry, written onto the bullet template during
        // set-up.
        Assert.Equal(12f, scene.FindPath("Templates/Bullet")!.Get<EnemyBullet>()!.Damage);
        // The file has this panel inactive, so set-up must have opened it.
        Assert.True(scene.FindPath("UI/Mission")!.ActiveSelf);

        // Goes through the OnClick binding from the file rather than calling skipped directly, so
        // a binding that fails to resolve would stop the test here.
        Assert.True(scene.FindPath("UI/Mission/Go")!.Get<UiButton>()!.Click());
        host.Frames(1);
        // One soldier is found because the wave size is 1; the soldier under Templates is not
        // counted.
        Assert.Single(scene.FindBehaviours<AiSoldier>());
        Assert.Null(host.World.RunDebugCommand("kill-enemies", new[] { "head" }));
        host.Frames(1);
        // The first kill calls the second wave. The filter on IsAlive is needed because the dead
        // soldier may still be in the scene.
        Assert.Single(scene.FindBehaviours<AiSoldier>(), s => s.IsAlive);
        // Without arguments the command makes one body kill, as the counts of one head and one
        // body shot below show. It is also the second of two, which starts the win.
        Assert.Null(host.World.RunDebugCommand("kill-enemies", Array.Empty<string>()));
        Assert.True(host.RunUntil(() => scene.FindPath("UI/Success")!.ActiveSelf));
        Assert.Equal((1, 1), (head_S_Count, body_S_Count));
        Assert.Equal(300, host.Prefs.GetInt(Prefs.Coins));
        // Winning level 1 saves 2 as the progress for this mode.
        Assert.Equal(2, host.Prefs.GetInt(Prefs.Mode_1));
        // Nothing in the test plays this clip: the Win object has PlayOnEnable, so the sound shows
        // that the soundwin reference was switched on.
        Assert.Contains(host.World.Audio.History, p => p.Clip == "win");
        // The file names UI as mobileControls, and after the win its Canvas must be off.
        Assert.False(scene.FindPath("UI")!.Get<Canvas>()!.Enabled);
        Assert.Empty(host.Failures);
    }
}
