using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;

namespace Eradication.PlayBot;

/// <summary>
/// A player made of code. It reads the scene to know where enemies, checkpoints and pickups are, and plays only
/// through the player's inputs: mouse look (turning no faster than a quick human hand, with a small aim error), the
/// move stick, sprint, fire, reload and weapon change. It never calls damage, kill or teleport commands.
/// </summary>
public sealed class Bot
{
    public sealed record Result(string Scene, int Level, bool Won, double Seconds, float HealthLeft, int Shots, int Hits, bool RewardPaid, string Note);

    /// <summary>Degrees per second the bot can turn at most.</summary>
    public const float TurnSpeed = 300f;
    /// <summary>How far (metres, at the target) the bot's aim wanders; it settles while it holds on a target.</summary>
    public const float AimError = 0.22f;
    /// <summary>Beyond this distance the bot walks closer before it fires.</summary>
    public const float FightDistance = 24f;
    /// <summary>Closer than this the bot aims at the head.</summary>
    public const float HeadShotDistance = 16f;
    const int SightMask = ~((1 << HitPath.DeadBodyLayer) | (1 << 2));

    readonly LevelSession s;
    readonly Random rng;
    World World => s.World;
    double Now => World.Clock.Time;

    PlayerHealth? health;
    SceneObject? player, view;
    PlayerBody? body;
    ThirdPersonControl? control;
    WeaponInventory? inventory;
    NavGrid? nav;
    float lookGain = 0.15f;

    List<Vector3> path = new();
    int pathIndex;
    Vector3 pathGoal;
    double replanAt, stuckCheckAt;
    Vector3 stuckFrom;
    int stuckCount;

    Vector3 aimOffset;
    double aimOffsetUntil;
    SceneObject? lastTarget;
    double onTargetSince;
    bool fireDown;
    int shots;
    readonly HashSet<Weapon> counted = new();

    public Bot(LevelSession session, int seed = 1)
    {
        s = session;
        rng = new Random(seed);
    }

    public int Shots => shots;
    public LevelSession Session => s;
    public string DumpNav() => nav != null && player != null ? nav.Dump(player.Position) : "";
    int tracedProgress = -1;
    /// <summary>Where a status line goes every two game seconds (the play command's --trace).</summary>
    public Action<string>? Trace;
    Vector3? lastGoal;
    SceneObject? goalTarget;
    readonly Dictionary<SceneObject, double> unreachable = new();

    /// <summary>Plays the level from the briefing until the success dialog, a failure, or the time limit in game seconds.</summary>
    public Result Play(double limit)
    {
        if (!s.PressStart()) return Finish(false, 0, "no start button");
        double start = Now;
        Bind();
        if (Trace != null && health != null)
        {
            health.HitFrom += (_, hit) => Trace($"hit {hit.Amount:0.0} from {hit.Source?.Name} at {hit.Source?.Position:0.0} at {Now - start:0.00}s");
            health.DamageTaken += (_, amount) => Trace($"  took {amount:0.0}, {health.Health:0} left");
        }
        double wonAt = -1;
        // Frames are counted too: a level frozen behind a panel must not hold the bot for ever.
        long frames = 0, maxFrames = (long)(limit * 60 * 2);
        while (Now - start < limit && frames++ < maxFrames)
        {
            if (s.Won) break;
            if (s.Failed || health is { IsDead: true }) break;
            if (wonAt < 0 && LevelDone()) wonAt = Now;
            if (player == null || !player.Exists() || health == null || !health.Exists()) Bind();
            if (AnswerDialogs()) continue;
            if (Trace != null && ObjectiveHandler.instance.OrNull() is { } oh && oh.Progress != tracedProgress)
            {
                tracedProgress = oh.Progress;
                Trace($"objective {oh.Progress} of {oh.Chain.Count} at {Now - start:0.0}s");
            }
            Think();
            if (Trace != null && (int)(Now * 60) % 120 == 0)
                Trace($"{Now - start,6:0.0}s enemies {string.Join(" ", targets.Select(t => t.target.Position.ToString("0.0")))} reach {nav?.ReachableFrom(player!.Position).Count} at {player?.Position:0.0} goal {lastGoal:0.0} path {path.Count}/{pathIndex} targets {targets.Count} hp {health?.Health:0} weapon {inventory?.Current?.WeaponNumber} {inventory?.Current?.Loaded}/{inventory?.Current?.Ammo}");
            s.Host.Frames(1);
        }
        Release();
        // The win shows a few seconds after the last kill; let it come while standing still.
        if (!s.Won && !s.Failed && health is { IsAlive: true })
            s.Host.RunUntil(() => s.Won || s.Failed, 60);
        bool won = s.Won;
        string note = won ? "" : health is { IsDead: true } ? "died" : s.Failed ? "time's up" : "out of time";
        return Finish(won, Now - start, note);
    }

