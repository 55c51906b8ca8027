/*
 * Runs the real game assets through the lint and through a headless host. The lint test reads the
 * repository folder as a whole, and the loading tests build a SceneFileSource on it, read its
 * table and step frames to bring scenes in. Because the game's behaviours write static state, the
 * class joins a shared collection and resets the statics in its constructor, which the test
 * framework runs before each test.
 */
using Eradication.Engine;

namespace Eradication.Tests.SceneFiles;

// Loading every shipped scene runs the game's own behaviours, which write the process-wide statics.
[Collection(Eradication.Tests.Game.GameStaticsCollection.Name)]
public class ShippedAssetsTests
{
    // Each run starts from zero, as a fresh process would.
    public ShippedAssetsTests() => Eradication.Tests.Game.GameStaticsCollection.Reset();

    static string Root => AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");

    [Fact]
    public void Every_shipped_scene_and_template_passes_the_lint()
    {
        var report = SceneLint.Check(Root, BehaviourCatalog.ForGame());
        Assert.True(report.IsClean, report.ToString());
    }

    [Fact]
    public void The_assets_travel_next_to_the_binary()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, AssetRoot.FolderName);
        // Find must return the folder copied beside the binary, while Root is the one in the
        // repository.
        Assert.Equal(Path.GetFullPath(beside), AssetRoot.Find());
        Assert.True(AssetRoot.IsAssetRoot(Root));
    }

    [Fact]
    public void The_sandbox_room_loads_with_its_camera_light_look_and_crates()
    {
        var source = new SceneFileSource(Root, BehaviourCatalog.ForGame());
        var table = source.ReadTable();
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = table });
        int index = table.IndexOf("Sandbox Room");
        // Checked first so that a scene missing from the table fails here and not as a bad index
        // in LoadScene.
        Assert.True(index >= 0);
        host.World.LoadScene(index);
        // LoadScene only makes the request; the frame carries it out, so the scene must not be
        // inspected earlier.
        host.Frames(1);

        Assert.Equal(("Sandbox Room", index), (host.Scene.Name, host.Scene.BuildIndex));
        var camera = CameraView.Main(host.World)!;
        Assert.True(camera.IsMain);
        Assert.NotNull(host.Scene.FindBehaviour<SceneLook>());
        Assert.Equal(LightKind.Directional, host.Scene.FindPath("Sun")!.Get<LightSource>()!.Kind);
        var crates = host.Scene.FindAllWithTag("Crate");
        // Counting first matters because Assert.All passes on an empty list.
        Assert.Equal(4, crates.Count);
        Assert.All(crates, c => Assert.Equal(Shape.Box, c.Get<ShapeRenderer>()!.Shape));
        // The painted crate's override is its own; the template's material is untouched.
        Assert.Equal(TexturePattern.Wood, source.Get("Crate")!.Get<ShapeRenderer>()!.Material.Pattern);
        Assert.Equal("painted crate", host.Scene.FindPath("Crates/Big Crate")!.Get<ShapeRenderer>()!.Material.Name);
        Assert.Equal("crate wood", source.Get("Crate")!.Get<ShapeRenderer>()!.Material.Name);

        // The button's binding reaches the chime.
        var chime = host.Scene.FindPath("Chime")!.Get<SoundEmitter>()!;
        // The chime must be silent beforehand, or the check after the click would prove nothing.
        Assert.False(chime.IsPlaying);
        Assert.True(host.Scene.FindPath("Canvas/Chime Button")!.Get<UiButton>()!.Click());
        Assert.True(chime.IsPlaying);
        Assert.Same(SoundClip.Named(SoundLibrary.Click), chime.Clip);
    }

    [Fact]
    public void Every_scene_in_the_table_loads_one_after_another()
    {
        var source = new SceneFileSource(Root, BehaviourCatalog.ForGame());
        var table = source.ReadTable();
        var host = new HeadlessHost(new WorldOptions { Scenes = source, Table = table });
        foreach (var name in table.Names)
        {
            host.World.LoadScene(name);
            // One host goes through the whole table, so each scene also has to replace the one
            // before it.
            host.Frames(2);
            Assert.Equal(name, host.Scene.Name);
            Assert.NotEmpty(host.Scene.Roots);
        }
        // Catches errors that were logged and not thrown, from any scene in the run.
        Assert.Equal(0, host.Log.ErrorCount);
    }
}
