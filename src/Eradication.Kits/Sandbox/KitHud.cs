using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// A plain read-out for the sandbox: health, the drawn weapon with its rounds, a crosshair with a hit marker when a
/// shot meets an enemy (red when it killed), and a red flash at the edges of the view when the player is hurt.
/// </summary>
public sealed class KitHud : Behaviour
{
    public UiText? Health, Weapon;
    public UiImage? Crosshair;
    /// <summary>The controls, spelled out with the keys bound to them; fades after <see cref="HintSeconds"/>.</summary>
    public UiText? Hint;
    public float HintSeconds = 10f;
    /// <summary>The four ticks round the crosshair that show a hit.</summary>
    public List<UiImage> HitMarker = new();
    public UiRawImage? DamageFlash;
    /// <summary>Red bars at the edge a hit came from: front, right, back, left.</summary>
    public List<UiImage> HitSides = new();
    /// <summary>The picture through a rifle scope, shown while a scoped rifle is aimed in.</summary>
    public SceneObject? Scope;
    /// <summary>Real seconds a hit marker stays.</summary>
    public float HitMarkerSeconds = 0.25f;
    /// <summary>Below this share of the maximum, the edges of the view keep a red glow.</summary>
    public float LowHealthShare = 0.3f;

    [NotCloned] int seenHits;
    [NotCloned] double markerUntil;
    [NotCloned] bool markerKilled, markerHead;
    [NotCloned] PlayerHealth? hooked;
    [NotCloned] float flash;
    [NotCloned] double shownAt;
    // What the read-outs show now, so their text is made only when a figure changes.
    [NotCloned] int shownHealth = int.MinValue, shownLoaded, shownAmmo;
    [NotCloned] Weapon? shownWeapon;
    [NotCloned] string? shownName;
    [NotCloned] bool shownReloading, weaponShown;
    [NotCloned] readonly float[] sideGlow = new float[4];

    /// <summary>Whether the hit marker shows now.</summary>
    public bool HitMarkerShown => HitMarker.Count > 0 && HitMarker[0].Object.ActiveSelf;
    /// <summary>The damage flash's strength now, 0 to 1.</summary>
    public float FlashStrength => flash;

