using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>Arms another trigger when anything enters this one; it stays armed.</summary>
public sealed class EdgeClimbTriggerActivate : Behaviour
{
    [Description("The collider switched on.")]
    public BoxCollider? triggerToActivate;

    protected override void OnTriggerBegin(Collider other)
    {
        if (triggerToActivate != null) triggerToActivate.Enabled = true;
    }
}
