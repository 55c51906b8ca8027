using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Eradication.Engine;

/// <summary>
/// The saved-progress file: an envelope holding a format number, the SHA-256 of the payload's exact bytes, and the
/// payload, which keeps integers, floats and strings in separate sections so each key reads back with its own type.
/// <code>
/// {"format":1,"sha256":"…","payload":{"int":{"Coins":500},"float":{"xx":0.5,"yy":"0x7FC00000"},"string":{}}}
/// </code>
/// Finite floats are written as their shortest round-trip number; NaN and the infinities, which JSON numbers cannot
/// carry, as their bit pattern in hex. Decoding is strict about the payload: anything in it that is not this shape is
/// refused whole. Around it, a byte-order mark, CRLF line ends and a damaged envelope name are forgiven as long as
/// the checksum matches the payload.
/// </summary>
internal static class PreferenceFile
{
    public const int Format = 1;
    public const int MaxBytes = 8 * 1024 * 1024;
    const int MaxDepth = 4;

    static readonly JsonWriterOptions writerOptions = new()
    {
        // The file is never embedded in a page, so unicode may stay readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    public static byte[] Encode(IReadOnlyDictionary<string, object> values)
    {
        var payload = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(payload, writerOptions))
        {
            w.WriteStartObject();
            WriteSection<int>(w, "int", values, static (w, v) => w.WriteNumberValue(v));
            WriteSection<float>(w, "float", values, static (w, v) =>
            {
                if (float.IsFinite(v)) w.WriteRawValue(v.ToString("R", CultureInfo.InvariantCulture));
                else w.WriteStringValue("0x" + BitConverter.SingleToUInt32Bits(v).ToString("X8", CultureInfo.InvariantCulture));
            });
            WriteSection<string>(w, "string", values, static (w, v) => w.WriteStringValue(v));
            w.WriteEndObject();
        }

        var hash = Convert.ToHexStringLower(SHA256.HashData(payload.WrittenSpan));
        var head = Encoding.UTF8.GetBytes($"{{\n  \"format\": {Format},\n  \"sha256\": \"{hash}\",\n  \"payload\": ");
        // Nothing after the closing brace, so any cut at the end shows as damage.
        var tail = "\n}"u8;
        var file = new byte[head.Length + payload.WrittenCount + tail.Length];
        head.CopyTo(file, 0);
        payload.WrittenSpan.CopyTo(file.AsSpan(head.Length));
        tail.CopyTo(file.AsSpan(head.Length + payload.WrittenCount));
        return file;
    }

    static void WriteSection<T>(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, object> values, Action<Utf8JsonWriter, T> write)
    {
        w.WriteStartObject(name);
        // Sorted so the same progress always makes the same bytes.
        foreach (var (key, value) in values.Where(kv => kv.Value is T).OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            w.WritePropertyName(key);
            write(w, (T)value);
        }
        w.WriteEndObject();
    }

    /// <summary>Reads a whole file; on refusal, <paramref name="problem"/> says why in a few words.</summary>
    public static bool TryDecode(ReadOnlyMemory<byte> bytes, out Dictionary<string, object> values, out string problem)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (bytes.Length == 0) { problem = "the file is empty"; return false; }
        if (bytes.Length > MaxBytes) { problem = "the file is too large"; return false; }
        // A byte-order mark from an editor is not damage.
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "it is not a saved-progress file"; return false; }
            if (!TryFindEnvelope(root, out var payload, out var sum, out int? version))
            {
                problem = "it is not a saved-progress file";
                return false;
            }
            if (version is int v && v != Format) { problem = $"it has format {v}, this game reads format {Format}"; return false; }

            if (!ChecksumMatches(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(payload), sum))
            {
                problem = "its checksum does not match its contents";
                return false;
            }

            foreach (var section in payload.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object) { problem = $"section '{section.Name}' is not an object"; return false; }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    object? value = section.Name switch
                    {
                        "int" => entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int i) ? i : null,
                        "float" => ReadFloat(entry.Value),
                        "string" => entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString() : null,
                        _ => null,
                    };
                    if (value == null)
                    {
                        problem = section.Name is "int" or "float" or "string"
                            ? $"key '{Shorten(entry.Name)}' does not hold a valid {section.Name}"
                            : $"it has an unknown section '{Shorten(section.Name)}'";
                        return false;
                    }
                    if (!values.TryAdd(entry.Name, value)) { problem = $"key '{Shorten(entry.Name)}' appears twice"; return false; }
                }
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            values.Clear();
            problem = e is JsonException { LineNumber: long line, BytePositionInLine: long column }
                ? $"it is not valid JSON at line {line + 1}, column {column + 1}"
                : "it is not valid JSON";
            return false;
        }
    }

    // The payload is the object under "payload" and the checksum the string under "sha256"; when an envelope name is
    // damaged, the one object and the one 64-digit string stand in for them, since the checksum still has to match.
    static bool TryFindEnvelope(JsonElement root, out JsonElement payload, out string sum, out int? version)
    {
        payload = default;
        sum = "";
        version = null;
        JsonElement? foundPayload = null;
        string? foundSum = null;
        int objects = 0, sums = 0;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Object)
            {
                objects++;
                if (p.Name == "payload" || foundPayload == null) foundPayload = p.Value;
            }
            else if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: 64 } hex && IsHex(hex))
            {
                sums++;
                if (p.Name == "sha256" || foundSum == null) foundSum = hex;
            }
            else if (p.Name == "format")
            {
                if (!p.Value.TryGetInt32(out int f)) return false;
                version = f;
            }
        }
        bool named = root.TryGetProperty("payload", out var np) && np.ValueKind == JsonValueKind.Object;
        bool namedSum = root.TryGetProperty("sha256", out var ns) && ns.ValueKind == JsonValueKind.String;
        if (foundPayload == null || foundSum == null) return false;
        if ((!named && objects > 1) || (!namedSum && sums > 1)) return false;
        payload = foundPayload.Value;
        sum = foundSum;
        return true;
    }

    static bool IsHex(string s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    // The payload's exact bytes; or, for a file whose line ends were turned into CRLF by an editor, those bytes
    // with plain line ends.
    static bool ChecksumMatches(ReadOnlySpan<byte> raw, string sum)
    {
        if (Convert.ToHexStringLower(SHA256.HashData(raw)).Equals(sum, StringComparison.OrdinalIgnoreCase)) return true;
        if (raw.IndexOf((byte)'\r') < 0) return false;
        var plain = new byte[raw.Length];
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
            if (!(raw[i] == '\r' && i + 1 < raw.Length && raw[i + 1] == '\n')) plain[n++] = raw[i];
        return Convert.ToHexStringLower(SHA256.HashData(plain.AsSpan(0, n))).Equals(sum, StringComparison.OrdinalIgnoreCase);
    }

    static object? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Parsing the text as a float rounds once; going through double would round twice.
            return float.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
                ? f : null;
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (s.Length == 10 && s.StartsWith("0x", StringComparison.Ordinal)
                && uint.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
                return BitConverter.UInt32BitsToSingle(bits);
        }
        return null;
    }

    static string Shorten(string s) => ErrorText.Quote(s, 40);
}
