namespace Eradication.Engine;

/// <summary>
/// One problem found in a scene or template file. <see cref="File"/> is relative to the assets folder,
/// <see cref="ObjectPath"/> the slash-separated names of the object it concerns, <see cref="Field"/> the key or
/// field ("position", "ShapeRenderer.Material.Color", "Targets[2]"); either may be empty for file-wide problems.
/// </summary>
public sealed record SceneFileError(string File, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        var parts = new List<string>(4) { File };
        // Names come from the file and may be anything; the line stays readable whatever they are.
        if (ObjectPath.Length > 0) parts.Add(ErrorText.Quote(ObjectPath));
        if (Field.Length > 0) parts.Add(ErrorText.Quote(Field));
        parts.Add(Message);
        return ErrorText.Line(string.Join(": ", parts));
    }

    /// <summary>One line for a player or a log: the first error, and how many more there are.</summary>
    public static string Summary(IReadOnlyList<SceneFileError> errors)
    {
        if (errors.Count == 0) return "no errors";
        var first = errors[0].ToString();
        return errors.Count == 1 ? first : $"{first} (and {errors.Count - 1} more error{(errors.Count == 2 ? "" : "s")})";
    }
}

/// <summary>"Did you mean" hints for misspelt keys, fields, types and values.</summary>
internal static class Suggest
{
    public static string Hint(string wrong, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            if (string.Equals(c, wrong, StringComparison.OrdinalIgnoreCase)) return $" (did you mean '{ErrorText.Quote(c)}'?)";
            int d = Distance(wrong.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        int allowed = Math.Max(1, wrong.Length / 3);
        return best != null && bestDistance <= allowed ? $" (did you mean '{ErrorText.Quote(best)}'?)" : "";
    }

    static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 8) return int.MaxValue;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
