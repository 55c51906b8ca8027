/*
 * Runs a three-gun shop screen in which index picks the shown gun and the guns table supplies its
 * price, ownership keys and weapon slot. OnSceneStart grants gun 0 and loads the credit; after
 * that the browse buttons move index through nextOrprevious, and Show redraws models, labels and
 * buttons to match. Buy records ownership and the reduced credit in saved progress, then raises
 * once so that OnFrame refreshes the buttons. Select puts the slot in
 * GlobalGameHandler.weaponIndex and loads the play scene after a short delay.
 */
using System.ComponentModel;
using System.Globalization;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// The stand-alone three-gun shop: browse, buy the sniper or the shotgun with the shop's credit ("LevelScore"),
/// and start "GamePlay" with the chosen gun, which leaves as <see cref="GlobalGameHandler.weaponIndex"/>.
/// </summary>
public sealed class WeaponSlection : Behaviour
{
    public const string InUse = "Using";
    public const string LowCredit = "Sorry! You have low credit";
    public const string CreditKey = Game.Prefs.LevelScore;
    public const double LoadDelay = 0.5;

    /// <summary>Per gun: price label, the two keys that mean owned, and the weapon it plays with.</summary>
    static readonly (string price, string key, string count, int slot)[] guns =
    {
        (InUse, Game.Prefs.AK47, Game.Prefs.Count0, ShopGuns.FieldShop[0].Weapon),
        ("1000", Game.Prefs.Snipper, Game.Prefs.Count1, ShopGuns.FieldShop[1].Weapon),
        ("2000", Game.Prefs.ShotGun, Game.Prefs.Count2, ShopGuns.FieldShop[2].Weapon),
    };

    [Description("Gun models 0 to 2.")]
    public List<SceneObject?> Weapons = new();
    [Description("Description panels of guns 0 to 2.")]
    public List<SceneObject?> specs = new();
    [Description("Select and buy buttons.")]
    public SceneObject? SelectButton, BuyButton;
    [Description("Price (or \"Using\"), credit and message labels.")]
    public UiText? WeaponPrice, cash, Message;
    [Description("Click played on every button.")]
    public SoundClip? buttonSound = SoundClip.Named(SoundLibrary.Click);
    [Description("The shown gun, 0 to 2.")]
    public int index;
    [Description("Price of the shown gun.")]
    public int wprice;
    /// <summary>
    /// Working copy of the saved credit: Buy tests and lowers this value, then writes it back under
    /// CreditKey.
    /// </summary>
    [Description("The credit as loaded and spent.")]
    public int tCash;
    [Description("Refresh the buttons on the next frame.")]
    public bool once;

    /// <summary>
    /// Inside this type the property hides the key class of the same name, which is why key names
    /// are written with the Game prefix.
    /// </summary>
    IPreferences Prefs => World.Prefs;

    protected override void OnSceneStart()
    {
        // The free gun is owned outright: both of its keys, so the level hands it over.
        Prefs.SetInt(Game.Prefs.AK47, 1);
        Prefs.SetInt(Game.Prefs.Count0, 1);
        Prefs.SetInt(Game.Prefs.Buy, 0);
        GlobalGameHandler.weaponIndex = guns[0].slot;
        At(Weapons, 0)?.SetActive(true);
        SetText(WeaponPrice, InUse);
        SetText(Message, "");
        SelectButton?.SetActive(true);
        BuyButton?.SetActive(false);
        tCash = Prefs.GetInt(CreditKey);
        SetText(cash, tCash.ToString(CultureInfo.InvariantCulture));
        ShowArrows();
    }

    protected override void OnFrame()
    {
        if (!once) return;
        // Cleared before the work, so one request gives one refresh.
        once = false;
        for (int i = 0; i < guns.Length; i++)
            if (Owned(i))
            {
                SelectButton?.SetActive(true);
                BuyButton?.SetActive(false);
                SetText(WeaponPrice, InUse);
            }
    }

