using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// The volume in front of a ladder. A body inside it climbs: it faces the object's forward, forward input takes it
/// up, and it is drawn onto the line <see cref="Pull"/> marks (a little behind the rungs, so at the top the body is
/// drawn over the edge). Leaving the volume ends the climb. Walking into it on the ground steps onto the rungs.
/// </summary>
public sealed class LadderVolume : Behaviour
{
    [Description("Where the climbing line stands, in this object's own axes; only its X and Z count.")]
    public Vector3 Pull = new(0, 0, -0.6f);
    [Description("Height a grounded body is lifted to get onto the rungs.")]
    public float StepOn = 0.08f;

    [NotCloned] Collider? lastCollider;
    [NotCloned] playercontroller? lastBody;

    protected override void OnTriggerBegin(Collider other) => Hold(other);
    protected override void OnTriggerStay(Collider other) => Hold(other);

    protected override void OnTriggerEnd(Collider other)
    {
        if (BodyOf(other) is { } body) body.climbladder = false;
    }

    /// <summary>The body a collider belongs to, kept from the last step (the same capsule reports every step).</summary>
    playercontroller? BodyOf(Collider c)
    {
        if (c != lastCollider)
        {
            lastCollider = c;
            lastBody = c.Object.Get<playercontroller>();
        }
        return lastBody.OrNull();
    }

    void Hold(Collider other)
    {
        if (BodyOf(other) is not { } body || !body.canclimb) return;
        var line = Object.TransformPoint(Pull);
        body.climbladder = true;
        body.ladderforward = Object.Forward with { Y = 0 };
        body.climbdirection = Vector3.UnitY;
        body.ladderposition = new Vector3(line.X, body.Object.Position.Y, line.Z);
        // The body climbs only off the ground; pushing toward the rungs lifts it onto the first one.
        if (body.IsGrounded && World.Input.AxisRaw("Vertical") > 0.2f && Facing(body) && other is CharacterMover mover)
            mover.Move(new Vector3(0, StepOn, 0));
    }

    bool Facing(playercontroller body)
    {
        var look = (body.mycamera ?? body.Object).Forward with { Y = 0 };
        return look.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(look), Object.Forward with { Y = 0 }) > 0.3f;
    }
}
