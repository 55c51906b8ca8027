/*
 * Checks the error reports for broken scene and template files against fixtures on disk, down to
 * file, object path, field and message. The theories run one scene or template at a time through
 * SceneFileSource, while the last two tests run SceneLint over a whole folder. The fixture folder
 * is shared, so a file added for one test is also seen by the folder-wide one.
 */
using Eradication.Engine;

namespace Eradication.Tests.SceneFiles;

public class LintTests
{
    /// <summary>
    /// Sits beside the built test assembly, so the JSON files have to be copied to the output
    /// folder.
    /// </summary>
    static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
    /// <summary>
    /// Builds a new source on each call, so no case sees templates another case has loaded.
    /// </summary>
    static SceneFileSource Source() => new(Fixtures, TestCatalog.Instance);

    /// <summary>
    /// Each row is scene name, object path, field and a part of the message. The path and field are
    /// empty where the file can't be parsed, as no object is known then.
    /// </summary>
    [Theory]
    [InlineData("unknown type", "Room/Box", "behaviours[0].type", "unknown behaviour type 'ShapeRendrer' (did you mean 'ShapeRenderer'?)")]
    [InlineData("foreign type", "Box", "behaviours[0].type", "'System.IO.File' is not one of our behaviour types")]
    [InlineData("abstract type", "Box", "behaviours[0].type", "'AbstractThing' is not a behaviour type that can be placed")]
    [InlineData("unknown field", "Lamp", "ShapeRenderer.Material.Colour", "Material has no such field (did you mean 'Color'?)")]
    [InlineData("wrong value type", "Sun", "LightSource.Intensity", "expected a number, got \"bright\"")]
    [InlineData("unknown enum value", "Sun", "LightSource.Kind", "expected one of Directional, Point, got \"Spot\"")]
    [InlineData("unknown key", "Crate", "postion", "unknown key (did you mean 'position'?)")]
    [InlineData("unresolved path", "Guard", "Linker.Other", "path 'Posts/West' does not resolve: no object 'West' under 'Posts'")]
    [InlineData("missing behaviour", "Guard", "Linker.Camera", "'Posts' has no CameraView")]
    [InlineData("ambiguous path", "Guard", "Linker.Other", "path 'Props/Crate/Lid' is ambiguous: 2 objects named 'Crate' under 'Props'")]
    [InlineData("missing operation", "Button", "Linker.OnTap.operation", "any behaviour on 'Guard' has no operation 'Fire'")]
    [InlineData("wrong signature", "Button", "Linker.OnDone[1].operation", "Linker.HitBy takes an integer argument")]
    [InlineData("missing binding behaviour", "Button", "Linker.OnTap.behaviour", "'Guard' has no behaviour 'Shooter'")]
    [InlineData("missing template", "Yard/Barrel 1", "template", "no template named 'Barrel' (looked for templates/barrel.json)")]
    [InlineData("missing template reference", "Spawner", "Linker.Prefab", "no template named 'Barrel'")]
    [InlineData("bad json", "", "", "not valid JSON: line 3, column 3")]
    [InlineData("duplicate key", "A", "position", "is written twice")]
    [InlineData("uses broken template", "Crate 1", "template",
        "template 'Broken Crate' is broken: templates/broken-crate.json: Broken Crate: ShapeRenderer.Shape: expected one of Box, Sphere, Capsule, Cylinder, Plane, got \"Cube\"")]
    public void Each_broken_scene_reports_one_error_with_its_file_path_and_field(string scene, string path, string field, string message)
    {
        // Single also guards against follow-on errors: one mistake in a file must give one report.
        var error = Assert.Single(Source().CheckScene(scene));
        Assert.Equal(SceneFileSource.SceneFile(scene), error.File);
        Assert.Equal(path, error.ObjectPath);
        Assert.Equal(field, error.Field);
        Assert.Contains(message, error.Message);
        // Empty parts are dropped along with their colon. The "unknown key" row expects "Crate:
        // postion: " after the file name, while "bad json" expects the file name and one colon
        // only.
        Assert.StartsWith($"{error.File}: {(path.Length > 0 ? path + ": " : "")}{(field.Length > 0 ? field + ": " : "")}", error.ToString());
    }

