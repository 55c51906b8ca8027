using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

// The scene data names the type in lower case.
#pragma warning disable CS8981
/// <summary>Hands the AI on its object a patrol route when it is created: the first of the groups given.</summary>
public sealed class waypointassigner : Behaviour
{
    [Description("Patrol routes; only the first is used.")]
    public WaypointGroup[] newwaypoint = Array.Empty<WaypointGroup>();

    protected override void OnCreated()
    {
        if (newwaypoint.Length > 0 && Object.Get<AiController>() is { } ai) ai.Waypoints = newwaypoint[0];
    }
}
#pragma warning restore CS8981
