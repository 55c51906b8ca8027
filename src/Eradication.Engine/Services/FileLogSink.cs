using System.Globalization;

namespace Eradication.Engine;

/// <summary>
/// Writes the game's log to <c>eradication.log</c> in the state folder. The file stays under a size limit: past it,
/// the file is renamed to <c>eradication.log.1</c> (replacing the older one) and a new one starts.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "eradication.log";
    public const long DefaultLimit = 2L * 1024 * 1024;
    const int MaxMessage = 8 * 1024;

    readonly BoundedAppendFile file;
    readonly Func<DateTime> utcNow;
    bool broken;

    public FileLogSink(string? stateFolder = null, long limit = DefaultLimit, Func<DateTime>? utcNow = null)
    {
        file = new BoundedAppendFile(Path.Combine(stateFolder ?? StateFolders.Resolve().State, DefaultFileName), limit);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath => file.FilePath;
    public LogLevel Minimum { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (broken || entry.Level < Minimum) return;
        string message = entry.Message ?? "";
        if (message.Length > MaxMessage) message = message[..MaxMessage] + " …";
        // Continuation lines are indented so every entry still starts a line of its own.
        message = message.Replace("\r\n", "\n").Replace('\r', '\n').Replace("\n", "\n    ");
        string level = entry.Level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
        try
        {
            file.AppendLine($"{utcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)} " +
                $"{entry.RealTime.ToString("0.000", CultureInfo.InvariantCulture)} [{level}] {message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be written is given up on for this run rather than retried on every line.
            broken = true;
            Console.Error.WriteLine($"[warning] cannot write the log file '{file.FilePath}': {ErrorText.Reason(e)}; from now on the log is only shown here");
        }
    }

    public void Dispose() => file.Dispose();
}
