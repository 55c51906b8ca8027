/*
 * Keeps the front-end scene files in the exact text that SceneFileFormat.Format produces, and
 * tests the rules of that format. The first test compares each listed file with its formatted
 * text, or rewrites it when an environment variable asks for that. The other two feed in small
 * texts to show what is dropped, what is kept and what is refused.
 */
using Eradication.Engine;
using Eradication.Game;
using Xunit;

namespace Eradication.Tests.SceneFiles;

/// <summary>
/// The front-end scenes are kept in the written form of <see cref="SceneFileFormat"/>. To write them again after an
/// edit: <c>dotnet test --filter SceneFormatTests -e SCENE_FORMAT_WRITE=1</c>.
/// </summary>
public class SceneFormatTests
{
    public static readonly TheoryData<string> FrontEndScenes = new() { "menu-1.json", "mainmenu.json", "weaponslection.json", "loading.json" };

    /// <summary>
    /// Uses the repository's assets folder, so write mode changes the source files and not a copy
    /// beside the test binary.
    /// </summary>
    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");
    static readonly BehaviourCatalog Catalog = BehaviourCatalog.ForGame(typeof(MainMenuController).Assembly);

    [Theory]
    [MemberData(nameof(FrontEndScenes))]
    public void A_front_end_scene_is_in_its_written_form(string file)
    {
        var path = Path.Combine(Root, SceneFileNames.ScenesFolder, file);
        var text = File.ReadAllText(path);
        var formatted = SceneFileFormat.Format(text, Catalog);
        // A file is rewritten only if it differs and the variable is exactly "1"; the early return
        // then lets the test pass.
        if (formatted != text && Environment.GetEnvironmentVariable("SCENE_FORMAT_WRITE") == "1")
        {
            File.WriteAllText(path, formatted);
            return;
        }
        Assert.True(formatted == text, $"{file} is not in its written form; run: dotnet test --filter SceneFormatTests -e SCENE_FORMAT_WRITE=1");
    }

    [Fact]
    public void The_written_form_drops_defaults_keeps_overrides_of_templates_and_changes_nothing_the_second_time()
    {
        const string file = """
            // head
            {"objects": [
              {"name": "A", "active": true, "position": [0, 0, 0], "scale": [1, 1, 1], "behaviours": [
                {"type": "UiPanel", "AnchorMin": [0.5, 0.5], "CornerRadius": 12, "Color": "#102030FF", "Shadow": false}]},
              {"template": "Settings Panel", "behaviours": [{"type": "UiPanel", "CornerRadius": 12}]}
            ]}
            """;
        var once = SceneFileFormat.Format(file, Catalog);
        // Formatting must be stable, or a file just rewritten would fail the next run.
        Assert.Equal(once, SceneFileFormat.Format(once, Catalog));
        Assert.StartsWith("// head\n", once);
        Assert.DoesNotContain("\"active\"", once);
        Assert.DoesNotContain("\"position\"", once);
        Assert.DoesNotContain("AnchorMin", once);
        Assert.Contains("\"Shadow\": false", once);
        Assert.Contains("{ \"type\": \"UiPanel\", \"CornerRadius\": 12 }", once);
        // CornerRadius 12 is in the input twice. On the plain object it is the default and is
        // dropped; on the template instance it stays, since it may override the template's value.
        // Split gives one more piece than there are matches, hence the minus one.
        Assert.Equal(1, once.Split("CornerRadius").Length - 1);
    }

    [Fact]
    public void A_comment_inside_the_file_is_refused_rather_than_lost()
    {
        // A comment above the first brace is kept, as "// head" shows, but one inside the list
        // makes Format throw.
        Assert.Throws<FormatException>(() => SceneFileFormat.Format("{\"objects\": [\n// here\n]}", Catalog));
    }
}
