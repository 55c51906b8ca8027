using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// Watches what the view points at five times a second: over an enemy hit box it shows the distance to that enemy
/// and, with automatic fire on, pulls the trigger of the drawn weapon.
/// </summary>
public sealed class AimChange : Behaviour
{
    public const double TickSeconds = 0.2;
    /// <summary>Every layer but the one rays skip.</summary>
    public const int DefaultLayers = ~(1 << 2);

    [Description("True while the view rests on an enemy hit box.")]
    public bool isAim;
    [Description("The crosshair canvas (kept for the scene data; not read).")]
    public SceneObject? CrossChairCanvas;
    [Description("Crosshair colour over an enemy (kept for the scene data; not read).")]
    public Rgba redcolor = new(1, 0.2f, 0.2f);
    [Description("Crosshair colour elsewhere (kept for the scene data; not read).")]
    public Rgba whitecolor = Rgba.White;
    [Description("Reference enemy for DistanceFind.")]
    public SceneObject? Enemy;
    [Description("Distance read-out.")]
    public UiText? distancetxt;

    protected override void OnSceneStart()
    {
        isAim = false;
        CallRepeating(nameof(OnRayCastHit), TickSeconds, TickSeconds);
    }

    public void OnRayCastHit()
    {
        // The eye sits inside the player's own capsule: leave the player out of the ray.
        if (KitRay.Cast(World, Object.Position, Object.Forward, float.PositiveInfinity, DefaultLayers, Object.Root) is not { } hit) return;
        var seen = hit.Object;
        // A fallen enemy's hit boxes leave the enemy layer: a corpse reads like a wall, not like a target.
        if (HitPath.IsEnemyHitBox(seen))
        {
            if (GlobalGameHandler.AutoShoot) WeaponInventory.Find(World)?.Current?.Fire();
            // Text is made only when the figure shown changes (this runs several times a second).
            long centimetres = (long)MathF.Round(Vector3.Distance(Object.Position, seen.Root.Position) * 100f);
            if (centimetres != shownCentimetres || !isAim) SetText((centimetres / 100.0).ToString("F2", CultureInfo.InvariantCulture));
            shownCentimetres = centimetres;
            isAim = true;
        }
        else if (isAim)
        {
            isAim = false;
            SetText("");
        }
    }

    public void DistanceFind()
    {
        if (Enemy == null) return;
        SetText(Vector3.Distance(Object.Position, Enemy.Position).ToString(CultureInfo.InvariantCulture));
    }

    [NotCloned] long shownCentimetres = -1;

    void SetText(string text)
    {
        if (distancetxt != null) distancetxt.Text = text;
    }
}