    public static KitHud Build(Scene scene)
    {
        var root = new SceneObject("Kit HUD");
        root.Add(new Canvas { SortOrder = 5 });
        var hud = root.Add<KitHud>();

        var vignette = new SceneObject("damage flash");
        vignette.SetParent(root, keepWorldPlacement: false);
        var raw = new UiRawImage { Texture = UiRawImage.Vignette, Color = new Rgba(0.85f, 0.05f, 0.02f, 1f), BlocksPointer = false };
        raw.AnchorMin = Vector2.Zero;
        raw.AnchorMax = Vector2.One;
        raw.Size = Vector2.Zero;
        vignette.Add(raw);
        raw.FadeAlphaTo(0, 0, true);
        hud.DamageFlash = raw;

        hud.Scope = BuildScope(root);
        var red = new Rgba(0.95f, 0.1f, 0.05f, 0f);
        (Vector2 anchor, Vector2 size)[] sides =
        {
            (new Vector2(0.5f, 0f), new Vector2(520, 14)), (new Vector2(1f, 0.5f), new Vector2(14, 360)),
            (new Vector2(0.5f, 1f), new Vector2(520, 14)), (new Vector2(0f, 0.5f), new Vector2(14, 360)),
        };
        foreach (var (anchor, size) in sides)
        {
            var img = new UiImage { Sprite = UiSprites.Rounded, Color = red, BlocksPointer = false };
            Add(root, "hit side", img.Place(anchor, Vector2.Zero, size));
            hud.HitSides.Add(img);
        }

        hud.Health = Text(root, "health", new Vector2(0, 1), new Vector2(24, -24), TextAlign.Left);
        hud.Weapon = Text(root, "weapon", new Vector2(1, 0), new Vector2(-24, 24), TextAlign.Right);
        var hint = new SceneObject("hint");
        hint.SetParent(root, keepWorldPlacement: false);
        hud.Hint = new UiText { FontSize = 17, Align = TextAlign.Left, Wrap = true, Color = new Rgba(1, 1, 1, 0.9f), OutlineColor = new Rgba(0, 0, 0, 0.5f) };
        hud.Hint.Place(new Vector2(0, 0), new Vector2(24, 24), new Vector2(700, 60));
        hint.Add(hud.Hint);
        var cross = new SceneObject("crosshair");
        cross.SetParent(root, keepWorldPlacement: false);
        hud.Crosshair = new UiImage { Sprite = UiSprites.Crosshair, Color = new Rgba(1, 1, 1, 0.8f), BlocksPointer = false };
        cross.Add(hud.Crosshair.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28)));
        for (int i = 0; i < 4; i++)
        {
            var tick = new SceneObject("hit marker " + i);
            tick.SetParent(root, keepWorldPlacement: false);
            var at = new Vector2(i % 2 == 0 ? -13 : 13, i < 2 ? -13 : 13);
            var img = new UiImage { Sprite = UiSprites.Rounded, Color = Rgba.White, BlocksPointer = false };
            tick.Add(img.Place(new Vector2(0.5f, 0.5f), at, new Vector2(7, 7)));
            img.Pivot = new Vector2(0.5f, 0.5f);
            tick.SetActive(false);
            hud.HitMarker.Add(img);
        }
        scene.Add(root);
        return hud;
    }

    static SceneObject BuildScope(SceneObject root)
    {
        var scope = new SceneObject("scope");
        scope.SetParent(root, keepWorldPlacement: false);
        var black = new Rgba(0.02f, 0.02f, 0.02f);
        var dark = new UiRawImage { Texture = UiRawImage.Vignette, Color = black, BlocksPointer = false };
        Add(scope, "scope shade", dark.Fill());
        // Everything left and right of the lens is black; the ring closes the circle.
        var left = new UiImage { Color = black, BlocksPointer = false };
        left.Place(new Vector2(0.5f, 0.5f), new Vector2(-340, 0), new Vector2(3000, 3000));
        left.Pivot = new Vector2(1f, 0.5f);
        Add(scope, "scope left", left);
        var right = new UiImage { Color = black, BlocksPointer = false };
        right.Place(new Vector2(0.5f, 0.5f), new Vector2(340, 0), new Vector2(3000, 3000));
        right.Pivot = new Vector2(0f, 0.5f);
        Add(scope, "scope right", right);
        Add(scope, "scope ring", new UiImage { Sprite = UiSprites.Ring, Color = black, BlocksPointer = false }.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740, 740)));
        Add(scope, "scope line across", new UiImage { Color = black, BlocksPointer = false }.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 2)));
        Add(scope, "scope line down", new UiImage { Color = black, BlocksPointer = false }.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2, 700)));
        Add(scope, "scope dot", new UiImage { Sprite = UiSprites.Circle, Color = new Rgba(0.9f, 0.1f, 0.1f), BlocksPointer = false }.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 6)));
        scope.SetActive(false);
        return scope;
    }

    static void Add(SceneObject parent, string name, UiRect widget)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.Add(widget);
    }

    static UiText Text(SceneObject root, string name, Vector2 anchor, Vector2 offset, TextAlign align)
    {
        var o = new SceneObject(name);
        o.SetParent(root, keepWorldPlacement: false);
        var t = new UiText { FontSize = 26, Bold = true, Align = align, Wrap = false, OutlineColor = new Rgba(0, 0, 0, 0.6f) };
        t.Place(anchor, offset, new Vector2(420, 36));
        o.Add(t);
        return t;
    }

    protected override void OnSceneStart()
    {
        // A scene with the crosshair kit's canvas draws its crosshair and scope there; the hit marker stays here.
        if (World.Scene.Find(CrosshairKit.CanvasName) != null)
        {
            Crosshair?.Object.SetActive(false);
            Scope?.SetActive(false);
            Crosshair = null;
            Scope = null;
        }
        seenHits = HitPath.HitsOf(World).Count;
        shownAt = World.Clock.RealTime;
        if (Hint != null) Hint.Text = HintText(World.Input.Bindings);
    }

    /// <summary>One line per group of controls, with the keys the player has bound.</summary>
    public static string HintText(InputBindings b) =>
        $"Move WASD   Look mouse   Fire {b.Label("Fire1")}   Aim {b.Label("Aim")}   Reload {b.Label("Reload")}\n" +
        $"Weapon {b.Label("WeaponChange")} or wheel   Jump {b.Label("Jump")}   Crouch {b.Label("Crouch")}   Run {b.Label("Sprint")}   Pause {b.Label("Pause")}";

    protected override void OnLateFrame()
    {
        var player = PlayerHealth.Find(World);
        if (player != hooked)
        {
            if (hooked != null) { hooked.DamageTaken -= OnDamage; hooked.HitFrom -= OnHitFrom; }
            hooked = player;
            if (player != null) { player.DamageTaken += OnDamage; player.HitFrom += OnHitFrom; }
        }
        if (Health != null)
        {
            // -1 for no player, -2 for a player down; the health itself is never below 0.
            int figure = player == null ? -1 : player.IsAlive ? (int)MathF.Ceiling(Math.Max(0, player.Health)) : -2;
            if (figure != shownHealth)
                Health.Text = figure == -1 ? "" : figure == -2 ? "Down" : "Health " + figure.ToString(System.Globalization.CultureInfo.InvariantCulture);
            shownHealth = figure;
        }
        var w = player == null ? null : PlayerKit.InventoryOf(player.Object)?.Current;
        if (Weapon != null)
        {
            int loaded = w?.Loaded ?? 0, ammo = w?.Ammo ?? 0;
            bool reloading = w?.IsReloading ?? false;
            if (!weaponShown || w != shownWeapon || loaded != shownLoaded || ammo != shownAmmo || reloading != shownReloading || !ReferenceEquals(w?.DisplayName, shownName))
                Weapon.Text = w == null ? "" : w.Kind is WeaponKind.Gun or WeaponKind.Pellets
                    ? $"{w.DisplayName}  {w.Loaded} / {w.Ammo}{(w.IsReloading ? "  reloading" : "")}"
                    : w.Kind == WeaponKind.Thrown ? $"{w.DisplayName}  {w.Loaded + w.Ammo}" : w.DisplayName;
            weaponShown = true;
            shownWeapon = w;
            shownLoaded = loaded;
            shownAmmo = ammo;
            shownReloading = reloading;
            shownName = w?.DisplayName;
        }

        // The crosshair opens with each shot's kick and while walking, and closes as the aim steadies.
        var motion = player == null ? null : PlayerKit.InventoryOf(player.Object)?.Object.Get<WeaponMotion>();
        float moving = player?.Object.Get<PlayerBody>()?.MoveAmount ?? 0f;
        if (Crosshair != null)
        {
            float open = 1f + 0.7f * (motion?.Kick ?? 0f) + 0.35f * Math.Min(1.5f, moving);
            open *= 1f - 0.35f * (motion?.AimAmount ?? 0f);
            Crosshair.Size = new Vector2(28, 28) * open;
        }
        bool scoped = player != null && PlayerKit.InventoryOf(player.Object)?.Object.Get<WeaponMotion>() is { LookingThroughScope: true };
        if (Scope != null && Scope.ActiveSelf != scoped) Scope.SetActive(scoped);
        if (Crosshair != null && Crosshair.Object.ActiveSelf == scoped) Crosshair.Object.SetActive(!scoped);

        if (Hint != null)
        {
            float left = HintSeconds - (float)(World.Clock.RealTime - shownAt);
            float a = Math.Clamp(left, 0f, 1f) * 0.9f;
            if (KitCursor.LockState(World) != CursorLock.Locked) a = 0.9f; // paused: the reminder comes back
            Hint.Color = Hint.Color with { A = a };
        }

        var hits = HitPath.HitsOf(World);
        double now = World.Clock.RealTime;
        if (hits.Count != seenHits)
        {
            seenHits = hits.Count;
            markerUntil = now + HitMarkerSeconds * (hits.LastKilled ? 1.6 : 1);
            markerKilled = hits.LastKilled;
            markerHead = hits.LastKind == HitKind.Head;
        }
        bool show = now < markerUntil;
        float spread = show ? 1f + 0.6f * (float)((markerUntil - now) / Math.Max(0.01, HitMarkerSeconds)) : 1f;
        for (int i = 0; i < HitMarker.Count; i++)
        {
            var m = HitMarker[i];
            if (m.Object.ActiveSelf != show) m.Object.SetActive(show);
            if (!show) continue;
            m.Color = markerKilled ? new Rgba(1f, 0.2f, 0.15f) : markerHead ? new Rgba(1f, 0.85f, 0.25f) : Rgba.White;
            m.AnchoredPosition = new Vector2(i % 2 == 0 ? -11 : 11, i < 2 ? -11 : 11) * spread;
        }

        // The flash eases away on real time, so a paused game does not hold it; low health keeps a glow.
        flash = MathF.Max(0f, flash - Time.UnscaledDeltaTime * 1.6f);
        float low = player is { IsAlive: true } p && p.MaxHealth > 0 && p.Health < p.MaxHealth * LowHealthShare
            ? 0.35f * (1f - p.Health / (p.MaxHealth * LowHealthShare)) : 0f;
        if (player is { IsAlive: false }) low = 0.6f;
        DamageFlash?.FadeAlphaTo(Math.Clamp(MathF.Max(flash, low), 0f, 1f), 0, true);
        for (int i = 0; i < sideGlow.Length && i < HitSides.Count; i++)
        {
            sideGlow[i] = MathF.Max(0f, sideGlow[i] - Time.UnscaledDeltaTime * 1.2f);
            HitSides[i].Color = HitSides[i].Color with { A = sideGlow[i] };
        }
    }

    /// <summary>Which edge a hit came from, seen from the player: 0 front, 1 right, 2 back, 3 left.</summary>
    public static int SideOf(SceneObject player, Vector3 travel)
    {
        var from = player.InverseTransformDirection(-travel);
        if (new Vector2(from.X, from.Z).LengthSquared() < 1e-8f) return 0;
        float angle = MathF.Atan2(from.X, -from.Z) * Angles.Rad2Deg; // 0 ahead, 90 to the right
        return angle switch { >= -45f and <= 45f => 0, > 45f and < 135f => 1, <= -45f and > -135f => 3, _ => 2 };
    }

    /// <summary>How strongly each edge shows now (front, right, back, left).</summary>
    public float SideGlow(int side) => sideGlow[side];

    void OnHitFrom(PlayerHealth who, DamageInfo hit)
    {
        if (hit.Direction.LengthSquared() < 1e-8f) return;
        int side = SideOf(who.Object, hit.Direction);
        sideGlow[side] = MathF.Min(0.9f, sideGlow[side] + 0.6f);
    }

    void OnDamage(PlayerHealth who, float amount) =>
        flash = Math.Clamp(MathF.Max(flash, 0.35f + amount / MathF.Max(1f, who.MaxHealth) * 4f), 0f, 0.9f);
}
