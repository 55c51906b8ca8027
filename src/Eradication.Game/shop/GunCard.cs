using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// One shop gun on show: the model of the weapon the level hands over, its name and its figures, all from
/// <see cref="ShopGuns"/>, so a card can never promise another gun than the one in hand.
/// </summary>
public sealed class GunCard : Behaviour
{
    [Description("The gun's index in its shop.")]
    public int Gun;
    [Description("A card of the field shop (else of the hub's armoury).")]
    public bool FieldShop;
    [Description("Labels that show the gun's name (a world text child \"Name\" is filled in too).")]
    public List<UiText> Names = new();
    [Description("Buttons whose label is the gun's name.")]
    public List<UiButton> Buttons = new();
    [Description("Labels that show the gun's figures; empty leaves a world text under the name.")]
    public List<UiText> Stats = new();
    [Description("Size of the model against the weapon in hand.")]
    public float ModelScale = 2.2f;

    /// <summary>The weapon this card stands for, or -1 when the shop has no such gun.</summary>
    public int Weapon => ShopGuns.Find(FieldShop, Gun)?.Weapon ?? -1;

    protected override void OnCreated()
    {
        if (ShopGuns.Find(FieldShop, Gun) is not { } entry)
        {
            World.Log.Once("guncard:" + Object.Path, LogLevel.Error, $"gun card '{Object.Path}': the shop has no gun {Gun}");
            return;
        }
        string stats = ShopGuns.StatsLine(entry.Weapon);
        foreach (var t in Names) if (t != null) t.Text = entry.Name;
        foreach (var b in Buttons) if (b != null) b.Label = entry.Name;
        foreach (var t in Stats) if (t != null) t.Text = stats;
        var nameChild = Object.Children.FirstOrDefault(c => c.Name == "Name");
        if (nameChild?.Get<WorldText>() is { } label) label.Text = entry.Name;
        if (Stats.Count == 0 && nameChild != null)
        {
            var line = new SceneObject("Stats");
            line.SetParent(Object, keepWorldPlacement: false);
            line.LocalPosition = nameChild.LocalPosition - new Vector3(0, 0.16f, 0);
            line.Add(new WorldText { Text = stats, Size = 0.1f, Color = new Rgba(0.82f, 0.8f, 0.74f) });
        }
        var model = WeaponModels.Build(Object, StandardWeapons.Make(entry.Weapon), ModelScale);
        // Shown side-on, muzzle to the right, as the stand turns it.
        model.LocalRotation = Angles.FromEuler(0, 90, 0);
    }
}