    /// <summary>0 shows the next gun (the last one stays), 1 the previous one.</summary>
    public void nextOrprevious(int ButtonIndex)
    {
        Click();
        // The tests hold index within 0 to 2: at 2 "next" fails index <= 1, at 0 "previous" fails
        // index > 0, and Show then redraws the same gun.
        if (ButtonIndex == 0 && index <= 1) index++;
        else if (ButtonIndex == 1 && index > 0) index--;
        Show(index);
    }

    [System.ComponentModel.Description("The browse buttons; each is off where it has no gun left to show.")]
    public UiButton? PrevButton, NextButton;

    /// <summary>
    /// Reads index, so a caller must change index first.
    /// </summary>
    void ShowArrows()
    {
        if (PrevButton != null) PrevButton.Interactable = index > 0;
        if (NextButton != null) NextButton.Interactable = index < guns.Length - 1;
    }

    /// <summary>
    /// Needs a gun from 0 to 2, because the guns table is read without a range check; the model and
    /// spec lists may be shorter.
    /// </summary>
    void Show(int gun)
    {
        ShowArrows();
        var g = guns[gun];
        for (int i = 0; i < Weapons.Count; i++) At(Weapons, i)?.SetActive(i == gun);
        for (int i = 0; i < specs.Count; i++) At(specs, i)?.SetActive(i == gun);
        SetText(WeaponPrice, g.price);
        SetText(Message, "");
        // Gun 0 carries the InUse word where the others carry a number, and int.Parse would throw
        // on it, so it takes a branch that never parses.
        if (gun == 0)
        {
            SelectButton?.SetActive(true);
            BuyButton?.SetActive(false);
        }
        else
        {
            wprice = int.Parse(g.price, CultureInfo.InvariantCulture);
            bool owned = Owned(gun);
            SelectButton?.SetActive(owned);
            BuyButton?.SetActive(!owned);
            // Overwrites the price set above, so an owned gun reads as in use instead of 1000 or
            // 2000.
            if (owned) SetText(WeaponPrice, InUse);
        }
        GlobalGameHandler.weaponIndex = g.slot;
    }

    public void Buy()
    {
        Click();
        // Credit equal to the price is enough. With 1500, the 1000 gun leaves 500; the 2000 gun is
        // then refused and nothing is saved.
        if (tCash < wprice)
        {
            SetText(Message, LowCredit);
            return;
        }
        if (index == 0)
        {
            once = true;
            return;
        }
        // Both keys are written because Owned wants each of them to be 1.
        Prefs.SetInt(guns[index].key, 1);
        Prefs.SetInt(guns[index].count, 1);
        tCash -= wprice;
        SetText(cash, tCash.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(CreditKey, tCash);
        SelectButton?.SetActive(true);
        BuyButton?.SetActive(false);
        once = true;
    }

    public void Select()
    {
        Click();
        GlobalGameHandler.weaponIndex = guns[Math.Clamp(index, 0, guns.Length - 1)].slot;
        // The load is looked up by method name, so LoadScene has to stay callable without
        // arguments.
        CallLater(nameof(LoadScene), LoadDelay);
    }

    public void LoadScene() => World.LoadScene(SceneNames.GamePlay);

    public void Back()
    {
        Click();
        World.LoadScene(SceneNames.Title);
    }

    bool Owned(int gun) => Prefs.GetInt(guns[gun].key) == 1 && Prefs.GetInt(guns[gun].count) == 1;

    void Click() => Get<SoundEmitter>()?.PlayOnce(buttonSound);

    static void SetText(UiText? t, string s)
    {
        if (t != null) t.Text = s;
    }

    /// <summary>
    /// An index outside the list gives null, which callers pass over with ?. so lists left short in
    /// the scene do no harm.
    /// </summary>
    static SceneObject? At(List<SceneObject?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;
}
