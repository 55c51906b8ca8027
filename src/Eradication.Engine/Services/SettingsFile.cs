using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Eradication.Engine;

/// <summary>
/// A store kept as a plain JSON object a player can open and edit: one property per key, numbers, true/false and
/// strings, no checksum.
/// <code>
/// { "FieldOfView": 70, "InvertLook": 0, "MasterVolume": 0.8 }
/// </code>
/// Every value is checked on its own: one that is not a number where a number is read (or is an object, an array
/// or null) gives its reader the default and one log line naming the key, and the rest still load. A file that is
/// not JSON at all is kept aside as <c>NAME.corrupt-UTC</c> and the defaults are used. Files of the older format
/// (the progress envelope with its checksum) are read too, their checksum ignored, and written back plain.
/// Keys the game does not know are kept as they are. Saves replace the file whole (temp file and rename).
/// </summary>
public sealed class SettingsFile : IPreferences
{
    public const int MaxBytes = 1024 * 1024;

    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly GameLog log;
    readonly string what;
    string? saveBlocked;

    /// <param name="what">What the file holds, as messages name it ("settings").</param>
    /// <param name="readOnly">Load only; saves keep the changes in memory.</param>
    public SettingsFile(string folder, string fileName, GameLog? log = null, string what = "settings", bool readOnly = false)
    {
        this.log = log ?? new GameLog();
        this.what = what;
        ReadOnly = readOnly;
        FilePath = Path.Combine(Path.GetFullPath(folder), fileName);
        Load();
    }

