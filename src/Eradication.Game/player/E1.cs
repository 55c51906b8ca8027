using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>Holds waypoint groups for the level designers; it does nothing by itself.</summary>
public sealed class E1 : Behaviour
{
    [Description("Not read.")]
    public WaypointGroup[] mywapp = Array.Empty<WaypointGroup>();
}
