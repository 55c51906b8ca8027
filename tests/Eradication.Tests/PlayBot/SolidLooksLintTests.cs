using System.Numerics;
using Eradication.Engine;
using Eradication.PlayBot;
using Eradication.Tests.Game;

namespace Eradication.Tests.PlayBot;

/// <summary>Whatever looks like a solid block a player could walk into is one: every big box drawn near the floor has a collider at its heart.</summary>
[Collection(GameStaticsCollection.Name)]
public class SolidLooksLintTests
{
    [Theory]
    [InlineData("SUBWAY ENV 3", 0)]
    [InlineData("SUBWAY ENV 3", 11)]
    [InlineData("temple env 5", 0)]
    public void Every_big_block_near_the_floor_collides(string scene, int level)
    {
        var s = new LevelSession(scene, level);
        s.Host.Frames(2);
        var faults = new List<string>();
        foreach (var r in s.World.Scene.FindBehaviours<ShapeRenderer>())
        {
            var o = r.Object;
            if (r.Shape != Shape.Box || !o.ActiveInHierarchy || o.Layer == Eradication.Kits.HitPath.EnemyLayer) continue;
            var size = o.WorldScale;
            float bottom = o.Position.Y - size.Y / 2;
            // Big enough to walk into, standing on or near the floor, not a thin panel, sign or lamp.
            if (MathF.Min(size.X, size.Z) < 0.5f || MathF.Max(size.X, size.Z) < 2f || size.Y < 1f || bottom > 1.5f) continue;
            bool solid = s.World.Physics.FindInSphere(o.Position, 0.05f).Any(c => !c.IsTrigger);
            if (!solid) faults.Add($"'{o.Path}' ({size.X:0.#} x {size.Y:0.#} x {size.Z:0.#} m) is drawn solid but has no collider");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