    public string FilePath { get; }
    public bool ReadOnly { get; }
    public bool IsDirty { get; private set; }
    string Name => Path.GetFileName(FilePath);

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        switch (v)
        {
            case int i: return i;
            case bool b: return b ? 1 : 0;
            case double d when d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue: return (int)d;
            case float f when f == MathF.Floor(f) && f >= int.MinValue && f <= int.MaxValue: return (int)f;
        }
        return Bad(key, v, "a whole number or true/false", fallback);
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        switch (v)
        {
            case float f: return f;
            case int i: return i;
            case double d when Math.Abs(d) <= float.MaxValue: return (float)d;
        }
        return Bad(key, v, "a number", fallback);
    }

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) ? v as string ?? Bad(key, v, "a text in quotes", fallback) : fallback;

    T Bad<T>(string key, object value, string wanted, T fallback)
    {
        log.Once($"{FilePath}:{key}", LogLevel.Warning,
            $"{what}: '{ErrorText.Quote(key)}' in '{Name}' is {Shown(value)}, not {wanted}; its default is used");
        return fallback;
    }

    static string Shown(object v) => v switch
    {
        string s => "\"" + ErrorText.Quote(s) + "\"",
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        BadValue b => b.Kind,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => "?",
    };

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && Same(old, value)) return;
        values[key] = value;
        IsDirty = true;
    }

    static bool Same(object a, object b) =>
        a is float fa && b is float fb ? BitConverter.SingleToInt32Bits(fa) == BitConverter.SingleToInt32Bits(fb) : a.Equals(b);

    /// <summary>Writes the file when something changed. Throws IOException or UnauthorizedAccessException when it
    /// cannot be written; the store then stays dirty and a later save tries again.</summary>
    public void Save()
    {
        if (!IsDirty || ReadOnly) return;
        if (saveBlocked != null) throw new IOException($"'{Name}' {saveBlocked}, so it is not written over");
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        AtomicFile.Replace(FilePath, Encode(), backup: null);
        IsDirty = false;
    }

    byte[] Encode()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case float f when float.IsFinite(f): w.WritePropertyName(key); w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture)); break;
                    case double d when double.IsFinite(d): w.WritePropertyName(key); w.WriteRawValue(d.ToString("R", CultureInfo.InvariantCulture)); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    case string s: w.WriteString(key, s); break;
                    case BadValue b: w.WritePropertyName(key); w.WriteRawValue(b.Raw, skipInputValidation: true); break;
                    // Not a finite number: left out, so its reader gets the default.
                }
            }
            w.WriteEndObject();
        }
        var bytes = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return bytes;
    }

    void Load()
    {
        var bytes = SafeOpen.ReadAll(FilePath, MaxBytes, out var why);
        if (bytes == null)
        {
            if (why == "is missing") return;
            if (why != "is too large") saveBlocked = why;
            log.Warn(saveBlocked != null
                ? $"{what}: '{Name}' {why}; the default {what} are used and changes are not saved over it"
                : $"{what}: '{Name}' {why}; the default {what} are used");
            if (saveBlocked == null) SetAside();
            return;
        }
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        try
        {
            using var doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { MaxDepth = 16, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Refuse($"is not a JSON object of {what}");
                return;
            }
            // The older format: the same values inside a checksummed envelope, read as they are.
            if (root.TryGetProperty("payload", out var payload) && payload.ValueKind == JsonValueKind.Object && root.TryGetProperty("sha256", out _))
            {
                foreach (var section in payload.EnumerateObject())
                    if (section.Value.ValueKind == JsonValueKind.Object)
                        foreach (var p in section.Value.EnumerateObject()) Read(p, section.Name == "float");
                IsDirty = true;
            }
            else
            {
                foreach (var p in root.EnumerateObject()) Read(p, hexFloats: false);
            }
        }
        catch (JsonException e)
        {
            Refuse(e is { LineNumber: long l, BytePositionInLine: long c }
                ? $"is not valid JSON at line {l + 1}, column {c + 1}" : "is not valid JSON");
            return;
        }
    }

    void Read(JsonProperty p, bool hexFloats)
    {
        try { ReadValue(p, hexFloats); }
        catch (InvalidOperationException)
        {
            // A name or text with half of a \u surrogate pair: not text, so neither a key nor a value.
            log.Once(FilePath + ":escape", LogLevel.Warning, $"{what}: '{Name}' holds a name or text with a broken \\u escape; it is skipped");
        }
    }

    void ReadValue(JsonProperty p, bool hexFloats)
    {
        object value;
        switch (p.Value.ValueKind)
        {
            case JsonValueKind.Number:
                // A number past what a double holds (1e400) reads as infinity: kept as written, never used.
                value = p.Value.TryGetInt32(out int i) ? i
                    : p.Value.TryGetDouble(out double d) && double.IsFinite(d) ? d
                    : new BadValue(ErrorText.Quote(p.Value.GetRawText(), 40), p.Value.GetRawText());
                break;
            case JsonValueKind.True: value = true; break;
            case JsonValueKind.False: value = false; break;
            case JsonValueKind.String:
                var s = p.Value.GetString()!;
                value = hexFloats && s.Length == 10 && s.StartsWith("0x", StringComparison.Ordinal)
                    && uint.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits)
                    ? BitConverter.UInt32BitsToSingle(bits) : s;
                break;
            default:
                string kind = p.Value.ValueKind switch { JsonValueKind.Object => "an object", JsonValueKind.Array => "a list", _ => "null" };
                // Told when the game reads it, as a value of the wrong kind is.
                value = new BadValue(kind, p.Value.GetRawText());
                break;
        }
        // A key given twice: the last one counts, as in most JSON readers.
        values[p.Name] = value;
    }

    void Refuse(string why)
    {
        values.Clear();
        string kept = SetAside();
        log.Warn($"{what}: '{Name}' {why}{kept}; the default {what} are used");
    }

    string SetAside()
    {
        if (ReadOnly) return "";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = FilePath + ".corrupt-" + stamp;
        for (int i = 2; File.Exists(target); i++) target = $"{FilePath}.corrupt-{stamp}-{i}";
        try
        {
            File.Move(FilePath, target);
            return $", kept as '{Path.GetFileName(target)}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveBlocked = "could not be moved aside";
            return "";
        }
    }

    /// <summary>A value no reader can use, kept as written so a save does not drop the player's text.</summary>
    sealed record BadValue(string Kind, string Raw);
}
