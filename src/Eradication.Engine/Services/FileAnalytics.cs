/*
 * Turns game events into JSON lines for a BoundedAppendFile, which holds the path and receives the
 * size limit. CustomEvent and LevelEvent each hand Append a callback; Append writes the shared
 * fields, runs the callback while the object is still open, then closes it and appends the text.
 * The callback runs inside Append's try, so a parameter that throws while being formatted costs
 * only its own event.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Eradication.Engine;

/// <summary>
/// Analytics kept on this machine: each event is one JSON line appended to <c>analytics.jsonl</c> in the state
/// folder. Nothing is sent anywhere. A failure to write drops the event and is logged once; the game never sees it.
/// </summary>
public sealed class FileAnalytics : IAnalytics, IDisposable
{
    public const string DefaultFileName = "analytics.jsonl";
    public const long DefaultLimit = 8L * 1024 * 1024;

    readonly BoundedAppendFile file;
    readonly GameLog? log;
    readonly Func<DateTime> utcNow;

    public FileAnalytics(string? stateFolder = null, GameLog? log = null, long limit = DefaultLimit, Func<DateTime>? utcNow = null)
    {
        file = new BoundedAppendFile(Path.Combine(stateFolder ?? StateFolders.Resolve().State, DefaultFileName), limit);
        this.log = log;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath => file.FilePath;

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters) =>
        Append("custom", name, w =>
        {
            w.WriteStartObject("parameters");
            // Null parameters still give an empty object, so custom events keep one shape.
            if (parameters != null)
                foreach (var (key, value) in parameters)
                {
                    w.WritePropertyName(key ?? "");
                    WriteValue(w, value);
                }
            w.WriteEndObject();
        });

    public void LevelEvent(string name, string level) =>
        Append("level", name, w => w.WriteString("level", level ?? ""));

    void Append(string kind, string name, Action<Utf8JsonWriter> body)
    {
        try
        {
            // The line is built in memory first, so an event that fails halfway leaves no partial
            // JSON in the file.
            var buffer = new ArrayBufferWriter<byte>();
            // Disposing the writer flushes it; the buffer is complete only after this block.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                // The Z is literal text and nothing is converted, so an injected clock must
                // already return UTC.
                w.WriteString("time", utcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                w.WriteString("kind", kind);
                w.WriteString("name", name ?? "");
                body(w);
                w.WriteEndObject();
            }
            file.AppendLine(Encoding.UTF8.GetString(buffer.WrittenSpan));
        }
        catch (Exception e)
        {
            // No failure is remembered here, so the next event tries the file again.
            log?.Once("analytics-write", LogLevel.Warning, $"analytics: cannot write to '{file.FilePath}' ({ErrorText.Reason(e)}); events are dropped");
        }
    }

    static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // Order matters: numbers are IFormattable too and must match before that case, or they
        // would become strings.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int or long or short or byte or sbyte or ushort or uint or ulong:
                w.WriteRawValue(Convert.ToString(value, CultureInfo.InvariantCulture)!);
                break;
            // JSON has no NaN or infinity and the writer throws on them; they fail this guard and
            // end up as strings such as "NaN".
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IFormattable fmt: w.WriteStringValue(fmt.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    public void Dispose() => file.Dispose();
}
