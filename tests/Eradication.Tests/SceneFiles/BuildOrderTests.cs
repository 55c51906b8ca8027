using Eradication.Engine;

namespace Eradication.Tests.SceneFiles;

/// <summary>Says which hook of which behaviour ran, in the order they ran, on the test's own thread.</summary>
public sealed class OrderRecorder : Behaviour
{
    [ThreadStatic] static List<string>? calls;
    public static List<string> Calls => calls ??= new();

    public string Label = "";

    protected internal override void OnSceneStart() => Calls.Add("start " + Label);
    protected internal override void OnFrame() => Calls.Add(Label);
}

/// <summary>A behaviour whose constructor fails, so the file cannot make it.</summary>
public sealed class Unmakeable : Behaviour
{
    public Unmakeable() => throw new InvalidOperationException("no parts");
}

public class BuildOrderTests
{
    // A template copy's behaviours come first (its root's, then its children's), then the instance's own list, then
    // the instance's children from the file; then the next object.
    const string Post = """
        { "name": "Post", "behaviours": [ { "type": "OrderRecorder", "Label": "post" } ],
          "children": [ { "name": "Lamp", "behaviours": [ { "type": "OrderRecorder", "Label": "lamp" } ] } ] }
        """;
    const string Yard = """
        { "objects": [
          { "name": "Gate", "template": "Post",
            "behaviours": [ { "type": "OrderRecorder", "Label": "gate" }, { "type": "OrderRecorder", "Label": "gate extra" } ],
            "children": [ { "name": "Sign", "behaviours": [ { "type": "OrderRecorder", "Label": "sign" } ] } ] },
          { "name": "Shed", "behaviours": [ { "type": "OrderRecorder", "Label": "shed 1" }, { "type": "OrderRecorder", "Label": "shed 2" } ],
            "children": [ { "name": "Door", "behaviours": [ { "type": "OrderRecorder", "Label": "door" } ] } ] },
          { "name": "Well", "template": "Post" }
        ] }
        """;

    static readonly string[] FileOrder = { "gate", "lamp", "gate extra", "sign", "shed 1", "shed 2", "door", "post", "lamp" };

    // A clone makes its behaviours in tree order: each object's, then its children's.
    static readonly string[] TreeOrder = { "gate", "gate extra", "lamp", "sign", "shed 1", "shed 2", "door", "post", "lamp" };

    [Fact]
    public void A_loaded_scene_and_its_clone_call_their_behaviours_in_file_order_starts_first()
    {
        using var assets = new TempAssets(("templates/post.json", Post), ("scenes/yard.json", Yard));
        var host = TestCatalog.Host(assets.Source(), "yard");
        OrderRecorder.Calls.Clear();
        host.Load("yard");
        host.Frames(1);
        Assert.Equal(FileOrder.Select(l => "start " + l).Concat(FileOrder), OrderRecorder.Calls);

        // Copies of the scene's trees come after it, in the order they were made, each in tree order.
        foreach (var root in host.Scene.Roots.ToArray()) host.World.Clone(root);
        host.Frames(1);
        OrderRecorder.Calls.Clear();
        host.Frames(1);
        Assert.Equal(FileOrder.Concat(TreeOrder), OrderRecorder.Calls);
    }

    [Fact]
    public void A_behaviour_that_cannot_be_made_is_reported_in_file_order()
    {
        const string scene = """
            { "objects": [
              { "name": "A", "behaviours": [ { "type": "OrderRecorder" }, { "type": "Unmakeable" }, { "type": "Nope" } ], "layer": 40 },
              { "name": "B", "layer": 99 }
            ] }
            """;
        using var assets = new TempAssets(("scenes/broken.json", scene));
        var errors = assets.Source().CheckScene("broken");
        Assert.Equal(new[]
        {
            "A layer",
            "A behaviours[1].type",
            "A behaviours[2].type",
            "B layer",
        }, errors.Select(e => e.ObjectPath + " " + e.Field));
        Assert.Contains("Unmakeable could not be made: no parts", errors[1].Message);
    }
}
