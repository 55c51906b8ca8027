using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Eradication.Engine;

/// <summary>
/// An upright capsule moved by explicit displacements (<see cref="Move"/>): it sweeps through the scene, slides along
/// what it meets, climbs steps up to <see cref="StepHeight"/> and slopes up to <see cref="SlopeLimit"/>, and knows
/// whether it stands on ground. It never tunnels: every move is a continuous sweep. Other things see it as a static
/// capsule on its object's layer (ray casts hit it, triggers report it, dynamic bodies bump into it).
/// </summary>
public sealed class CharacterMover : Collider
{
    const int MaxSlides = 5;
    const float SideBand = 0.05f;

    float radius = 0.5f, height = 2f, slopeLimit = 45f, stepHeight = 0.3f, skinWidth = 0.01f;

    /// <summary>Total height including the rounded ends; may change at any time (crouching).</summary>
    public float Height
    {
        get => height;
        set
        {
            value = MathF.Max(0, value);
            if (height == value) return;
            height = value;
            Touch();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            value = MathF.Max(1e-3f, value);
            if (radius == value) return;
            radius = value;
            Touch();
        }
    }

    /// <summary>Steepest walkable ground, in degrees from level.</summary>
    public float SlopeLimit { get => slopeLimit; set => slopeLimit = Math.Clamp(value, 0f, 90f); }

    /// <summary>Tallest ledge a grounded move steps onto.</summary>
    public float StepHeight { get => stepHeight; set => stepHeight = MathF.Max(0, value); }

    /// <summary>Gap kept between the capsule and what it touches, so the next sweep starts clear.</summary>
    public float SkinWidth { get => skinWidth; set => skinWidth = Math.Clamp(value, 1e-4f, 0.5f); }

    /// <summary>Whether the last move ended on walkable ground.</summary>
    [field: NotCloned] public bool IsGrounded { get; private set; }

    /// <summary>The distance the last move covered, per second of frame time.</summary>
    [field: NotCloned] public Vector3 Velocity { get; private set; }

    /// <summary>What the last move touched.</summary>
    [field: NotCloned] public MoveHits LastHits { get; private set; }

    /// <summary>Half the capsule's height as simulated (scale included).</summary>
    float HalfExtent => Shape is CapsuleShape c ? c.Radius + c.Length * 0.5f : height * 0.5f;

    internal override bool Upright => true;
    internal override bool StandsAlone => true;

    internal override RigidBodyShape MakeShape(Vector3 scale, Collider? owner) => CapsuleCollider.MakeCapsule(radius, height, scale, owner);

    /// <summary>Moves by a displacement (usually velocity × frame time); returns what was touched.</summary>
    public MoveHits Move(Vector3 displacement)
    {
        var physics = Physics;
        if (physics == null || !float.IsFinite(displacement.X) || !float.IsFinite(displacement.Y) || !float.IsFinite(displacement.Z))
            return MoveHits.None;
        if (displacement.LengthSquared() < 1e-12f)
        {
            // Nothing asked, nothing moves (also while the game is paused).
            Velocity = Vector3.Zero;
            return LastHits = MoveHits.None;
        }

        physics.PrepareMover(this);
        var start = Object.TransformPoint(Center);
        var pos = physics.Depenetrate(this, start, skinWidth);
        float cosSlope = MathF.Cos(slopeLimit * (MathF.PI / 180f)) - 1e-4f;

        var horizontal = new Vector3(displacement.X, 0, displacement.Z);
        float vertical = displacement.Y;

        var hits = MoveHits.None;
        bool grounded = false;
        float landY = float.NaN;
        var afterSides = Slide(physics, pos, horizontal, true, false, cosSlope, ref hits, ref grounded, ref landY, out bool blocked);
        var end = Slide(physics, afterSides, new Vector3(0, vertical, 0), false, false, cosSlope, ref hits, ref grounded, ref landY, out _);

        if (IsGrounded && blocked && stepHeight > 0 && vertical <= 0 && horizontal.LengthSquared() > 1e-12f)
        {
            // Blocked while walking: try again from a step higher, then come back down.
            var riseHits = MoveHits.None;
            bool riseGrounded = false;
            float unused = float.NaN;
            var risen = Slide(physics, pos, new Vector3(0, stepHeight, 0), false, true, cosSlope, ref riseHits, ref riseGrounded, ref unused, out _);
            float rise = risen.Y - pos.Y;
            if (rise > 1e-4f)
            {
                var stepHits = MoveHits.None;
                bool stepGrounded = false;
                float stepY = float.NaN;
                var over = Slide(physics, risen, horizontal, true, true, cosSlope, ref stepHits, ref stepGrounded, ref stepY, out _);
                var landed = Slide(physics, over, new Vector3(0, vertical - rise, 0), false, false, cosSlope, ref stepHits, ref stepGrounded, ref stepY, out _);
                // Only a ledge within reach of the feet counts; leaning on a taller edge is no step.
                float feet = pos.Y - HalfExtent;
                if (stepGrounded && stepY - feet <= stepHeight + skinWidth && Flat(landed - pos) > Flat(afterSides - pos) + 1e-4f)
                {
                    end = landed;
                    hits = stepHits;
                    grounded = true;
                }
            }
        }

        if (!grounded && vertical <= 0 && physics.SweepMover(this, end, new Vector3(0, -2f * skinWidth, 0), out _, out var n, out var at) &&
            Floor(physics, n, at, end, cosSlope))
        {
            grounded = true;
            hits |= MoveHits.Below;
        }

        var moved = end - start;
        Object.Position += moved;
        physics.PrepareMover(this);
        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? moved / dt : Vector3.Zero;
        IsGrounded = grounded;
        return LastHits = hits;
    }

