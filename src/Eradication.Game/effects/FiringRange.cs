using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// The firing range: at the bench the view-point camera watches the turret and the panels take the mouse; "Tab"
/// hands the view to the player, who walks the range with the level weapons and shoots the target too, and "Tab"
/// again goes back to the bench. Escape pauses with a way back to the main menu.
/// </summary>
public sealed class FiringRange : Behaviour
{
    public const string SwitchKey = "Tab", PadSwitchKey = "PadBack", PauseKey = "Escape", PadPauseKey = "PadStart";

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

    public const string BenchHint = "Tab: walk the range and shoot the target    Esc: pause";
    public const string WalkHint = "Tab: back to the bench    Esc: pause";

    [NotCloned] SceneObject? player, hud;
    [NotCloned] bool walking;

    public bool IsWalking => walking;
    public bool IsPaused => PauseDialog is { ActiveSelf: true };

    protected override void OnSceneStart()
    {
        player = World.Scene.FindWithTag(PlayerHealthTag);
        hud = World.Scene.Find(HudName);
        SetWalking(false);
        PauseDialog?.SetActive(false);
    }

    const string PlayerHealthTag = "Player", HudName = "Kit HUD";

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.KeyDown(PauseKey) || input.KeyDown(PadPauseKey)) { if (IsPaused) Resume(); else Pause(); return; }
        if (IsPaused) return;
        if (input.KeyDown(SwitchKey) || input.KeyDown(PadSwitchKey)) SetWalking(!walking);
    }

    /// <summary>Walk the range (true) or sit at the bench (false).</summary>
    public void SetWalking(bool walk)
    {
        walking = walk;
        if (!player.Exists()) player = World.Scene.FindWithTag(PlayerHealthTag);
        player?.SetActive(walk);
        hud?.SetActive(walk);
        BenchCamera?.SetActive(!walk);
        foreach (var p in Panels) p?.SetActive(!walk);
        if (Hint != null) Hint.Text = walk ? WalkHint : BenchHint;
        KitCursor.SetLock(World, walk ? CursorLock.Locked : CursorLock.None);
        KitCursor.SetVisible(World, !walk);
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
        SetWalking(walking);
    }

    public void MainMenu()
    {
        World.Clock.Set(PlayState.Playing);
        ButtonClickSound.Click();
        World.LoadScene(SceneNames.Hub);
    }
}
