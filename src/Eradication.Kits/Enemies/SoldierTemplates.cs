using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

public enum SoldierKind { Rifleman, Heavy, Scout }

/// <summary>
/// Ready-made AI soldiers. Each is a root on the enemy layer, tagged "Enemy", with a "head" and a "body" hit box
/// (tagged "HitBox"), a gun with a muzzle, and an <see cref="AiSoldier"/>. They differ in look, health and weapon.
/// </summary>
public static class SoldierTemplates
{
    /// <summary>A soldier tree, not yet in any scene: add it to a scene or keep it as a template.</summary>
    public static SceneObject Make(SoldierKind kind, SceneObject? bulletTemplate = null)
    {
        var root = new SceneObject(NameOf(kind)) { Tag = AiSoldier.EnemyTag, Layer = HitPath.EnemyLayer };
        root.Add(new SoldierBody { Kind = kind });
        BuildParts(root, kind, bulletTemplate);
        return root;
    }

    public static string NameOf(SoldierKind kind) => kind switch
    {
        SoldierKind.Heavy => "Heavy soldier",
        SoldierKind.Scout => "Scout soldier",
        _ => "Rifleman",
    };

    /// <summary>Gives a root the parts, hit boxes and brain of a soldier of this kind.</summary>
    internal static void BuildParts(SceneObject root, SoldierKind kind, SceneObject? bulletTemplate)
    {
        var (uniform, skin, health, speed) = kind switch
        {
            SoldierKind.Heavy => (new Rgba(0.42f, 0.14f, 0.12f), new Rgba(0.75f, 0.6f, 0.5f), 220f, 1.6f),
            SoldierKind.Scout => (new Rgba(0.62f, 0.55f, 0.38f), new Rgba(0.55f, 0.42f, 0.32f), 60f, 3.8f),
            _ => (new Rgba(0.24f, 0.34f, 0.2f), new Rgba(0.8f, 0.65f, 0.55f), 100f, 2.6f),
        };
        root.Layer = HitPath.EnemyLayer;
        if (root.Tag == SceneObject.Untagged) root.Tag = AiSoldier.EnemyTag;
        float bulk = kind == SoldierKind.Heavy ? 1.25f : kind == SoldierKind.Scout ? 0.9f : 1f;

        var body = Part(root, "body", new Vector3(0, 1.05f, 0), new Vector3(0.55f * bulk, 0.8f, 0.32f * bulk), Shape.Box, uniform);
        body.Tag = HitPath.HitBoxTag;
        body.Add(new HitBox { DamageMultiplier = 1f, Radius = 0.4f * bulk });
        PhysicsGlue.AddBoxCollider(body);

        // The legs' hit box is one block; what shows is two legs and boots.
        var legs = Part(root, "legs", new Vector3(0, 0.33f, 0), new Vector3(0.45f * bulk, 0.66f, 0.28f * bulk), Shape.Box, uniform * 0.7f, draw: false);
        legs.Tag = HitPath.HitBoxTag;
        legs.Add(new HitBox { DamageMultiplier = 0.75f, Radius = 0.3f * bulk });
        PhysicsGlue.AddBoxCollider(legs);
        var boots = new Rgba(0.12f, 0.1f, 0.08f);
        foreach (float side in new[] { -1f, 1f })
        {
            Part(root, side < 0 ? "left leg" : "right leg", new Vector3(side * 0.12f * bulk, 0.38f, 0), new Vector3(0.19f * bulk, 0.6f, 0.22f * bulk), Shape.Box, uniform * 0.75f);
            Part(root, side < 0 ? "left boot" : "right boot", new Vector3(side * 0.12f * bulk, 0.06f, -0.04f), new Vector3(0.2f * bulk, 0.12f, 0.3f * bulk), Shape.Box, boots);
        }
        Part(root, "belt", new Vector3(0, 0.68f, 0), new Vector3(0.57f * bulk, 0.08f, 0.34f * bulk), Shape.Box, boots * 1.6f);

        var head = Part(root, HitPath.HeadName, new Vector3(0, 1.66f, 0), new Vector3(0.3f), Shape.Sphere, skin);
        head.Tag = HitPath.HitBoxTag;
        head.Add(new HitBox { DamageMultiplier = 2.5f, Radius = 0.17f });
        PhysicsGlue.AddSphereCollider(head);
        Part(root, "neck", new Vector3(0, 1.5f, 0), new Vector3(0.14f, 0.1f, 0.14f), Shape.Cylinder, skin * 0.9f);
        // Eyes on the face, so which way a soldier faces reads at a glance (head units: the head is 0.3 across).
        foreach (float side in new[] { -1f, 1f })
            Part(head, side < 0 ? "left eye" : "right eye", new Vector3(side * 0.17f, 0.06f, -0.45f), new Vector3(0.12f, 0.08f, 0.06f), Shape.Box, new Rgba(0.08f, 0.08f, 0.1f));
        switch (kind)
        {
            case SoldierKind.Heavy:
                Part(head, "helmet", new Vector3(0, 0.2f, 0.02f), new Vector3(1.2f, 0.75f, 1.2f), Shape.Sphere, new Rgba(0.18f, 0.19f, 0.18f));
                Part(head, "visor", new Vector3(0, 0.05f, -0.45f), new Vector3(0.85f, 0.22f, 0.12f), Shape.Box, new Rgba(0.1f, 0.14f, 0.2f));
                Part(root, "vest", new Vector3(0, 1.12f, 0), new Vector3(0.62f * bulk, 0.6f, 0.4f * bulk), Shape.Box, new Rgba(0.15f, 0.15f, 0.14f));
                foreach (float side in new[] { -1f, 1f })
                    Part(root, side < 0 ? "left pad" : "right pad", new Vector3(side * 0.36f * bulk, 1.38f, 0), new Vector3(0.22f, 0.12f, 0.3f * bulk), Shape.Box, new Rgba(0.15f, 0.15f, 0.14f));
                break;
            case SoldierKind.Scout:
                Part(head, "cap", new Vector3(0, 0.3f, 0), new Vector3(1.05f, 0.2f, 1.05f), Shape.Cylinder, uniform * 0.8f);
                Part(head, "brim", new Vector3(0, 0.22f, -0.55f), new Vector3(0.8f, 0.08f, 0.5f), Shape.Box, uniform * 0.7f);
                Part(root, "pack", new Vector3(0, 1.15f, 0.24f * bulk), new Vector3(0.38f, 0.45f, 0.18f), Shape.Box, new Rgba(0.35f, 0.3f, 0.2f));
                break;
            default:
                Part(head, "helmet", new Vector3(0, 0.22f, 0), new Vector3(1.14f, 0.66f, 1.14f), Shape.Sphere, new Rgba(0.3f, 0.36f, 0.22f));
                Part(root, "chest rig", new Vector3(0, 1.05f, -0.17f * bulk), new Vector3(0.44f, 0.3f, 0.06f), Shape.Box, new Rgba(0.2f, 0.24f, 0.15f));
                break;
        }

        // The gun held in both hands across the chest, pointing where the soldier faces.
        var gunLength = kind switch { SoldierKind.Heavy => 0.9f, SoldierKind.Scout => 0.35f, _ => 0.7f };
        var metal = new Rgba(0.14f, 0.14f, 0.15f);
        var gun = new SceneObject("gun") { Layer = HitPath.EnemyLayer };
        gun.SetParent(root, keepWorldPlacement: false);
        gun.LocalPosition = new Vector3(0.16f * bulk, 1.22f, -0.3f - gunLength * 0.3f);
        Part(gun, "receiver", new Vector3(0, 0, 0.05f), new Vector3(0.08f, 0.11f, gunLength * 0.5f), Shape.Box, metal);
        Part(gun, "barrel", new Vector3(0, 0.02f, -gunLength * 0.45f), new Vector3(0.04f, gunLength * 0.25f, 0.04f), Shape.Cylinder, metal * 0.8f, rot: new Vector3(90, 0, 0));
        Part(gun, "magazine", new Vector3(0, -0.11f, -0.03f), new Vector3(0.05f, 0.16f, 0.07f), Shape.Box, metal * 0.7f);
        Part(gun, "stock", new Vector3(0, -0.02f, gunLength * 0.38f), new Vector3(0.07f, 0.12f, gunLength * 0.3f), Shape.Box, kind == SoldierKind.Heavy ? metal : new Rgba(0.35f, 0.22f, 0.12f));
        var sleeve = uniform * 0.9f;
        var shoulderY = 1.38f;
        Limb(root, "right arm", new Vector3(0.3f * bulk, shoulderY, 0), gun.LocalPosition + new Vector3(0.02f, -0.04f, 0.12f), 0.12f * bulk, sleeve);
        Limb(root, "left arm", new Vector3(-0.3f * bulk, shoulderY, 0), gun.LocalPosition + new Vector3(-0.02f, -0.03f, -gunLength * 0.25f), 0.12f * bulk, sleeve);
        Part(root, "right hand", gun.LocalPosition + new Vector3(0.0f, -0.06f, 0.12f), new Vector3(0.09f), Shape.Sphere, skin);
        Part(root, "left hand", gun.LocalPosition + new Vector3(0.0f, -0.04f, -gunLength * 0.25f), new Vector3(0.09f), Shape.Sphere, skin);

        var muzzle = new SceneObject("muzzle");
        muzzle.SetParent(root, keepWorldPlacement: false);
        muzzle.LocalPosition = gun.LocalPosition + new Vector3(0, 0.02f, -gunLength * 0.7f - 0.05f);

        var existing = root.Get<AiSoldier>();
        var ai = existing ?? new AiSoldier();
        ai.Health = health; ai.MaxHealth = health; ai.MoveSpeed = speed; ai.Muzzle = muzzle;
        ai.BulletTemplate ??= bulletTemplate;
        switch (kind)
        {
            case SoldierKind.Heavy:
                ai.BurstSize = 8; ai.ShotSpacing = 0.09f; ai.BurstPause = 2f; ai.SpreadDegrees = 4.5f; ai.MaxStandDistance = 14f; ai.FallbackBulletDamage = 8f;
                break;
            case SoldierKind.Scout:
                ai.BurstSize = 1; ai.BurstPause = 0.7f; ai.SpreadDegrees = 2.5f; ai.MinStandDistance = 3f; ai.MaxStandDistance = 8f; ai.FallbackBulletDamage = 12f;
                break;
            default:
                ai.BurstSize = 3; ai.ShotSpacing = 0.12f; ai.BurstPause = 1.2f; ai.SpreadDegrees = 3f;
                break;
        }
        if (existing == null) root.Add(ai);
        // No capsule: the hit boxes themselves are what rays and the player meet.
        PhysicsGlue.AddKinematicBody(root);
    }

