using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// Shows the player's crosshair from the settings (design, colour, size, opacity) on the controller beside it, and
/// follows every change at once; a scoped rifle aimed in shows the scope design instead. A design picked with the
/// cycling keys becomes the player's choice.
/// </summary>
public sealed class CrosshairPlayerChoice : Behaviour
{
    [Description("Show the scope design while a scoped rifle is aimed in.")]
    public bool FollowScope = true;
    [Description("Multiplies the player's size (a preview shows the design larger).")]
    public float Zoom = 1f;

    [NotCloned] CrosshairController? controller;
    [NotCloned] PlayerSettings? settings;
    [NotCloned] WeaponMotion? motion;
    [NotCloned] PlayerHealth? seenPlayer;
    [NotCloned] bool scoped, dirty = true;
    [NotCloned] readonly Action<PlayerSettings> onChanged;
    [NotCloned] readonly Action<CrosshairController> onCycled;

    public CrosshairPlayerChoice()
    {
        onChanged = _ => dirty = true;
        onCycled = OnCycled;
    }

    /// <summary>Whether the scope design is shown for an aimed-in scoped rifle now.</summary>
    public bool Scoped => scoped;

    /// <summary>Where the scope design sits in the list: the first design with a scope layer, or -1.</summary>
    public static int ScopeIndex(CrosshairController c)
    {
        for (int i = 0; i < c.List.Count; i++)
            if (IsScope(c, i)) return i;
        return -1;
    }

    public static bool IsScope(CrosshairController c, int i) => c.DesignAt(i)?.Get<CLScope>() != null;

    /// <summary>The designs a player can pick (all but the scope), in list order.</summary>
    public static List<string> Choices(CrosshairController c)
    {
        var names = new List<string>();
        for (int i = 0; i < c.List.Count; i++)
            if (!IsScope(c, i) && c.DesignAt(i) is { } d) names.Add(d.Name);
        return names;
    }

    protected override void OnCreated()
    {
        controller = Get<CrosshairController>();
        settings = World.Settings;
        settings.Changed += onChanged;
        if (controller != null) controller.Cycled += onCycled;
    }

    protected override void OnDestroyed()
    {
        if (settings != null) settings.Changed -= onChanged;
        if (controller != null) controller.Cycled -= onCycled;
    }

    protected override void OnFrame()
    {
        if (controller == null || settings == null) return;
        bool now = FollowScope && LookingThroughScope();
        if (now == scoped && !dirty) return;
        scoped = now;
        dirty = false;
        Show();
    }

    void Show()
    {
        var c = controller!;
        var s = settings!;
        int want = scoped ? ScopeIndex(c) : Chosen(c, s);
        if (want >= 0 && (c.Index != want || c.Shown == null)) c.ChangeCrosshair(want);
        if (scoped)
        {
            c.GlobalScale = 1f;
            c.GlobalTintColor = Rgba.White;
            return;
        }
        c.GlobalScale = s.CrosshairScale * MathF.Max(0f, Zoom);
        c.GlobalTintColor = PlayerSettings.CrosshairColours[s.CrosshairColour].Color.WithAlpha(s.CrosshairOpacity);
    }

    int Chosen(CrosshairController c, PlayerSettings s)
    {
        int i = c.IndexOf(s.CrosshairDesign);
        if (i >= 0 && !IsScope(c, i)) return i;
        World.Log.Once("crosshair-design:" + s.CrosshairDesign, LogLevel.Warning,
            $"no crosshair design named '{s.CrosshairDesign}' here; showing the first one");
        for (int k = 0; k < c.List.Count; k++)
            if (!IsScope(c, k)) return k;
        return -1;
    }

    void OnCycled(CrosshairController c)
    {
        if (scoped || IsScope(c, c.Index) || settings == null) return;
        if (c.DesignAt(c.Index) is { } d) settings.CrosshairDesign = d.Name;
    }

    bool LookingThroughScope()
    {
        // Looked up again only when the player changes (a third-person player has no weapon view at all).
        var player = PlayerHealth.Find(World);
        if (player != seenPlayer)
        {
            seenPlayer = player;
            motion = player == null ? null : PlayerKit.InventoryOf(player.Object)?.Object.Get<WeaponMotion>();
        }
        return motion is { IsDestroyed: false, LookingThroughScope: true };
    }
}
