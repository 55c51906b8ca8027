using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Eradication.Engine;

/// <summary>
/// The written form of a scene file made by tools rather than by hand: the comment lines at its head, then the JSON
/// with two-space indents, whatever fits in <see cref="Width"/> columns on one line, trailing commas, and no value
/// that only repeats the default of its object or behaviour. Writing a file in this form twice changes nothing.
/// </summary>
public static class SceneFileFormat
{
    public const int Width = 120;

    static readonly JsonDocumentOptions parse = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The file in its written form. Only comment lines at the head are kept, so a file with comments
    /// anywhere else is refused rather than stripped.</summary>
    public static string Format(string text, BehaviourCatalog catalog)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int head = 0;
        while (head < lines.Length && lines[head].TrimStart().StartsWith("//", StringComparison.Ordinal)) head++;
        var body = string.Join("\n", lines.Skip(head));
        if (body.Contains("//", StringComparison.Ordinal) && HasComment(body))
            throw new FormatException("a comment below the head of the file would be lost");
        using var doc = JsonDocument.Parse(body, parse);
        var sb = new StringBuilder();
        foreach (var l in lines.Take(head)) sb.Append(l.TrimEnd()).Append('\n');
        var pruned = new Pruner(catalog).File(doc.RootElement);
        Write(sb, pruned, 0, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    // True when "//" stands outside a string somewhere in the body.
    static bool HasComment(string body)
    {
        bool inString = false;
        for (int i = 0; i < body.Length; i++)
        {
            char c = body[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
            }
            else if (c == '"') inString = true;
            else if (c == '/' && i + 1 < body.Length && (body[i + 1] == '/' || body[i + 1] == '*')) return true;
        }
        return false;
    }

    // ------------------------------------------------------------ layout

    /// <summary>A JSON value as a tree the writer lays out; leaves keep their text exactly as read.</summary>
    abstract record Node;
    sealed record Leaf(string Raw) : Node;
    sealed record Arr(List<Node> Items) : Node;
    sealed record Obj(List<(string Key, Node Value)> Members) : Node;

    static Node From(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => new Obj(e.EnumerateObject().Select(p => (p.Name, From(p.Value))).ToList()),
        JsonValueKind.Array => new Arr(e.EnumerateArray().Select(From).ToList()),
        _ => new Leaf(e.GetRawText()),
    };

    static string Key(string k) => JsonSerializer.Serialize(k);

    static string Compact(Node n) => n switch
    {
        Leaf l => l.Raw,
        Arr { Items.Count: 0 } => "[]",
        Arr a => "[" + string.Join(", ", a.Items.Select(Compact)) + "]",
        Obj { Members.Count: 0 } => "{}",
        Obj o => "{ " + string.Join(", ", o.Members.Select(m => Key(m.Key) + ": " + Compact(m.Value))) + " }",
        _ => throw new InvalidOperationException(),
    };

    // Lists of objects keep one entry a line, so a tree reads down the page.
    static bool OwnLine(string key) => key is "objects" or "children" or "behaviours";

    // Writes n at the current position; column is where it starts, indent the level of its line. What does not fit
    // on one line is filled: members (or plain items) packed onto lines up to the width, each line ending in a
    // comma, and one that does not fit a line of its own laid out on its own lines.
    static void Write(StringBuilder sb, Node n, int indent, int column)
    {
        var flat = Compact(n);
        // A trailing comma follows most values, so one column is kept for it.
        if (n is Leaf || column + flat.Length + 1 <= Width)
        {
            sb.Append(flat);
            return;
        }
        // A list of one object hugs it: "[{" ... "}]".
        if (n is Arr { Items: [Obj only] })
        {
            sb.Append('[');
            Write(sb, only, indent, column + 1);
            sb.Append(']');
            return;
        }
        string inner = new(' ', (indent + 1) * 2), outer = new(' ', indent * 2);
        var parts = new List<(string? key, Node value, bool alone)>();
        if (n is Arr a)
        {
            bool leaves = a.Items.All(i => i is Leaf);
            foreach (var item in a.Items) parts.Add((null, item, !leaves));
        }
        else
            foreach (var (key, value) in ((Obj)n).Members) parts.Add((key, value, OwnLine(key)));
        sb.Append(n is Arr ? "[\n" : "{\n");
        int used = -1; // columns used on the line being filled; -1 before it starts
        foreach (var (key, value, alone) in parts)
        {
            var prefix = key == null ? "" : Key(key) + ": ";
            var text = prefix + Compact(value) + ",";
            bool fits = inner.Length + text.Length <= Width;
            if (used >= 0 && (alone || !fits || used + 1 + text.Length > Width))
            {
                sb.Append('\n');
                used = -1;
            }
            if (fits && !alone || fits && value is Leaf)
            {
                if (used < 0) { sb.Append(inner); used = inner.Length; }
                else { sb.Append(' '); used++; }
                sb.Append(text);
                used += text.Length;
                continue;
            }
            if (fits)
            {
                sb.Append(inner).Append(text).Append('\n');
                continue;
            }
            sb.Append(inner).Append(prefix);
            Write(sb, value, indent + 1, inner.Length + prefix.Length);
            sb.Append(",\n");
        }
        if (used >= 0) sb.Append('\n');
        sb.Append(outer).Append(n is Arr ? ']' : '}');
    }

    // ------------------------------------------------------------ defaults

    /// <summary>Drops object fields and behaviour members that hold what a fresh one holds anyway.</summary>
    sealed class Pruner(BehaviourCatalog catalog)
    {
        readonly SceneFileWriter writer = new(catalog);

        public Node File(JsonElement root)
        {
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out _))
                return new Obj(root.EnumerateObject().Select(p => (p.Name, p.Name == "objects" ? Objects(p.Value) : From(p.Value))).ToList());
            return SceneObjectNode(root);
        }

