/*
 * Checks what happens when scene and template files are loaded while a game is running, above all
 * when they are broken. BuildFails builds a scene directly in a new world and returns the
 * exception, for tests that look at the message or at reading ahead. Running gives a host already
 * playing the good scene, for tests that then request the broken one and check what is left of the
 * old scene. A broken scene throws a SceneLoadException, whereas a broken template requested
 * during play is logged and yields null.
 */
using Eradication.Engine;

namespace Eradication.Tests.SceneFiles;

public class RuntimeLoadTests
{
    const string Good = """{ "objects": [ { "name": "Keeper", "behaviours": [ { "type": "Linker" } ] } ] }""";
    /// <summary>
    /// The JSON is well formed; the fault is a reference whose first step, Yard, exists but whose
    /// second, Nobody, does not. It therefore fails when paths are resolved, not when the text is
    /// parsed.
    /// </summary>
    const string Broken = """
        { "objects": [ { "name": "Yard", "children": [ { "name": "Guard", "behaviours": [ { "type": "Linker", "Other": "Yard/Nobody" } ] } ] } ] }
        """;
    /// <summary>
    /// The message runs from the outside in: scene, file, object path, behaviour and field, then
    /// the reason. Tests compare it whole, so a change to any of these parts shows up here.
    /// </summary>
    const string BrokenMessage =
        "scene 'broken': scenes/broken.json: Yard/Guard: Linker.Other: path 'Yard/Nobody' does not resolve: no object 'Nobody' under 'Yard'";

    /// <summary>
    /// Puts both names in the scene table, so the broken scene can be requested by name, and runs
    /// two frames so that the good scene is current when the test takes over.
    /// </summary>
    static HeadlessHost Running(TempAssets assets)
    {
        var host = TestCatalog.Host(assets.Source(), "good", "broken");
        host.Load("good");
        host.Frames(2);
        return host;
    }

