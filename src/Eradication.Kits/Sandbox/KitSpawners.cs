using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>Puts the kit's player here when the scene starts (so a scene file can place it with one object).</summary>
public sealed class PlayerSpawn : Behaviour
{
    public bool CaptureCursor = true;
    public bool WithOnScreenControls;
    public bool WithHud = true;
    public float Health = 100f;
    /// <summary>"Pause" stops the sandbox and frees the cursor.</summary>
    public bool WithPause = true;
    /// <summary>Seconds after a death until the player stands here again at full health; 0 for never.</summary>
    public float RespawnSeconds = 3f;

    [NotCloned] SceneObject? player;
    /// <summary>Weapon numbers owned from the start besides hands and knife; the first one is drawn.</summary>
    public List<int> StartWeapons = new() { StandardWeapons.Pistol };

    protected override void OnCreated()
    {
        player = PlayerKit.Build(Object.Position, Object.EulerAngles.Y);
        player.FindChild(CameraView.MainName)!.Get<PlayerCamera>()!.CaptureCursor = CaptureCursor;
        var health = player.Get<PlayerHealth>()!;
        health.Health = health.MaxHealth = Health;
        health.Died += _ => { if (RespawnSeconds > 0) CallLater(nameof(Respawn), RespawnSeconds); };
        var inv = PlayerKit.InventoryOf(player)!;
        foreach (var n in StartWeapons)
            if (inv.ByNumber(n) is { } w) w.Owned = true;
        if (StartWeapons.Count > 0) inv.FirstWeapon = StartWeapons[0];
        World.Scene.Add(player);
        if (WithHud) KitHud.Build(World.Scene);
        if (WithPause) player.Add<KitPause>();
        if (WithOnScreenControls) OnScreenControls.Build(World.Scene);
    }

    /// <summary>Puts the player back here, alive and whole.</summary>
    public void Respawn()
    {
        if (player.Exists()) PlayerKit.Respawn(player!, Object.Position, Object.EulerAngles.Y);
    }
}

/// <summary>Puts an AI soldier of a kind here when the scene starts, firing bullets of the given damage.</summary>
public sealed class SoldierSpawn : Behaviour
{
    public SoldierKind Kind = SoldierKind.Rifleman;
    public float BulletDamage = 8f;

    protected override void OnCreated()
    {
        // One bullet template per spawner, kept inactive under it, so the damage can be changed in one place.
        var bullet = SoldierTemplates.MakeBullet(BulletDamage);
        bullet.SetActive(false);
        bullet.SetParent(Object, keepWorldPlacement: false);
        var soldier = SoldierTemplates.Make(Kind, bullet);
        World.Scene.Add(soldier);
        soldier.Position = Object.Position;
        soldier.Rotation = Object.Rotation;
    }
}

/// <summary>A stand with guns on it; walking up to one hands it over (or tops it up) without emptying the rack.</summary>
public sealed class WeaponRack : Behaviour
{
    public List<int> Weapons = new() { StandardWeapons.Shotgun, StandardWeapons.AssaultRifle, StandardWeapons.SniperRifle };
    public float Spacing = 1.2f;
    /// <summary>A sign over the rack; empty for none.</summary>
    public string Title = "";

    protected override void OnCreated()
    {
        if (Title.Length > 0)
        {
            var sign = new SceneObject("sign");
            sign.SetParent(Object, keepWorldPlacement: false);
            sign.LocalPosition = new Vector3(0, 2.9f, 0);
            sign.Add(new WorldText { Text = Title, Size = 0.3f, Color = new Rgba(1f, 0.85f, 0.35f) });
        }
        var stand = new SceneObject("stand");
        stand.SetParent(Object, keepWorldPlacement: false);
        stand.LocalPosition = new Vector3(0, 0.45f, 0);
        stand.LocalScale = new Vector3(Math.Max(1, Weapons.Count) * Spacing, 0.9f, 0.6f);
        stand.Add(new ShapeRenderer { Material = new Material { Name = "rack", Color = new Rgba(0.36f, 0.25f, 0.16f), Pattern = TexturePattern.Wood } });
        PhysicsGlue.AddBoxCollider(stand);
        float x0 = -(Weapons.Count - 1) * Spacing / 2;
        for (int i = 0; i < Weapons.Count; i++)
        {
            var look = StandardWeapons.Make(Weapons[i]);
            var gun = new SceneObject(look.DisplayName);
            gun.SetParent(Object, keepWorldPlacement: false);
            gun.LocalPosition = new Vector3(x0 + i * Spacing, 1.05f, 0);
            gun.LocalRotation = Angles.FromEuler(0, 90, 0);
            // Stood on its butt and leaning back a little, shown side-on, as guns stand in a rack.
            const float scale = 1.2f, lean = 72f;
            var model = WeaponModels.Build(gun, look, scale);
            bool longGun = look.Kind is WeaponKind.Gun or WeaponKind.Pellets && look.WeaponNumber is not (StandardWeapons.Pistol or StandardWeapons.Revolver);
            float up = MathF.Sin(lean * Angles.Deg2Rad);
            float lift = (longGun ? 0.38f : 0.06f) * scale * up - 0.13f;
            model.LocalPosition = new Vector3(0, lift, 0);
            model.LocalRotation = Angles.FromEuler(lean, 0, 0);
            var label = new SceneObject("label");
            label.SetParent(gun, keepWorldPlacement: false);
            label.LocalPosition = new Vector3(0, lift + MathF.Abs(WeaponModels.MuzzleOf(look.WeaponNumber).Z) * scale * up + 0.2f + (i % 2) * 0.14f, 0);
            label.Add(new WorldText { Text = look.DisplayName, Size = 0.18f });
            gun.Add(new RackWeapon { WeaponNumber = Weapons[i] });
        }
    }
}

/// <summary>One gun on a rack: reaching it gives the player that weapon, or fills its ammunition.</summary>
public sealed class RackWeapon : Behaviour
{
    public int WeaponNumber;
    public float Reach = 0.8f;
    public float Cooldown = 1.5f;
    [NotCloned] double readyAt;

    protected override void OnFrame()
    {
        if (World.Clock.Time < readyAt) return;
        var player = PlayerHealth.Find(World);
        if (player is not { IsAlive: true }) return;
        var d = player.Object.Position - Object.Position;
        if (new Vector2(d.X, d.Z).Length() > Reach || MathF.Abs(d.Y + 1f) > 2f) return;
        var inv = PlayerKit.InventoryOf(player.Object);
        if (inv?.ByNumber(WeaponNumber) is not { } w) return;
        readyAt = World.Clock.Time + Cooldown;
        Give(inv, w);
        KitSound.PlayAt(World, SoundLibrary.Pickup, Object.Position, 0.8f);
    }

    /// <summary>Tops up an owned weapon; otherwise makes room if the limit is reached, takes it and draws it.</summary>
    public static void Give(WeaponInventory inv, Weapon w)
    {
        if (w.Owned)
        {
            w.Ammo = Math.Max(w.Ammo, w.MaxAmmo);
            return;
        }
        if (w.CountsTowardLimit && inv.WeaponCount >= inv.WeaponLimit)
        {
            if (inv.Current is { Droppable: true, CountsTowardLimit: true }) inv.DropWeapon(inv.CurrentIndex);
            else
                for (int i = 0; i < inv.Weapons.Count; i++)
                    if (inv.WeaponAt(i) is { Owned: true, Droppable: true, CountsTowardLimit: true }) { inv.DropWeapon(i); break; }
        }
        w.Owned = true;
        inv.Recount();
        inv.BeginSelect(w.WeaponNumber);
    }
}
