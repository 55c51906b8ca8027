using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// What a fight tells the player around the crosshair: a hit marker for every shot that lands (white on the body,
/// gold and wider on the head, red on a kill) and, for every hit taken that has a direction, a red arc on a ring
/// around the centre that points to where it came from (up is ahead) and keeps pointing there as the view turns.
/// Builds its own widgets under its object, which must sit under a canvas.
/// </summary>
public sealed class CombatFeedback : Behaviour
{
    public const int Arcs = 4, ArcDots = 9;

    /// <summary>Real seconds a hit marker shows (a kill a little longer).</summary>
    public float HitMarkerSeconds = 0.25f;
    /// <summary>Real seconds an arc takes to fade.</summary>
    public float ArcSeconds = 1.6f;
    /// <summary>Reference units from the centre to the arcs.</summary>
    public float ArcRadius = 120f;

    [NotCloned] readonly List<UiImage> marks = new();
    [NotCloned] readonly UiImage[,] arcDots = new UiImage[Arcs, ArcDots];
    [NotCloned] readonly Vector3[] arcFrom = new Vector3[Arcs];
    [NotCloned] readonly float[] arcStrength = new float[Arcs];
    [NotCloned] int seenHits;
    [NotCloned] double markerUntil;
    [NotCloned] HitKind markerKind;
    [NotCloned] bool markerKilled, built;
    [NotCloned] PlayerHealth? hooked;
    [NotCloned] CameraView? eye;

    /// <summary>Whether the hit marker shows now.</summary>
    public bool MarkerShown => marks.Count > 0 && marks[0].Object.ActiveSelf;
    /// <summary>Whether the last marker was for a head hit.</summary>
    public bool MarkerHead => markerKind == HitKind.Head;

    /// <summary>How strongly arc <paramref name="i"/> shows (0 hidden) and the angle it points at, in degrees
    /// clockwise from straight ahead.</summary>
    public (float strength, float angle) Arc(int i) => (arcStrength[i], AngleOf(arcFrom[i]));

    protected override void OnCreated()
    {
        Build();
        seenHits = HitPath.HitsOf(World).Count;
    }

    void Build()
    {
        if (built) return;
        built = true;
        // Two dashes to each corner make the four arms of the marker.
        for (int i = 0; i < 8; i++) marks.Add(Dot("Hit Mark", 5));
        for (int a = 0; a < Arcs; a++)
            for (int d = 0; d < ArcDots; d++)
                arcDots[a, d] = Dot("Damage Arc", 12);
        foreach (var m in marks) m.Object.SetActive(false);
        foreach (var d in arcDots) d.Object.SetActive(false);
    }

    UiImage Dot(string name, float size)
    {
        var o = new SceneObject(name);
        o.SetParent(Object, keepWorldPlacement: false);
        var image = new UiImage { Sprite = UiSprites.Circle, BlocksPointer = false };
        image.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        image.Pivot = new Vector2(0.5f, 0.5f);
        o.Add(image);
        return image;
    }

    protected override void OnLateFrame()
    {
        var player = hooked is { IsDestroyed: false } ? hooked : PlayerHealth.Find(World);
        if (player != hooked)
        {
            if (hooked != null) hooked.HitFrom -= OnHitFrom;
            hooked = player;
            if (player != null) player.HitFrom += OnHitFrom;
        }
        double now = World.Clock.RealTime;
        var hits = HitPath.HitsOf(World);
        if (hits.Count != seenHits)
        {
            seenHits = hits.Count;
            markerKilled = hits.LastKilled;
            markerKind = hits.LastKind;
            markerUntil = now + HitMarkerSeconds * (markerKilled ? 1.6 : 1);
        }
        ShowMarker(now);
        ShowArcs();
    }

    void ShowMarker(double now)
    {
        bool show = now < markerUntil;
        bool head = markerKind == HitKind.Head;
        float left = (float)Math.Clamp((markerUntil - now) / Math.Max(0.01, HitMarkerSeconds), 0, 1.6);
        float spread = (head ? 1.35f : 1f) * (1f + 0.4f * left);
        var color = markerKilled ? new Rgba(1f, 0.22f, 0.18f) : head ? new Rgba(1f, 0.82f, 0.2f) : Rgba.White;
        for (int i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            if (m.Object.ActiveSelf != show) m.Object.SetActive(show);
            if (!show) continue;
            int corner = i / 2;
            float reach = i % 2 == 0 ? 9f : 15f;
            m.AnchoredPosition = new Vector2(corner % 2 == 0 ? -reach : reach, corner < 2 ? -reach : reach) * spread;
            m.Size = new Vector2(head ? 6 : 5, head ? 6 : 5);
            m.Color = color;
        }
    }

    void ShowArcs()
    {
        float fade = (float)Math.Max(0, World.Clock.UnscaledDeltaTime) / Math.Max(0.05f, ArcSeconds);
        for (int a = 0; a < Arcs; a++)
        {
            arcStrength[a] = MathF.Max(0, arcStrength[a] - fade);
            bool show = arcStrength[a] > 0;
            float centre = show ? AngleOf(arcFrom[a]) : 0;
            for (int d = 0; d < ArcDots; d++)
            {
                var dot = arcDots[a, d];
                if (dot.Object.ActiveSelf != show) dot.Object.SetActive(show);
                if (!show) continue;
                // The arc spans 44 degrees and is strongest in the middle.
                float t = d / (float)(ArcDots - 1) - 0.5f;
                float angle = (centre + t * 44f) * Angles.Deg2Rad;
                dot.AnchoredPosition = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * ArcRadius;
                dot.Color = new Rgba(0.95f, 0.12f, 0.08f, Math.Clamp(arcStrength[a], 0, 1) * (1f - MathF.Abs(t)));
            }
        }
    }

    /// <summary>Degrees clockwise from the view's ahead to a world direction, on the ground plane.</summary>
    float AngleOf(Vector3 toward)
    {
        // Found once and kept while it lives, not searched for every frame.
        if (eye is not { IsActiveAndEnabled: true }) eye = CameraView.Main(World);
        var view = eye?.Object ?? hooked?.Object;
        if (view == null) return 0;
        var local = view.InverseTransformDirection(toward);
        if (new Vector2(local.X, local.Z).LengthSquared() < 1e-8f) return 0;
        return MathF.Atan2(local.X, -local.Z) * Angles.Rad2Deg;
    }

    void OnHitFrom(PlayerHealth who, DamageInfo hit)
    {
        if (hit.Direction.LengthSquared() < 1e-8f) return;
        var from = -Vector3.Normalize(hit.Direction);
        // A hit from about the same side strengthens that arc; otherwise the weakest arc takes it.
        int slot = 0;
        for (int a = 0; a < Arcs; a++)
        {
            if (arcStrength[a] > 0 && Vector3.Dot(arcFrom[a], from) > 0.94f) { slot = a; break; }
            if (arcStrength[a] < arcStrength[slot]) slot = a;
        }
        arcFrom[slot] = from;
        arcStrength[slot] = MathF.Min(1.3f, arcStrength[slot] + 0.9f);
    }

    protected override void OnDestroyed()
    {
        if (hooked != null) hooked.HitFrom -= OnHitFrom;
        hooked = null;
    }
}
