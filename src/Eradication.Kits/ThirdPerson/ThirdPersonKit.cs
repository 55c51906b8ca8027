using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

public enum CharacterKind { Soldier, Captain, Hostage }

/// <summary>
/// Ready-made third-person characters. The player: a root tagged "Player" with health, pose, motor and control;
/// its <see cref="ThirdPersonRig"/> adds the model, the shoulder pivot with the standard weapons and the camera.
/// An AI character: a root tagged "Enemy" on the enemy layer with pose, motor, body and controller; its
/// <see cref="CharacterLook"/> adds the model, the "head" and "body" hit boxes and the minimap marker.
/// </summary>
public static class ThirdPersonKit
{
    public const string PivotName = "Aim Pivot";
    public const string AimName = "Aim";
    public const string ModelName = "Model";
    public const string CarriedName = "Carried hostage";

    public static SceneObject BuildPlayer(Vector3 feet = default, float yawDegrees = 0)
    {
        var root = new SceneObject("Player") { Tag = PlayerHealth.PlayerTag };
        root.LocalPosition = feet;
        root.LocalRotation = Angles.FromEuler(0, yawDegrees, 0);
        root.Add(new PlayerHealth { Health = 200f, MaxHealth = 200f });
        root.Add<PoseParameters>();
        root.Add<CharacterMotor>();
        root.Add<ThirdPersonControl>();
        root.Add<ThirdPersonRig>();
        return root;
    }

    public static SceneObject BuildEnemy(CharacterKind kind = CharacterKind.Soldier, float health = 100f)
    {
        var root = new SceneObject(kind == CharacterKind.Captain ? "Captain" : "Soldier") { Tag = AiCharacter.EnemyTag, Layer = HitPath.EnemyLayer };
        root.Add<PoseParameters>();
        root.Add(new CharacterMotor { WalkSpeed = 2.6f, RunSpeed = 4f });
        root.Add(new AiCharacter { Health = health, MaxHealth = health });
        root.Add<AiController>();
        root.Add(new CharacterLook { Kind = kind });
        if (kind == CharacterKind.Captain) root.Add<SquadCaptain>();
        return root;
    }

    /// <summary>A hostage kneeling with his hands bound: only a look, no mind.</summary>
    public static SceneObject BuildHostage()
    {
        var root = new SceneObject("Hostage");
        root.Add(new CharacterLook { Kind = CharacterKind.Hostage });
        return root;
    }

    internal static SceneObject Part(SceneObject parent, string name, Vector3 at, Vector3 size, Shape shape, Rgba color, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.SetParent(parent, keepWorldPlacement: false);
        o.LocalPosition = at;
        o.LocalScale = size;
        o.Add(new ShapeRenderer { Shape = shape, Material = new Material { Color = color } });
        return o;
    }

    /// <summary>Torso, head, legs and arms of a figure under <paramref name="parent"/>.</summary>
    internal static SceneObject Figure(SceneObject parent, Rgba cloth, Rgba skin, int layer, bool kneeling = false)
    {
        var model = new SceneObject(ModelName) { Layer = layer };
        model.SetParent(parent, keepWorldPlacement: false);
        float drop = kneeling ? 0.45f : 0f;
        Part(model, "torso", new Vector3(0, 1.1f - drop, 0), new Vector3(0.5f, 0.7f, 0.3f), Shape.Box, cloth, layer);
        Part(model, "face", new Vector3(0, 1.65f - drop, 0), new Vector3(0.28f), Shape.Sphere, skin, layer);
        Part(model, "legs", new Vector3(0, kneeling ? 0.3f : 0.38f, kneeling ? 0.15f : 0), kneeling ? new Vector3(0.45f, 0.3f, 0.6f) : new Vector3(0.42f, 0.76f, 0.26f), Shape.Box, cloth * 0.65f, layer);
        Part(model, "arm L", new Vector3(-0.33f, 1.1f - drop, 0), new Vector3(0.14f, 0.62f, 0.14f), Shape.Box, cloth * 0.85f, layer);
        Part(model, "arm R", new Vector3(0.33f, 1.1f - drop, 0), new Vector3(0.14f, 0.62f, 0.14f), Shape.Box, cloth * 0.85f, layer);
        return model;
    }
}

