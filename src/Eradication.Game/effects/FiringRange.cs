using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// The firing range: at the bench the view-point camera watches the turret and the panels take the mouse; "Tab"
/// hands the view to the player, who walks the range with the level weapons and shoots the target too, and "Tab"
/// again goes back to the bench. Escape pauses with a way back to the main menu. While walking, a sentry fires back at
/// a vest the player wears: its hits drain the player's shared hit-point pool and the armour bar, and a player whose
/// pool runs dry is taken down and sent back to the bench, the pool full again.
/// </summary>
public sealed class FiringRange : Behaviour
{
    /// <summary>Escape always pauses; the "Pause" button of the bindings (the gamepad's Start too) does the same.</summary>
    public const string SwitchKey = "Tab", PadSwitchKey = "PadBack", PauseKey = "Escape", PauseButton = "Pause";

    [Description("The bench's view-point camera.")]
    public SceneObject? BenchCamera;
    [Description("The bench's panels, switched off while walking.")]
    public List<SceneObject?> Panels = new();
    [Description("The player's spawn; the player it builds is switched on while walking.")]
    public SceneObject? PlayerStart;
    [Description("The hint line at the bottom, which says what Tab does next.")]
    public UiText? Hint;
    [Description("The pause dialog.")]
    public SceneObject? PauseDialog;
    [Description("What only shows while walking: the sentry and the armour bar.")]
    public SceneObject? LiveFire;
    [Description("The sentry, aimed at the vest while walking.")]
    public ProjectileShooterScript? Sentry;
    [Description("The vest to put on the player: tagged \"Player\", with the damage receiver and its armour bar.")]
    public SceneObject? Vest;
    [Description("Game seconds the \"taken down\" line shows before the bench comes back.")]
    public float DownSeconds = 2f;

    public const string BenchHint = "Tab: walk the range and shoot the target    Esc: pause";
    public const string WalkHint = "Tab: back to the bench    Esc: pause";
    public const string DownHint = "TAKEN DOWN: back to the bench";
    /// <summary>Where the vest sits on the player: chest height.</summary>
    public static readonly System.Numerics.Vector3 VestOffset = new(0, 1.2f, 0);

    [NotCloned] SceneObject? player, hud, vest;
    [NotCloned] bool walking, down;

    public bool IsWalking => walking;
    /// <summary>The pool ran dry: the bench comes back shortly.</summary>
    public bool IsDown => down;
    /// <summary>The vest the player wears now (null at the bench).</summary>
    public SceneObject? WornVest => vest.OrNull();
    public bool IsPaused => PauseDialog is { ActiveSelf: true };

    protected override void OnSceneStart()
    {
        player = FindPlayer();
        hud = World.Scene.Find(HudName);
        DamageManager.plHP = DamageManager.PlayerPool;
        SetWalking(false);
        PauseDialog?.SetActive(false);
    }

    const string HudName = "Kit HUD";

    // The vest is tagged "Player" too, so the player is the one with the kit's health.
    SceneObject? FindPlayer() => World.Scene.FindBehaviour<PlayerHealth>(includeInactive: true)?.Object;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.KeyDown(PauseKey) || input.ButtonDown(PauseButton)) { if (IsPaused) Resume(); else Pause(); return; }
        if (IsPaused || down) return;
        if (walking && vest != null && (DamageManager.plHP <= 0 || !vest.Exists())) { TakenDown(); return; }
        if (input.KeyDown(SwitchKey) || input.KeyDown(PadSwitchKey)) SetWalking(!walking);
    }

    /// <summary>The range's fail: the line says so, then the bench comes back with the pool full.</summary>
    void TakenDown()
    {
        down = true;
        if (Hint != null) Hint.Text = DownHint;
        if (Sentry != null) Sentry.Enabled = false;
        CallLater(nameof(BackFromDown), DownSeconds);
    }

    void BackFromDown()
    {
        down = false;
        SetWalking(false);
    }

    /// <summary>Walk the range (true) or sit at the bench (false).</summary>
    public void SetWalking(bool walk)
    {
        walking = walk;
        if (!player.Exists()) player = FindPlayer();
        player?.SetActive(walk);
        hud?.SetActive(walk);
        if (walk) PutOnVest();
        LiveFire?.SetActive(walk);
        if (Sentry != null) { Sentry.Target = vest.OrNull(); Sentry.Enabled = walk; }
        BenchCamera?.SetActive(!walk);
        foreach (var p in Panels) p?.SetActive(!walk);
        if (Hint != null) Hint.Text = walk ? WalkHint : BenchHint;
        KitCursor.SetLock(World, walk ? CursorLock.Locked : CursorLock.None);
        KitCursor.SetVisible(World, !walk);
    }

    /// <summary>A fresh vest and a full pool after a take-down; the worn one stays on otherwise.</summary>
    void PutOnVest()
    {
        if (player == null || Vest == null) return;
        if (vest.Exists() && DamageManager.plHP > 0) return;
        if (vest.OrNull() is { } old) Destroy(old);
        DamageManager.plHP = DamageManager.PlayerPool;
        vest = Clone(Vest, player);
        vest.LocalPosition = VestOffset;
        vest.SetActive(true);
        if (vest.Get<DamageManager>()?.plbar?.Get<UiImage>() is { } bar) bar.FillAmount = 1f;
    }

    public void Pause()
    {
        PauseDialog?.SetActive(true);
        World.Clock.Set(PlayState.Paused);
        KitCursor.SetLock(World, CursorLock.None);
        KitCursor.SetVisible(World, true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        PauseDialog?.SetActive(false);
        World.Clock.Set(PlayState.Playing);
        ButtonClickSound.Click();
        // Taken down, the bench is on its way: the sentry stays quiet and no fresh vest is handed out.
        if (!down) SetWalking(walking);
    }

    public void MainMenu()
    {
        World.Clock.Set(PlayState.Playing);
        ButtonClickSound.Click();
        World.LoadScene(SceneNames.Hub);
    }
}
