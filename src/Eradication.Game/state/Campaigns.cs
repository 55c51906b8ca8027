using System.Text.Json;
using System.Text.Json.Serialization;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>One level of a campaign: its map in the scene, its kill total and first wave, its clock and briefing.</summary>
public sealed class CampaignLevel
{
    public string? Map { get; init; }
    public int Kills { get; init; }
    public int FirstWave { get; init; }
    public int Seconds { get; init; }
    public string Briefing { get; init; } = "";
}

/// <summary>
/// What a mode number's levels pay and drop, wherever that mode number plays (its own scene and any other scene
/// with the same mode, such as the quick missions for mode 0).
/// </summary>
public sealed class CampaignTables
{
    public static readonly CampaignTables None = new();

    /// <summary>Damage of one enemy bullet.</summary>
    public int BulletDamage { get; init; }
    /// <summary>Cash a pickup adds per level number on top of its own amount.</summary>
    public int CashPerLevel { get; init; }
    /// <summary>Health a first-aid kit gives; null keeps the kit's own amount.</summary>
    public float? Heal { get; init; }
    /// <summary>How many of the scene's gifts a fallen enemy picks from.</summary>
    public int Gifts { get; init; } = 3;
    /// <summary>Up to this level a fallen enemy always leaves the first gift (-1: never).</summary>
    public int FirstGiftUpToLevel { get; init; } = -1;
    /// <summary>Below this level every kill drops a gift; from it on, every other one on average.</summary>
    public int EveryKillBelowLevel { get; init; }
}

/// <summary>A saved key the campaign file adds to the key table.</summary>
public sealed class CampaignSavedKey
{
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
}

/// <summary>The saved keys of one mode (names from <see cref="Prefs"/>); absent ones are null.</summary>
public sealed class CampaignKeys
{
    /// <summary>The level last picked in the hub.</summary>
    public string? LastLevel { get; init; }
    /// <summary>Highest open level of the hub list (the lock overlays).</summary>
    public string? Progress { get; init; }
    /// <summary>The unlock mark a win writes (the badges).</summary>
    public string? Unlock { get; init; }
    /// <summary>The badges' high-water mark of <see cref="Unlock"/>.</summary>
    public string? UnlockSeen { get; init; }
}

/// <summary>One mode of the menu and the scene that plays it.</summary>
public sealed class Campaign
{
    public const string LockOverlay = "overlay", LockBadge = "badge";
    public const string RaisedByMenu = "menu", RaisedByScene = "scene";

    /// <summary>The mode button, 1 to 5 (<see cref="MainMenuController.z"/>).</summary>
    public int Menu { get; init; }
    /// <summary>The campaign as the player reads its name.</summary>
    public string Name { get; init; } = "";
    /// <summary>Where it is fought, as its hub card reads (a mode past the hub's own five).</summary>
    public string Place { get; init; } = "";
    public string Scene { get; init; } = "";
    /// <summary>The scene's running mode (<see cref="GlobalGameHandler.Mode_number"/>).</summary>
    public int ModeNumber { get; init; }
    /// <summary>The campaign name of analytics events, and the key their level number is read from.</summary>
    public string? Analytics { get; init; }
    public string? AnalyticsLevelKey { get; init; }
    public CampaignKeys Keys { get; init; } = new();
    /// <summary>The progress key stops growing past this level: the last but one unless the file says otherwise, so
    /// a win on it opens the last level.</summary>
    [JsonPropertyName("lastUnlockableLevel")]
    public int? LastUnlockableLevelSet { get; init; }

    [JsonIgnore]
    public int LastUnlockableLevel => LastUnlockableLevelSet ?? Levels.Length - 2;
    public string[] HubLocks { get; init; } = Array.Empty<string>();
    /// <summary>The hub's list of this mode's buttons (L_Mode_1 to L_Mode_4); null when it has none.</summary>
    public string? HubList { get; init; }
    /// <summary>The controller's list of level maps (M1_Levels or M3_Levels); null when the scene has one map.</summary>
    public string? MapList { get; init; }
    public string? ProgressRaisedBy { get; init; }
    /// <summary>Room for per-mode difficulty; the enemies' own figures stay in difficulty.json.</summary>
    public JsonElement? Difficulty { get; init; }
    public CampaignTables Tables { get; init; } = new();
    public CampaignLevel[] Levels { get; init; } = Array.Empty<CampaignLevel>();

    public bool Locks(string kind) => Array.IndexOf(HubLocks, kind) >= 0;
}

/// <summary>
/// Every mode and every level, read once from assets/config/campaigns.json. The menu, the level scenes and the
/// saved progress take what a mode is from here; tests may put a fixture in place with <see cref="Current"/>.
/// </summary>
public sealed class Campaigns
{
    public const string FileName = "campaigns.json";

    public Campaign[] Modes { get; init; } = Array.Empty<Campaign>();

    /// <summary>Saved keys a mode added here brings with it (whole numbers, 0 when never written); they join the key
    /// table of <see cref="Prefs"/>.</summary>
    public CampaignSavedKey[] SavedKeys { get; init; } = Array.Empty<CampaignSavedKey>();

