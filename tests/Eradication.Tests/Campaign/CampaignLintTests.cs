/*
 * Checks that the campaign lint accepts the shipped assets and names the exact place of a mistake
 * in changed ones. Each negative test makes its own AssetCopy, puts one mistake into a file of it,
 * and expects a single error with the right file, object path or field. AssetCopy gives these
 * tests a full folder to lint, since the lint compares several files with each other, and removes
 * it on disposal. The edits work on raw text, so they depend on the spacing and indentation of the
 * shipped JSON.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Campaign;

/// <summary>A copy of the shipped assets in a folder of its own, so a test can change one file of it.</summary>
sealed class AssetCopy : IDisposable
{
    public static readonly string Shipped = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");

    /// <summary>
    /// The fresh GUID keeps copies apart when tests run at the same time.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "eradication-assets-" + Guid.NewGuid().ToString("N"));

    public AssetCopy()
    {
        // Folders come first because File.Copy does not create them. Swapping the root inside each
        // full path keeps the layout below it.
        foreach (var dir in Directory.GetDirectories(Shipped, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(Shipped, Root));
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(Shipped, Root));
    }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>
    /// Fails when the change leaves the text as it was. Otherwise an edit whose search text had
    /// gone from the shipped file would let a test run on unchanged assets.
    /// </summary>
    public void Edit(string relative, Func<string, string> change)
    {
        var path = PathOf(relative);
        var before = File.ReadAllText(path);
        var after = change(before);
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }

    /// <summary>Adds a level record at the end of the levels of the mode with menu number <paramref name="menu"/>.</summary>
    public void AddLevel(int menu, string record) => Edit(CampaignLint.File, text =>
    {
        // The comma after the number matters: menu 1 must not match a menu 12. A missing mode
        // gives -1, and the next search then throws.
        int at = text.IndexOf($"\"menu\": {menu},", StringComparison.Ordinal);
        // The first closing bracket at this indentation after the menu number is taken as the end
        // of that mode's levels, so the layout of the file must hold.
        int end = text.IndexOf("      ],", at, StringComparison.Ordinal);
        return text.Insert(end, "        " + record + ",\n");
    });

    public void Dispose()
    {
        // A folder that is still in use or already gone must not fail a test that has otherwise
        // passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class CampaignLintTests
{
    static List<SceneFileError> Lint(string root) => CampaignLint.Check(root, BehaviourCatalog.ForGame());

    [Fact]
    public void The_shipped_campaigns_agree_with_the_scenes_the_table_the_hub_and_the_key_table()
    {
        var errors = Lint(AssetCopy.Shipped);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void A_level_without_its_map_is_named_by_file_mode_and_level()
    {
        using var assets = new AssetCopy();
        assets.AddLevel(3, """{"map": "Levels/Level 15", "kills": 9, "firstWave": 4, "briefing": "Nowhere yet."}""");
        var error = Assert.Single(Lint(assets.Root));
        // The mode has 15 levels, maps 0 to 14. The added one has index 15 and is reported as
        // level 16, because the lint's levels count from one.
        Assert.Equal((CampaignLint.File, "mode 3 (Shooting Heaven)/level 16", "map"), (error.File, error.ObjectPath, error.Field));
        Assert.Contains("no map 'Levels/Level 15' in scenes/hospital-env.json", error.Message);
    }

    [Fact]
    public void A_level_without_its_hub_button_is_named_by_file_mode_and_level()
    {
        using var assets = new AssetCopy();
        // The hub writes mode 2's list out by hand, one button short of its campaign.
        var buttons = string.Join(",\n", Enumerable.Range(0, 14).Select(i =>
            $$"""{ "name": "Level {{i}}", "behaviours": [{ "type": "UiButton", "Label": "{{i + 1}}" }] }"""));
        assets.Edit(CampaignLint.HubFile, text =>
        {
            // The inner search finds the mode's list first, so the outer one lands on that list's
            // Grid and not on an earlier one. The children are put in before the Grid's name,
            // inside the same object.
            int grid = text.IndexOf("\"name\": \"Grid\"", text.IndexOf("\"name\": \"LevelSelection2\"", StringComparison.Ordinal), StringComparison.Ordinal);
            return text.Insert(grid, "\"children\": [" + buttons + "], ");
        });
        var error = Assert.Single(Lint(assets.Root));
        // Buttons "Level 0" to "Level 13" are written, so the missing one is "Level 14", which is
        // level 15 counted from one.
        Assert.Equal((CampaignLint.HubFile, "mode 2 (City of Obliteration)/level 15"), (error.File, error.ObjectPath));
        Assert.Contains("no hub button 'Level 14'", error.Message);
    }

    [Theory]
    [InlineData("\"scene\": \"HOSPITAL ENV\"", "\"scene\": \"HOSPITAL WING\"", "scene", "'HOSPITAL WING' is not in the scene table")]
    [InlineData("\"lastLevel\": \"Levels2\"", "\"lastLevel\": \"Level2\"", "keys.lastLevel", "saved key 'Level2' is not in the key table")]
    [InlineData("\"hubLocks\": [\"overlay\"],", "\"hubLocks\": [\"overlay\"], \"lastUnlockableLevel\": 12,", "lastUnlockableLevel", "it must be 13")]
    public void A_mode_that_disagrees_with_the_other_files_is_named(string from, string to, string field, string message)
    {
        using var assets = new AssetCopy();
        // Several modes may hold the same text. Changing the first occurrence alone keeps it to
        // one wrong mode, which the single expected error relies on.
        assets.Edit(CampaignLint.File, text => ReplaceFirst(text, from, to));
        var error = Assert.Single(Lint(assets.Root));
        Assert.Equal((CampaignLint.File, field), (error.File, error.Field));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_mode_scene_that_still_writes_its_kill_totals_is_told_to_leave_them_to_the_campaign()
    {
        using var assets = new AssetCopy();
        assets.Edit("scenes/bunker-scene.json", text => ReplaceFirst(text, "\"mood\": 3,", "\"mood\": 3, \"enemy_Number\": [1, 2],"));
        var error = Assert.Single(Lint(assets.Root));
        Assert.Equal(("scenes/bunker-scene.json", "GamePlayController.enemy_Number"), (error.File, error.Field));
    }

    /// <summary>
    /// Asserts that the text is there before cutting, so a stale search string is named in the
    /// failure. Replacing "b" by "x" in "abcb" gives "axcb".
    /// </summary>
    static string ReplaceFirst(string text, string from, string to)
    {
        int at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{from}' is not in the file");
        return text[..at] + to + text[(at + from.Length)..];
    }
}
