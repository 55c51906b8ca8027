namespace Eradication.PlayBot;

/// <summary>The play-bot's table: one row per level played.</summary>
public static class Table
{
    /// <summary>Game seconds a level may take before it counts as lost.</summary>
    public const double LimitSeconds = 420;

    public const string Header = "| Scene | Level | Result | Seconds | Health left | Shots | Hits |\n|---|---|---|---|---|---|---|";

    public static string Row(Bot.Result r) =>
        $"| {r.Scene} | {r.Level} | {(r.Won ? "won" : "LOST (" + r.Note + ")")} | {r.Seconds:0} | {r.HealthLeft:0} | {r.Shots} | {r.Hits} |";
}
