using System.Text.Json;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// The enemies' difficulty by mode and level, from assets/config/difficulty.json: reaction time, accuracy and a
/// damage factor at level 0 and at the last level of the table, in proportion between. Read once; a missing or
/// broken file leaves the kits' standard difficulty and says so once.
/// </summary>
public sealed class EnemyDifficulty
{
    public const string FileName = "difficulty.json";

    public sealed class Mode
    {
        public float[] Reaction { get; set; } = { 0.7f, 0.7f };
        public float[] Accuracy { get; set; } = { 0.3f, 0.3f };
        public float[] Damage { get; set; } = { 1f, 1f };
    }

    public int LastLevel { get; set; } = 14;
    public List<Mode> Modes { get; set; } = new();

    static EnemyDifficulty? current;
    static bool loaded;

    /// <summary>The shipped table, read once; null when there is none (tests may replace it).</summary>
    public static EnemyDifficulty? Current
    {
        get
        {
            if (!loaded) { loaded = true; current = LoadShipped(); }
            return current;
        }
        set { loaded = true; current = value; }
    }

    static readonly JsonSerializerOptions options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, PropertyNameCaseInsensitive = true };

    static EnemyDifficulty? LoadShipped()
    {
        var root = AssetRoot.Find();
        return root == null ? null : Load(Path.Combine(root, "config", FileName), null);
    }

    public static EnemyDifficulty? Load(string path, GameLog? log)
    {
        try { return JsonSerializer.Deserialize<EnemyDifficulty>(File.ReadAllText(path), options); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log?.Warn($"enemy difficulty: cannot read '{path}' ({e.Message}); using the standard one");
            return null;
        }
    }

    /// <summary>The difficulty of a mode's level; null for a mode the table lacks.</summary>
    public CombatDifficulty? For(int mode, int level)
    {
        if (mode < 0 || mode >= Modes.Count) return null;
        var m = Modes[mode];
        float t = LastLevel <= 0 ? 1f : Math.Clamp(level / (float)LastLevel, 0f, 1f);
        return new CombatDifficulty(Between(m.Reaction, t), Between(m.Accuracy, t), Between(m.Damage, t));
    }

    static float Between(float[] pair, float t) => pair.Length switch
    {
        0 => 0,
        1 => pair[0],
        _ => pair[0] + (pair[1] - pair[0]) * t,
    };

    /// <summary>Sets a world's enemy difficulty for the mode and level being played.</summary>
    public static void Apply(World world, int mode, int level)
    {
        var table = Current;
        if (table?.For(mode, level) is { } d) KitHooks.Of(world).Difficulty = d;
        else world.Log.Once("difficulty:" + mode, LogLevel.Warning, $"no enemy difficulty for mode {mode}; using the standard one");
    }
}
