using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>Which axes an offset is measured along.</summary>
public enum Space { Self, World }

/// <summary>A camera that glides to the view point picked by <see cref="CameraViewNum"/>, each physics step.</summary>
public sealed class CameraScript : Behaviour
{
    [Description("View points to glide to.")]
    public List<SceneObject?> CameraViews = new();
    [Description("Index of the current view point; kept inside the list.")]
    public int CameraViewNum;
    [Description("Share of the way to the view point's position per second.")]
    public float Speed = 1f;
    [Description("Share of the way to the view point's rotation per second.")]
    public float RotateSpeed = 1f;

    protected override void OnPhysicsStep()
    {
        // Without a view point there is nowhere to go.
        if (CameraViews.Count == 0) return;
        CameraViewNum = Math.Clamp(CameraViewNum, 0, CameraViews.Count - 1);
        if (CameraViews[CameraViewNum].OrNull() is not { } view) return;
        float dt = Time.FixedDeltaTime;
        Object.Position = Vector3.Lerp(Object.Position, view.Position, Math.Clamp(Speed * dt, 0f, 1f));
        Object.Rotation = Quaternion.Slerp(Object.Rotation, view.Rotation, Math.Clamp(RotateSpeed * dt, 0f, 1f));
    }
}

/// <summary>Keeps an offset from a target, turning with it (self) or not (world).</summary>
public sealed class CamFollow : Behaviour
{
    [Description("Object to follow; nothing happens while empty.")]
    public SceneObject? target;
    [Description("Offset from the target.")]
    public Vector3 offsetPosition;
    [Description("Self: the offset turns and scales with the target. World: it does not.")]
    public Space offsetPositionSpace = Space.Self;
    [Description("Not read.")]
    public bool lookAt = true;

    protected override void OnFrame()
    {
        if (target.OrNull() is not { } t) return;
        Object.Position = offsetPositionSpace == Space.Self ? t.TransformPoint(offsetPosition) : t.Position + offsetPosition;
    }
}

/// <summary>Keeps looking at an object, sinks towards it from high up, and backs off while something sits in its volume.</summary>
public sealed class CamMovement : Behaviour
{
    public const float LowestHeight = 4.5f;
    static readonly Vector3 Descent = new(0, -4, 4), BackOff = new(0, 0.2f, -0.2f);

    [Description("Object the camera keeps looking at.")]
    public SceneObject? Parent;

    protected override void OnFrame()
    {
        if (Parent.OrNull() is { } p) Object.LookAt(p.Position);
        if (Object.LocalPosition.Y > LowestHeight) Object.Translate(Descent * Time.DeltaTime, inLocalSpace: false);
    }

    protected override void OnTriggerStay(Collider other) => Object.Translate(BackOff, inLocalSpace: false);
}

/// <summary>Smooth noise for shakes: a seed point that drifts by (1, 1) x speed a second, sampled to about -1..1.</summary>
public sealed class ShakeNoise
{
    Vector2 seed;
    readonly float speed;

    public ShakeNoise(GameRandom random, float speed)
    {
        seed = new Vector2(random.Range(0f, 1f), random.Range(0f, 1f));
        this.speed = speed;
    }

    public float Sample(float deltaTime)
    {
        seed += Vector2.One * (speed * deltaTime);
        return 2f * GameRandom.Perlin(seed.X, seed.Y) - 1f;
    }
}

