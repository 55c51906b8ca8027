/*
 * Covers the rules that tie names to files and types: how a scene name becomes a file name, what a
 * scene table may contain, and which behaviours a catalog accepts and finds. Table tests write a
 * table.json into a temporary folder and read it back through a source.
 */
using Eradication.Engine;

namespace Eradication.Tests.SceneFiles;

public class TableAndNamesTests
{
    /// <summary>
    /// Letters are lower-cased, and each run of other characters between letters or digits becomes
    /// one hyphen, with none at the ends: "  Odd -- Name!! " gives odd-name. When nothing is left,
    /// as with "!!!", the result is null.
    /// </summary>
    [Theory]
    [InlineData("menu 1", "menu-1.json")]
    [InlineData("school env 1", "school-env-1.json")]
    [InlineData("SUBWAY ENV 3", "subway-env-3.json")]
    [InlineData("italy_1", "italy-1.json")]
    [InlineData("WeaponSlection", "weaponslection.json")]
    [InlineData("  Odd -- Name!! ", "odd-name.json")]
    [InlineData("!!!", null)]
    public void A_name_maps_to_its_file(string name, string? file) => Assert.Equal(file, SceneFileNames.FileNameFor(name));

    [Fact]
    public void The_table_keeps_build_order()
    {
        using var assets = new TempAssets(("scenes/table.json", """
            // comments and trailing commas are fine
            { "scenes": ["menu 1", "GamePlay", "school env 1",], }
            """));
        var table = assets.Source().ReadTable();
        Assert.Equal(new[] { "menu 1", "GamePlay", "school env 1" }, table.Names);
    }

    /// <summary>
    /// Entries are numbered from zero, and the later of two clashing names is blamed. "menu 1" and
    /// "Menu-1" differ as names but share menu-1.json, while "Table" would land on table.json
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": ["menu 1", "Menu-1"] }""", "scenes[1]", "'Menu-1' and 'menu 1' would both be read from scenes/menu-1.json")]
    [InlineData("""{ "scenes": ["a", "a"] }""", "scenes[1]", "'a' is listed twice")]
    [InlineData("""{ "scenes": ["a", 3] }""", "scenes[1]", "must be a scene name")]
    [InlineData("""{ "scenes": ["Table"] }""", "scenes[0]", "'Table' would be read from the table's own file")]
    [InlineData("""["a", "b"]""", "scenes", "the scene table must be")]
    [InlineData("""{ "scenes": [], "first": "a" }""", "first", "unknown key")]
    public void A_broken_table_names_the_entry(string text, string field, string message)
    {
        using var assets = new TempAssets(("scenes/table.json", text));
        var e = Assert.Throws<SceneLoadException>(() => assets.Source().ReadTable());
        Assert.Contains($"scenes/table.json: {field}: {message}", e.Message);
    }

    [Fact]
    public void Only_our_assemblies_may_supply_behaviours_and_ambiguous_short_names_need_the_full_name()
    {
        // FactAttribute comes from the test framework, so its assembly is one the catalog must
        // reject.
        Assert.Throws<ArgumentException>(() => new BehaviourCatalog(new[] { typeof(FactAttribute).Assembly }));
        var catalog = TestCatalog.Instance;
        Assert.True(catalog.TryResolve("Eradication.Engine.ShapeRenderer", out var byFull, out _));
        Assert.Equal(typeof(ShapeRenderer), byFull);
        // The condition describes an unwanted type, so finding none means all have the name prefix
        // and derive from Behaviour.
        Assert.DoesNotContain(catalog.Types, t => !t.FullName!.StartsWith("Eradication.", StringComparison.Ordinal) || !typeof(Behaviour).IsAssignableFrom(t));
        // Two namespaces each declare a Twin, so the short name fails and the message offers full
        // names.
        Assert.False(catalog.TryResolve("Twin", out _, out var why));
        Assert.Contains("'Eradication.Tests.SceneFiles.Left.Twin'", why);
        Assert.True(catalog.TryResolve("Eradication.Tests.SceneFiles.Right.Twin", out var exact, out _));
        Assert.Equal(typeof(Right.Twin), exact);
    }
}
