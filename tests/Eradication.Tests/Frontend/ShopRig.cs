/*
 * Builds a weapon shop in code on top of the menu rig, so that shop tests need no scene file.
 * WithWeaponPanel passes the rig a callback that adds the shop component to the weapon panel and
 * fills it. Shop and Offers later find the objects by name, so the names must match.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Frontend;

/// <summary>The hub rig with a weapon panel: eight guns with models, labels, glows and prices.</summary>
public static class ShopRig
{
    /// <summary>
    /// The index is the gun number: gun 0 is free and each further one costs 400 more. The length
    /// also sets how many guns are built.
    /// </summary>
    public static readonly int[] Prices = { 0, 400, 800, 1200, 1600, 2000, 2400, 2800 };

    public static MenuRig WithWeaponPanel(Action<IPreferences>? saved = null, bool panelOpen = true) => new(saved)
    {
        Extend = (s, m) =>
        {
            var panel = m.Weapon_Selection!;
            var shop = panel.Add<WeaponSelection>();
            shop.PlayerPrice = Prices.ToList();
            shop.next = s.Create("Next", panel).Add<UiButton>();
            shop.prev = s.Create("Prev", panel).Add<UiButton>();
            shop.buybtn = s.Create("Buy", panel);
            shop.selectbtn = s.Create("Select", panel);
            shop.PlayerPriceText = s.Create("Price", panel).Add<UiText>();
            shop.CoinsText = s.Create("ShopCoins", panel).Add<UiText>();
            var low = s.Create("LowCash", panel);
            low.SetActive(false);
            shop.LowCash = low.Add<UiText>();
            for (int i = 0; i < Prices.Length; i++)
            {
                // Models hang under the rig's model holder, not under the panel.
                shop.Guns.Add(s.Create($"Gun {i}", m.weapon_models));
                shop.gunsText.Add(s.Create($"GunLabel {i}", panel));
                var glow = s.Create($"Glow {i}", panel);
                glow.SetActive(false);
                shop.gunbtnGlow.Add(glow);
            }
            // Set last, once the component's lists are complete.
            panel.SetActive(panelOpen);
        },
    };

    public static WeaponSelection Shop(this MenuRig rig) => rig.Obj("Weapon_Selection").Get<WeaponSelection>()!;

    /// <summary>
    /// Any word other than "buy" asks about the select button.
    /// </summary>
    public static bool Offers(this MenuRig rig, string which) => rig.Shown(which == "buy" ? "Weapon_Selection/Buy" : "Weapon_Selection/Select");
}
