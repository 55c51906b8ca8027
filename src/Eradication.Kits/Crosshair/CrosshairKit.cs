using System.Numerics;
using System.Runtime.CompilerServices;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// The values every layer of a crosshair reads when it draws. The game's crosshair controller derives from this;
/// a layer reads the controller above it, or else the one registered with <see cref="CrosshairKit"/>.
/// </summary>
public abstract class CrosshairControllerBase : Behaviour
{
    /// <summary>Multiplies every layer's size, gap and translation; kept at or above 0.</summary>
    public float GlobalScale = 1f;
    /// <summary>Pixels added to every layer's translation before scaling.</summary>
    public Vector2 GlobalTranslation;
    /// <summary>Multiplied into every layer colour unless the layer ignores it.</summary>
    public Rgba GlobalTintColor = Rgba.White;
    /// <summary>Edge softening in percent (0 to 200); 100 is one window pixel.</summary>
    public float AAAmountPercentage = 100f;
    /// <summary>Pixels of growth per unit of recoil.</summary>
    public float RecoilMultiplierPixels = 10f;
    /// <summary>Width in pixels of the dark edge round every shape, so a pale crosshair reads against a pale sky.</summary>
    public float OutlinePixels = 1f;
    public Rgba OutlineColor = new(0f, 0f, 0f, 0.6f);

    float recoil;

    public void SetRecoil(float r) => recoil = float.IsFinite(r) ? r : 0f;
    public float GetRecoil() => recoil;
}

/// <summary>
/// The crosshair drawing kit's stand-alone operations: which controller the layers of a world read, and its values,
/// with fixed fall-backs when there is none.
/// </summary>
public static class CrosshairKit
{
    /// <summary>The scene object searched for a controller when none is registered.</summary>
    public const string CanvasName = "CrosshairCanvas";
    public const string NoControllerMessage = "no crosshair controller: nothing named \"" + CanvasName + "\" carries one";

    sealed class State
    {
        public CrosshairControllerBase? Registered;
        // The scene already searched in vain, so a scene without a crosshair is searched (and logged) once.
        public Scene? SearchedInVain;
    }

    static readonly ConditionalWeakTable<World, State> states = new();

    static State Of(World world) => states.GetValue(world, static _ => new State());

    /// <summary>Makes the controller the one every layer of its world reads; null is ignored.</summary>
    public static void Register(CrosshairControllerBase? controller)
    {
        if (controller == null || controller.IsDestroyed) return;
        var s = Of(controller.World);
        s.Registered = controller;
        s.SearchedInVain = null;
    }

    /// <summary>The registered controller without searching or logging: null when none is registered or it is gone.</summary>
    public static CrosshairControllerBase? Registered(World world) =>
        states.TryGetValue(world, out var s) && s.Registered is { IsDestroyed: false } c ? c : null;

    /// <summary>
    /// The registered controller; when there is none (or it was destroyed), the one on the object named
    /// <see cref="CanvasName"/>, which is then registered. Logs an error and gives null when there is none either.
    /// </summary>
    public static CrosshairControllerBase? Current(World world)
    {
        var s = Of(world);
        if (s.Registered is { IsDestroyed: false } c) return c;
        s.Registered = null;
        var scene = world.Scene;
        if (scene == null || s.SearchedInVain == scene) return null;
        var found = scene.Find(CanvasName)?.Get<CrosshairControllerBase>();
        if (found is { IsDestroyed: false })
        {
            s.Registered = found;
            return found;
        }
        s.SearchedInVain = scene;
        world.Log.Error(NoControllerMessage);
        return null;
    }

    public static float GetRecoil(World world) => Current(world)?.GetRecoil() ?? 0f;
    public static void SetRecoil(World world, float r) => Current(world)?.SetRecoil(r);
    public static float GlobalScale(World world) => ScaleOf(Current(world));
    public static float RecoilMultiplierPixels(World world) => MultiplierOf(Current(world));
    public static float AntiAliasingFilterSize(World world) => FilterSizeOf(Current(world));

    public static float ScaleOf(CrosshairControllerBase? c) => c == null ? 1f : MathF.Max(0f, c.GlobalScale);
    public static float MultiplierOf(CrosshairControllerBase? c) => c?.RecoilMultiplierPixels ?? 10f;
    public static float FilterSizeOf(CrosshairControllerBase? c) => c == null ? 1f : Math.Clamp(c.AAAmountPercentage, 0f, 200f) * 0.01f;
    public static Vector2 TranslationOf(CrosshairControllerBase? c) => c?.GlobalTranslation ?? Vector2.Zero;
    public static Rgba TintOf(CrosshairControllerBase? c) => c?.GlobalTintColor ?? Rgba.White;
}
