/*
 * Checks how JSON values in a scene file become typed fields on a behaviour. One scene sets every
 * kind of field on the EveryKind behaviour and is compared value by value; a second leaves them
 * out to show the defaults. The two belong together: where a default differs from the value in the
 * file, the first test proves that the value was really read. AssertRotation compares turns with a
 * tolerance.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.SceneFiles;

public class ValueReadingTests
{
    /// <summary>
    /// The round-trip test loads this text too, so a field added here is covered there as well. The
    /// comment at the top and the trailing commas are part of the test, as the reader has to accept
    /// both.
    /// </summary>
    internal const string EveryKindScene = """
        // Every kind of value a behaviour field can hold.
        {
          "objects": [
            {
              "name": "Holder",
              "tag": "Thing",
              "layer": 11,
              "active": false,
              "position": [1, 2, 3],
              "rotation": [0, 90, 0],
              "scale": 2,
              "behaviours": [
                {
                  "type": "EveryKind",
                  "Enabled": false,
                  "Count": -7, "Big": 9000000000, "Small": 255, "Speed": 2.5, "Precise": 0.1, "Money": 12.34,
                  "Label": "hello \"there\"", "Flag": true, "Letter": "Q",
                  "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4],
                  "Turn": [10, 20, 30],
                  "Exact": [0, 0, 2, 0],
                  "Tint": "#FF8000", "Glass": "#00000080",
                  "Mood": "Sleepy", "Senses": "Sight, Smell",
                  "Maybe": null, "MaybeTint": "#0000FF",
                  "Numbers": [3, 1, 2], "Weights": [0.5, 0.25], "Waypoints": [[0, 0, 0], [1, 0, -1]],
                  "Scores": { "alice": 3, "bob": 5 },
                  "Stats": { "Health": 40, "Speed": 3, "Perks": ["quick", "quiet"] },
                  "Span": { "Min": -1, "Max": 1 },
                  "Squad": [ { "Health": 1 }, { "Health": 2 } ],
                  "Look": { "Name": "steel", "Color": "#808080", "Pattern": "Metal", "Tiling": 4, "Textures": { "_MainTex": "rust" } },
                  "Sound": "click",
                  "Settable": 1.5,
                  "Names": ["a", "b"],
                  "Filled": ["new"],
                },
              ],
            },
          ],
        }
        """;

    [Fact]
    public void Every_value_kind_reads_back_as_written()
    {
        using var assets = new TempAssets(("scenes/kinds.json", EveryKindScene));
        var host = TestCatalog.Host(assets.Source(), "kinds");
        host.Load("kinds");
        // The object is inactive in the file, so this also relies on FindPath returning inactive
        // objects.
        var holder = host.Scene.FindPath("Holder")!;
        var k = holder.Get<EveryKind>()!;

        Assert.Equal(("Thing", 11, false), (holder.Tag, holder.Layer, holder.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), holder.LocalPosition);
        // A single number for scale applies to all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2), holder.LocalScale);
        AssertRotation(Angles.FromEuler(0, 90, 0), holder.LocalRotation);

        Assert.False(k.Enabled);
        // 9000000000 is beyond the range of an Int32, so Big only survives if it is read as a
        // 64-bit number. 255 is the largest value a byte can hold.
        Assert.Equal((-7, 9000000000L, (byte)255, 2.5f, 0.1, 12.34m), (k.Count, k.Big, k.Small, k.Speed, k.Precise, k.Money));
        Assert.Equal(("hello \"there\"", true, 'Q'), (k.Label, k.Flag, k.Letter));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (k.V2, k.V3, k.V4));
        AssertRotation(Angles.FromEuler(10, 20, 30), k.Turn);
        // Three numbers are read as Euler angles, four as the quaternion's own x, y, z and w. [0,
        // 0, 2, 0] points the same way as the unit quaternion (0, 0, 1, 0), a half turn about Z.
        AssertRotation(new Quaternion(0, 0, 1, 0), k.Exact);
        // Hex 80 is 128, so the green part is 128 / 255, about 0.502. Six digits leave alpha at 1;
        // the eight digits of Glass end with the alpha, again 128 / 255.
        Assert.Equal(new Rgba(1, 128 / 255f, 0, 1), k.Tint);
        Assert.Equal(new Rgba(0, 0, 0, 128 / 255f), k.Glass);
        // Flags are written as names with commas between them and are combined into one value.
        Assert.Equal((Mood.Sleepy, Senses.Sight | Senses.Smell), (k.Mood, k.Senses));
        // The field starts as 5, as the next test shows, so null here means that an explicit null
        // overwrites the default.
        Assert.Null(k.Maybe);
        Assert.Equal(new Rgba(0, 0, 1), k.MaybeTint);
        Assert.Equal(new[] { 3, 1, 2 }, k.Numbers);
        Assert.Equal(new[] { 0.5f, 0.25f }, k.Weights);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(1, 0, -1) }, k.Waypoints);
        Assert.Equal(new Dictionary<string, int> { ["alice"] = 3, ["bob"] = 5 }, k.Scores);
        Assert.Equal((40, 3f), (k.Stats.Health, k.Stats.Speed));
        Assert.Equal(new[] { "quick", "quiet" }, k.Stats.Perks);
        Assert.Equal((-1f, 1f), (k.Span.Min, k.Span.Max));
        Assert.Equal(new[] { 1, 2 }, k.Squad.Select(s => s.Health));
        Assert.Equal(("steel", new Rgba(128 / 255f, 128 / 255f, 128 / 255f), TexturePattern.Metal, 4f), (k.Look.Name, k.Look.Color, k.Look.Pattern, k.Look.Tiling));
        Assert.Equal("rust", k.Look.GetTexture("_MainTex"));
        // A sound is stored by name and must resolve to the shared clip instance, not to an equal
        // copy.
        Assert.Same(SoundClip.Named(SoundLibrary.Click), k.Sound);
        Assert.Equal(1.5f, k.Settable);
        Assert.Equal(new[] { "a", "b" }, k.Names);
        // A list in the file replaces the initial content, here "old", and is not added to it.
        Assert.Equal(new[] { "new" }, k.Filled);
    }

    [Fact]
    public void Unset_fields_keep_their_defaults_and_an_empty_object_has_identity_transform()
    {
        using var assets = new TempAssets(("scenes/plain.json", """{ "objects": [ { "name": "A", "behaviours": [ { "type": "EveryKind" } ] } ] }"""));
        var host = TestCatalog.Host(assets.Source(), "plain");
        host.Load("plain");
        var a = host.Scene.FindPath("A")!;
        var k = a.Get<EveryKind>()!;
        // These are the values EveryKind sets for itself; reading a behaviour that names no fields
        // must leave them alone.
        Assert.Equal((5, Rgba.Red, "", true), (k.Maybe, k.MaybeTint, k.Label, k.Enabled));
        Assert.Equal(new[] { "old" }, k.Filled);
        // The file gives only a name, so the transform, tag, layer and active state all come from
        // the engine's defaults.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One, SceneObject.Untagged, 0, true),
            (a.LocalPosition, a.LocalRotation, a.LocalScale, a.Tag, a.Layer, a.ActiveSelf));
    }

    /// <summary>
    /// For unit quaternions the dot product is the cosine of half the angle between the turns. The
    /// limit of 0.9999 therefore allows a difference of about 1.6 degrees, enough to absorb
    /// rounding.
    /// </summary>
    static void AssertRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
    }
}
