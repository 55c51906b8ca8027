using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

/// <summary>A small headless arena: a player with camera and the standard weapons, and room for soldiers.</summary>
sealed class KitScene
{
    public readonly HeadlessHost Host;
    public World World => Host.World;
    public SceneObject Player = null!;
    public SceneObject Camera = null!;
    public PlayerHealth Health = null!;
    public WeaponInventory Inventory = null!;

    /// <summary>Builds the scene; <paramref name="hooks"/> runs before anything goes live, as the game's registration would.</summary>
    public KitScene(Action<KitHooks>? hooks = null, Action<Scene>? extra = null, WorldOptions? options = null)
    {
        Host = new HeadlessHost(options);
        hooks?.Invoke(KitHooks.Of(World));
        Host.NewScene(s =>
        {
            var floor = s.Create("Floor");
            floor.Position = new Vector3(0, -0.5f, 0);
            floor.LocalScale = new Vector3(200, 1, 200);
            floor.Add<BoxCollider>();
            Player = PlayerKit.Build();
            s.Add(Player);
            Health = Player.Get<PlayerHealth>()!;
            Camera = Player.FindChild(CameraView.MainName)!;
            Inventory = PlayerKit.InventoryOf(Player)!;
            extra?.Invoke(s);
        });
        Host.Frames(1);
    }

    public AiSoldier AddSoldier(Vector3 at, SoldierKind kind = SoldierKind.Rifleman, SceneObject? bullet = null)
    {
        var o = SoldierTemplates.Make(kind, bullet);
        World.Scene.Add(o);
        o.Position = at;
        return o.Get<AiSoldier>()!;
    }

    public Weapon Weapon(int number) => Inventory.ByNumber(number)!;

    /// <summary>Owns a weapon and draws it at once.</summary>
    public Weapon Draw(int number)
    {
        var w = Weapon(number);
        w.Owned = true;
        Inventory.Recount();
        Host.World.Scene.FindBehaviour<WeaponInventory>()!.BeginSelect(number, instant: true);
        return w;
    }

    public void Seconds(double s) => Host.Frames((int)Math.Ceiling(s / Host.FrameTime));
}
