using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>A plain read-out for the sandbox: health, the drawn weapon with its rounds, and a crosshair.</summary>
public sealed class KitHud : Behaviour
{
    public UiText? Health, Weapon;

    public static KitHud Build(Scene scene)
    {
        var root = new SceneObject("Kit HUD");
        root.Add(new Canvas { SortOrder = 5 });
        var hud = root.Add<KitHud>();
        hud.Health = Text(root, "health", new Vector2(0, 1), new Vector2(24, -24), TextAlign.Left);
        hud.Weapon = Text(root, "weapon", new Vector2(1, 0), new Vector2(-24, 24), TextAlign.Right);
        var cross = new SceneObject("crosshair");
        cross.SetParent(root, keepWorldPlacement: false);
        cross.Add(new UiImage { Sprite = UiSprites.Crosshair, Color = new Rgba(1, 1, 1, 0.8f), BlocksPointer = false }.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28)));
        scene.Add(root);
        return hud;
    }

    static UiText Text(SceneObject root, string name, Vector2 anchor, Vector2 offset, TextAlign align)
    {
        var o = new SceneObject(name);
        o.SetParent(root, keepWorldPlacement: false);
        var t = new UiText { FontSize = 26, Bold = true, Align = align, Wrap = false };
        t.Place(anchor, offset, new Vector2(420, 36));
        o.Add(t);
        return t;
    }

    protected override void OnLateFrame()
    {
        var player = PlayerHealth.Find(World);
        if (Health != null) Health.Text = player == null ? "" : player.IsAlive ? $"Health {MathF.Ceiling(Math.Max(0, player.Health))}" : "Down";
        var w = player == null ? null : PlayerKit.InventoryOf(player.Object)?.Current;
        if (Weapon != null)
            Weapon.Text = w == null ? "" : w.Kind is WeaponKind.Gun or WeaponKind.Pellets
                ? $"{w.DisplayName}  {w.Loaded} / {w.Ammo}{(w.IsReloading ? "  reloading" : "")}"
                : w.Kind == WeaponKind.Thrown ? $"{w.DisplayName}  {w.Loaded + w.Ammo}" : w.DisplayName;
    }
}
