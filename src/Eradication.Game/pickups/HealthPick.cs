using System.ComponentModel;
using Eradication.Kits;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Game;

/// <summary>A first-aid kit: heals the player by the mode's amount.</summary>
public sealed class HealthPick : Pickup
{
    [Description("Heal amount; modes 0 to 3 replace it with their own.")]
    public float a;

    /// <summary>The mode's heal amount, or null where the scene's value stands.</summary>
    public static float? ModeHeal(int mode) => Campaigns.Current.TablesOf(mode).Heal;

    protected override int VisualChildren => 1;

    protected override void Reward()
    {
        a = ModeHeal(Mode_number) ?? a;
        if (PlayerHealth.Find(World) is not { } health) return;
        float before = health.Health;
        health.Heal(a, true);
        FloatingNumbers.Gain(World, health.Health - before, Object.Position + LabelRise, "HP");
    }
}