    Result Finish(bool won, double seconds, string note)
    {
        bool paid = World.Prefs.GetInt(Prefs.Coins) >= GamePanels.WinReward;
        return new Result(s.Scene, s.Level, won, seconds, Math.Max(0, health?.Health ?? 0), shots, HitPath.HitsOf(World).Count, paid, note);
    }

    bool LevelDone() => s.Won;

    /// <summary>A dialog in the way (the rating prompt): click "later" where the player would.</summary>
    bool AnswerDialogs()
    {
        // The grenade lesson stops the level until its button is pressed: its key where it has one (the desktop
        // hides the button), else the button.
        foreach (var key in World.Scene.FindBehaviours<ButtonKey>())
        {
            if (!key.Object.ActiveInHierarchy || key.Object.Get<UiButton>() is not { } button) continue;
            if (!button.OnClick.Any(c => c.Operation == "Change_Weapon_extra")) continue;
            Release();
            s.Host.Tap(key.Key);
            s.Host.Frames(2);
            return true;
        }
        foreach (var b in World.Ui.FindButtons("Change_Weapon_extra"))
        {
            Release();
            b.Click();
            s.Host.Frames(2);
            return true;
        }
        foreach (var b in World.Ui.FindButtons("OnLater"))
        {
            Release();
            // A click on the button, as the scripts' "press" does it.
            b.Click();
            s.Host.Frames(2);
            return true;
        }
        return false;
    }

    void Bind()
    {
        health = s.Player;
        player = health?.Object;
        if (player == null) return;
        body = player.Get<PlayerBody>();
        control = player.Get<ThirdPersonControl>();
        inventory = player.GetInChildren<WeaponInventory>(true);
        view = control != null ? player.Get<ThirdPersonRig>()?.Camera : player.GetInChildren<PlayerCamera>(true)?.Object;
        view ??= player;
        float sens = control?.LookSensitivity ?? body?.LookSensitivity ?? 3f;
        lookGain = 0.05f * sens * World.Input.LookSensitivity;
        nav = new NavGrid(World, player);
        var (a, b) = Bounds();
        nav.Build(a, b);
        path.Clear();
    }

    /// <summary>The ground the level covers: its grid, or everything its objectives and enemies touch.</summary>
    (Vector3, Vector3) Bounds()
    {
        var lo = player!.Position;
        var hi = lo;
        void Take(Vector3 p) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        foreach (var map in World.Scene.FindBehaviours<LevelMap>())
        {
            if (!map.Object.ActiveInHierarchy) continue;
            var c = map.Object.Position;
            var half = new Vector3(map.Width * map.CellSize / 2, 0, map.Height * map.CellSize / 2);
            Take(c - half);
            Take(c + half);
        }
        if (ObjectiveHandler.instance.OrNull() is { } t)
            foreach (var o in t.Chain)
            {
                if (o.PositionRef != null) Take(o.PositionRef.Position);
                foreach (var a in o.AsociatedObjects) if (a.AObject != null) Take(a.AObject.Position);
            }
        foreach (var e in AiSoldier.AllIn(World)) Take(e.Object.Position);
        var margin = new Vector3(8, 0, 8);
        return (lo - margin, hi + margin);
    }

