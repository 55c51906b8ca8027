namespace Eradication.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

/// <summary>Where log lines go besides memory: console, file.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The game's log. Keeps the recent lines in memory so tests and scripts can read them.</summary>
public sealed class GameLog
{
    const int MemoryLimit = 4096;
    readonly List<LogEntry> recent = new();
    readonly HashSet<string> onceKeys = new();
    readonly List<ILogSink> sinks = new();
    public Func<double> Clock { get; set; } = () => 0;

    public IReadOnlyList<LogEntry> Entries => recent;
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void AddSink(ILogSink sink)
    {
        lock (recent) sinks.Add(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a message the first time its key is seen; later calls with the same key are silent.</summary>
    public bool Once(string key, LogLevel level, string message)
    {
        lock (recent)
            if (!onceKeys.Add(key)) return false;
        Write(level, message);
        return true;
    }

    public void Write(LogLevel level, string message)
    {
        // Start-up reads its files and loads the first scene on worker threads, which log too.
        lock (recent)
        {
            var entry = new LogEntry(level, message, Clock());
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            if (recent.Count >= MemoryLimit) recent.RemoveRange(0, MemoryLimit / 4);
            recent.Add(entry);
            foreach (var s in sinks)
            {
                try { s.Write(entry); } catch { /* a broken sink must not take the game down */ }
            }
        }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (recent) return recent.Any(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel Minimum { get; init; } = LogLevel.Info;
    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum) return;
        var w = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine($"[{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}");
    }
}
