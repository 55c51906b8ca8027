using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// The sandbox's pause: "Pause" (or the window losing focus) stops time and frees the cursor, pressing it again (or
/// clicking the view) resumes and captures it. Levels of the game use their own pause instead.
/// </summary>
public sealed class KitPause : Behaviour
{
    public bool IsPaused { get; private set; }

    /// <summary>The "Paused" notice, made the first time the sandbox pauses.</summary>
    [NotCloned] SceneObject? notice;

    [NotCloned] bool wasFocused = true;

    protected override void OnFrame()
    {
        var input = World.Input;
        // Another window took the keyboard and mouse: pause, and stay paused when they come back.
        bool lost = wasFocused && !input.Focused;
        wasFocused = input.Focused;
        if (lost && !IsPaused) SetPaused(true);
        else if (input.ButtonDown("Pause")) SetPaused(!IsPaused);
        else if (IsPaused && input.PointerDown() && !input.PointerOverUi) SetPaused(false);
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        World.Clock.Set(paused ? PlayState.Paused : PlayState.Playing);
        KitCursor.SetLock(World, paused ? CursorLock.None : CursorLock.Locked);
        KitCursor.SetVisible(World, paused);
        if (paused && !notice.Exists()) notice = MakeNotice(World.Scene);
        if (notice.Exists() && notice!.ActiveSelf != paused) notice.SetActive(paused);
    }

    static SceneObject MakeNotice(Scene scene)
    {
        var root = new SceneObject("Pause Notice");
        root.Add(new Canvas { SortOrder = 20 });
        var panel = new SceneObject("panel");
        panel.SetParent(root, keepWorldPlacement: false);
        panel.Add(new UiPanel { BlocksPointer = false }.Place(new System.Numerics.Vector2(0.5f, 0.35f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(460, 110)));
        var title = new SceneObject("title");
        title.SetParent(panel, keepWorldPlacement: false);
        title.Add(new UiText { Text = "Paused", FontSize = 44, Bold = true, Align = TextAlign.Center }.Place(new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0, 10), new System.Numerics.Vector2(440, 52)));
        var line = new SceneObject("resume");
        line.SetParent(panel, keepWorldPlacement: false);
        line.Add(new UiText { Text = "Click the view or press Escape to play", FontSize = 20, Align = TextAlign.Center, Color = new Rgba(1, 1, 1, 0.85f) }.Place(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0, -12), new System.Numerics.Vector2(440, 28)));
        scene.Add(root);
        return root;
    }

    protected override void OnDisabled()
    {
        if (IsPaused && !IsDestroyed) SetPaused(false);
    }
}
