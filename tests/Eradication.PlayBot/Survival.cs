/*
 * Plays a level frame by frame with no input after the start button, noting when health first
 * drops below its starting value and when the player dies, then lays the rows out as a Markdown
 * table.
 */
using System.Text;
using Eradication.Engine;

namespace Eradication.PlayBot;

/// <summary>
/// How long a player who presses START and then stands still lasts: game seconds to the first hit and to death,
/// level 0 of every gameplay scene.
/// </summary>
public static class Survival
{
    public sealed record Row(string Scene, double? FirstHit, double? Death, float HealthLeft);

    public static Row Measure(string scene, int level = 0, double limit = 60)
    {
        // Building a session resets the game's process-wide statics, so measurements have to
        // follow one another.
        var s = new LevelSession(scene, level);
        s.PressStart();
        double start = s.World.Clock.Time;
        double? first = null, death = null;
        var player = s.Player;
        float full = player?.Health ?? 0;
        while (s.World.Clock.Time - start < limit)
        {
            s.Host.Frames(1);
            // Keeps the last player found when the lookup comes back empty, so the final health
            // can still be read.
            player = s.Player ?? player;
            if (player == null) break;
            double t = s.World.Clock.Time - start;
            if (first == null && player.Health < full) first = t;
            if (player.IsDead) { death = t; break; }
        }
        return new Row(scene, first, death, Math.Max(0, player?.Health ?? 0));
    }

    public static string Table(IEnumerable<Row> rows, double limit)
    {
        var b = new StringBuilder();
        b.AppendLine("| Scene | First hit (s) | Death (s) | Health left |");
        b.AppendLine("|---|---|---|---|");
        foreach (var r in rows)
            b.AppendLine($"| {r.Scene} | {Show(r.FirstHit, limit)} | {Show(r.Death, limit)} | {r.HealthLeft:0} |");
        return b.ToString();
    }

    /// <summary>
    /// Null means it did not happen within the limit, shown as "&gt; 60" for a limit of 60.
    /// </summary>
    static string Show(double? t, double limit) => t is { } v ? v.ToString("0.0") : $"> {limit:0}";
}