    /// <summary>What the source throws when a scene file cannot be built.</summary>
    static SceneLoadException BuildFails(SceneFileSource source, string scene)
    {
        var world = new World(new WorldOptions { Scenes = source });
        // Assert.Throws accepts only this exact exception type, so the error must come out of
        // NewScene without being wrapped in another.
        return Assert.Throws<SceneLoadException>(() => world.NewScene(scene, s => source.Build(scene, s)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Building_a_broken_file_throws_one_scene_load_error_naming_file_path_and_field(bool readAhead)
    {
        using var assets = new TempAssets(("scenes/broken.json", Broken));
        var source = assets.Source();
        // Reading ahead must not throw for a broken file; the error has to wait for the build and
        // read the same as it does without the read-ahead.
        if (readAhead) source.ReadAhead("broken");
        var e = BuildFails(source, "broken");
        Assert.Equal("broken", e.SceneName);
        Assert.Equal(BrokenMessage, e.Message);
    }

    [Fact]
    public void A_scene_read_ahead_is_taken_by_its_own_first_load_only()
    {
        using var assets = new TempAssets(("scenes/good.json", Good), ("scenes/broken.json", Broken));
        var source = assets.Source();
        // Read ahead for one scene, another is read for itself (and the read-ahead is dropped).
        source.ReadAhead("good");
        // The broken scene's own message proves that the text held for the good scene was not used
        // in its place.
        Assert.Equal(BrokenMessage, BuildFails(source, "broken").Message);

        source.ReadAhead("good");
        var host = TestCatalog.Host(source, "good");
        host.Load("good");
        Assert.NotNull(host.Scene.FindPath("Keeper")!.Get<Linker>());
        // Only the first load takes what was read ahead: the next one reads the file as it is now.
        assets.Write("scenes/good.json", Good.Replace("Keeper", "Porter"));
        host.Load("good");
        Assert.Null(host.Scene.FindPath("Keeper"));
        Assert.NotNull(host.Scene.FindPath("Porter"));
    }

    [Fact]
    public void A_broken_scene_requested_by_name_throws_at_the_end_of_the_frame_and_the_running_scene_stays()
    {
        using var assets = new TempAssets(("scenes/good.json", Good), ("scenes/broken.json", Broken));
        var host = Running(assets);
        var before = host.Scene;
        var keeper = before.FindPath("Keeper")!;
        // A call left pending across the failed load; Hits reaches 1 later only if the old scene
        // keeps its timers.
        keeper.Get<Linker>()!.CallLater(nameof(Linker.Hit), 0.5);
        // Leaves a preference to be saved. IsDirty being false after the exception shows that the
        // save still happened in the frame that failed.
        host.Prefs.SetInt("coins", 7);

        // The request itself succeeds, because the file's fault comes to light only when the frame
        // carries the load out.
        Assert.True(host.World.LoadScene("broken"));
        var e = Assert.Throws<SceneLoadException>(() => host.Frames(1));

        Assert.Equal(("broken", BrokenMessage), (e.SceneName, e.Message));
        // The failure is logged as well as thrown, and it must be the newest entry.
        Assert.Equal(BrokenMessage, host.Log.Entries[^1].Message);
        Assert.Same(before, host.Scene);
        Assert.True(before.IsRunning);
        Assert.True(keeper.ActiveInHierarchy && !keeper.IsDestroyed);
        Assert.False(host.Prefs.IsDirty);

        // Whoever chooses to go on finds the old scene as it was, pending calls included.
        host.Frames(60);
        Assert.Equal(1, keeper.Get<Linker>()!.Hits);
        host.World.LoadScene("good");
        host.Frames(1);
        // The new scene has the same name as the old one, so identity is compared to show that a
        // real replacement took place.
        Assert.NotSame(before, host.Scene);
        Assert.True(keeper.IsDestroyed);
    }

    [Fact]
    public void A_broken_scene_loaded_asynchronously_abandons_its_load()
    {
        using var assets = new TempAssets(("scenes/good.json", Good), ("scenes/broken.json", Broken));
        var host = Running(assets);
        var op = host.World.LoadSceneAsync("broken")!;
        // The condition would also stop on a normal finish, but the exception must leave RunUntil
        // first. The two checks below then tell an abandoned load from a completed one.
        Assert.Throws<SceneLoadException>(() => host.RunUntil(() => op.IsDone || op.IsAbandoned, 5));
        Assert.True(op.IsAbandoned);
        Assert.False(op.IsDone);
        Assert.Equal("good", host.Scene.Name);
    }

    /// <summary>
    /// Each row pairs a file's text with the part of the message that must appear. The rows go from
    /// unparsable text, through a wrong top-level shape, to single values: layer 99 lies outside 0
    /// to 31, 1.5 is not whole, 1e300 exceeds a Single, and a quaternion of four zeros has no
    /// direction.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ ", "scenes/broken.json: not valid JSON: line 1")]
    [InlineData("[1, 2, 3]", "scenes/broken.json: a scene file must be a JSON object")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"layer\": 99 } ] }", "scenes/broken.json: A: layer: must be a whole number from 0 to 31, got 99")]
    [InlineData("{ \"objects\": [ { \"name\": \"A/B\" } ] }", "scenes/broken.json: A/B: name: must not contain '/'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"children\": [ { \"name\": \"B\", \"behaviours\": [ { \"type\": \"Linker\", \"Hits\": 1.5 } ] } ] } ] }",
        "scenes/broken.json: A/B: Linker.Hits: 1.5 does not fit a Int32")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"behaviours\": [ { \"type\": \"EveryKind\", \"V3\": [1, 2] } ] } ] }",
        "scenes/broken.json: A: EveryKind.V3: expected a list of 3 numbers, got a list of 2")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"behaviours\": [ { \"type\": \"EveryKind\", \"Exact\": [0, 0, 0, 0] } ] } ] }",
        "scenes/broken.json: A: EveryKind.Exact: expected a quaternion of non-zero length")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"behaviours\": [ { \"type\": \"EveryKind\", \"Speed\": 1e300 } ] } ] }",
        "scenes/broken.json: A: EveryKind.Speed: 1e300 does not fit a Single")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"behaviours\": [ { \"type\": \"EveryKind\", \"Sound\": \"boom\" } ] } ] }",
        "scenes/broken.json: A: EveryKind.Sound: there is no SoundClip named \"boom\"")]
    public void Hostile_or_broken_files_become_a_scene_load_error(string text, string expected)
    {
        using var assets = new TempAssets(("scenes/broken.json", text));
        // Contains is used because the message starts with the scene name and may go on after the
        // expected part.
        Assert.Contains(expected, BuildFails(assets.Source(), "broken").Message);
    }

    [Fact]
    public void Several_errors_are_summed_up_in_one_line()
    {
        // One object with three faults: a negative layer, a numeric tag and a text for active. One
        // is spelled out and the other two are counted, hence "2 more".
        using var assets = new TempAssets(("scenes/broken.json", """{ "objects": [ { "name": "A", "layer": -1, "tag": 3, "active": "yes" } ] }"""));
        var e = BuildFails(assets.Source(), "broken");
        Assert.EndsWith("(and 2 more errors)", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_broken_template_asked_for_at_run_time_is_logged_and_missing()
    {
        var log = new GameLog();
        using var assets = new TempAssets(("scenes/good.json", Good), ("templates/bad.json", """{ "name": "Bad", "layer": 77 }"""));
        // The same log goes to the source and the world, so the template error is found whichever
        // of them writes it.
        var host = new HeadlessHost(new WorldOptions { Scenes = assets.Source(log), Log = log });
        host.Load("good");
        // A failed clone gives null instead of throwing, so callers during play have to check the
        // result.
        Assert.Null(host.World.Clone("Bad", default, System.Numerics.Quaternion.Identity));
        Assert.True(log.Contains("template 'Bad' could not be loaded: templates/bad.json: Bad: layer: must be a whole number from 0 to 31, got 77", LogLevel.Error));
    }
}
