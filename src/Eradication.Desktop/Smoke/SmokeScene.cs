/*
 * Builds a small demonstration room in code and gives it just enough behaviour to exercise input,
 * interface, lighting and frame updates. SmokeScene.Build creates the objects, then hands the
 * components it made to the behaviours that drive them: SmokeControl receives the two status
 * texts, SmokeGui the sun light and its readout. From then on SmokeControl answers the button or
 * Enter, SmokeGui turns the slider value into sun intensity on each GUI pass, and Turntable
 * rotates its box each frame. The order inside Build matters, because later steps use objects that
 * earlier ones created.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Desktop.Smoke;

/// <summary>
/// A small lit room to check the program end to end: floor, walls, crates, a pillar, a lamp, a label, a button that
/// changes the label, and a slider. Built in code so it needs nothing from disk.
/// </summary>
internal static class SmokeScene
{
    public const string Name = "Smoke";
    /// <summary>
    /// This path and LabelPath repeat object names given in Build and BuildCanvas, so renaming or
    /// reparenting one of those objects means changing its path here too.
    /// </summary>
    public const string StatusPath = "Room/Sign/Status";
    public const string LabelPath = "Canvas/Panel/Label";
    public const string ReadyText = "Ready";

    public static void Build(Scene scene)
    {
        var look = scene.Create("Look").Add<SceneLook>();
        look.SkyTop = new Rgba(0.30f, 0.47f, 0.74f);
        look.SkyHorizon = new Rgba(0.80f, 0.80f, 0.78f);
        look.Ground = new Rgba(0.36f, 0.33f, 0.29f);
        look.Ambient = new Rgba(0.34f, 0.35f, 0.41f);
        look.FogColor = new Rgba(0.76f, 0.77f, 0.78f);
        look.FogDensity = 0.006f;

        var camera = scene.Create(CameraView.MainName);
        camera.Tag = CameraView.MainTag;
        camera.Position = new Vector3(0.6f, 1.9f, 6.8f);
        camera.LookAt(new Vector3(-0.2f, 1.1f, -3f));
        var view = camera.Add<CameraView>();
        view.FieldOfView = 62f;

        var sun = scene.Create("Sun");
        sun.Position = new Vector3(0, 10, 0);
        // Aiming at the sun's own position plus an offset makes that offset the direction, so
        // moving the sun leaves its angle unchanged.
        sun.LookAt(sun.Position + new Vector3(0.62f, -1f, 0.42f));
        var sunLight = sun.Add<LightSource>();
        sunLight.Color = new Rgba(1f, 0.93f, 0.82f);
        sunLight.Intensity = 1.2f;

        var room = scene.Create("Room");
        var tiles = Mat("tiles", new Rgba(0.64f, 0.61f, 0.56f), TexturePattern.Tiles, 0.5f);
        var brick = Mat("brick", new Rgba(0.70f, 0.45f, 0.36f), TexturePattern.Brick, 0.45f);
        var wood = Mat("wood", new Rgba(0.78f, 0.60f, 0.40f), TexturePattern.Wood, 0.9f);
        var concrete = Mat("concrete", new Rgba(0.70f, 0.70f, 0.68f), TexturePattern.Concrete, 0.5f);
        var metal = Mat("metal", new Rgba(0.45f, 0.48f, 0.52f), TexturePattern.Metal, 1f);
        var hazard = Mat("hazard", new Rgba(0.92f, 0.72f, 0.18f), TexturePattern.Stripes, 1.2f);
        var olive = Mat("olive", new Rgba(0.42f, 0.47f, 0.30f), TexturePattern.Noise, 1f);
        var grass = Mat("grass", new Rgba(0.42f, 0.56f, 0.30f), TexturePattern.Grass, 0.35f);

        Part(room, "Ground", Shape.Box, new(0, -0.15f, -10), new(60, 0.1f, 60), grass);
        // The floor's top is at y = 0 (-0.1 plus half of 0.2), the level the other pieces stand
        // on. The ground's top lies at -0.1, so the two surfaces never coincide.
        Part(room, "Floor", Shape.Box, new(0, -0.1f, -1), new(16, 0.2f, 16), tiles);
        Part(room, "BackWall", Shape.Box, new(0, 2.25f, -9), new(16, 4.5f, 0.4f), brick);
        Part(room, "LeftWall", Shape.Box, new(-8, 2.25f, -1), new(0.4f, 4.5f, 16), brick);
        Part(room, "RightWall", Shape.Box, new(8, 2.25f, -1), new(0.4f, 4.5f, 16), brick);
        Part(room, "Beam", Shape.Box, new(0, 4.3f, -4), new(16, 0.35f, 0.35f), metal);
        Part(room, "Beam2", Shape.Box, new(0, 4.3f, 1), new(16, 0.35f, 0.35f), metal);
        // The back wall's front face is at z = -8.8 and the trim spans -8.81 to -8.69, so it sinks
        // 0.01 into the wall and leaves no gap.
        Part(room, "Trim", Shape.Box, new(0, 0.15f, -8.75f), new(15.6f, 0.3f, 0.12f), hazard);

        Part(room, "Crate", Shape.Box, new(-4.2f, 0.5f, -5.2f), new(1, 1, 1), wood, 0);
        Part(room, "Crate2", Shape.Box, new(-3.0f, 0.5f, -5.5f), new(1, 1, 1), wood, 17);
        // Its underside is at 1.5 - 0.5 = 1, exactly the top of the two crates it rests on.
        Part(room, "Crate3", Shape.Box, new(-3.7f, 1.5f, -5.35f), new(1, 1, 1), wood, -9);
        Part(room, "BigCrate", Shape.Box, new(4.4f, 0.75f, -6.2f), new(1.5f, 1.5f, 1.5f), wood, 28);

        Part(room, "PillarBase", Shape.Box, new(2.2f, 0.2f, -2.5f), new(1.3f, 0.4f, 1.3f), concrete);
        // Cylinders and the capsule get a centre height equal to their Y scale, where a standing
        // box gets half of it: the figures count on those shapes being two units tall at scale 1.
        // The pillar then reaches 4.5, like the walls.
        Part(room, "Pillar", Shape.Cylinder, new(2.2f, 2.25f, -2.5f), new(0.8f, 2.25f, 0.8f), concrete);

        Part(room, "Barrel", Shape.Cylinder, new(5.6f, 0.5f, -3.2f), new(0.75f, 0.5f, 0.75f), hazard);
        Part(room, "Dummy", Shape.Capsule, new(-0.9f, 0.95f, -3.6f), new(0.65f, 0.95f, 0.65f), olive);
        Part(room, "DummyHead", Shape.Sphere, new(-0.9f, 2.15f, -3.6f), new(0.42f, 0.42f, 0.42f), olive);

        var lamp = scene.Create("Lamp", room);
        lamp.LocalPosition = new Vector3(-6.4f, 0, -2.4f);
        Part(lamp, "Post", Shape.Cylinder, new(0, 1.3f, 0), new(0.1f, 1.3f, 0.1f), metal);
        Part(lamp, "Foot", Shape.Cylinder, new(0, 0.05f, 0), new(0.6f, 0.05f, 0.6f), metal);
        // Built directly because Mat sets no emission.
        var glow = new Material { Name = "lamp", Color = new Rgba(1f, 0.9f, 0.7f), Emission = new Rgba(1f, 0.78f, 0.45f) };
        var bulb = Part(lamp, "Bulb", Shape.Sphere, new(0, 2.75f, 0), new(0.45f, 0.45f, 0.45f), glow);
        var light = bulb.Add<LightSource>();
        light.Kind = LightKind.Point;
        light.Color = new Rgba(1f, 0.72f, 0.42f);
        light.Intensity = 1.6f;
        light.Range = 8f;

        var turntable = Part(room, "Turntable", Shape.Box, new(0.9f, 0.35f, -0.8f), new(0.7f, 0.7f, 0.7f), metal, 20);
        turntable.Add<Turntable>();

        var sign = scene.Create("Sign", room);
        sign.LocalPosition = new Vector3(0, 3.35f, -8.2f);
        var title = sign.Add<WorldText>();
        title.Text = "ERADICATION";
        title.Size = 0.7f;
        title.Color = new Rgba(0.96f, 0.93f, 0.86f);
        var status = scene.Create("Status", sign);
        status.LocalPosition = new Vector3(0, -0.75f, 0);
        var statusText = status.Add<WorldText>();
        statusText.Text = ReadyText;
        statusText.Size = 0.35f;
        statusText.Color = new Rgba(0.98f, 0.78f, 0.35f);

        var smoke = scene.Create("Smoke");
        var control = smoke.Add<SmokeControl>();
        control.Status = statusText;
        // Has to come before the "Canvas" lookup below, and also fills in control.Label.
        BuildCanvas(scene, smoke, control);
        var gui = smoke.Add<SmokeGui>();
        gui.Sun = sunLight;
        // Keeps the sun's starting 1.2 as the 100% mark; with the default of 1 the first GUI pass
        // would dim it.
        gui.BaseIntensity = sunLight.Intensity;
        var readout = scene.Create("Sunlight", scene.FindPath("Canvas")).Add<UiText>();
        readout.Place(new Vector2(1, 0), new Vector2(-24, 104), new Vector2(332, 30));
        readout.Align = TextAlign.Right;
        readout.FontSize = 20;
        readout.Text = "Sunlight 100%";
        gui.Readout = readout;
    }

    static void BuildCanvas(Scene scene, SceneObject smoke, SmokeControl control)
    {
        var canvas = scene.Create("Canvas");
        canvas.Add<Canvas>();
        var panelObject = scene.Create("Panel", canvas);
        var panel = panelObject.Add<UiPanel>();
        panel.Place(new Vector2(0, 1), new Vector2(24, -24), new Vector2(340, 132));

        var label = scene.Create("Label", panelObject).Add<UiText>();
        label.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(308, 44));
        label.Text = ReadyText;
        label.FontSize = 28;
        label.Align = TextAlign.Center;
        label.VerticalAlign = TextVerticalAlign.Middle;
        control.Label = label;

        var button = scene.Create("Button", panelObject).Add<UiButton>();
        button.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(200, 52));
        button.Label = "Press";
        button.KeyHint = "Enter";
        // The binding goes by method name, so nameof keeps it in step when Press is renamed.
        button.Bind(smoke, nameof(SmokeControl.Press));
    }

    static Material Mat(string name, Rgba color, TexturePattern pattern, float tiling) =>
        new() { Name = name, Color = color, Pattern = pattern, Tiling = tiling };

    /// <summary>
    /// The new object joins the scene only through its parent, and position, scale and yaw (in
    /// degrees) are relative to that parent. It is returned so that callers can add more
    /// components, as the bulb and the turntable do.
    /// </summary>
    static SceneObject Part(SceneObject parent, string name, Shape shape, Vector3 position, Vector3 scale, Material material, float yaw = 0)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.LocalPosition = position;
        o.LocalScale = scale;
        if (yaw != 0) o.LocalEulerAngles = new Vector3(0, yaw, 0);
        var r = o.Add<ShapeRenderer>();
        r.Shape = shape;
        r.Material = material;
        return o;
    }
}

/// <summary>What the smoke scene's button does: counts presses on the panel's label and the sign in the room.</summary>
public sealed class SmokeControl : Behaviour
{
    public WorldText? Status;
    public UiText? Label;
    public int Presses;

    /// <summary>
    /// Shared by the button and the Enter key, so both raise one count. A missing text is skipped,
    /// but the press still counts.
    /// </summary>
    public void Press()
    {
        Presses++;
        var text = Presses == 1 ? "Pressed once" : $"Pressed {Presses} times";
        if (Status != null) Status.Text = text;
        if (Label != null) Label.Text = text;
    }

    // Enter presses the button too, so the window can be tried from the keyboard (Alt+Enter is full screen).
    protected override void OnFrame()
    {
        var input = World.Input;
        // Leaving before the Enter check keeps the full screen shortcut from also counting as a
        // press.
        if (input.Key("LeftAlt") || input.Key("RightAlt")) return;
        // One condition for both keys, so the two together in one frame count once.
        if (input.KeyDown("Enter") || input.KeyDown("KeypadEnter")) Press();
    }
}

/// <summary>An immediate-mode slider for the sunlight, at the top right of the window.</summary>
public sealed class SmokeGui : Behaviour
{
    public LightSource? Sun;
    public UiText? Readout;
    /// <summary>
    /// A multiplier on BaseIntensity, from 0 to Max: 1 is 100%.
    /// </summary>
    public float Level = 1f;
    public float Max = 1.5f;
    public float BaseIntensity = 1f;
    /// <summary>
    /// No slider value rounds to -1, so the first pass with a Readout writes its text.
    /// </summary>
    int shownPercent = -1;

    /// <summary>The slider's place at a 1280x720 window; it stretches with the window as script coordinates do.</summary>
    public static readonly Rect BoxAt720 = new(932, 16, 332, 84);
    /// <summary>
    /// Lies inside BoxAt720 with 16 to spare at the left and right; move the two together.
    /// </summary>
    public static readonly Rect SliderAt720 = new(948, 62, 300, 24);

    protected override void OnGui()
    {
        var screen = World.Input.ScreenSize;
        // Each axis scales by itself: at 1920x1080 both factors are 1.5 and the box becomes 1398,
        // 24, 498, 126.
        float sx = screen.X / 1280f, sy = screen.Y / 720f;
        var gui = World.Gui;
        gui.Box(Scale(BoxAt720, sx, sy), "Sunlight");
        Level = gui.HorizontalSlider(Scale(SliderAt720, sx, sy), Level, 0f, Max);
        // Worked out from the fixed base, not the current intensity, which would compound on every
        // pass. At Level 0.5 the sun gets 1.2 * 0.5 = 0.6; an intensity set elsewhere is
        // overwritten on the next pass.
        if (Sun != null) Sun.Intensity = BaseIntensity * Level;
        // After the slider, so the readout never lags a frame behind the value.
        int percent = (int)MathF.Round(Level * 100);
        // The text is rewritten only when the whole percent changes. While Readout is null
        // shownPercent stays as it was, so a readout attached later still gets its text.
        if (percent != shownPercent && Readout != null)
        {
            shownPercent = percent;
            Readout.Text = $"Sunlight {percent}%";
        }
    }

    static Rect Scale(Rect r, float sx, float sy) => new(r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy);
}

/// <summary>Turns its object slowly, so a still picture is not mistaken for a frozen one.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 25f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: at 25 degrees a
    /// second a full turn takes 14.4 seconds.
    /// </summary>
    protected override void OnFrame() => Object.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}