    void Release()
    {
        World.Input.FeedAxis("LeftStickX", 0);
        World.Input.FeedAxis("LeftStickY", 0);
        World.Input.FeedKey("PadRT", false);
        World.Input.FeedKey("LeftShift", false);
    }

    // ---- what there is to do

    readonly List<(SceneObject target, Vector3 aim)> targets = new();

    /// <summary>Living enemies and the objective's vehicles, with the point to aim at.</summary>
    void FindTargets()
    {
        targets.Clear();
        foreach (var e in AiSoldier.AllIn(World))
            if (e.IsAlive && e.Object.ActiveInHierarchy) targets.Add((e.Object, AimPoint(e.Object)));
        foreach (var c in AiCharacter.Living(World)) targets.Add((c.Object, AimPoint(c.Object)));
        foreach (var (o, _) in ObjectiveObjects())
            if (o.Get<DamageManager>() is { HP: > 0 } && o.ActiveInHierarchy)
                targets.Add((o, o.Position + Vector3.UnitY * 1.2f));
    }

    /// <summary>The head close up, as players go for it; the body further off, where the head is too small to hold.</summary>
    Vector3 AimPoint(SceneObject enemy)
    {
        var body = (enemy.FindChild("body") ?? enemy).Position;
        if (control == null && enemy.FindChild(HitPath.HeadName) is { } head && view != null && Vector3.Distance(view.Position, head.Position) < HeadShotDistance)
            return head.Position;
        return body;
    }

    /// <summary>The current objective's live objects (spawned copies where there are some).</summary>
    IEnumerable<(SceneObject obj, ObjectiveTypes type)> ObjectiveObjects()
    {
        if (ObjectiveHandler.instance.OrNull() is not { Started: true } t) yield break;
        var chain = t.Chain;
        if (t.Progress < 0 || t.Progress >= chain.Count) yield break;
        var cur = chain[t.Progress];
        foreach (var a in cur.AsociatedObjects)
        {
            var o = a.Instanced.Exists() ? a.Instanced : a.AObject;
            if (o != null && o.ActiveInHierarchy) yield return (o, cur.type);
        }
    }

    bool Visible(Vector3 aim, SceneObject target)
    {
        var from = view!.Position;
        var to = aim - from;
        float d = to.Length();
        if (d < 0.1f) return true;
        if (!World.Physics.Raycast(from, to / d, out var hit, d + 0.5f, SightMask)) return true;
        if (hit.Object.Root == player!.Root)
        {
            // The third-person camera sees past the player's own back.
            var hits = World.Physics.RaycastAll(from, to / d, d + 0.5f, SightMask);
            foreach (var h in hits)
            {
                if (h.Object.Root == player.Root) continue;
                return h.Object.Root == target.Root;
            }
            return true;
        }
        return hit.Object.Root == target.Root;
    }

    // ---- one frame of decisions, all of them inputs