/// <summary>Builds an AI character's or hostage's parts when it first goes live, unless a copy already has them.</summary>
public sealed class CharacterLook : Behaviour
{
    public CharacterKind Kind = CharacterKind.Soldier;
    public Rgba Uniform = new(0.3f, 0.32f, 0.36f);

    protected override void OnCreated()
    {
        if (Object.FindChild(ThirdPersonKit.ModelName) != null) return;
        var skin = new Rgba(0.78f, 0.62f, 0.5f);
        if (Kind == CharacterKind.Hostage)
        {
            ThirdPersonKit.Figure(Object, new Rgba(0.85f, 0.7f, 0.3f), skin, Object.Layer, kneeling: true);
            return;
        }
        var cloth = Kind == CharacterKind.Captain ? new Rgba(0.45f, 0.16f, 0.14f) : Uniform;
        int layer = HitPath.EnemyLayer;
        Object.Layer = layer;
        var model = ThirdPersonKit.Figure(Object, cloth, skin, layer);
        ThirdPersonKit.Part(model, "gun", new Vector3(0.3f, 1.2f, -0.45f), new Vector3(0.08f, 0.1f, 0.7f), Shape.Box, new Rgba(0.1f, 0.1f, 0.1f), layer);
        // Eyes and a visor band on the face, so which way a character faces reads from afar (a squad turning).
        foreach (float side in new[] { -1f, 1f })
            ThirdPersonKit.Part(model, side < 0 ? "left eye" : "right eye", new Vector3(side * 0.06f, 1.68f, -0.13f), new Vector3(0.05f, 0.035f, 0.03f), Shape.Box, new Rgba(0.05f, 0.05f, 0.06f), layer);
        ThirdPersonKit.Part(model, "cap", new Vector3(0, 1.8f, -0.02f), new Vector3(0.3f, 0.08f, 0.32f), Shape.Box, cloth * 0.8f, layer);
        ThirdPersonKit.Part(model, "peak", new Vector3(0, 1.77f, -0.18f), new Vector3(0.26f, 0.03f, 0.12f), Shape.Box, cloth * 0.6f, layer);

        var body = new SceneObject("body") { Tag = HitPath.HitBoxTag, Layer = layer };
        body.SetParent(Object, keepWorldPlacement: false);
        body.LocalPosition = new Vector3(0, 1.0f, 0);
        body.LocalScale = new Vector3(0.55f, 1.1f, 0.35f);
        body.Add(new HitBox { Radius = 0.45f });
        PhysicsGlue.AddBoxCollider(body);
        var head = new SceneObject(HitPath.HeadName) { Tag = HitPath.HitBoxTag, Layer = layer };
        head.SetParent(Object, keepWorldPlacement: false);
        head.LocalPosition = new Vector3(0, 1.65f, 0);
        head.LocalScale = new Vector3(0.3f);
        head.Add(new HitBox { Radius = 0.17f, DamageMultiplier = 2.5f });
        PhysicsGlue.AddSphereCollider(head);

        var marker = new SceneObject(AiCharacter.MinimapName) { Layer = layer };
        marker.SetParent(Object, keepWorldPlacement: false);
        marker.LocalPosition = new Vector3(0, 2.4f, 0);
        marker.LocalScale = new Vector3(0.25f);
        marker.Add(new ShapeRenderer { Shape = Shape.Sphere, CastShadows = false, Material = new Material { Color = Rgba.Red, Emission = new Rgba(0.8f, 0.1f, 0.1f) } });
        if (Object.Get<AiCharacter>() is { } ai) ai.MinimapMarker ??= marker;
    }
}

