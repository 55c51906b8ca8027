using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>Gives a squad captain its members when created; the captain shares this very array.</summary>
public sealed class SquadMemberSetter : Behaviour
{
    [Description("Leader of the squad.")]
    public SquadCaptain? captain;
    [Description("The members to give to the captain.")]
    public FormationFollower[] squadMembers = Array.Empty<FormationFollower>();

    protected override void OnCreated()
    {
        if (captain != null) captain.squadMembers = squadMembers;
    }
}