    void Think()
    {
        if (player == null || health == null || view == null || nav == null) return;
        float dt = (float)s.Host.FrameTime;
        FindTargets();
        CountShots();

        SceneObject? shootAt = null;
        Vector3 aimPoint = default;
        float best = float.MaxValue;
        foreach (var (t, aim) in targets)
        {
            float d = Vector3.Distance(view.Position, aim);
            if (d > 70 || !Visible(aim, t)) continue;
            if (d < best) { best = d; shootAt = t; aimPoint = aim; }
        }

        Vector3? goal = Goal(out bool mustReach);
        lastGoal = goal;
        if (goal == null && targets.Count > 0 && Now >= resampleAt)
        {
            // Every enemy out of reach: the floor may have changed (a door, a body, a fallen barricade); look again.
            resampleAt = Now + 8;
            var (a, b) = Bounds();
            nav.Build(a, b);
            unreachable.Clear();
        }
        bool closeEnough = shootAt != null && best < FightDistance && !mustReach;
        Vector3 moveDir = Vector3.Zero;
        bool sprint = false;
        // Never walk into an enemy: the last few metres are his. Unseen that close (down behind a desk), step round him.
        bool circle = false;
        if (goalTarget != null && goal is { } near && Flat(near - player.Position).Length() < 3f)
        {
            if (shootAt != null) closeEnough = true;
            else circle = true;
        }
        if (circle)
        {
            var round = Vector3.Cross(Vector3.UnitY, Flat(goal!.Value - player.Position));
            if (round.LengthSquared() > 1e-4f) moveDir = Vector3.Normalize(round) * (((int)(Now / 3)) % 2 == 0 ? 1 : -1);
        }
        else if (goal is { } g && !closeEnough)
        {
            moveDir = Steer(g);
            sprint = shootAt == null && moveDir != Vector3.Zero;
        }
        else if (shootAt != null && health.Health < health.MaxHealth * 0.4f && VisibleCount() >= 2)
        {
            // Hurt and outnumbered: give ground while shooting, so their aim has further to reach.
            var away = Flat(player.Position - aimPoint);
            if (away.LengthSquared() > 1e-4f && nav.IsFree(player.Position + Vector3.Normalize(away) * 0.8f)) moveDir = Vector3.Normalize(away);
            path.Clear();
        }
        else if (shootAt != null)
        {
            // Hold ground, side-stepping a little so the enemy's aim has to follow.
            var side = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(aimPoint - player.Position) with { Y = 0 });
            float sway = MathF.Sin((float)Now * 1.7f);
            var step = side * sway * 0.6f;
            if (side.LengthSquared() > 1e-4f && nav.IsFree(player.Position + step * 1.2f)) moveDir = step;
            path.Clear();
        }

        // Look at the enemy, else where the walk goes.
        Vector3 lookAt;
        if (shootAt != null)
        {
            if (shootAt != lastTarget) { lastTarget = shootAt; onTargetSince = Now; aimOffsetUntil = 0; }
            if (Now >= aimOffsetUntil)
            {
                // The aim settles the longer the bot holds on the same target.
                float settle = MathF.Max(0.35f, 1f - (float)(Now - onTargetSince) * 0.5f);
                aimOffset = new Vector3(Gauss(), Gauss() * 0.7f, Gauss()) * AimError * settle;
                aimOffsetUntil = Now + 0.4;
            }
            lookAt = aimPoint + aimOffset;
        }
        else
        {
            lastTarget = null;
            lookAt = path.Count > pathIndex ? path[Math.Min(path.Count - 1, pathIndex + 2)] + Vector3.UnitY * 1.5f
                : goal is { } gg ? gg + Vector3.UnitY * 1.5f : view.Position + Flat(view.Forward);
        }
        var error = Look(lookAt, dt);