/// <summary>
/// Builds the player's parts when it first goes live: the model, the carried hostage (shown while carrying), the
/// shoulder pivot with the standard weapons, and the smooth-following "Main Camera" (the scene's own when it has
/// one, else a new one).
/// </summary>
public sealed class ThirdPersonRig : Behaviour
{
    public SceneObject? Camera;
    public bool CaptureCursor = true;
    /// <summary>Weapon numbers owned from the start besides hands and knife; the first is drawn.</summary>
    public List<int> StartWeapons = new();
    /// <summary>Puts the kits' on-screen controls under <see cref="ControlsParent"/> (or at the scene's root).</summary>
    public bool WithOnScreenControls;
    public SceneObject? ControlsParent;

    protected override void OnCreated()
    {
        KitDebugCommands.Register(World);
        ThirdPersonDebug.Register(World);
        if (Object.FindChild(ThirdPersonKit.PivotName) == null) Build();
        var pivot = Object.FindChild(ThirdPersonKit.PivotName)!;
        var control = Object.Get<ThirdPersonControl>();
        if (control != null)
        {
            control.AimPivot ??= pivot;
            control.Aim ??= pivot.FindChild(ThirdPersonKit.AimName);
        }

        var cam = Camera.Exists() ? Camera : World.Scene.FindFirst(o => o.Name == CameraView.MainName && o.Get<SmoothFollow>() != null, includeInactive: true);
        if (cam == null)
        {
            cam = World.Scene.Create(CameraView.MainName);
            cam.Tag = CameraView.MainTag;
            cam.Add(new CameraView { FieldOfView = 60f, Near = 0.05f });
            cam.Add<SmoothFollow>();
        }
        Camera = cam;
        if (cam.Get<SmoothFollow>() is { } follow) { follow.Target = pivot; follow.Snap(); }
        if (WithOnScreenControls && World.Scene.FindBehaviour<OnScreenControls>(includeInactive: true) == null)
            OnScreenControls.Build(World.Scene, ControlsParent);
    }

    protected override void OnSceneStart()
    {
        if (CaptureCursor) KitCursor.SetLock(World, CursorLock.Locked);
    }

    void Build()
    {
        int layer = Object.Layer;
        ThirdPersonKit.Figure(Object, new Rgba(0.2f, 0.3f, 0.42f), new Rgba(0.78f, 0.62f, 0.5f), layer);
        var carried = new SceneObject(ThirdPersonKit.CarriedName) { Layer = layer };
        carried.SetParent(Object, keepWorldPlacement: false);
        // Lying across the shoulders: head on the left, legs hanging over the right.
        carried.LocalPosition = new Vector3(0, 1.72f, 0.08f);
        ThirdPersonKit.Part(carried, "torso", new Vector3(-0.15f, 0, 0), new Vector3(0.8f, 0.34f, 0.32f), Shape.Box, new Rgba(0.85f, 0.7f, 0.3f), layer);
        ThirdPersonKit.Part(carried, "head", new Vector3(-0.7f, -0.05f, 0), new Vector3(0.26f), Shape.Sphere, new Rgba(0.78f, 0.62f, 0.5f), layer);
        ThirdPersonKit.Part(carried, "legs", new Vector3(0.55f, -0.2f, 0), new Vector3(0.7f, 0.26f, 0.28f), Shape.Box, new Rgba(0.3f, 0.28f, 0.24f), layer);
        carried.SetActive(false);
        if (Object.Get<CharacterMotor>() is { } motor) motor.CarriedLook ??= carried;

        // Built apart and put in place last, so the inventory goes live with its weapons listed.
        var pivot = new SceneObject(ThirdPersonKit.PivotName) { Layer = layer };
        pivot.LocalPosition = new Vector3(0, 1.55f, 0);
        var aim = new SceneObject(ThirdPersonKit.AimName) { Layer = layer };
        aim.SetParent(pivot, keepWorldPlacement: false);
        var holder = new SceneObject(PlayerKit.HolderName) { Layer = layer };
        holder.SetParent(aim, keepWorldPlacement: false);
        var inv = StandardWeapons.Build(holder);
        foreach (var n in StartWeapons)
            if (inv.ByNumber(n) is { } w) w.Owned = true;
        if (StartWeapons.Count > 0) inv.FirstWeapon = StartWeapons[0];
        pivot.SetParent(Object, keepWorldPlacement: false);
    }
}