    /// <summary>
    /// In the loop row the check starts at Loop B, enters its Loop A and finds Loop B again there.
    /// The error is therefore placed at "Loop B/Loop A", with the inner file's own report carried
    /// in the message.
    /// </summary>
    [Theory]
    [InlineData("Broken Crate", "templates/broken-crate.json", "Broken Crate", "ShapeRenderer.Shape", "got \"Cube\"")]
    [InlineData("Loop B", "templates/loop-b.json", "Loop B/Loop A", "template", "templates/loop-a.json: Loop A/Loop B: template: template 'Loop B' would contain an instance of itself")]
    [InlineData("Misnamed", "templates/misnamed.json", "Barrel", "name", "the template file for 'Misnamed' must hold an object named 'Misnamed'")]
    public void Each_broken_template_reports_its_file_path_and_field(string template, string file, string path, string field, string message)
    {
        var source = Source();
        var error = Assert.Single(source.CheckTemplate(template));
        Assert.Equal((file, path, field), (error.File, error.ObjectPath, error.Field));
        Assert.Contains(message, error.Message);
        // A broken template is not handed out in part; asking for it gives null.
        Assert.Null(source.Get(template));
    }

    [Fact]
    public void The_lint_covers_the_table_and_every_file_in_the_folder()
    {
        var report = SceneLint.Check(Fixtures, TestCatalog.Instance);
        // The index counts from zero, so scenes[18] is the nineteenth entry of the table.
        Assert.Contains(report.Errors, e => e is { File: "scenes/table.json", Field: "scenes[18]" } && e.Message.Contains("'Never Written' has no file scenes/never-written.json"));
        Assert.Contains(report.Errors, e => e.File == "scenes/unlisted.json" && e.Message.Contains("not in the scene table"));
        Assert.Contains(report.Errors, e => e is { File: "templates/misnamed.json", ObjectPath: "Barrel", Field: "name" } && e.Message.Contains("templates/barrel.json"));
        // Every broken fixture file shows up under its own name.
        foreach (var file in Directory.GetFiles(Path.Combine(Fixtures, "scenes")).Concat(Directory.GetFiles(Path.Combine(Fixtures, "templates"))))
        {
            // Joined with a forward slash on every platform, to equal the form the report uses,
            // such as "scenes/table.json".
            var rel = Path.GetFileName(Path.GetDirectoryName(file)) + "/" + Path.GetFileName(file);
            if (rel is "scenes/table.json") continue;
            // Every fixture must have at least one error of its own, so a valid file put in these
            // folders fails the test. Valid data goes into TempAssets, as below.
            Assert.Contains(report.Errors, e => e.File == rel);
        }
    }

    [Fact]
    public void Fields_without_a_description_are_notes_not_errors()
    {
        using var assets = new TempAssets(
            ("scenes/table.json", """{ "scenes": ["watch"] }"""),
            ("scenes/watch.json", """{ "objects": [ { "name": "Eye", "behaviours": [ { "type": "Documented", "Sight": 20 } ] } ] }"""));
        // The scene is listed in its table and has no mistakes, which leaves the missing
        // description as the only thing to report.
        var report = SceneLint.Check(assets.Root, TestCatalog.Instance);
        Assert.True(report.IsClean, report.ToString());
        // The file writes Sight and never mentions Hearing, yet Hearing gets the note: it comes
        // from the members of the type used, not from the keys written.
        var note = Assert.Single(report.Notes);
        Assert.Equal(("scenes/watch.json", "Documented.Hearing"), (note.File, note.Field));
        Assert.Equal("How far it sees, in metres.", DataMember.Of(typeof(Documented))["Sight"].Description);
    }
}
