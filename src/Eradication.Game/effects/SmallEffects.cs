using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// Cycles a picture's colour round the hues, one channel at a time (yellow, red, magenta, blue, cyan, green),
/// <see cref="transitionSpeed"/> per frame, optionally at reduced opacity.
/// </summary>
public sealed class ApplyColorsHue : Behaviour
{
    public const float TransparentOpacity = 0.3f;

    [Description("The picture to colour; the UiImage on this object, found when the scene starts.")]
    public UiImage? image_;
    [Description("The picture's colour after each update.")]
    public Rgba newColor;
    [Description("Show the picture at reduced opacity.")]
    public bool isTransparent;
    [Description("The reduced opacity still has to be set up.")]
    public bool setTransparancy = true;
    [Description("Which channel the current leg moves (exactly one is on).")]
    public bool isGreen = true, isRed, isBlue;
    [Description("Colour channels, 0 to 1.")]
    public float rValue = 1f, gValue = 1f, bValue;
    [Description("Current opacity.")]
    public float transparancy = TransparentOpacity;
    [Description("Channel change per frame (0.01 when the scene starts).")]
    public float transitionSpeed = 0.01f;

    protected override void OnSceneStart()
    {
        image_ = Get<UiImage>();
        bValue = 0;
        setTransparancy = true;
        Leg(green: true);
        rValue = 1;
        gValue = 1;
        transitionSpeed = 0.01f;
    }

    protected override void OnLateFrame()
    {
        if (image_ != null)
        {
            image_.Color = new Rgba(rValue, gValue, bValue, transparancy);
            newColor = image_.Color;
        }
        else newColor = new Rgba(rValue, gValue, bValue, transparancy);

        float opacity;
        if (isTransparent)
        {
            newColor = newColor.WithAlpha(transparancy);
            opacity = transparancy;
            if (setTransparancy)
            {
                opacity = TransparentOpacity;
                setTransparancy = false;
            }
        }
        else
        {
            opacity = 1f;
            newColor = newColor.WithAlpha(1f);
            setTransparancy = true;
        }

        float s = transitionSpeed;
        if (isGreen)
        {
            if (gValue <= 1 && bValue == 0) gValue -= s;
            else if (gValue >= 0) gValue += s;
            if (gValue >= 1) { gValue = 1; Leg(blue: true); }
            else if (gValue <= 0 && bValue == 0) { gValue = 0; Leg(blue: true); }
        }
        else if (isBlue)
        {
            if (bValue >= 0 && rValue == 1) bValue += s;
            else if (bValue <= 1) bValue -= s;
            if (bValue <= 0) { bValue = 0; Leg(red: true); }
            else if (bValue >= 1) { bValue = 1; Leg(red: true); }
        }
        else if (isRed)
        {
            if (rValue <= 1 && bValue == 1) rValue -= s;
            else if (rValue >= 0) rValue += s;
            if (rValue >= 1) { rValue = 1; Leg(green: true); }
            else if (rValue <= 0) { rValue = 0; Leg(green: true); }
        }
        transparancy = Math.Clamp(opacity, 0f, 1f);
    }

    void Leg(bool green = false, bool blue = false, bool red = false)
    {
        isGreen = green;
        isBlue = blue;
        isRed = red;
    }
}

/// <summary>A light whose intensity wanders smoothly between two values along its own row of noise.</summary>
public sealed class Lightflicker : Behaviour
{
    [Description("Dimmest intensity.")]
    public float minFlickerIntensity = 0.5f;
    [Description("Brightest intensity.")]
    public float maxFlickerIntensity = 2.5f;
    [Description("The light on this object, fetched each frame.")]
    public LightSource? mylight;
    [Description("This light's noise row, drawn when the scene starts (0 to 6).")]
    public float randomintensity;

    protected override void OnSceneStart() => randomintensity = World.Random.Range(0f, 6f);

    protected override void OnFrame()
    {
        mylight = Get<LightSource>();
        if (mylight == null) return;
        float p = Math.Clamp(GameRandom.Perlin(randomintensity, (float)Time.Time), 0f, 1f);
        mylight.Intensity = minFlickerIntensity + (maxFlickerIntensity - minFlickerIntensity) * p;
    }
}

/// <summary>Turns 2 degrees a frame about its own z axis.</summary>
public sealed class Rotate1 : Behaviour
{
    public const float DegreesPerFrame = 2f;

    protected override void OnFrame() => Object.Rotate(new Vector3(0, 0, DegreesPerFrame));
}

/// <summary>Turns 8 degrees a frame about its own y axis.</summary>
public sealed class Rotation : Behaviour
{
    public const float DegreesPerFrame = 8f;

    protected override void OnFrame() => Object.Rotate(new Vector3(0, DegreesPerFrame, 0));
}

/// <summary>
/// An object the player turns by dragging: while the pointer that pressed on it is held, horizontal pointer motion
/// turns it about the world's vertical through its own pivot, <see cref="rotationSpeed"/> degrees per unit of "Mouse X".
/// </summary>
public sealed class Objects_Rotate : Behaviour
{
    [Description("Degrees per unit of horizontal pointer movement (\"Mouse X\").")]
    public float rotationSpeed = 0.2f;
    [Description("Not read.")]
    public bool use_main;

    [NotCloned] bool dragging;

    /// <summary>Whether a drag is turning the object now.</summary>
    public bool Dragging => dragging;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.PointerDown() && !input.PointerOverUi && PressedOnMe())
        {
            // The drag starts where it was pressed; the travel to the press point is not part of it.
            dragging = true;
            return;
        }
        if (!input.Pointer()) dragging = false;
        if (!dragging) return;
        Turn(MouseX(input));
    }

    /// <summary>Turns by one frame's horizontal pointer movement.</summary>
    public void Turn(float mouseX) =>
        Object.RotateAround(Object.Position, -Vector3.UnitY, mouseX * rotationSpeed);

    // With the cursor captured the axis carries the motion; with it free (a menu), the pointer's own travel does,
    // at the axis's scale.
    static float MouseX(InputState input)
    {
        float a = input.Axis("Mouse X");
        if (a != 0 || input.CursorLocked) return a;
        float scale = input.Bindings.Axes.TryGetValue("Mouse X", out var b) && b.Scale != 0 ? b.Scale : 0.05f;
        return input.PointerDelta.X * scale;
    }

    // An object with colliders turns only when the press lands on it; one without turns for any press off the UI.
    bool PressedOnMe()
    {
        var colliders = Object.GetAllInChildren<Collider>();
        if (colliders.Count == 0) return true;
        if (CameraView.Main(World) is not { } cam) return false;
        var (origin, dir) = PointerRay(cam, World.Input.PointerPosition, World.Input.ScreenSize);
        if (!World.Physics.Raycast(origin, dir, out var hit, cam.Far, triggers: TriggerHits.Include)) return false;
        for (var o = hit.Collider.Object; o != null; o = o.Parent) if (o == Object) return true;
        return false;
    }

    /// <summary>The ray from a camera through a window pixel.</summary>
    public static (Vector3 origin, Vector3 direction) PointerRay(CameraView cam, Vector2 pixel, Vector2 screen)
    {
        var o = cam.Object;
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * Angles.Deg2Rad);
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        float x = (2f * pixel.X / MathF.Max(1, screen.X) - 1f) * tan * aspect;
        float y = (1f - 2f * pixel.Y / MathF.Max(1, screen.Y)) * tan;
        var dir = Vector3.Normalize(o.Forward + o.Right * x + o.Up * y);
        return (o.Position, dir);
    }
}