        // Fire when the crosshair covers the body.
        bool fire = false;
        var weapon = inventory?.Current;
        if (shootAt != null && weapon != null && !inventory!.IsSwitching)
        {
            float dist = MathF.Max(1f, Vector3.Distance(view.Position, aimPoint));
            float size = control == null && dist < HeadShotDistance ? 0.14f : 0.25f;
            float allowed = MathF.Atan2(size, dist) * Angles.Rad2Deg + 0.25f;
            fire = error < allowed && weapon.Loaded > 0 && !weapon.IsReloading;
        }
        Trigger(fire, weapon);
        Arms(weapon, shootAt != null);
        // Down on one knee while trading shots on the spot, up again to walk.
        Crouch(shootAt != null && closeEnough);
        Move(moveDir, sprint);
    }

    int VisibleCount()
    {
        int n = 0;
        foreach (var (t, aim) in targets)
            if (Vector3.Distance(view!.Position, aim) < 40 && Visible(aim, t)) n++;
        return n;
    }

    float Gauss()
    {
        double u = 1 - rng.NextDouble(), v = rng.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v));
    }

    /// <summary>Where to walk: health when hurt, the objective's checkpoint or enemies, else the nearest enemy.</summary>
    Vector3? Goal(out bool mustReach)
    {
        mustReach = false;
        goalTarget = null;
        var me = player!.Position;
        if (health!.Health < health.MaxHealth * 0.5f && Nearest<HealthPick>(me, 60) is { } aid) { mustReach = true; return aid; }
        if (inventory?.Current is { } w && w.Ammo + w.Loaded == 0 && Nearest<bulletPick>(me, 60) is { } ammo) { mustReach = true; return ammo; }
        // A gun lying near: worth a detour for a new one or for magazines when this one runs low.
        foreach (var p in World.Scene.FindBehaviours<WeaponPickup>())
        {
            if (!p.IsActiveAndEnabled || Vector3.Distance(me, p.Object.Position) > 30) continue;
            var gun = inventory?.ByNumber(p.weaponNumber);
            if (gun == null || !gun.Owned || gun.Ammo < gun.MaxAmmo / 2) { mustReach = true; return p.Object.Position; }
        }

        Vector3? checkpoint = null, enemy = null;
        float cd = float.MaxValue, ed = float.MaxValue;
        bool objectives = false;
        foreach (var (o, _) in ObjectiveObjects())
        {
            objectives = true;
            float d = Vector3.Distance(me, o.Position);
            if (o.Get<CheckPoint>() != null) { if (d < cd) { cd = d; checkpoint = o.Position; } }
            else if (o.Get<AiCharacter>() is { IsAlive: true } || o.Get<DamageManager>() is { HP: > 0 }) { if (d < ed) { ed = d; enemy = o.Position; } }
        }
        if (checkpoint != null) { mustReach = true; return checkpoint; }
        if (enemy != null) return enemy;
        if (objectives) return null;
        foreach (var (t, _) in targets)
        {
            if (unreachable.TryGetValue(t, out var until) && until > Now) continue;
            float d = Vector3.Distance(me, t.Position);
            if (d < ed) { ed = d; enemy = t.Position; goalTarget = t; }
        }
        return enemy;
    }

    Vector3? Nearest<T>(Vector3 me, float within) where T : Behaviour
    {
        Vector3? best = null;
        float bd = within;
        foreach (var p in World.Scene.FindBehaviours<T>())
        {
            if (!p.IsActiveAndEnabled) continue;
            float d = Vector3.Distance(me, p.Object.Position);
            if (d < bd) { bd = d; best = p.Object.Position; }
        }
        return best;
    }

    /// <summary>The direction to walk this frame along a path to the goal, replanned when the goal moves or the bot is stuck.</summary>
    Vector3 Steer(Vector3 goal)
    {
        var me = player!.Position;
        if (Flat(goal - me).Length() < 0.6f) return Vector3.Zero;
        if (Now >= stuckCheckAt)
        {
            if (path.Count > 0 && Flat(me - stuckFrom).Length() < 0.4f)
            {
                stuckCount++;
                nav!.Refresh(me, 8f);
                path.Clear();
            }
            else stuckCount = 0;
            stuckFrom = me;
            stuckCheckAt = Now + 1.2;
        }
        if (path.Count == 0 || Vector3.Distance(goal, pathGoal) > 1.5f || Now >= replanAt)
        {
            path = nav!.Path(me, goal);
            pathIndex = 0;
            pathGoal = goal;
            replanAt = Now + 2;
        }
        if (path.Count == 0)
        {
            // No way there over the floor: try another enemy for a while.
            if (goalTarget != null) unreachable[goalTarget] = Now + 6;
            return Flat(goal - me) is var d && d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.Zero;
        }
        while (pathIndex < path.Count - 1 && Flat(path[pathIndex] - me).Length() < 0.45f) pathIndex++;
        // Cut ahead to a later point when the way there is clear.
        for (int k = Math.Min(path.Count - 1, pathIndex + 4); k > pathIndex; k--)
            if (ClearWalk(me, path[k])) { pathIndex = k; break; }
        var to = Flat(path[pathIndex] - me);
        // At the end of the floor the path knows: the last steps straight on (onto a pickup, into a checkpoint).
        if (pathIndex == path.Count - 1 && to.Length() < 0.5f) to = Flat(goal - me);
        if (stuckCount > 1) to += Vector3.Cross(Vector3.UnitY, to) * (stuckCount % 2 == 0 ? 0.8f : -0.8f);
        return to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) : Vector3.Zero;
    }

    bool ClearWalk(Vector3 a, Vector3 b)
    {
        var d = Flat(b - a);
        float len = d.Length();
        if (len < 0.05f) return true;
        int n = (int)(len / (nav!.Cell * 0.5f)) + 1;
        for (int i = 1; i <= n; i++)
            if (!nav!.IsFree(a + d * (i / (float)n))) return false;
        return true;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    // ---- the hands on the controls

    float Yaw(Vector3 dir) => MathF.Atan2(-dir.X, -dir.Z) * Angles.Rad2Deg;
    float Pitch(Vector3 dir) => MathF.Atan2(dir.Y, new Vector2(dir.X, dir.Z).Length()) * Angles.Rad2Deg;

    /// <summary>Moves the mouse toward a point at no more than the turn speed; returns the angle still off.</summary>
    float Look(Vector3 point, float dt)
    {
        var from = view!.Position;
        var want = point - from;
        if (want.LengthSquared() < 1e-4f) return 0;
        // The turn is the body's; the eye's pitch is the camera's (with its kick).
        var have = view.Forward;
        float yawErr = Angles.Signed(Yaw(want) - Yaw(have));
        float pitchErr = Pitch(want) - Pitch(have);
        float maxStep = TurnSpeed * dt;
        float stepYaw = Math.Clamp(yawErr * 0.6f, -maxStep, maxStep);
        float stepPitch = Math.Clamp(pitchErr * 0.6f, -maxStep, maxStep);
        // Mouse right turns right (the yaw falls); mouse up looks up.
        World.Input.FeedLook(new Vector2(-stepYaw / lookGain, -stepPitch / lookGain));
        return MathF.Sqrt(yawErr * yawErr + pitchErr * pitchErr);
    }

    void Move(Vector3 world, bool sprint)
    {
        var f = Flat(player!.Forward);
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : -Vector3.UnitZ;
        var r = new Vector3(-f.Z, 0, f.X);
        World.Input.FeedAxis("LeftStickX", Vector3.Dot(world, r));
        World.Input.FeedAxis("LeftStickY", Vector3.Dot(world, f));
        World.Input.FeedKey("LeftShift", sprint && Vector3.Dot(world, f) > 0.5f);
    }

    double crouchAt, resampleAt;

    void Crouch(bool down)
    {
        if (body == null || Now < crouchAt || body.IsCrouching == down) return;
        s.Host.Tap("C");
        crouchAt = Now + 0.6;
    }

    void Trigger(bool fire, Weapon? weapon)
    {
        if (weapon is { Automatic: true }) fireDown = fire;
        else fireDown = fire && !fireDown; // a click per shot
        World.Input.FeedKey("PadRT", fireDown);
    }

    double armsAt;

    /// <summary>Reloads an empty (or, between fights, a half-empty) magazine; changes weapon when this one is spent.</summary>
    void Arms(Weapon? weapon, bool fighting)
    {
        if (weapon == null || Now < armsAt || inventory!.IsSwitching) return;
        if (weapon.IsMelee || weapon.Kind == WeaponKind.Thrown || weapon.Ammo + weapon.Loaded == 0)
        {
            if (HasGunWithAmmo()) { s.Host.Tap("Q"); armsAt = Now + 0.8; }
            return;
        }
        bool low = weapon.Loaded == 0 || (!fighting && weapon.Loaded < weapon.RoundsPerMagazine / 2);
        if (low && weapon.Ammo > 0 && !weapon.IsReloading) { s.Host.Tap("R"); armsAt = Now + 0.5; }
    }

    bool HasGunWithAmmo()
    {
        foreach (var o in inventory!.Weapons)
            if (o.Get<Weapon>() is { Owned: true, IsMelee: false } w && w.Kind != WeaponKind.Thrown && w.Ammo + w.Loaded > 0) return true;
        return false;
    }

    void CountShots()
    {
        if (inventory == null) return;
        foreach (var o in inventory.Weapons)
            if (o.Get<Weapon>() is { } w && counted.Add(w)) w.Fired += _ => shots++;
    }
}