        Node Objects(JsonElement list) => list.ValueKind == JsonValueKind.Array
            ? new Arr(list.EnumerateArray().Select(SceneObjectNode).ToList())
            : From(list);

        Node SceneObjectNode(JsonElement o)
        {
            // An instance overrides its template's values, which need not be the defaults: left as written.
            if (o.ValueKind != JsonValueKind.Object || IsReference(o)) return From(o);
            var members = new List<(string, Node)>();
            foreach (var p in o.EnumerateObject())
            {
                if (IsDefaultObjectField(p)) continue;
                members.Add((p.Name, p.Name switch
                {
                    "children" => Objects(p.Value),
                    "behaviours" when p.Value.ValueKind == JsonValueKind.Array => new Arr(p.Value.EnumerateArray().Select(Behaviour).ToList()),
                    _ => From(p.Value),
                }));
            }
            return new Obj(members);
        }

        static bool IsDefaultObjectField(JsonProperty p) => p.Name switch
        {
            "active" => p.Value.ValueKind == JsonValueKind.True,
            "tag" => p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() == SceneObject.Untagged,
            "layer" => p.Value.ValueKind == JsonValueKind.Number && p.Value.GetDouble() == 0,
            "position" or "rotation" => AllNumbers(p.Value, 0),
            "scale" => AllNumbers(p.Value, 1),
            _ => false,
        };

        static bool AllNumbers(JsonElement a, double value) =>
            a.ValueKind == JsonValueKind.Array && a.GetArrayLength() > 0 &&
            a.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number && e.GetDouble() == value);

        Node Behaviour(JsonElement b)
        {
            if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String ||
                !catalog.TryResolve(t.GetString()!, out var type, out _))
                return From(b);
            return Members(b, type, "type");
        }

        Node Members(JsonElement o, Type type, string? keep)
        {
            object? fresh;
            try { fresh = Activator.CreateInstance(type, nonPublic: true); }
            catch (MissingMethodException) { return From(o); }
            var known = DataMember.Of(type);
            var members = new List<(string, Node)>();
            foreach (var p in o.EnumerateObject())
            {
                if (p.Name != keep && fresh != null && known.TryGetValue(p.Name, out var m))
                {
                    var before = writer.WrittenForm(m.GetValue(fresh), m.Type);
                    if (before != null && SameValue(p.Value, before)) continue;
                    if (p.Value.ValueKind == JsonValueKind.Object && ValueKinds.IsPlain(m.Type) && !IsReference(p.Value))
                    {
                        members.Add((p.Name, Members(p.Value, m.Type, null)));
                        continue;
                    }
                }
                members.Add((p.Name, From(p.Value)));
            }
            return new Obj(members);
        }

        static bool IsReference(JsonElement o) => o.TryGetProperty("template", out _);

        static bool SameValue(JsonElement value, string written)
        {
            using var d = JsonDocument.Parse(written);
            return Same(value, d.RootElement);
        }

        static bool Same(JsonElement a, JsonElement b)
        {
            if (a.ValueKind == JsonValueKind.Number && b.ValueKind == JsonValueKind.Number)
                return (float)a.GetDouble() == (float)b.GetDouble();
            if (a.ValueKind == JsonValueKind.String && b.ValueKind == JsonValueKind.String)
                return a.GetString() == b.GetString() ||
                       (Rgba.TryParse(a.GetString(), out var ca) && Rgba.TryParse(b.GetString(), out var cb) && ca.Equals(cb));
            if (a.ValueKind != b.ValueKind) return false;
            switch (a.ValueKind)
            {
                case JsonValueKind.Array:
                    return a.GetArrayLength() == b.GetArrayLength() && a.EnumerateArray().Zip(b.EnumerateArray()).All(x => Same(x.First, x.Second));
                case JsonValueKind.Object:
                    var am = a.EnumerateObject().ToList();
                    var bm = b.EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
                    return am.Count == bm.Count && am.All(p => bm.TryGetValue(p.Name, out var v) && Same(p.Value, v));
                default:
                    return true;
            }
        }
    }
}
