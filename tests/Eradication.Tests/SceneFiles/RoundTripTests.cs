/*
 * Checks that a scene built from a file can be written out as text and built again with nothing
 * changed. The main test loads a scene through Loaded, writes it, stores the text as another scene
 * file and loads that, then pairs up the two object trees. Describe compares names, tags and
 * transforms, while Same compares behaviour fields without using the writer, so a writer mistake
 * cannot hide itself. A second test covers a reference the path notation cannot express.
 */
using Eradication.Engine;

namespace Eradication.Tests.SceneFiles;

public class RoundTripTests
{
    [Fact]
    public void Written_scenes_read_back_to_the_same_objects_and_values()
    {
        using var assets = new TempAssets(
            ("scenes/kinds.json", ValueReadingTests.EveryKindScene),
            ("templates/guard.json", ReferenceTests.Guard),
            ("templates/bullet.json", ReferenceTests.Bullet),
            ("scenes/yard.json", ReferenceTests.Yard));
        var source = assets.Source();
        // Both loads share this source because Same accepts an object outside a scene, such as a
        // template, only when both sides hold the same instance. The writer is given
        // TemplateNameOf so that it can turn such an object back into a name.
        var writer = new SceneFileWriter(TestCatalog.Instance, source.TemplateNameOf);

        foreach (var scene in new[] { "kinds", "yard" })
        {
            var first = Loaded(source, scene);
            var text = writer.WriteScene(first);
            assets.Write("scenes/copy.json", text);
            var second = Loaded(source, "copy");

            var a = first.SelectMany(r => r.SelfAndDescendants()).ToList();
            var b = second.SelectMany(r => r.SelfAndDescendants()).ToList();
            // This comes before the loop because it also proves that both lists have equal length,
            // which makes indexing b by a's positions valid.
            Assert.Equal(a.Select(Describe), b.Select(Describe));
            for (int i = 0; i < a.Count; i++)
            {
                // Equal type sequences mean equal counts, so the inner loop can index both
                // behaviour lists with j.
                Assert.Equal(a[i].Behaviours.Select(x => x.GetType()), b[i].Behaviours.Select(x => x.GetType()));
                for (int j = 0; j < a[i].Behaviours.Count; j++)
                {
                    foreach (var m in DataMember.Of(a[i].Behaviours[j].GetType()).Values)
                    {
                        object? expected = m.GetValue(a[i].Behaviours[j]), actual = m.GetValue(b[i].Behaviours[j]);
                        Assert.True(Same(expected, actual), $"{scene}: {a[i].Path}: {m.Name}: wrote {expected}, read back {actual}");
                    }
                }
            }
            Assert.Equal(text, writer.WriteScene(second));
        }
    }

    [Fact]
    public void A_reference_no_unique_path_reaches_cannot_be_written()
    {
        var props = new SceneObject("Props");
        var crate = new SceneObject("Crate");
        crate.SetParent(props);
        // With two children called Crate under Props, the path Props/Crate fits both, so Guard's
        // link to the first one cannot be written.
        new SceneObject("Crate").SetParent(props);
        var guard = new SceneObject("Guard");
        guard.Add<Linker>().Other = crate;
        var e = Assert.Throws<InvalidOperationException>(() => new SceneFileWriter(TestCatalog.Instance).WriteScene(new[] { props, guard }));
        Assert.Contains("'Crate' has same-named siblings", e.Message);
    }

    static List<SceneObject> Loaded(SceneFileSource source, string scene)
    {
        var world = new World(new WorldOptions { Scenes = source });
        world.NewScene(scene, s => source.Build(scene, s));
        return world.Scene.Roots.ToList();
    }

    /// <summary>Equal values, compared without the writer: objects by path (kept templates by identity), data member by member.</summary>
    static bool Same(object? a, object? b)
    {
        // If just one side is null the comparison gives false, and two nulls give true.
        if (a == null || b == null) return a == b;
        switch (a)
        {
            case SceneObject x when b is SceneObject y:
                // Two loads create separate objects, so those in a scene match by path.
                return ReferenceEquals(x, y) || (x.Scene != null && y.Scene != null && x.Path == y.Path);
            case Behaviour x when b is Behaviour y:
                return x.GetType() == y.GetType() && Same(x.Object, y.Object);
            case OperationBinding x when b is OperationBinding y:
                return Same(x.Target, y.Target) && (x.Behaviour, x.Operation, x.Argument) == (y.Behaviour, y.Operation, y.Argument);
            // A string is also enumerable, so it must be caught before the sequence case.
            case string:
                return a.Equals(b);
            case System.Collections.IDictionary x when b is System.Collections.IDictionary y:
                // Dictionaries are matched by key, so entry order does not matter; equal counts
                // rule out extra keys in y.
                return x.Count == y.Count && x.Keys.Cast<object>().All(k => y.Contains(k) && Same(x[k], y[k]));
            case System.Collections.IEnumerable x when b is System.Collections.IEnumerable y:
                var xs = x.Cast<object?>().ToList();
                var ys = y.Cast<object?>().ToList();
                // Zip stops at the shorter list, so without the count check [1, 2] would equal [1,
                // 2, 3].
                return xs.Count == ys.Count && xs.Zip(ys).All(p => Same(p.First, p.Second));
        }
        if (a.GetType() != b.GetType()) return false;
        // Plain types are compared member by member, which reaches nested lists and dictionaries
        // through the same method.
        if (ValueKinds.IsPlain(a.GetType()))
            return DataMember.Of(a.GetType()).Values.All(m => Same(m.GetValue(a), m.GetValue(b)));
        return a.Equals(b);
    }

    static string Describe(SceneObject o) =>
        $"{o.Path} {o.Tag} {o.Layer} {o.ActiveSelf} {o.LocalPosition} {o.LocalRotation} {o.LocalScale}";
}
