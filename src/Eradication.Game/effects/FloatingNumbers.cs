using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// The floating numbers of a level fight: hits on soldiers, vehicles and turrets throw red losses (head hits yellow
/// and larger), heals and cash throw green gains. One <see cref="HPScript"/> per scene throws them all from the
/// "Damage Label" template; the player's "floating damage numbers" setting turns them off.
/// </summary>
public static class FloatingNumbers
{
    public const string TemplateName = "Damage Label", DisplayName = "Floating Numbers";
    public const float HeadScale = 1.4f;
    public static readonly Rgba HeadColor = new(1f, 0.85f, 0.1f, 1f);

    static readonly ConditionalWeakTable<Scene, HPScript> displays = new();

    /// <summary>The scene's display, made the first time a number is thrown; null when the template is missing.</summary>
    public static HPScript? Display(World world)
    {
        var scene = world.Scene;
        if (displays.TryGetValue(scene, out var known)) return known.Exists() ? known : null;
        var template = world.Templates.Get(TemplateName);
        if (template == null)
        {
            world.Log.Once("no-damage-label", LogLevel.Info, $"no template \"{TemplateName}\": hits throw no numbers");
            return null;
        }
        var o = scene.Create(DisplayName);
        var hp = o.Add(new HPScript { HPParticle = template, DefaultForce = new Vector3(0, 170, 0), DefaultForceScatter = 45, TowardCamera = 0.4f }) as HPScript;
        displays.Add(scene, hp!);
        return hp;
    }

    static bool Shown(World world) => world.Settings.FloatingDamageNumbers;

    /// <summary>A loss of <paramref name="amount"/> points at a point (rounded; a head hit yellow and larger).</summary>
    public static void Loss(World world, float amount, Vector3 point, bool head = false)
    {
        if (!Shown(world) || !(amount > 0) || !float.IsFinite(amount)) return;
        if (Display(world) is not { } display) return;
        float shown = MathF.Max(1f, MathF.Round(amount));
        if (head)
        {
            display.ChangeHP(-shown, point, HeadColor);
            if (display.LastLabel?.FindChild(HPScript.LabelChild)?.Get<WorldText>() is { } text) text.Size *= HeadScale;
        }
        else display.ChangeHP(-shown, point);
    }

    /// <summary>A gain shown as "+N" and a word (health, cash) at a point.</summary>
    public static void Gain(World world, float amount, Vector3 point, string what)
    {
        if (!Shown(world) || !(amount > 0) || !float.IsFinite(amount)) return;
        if (Display(world) is not { } display) return;
        float shown = MathF.Round(amount);
        display.ChangeHP(shown, point, $"+{shown.ToString("0", CultureInfo.CurrentCulture)} {what}");
    }

    /// <summary>A player's shot on a live enemy's hit box.</summary>
    public static void Hit(HitInfo hit)
    {
        if (hit.HitObject.World is not { } world || hit.Target is { IsAlive: false }) return;
        Loss(world, hit.Damage, hit.Point, hit.Kind == HitKind.Head);
    }
}
