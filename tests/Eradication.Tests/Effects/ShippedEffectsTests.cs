/*
 * Checks that shipped scenes and one shipped template really contain the effect behaviours.
 * Placements lists type names for each scene; the theory loads the scene, gathers the names of all
 * behaviours in it and reports those missing. No frames are run, so this is about what is placed,
 * not how it behaves. The scene source is created once and shared by all cases.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Game;

namespace Eradication.Tests.Effects;

/// <summary>Each camera behaviour, mover and small effect sits where a player meets it.</summary>
[Collection(GameStaticsCollection.Name)]
public class ShippedEffectsTests
{
    public ShippedEffectsTests() => GameStaticsCollection.Reset();

    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder");
    static SceneFileSource? source;
    static SceneFileSource Source => source ??= new SceneFileSource(Root, BehaviourCatalog.ForGame());

    /// <summary>
    /// The names come from nameof, so renaming a behaviour class carries through here, while the
    /// scene names given as plain strings must be kept in step by hand.
    /// </summary>
    public static TheoryData<string, string[]> Placements() => new()
    {
        { SceneNames.FiringRange, new[] { nameof(CameraScript), nameof(CamFollow), nameof(CamMovement), nameof(RTSCamera), nameof(MouseLock), nameof(Lightflicker), nameof(Rotation), nameof(HPScript), nameof(PlayerCollisionScript), nameof(ProjectileShooterScript), nameof(GUIHPParticleScript), nameof(GUIProjectileSettingsScript), nameof(GUICameraScript) } },
        { SceneNames.Title, new[] { nameof(MovementCamera), nameof(Movement) } },
        { SceneNames.SimpleShop, new[] { nameof(Objects_Rotate) } },
        { SceneNames.Hub, new[] { nameof(Objects_Rotate), nameof(ApplyColorsHue) } },
        { "BUNKER SCENE", new[] { nameof(Lightflicker) } },
        { "SUBWAY ENV 3", new[] { nameof(Lightflicker) } },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_scene_carries_its_effects(string scene, string[] types)
    {
        var host = new HeadlessHost(new WorldOptions { Scenes = Source, Table = Source.ReadTable(), Analytics = new MemoryAnalytics() });
        host.Load(scene);
        // Matches on the exact runtime type name, so a subclass would not count as its base class.
        var present = host.Scene.AllObjects().SelectMany(o => o.Behaviours).Select(b => b.GetType().Name).ToHashSet();
        // Asserting on the list of absent names makes a failure show which ones are missing.
        Assert.Empty(types.Where(t => !present.Contains(t)));
    }

    [Fact]
    public void The_cash_pickup_spins_its_coin()
    {
        var cash = Source.Get("Cash Pickup")!;
        // Looks at the template directly; the pickup does not have to be placed in a scene.
        Assert.NotNull(cash.FindChild("coin")!.Get<Rotate1>());
    }
}
