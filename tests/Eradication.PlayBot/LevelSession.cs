using System.Reflection;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;

namespace Eradication.PlayBot;

/// <summary>One shipped gameplay level on the headless host, fresh statics and a fresh save, as a new player finds it.</summary>
public sealed class LevelSession
{
    /// <summary>Every gameplay scene with the number of levels its mode offers.</summary>
    public static readonly (string Scene, int Levels)[] GameplayScenes =
    {
        ("GamePlay", 9), ("italy", 4), ("italy_1", 4), ("school env 1", 15), ("SUBWAY ENV 3", 15),
        ("HOSPITAL ENV", 15), ("BUNKER SCENE", 15), ("temple env 5", 15),
    };

    static SceneFileSource? source;
    static readonly object gate = new();

    static SceneFileSource Source
    {
        get
        {
            lock (gate)
            {
                var root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder");
                return source ??= new SceneFileSource(root, BehaviourCatalog.ForGame());
            }
        }
    }

    public readonly HeadlessHost Host;
    public readonly string Scene;
    public readonly int Level;
    public World World => Host.World;

    public LevelSession(string scene, int level, Action<IPreferences>? save = null)
    {
        ResetStatics();
        GlobalGameHandler.Level_number = level;
        Scene = scene;
        Level = level;
        Host = new HeadlessHost(new WorldOptions { Scenes = Source, Table = Source.ReadTable(), Analytics = new MemoryAnalytics() });
        save?.Invoke(Host.Prefs);
        Host.Load(scene).Frames(1);
    }

    /// <summary>Shop prices of the guns in the weapon panel's order (gun 0 is the free pistol).</summary>
    public static readonly int[] GunPrices = { 0, 500, 800, 1200, 1500, 2000, 2500, 3000 };

    /// <summary>
    /// The save of a player who reaches this level having won the ones before: the guns he could have bought, cheapest
    /// first, with the 300 coins each win paid.
    /// </summary>
    public static Action<IPreferences> SaveBefore(int level) => prefs =>
    {
        int coins = GamePanels.WinReward * level;
        for (int gun = 1; gun < GunPrices.Length && GunPrices[gun] <= coins; gun++)
        {
            coins -= GunPrices[gun];
            prefs.SetInt(Prefs.OpenGunKey(gun), 1);
        }
    };

    /// <summary>The game's process-wide statics back to what a fresh process starts with.</summary>
    public static void ResetStatics()
    {
        foreach (var t in new[] { typeof(GlobalGameHandler), typeof(MainMenuController), typeof(GamePanels), typeof(SG9_GameManager),
                     typeof(GamePlayController), typeof(ObjectiveHandler), typeof(DamageManager) })
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
                if (!f.IsLiteral && !f.IsInitOnly) f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
        DamageManager.plHP = DamageManager.PlayerPool;
    }

    public PlayerHealth? Player => PlayerHealth.Find(World);

    /// <summary>Presses the briefing's start button, as the player clicks it.</summary>
    public bool PressStart()
    {
        for (int i = 0; i < 30; i++)
        {
            foreach (var b in World.Ui.FindButtons("skipped"))
                if (b.Click()) { Host.Frames(1); return true; }
            Host.Frames(1);
        }
        return false;
    }

    public bool Shown(string path) => Host.Scene.FindPath(path)?.ActiveInHierarchy ?? false;

    /// <summary>The success dialog of the scene's rig is up.</summary>
    public bool Won => World.Scene.FindBehaviour<GamePanels>() is { } p && p.successPanel is { ActiveInHierarchy: true };
    public bool Failed => World.Scene.FindBehaviour<GamePanels>() is { } p && p.failedPanel is { ActiveInHierarchy: true };
}
