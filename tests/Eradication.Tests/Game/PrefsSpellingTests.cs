/*
 * Guards the saved-key table by reading the repository's source and scene files as text. One test
 * searches game code for quoted strings equal to a key, and another collects the keys named in
 * Prefs calls and in PrefGate scene objects and asks Prefs.IsKey about each. Both work on regex
 * matches, not on parsed code, so they see only the spellings their patterns cover. They need a
 * repository checkout, because the paths start from AssetRoot.FindInRepository.
 */
using System.Text.RegularExpressions;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Game;

public class PrefsSpellingTests
{
    /// <summary>
    /// The source folder is taken to be a sibling of the asset root, so moving either one breaks
    /// these tests.
    /// </summary>
    static readonly string Src = Path.GetFullPath(Path.Combine(AssetRoot.FindInRepository()!, "..", "src"));
    static readonly string Assets = AssetRoot.FindInRepository()!;

    [Fact]
    public void Every_key_has_a_type_and_a_description()
    {
        Assert.All(Prefs.Table, k =>
        {
            Assert.Contains(k.Type, new[] { "int", "float" });
            Assert.False(string.IsNullOrWhiteSpace(k.Description), k.Name);
        });
    }

    /// <summary>A saved key is spelled once, in the table; code names it through the table's constants.</summary>
    [Fact]
    public void No_saved_key_is_spelled_in_code_outside_the_key_table()
    {
        // Keys short enough to be ordinary words elsewhere ("mode", "auto", "xx") are left to the reads below.
        var keys = Prefs.Table.Select(k => k.Name).Where(n => n.Length > 4 && !n.StartsWith(Prefs.OpenGunPrefix, StringComparison.Ordinal)).ToHashSet();
        // Only a literal made up entirely of letters, digits and underscores matches, so a key
        // inside a longer path or sentence is not reported.
        var literal = new Regex("\"([A-Za-z_0-9]+)\"");
        var found = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Src, "Eradication.Game"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj is skipped, and so is Prefs.cs, where the keys have to be
            // spelled.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || Path.GetFileName(file) == "Prefs.cs") continue;
            int n = 0;
            foreach (var line in File.ReadLines(file))
            {
                // Counted before comment lines are skipped, so the reported number matches the
                // line in the file.
                n++;
                // Only lines that begin as a comment are skipped; a key quoted in a comment after
                // code is still reported.
                if (line.TrimStart().StartsWith("///", StringComparison.Ordinal) || line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                foreach (Match m in literal.Matches(line))
                    if (keys.Contains(m.Groups[1].Value) && !IsOtherName(line, m.Groups[1].Value))
                        found.Add($"{Path.GetFileName(file)}:{n}: \"{m.Groups[1].Value}\"");
            }
        }
        Assert.True(found.Count == 0, "saved keys spelled outside Prefs: " + string.Join("; ", found));
    }

    // Campaign names for analytics events share their spelling with keys but are event names, not keys.
    static bool IsOtherName(string line, string word) => line.Contains("LevelEvent", StringComparison.Ordinal);

    [Fact]
    public void Every_key_a_read_names_in_code_or_scene_data_is_in_the_table()
    {
        // Group 2 is the key, and it is caught only when written as a literal first argument;
        // calls that pass a constant do not match.
        var read = new Regex(@"Prefs\.(GetInt|SetInt|GetFloat|SetFloat|Flag|AddInt|HasKey)\(\s*""([^""]+)""");
        var bad = Directory.GetFiles(Src, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => read.Matches(File.ReadAllText(f)).Select(m => m.Groups[2].Value))
            .Where(k => !Prefs.IsKey(k)).ToList();
        // The [^}]* part stops at the first closing brace, so a Key is found only when it follows
        // the type with no object closing in between.
        var gate = new Regex(@"""type"":\s*""PrefGate""[^}]*""Key"":\s*""([^""]+)""");
        bad.AddRange(Directory.GetFiles(Path.Combine(Assets, "scenes"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(Assets, "templates"), "*.json"))
            .SelectMany(f => gate.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Where(k => !Prefs.IsKey(k)));
        Assert.Empty(bad);
    }
}