    /// <summary>Whether a hit from above counts as standing: walkable itself, or an edge whose top is walkable.</summary>
    bool Floor(PhysicsWorld physics, Vector3 normal, Vector3 point, Vector3 center, float cosSlope)
    {
        if (normal.Y >= cosSlope) return true;
        if (normal.Y <= SideBand) return false;
        // Look just past the edge, away from the capsule's axis.
        var away = new Vector3(point.X - center.X, 0, point.Z - center.Z);
        float l = away.Length();
        if (l > 1e-5f) point += away / l * 0.01f;
        return physics.SurfaceBelow(this, point, out var surface) && surface.Y >= cosSlope;
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Sweeps along a displacement, sliding along what it meets. In the sideways pass steep surfaces act as
    /// upright walls; in the vertical pass walkable ground stops a fall and a ceiling stops a rise.</summary>
    Vector3 Slide(PhysicsWorld physics, Vector3 pos, Vector3 disp, bool sideways, bool wallsOnly, float cosSlope,
        ref MoveHits hits, ref bool grounded, ref float landY, out bool blocked)
    {
        blocked = false;
        var wanted = disp;
        int overlaps = 0;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = disp.Length();
            if (len < 1e-6f) break;
            if (!physics.SweepMover(this, pos, disp, out float lambda, out var n, out var at))
            {
                pos += disp;
                break;
            }
            if (lambda <= 0)
            {
                // Starting in touch: step clear once, then give up on this pass.
                var clear = physics.Depenetrate(this, pos, skinWidth);
                if (clear == pos || ++overlaps > 1)
                {
                    blocked = sideways;
                    break;
                }
                pos = clear;
                continue;
            }
            var dir = disp / len;
            float travel = MathF.Max(0, lambda * len - skinWidth);
            pos += dir * travel;
            var rest = disp - dir * travel;

            bool walkable = n.Y >= cosSlope;
            if (!sideways && disp.Y < 0 && !walkable) walkable = Floor(physics, n, at, pos, cosSlope);
            if (n.Y > SideBand)
            {
                hits |= MoveHits.Below;
                if (walkable) grounded = true;
            }
            else if (n.Y < -SideBand) hits |= MoveHits.Above;
            else hits |= MoveHits.Sides;

            if (!sideways)
            {
                if (disp.Y < 0 && walkable)
                {
                    landY = at.Y;
                    break;
                }
                if (disp.Y > 0 && n.Y < -SideBand) break;
            }
            var plane = n;
            if (sideways && (wallsOnly || !walkable))
            {
                plane = new Vector3(n.X, 0, n.Z);
                if (plane.LengthSquared() < 1e-10f)
                {
                    blocked = true;
                    break;
                }
                plane = Vector3.Normalize(plane);
                blocked = true;
            }
            rest -= plane * Vector3.Dot(rest, plane);
            if (Vector3.Dot(rest, wanted) <= 1e-9f) break;
            disp = rest;
        }
        return pos;
    }
}