    static Campaigns? current;
    static readonly AsyncLocal<Campaigns?> scoped = new();

    /// <summary>The campaigns in use: those of a <see cref="Use"/> scope around the caller, else the shipped
    /// file's, read once.</summary>
    public static Campaigns Current
    {
        get => scoped.Value ?? (current ??= LoadShipped());
        set => current = value;
    }

    /// <summary>Other campaigns for the code that runs inside the returned scope only (a test's fixture), so
    /// whatever runs beside it keeps the shipped ones.</summary>
    public static IDisposable Use(Campaigns campaigns)
    {
        var before = scoped.Value;
        scoped.Value = campaigns;
        return new Scope(before);
    }

    sealed class Scope(Campaigns? before) : IDisposable
    {
        public void Dispose() => scoped.Value = before;
    }

    /// <summary>Back to the shipped file at the next use.</summary>
    public static void Reset() => current = null;

    /// <summary>The mode of menu button <paramref name="menu"/>; null outside the campaign.</summary>
    public Campaign? ByMenu(int menu)
    {
        foreach (var m in Modes)
            if (m.Menu == menu) return m;
        return null;
    }

    /// <summary>The mode a scene plays; null for a scene that is no mode's.</summary>
    public Campaign? ByScene(string scene)
    {
        foreach (var m in Modes)
            if (string.Equals(m.Scene, scene, StringComparison.Ordinal)) return m;
        return null;
    }

    /// <summary>The tables of a running mode number; empty ones for a number no mode has.</summary>
    public CampaignTables TablesOf(int modeNumber)
    {
        foreach (var m in Modes)
            if (m.ModeNumber == modeNumber) return m.Tables;
        return CampaignTables.None;
    }

    /// <summary>The highest menu number (the menu's buttons run from 1 to it).</summary>
    public int LastMenu => Modes.Length == 0 ? 0 : Modes.Max(m => m.Menu);

    public static string? ShippedPath() => AssetRoot.Find() is { } root ? Path.Combine(root, "config", FileName) : null;

    static Campaigns LoadShipped()
    {
        var path = ShippedPath() ?? throw new InvalidOperationException("the assets folder with config/" + FileName + " was not found");
        return Load(path);
    }

    internal static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a campaign file. The game cannot run without it, so a broken one throws, naming the file.</summary>
    public static Campaigns Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            string where = e is { LineNumber: long l, BytePositionInLine: long c } ? $" at line {l + 1}, column {c + 1}" : "";
            throw new InvalidDataException($"{path}: not a valid campaign file{where}: {e.Message}", e);
        }
    }

    public static Campaigns Parse(string json) =>
        JsonSerializer.Deserialize<Campaigns>(json, Options) ?? new Campaigns();
}

/// <summary>
/// Puts a mode's level records into the lists its scene's behaviours read (maps, kill totals, first waves,
/// briefings, clocks) and the modes' bullet damage into the controller's, so a level is written once, in the
/// campaign file. A list the scene fills itself is kept.
/// </summary>
public static class CampaignLevels
{
    public const string M1Maps = "M1_Levels", M3Maps = "M3_Levels";

    public static void Apply(GamePlayController controller)
    {
        // The tables belong to the mode number, so every scene with a controller takes them.
        if (controller.bulletDamage.Count == 0)
        {
            int modes = Campaigns.Current.Modes.Max(m => m.ModeNumber) + 1;
            for (int n = 0; n < modes; n++) controller.bulletDamage.Add(Campaigns.Current.TablesOf(n).BulletDamage);
        }
        var scene = controller.Object.Scene;
        if (scene == null || Campaigns.Current.ByScene(scene.Name) is not { Levels.Length: > 0 } campaign) return;
        var levels = campaign.Levels;
        var maps = campaign.MapList switch { M1Maps => controller.M1_Levels, M3Maps => controller.M3_Levels, _ => null };
        if (maps is { Count: 0 })
            foreach (var l in levels)
                if (l.Map != null && scene.FindPath(l.Map) is { } map) maps.Add(map);
                else controller.World.Log.Once("campaign-map:" + scene.Name + l.Map, LogLevel.Error,
                    $"campaign '{campaign.Name}': no map '{ErrorText.Quote(l.Map)}' in scene '{scene.Name}'");
        if (controller.enemy_Number.Count == 0) controller.enemy_Number.AddRange(levels.Select(l => l.Kills));
        if (controller.perWaveSpawnEnemiesLvlWise.Count == 0) controller.perWaveSpawnEnemiesLvlWise.AddRange(levels.Select(l => l.FirstWave));
        if (controller.Object.Get<LevelHud>() is { Briefings.Count: 0 } hud) hud.Briefings.AddRange(levels.Select(l => l.Briefing));
        if (controller.Object.Get<LevelTimer>() is { LevelSeconds.Count: 0 } timer) timer.LevelSeconds.AddRange(levels.Select(l => (float)l.Seconds));
    }
}
