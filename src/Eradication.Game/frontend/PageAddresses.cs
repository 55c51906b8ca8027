using System.Text.Json;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>The three web pages the menus open: the game's store page, the developer's page and the privacy policy.
/// Read from assets/config/pages.json; a missing or broken file leaves the built-in addresses and says so once.</summary>
public sealed class PageAddresses
{
    public const string FileName = "pages.json";

    public string StorePage { get; init; } = "https://eradication-game.example.org/";
    public string DeveloperPage { get; init; } = "https://eradication-game.example.org/studio";
    public string PrivacyPolicy { get; init; } = "https://eradication-game.example.org/privacy";

    static PageAddresses? current;

    /// <summary>The addresses in use: the shipped file's, read once; tests may replace them.</summary>
    public static PageAddresses Current
    {
        get => current ??= LoadShipped(null);
        set => current = value;
    }

    /// <summary>The addresses in use, read once; a problem with the file goes to <paramref name="log"/>.</summary>
    public static PageAddresses In(GameLog log) => current ??= LoadShipped(log);

    static PageAddresses LoadShipped(GameLog? log)
    {
        var root = AssetRoot.Find();
        return root == null ? new PageAddresses() : Load(Path.Combine(root, "config", FileName), log);
    }

    static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads a pages file. Addresses that are not http or https are refused one by one, keeping the built-in ones.</summary>
    public static PageAddresses Load(string path, GameLog? log)
    {
        var fallback = new PageAddresses();
        var bytes = SafeOpen.ReadAll(path, 64 * 1024, out var why);
        if (bytes == null)
        {
            log?.Warn($"page addresses: '{path}' {why}; using the built-in ones");
            return fallback;
        }
        try
        {
            var read = JsonSerializer.Deserialize<PageAddresses>(bytes, options);
            if (read == null) return fallback;
            return new PageAddresses
            {
                StorePage = Pick(read.StorePage, fallback.StorePage, nameof(StorePage), log),
                DeveloperPage = Pick(read.DeveloperPage, fallback.DeveloperPage, nameof(DeveloperPage), log),
                PrivacyPolicy = Pick(read.PrivacyPolicy, fallback.PrivacyPolicy, nameof(PrivacyPolicy), log),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidOperationException)
        {
            string where = e is JsonException { LineNumber: long l, BytePositionInLine: long c } ? $" at line {l + 1}, column {c + 1}" : "";
            log?.Warn($"page addresses: '{path}' is not a valid pages file{where}; using the built-in ones");
            return fallback;
        }
    }

    static string Pick(string? value, string fallback, string name, GameLog? log)
    {
        if (UrlRules.IsWebAddress(value)) return value!;
        log?.Warn($"page addresses: {name} '{ErrorText.Quote(value)}' is not an http or https address; using '{fallback}'");
        return fallback;
    }
}
