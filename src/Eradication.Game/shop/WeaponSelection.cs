using System.ComponentModel;
using System.Collections;
using System.Globalization;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// The hub's weapon panel: browse the guns with the arrows or the gun buttons, buy a locked one with coins, and
/// start the chosen mode's level with the shown gun, which leaves as <see cref="GlobalGameHandler.GunNumber"/>.
/// A gun that is not owned always offers buy, never select.
/// </summary>
public sealed class WeaponSelection : Behaviour
{
    public static WeaponSelection? instance;

    public const double LowCashSeconds = 4;
    public const double LoadDelay = 4;
    /// <summary>The arrows stop here; further guns come from the gun buttons.</summary>
    public const int LastArrowGun = 4;

    [Description("The browse arrows.")]
    public UiButton? next, prev;
    [Description("Buy and select buttons of the shown gun.")]
    public SceneObject? buybtn, selectbtn;
    [Description("Price, purse and not-enough-coins labels.")]
    public UiText? PlayerPriceText, CoinsText, LowCash;
    [Description("Owned flag per gun (worked out from saved progress).")]
    public bool[] isOpenGun = Array.Empty<bool>();
    [Description("One gun model per gun.")]
    public List<SceneObject?> Guns = new();
    [Description("Price in coins per gun.")]
    public List<int> PlayerPrice = new();
    [Description("Ownership values read from saved progress.")]
    public int[] Gunvalue = Array.Empty<int>();
    [Description("Number of guns.")]
    public int Total_guns = 8;
    [Description("Label per gun button, hidden once the gun is bought.")]
    public List<SceneObject?> gunsText = new();
    [Description("Gun last picked from the gun buttons.")]
    public int selectedGunNum;
    [Description("Highlight per gun button.")]
    public List<SceneObject?> gunbtnGlow = new();

    static int G
    {
        get => GlobalGameHandler.GunNumber;
        set => GlobalGameHandler.GunNumber = value;
    }

    IPreferences Prefs => World.Prefs;

    protected override void OnCreated()
    {
        G = 0;
        instance = this;
    }

    protected override void OnSceneStart()
    {
        if (CoinsText != null) CoinsText.Text = Number(Prefs.GetInt(MenuKeys.Coins));
        if (PlayerPriceText != null) PlayerPriceText.Text = Number(Price(G));
        ReadOwnership();
        ShowOnly(Guns, G);
        if (prev != null) prev.Interactable = false;
        isOpenGun[0] = true;
        Prefs.SetInt(MenuKeys.OwnedGun(0), 1);
        OfferFor(G);
    }

    public void onnextbtn()
    {
        if (G == 6 || G >= Total_guns - 1) return;
        G++;
        At(Guns, G - 1)?.SetActive(false);
        At(Guns, G)?.SetActive(true);
        ShowPrice(G);
        OfferFor(G);
        if (prev != null) prev.Interactable = true;
        if (next != null) next.Interactable = G != LastArrowGun;
    }

    public void onPrevbtn()
    {
        if (G <= 0) return;
        G--;
        At(Guns, G + 1)?.SetActive(false);
        At(Guns, G)?.SetActive(true);
        ShowPrice(G);
        OfferFor(G);
        if (next != null) next.Interactable = true;
        if (prev != null) prev.Interactable = G != 0;
    }

    public void on_GunClick(int gun_number)
    {
        if (gun_number < 0 || gun_number >= Total_guns) return;
        ShowOnly(Guns, gun_number);
        ShowOnly(gunbtnGlow, gun_number);
        G = gun_number;
        OfferFor(G);
        // The price follows the gun picked here too, so a locked gun never reads as free.
        ShowPrice(G);
        selectedGunNum = gun_number;
    }

    public void SelectedGunNumber(int num) => selectedGunNum = num;

    public void onBuyBtnclick()
    {
        int coins = Prefs.GetInt(MenuKeys.Coins);
        int price = Price(G);
        if (coins < price)
        {
            LowCash?.Object.SetActive(true);
            CallLater(nameof(txtoff), LowCashSeconds);
            return;
        }
        coins -= price;
        buybtn?.SetActive(false);
        selectbtn?.SetActive(true);
        if (PlayerPriceText != null) PlayerPriceText.Text = "";
        if (CoinsText != null) CoinsText.Text = Number(coins);
        Prefs.SetInt(MenuKeys.Coins, coins);
        // The bought gun's own label, whichever way it was reached.
        At(gunsText, G)?.SetActive(false);
        Prefs.SetInt(MenuKeys.OwnedGun(G), 1);
        ReadOwnership();
    }

    public void txtoff() => LowCash?.Object.SetActive(false);

    /// <summary>Starts the chosen mode's level with the shown gun, 4 seconds after the loading overlay comes up.</summary>
    public void OnGunSelectButon()
    {
        var menu = MainMenuController.instance;
        menu?.loading?.SetActive(true);
        // The armoury's gun, not a field-shop choice left from earlier, is the one in hand.
        GlobalGameHandler.weaponIndex = 0;
        // The routine runs on the menu: this panel is switched off right here.
        Behaviour host = menu != null && !menu.IsDestroyed ? menu : this;
        menu?.Weapon_Selection?.SetActive(false);
        host.StartRoutine(LoadLevel());
        ButtonClickSound.Click();
    }

    IEnumerator LoadLevel()
    {
        yield return Wait.Seconds(LoadDelay);
        // Special play before any mode was chosen plays mode 1.
        int mode = Campaigns.Current.ByMenu(MainMenuController.z) != null ? MainMenuController.z : 1;
        World.LoadScene(SceneNames.LevelScene(mode)!);
    }

    /// <summary>Owned flags from saved progress; gun 0 is always owned once the shop has started.</summary>
    public void OpenGun(int ob)
    {
        if (isOpenGun.Length < ob) Array.Resize(ref isOpenGun, ob);
        for (int i = 0; i < ob; i++) isOpenGun[i] = Gunvalue[i] != 0;
    }

    void ReadOwnership()
    {
        int n = Math.Max(1, Total_guns);
        if (Gunvalue.Length < n) Array.Resize(ref Gunvalue, n);
        for (int i = 0; i < n; i++) Gunvalue[i] = Prefs.GetInt(MenuKeys.OwnedGun(i));
        OpenGun(Gunvalue.Length);
        if (Prefs.GetInt(MenuKeys.OwnedGun(0)) == 1) isOpenGun[0] = true;
    }

    public bool Owns(int gun) => gun >= 0 && gun < isOpenGun.Length && isOpenGun[gun];

    void OfferFor(int gun)
    {
        bool owned = Owns(gun);
        buybtn?.SetActive(!owned);
        selectbtn?.SetActive(owned);
    }

    void ShowPrice(int gun)
    {
        // Prices are in coins; the price panel carries the coin icon.
        if (PlayerPriceText != null) PlayerPriceText.Text = Number(Price(gun));
    }

    int Price(int gun) => gun >= 0 && gun < PlayerPrice.Count ? PlayerPrice[gun] : 0;

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static SceneObject? At(List<SceneObject?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    static void ShowOnly(List<SceneObject?> list, int index)
    {
        foreach (var o in list) o?.SetActive(false);
        At(list, index)?.SetActive(true);
    }
}
