namespace Eradication.Engine;

/// <summary>
/// The sprites images and buttons can name. They are shapes the painter draws in code, so each needs only a name
/// and its natural width/height ratio here; to add one, add it below and teach the painter to draw it.
/// An empty or unknown name draws a plain rectangle.
/// </summary>
public static class UiSprites
{
    public const string Circle = "circle";
    public const string Ring = "ring";
    public const string Rounded = "rounded";
    public const string ArrowRight = "arrow-right";
    public const string ArrowLeft = "arrow-left";
    public const string Crosshair = "crosshair";
    public const string Coin = "coin";
    public const string Heart = "heart";
    public const string Bullet = "bullet";
    public const string Gun = "gun";
    public const string Grenade = "grenade";
    public const string Pause = "pause";
    public const string Lock = "lock";
    public const string Star = "star";

    static readonly Dictionary<string, float> aspects = new(StringComparer.Ordinal)
    {
        [Circle] = 1f, [Ring] = 1f, [Rounded] = 1f, [ArrowRight] = 1f, [ArrowLeft] = 1f, [Crosshair] = 1f,
        [Coin] = 1f, [Heart] = 1.1f, [Bullet] = 0.4f, [Gun] = 2.2f, [Grenade] = 0.8f, [Pause] = 1f, [Lock] = 0.8f,
        [Star] = 1.05f,
    };

    public static IReadOnlyCollection<string> Names => aspects.Keys;

    public static bool IsKnown(string? name) => name != null && aspects.ContainsKey(name);

    /// <summary>Natural width / height; 1 for a plain rectangle or an unknown name.</summary>
    public static float Aspect(string? name) => name != null && aspects.TryGetValue(name, out var a) ? a : 1f;
}
