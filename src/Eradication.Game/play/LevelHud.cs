using System.ComponentModel;
using System.Globalization;
using Eradication.Engine;
using Eradication.Kits;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Game;

/// <summary>
/// The level's read-outs that no controller keeps: health, the drawn weapon and its rounds, kills against the
/// level's total, and the level's name. It also frees the cursor while a dialog is up and takes it back for mouse
/// look when play goes on, and brings the coin and cash read-outs up to date whenever a dialog opens.
/// </summary>
public sealed class LevelHud : Behaviour
{
    [Description("Health figure.")]
    public UiText? health;
    [Description("Health bar (its fill follows the health).")]
    public UiImage? healthBar;
    [Description("Drawn weapon's name.")]
    public UiText? weapon;
    [Description("Rounds in the magazine and carried.")]
    public UiText? ammo;
    [Description("Kills against the level's total.")]
    public UiText? kills;
    [Description("Level name, shown on the HUD and in the dialogs.")]
    public List<UiText> levelNames = new();
    [Description("The mission panel's briefing.")]
    public UiText? briefing;
    [Description("Briefing for each level index; a missing entry keeps the panel's own text.")]
    public List<string> Briefings = new();
    [Description("Distance read-out for an aim watcher that has none of its own.")]
    public UiText? distance;
    [Description("Reload bar's fill; its parent shows while the drawn gun reloads.")]
    public UiImage? reloadBar;
    [Description("Prompt under the crosshair: reloading, reload now, out of ammunition.")]
    public UiText? prompt;
    [Description("Says when the auto-trigger (aim assist) is on.")]
    public UiText? autoTrigger;
    [Description("Dialogs that need the pointer while they are shown.")]
    public List<SceneObject> dialogs = new();

    [NotCloned] bool? freed;
    [NotCloned] AmmoState shownAmmo = (AmmoState)(-1);
    [NotCloned] bool? shownAuto;

    enum AmmoState { Fine, Low, Empty, Out, Reloading }

    /// <summary>What the prompt says about a gun.</summary>
    static AmmoState StateOf(Weapon? w)
    {
        if (w == null || w.Kind is not (WeaponKind.Gun or WeaponKind.Pellets)) return AmmoState.Fine;
        if (w.IsReloading) return AmmoState.Reloading;
        if (w.Loaded <= 0) return w.Ammo > 0 ? AmmoState.Empty : AmmoState.Out;
        if (w.Ammo > 0 && w.Loaded * 4 <= w.RoundsPerMagazine) return AmmoState.Low;
        return AmmoState.Fine;
    }
    [NotCloned] int shownDialogs;

    // The briefing is handed over before the first frame shows the mission panel, whose typist starts at once.
    protected override void OnCreated()
    {
        if (briefing == null || Level_number < 0 || Level_number >= Briefings.Count || Briefings[Level_number].Length == 0) return;
        if (briefing.Object.Get<TextReading>() is { } typist) typist.instructionTxt = Briefings[Level_number];
        else briefing.Text = Briefings[Level_number];
    }

    protected override void OnSceneStart()
    {
        // The player comes from a template of its own, which cannot point into the rig's HUD.
        if (distance != null)
            foreach (var aim in World.Scene.FindBehaviours<AimChange>())
                aim.distancetxt ??= distance;
        var name = "Level " + (Level_number + 1).ToString(CultureInfo.InvariantCulture);
        foreach (var t in levelNames) if (t != null) t.Text = name;
    }

    void ShowAmmoState(Weapon? w)
    {
        var state = StateOf(w);
        if (reloadBar != null)
        {
            var bar = reloadBar.Object.Parent ?? reloadBar.Object;
            bool reloading = state == AmmoState.Reloading;
            if (bar.ActiveSelf != reloading) bar.SetActive(reloading);
            if (reloading) reloadBar.FillAmount = w!.ReloadProgress;
        }
        if (prompt == null || state == shownAmmo) return;
        shownAmmo = state;
        var key = World.Input.Bindings.Label("Reload");
        prompt.Text = state switch
        {
            AmmoState.Reloading => "RELOADING",
            AmmoState.Empty => $"RELOAD  [{key}]",
            AmmoState.Low => $"LOW AMMO  [{key}]",
            AmmoState.Out => "OUT OF AMMO",
            _ => "",
        };
        prompt.Color = state == AmmoState.Out ? new Rgba(1f, 0.35f, 0.3f) : new Rgba(0.95f, 0.76f, 0.19f);
    }

    protected override void OnLateFrame()
    {
        var player = PlayerHealth.Find(World);
        if (player != null)
        {
            if (health != null) health.Text = MathF.Ceiling(MathF.Max(0, player.Health)).ToString(CultureInfo.InvariantCulture);
            if (healthBar != null) healthBar.FillAmount = player.MaxHealth > 0 ? player.Health / player.MaxHealth : 0;
        }
        var w = WeaponInventory.Find(World)?.Current;
        if (weapon != null) weapon.Text = w?.DisplayName ?? "";
        if (ammo != null)
            ammo.Text = w == null ? "" : w.Kind is WeaponKind.Gun or WeaponKind.Pellets
                ? $"{w.Loaded} / {w.Ammo}" : w.Kind == WeaponKind.Thrown ? (w.Loaded + w.Ammo).ToString(CultureInfo.InvariantCulture) : "";
        ShowAmmoState(w);
        if (autoTrigger != null && shownAuto != AutoShoot)
        {
            shownAuto = AutoShoot;
            autoTrigger.Text = AutoShoot ? "AUTO-TRIGGER (AIM ASSIST) ON  [T]" : "";
        }
        if (kills != null)
        {
            var gp = GamePlayController.instance.OrNull();
            int total = gp != null && Level_number >= 0 && Level_number < gp.enemy_Number.Count ? gp.enemy_Number[Level_number] : 0;
            kills.Text = total > 0 ? $"{Math.Min(Emeny_Count, total)} / {total}" : Emeny_Count.ToString(CultureInfo.InvariantCulture);
        }
        bool dialog = false;
        int shown = 0;
        for (int i = 0; i < dialogs.Count; i++)
            if (dialogs[i].Exists() && dialogs[i].ActiveInHierarchy) { dialog = true; shown |= 1 << i; }
        // A dialog that opens shows the coins and cash as saved now (the win has just paid).
        if ((shown & ~shownDialogs) != 0) GamePlayController.instance.OrNull()?.coinsUpdate();
        shownDialogs = shown;
        ControlsVisibility.SetDialogOpen(World, dialog);
        if (freed != dialog)
        {
            freed = dialog;
            KitCursor.SetLock(World, dialog ? CursorLock.None : CursorLock.Locked);
            KitCursor.SetVisible(World, dialog);
        }
    }
}
