/*
 * Checks how objects and behaviours are found by name, path, tag and type, and which of them
 * inactive or destroyed objects drop out of. Most tests share the scene made by Build, which
 * places a target in an active branch, an inactive branch and below a root. Results are compared
 * in order, so the sequence of Create calls in Build is part of what is tested.
 */
using Eradication.Engine;

namespace Eradication.Tests.Engine;

public class LookupTests
{
    sealed class Enemy : Behaviour { }
    sealed class Label : Behaviour { }

    // canvas / panel (inactive) / button           enemies: e1, e2 (under an inactive group), e3 (destroyed), e4
    static (HeadlessHost host, Scene scene) Build()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene(s =>
        {
            var canvas = s.Create("Canvas");
            var panel = s.Create("Panel", canvas);
            s.Create("Button", panel).Add<Label>();
            // Deactivating the parent hides Button although Button's own flag stays on, so the
            // lookups must judge activity through the whole hierarchy.
            panel.SetActive(false);
            s.Create("HPLabel", canvas).Add<Label>();

            var e1 = s.Create("e1");
            e1.Tag = "Enemy";
            e1.Add<Enemy>();
            var group = s.Create("group");
            var e2 = s.Create("e2", group);
            e2.Tag = "Enemy";
            e2.Add<Enemy>();
            group.SetActive(false);
            // Carries the tag but no Enemy, so only the tag lookups depend on its removal.
            var e3 = s.Create("e3");
            e3.Tag = "Enemy";
            // The variable e4 holds the root "squad"; the object named "e4" is its child, which
            // shows that searches go below the roots.
            var e4 = s.Create("squad");
            var e4child = s.Create("e4", e4);
            e4child.Tag = "Enemy";
            e4child.Add<Enemy>();
        });
        // Destruction is completed by running a frame, so tests start with e3 already gone.
        host.World.Destroy(scene.Find("e3"));
        host.Frames(1);
        return (host, scene);
    }

    [Fact]
    public void Names_find_active_objects_and_paths_find_inactive_ones_too()
    {
        var (_, s) = Build();
        Assert.Equal("HPLabel", s.Find("HPLabel")!.Name);
        // A bare name skips inactive objects, while the path below walks from parent to child and
        // reaches the same Button.
        Assert.Null(s.Find("Button"));
        Assert.Equal("Button", s.Find("Canvas/Panel/Button")!.Name);
        Assert.Equal("Button", s.FindPath("/Canvas/Panel/Button")!.Name);
        Assert.Equal("Button", s.FindIncludingInactive("Button")!.Name);
        Assert.Null(s.Find("Canvas/Nope"));
        Assert.Null(s.Find(""));
        Assert.Same(s.Find("Canvas/Panel"), s.Find("Canvas")!.FindChild("Panel"));
    }

    [Fact]
    public void Tags_find_active_live_objects_in_scene_order()
    {
        var (host, s) = Build();
        Assert.Equal("e1", s.FindWithTag("Enemy")!.Name);
        Assert.Equal(new[] { "e1", "e4" }, s.FindAllWithTag("Enemy").Select(o => o.Name));

        // e2 appears between e1 and e4, not at the end: position follows the scene and not the
        // moment of activation.
        s.FindIncludingInactive("group")!.SetActive(true);
        Assert.Equal(new[] { "e1", "e2", "e4" }, s.FindAllWithTag("Enemy").Select(o => o.Name));
        host.World.Destroy(s.Find("e1"));
        host.Frames(1);
        Assert.Equal("e2", s.FindWithTag("Enemy")!.Name);
        Assert.Null(s.FindWithTag("Nobody"));
    }

    [Fact]
    public void Behaviours_are_found_on_objects_and_in_children_skipping_inactive_ones_unless_asked()
    {
        var (_, s) = Build();
        var canvas = s.Find("Canvas")!;
        Assert.Null(canvas.Get<Label>());
        Assert.Equal("HPLabel", canvas.GetInChildren<Label>()!.Name);
        // Panel was created before HPLabel, so once inactive objects count, the search meets
        // Button first.
        Assert.Equal("Button", canvas.GetInChildren<Label>(includeInactive: true)!.Name);
        Assert.Equal(new[] { "HPLabel" }, canvas.GetAllInChildren<Label>().Select(l => l.Name));
        Assert.Equal(new[] { "Button", "HPLabel" }, canvas.GetAllInChildren<Label>(includeInactive: true).Select(l => l.Name));
        Assert.Null(s.FindPath("Canvas/Panel")!.GetInChildren<Label>());

        Assert.Equal(new[] { "e1", "e4" }, s.FindBehaviours<Enemy>().Select(e => e.Name));
        Assert.Equal(new[] { "e1", "e2", "e4" }, s.FindBehaviours<Enemy>(includeInactive: true).Select(e => e.Name));
        // The parent search begins at the object itself, so it returns e4's own Enemy.
        Assert.Same(s.Find("e4")!.Get<Enemy>(), s.Find("e4")!.GetInParent<Enemy>());
    }

    [Fact]
    public void Lookups_in_a_template_follow_its_own_active_flags()
    {
        // Built with constructors and never placed in a scene, so activity can come only from the
        // flags in this small tree. "off" is the first child, and returning "on" proves that it
        // was skipped.
        var t = new SceneObject("template");
        var off = new SceneObject("off");
        off.SetParent(t);
        off.Add<Label>();
        off.SetActive(false);
        var on = new SceneObject("on");
        on.SetParent(t);
        on.Add<Label>();
        Assert.Equal("on", t.GetInChildren<Label>()!.Name);
        Assert.Equal(2, t.GetAllInChildren<Label>(includeInactive: true).Count);
    }
}
