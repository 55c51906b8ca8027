/*
 * Builds a weapon's visible model from boxes, spheres and cylinders, and answers where its muzzle
 * and line of sight sit. Build hangs a scaled "model" object under the caller's parent, runs the
 * parts list for the weapon number and can add a hand at the grip. The lists go through a Builder,
 * which puts each piece directly under the model; Rifle and Scope are lists shared by several
 * guns. MuzzleOf, SightHeightOf and HasScope are separate tables keyed by the same number, so
 * moving a barrel, sight or scope in Build means updating the matching entry by hand.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// The looks of the thirteen weapons, built of primitives in metres around the grip (barrel toward -Z, up +Y), so
/// one model serves the view, the racks and a dropped copy at different scales. The barrel's end is
/// <see cref="MuzzleOf"/>.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// Fixed colours for parts that do not follow the weapon's own BodyColor. Changing one here
    /// recolours that part on every weapon whose list names it.
    /// </summary>
    static readonly Rgba Steel = new(0.36f, 0.37f, 0.4f), DarkSteel = new(0.2f, 0.21f, 0.23f), Bright = new(0.72f, 0.74f, 0.77f);
    static readonly Rgba Wood = new(0.42f, 0.26f, 0.13f), Polymer = new(0.22f, 0.22f, 0.24f), Skin = new(0.82f, 0.64f, 0.52f);
    static readonly Rgba Glass = new(0.25f, 0.45f, 0.6f), Olive = new(0.27f, 0.33f, 0.18f), Tan = new(0.6f, 0.5f, 0.35f);
    /// <summary>
    /// Used both for the bare-hands forearms and for the arm added by withHand, so the two match.
    /// </summary>
    static readonly Rgba Sleeve = new(0.22f, 0.26f, 0.2f);

    /// <summary>Where the barrel ends for a weapon number, in the model's own metres.</summary>
    public static Vector3 MuzzleOf(int weaponNumber) => weaponNumber switch
    {
        StandardWeapons.Pistol => new(0, 0.035f, -0.16f),
        StandardWeapons.Shotgun => new(0, 0.04f, -0.68f),
        StandardWeapons.Smg => new(0, 0.03f, -0.3f),
        StandardWeapons.AssaultRifle => new(0, 0.035f, -0.6f),
        StandardWeapons.BattleRifle => new(0, 0.035f, -0.7f),
        StandardWeapons.SniperRifle => new(0, 0.035f, -0.86f),
        StandardWeapons.MachineGun => new(0, 0.04f, -0.78f),
        StandardWeapons.Revolver => new(0, 0.045f, -0.2f),
        StandardWeapons.Carbine => new(0, 0.035f, -0.48f),
        StandardWeapons.HeavySniper => new(0, 0.04f, -1.05f),
        _ => new(0, 0, -0.2f),
    };

    /// <summary>Height of the line of sight above the grip, in the model's metres (the scope's axis on scoped rifles).</summary>
    public static float SightHeightOf(int weaponNumber) => weaponNumber switch
    {
        StandardWeapons.Pistol => 0.062f,
        StandardWeapons.Revolver => 0.07f,
        StandardWeapons.Shotgun => 0.07f,
        StandardWeapons.Smg => 0.082f,
        StandardWeapons.AssaultRifle => 0.1f,
        StandardWeapons.BattleRifle => 0.088f,
        StandardWeapons.Carbine => 0.1f,
        StandardWeapons.MachineGun => 0.11f,
        StandardWeapons.SniperRifle => 0.095f,
        StandardWeapons.HeavySniper => 0.115f,
        _ => 0.05f,
    };

    /// <summary>Rifles that aim through a scope: the view goes to the scope picture instead of the gun.</summary>
    public static bool HasScope(int weaponNumber) => weaponNumber is StandardWeapons.SniperRifle or StandardWeapons.HeavySniper;

    /// <summary>Builds the model of a weapon under <paramref name="parent"/> as a child "model" scaled by <paramref name="scale"/>.</summary>
    public static SceneObject Build(SceneObject parent, Weapon look, float scale = 1f, bool castShadows = true, bool withHand = false)
    {
        // Each call adds a new "model" child without looking for an earlier one, so a caller that
        // changes a weapon's look has to remove the old model itself.
        var model = new SceneObject("model");
        model.SetParent(parent, keepWorldPlacement: false);
        // This scale multiplies with the parent's. A dropped weapon's parent is scaled to 0.6 and
        // passes 1.2 / 0.6 = 2 here, so the gun comes out at 1.2 times its modelled size.
        model.LocalScale = new Vector3(scale);
        var b = new Builder(model, castShadows);
        var body = look.BodyColor;
        // Chosen by weapon number, not by Kind. A new number needs a case here and entries in
        // MuzzleOf and SightHeightOf; without them it gets the plain box, a muzzle at (0, 0, -0.2)
        // and a sight height of 0.05.
        switch (look.WeaponNumber)
        {
            case StandardWeapons.Hands:
                // Two fists up in a guard, the left one further out across the view.
                foreach (var (side, x) in new[] { ("right", 0f), ("left", -0.36f) })
                {
                    // Flips the sideways offsets so that one set of numbers serves both arms. The
                    // right forearm sits at x = 0.02 and the left at -0.36 - 0.02 = -0.38, both
                    // outward of their fists.
                    float mirror = side == "left" ? -1f : 1f;
                    b.Box(side + " forearm", new(x + 0.02f * mirror, -0.07f, 0.16f), new(0.085f, 0.085f, 0.3f), Sleeve, rot: new(8, -6 * mirror, 0));
                    b.Box(side + " fist", new(x, 0, -0.02f), new(0.09f, 0.08f, 0.1f), Skin);
                    b.Box(side + " knuckles", new(x, 0.01f, -0.075f), new(0.085f, 0.05f, 0.03f), Skin * 0.9f);
                    // The offset is subtracted, so the thumbs land on the inner sides: x = -0.05
                    // on the right fist and -0.36 + 0.05 = -0.31 on the left.
                    b.Box(side + " thumb", new(x - 0.05f * mirror, 0.02f, -0.03f), new(0.03f, 0.03f, 0.07f), Skin);
                }
                break;
            case StandardWeapons.Knife:
                b.Cyl("handle", new(0, 0, 0.02f), 0.032f, 0.12f, Polymer, alongZ: true);
                b.Box("guard", new(0, 0, -0.045f), new(0.07f, 0.02f, 0.012f), Steel);
                // Runs from z = -0.055 to -0.225, starting just ahead of the guard; the tilted tip
                // is centred at -0.235 so that it overlaps the blade's end and leaves no gap.
                b.Box("blade", new(0, 0.005f, -0.14f), new(0.01f, 0.035f, 0.17f), Bright, pattern: TexturePattern.Metal);
                b.Box("tip", new(0, 0.012f, -0.235f), new(0.008f, 0.02f, 0.03f), Bright, rot: new(-25, 0, 0));
                b.Box("pommel", new(0, 0, 0.085f), new(0.038f, 0.038f, 0.014f), Steel);
                break;
            case StandardWeapons.Pistol:
                b.Box("slide", new(0, 0.035f, -0.05f), new(0.032f, 0.035f, 0.2f), body, pattern: TexturePattern.Metal);
                b.Box("frame", new(0, 0.008f, -0.06f), new(0.028f, 0.02f, 0.17f), Polymer);
                b.Box("grip", new(0, -0.045f, 0.02f), new(0.03f, 0.1f, 0.045f), Polymer, rot: new(-14, 0, 0));
                b.Box("trigger guard", new(0, -0.012f, -0.03f), new(0.01f, 0.02f, 0.045f), Polymer);
                // The top is at 0.056 + 0.004 = 0.06 and the rear sight's at 0.0605, so the 0.062
                // in SightHeightOf looks just over both. Raising either sight means raising that
                // value too.
                b.Box("front sight", new(0, 0.056f, -0.14f), new(0.006f, 0.008f, 0.008f), DarkSteel);
                b.Box("rear sight", new(0, 0.056f, 0.04f), new(0.026f, 0.009f, 0.008f), DarkSteel);
                b.Cyl("barrel", new(0, 0.035f, -0.152f), 0.014f, 0.012f, DarkSteel, alongZ: true);
                break;
            case StandardWeapons.Shotgun:
                // The centre is at -0.33 and half the length is 0.35, so the barrel ends at z =
                // -0.68, the value MuzzleOf gives for this gun.
                b.Cyl("barrel", new(0, 0.04f, -0.33f), 0.022f, 0.7f, DarkSteel, alongZ: true);
                b.Cyl("magazine tube", new(0, 0.012f, -0.27f), 0.022f, 0.5f, Steel, alongZ: true);
                // Shares its height of 0.012 with the magazine tube and is about twice as thick,
                // so it wraps round the tube.
                b.Box("pump", new(0, 0.012f, -0.33f), new(0.045f, 0.045f, 0.16f), body, pattern: TexturePattern.Wood);
                b.Box("receiver", new(0, 0.03f, 0.02f), new(0.05f, 0.07f, 0.2f), Steel, pattern: TexturePattern.Metal);
                b.Box("grip", new(0, -0.035f, 0.1f), new(0.035f, 0.08f, 0.05f), body, rot: new(-20, 0, 0), pattern: TexturePattern.Wood);
                b.Box("stock", new(0, 0.0f, 0.25f), new(0.045f, 0.08f, 0.26f), body, rot: new(-6, 0, 0), pattern: TexturePattern.Wood);
                // Its top, 0.065 + 0.004 = 0.069, lies just under the 0.07 sight height.
                b.Box("bead", new(0, 0.065f, -0.66f), new(0.008f, 0.008f, 0.008f), Bright);
                break;
            case StandardWeapons.Smg:
                b.Box("receiver", new(0, 0.03f, -0.05f), new(0.045f, 0.06f, 0.24f), body, pattern: TexturePattern.Metal);
                b.Cyl("barrel", new(0, 0.03f, -0.24f), 0.02f, 0.14f, DarkSteel, alongZ: true);
                b.Box("magazine", new(0, -0.07f, -0.1f), new(0.025f, 0.16f, 0.035f), DarkSteel, rot: new(6, 0, 0));
                b.Box("grip", new(0, -0.04f, 0.04f), new(0.03f, 0.08f, 0.04f), Polymer, rot: new(-15, 0, 0));
                b.Box("stock rail", new(0, 0.035f, 0.16f), new(0.012f, 0.015f, 0.2f), Steel);
                b.Box("butt plate", new(0, 0.0f, 0.26f), new(0.04f, 0.07f, 0.015f), Polymer);
                b.Box("sight", new(0, 0.07f, -0.02f), new(0.02f, 0.02f, 0.05f), DarkSteel);
                break;
            case StandardWeapons.AssaultRifle:
                Rifle(b, body, length: 0.6f, magColor: DarkSteel, curvedMag: true);
                // The top edge is 0.085 + 0.015 = 0.1, exactly the sight height for this rifle;
                // the front post stops a little lower, at 0.095.
                b.Box("carry sight", new(0, 0.085f, -0.02f), new(0.02f, 0.03f, 0.12f), Polymer);
                b.Box("front post", new(0, 0.075f, -0.4f), new(0.008f, 0.04f, 0.01f), Polymer);
                break;
            case StandardWeapons.BattleRifle:
                Rifle(b, body, length: 0.7f, magColor: Steel, curvedMag: false, wood: true);
                b.Box("rear sight", new(0, 0.075f, 0.0f), new(0.025f, 0.02f, 0.02f), DarkSteel);
                b.Box("front post", new(0, 0.07f, -0.55f), new(0.008f, 0.03f, 0.01f), DarkSteel);
                break;
            case StandardWeapons.SniperRifle:
                b.Cyl("barrel", new(0, 0.035f, -0.45f), 0.018f, 0.82f, DarkSteel, alongZ: true);
                b.Box("receiver", new(0, 0.03f, 0.0f), new(0.045f, 0.055f, 0.22f), Steel, pattern: TexturePattern.Metal);
                b.Box("fore end", new(0, 0.005f, -0.22f), new(0.05f, 0.05f, 0.3f), body);
                b.Box("stock", new(0, -0.005f, 0.24f), new(0.045f, 0.09f, 0.3f), body, rot: new(-5, 0, 0));
                b.Box("cheek rest", new(0, 0.05f, 0.22f), new(0.035f, 0.03f, 0.14f), body * 0.85f);
                b.Box("grip", new(0, -0.05f, 0.08f), new(0.032f, 0.08f, 0.045f), body, rot: new(-20, 0, 0));
                b.Box("magazine", new(0, -0.03f, -0.02f), new(0.03f, 0.05f, 0.07f), DarkSteel);
                // The height of 0.095 must equal this rifle's entry in SightHeightOf, which is
                // taken as the scope's axis. The heavy sniper's scope follows the same rule with
                // 0.115.
                Scope(b, new(0, 0.095f, -0.02f), 0.045f, 0.3f);
                // Turned a quarter about Z, the cylinder lies across the gun. It spans x = 0.015
                // to 0.065, so it starts inside the receiver, whose side is at 0.0225, and sticks
                // out on one side only.
                b.Cyl("bolt", new(0.04f, 0.04f, 0.06f), 0.012f, 0.05f, Bright, rot: new(0, 0, 90));
                break;
            case StandardWeapons.MachineGun:
                b.Cyl("barrel", new(0, 0.04f, -0.45f), 0.028f, 0.66f, DarkSteel, alongZ: true);
                // Thicker than the barrel and on the same axis, it hides the barrel from z = -0.15
                // to -0.45 and leaves the rest bare up to the muzzle at -0.78.
                b.Cyl("shroud", new(0, 0.04f, -0.3f), 0.048f, 0.3f, Steel, alongZ: true, pattern: TexturePattern.Metal);
                b.Box("receiver", new(0, 0.03f, 0.0f), new(0.07f, 0.09f, 0.28f), body, pattern: TexturePattern.Metal);
                b.Box("ammo box", new(-0.07f, -0.03f, -0.02f), new(0.08f, 0.1f, 0.12f), Olive);
                b.Box("belt", new(-0.03f, 0.02f, -0.02f), new(0.03f, 0.015f, 0.06f), new Rgba(0.7f, 0.55f, 0.2f));
                // The highest part of this gun: its top at 0.1 + 0.01 = 0.11 is what SightHeightOf
                // returns.
                b.Box("carry handle", new(0, 0.1f, -0.12f), new(0.012f, 0.02f, 0.12f), Polymer);
                b.Box("grip", new(0, -0.05f, 0.1f), new(0.035f, 0.09f, 0.045f), Polymer, rot: new(-15, 0, 0));
                b.Box("stock", new(0, 0.01f, 0.27f), new(0.05f, 0.09f, 0.22f), Polymer);
                b.Box("bipod left", new(-0.03f, -0.06f, -0.56f), new(0.01f, 0.13f, 0.01f), Steel, rot: new(20, 0, -15));
                b.Box("bipod right", new(0.03f, -0.06f, -0.56f), new(0.01f, 0.13f, 0.01f), Steel, rot: new(20, 0, 15));
                break;
            case StandardWeapons.Revolver:
                b.Cyl("barrel", new(0, 0.045f, -0.11f), 0.02f, 0.18f, body, alongZ: true, pattern: TexturePattern.Metal);
                b.Box("barrel rib", new(0, 0.058f, -0.11f), new(0.01f, 0.012f, 0.18f), body);
                b.Cyl("cylinder", new(0, 0.035f, 0.0f), 0.05f, 0.055f, body * 0.8f, alongZ: true, pattern: TexturePattern.Metal);
                b.Box("frame", new(0, 0.02f, 0.04f), new(0.03f, 0.06f, 0.06f), body);
                b.Box("grip", new(0, -0.04f, 0.075f), new(0.032f, 0.1f, 0.045f), Wood, rot: new(-22, 0, 0), pattern: TexturePattern.Wood);
                b.Box("hammer", new(0, 0.065f, 0.07f), new(0.01f, 0.025f, 0.015f), DarkSteel, rot: new(30, 0, 0));
                b.Box("trigger guard", new(0, -0.005f, 0.01f), new(0.008f, 0.02f, 0.04f), body);
                break;
            case StandardWeapons.Grenade:
                b.Sphere("body", new(0, 0, 0), new(0.065f, 0.08f, 0.065f), body);
                // Slightly wider than the body (0.068 against 0.065) but only 0.02 high, so just a
                // thin belt shows round the middle.
                b.Sphere("band", new(0, 0, 0), new(0.068f, 0.02f, 0.068f), body * 0.7f);
                b.Cyl("fuse", new(0, 0.045f, 0), 0.026f, 0.03f, Steel);
                b.Box("spoon", new(0.02f, 0.02f, 0), new(0.012f, 0.07f, 0.018f), Steel, rot: new(0, 0, -18));
                b.Cyl("ring", new(-0.03f, 0.055f, 0), 0.03f, 0.004f, Bright, rot: new(0, 0, 90));
                break;
            case StandardWeapons.Carbine:
                Rifle(b, body, length: 0.48f, magColor: Polymer, curvedMag: true, shortStock: true);
                b.Box("red dot", new(0, 0.085f, -0.03f), new(0.028f, 0.03f, 0.05f), Polymer);
                // Centred 0.001 ahead of the sight housing's front face at z = -0.055, so the
                // coloured face stands proud instead of being buried in the box.
                b.Box("lens", new(0, 0.088f, -0.056f), new(0.02f, 0.018f, 0.003f), new Rgba(0.8f, 0.25f, 0.2f));
                break;
            case StandardWeapons.HeavySniper:
                b.Cyl("barrel", new(0, 0.04f, -0.55f), 0.026f, 0.96f, DarkSteel, alongZ: true);
                // Centred on the barrel's end at z = -1.03 and reaching to -1.06, which is why
                // MuzzleOf gives -1.05 here and not the barrel's own end.
                b.Box("muzzle brake", new(0, 0.04f, -1.03f), new(0.06f, 0.04f, 0.06f), Steel);
                b.Box("receiver", new(0, 0.03f, 0.0f), new(0.06f, 0.08f, 0.3f), body, pattern: TexturePattern.Metal);
                b.Box("fore end", new(0, 0.0f, -0.3f), new(0.06f, 0.06f, 0.3f), Polymer);
                b.Box("stock", new(0, -0.01f, 0.3f), new(0.05f, 0.11f, 0.3f), body);
                b.Box("grip", new(0, -0.06f, 0.1f), new(0.035f, 0.09f, 0.045f), Polymer, rot: new(-18, 0, 0));
                b.Box("magazine", new(0, -0.05f, -0.04f), new(0.04f, 0.08f, 0.1f), DarkSteel);
                Scope(b, new(0, 0.115f, -0.02f), 0.06f, 0.38f);
                b.Box("bipod left", new(-0.035f, -0.07f, -0.42f), new(0.012f, 0.15f, 0.012f), Steel, rot: new(25, 0, -15));
                b.Box("bipod right", new(0.035f, -0.07f, -0.42f), new(0.012f, 0.15f, 0.012f), Steel, rot: new(25, 0, 15));
                break;
            default:
                // For a number with no model of its own: one box of the weapon's ModelSize,
                // centred on the grip.
                b.Box("body", Vector3.Zero, look.ModelSize, body);
                break;
        }
        // Bare hands already have their fists and forearms from the case above, so a hand added
        // here would be a third one.
        if (withHand && look.WeaponNumber != StandardWeapons.Hands)
        {
            // The hand on the grip and a stretch of sleeve reaching back past the screen's edge.
            var at = look.Kind == WeaponKind.Thrown ? new Vector3(0.01f, -0.05f, 0.02f) : new Vector3(0.0f, -0.06f, 0.05f);
            b.Box("hand", at, new(0.05f, 0.07f, 0.08f), Skin);
            // Placed relative to the hand, so the arm follows when the grip position changes
            // between thrown weapons and the rest.
            b.Box("sleeve", at + new Vector3(0.02f, -0.05f, 0.13f), new(0.075f, 0.075f, 0.2f), Sleeve, rot: new(18, -8, 0));
        }
        return model;
    }

    /// <summary>
    /// Only the barrel and handguard stretch with length; receiver, magazine and grip stay put so
    /// the hand fits each rifle alike. No sights are added here, so each caller adds its own
    /// afterwards.
    /// </summary>
    static void Rifle(Builder b, Rgba body, float length, Rgba magColor, bool curvedMag, bool wood = false, bool shortStock = false)
    {
        var furniture = wood ? Wood : body;
        var pattern = wood ? TexturePattern.Wood : TexturePattern.None;
        b.Box("receiver", new(0, 0.035f, -0.02f), new(0.045f, 0.065f, 0.26f), body, pattern: TexturePattern.Metal);
        // Covers 0.245 to 0.995 of length, so length is in effect the distance from grip to
        // muzzle: 0.6 ends at z = -0.597, against -0.6 in MuzzleOf. Change the two together.
        b.Cyl("barrel", new(0, 0.035f, -length * 0.62f), 0.016f, length * 0.75f, DarkSteel, alongZ: true);
        // The centre is fixed, so a longer rifle's handguard grows both ways. At length 0.6 it is
        // 0.216 long and starts at z = -0.152, right at the receiver's front face of -0.15.
        b.Box("handguard", new(0, 0.03f, -0.26f), new(0.05f, 0.055f, length * 0.36f), furniture, pattern: pattern);
        if (curvedMag)
        {
            b.Box("magazine", new(0, -0.06f, -0.07f), new(0.026f, 0.11f, 0.045f), magColor, rot: new(12, 0, 0));
            // A second, steeper piece below the first; the two tilts of 12 and 24 degrees make the
            // bend.
            b.Box("magazine end", new(0, -0.13f, -0.09f), new(0.026f, 0.06f, 0.045f), magColor, rot: new(24, 0, 0));
        }
        else b.Box("magazine", new(0, -0.055f, -0.07f), new(0.03f, 0.1f, 0.06f), magColor);
        b.Box("grip", new(0, -0.045f, 0.06f), new(0.032f, 0.085f, 0.042f), Polymer, rot: new(-18, 0, 0));
        float stockLength = shortStock ? 0.16f : 0.24f;
        // 0.11 is the receiver's rear face, and adding half the length makes the stock start there
        // whatever its size. The long one ends at z = 0.35 and the short one at 0.27, where the
        // butt is centred.
        b.Box("stock", new(0, 0.015f, 0.11f + stockLength / 2), new(0.04f, 0.075f, stockLength), furniture, rot: new(-4, 0, 0), pattern: pattern);
        b.Box("butt", new(0, 0.005f, 0.11f + stockLength), new(0.042f, 0.095f, 0.02f), Polymer);
    }

    /// <summary>
    /// The position is the middle of the tube, and the other pieces are set from it by diameter and
    /// length, so one call fits both scoped rifles.
    /// </summary>
    static void Scope(Builder b, Vector3 at, float diameter, float length)
    {
        b.Cyl("scope", at, diameter, length, DarkSteel, alongZ: true);
        b.Cyl("scope front", at + new Vector3(0, 0, -length / 2 - 0.015f), diameter * 1.3f, 0.05f, DarkSteel, alongZ: true);
        b.Cyl("scope back", at + new Vector3(0, 0, length / 2 + 0.01f), diameter * 1.15f, 0.04f, DarkSteel, alongZ: true);
        // The front bell ends 0.04 beyond the tube, so a disc centred at 0.041 lies on its face.
        // Being narrower than the bell (1.1 against 1.3 diameters), it leaves a dark rim.
        b.Cyl("lens", at + new Vector3(0, 0, -length / 2 - 0.041f), diameter * 1.1f, 0.002f, Glass, alongZ: true);
        // Reaches from 0.4 to 1 diameter below the axis, so its top is sunk into the tube, whose
        // radius is 0.5.
        b.Box("scope mount", at + new Vector3(0, -diameter * 0.7f, 0), new(0.02f, diameter * 0.6f, length * 0.5f), Steel);
        b.Cyl("turret", at + new Vector3(0, diameter * 0.6f, 0), diameter * 0.4f, 0.03f, Steel);
    }

    /// <summary>
    /// Copies passed to Rifle and Scope still add to the same model object. Cyl halves the length
    /// for the Y scale, as the cylinder shape is two units tall: a length of 0.7 becomes 0.35. With
    /// alongZ it uses its own quarter turn and ignores rot.
    /// </summary>
    readonly struct Builder(SceneObject model, bool shadows)
    {
        public SceneObject Box(string name, Vector3 at, Vector3 size, Rgba color, Vector3 rot = default, TexturePattern pattern = TexturePattern.None) =>
            Part(name, Shape.Box, at, size, rot, color, pattern);

        public SceneObject Sphere(string name, Vector3 at, Vector3 size, Rgba color) => Part(name, Shape.Sphere, at, size, default, color, TexturePattern.None);

        /// <summary>A round part of a diameter and a length, upright or lying along Z.</summary>
        public SceneObject Cyl(string name, Vector3 at, float diameter, float length, Rgba color, bool alongZ = false, Vector3 rot = default, TexturePattern pattern = TexturePattern.None) =>
            Part(name, Shape.Cylinder, at, new Vector3(diameter, length / 2, diameter), alongZ ? new Vector3(90, 0, 0) : rot, color, pattern);

        /// <summary>
        /// Parts are siblings under the model, never children of each other, because a part's size
        /// is its scale and would stretch anything hung beneath it.
        /// </summary>
        SceneObject Part(string name, Shape shape, Vector3 at, Vector3 size, Vector3 rot, Rgba color, TexturePattern pattern)
        {
            var o = new SceneObject(name);
            // Attached before placing, so the position, turn and size below are read in the
            // model's own metres.
            o.SetParent(model, keepWorldPlacement: false);
            o.LocalPosition = at;
            if (rot != default) o.LocalRotation = Angles.FromEuler(rot);
            o.LocalScale = size;
            // Each part gets its own Material, so recolouring one leaves the others alone. Alpha
            // is forced to 1 to keep parts solid whatever the colour passed in carries, shaded
            // ones such as body * 0.8f included.
            o.Add(new ShapeRenderer
            {
                Shape = shape, CastShadows = shadows,
                Material = new Material { Name = "weapon " + name, Color = color with { A = 1f }, Pattern = pattern, Tiling = 2.5f },
            });
            return o;
        }
    }
}
