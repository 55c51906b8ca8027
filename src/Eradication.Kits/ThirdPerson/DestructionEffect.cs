using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>Marks an object whose destruction counts for the level's objectives (a mission vehicle).</summary>
public sealed class MissionObject : Behaviour { }

/// <summary>
/// Blows things up: an explosion at the object, its sound, the object switched off, and, for a mission object,
/// the game told through <see cref="ThirdPersonHooks.MissionObjectDestroyed"/>. One lives on the object tagged
/// "controls".
/// </summary>
public sealed class DestructionEffect : Behaviour
{
    public const string HolderTag = "controls";

    /// <summary>The explosion to leave; empty: a flash of fire made here.</summary>
    public SceneObject? ExplosionTemplate;
    public float ExplosionSeconds = 1.2f;
    public float ExplosionSize = 3f;

    /// <summary>How many objects it has taken out.</summary>
    public int Destroyed { get; private set; }

    public static DestructionEffect? Find(World world) =>
        world.Scene.FindWithTag(HolderTag)?.Get<DestructionEffect>() ?? world.Scene.FindBehaviour<DestructionEffect>();

    /// <summary>Destroys <paramref name="target"/> the way the level shows it.</summary>
    public void Explode(SceneObject target)
    {
        if (!target.Exists() || !target.ActiveInHierarchy) return;
        var at = target.Position;
        SceneObject boom;
        if (ExplosionTemplate.Exists())
        {
            boom = World.Clone(ExplosionTemplate!, at, Quaternion.Identity);
            if (!boom.ActiveSelf) boom.SetActive(true);
        }
        else boom = MakeFire(at);
        World.Destroy(boom, ExplosionSeconds);
        KitSound.PlayAt(World, SoundLibrary.Explosion, at, 1f, 1f, 1f, 2f, 500f);
        target.SetActive(false);
        Destroyed++;
        if (target.Get<MissionObject>() != null && ThirdPersonHooks.Of(World).MissionObjectDestroyed is { } hook)
            ThirdPersonHooks.Run(World, "mission object", () => hook(target));
    }

    SceneObject MakeFire(Vector3 at)
    {
        var o = World.Scene.Create("explosion");
        o.Position = at + Vector3.UnitY;
        o.LocalScale = new Vector3(0.5f);
        o.Add(new ShapeRenderer { Shape = Shape.Sphere, CastShadows = false,
            Material = new Material { Color = new Rgba(1f, 0.55f, 0.15f), Emission = new Rgba(1f, 0.45f, 0.1f) } });
        o.Add(new LightSource { Kind = LightKind.Point, Color = new Rgba(1f, 0.6f, 0.3f), Intensity = 4f, Range = 12f });
        o.Add(new Swell { To = ExplosionSize, Seconds = ExplosionSeconds });
        return o;
    }
}

/// <summary>Grows an object's scale over some seconds (an explosion's fireball).</summary>
public sealed class Swell : Behaviour
{
    public float To = 3f;
    public float Seconds = 1f;
    [NotCloned] double t;
    [NotCloned] float from;

    protected override void OnSceneStart() => from = Object.LocalScale.X;

    protected override void OnFrame()
    {
        t = Math.Min(Seconds, t + Time.ScaledDelta);
        float k = (float)(t / Math.Max(1e-3, Seconds));
        Object.LocalScale = new Vector3(from + (To - from) * MathF.Sqrt(k));
    }
}
