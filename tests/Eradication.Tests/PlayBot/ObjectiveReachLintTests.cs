using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.PlayBot;
using Eradication.Tests.Game;

namespace Eradication.Tests.PlayBot;

/// <summary>
/// Every objective of every subway level, checked as it begins: its checkpoints can be walked to from where the
/// player stands (his start or the last checkpoint), and each of its targets can be shot at from some point he can
/// walk to, and no soldier it brings in appears within 10 m in sight of him. The chain is moved on with the setup
/// commands; this proves the data, the play-bot proves the play.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class ObjectiveReachLintTests
{
    const string Subway = "SUBWAY ENV 3";
    const int Mask = ~((1 << HitPath.DeadBodyLayer) | (1 << 2));

    public static TheoryData<int> Levels => new(Enumerable.Range(0, 15));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_objective_can_be_walked_to_and_shot_at_when_it_begins(int level)
    {
        var s = new LevelSession(Subway, level);
        Assert.True(s.PressStart());
        Assert.Null(s.World.RunDebugCommand("god", new[] { "on" }));
        var t = ObjectiveHandler.instance!;
        var faults = new List<string>();
        int guard = 0;
        while (t.Started && t.Progress < t.Chain.Count && guard++ < 20)
        {
            s.Host.RunUntil(() => !t.fading, 10);
            s.Host.Frames(2);
            int progress = t.Progress;
            var player = s.Player!.Object;
            var nav = new NavGrid(s.World, player, 0.75f);
            var (lo, hi) = Around(player.Position, t.Chain[progress]);
            nav.Build(lo, hi);
            var reach = nav.ReachableFrom(player.Position);
            foreach (var a in t.Chain[progress].AsociatedObjects)
            {
                var o = a.Instanced.Exists() ? a.Instanced! : a.AObject;
                if (o == null || !o.ActiveInHierarchy) continue;
                string what = $"level {level}, objective {progress}, '{o.Name}'";
                if (o.Get<CheckPoint>() != null)
                {
                    if (!reach.Any(p => Flat(p - o.Position) < 1.6f)) faults.Add(what + ": cannot be walked to");
                }
                else if (o.Get<AiCharacter>() is { IsAlive: true } || o.Get<DamageManager>() != null)
                {
                    // A soldier that appears must not appear close in front of the player.
                    if (a.Prefab != null && o.Get<AiCharacter>() != null && Flat(o.Position - player.Position) < 10f
                        && Clear(s.World, player.Position + Vector3.UnitY * 1.6f, o.Position + Vector3.UnitY * 1.2f, o))
                        faults.Add(what + $": appears {Flat(o.Position - player.Position):0.0} m from the player, in sight");
                    var aim = o.Get<AiCharacter>() != null ? (o.FindChild("body") ?? o).Position : o.Position + Vector3.UnitY * 1.2f;
                    if (!reach.Any(p => Flat(p - aim) < 40f && Clear(s.World, p + Vector3.UnitY * 1.6f, aim, o)))
                        faults.Add(what + ": no line of fire from anywhere the player can walk");
                }
            }
            // On to the next objective, as a player would get there.
            var cur = t.Chain[progress];
            if (cur.AsociatedObjects.Any(a => (a.Instanced.Exists() ? a.Instanced : a.AObject) is { ActiveInHierarchy: true } o && o.Get<CheckPoint>() != null))
                s.World.RunDebugCommand("teleport-to", new[] { "CheckPoint" });
            else
                s.World.RunDebugCommand("kill-enemies", Array.Empty<string>());
            s.Host.RunUntil(() => t.Progress != progress || !t.Started, 8);
            if (t.Progress == progress) { faults.Add($"level {level}, objective {progress}: does not move on"); break; }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    static bool Clear(World world, Vector3 from, Vector3 to, SceneObject target)
    {
        var d = to - from;
        float len = d.Length();
        if (!world.Physics.Raycast(from, d / len, out var hit, len + 0.3f, Mask)) return true;
        for (var o = hit.Object; o != null; o = o.Parent) if (o == target) return true;
        return hit.Object.Root == target.Root;
    }

    /// <summary>The ground between the player and the objective's objects, with room around.</summary>
    static (Vector3, Vector3) Around(Vector3 player, Objective o)
    {
        var lo = player;
        var hi = player;
        foreach (var a in o.AsociatedObjects)
        {
            var p = (a.Instanced.Exists() ? a.Instanced : a.AObject)?.Position ?? player;
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var margin = new Vector3(15, 0, 15);
        return (lo - margin, hi + margin);
    }
}
