using System.Numerics;

namespace Eradication.Kits;

/// <summary>A player's view that can be turned to look at a point at once (automation aims with it).</summary>
public interface IViewAim
{
    void AimAt(Vector3 point);
}
