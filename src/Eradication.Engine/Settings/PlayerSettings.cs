namespace Eradication.Engine;

/// <summary>
/// What the player tunes on this machine: look, field of view, volumes and the window. Kept in a store of its own
/// (not the progress), clamped to sane ranges, pushed to the world's input and audio and the main camera on every
/// change, and saved at once, since changes come from single clicks.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f, DefaultSensitivity = 1f;
    public const float MinFieldOfView = 50f, MaxFieldOfView = 100f, DefaultFieldOfView = 65f;
    public const float DefaultVolume = 1f;
    public const float MinRenderScale = 0.5f, MaxRenderScale = 1f;
    public const float MinDrawDistance = 50f, MaxDrawDistance = 1000f;
    /// <summary>Shadow quality: off, a coarse map, a fine one.</summary>
    public const int ShadowsOff = 0, ShadowsLow = 1, ShadowsHigh = 2;

    public const float MinTextSize = 0.8f, MaxTextSize = 1.6f, DefaultTextSize = 1f;
    /// <summary>The frame caps offered, in frames per second; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    public const int DefaultFrameCap = 144;
    public const string DefaultCrosshairDesign = "Crosshair Classic";
    public const float MinCrosshairScale = 0.5f, MaxCrosshairScale = 2f, DefaultCrosshairScale = 1f;
    public const float MinCrosshairOpacity = 0.2f, MaxCrosshairOpacity = 1f, DefaultCrosshairOpacity = 1f;

    /// <summary>Crosshair colours that stay apart from the skies, walls and foliage for every kind of colour vision.</summary>
    public static readonly IReadOnlyList<(string Name, Rgba Color)> CrosshairColours = new (string, Rgba)[]
    {
        ("White", Rgba.White),
        ("Yellow", new Rgba(1f, 0.9f, 0.1f)),
        ("Cyan", new Rgba(0.1f, 0.95f, 1f)),
        ("Magenta", new Rgba(1f, 0.3f, 0.85f)),
        ("Orange", new Rgba(1f, 0.62f, 0.1f)),
    };

    const string SensitivityKey = "LookSensitivity", InvertKey = "InvertLook", FovKey = "FieldOfView",
        MasterKey = "MasterVolume", MusicKey = "MusicVolume", EffectsKey = "EffectsVolume",
        FullscreenKey = "Fullscreen", VsyncKey = "Vsync", PadSensitivityKey = "PadLookSensitivity",
        PadInvertKey = "PadInvertLook", ControlsKey = "OnScreenControls", TextSizeKey = "TextSize", FrameCapKey = "FrameCap",
        WindowXKey = "WindowX", WindowYKey = "WindowY", WindowWidthKey = "WindowWidth", WindowHeightKey = "WindowHeight",
        WindowMonitorKey = "WindowMonitor";
    const string DamageNumbersKey = "FloatingDamageNumbers", ReduceShakeKey = "ReduceCameraShake";
    const string MultisamplingKey = "Multisampling", ShadowsKey = "ShadowQuality", RenderScaleKey = "RenderScale", DrawDistanceKey = "DrawDistance";
    const string FastLightingKey = "FastLighting";
    const string CrosshairDesignKey = "CrosshairDesign", CrosshairColourKey = "CrosshairColour", CrosshairScaleKey = "CrosshairScale",
        CrosshairOpacityKey = "CrosshairOpacity";

    readonly IPreferences store;
    readonly GameLog? log;
    World? world;
    bool saveFailed;

    /// <param name="store">Where the values live; null keeps them in memory only.</param>
    public PlayerSettings(IPreferences? store = null, GameLog? log = null)
    {
        this.store = store ?? new MemoryPreferences();
        this.log = log;
    }

    /// <summary>Settings in <see cref="FileName"/> in the given config folder, plain JSON a player may edit: a bad
    /// value falls back to its default alone with one log line, a file that is not JSON gives the defaults.</summary>
    /// <param name="readOnly">Read the file but never write it (a second game running on the same folders).</param>
    public static PlayerSettings InFolder(string configFolder, GameLog log, bool readOnly = false) =>
        new(new SettingsFile(configFolder, FileName, log, readOnly: readOnly), log);

    public IPreferences Store => store;

    /// <summary>Raised after any value changed and was applied (the desktop hands fullscreen and vsync to the window).</summary>
    public event Action<PlayerSettings>? Changed;

    /// <summary>Gives a camera's base field of view to what widens and narrows it (the player's zoom), since the
    /// camera's own value is only the current picture.</summary>
    public Action<CameraView, float>? BaseFieldOfViewHook { get; set; }

    public float LookSensitivity
    {
        get => Clamp(store.GetFloat(SensitivityKey, DefaultSensitivity), MinSensitivity, MaxSensitivity, DefaultSensitivity);
        set => SetFloat(SensitivityKey, LookSensitivity, Clamp(value, MinSensitivity, MaxSensitivity, DefaultSensitivity));
    }

    public bool InvertLook
    {
        get => store.GetInt(InvertKey, 0) != 0;
        set => SetInt(InvertKey, InvertLook, value);
    }

    /// <summary>Vertical degrees the main camera shows when not aiming.</summary>
    public float FieldOfView
    {
        get => Clamp(store.GetFloat(FovKey, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView, DefaultFieldOfView);
        set => SetFloat(FovKey, FieldOfView, Clamp(value, MinFieldOfView, MaxFieldOfView, DefaultFieldOfView));
    }

    public float MasterVolume { get => Volume(MasterKey); set => SetFloat(MasterKey, MasterVolume, Clamp(value, 0, 1, DefaultVolume)); }
    public float MusicVolume { get => Volume(MusicKey); set => SetFloat(MusicKey, MusicVolume, Clamp(value, 0, 1, DefaultVolume)); }
    public float EffectsVolume { get => Volume(EffectsKey); set => SetFloat(EffectsKey, EffectsVolume, Clamp(value, 0, 1, DefaultVolume)); }

    public bool Fullscreen
    {
        get => store.GetInt(FullscreenKey, 0) != 0;
        set => SetInt(FullscreenKey, Fullscreen, value);
    }

    public bool Vsync
    {
        get => store.GetInt(VsyncKey, 1) != 0;
        set => SetInt(VsyncKey, Vsync, value);
    }

    /// <summary>What the graphics settings read as until the player changes them; the desktop picks them for the
    /// machine's renderer (a software renderer gets cheaper ones).</summary>
    public GraphicsDefaults GraphicsDefaults { get; set; } = GraphicsDefaults.Hardware;

    /// <summary>Smoothed edges (four samples a pixel); the window takes a change at the next start.</summary>
    public bool Multisampling
    {
        get => store.GetInt(MultisamplingKey, GraphicsDefaults.Multisampling ? 1 : 0) != 0;
        set => SetInt(MultisamplingKey, Multisampling, value);
    }

    public int ShadowQuality
    {
        get => Math.Clamp(store.GetInt(ShadowsKey, GraphicsDefaults.ShadowQuality), ShadowsOff, ShadowsHigh);
        set => SetInt(ShadowsKey, ShadowQuality, Math.Clamp(value, ShadowsOff, ShadowsHigh));
    }

    /// <summary>The share of the window's width and height the 3D scene is drawn at (the UI is always sharp).</summary>
    public float RenderScale
    {
        get => Clamp(store.GetFloat(RenderScaleKey, GraphicsDefaults.RenderScale), MinRenderScale, MaxRenderScale, GraphicsDefaults.RenderScale);
        set => SetFloat(RenderScaleKey, RenderScale, Clamp(value, MinRenderScale, MaxRenderScale, GraphicsDefaults.RenderScale));
    }

    /// <summary>Metres beyond which nothing is drawn (also the camera's own far limit when that is nearer).</summary>
    public float DrawDistance
    {
        get => Clamp(store.GetFloat(DrawDistanceKey, GraphicsDefaults.DrawDistance), MinDrawDistance, MaxDrawDistance, GraphicsDefaults.DrawDistance);
        set => SetFloat(DrawDistanceKey, DrawDistance, Clamp(value, MinDrawDistance, MaxDrawDistance, GraphicsDefaults.DrawDistance));
    }

    /// <summary>Light worked out per corner of a surface rather than per pixel (no sun glints): far cheaper on a renderer
    /// without a GPU, nearly the same on flat scenery.</summary>
    public bool FastLighting
    {
        get => store.GetInt(FastLightingKey, GraphicsDefaults.FastLighting ? 1 : 0) != 0;
        set => SetInt(FastLightingKey, FastLighting, value);
    }

    /// <summary>Gamepad look speed, apart from the mouse's.</summary>
    public float PadLookSensitivity
    {
        get => Clamp(store.GetFloat(PadSensitivityKey, DefaultSensitivity), MinSensitivity, MaxSensitivity, DefaultSensitivity);
        set => SetFloat(PadSensitivityKey, PadLookSensitivity, Clamp(value, MinSensitivity, MaxSensitivity, DefaultSensitivity));
    }

    public bool PadInvertLook
    {
        get => store.GetInt(PadInvertKey, 0) != 0;
        set => SetInt(PadInvertKey, PadInvertLook, value);
    }

    /// <summary>Whether the on-screen controls follow the device in use, or are always or never shown.</summary>
    public OnScreenControlsMode OnScreenControls
    {
        get => store.GetInt(ControlsKey, 0) is var v && Enum.IsDefined((OnScreenControlsMode)v) ? (OnScreenControlsMode)v : OnScreenControlsMode.Auto;
        set
        {
            if (OnScreenControls == value || !Enum.IsDefined(value)) return;
            store.SetInt(ControlsKey, (int)value);
            Commit();
        }
    }

    /// <summary>Multiplies every HUD and dialog text.</summary>
    public float TextSize
    {
        get => Clamp(store.GetFloat(TextSizeKey, DefaultTextSize), MinTextSize, MaxTextSize, DefaultTextSize);
        set => SetFloat(TextSizeKey, TextSize, Clamp(value, MinTextSize, MaxTextSize, DefaultTextSize));
    }

    /// <summary>Frames per second at most, one of <see cref="FrameCaps"/>; 0 for no cap.</summary>
    public int FrameCap
    {
        get => store.GetInt(FrameCapKey, DefaultFrameCap) is var v && Array.IndexOf(FrameCaps, v) >= 0 ? v : DefaultFrameCap;
        set
        {
            if (FrameCap == value || Array.IndexOf(FrameCaps, value) < 0) return;
            store.SetInt(FrameCapKey, value);
            Commit();
        }
    }

    /// <summary>The next frame cap of <see cref="FrameCaps"/> after the current one, round again after no cap.</summary>
    public int NextFrameCap(int step = 1)
    {
        int i = Array.IndexOf(FrameCaps, FrameCap);
        return FrameCaps[((i + step) % FrameCaps.Length + FrameCaps.Length) % FrameCaps.Length];
    }

    /// <summary>Where the window was last: position, size and monitor; null until it has been saved once.</summary>
    public WindowPlacement? Window
    {
        get
        {
            int w = store.GetInt(WindowWidthKey, 0), h = store.GetInt(WindowHeightKey, 0);
            if (w <= 0 || h <= 0) return null;
            return new WindowPlacement(store.GetInt(WindowXKey, 0), store.GetInt(WindowYKey, 0), w, h, Math.Max(0, store.GetInt(WindowMonitorKey, 0)));
        }
        set
        {
            if (Window == value) return;
            var p = value ?? new WindowPlacement(0, 0, 0, 0, 0);
            store.SetInt(WindowXKey, p.X);
            store.SetInt(WindowYKey, p.Y);
            store.SetInt(WindowWidthKey, p.Width);
            store.SetInt(WindowHeightKey, p.Height);
            store.SetInt(WindowMonitorKey, p.Monitor);
            Commit();
        }
    }

    /// <summary>Hits, heals and cash throw floating numbers.</summary>
    public bool FloatingDamageNumbers
    {
        get => store.GetInt(DamageNumbersKey, 1) != 0;
        set => SetInt(DamageNumbersKey, FloatingDamageNumbers, value);
    }

    /// <summary>Blasts shake the camera only a little.</summary>
    public bool ReduceCameraShake
    {
        get => store.GetInt(ReduceShakeKey, 0) != 0;
        set => SetInt(ReduceShakeKey, ReduceCameraShake, value);
    }

    /// <summary>The name of the crosshair design the player picked (a design the scene lacks shows the first one).</summary>
    public string CrosshairDesign
    {
        get => store.GetString(CrosshairDesignKey, DefaultCrosshairDesign) is { Length: > 0 } name ? name : DefaultCrosshairDesign;
        set
        {
            var name = string.IsNullOrWhiteSpace(value) ? DefaultCrosshairDesign : value.Trim();
            if (name == CrosshairDesign) return;
            store.SetString(CrosshairDesignKey, name);
            Commit();
        }
    }

    /// <summary>Index into <see cref="CrosshairColours"/>.</summary>
    public int CrosshairColour
    {
        get => Math.Clamp(store.GetInt(CrosshairColourKey, 0), 0, CrosshairColours.Count - 1);
        set
        {
            int v = Math.Clamp(value, 0, CrosshairColours.Count - 1);
            if (v == CrosshairColour) return;
            store.SetInt(CrosshairColourKey, v);
            Commit();
        }
    }

    public float CrosshairScale
    {
        get => Clamp(store.GetFloat(CrosshairScaleKey, DefaultCrosshairScale), MinCrosshairScale, MaxCrosshairScale, DefaultCrosshairScale);
        set => SetFloat(CrosshairScaleKey, CrosshairScale, Clamp(value, MinCrosshairScale, MaxCrosshairScale, DefaultCrosshairScale));
    }

    public float CrosshairOpacity
    {
        get => Clamp(store.GetFloat(CrosshairOpacityKey, DefaultCrosshairOpacity), MinCrosshairOpacity, MaxCrosshairOpacity, DefaultCrosshairOpacity);
        set => SetFloat(CrosshairOpacityKey, CrosshairOpacity, Clamp(value, MinCrosshairOpacity, MaxCrosshairOpacity, DefaultCrosshairOpacity));
    }

    /// <summary>Every value back to its default, saved once.</summary>
    public void Reset()
    {
        store.SetFloat(SensitivityKey, DefaultSensitivity);
        store.SetInt(InvertKey, 0);
        store.SetFloat(FovKey, DefaultFieldOfView);
        foreach (var key in new[] { MasterKey, MusicKey, EffectsKey }) store.SetFloat(key, DefaultVolume);
        store.SetInt(FullscreenKey, 0);
        store.SetInt(VsyncKey, 1);
        store.SetInt(MultisamplingKey, GraphicsDefaults.Multisampling ? 1 : 0);
        store.SetInt(ShadowsKey, GraphicsDefaults.ShadowQuality);
        store.SetFloat(RenderScaleKey, GraphicsDefaults.RenderScale);
        store.SetFloat(DrawDistanceKey, GraphicsDefaults.DrawDistance);
        store.SetInt(FastLightingKey, GraphicsDefaults.FastLighting ? 1 : 0);
        store.SetFloat(PadSensitivityKey, DefaultSensitivity);
        store.SetInt(PadInvertKey, 0);
        store.SetInt(ControlsKey, 0);
        store.SetFloat(TextSizeKey, DefaultTextSize);
        store.SetInt(FrameCapKey, DefaultFrameCap);
        store.SetInt(DamageNumbersKey, 1);
        store.SetInt(ReduceShakeKey, 0);
        store.SetString(CrosshairDesignKey, DefaultCrosshairDesign);
        store.SetInt(CrosshairColourKey, 0);
        store.SetFloat(CrosshairScaleKey, DefaultCrosshairScale);
        store.SetFloat(CrosshairOpacityKey, DefaultCrosshairOpacity);
        Commit();
    }

    /// <summary>Makes this the world's settings: applied now, again on every change and after every scene load.</summary>
    public PlayerSettings AttachTo(World target)
    {
        if (world == target) return this;
        if (world != null) world.SceneLoaded -= OnSceneLoaded;
        world = target;
        world.SceneLoaded += OnSceneLoaded;
        Apply();
        return this;
    }

    /// <summary>Pushes the values to the world's input, audio and main camera.</summary>
    public void Apply()
    {
        if (world == null) return;
        world.Input.LookSensitivity = LookSensitivity;
        world.Input.InvertLook = InvertLook;
        world.Input.PadLookSensitivity = PadLookSensitivity;
        world.Input.PadInvertLook = PadInvertLook;
        world.Ui.TextScale = TextSize;
        world.Audio.MasterVolume = MasterVolume;
        world.Audio.MusicVolume = MusicVolume;
        world.Audio.EffectsVolume = EffectsVolume;
        if (CameraView.Main(world) is { } cam)
        {
            cam.FieldOfView = FieldOfView;
            BaseFieldOfViewHook?.Invoke(cam, FieldOfView);
        }
    }

    void OnSceneLoaded(Scene _) => Apply();

    float Volume(string key) => Clamp(store.GetFloat(key, DefaultVolume), 0, 1, DefaultVolume);

    static float Clamp(float v, float min, float max, float fallback) => float.IsNaN(v) ? fallback : Math.Clamp(v, min, max);

    // A value that already reads the same is not written, so clicks at the end of a range save nothing.
    void SetFloat(string key, float current, float value)
    {
        if (current.Equals(value)) return;
        store.SetFloat(key, value);
        Commit();
    }

    void SetInt(string key, int current, int value)
    {
        if (current == value) return;
        store.SetInt(key, value);
        Commit();
    }

    void SetInt(string key, bool current, bool value)
    {
        if (current == value) return;
        store.SetInt(key, value ? 1 : 0);
        Commit();
    }

    void Commit()
    {
        Apply();
        try
        {
            store.Save();
            saveFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged once per run of failures; the store stays dirty and the next change tries again.
            if (!saveFailed) (log ?? world?.Log)?.Error($"could not save the settings: {ErrorText.Line(e.Message)}");
            saveFailed = true;
        }
        Changed?.Invoke(this);
    }
}

/// <summary>The graphics settings a machine starts with.</summary>
public sealed record GraphicsDefaults(bool Multisampling, int ShadowQuality, float RenderScale, float DrawDistance, bool FastLighting = false)
{
    public static readonly GraphicsDefaults Hardware = new(true, PlayerSettings.ShadowsHigh, 1f, PlayerSettings.MaxDrawDistance);

    /// <summary>For a renderer that draws on the processor: every pixel costs, so fewer of them, a coarser shadow map
    /// and the cheaper light.</summary>
    public static readonly GraphicsDefaults Software = new(false, PlayerSettings.ShadowsLow, 0.75f, 250f, FastLighting: true);
}
public enum OnScreenControlsMode { Auto = 0, On = 1, Off = 2 }

/// <summary>A window's place on the desktop: top left and size in screen pixels, and the monitor it is on.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, int Monitor);
