using Eradication.Kits;

namespace Eradication.Game;

#pragma warning disable CS8981 // the scene data knows it by this name

/// <summary>An ammunition box: five more rounds for the drawn weapon.</summary>
public sealed class bulletPick : Pickup
{
    public const int Rounds = 5;

    protected override int VisualChildren => 1;

    protected override void Reward()
    {
        if (WeaponInventory.Find(World)?.Current is { } w) w.Ammo += Rounds;
    }
}