/// <summary>
/// A procedural shake: a slow wide band and a fast narrow one, each from its own noise per axis. Left alone it
/// wanders about its rest position for good; a blast's shake rides on top of whatever else
/// moves the camera, dies away over <see cref="Seconds"/> and removes itself. The player's "reduce camera shake"
/// setting scales both bands down.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>How much of a shake is left with "reduce camera shake" on.</summary>
    public const float ReducedShare = 0.2f;

    [Description("Cached own transform.")]
    public SceneObject? myTransform;
    [Description("Rest position (local), taken when the scene starts.")]
    public Vector3 initPos;
    [Description("Amplitude and speed of the slow band.")]
    public float bigRadius = 3f, bigSpeed = 0.5f;
    [Description("Amplitude and speed of the fast band.")]
    public float smallRadius = 0.5f, smallSpeed = 2f;
    [Description("0: shake for good about the rest position. More: add to the camera's own motion, fade out over these game seconds, then stop.")]
    public float Seconds;

    [NotCloned] ShakeNoise? noiseBigX, noiseBigY, noiseSmallX, noiseSmallY;
    [NotCloned] Vector3 applied;
    [NotCloned] double age;

    protected override void OnSceneStart()
    {
        myTransform = Object;
        initPos = Object.LocalPosition;
        var rng = World.Random;
        noiseBigX = new ShakeNoise(rng, bigSpeed);
        noiseBigY = new ShakeNoise(rng, bigSpeed);
        noiseSmallX = new ShakeNoise(rng, smallSpeed);
        noiseSmallY = new ShakeNoise(rng, smallSpeed);
    }

    /// <summary>This frame's offset, sampling big X, small X, big Y, small Y in that order.</summary>
    public Vector3 NextOffset(float dt)
    {
        if (noiseBigX == null) return Vector3.Zero;
        float bx = noiseBigX.Sample(dt), sx = noiseSmallX!.Sample(dt), by = noiseBigY!.Sample(dt), sy = noiseSmallY!.Sample(dt);
        float share = World.Settings.ReduceCameraShake ? ReducedShare : 1f;
        return new Vector3(bx * bigRadius + sx * smallRadius, by * bigRadius + sy * smallRadius, 0) * share;
    }

    protected override void OnFrame()
    {
        if (Seconds > 0) return;
        Object.LocalPosition = initPos + NextOffset(Time.DeltaTime);
    }

    protected override void OnLateFrame()
    {
        if (Seconds <= 0) return;
        age += Time.ScaledDelta;
        float left = (float)Math.Clamp(1 - age / Seconds, 0, 1);
        var offset = NextOffset(Time.DeltaTime) * (left * left);
        Object.LocalPosition += offset - applied;
        applied = offset;
        if (age >= Seconds) Stop();
    }

    protected override void OnDisabled()
    {
        if (Seconds > 0) Stop();
    }

    void Stop()
    {
        Object.LocalPosition -= applied;
        applied = Vector3.Zero;
        if (Seconds > 0 && !IsDestroyed) Destroy(this);
    }

    /// <summary>Shakes the main camera for a blast: harder the nearer it is, nothing past three radii.</summary>
    public static CameraShake? Blast(World world, Vector3 at, float radius)
    {
        if (CameraView.Main(world)?.Object is not { } cam) return null;
        float reach = MathF.Max(1f, radius * 3f);
        float near = 1f - Vector3.Distance(cam.Position, at) / reach;
        if (near <= 0) return null;
        // One blast at a time: a nearer one takes over the running shake.
        if (cam.Get<CameraShake>() is { Seconds: > 0 } running)
        {
            if (running.bigRadius >= 0.12f * near) return running;
            world.Destroy(running);
        }
        var shake = new CameraShake { Seconds = 0.6f + 0.4f * near, bigRadius = 0.12f * near, bigSpeed = 6f, smallRadius = 0.05f * near, smallSpeed = 25f };
        cam.Add(shake);
        return shake;
    }
}

/// <summary>Pans with the keyboard: "d"/"a" along its own right, "s"/"w" towards world +z/-z.</summary>
public sealed class RTSCamera : Behaviour
{
    [Description("Units per second.")]
    public float PanSpeed = 10f;

    protected override void OnFrame()
    {
        var input = World.Input;
        float step = Time.DeltaTime * PanSpeed;
        if (input.Key("d")) Object.Translate(Vector3.UnitX * step);
        else if (input.Key("a")) Object.Translate(Vector3.UnitX * -step);
        // Our forward is -Z: "s" moves towards +z, "w" towards -z.
        if (input.Key("s")) Object.Translate(Vector3.UnitZ * step, inLocalSpace: false);
        else if (input.Key("w")) Object.Translate(Vector3.UnitZ * -step, inLocalSpace: false);
    }
}

/// <summary>Circles the point where its target stood when the scene started, about the world's up axis.</summary>
public sealed class MovementCamera : Behaviour
{
    public const float DegreesPerSecond = 20f;

    [Description("Object to orbit.")]
    public SceneObject? target;
    [Description("Orbit speed factor (20 degrees a second at 1).")]
    public float speedMove = 1f;
    [Description("Orbit centre; the target's position when the scene starts.")]
    public Vector3 point;

    protected override void OnSceneStart()
    {
        if (target.OrNull() is { } t) point = t.Position;
    }

    protected override void OnFrame() =>
        Object.RotateAround(point, Vector3.UnitY, Time.DeltaTime * DegreesPerSecond * speedMove);
}

/// <summary>Moves at a constant velocity.</summary>
public sealed class Movement : Behaviour
{
    [Description("Units per second, in world axes.")]
    public Vector3 movementVector;

    protected override void OnFrame() => Object.Position += movementVector * Time.DeltaTime;
}

/// <summary>Marks a camera whose cursor the scene keeps; it does nothing itself.</summary>
public sealed class MouseLock : Behaviour { }
