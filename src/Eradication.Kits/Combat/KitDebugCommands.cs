using System.Globalization;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// Automation commands ("debug NAME ARGS" in scripts). They act through the same paths as play does, so every
/// hook the game registered runs: kill-enemies hits head or body boxes like a shot would.
/// </summary>
public static class KitDebugCommands
{
    public static void Register(World world)
    {
        var c = world.DebugCommands;
        if (c.ContainsKey("kill-enemies")) return;
        c["kill-enemies"] = KillEnemies;
        c["damage-player"] = DamagePlayer;
        c["heal"] = (w, _) => PlayerHealth.Find(w) is { } p ? Do(() => p.Heal(p.MaxHealth, true)) : "no player in the scene";
        c["god"] = God;
        c["teleport-to"] = TeleportTo;
        c["give-weapon"] = GiveWeapon;
        c["aim-at"] = AimAt;
    }

    /// <summary>
    /// aim-at NAME: turns the player's view to the centre of the first active object whose behaviour type, tag or
    /// path is NAME, so the real fire input shoots at it. Any player whose view offers <see cref="IViewAim"/>.
    /// </summary>
    static string? AimAt(World world, string[] args)
    {
        var name = string.Join(' ', args).Trim().Trim('"');
        if (name.Length == 0) return "aim-at needs a name";
        IViewAim? view = null;
        SceneObject? player = null;
        foreach (var b in world.Scene.FindBehaviours<Behaviour>())
        {
            if (b is not IViewAim v || !b.IsActiveAndEnabled) continue;
            // The player's own view first; another aimer only when the scene has no player tagged so.
            bool tagged = b.Object.Root.CompareTag(PlayerHealth.PlayerTag);
            if (view == null || (tagged && !player!.CompareTag(PlayerHealth.PlayerTag))) { view = v; player = b.Object.Root; }
            if (tagged) break;
        }
        if (view == null) return "no player view in the scene";
        foreach (var o in world.Scene.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.Root == player) continue;
            bool match = o.CompareTag(name) || o.Path == name || o.Behaviours.Any(b => b.GetType().Name == name);
            if (!match) continue;
            view.AimAt(CentreOf(o));
            return null;
        }
        return $"aim-at: nothing active is called '{name}'";
    }

    /// <summary>The middle of an object's first collider, else its origin.</summary>
    static Vector3 CentreOf(SceneObject o) => o.Get<Collider>() is { } c ? o.TransformPoint(c.Center) : o.Position;

    /// <summary>give-weapon N: owns weapon number N (past the limit, as a tool may) and draws it at once, magazine full.</summary>
    static string? GiveWeapon(World world, string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            return "give-weapon needs one weapon number";
        if (PlayerHealth.Find(world) is not { } p || PlayerKit.InventoryOf(p.Object) is not { } inv) return "no player with weapons in the scene";
        if (inv.ByNumber(number) is not { } w) return $"give-weapon: the player has no weapon number {number}";
        w.Owned = true;
        w.FinishReload();
        inv.FirstWeapon = number; // also when the inventory has not drawn its first weapon yet
        inv.Recount();
        inv.BeginSelect(number, instant: true);
        return null;
    }

    static string? Do(Action a) { a(); return null; }

    /// <summary>The arguments of kill-enemies, [head|body] [N] in any order: the hit kind (body when left out) and
    /// how many (all when left out); a line for the player when one is neither.</summary>
    public static string? ParseKill(string[] args, out HitKind kind, out int count)
    {
        kind = HitKind.Body;
        count = int.MaxValue;
        foreach (var a in args)
        {
            if (a == "head") kind = HitKind.Head;
            else if (a == "body") kind = HitKind.Body;
            else if (int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0) count = n;
            else return $"kill-enemies: '{a}' is neither head, body nor a count";
        }
        return null;
    }

    /// <summary>kill-enemies [head|body] [N]: lethal hits on the N nearest living enemies (all when N is left out).</summary>
    static string? KillEnemies(World world, string[] args)
    {
        if (ParseKill(args, out var kind, out int count) is { } error) return error;
        var from = PlayerHealth.Find(world)?.Object.Position ?? CameraView.Main(world)?.Object.Position ?? Vector3.Zero;
        var living = new List<(IDamageable target, SceneObject root)>();
        foreach (var o in world.Scene.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var b in o.Behaviours)
                if (b is AiSoldier { IsAlive: true } or KitEnemy { IsAlive: true }) living.Add(((IDamageable)b, o));
        }
        living.Sort((x, y) => Vector3.DistanceSquared(x.root.Position, from).CompareTo(Vector3.DistanceSquared(y.root.Position, from)));
        foreach (var (target, root) in living.Take(count))
        {
            float health = target switch { AiSoldier s => s.Health, KitEnemy k => k.HitPoints, _ => 1f };
            var box = PickBox(root, kind);
            if (box == null)
            {
                var dir = Vector3.Normalize(root.Position - from + new Vector3(0, 0, 1e-3f));
                target.ApplyDamage(new DamageInfo(health + 1f, root.Position, dir, PlayerHealth.Find(world)?.Object, kind));
                continue;
            }
            float mult = box.Get<HitBox>()?.DamageMultiplier ?? 1f;
            float damage = health / MathF.Max(0.01f, mult) + 1f;
            var direction = box.Position - from;
            direction = direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : -Vector3.UnitZ;
            HitPath.PlayerHit(world, box, damage, box.Position, direction, PlayerHealth.Find(world)?.Object);
        }
        return null;
    }

    /// <summary>The hit box of that kind on a character, else any of its hit boxes.</summary>
    internal static SceneObject? PickBox(SceneObject root, HitKind kind)
    {
        SceneObject? any = null;
        foreach (var o in root.SelfAndDescendants())
        {
            if (!o.CompareTag(HitPath.HitBoxTag) || !o.ActiveInHierarchy) continue;
            if (HitPath.KindOf(o) == kind) return o;
            any ??= o;
        }
        return any;
    }

    static string? DamagePlayer(World world, string[] args)
    {
        if (args.Length != 1 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float amount) || !float.IsFinite(amount))
            return "damage-player needs one number, the amount";
        if (PlayerHealth.Find(world) is { } p)
        {
            p.TakeDamage(amount);
            return null;
        }
        // A player body of the game's own takes the hit through the kits' damage interface.
        foreach (var b in world.Scene.FindBehaviours<Behaviour>())
        {
            if (b is not IDamageable { IsAlive: true } body || !b.IsActiveAndEnabled || !b.Object.Root.CompareTag(PlayerHealth.PlayerTag)) continue;
            body.ApplyDamage(new DamageInfo(amount, b.Object.Position, -Vector3.UnitY));
            return null;
        }
        return "no player in the scene";
    }

    static string? God(World world, string[] args)
    {
        if (args.Length != 1 || args[0] is not ("on" or "off")) return "god needs on or off";
        if (PlayerHealth.Find(world) is not { } p) return "no player in the scene";
        p.Invulnerable = args[0] == "on";
        return null;
    }

    /// <summary>teleport-to NAME: the first active object whose behaviour type, tag or path is NAME (spaces allowed).</summary>
    static string? TeleportTo(World world, string[] args)
    {
        // A name with spaces arrives in pieces, perhaps quoted.
        var name = string.Join(' ', args).Trim().Trim('"');
        if (name.Length == 0) return "teleport-to needs a name";
        // A player of the game's own has no kit health: the root tagged as the player stands for it.
        if ((PlayerHealth.Find(world)?.Object ?? world.Scene.FindWithTag(PlayerHealth.PlayerTag)) is not { } player)
            return "no player in the scene";
        foreach (var o in world.Scene.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.Root == player.Root) continue;
            bool match = o.CompareTag(name) || o.Path == name || o.Behaviours.Any(b => b.GetType().Name == name);
            if (!match) continue;
            if (player.Get<PlayerBody>() is { } body) body.Teleport(o.Position);
            else PhysicsGlue.Teleport(player, o.Position);
            return null;
        }
        return $"teleport-to: nothing active is called '{name}'";
    }
}
