using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>Which kind of floating label a hit receiver throws.</summary>
public enum EnumChangeHPType { Normal = 0, CustomColor = 1, CustomForce = 2, CustomColorandForce = 3, CustomText = 4 }

/// <summary>
/// On a target that shows its hits: a body tagged "Projectile" that touches it hands its damage and the first
/// contact point to the target's <see cref="HPScript"/>, in the label variant chosen here. The player's own shots
/// land the same way, as losses at the point they struck.
/// </summary>
public sealed class PlayerCollisionScript : Behaviour, IDamageable
{
    public const string ProjectileTag = "Projectile", CustomText = "Custom Text";

    [Description("Label variant: Normal, CustomColor, CustomForce, CustomColorandForce or CustomText.")]
    public EnumChangeHPType ChangeHPType;
    [Description("Colour of the variants that take one.")]
    public Rgba CustomColor;
    [Description("Force of the variants that throw the label their own way.")]
    public Vector3 CustomForce;
    [Description("Random spread added to each part of the custom force.")]
    public float CustomForceScatter;

    [NotCloned] HPScript? hp;
    [NotCloned] bool looked;

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherObject;
        if (!other.CompareTag(ProjectileTag)) return;
        var projectile = other.Get<ProjectileScript>() ?? contact.OtherBody?.Object.Get<ProjectileScript>();
        // A target without a display, or a body without damage, is not a hit worth showing.
        if (Display() is not { } display || projectile == null || contact.Points.Count == 0) return;
        Hit(display, projectile.Damage, contact.Points[0].Point);
    }

    public bool IsAlive => true;

    /// <summary>A shot of the player's weapons.</summary>
    public void ApplyDamage(in DamageInfo hit)
    {
        if (Display() is { } display && float.IsFinite(hit.Amount)) Hit(display, -hit.Amount, hit.Point);
    }

    /// <summary>Hands one hit to the display in the chosen variant.</summary>
    public void Hit(HPScript display, float damage, Vector3 point)
    {
        switch (ChangeHPType)
        {
            case EnumChangeHPType.Normal: display.ChangeHP(damage, point); break;
            case EnumChangeHPType.CustomColor: display.ChangeHP(damage, point, CustomColor); break;
            case EnumChangeHPType.CustomForce: display.ChangeHP(damage, point, CustomForce, CustomForceScatter); break;
            case EnumChangeHPType.CustomColorandForce: display.ChangeHP(damage, point, CustomForce, CustomForceScatter, CustomColor); break;
            case EnumChangeHPType.CustomText: display.ChangeHP(damage, point, CustomText); break;
        }
    }

    HPScript? Display()
    {
        if (!looked || !hp.Exists())
        {
            looked = true;
            hp = Get<HPScript>();
        }
        return hp;
    }
}
