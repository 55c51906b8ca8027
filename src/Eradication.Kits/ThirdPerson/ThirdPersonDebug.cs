using System.Numerics;
using System.Runtime.CompilerServices;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// Widens the kits' automation command "kill-enemies" to the third-person AI characters and the mission vehicles:
/// after the kits' own enemies, lethal hits land on the characters' hit boxes through the player's hit path, and
/// then on the live mission objects (tanks, turrets) through the same path, so every game hook runs.
/// </summary>
public static class ThirdPersonDebug
{
    static readonly ConditionalWeakTable<World, object> widened = new();

    public static void Register(World world)
    {
        KitDebugCommands.Register(world);
        if (widened.TryGetValue(world, out _)) return;
        widened.Add(world, true);
        var c = world.DebugCommands;
        c.TryGetValue("kill-enemies", out var kitKill);
        c["kill-enemies"] = (w, args) => KillEnemies(w, args, kitKill);
    }

    static string? KillEnemies(World world, string[] args, Func<World, string[], string?>? kitKill)
    {
        if (KitDebugCommands.ParseKill(args, out var kind, out int count) is { } parseError) return parseError;
        int before = KitLiving(world);
        if (kitKill != null && kitKill(world, args) is { } error) return error;
        int left = count == int.MaxValue ? int.MaxValue : Math.Max(0, count - (before - KitLiving(world)));

        var shooter = PlayerHealth.Find(world)?.Object;
        var from = shooter?.Position ?? CameraView.Main(world)?.Object.Position ?? Vector3.Zero;
        var living = AiCharacter.Living(world);
        living.Sort((x, y) => Vector3.DistanceSquared(x.Object.Position, from).CompareTo(Vector3.DistanceSquared(y.Object.Position, from)));
        foreach (var ch in living.Take(left))
        {
            var box = KitDebugCommands.PickBox(ch.Object, kind);
            if (box == null)
            {
                ch.ApplyDamage(new DamageInfo(ch.Health + 1f, ch.Object.Position, -Vector3.UnitZ, shooter, kind));
                continue;
            }
            float mult = box.Get<HitBox>()?.DamageMultiplier ?? 1f;
            var dir = box.Position - from;
            dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : -Vector3.UnitZ;
            HitPath.PlayerHit(world, box, ch.Health / MathF.Max(0.01f, mult) + 1f, box.Position, dir, shooter);
        }
        if (left != int.MaxValue) left = Math.Max(0, left - living.Count);
        var vehicles = world.Scene.FindBehaviours<MissionObject>();
        vehicles.Sort((x, y) => Vector3.DistanceSquared(x.Object.Position, from).CompareTo(Vector3.DistanceSquared(y.Object.Position, from)));
        foreach (var v in vehicles.Take(left))
        {
            var dir = v.Object.Position - from;
            dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : -Vector3.UnitZ;
            // Hit again until it is gone: a receiver may take only so much per hit.
            for (int i = 0; i < 100 && v.Object.ActiveInHierarchy; i++)
                HitPath.PlayerHit(world, v.Object, VehicleHit, v.Object.Position, dir, shooter);
        }
        return null;
    }

    /// <summary>Damage of one automation hit on a mission vehicle.</summary>
    public const float VehicleHit = 1000f;

    static int KitLiving(World world)
    {
        int n = 0;
        foreach (var o in world.Scene.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var b in o.Behaviours)
                if (b is AiSoldier { IsAlive: true } or KitEnemy { IsAlive: true }) n++;
        }
        return n;
    }
}