    /// <summary>The enemies' bullet template: a small glowing slug with an <see cref="EnemyBullet"/>.</summary>
    public static SceneObject MakeBullet(float damage = 10f)
    {
        var b = new SceneObject("Enemy bullet") { Layer = HitPath.EnemyLayer };
        b.LocalScale = new Vector3(0.04f, 0.04f, 0.3f);
        b.Add(new ShapeRenderer { Shape = Shape.Box, CastShadows = false, Material = new Material { Color = new Rgba(1f, 0.9f, 0.5f), Emission = new Rgba(1f, 0.8f, 0.3f) } });
        b.Add(new EnemyBullet { Damage = damage });
        return b;
    }

    static SceneObject Part(SceneObject parent, string name, Vector3 at, Vector3 size, Shape shape, Rgba color, bool draw = true, Vector3 rot = default)
    {
        var o = new SceneObject(name) { Layer = HitPath.EnemyLayer };
        o.SetParent(parent, keepWorldPlacement: false);
        o.LocalPosition = at;
        o.LocalScale = size;
        if (rot != default) o.LocalRotation = Angles.FromEuler(rot);
        if (draw) o.Add(new ShapeRenderer { Shape = shape, Material = new Material { Color = color with { A = 1f } } });
        return o;
    }

    /// <summary>A limb as a box reaching from one point to another.</summary>
    static void Limb(SceneObject parent, string name, Vector3 from, Vector3 to, float thickness, Rgba color)
    {
        var d = to - from;
        float length = d.Length();
        var o = Part(parent, name, (from + to) / 2, new Vector3(thickness, thickness, length), Shape.Box, color);
        if (length > 1e-4f) o.LocalRotation = Angles.LookRotation(-d / length, Vector3.UnitY);
    }
}

/// <summary>
/// Makes its object a soldier of a kind when it first goes live, unless it already has the parts (a copy of a
/// built soldier). Lets a template file say "a heavy soldier" in one line.
/// </summary>
public sealed class SoldierBody : Behaviour
{
    public SoldierKind Kind = SoldierKind.Rifleman;

    protected override void OnCreated()
    {
        if (Object.FindChild("body") != null) return;
        SoldierTemplates.BuildParts(Object, Kind, null);
    }
}
