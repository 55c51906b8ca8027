/*
 * Loads a shipped level and sets off events that should throw floating numbers: classified hits,
 * damage to a vehicle and a cash pickup. Numbers() collects the text of every active label, and
 * the tests compare wording, colour and size with the FloatingNumbers constants and the level's
 * own template. The last test also turns the setting off and expects silence. Game state is
 * static, so it is reset before each case.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Content;
using Eradication.Tests.Game;

namespace Eradication.Tests.Effects;

/// <summary>Floating numbers in a shipped level: through the game's hit, vehicle and pickup paths, and the setting.</summary>
[Collection(GameStaticsCollection.Name)]
public class LevelNumberTests
{
    public LevelNumberTests() => GameStaticsCollection.Reset();

    /// <summary>
    /// Faded labels that have been deactivated are not counted, so the list holds only what is in
    /// play now.
    /// </summary>
    static List<WorldText> Numbers(ShippedLevel level) =>
        level.Host.Scene.FindBehaviours<HPParticleScript>(includeInactive: false)
            .Select(p => p.Object.FindChild(HPScript.LabelChild)!.Get<WorldText>()!).ToList();

    [Theory]
    [InlineData(HitKind.Body, "-35")]
    [InlineData(HitKind.Head, "-35")]
    public void A_hit_on_a_soldier_throws_a_red_number_and_a_head_hit_a_larger_yellow_one(HitKind kind, string text)
    {
        var level = new ShippedLevel(ShippedLevel.School, 1);
        var box = level.Host.Scene.Create(kind == HitKind.Head ? HitPath.HeadName : "body");
        // The hook is raised directly, without a shot. The damage of 35.3 is shown as the whole
        // number 35 with a minus sign.
        GameHooks.HitClassified(new HitInfo(kind, box, null, 35.3f, new Vector3(1, 1, 1)));
        var label = Assert.Single(Numbers(level));
        Assert.Equal(text, label.Text);
        var template = level.World.Templates.Get(FloatingNumbers.TemplateName)!.FindChild(HPScript.LabelChild)!.Get<WorldText>()!;
        if (kind == HitKind.Head)
        {
            // A label's alpha changes as it fades, so it is set to 1 before comparing and only the
            // hue counts.
            Assert.Equal(FloatingNumbers.HeadColor, label.Color with { A = 1 });
            Assert.Equal(template.Size * FloatingNumbers.HeadScale, label.Size, 4);
        }
        else
        {
            Assert.Equal(Rgba.Red, label.Color with { A = 1 });
            Assert.Equal(template.Size, label.Size);
        }
    }

    [Fact]
    public void A_vehicle_hit_throws_a_number_until_it_is_destroyed()
    {
        var level = new ShippedLevel(ShippedLevel.School, 1);
        var car = level.Host.Scene.Create("car");
        car.Tag = DamageManager.TankTag;
        var hp = (DamageManager)car.Add(new DamageManager());
        // Lets the new DamageManager start before it takes damage.
        level.Host.Frames(2);
        hp.ApplyDamage(new DamageInfo(120, car.Position, Vector3.UnitZ));
        Assert.Equal("-120", Assert.Single(Numbers(level)).Text);
    }

    [Fact]
    public void Cash_throws_a_green_gain_and_the_setting_turns_every_number_off()
    {
        var level = new ShippedLevel(ShippedLevel.School, 1);
        var player = PlayerHealth.Find(level.World)!.Object;
        var o = level.Host.Scene.Create("cash");
        o.Position = player.Position;
        level.Host.Scene.Create("look", o);
        level.Host.Scene.Create("shine", o);
        // The trigger is 2 by 4 by 2 units around the player's own position, so the two overlap
        // without anyone having to walk.
        o.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 4, 2) });
        o.Add(new CashPick());
        // The pickup happens in a later physics step, so the test polls for a label ending in
        // CASH, for at most five seconds.
        Assert.True(level.Host.RunUntil(() => Numbers(level).Any(n => n.Text.EndsWith("CASH", StringComparison.Ordinal)), 5));
        var gain = Numbers(level).First(n => n.Text.EndsWith("CASH", StringComparison.Ordinal));
        Assert.StartsWith("+", gain.Text);
        Assert.Equal(Rgba.Green, gain.Color with { A = 1 });

        level.World.Settings.FloatingDamageNumbers = false;
        // Labels already in the air are given six seconds to fade, so that what is counted
        // afterwards can only be new.
        level.Host.GameSeconds(6);
        Assert.Empty(Numbers(level));
        // With the setting off, both ways in are tried: a hit through the hook and a gain by
        // direct call.
        GameHooks.HitClassified(new HitInfo(HitKind.Body, level.Host.Scene.Create("body"), null, 20, Vector3.Zero));
        FloatingNumbers.Gain(level.World, 50, Vector3.Zero, "HP");
        Assert.Empty(Numbers(level));
    }
}
