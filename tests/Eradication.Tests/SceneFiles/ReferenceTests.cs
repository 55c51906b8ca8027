/*
 * Loads a small yard scene built from two templates and checks where its references and button
 * bindings end up. Paths written inside a template must lead into each instance or clone, while
 * template references must lead to the one template object the source keeps. The tests share the
 * JSON constants but build their own assets and host, so hits and clones in one can't reach
 * another. Most checks use Same, because an equal-looking object from the wrong copy would be the
 * very mistake looked for.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.SceneFiles;

public class ReferenceTests
{
    /// <summary>
    /// Mixes the path forms on purpose: "." and "./" start at the object itself, ".." at its
    /// parent, and "Guard/Gun" at the template's root by its own name. That last form must still
    /// work in instances renamed Guard A and Guard B. The comment and trailing commas are part of
    /// the input too.
    /// </summary>
    internal const string Guard = """
        // A guard that points at its own parts, at a template and at itself.
        {
          "name": "Guard",
          "behaviours": [
            { "type": "Linker", "Other": "./Gun/Muzzle", "Peer": "Guard/Gun", "Group": [".", "./Gun", "Guard/Gun/Muzzle"],
              "Prefab": { "template": "Bullet" }, "OnTap": { "operation": "Hit" } },
          ],
          "children": [
            { "name": "Gun", "position": [0.3, 1.4, -0.2], "behaviours": [ { "type": "Linker", "Peer": "..", "Other": "../Gun/Muzzle" } ],
              "children": [ { "name": "Muzzle", "position": [0, 0, -0.5] } ] },
          ],
        }
        """;

    /// <summary>
    /// Refers to itself as a prefab. This is allowed, unlike a template that contains an instance
    /// of itself, because a reference makes no copy.
    /// </summary>
    internal const string Bullet = """{ "name": "Bullet", "scale": 0.1, "behaviours": [ { "type": "Linker", "Prefab": { "template": "Bullet" } } ] }""";

    /// <summary>
    /// Guard B carries the overrides: its Linker entry changes the template's Linker, and Radio is
    /// added beside Gun. Guard A has only a new name and position, which makes it the control.
    /// </summary>
    internal const string Yard = """
        {
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "behaviours": [ { "type": "CameraView" } ] },
            { "name": "Posts", "children": [ { "name": "North" }, { "name": "South" } ] },
            { "template": "Guard", "name": "Guard A", "position": [5, 0, 0] },
            { "template": "Guard", "name": "Guard B", "position": [-5, 0, 0],
              "behaviours": [ { "type": "Linker", "Other": "Posts/South", "Camera": "Main Camera" } ],
              "children": [ { "name": "Radio", "behaviours": [ { "type": "Linker", "Peer": "Guard A", "Other": "../Gun",
                "OnTap": { "target": "Guard A", "behaviour": "Linker", "operation": "HitBy", "argument": 3 },
                "OnDone": [ { "target": "..", "operation": "Hit" }, { "target": "Guard A/Gun", "operation": "HitBy", "argument": 2 } ] } ] } ] },
            { "name": "Spawner", "behaviours": [ { "type": "Linker", "PrefabLinker": { "template": "Guard" }, "Group": ["Posts/North", "Posts/South"] } ] },
          ],
        }
        """;

    /// <summary>
    /// The caller owns the result and disposes it.
    /// </summary>
    static TempAssets Assets() => new(("templates/guard.json", Guard), ("templates/bullet.json", Bullet), ("scenes/yard.json", Yard));

    [Fact]
    public void References_inside_a_template_point_into_each_instance()
    {
        using var assets = Assets();
        var host = TestCatalog.Host(assets.Source(), "yard");
        host.Load("yard");
        foreach (var name in new[] { "Guard A", "Guard B" })
        {
            var guard = host.Scene.FindPath(name)!;
            var gun = guard.FindChild("Gun")!;
            var muzzle = gun.FindChild("Muzzle")!;
            var top = guard.Get<Linker>()!;
            var inner = gun.Get<Linker>()!;
            // Peer was written as "Guard/Gun", yet it must find the gun of this renamed instance.
            Assert.Same(gun.Get<Linker>(), top.Peer);
            Assert.Equal(new[] { guard, gun, muzzle }, top.Group);
            Assert.Same(top, inner.Peer);
            Assert.Same(muzzle, inner.Other);
            // The template's binding names no target, so it falls to the object that holds it.
            Assert.Same(guard, top.OnTap!.Target);
            Assert.Equal(new Vector3(0.3f, 1.4f, -0.2f), gun.LocalPosition);
        }
        // Guard A keeps the template's own target; Guard B's override replaced it.
        Assert.Same(host.Scene.FindPath("Guard A/Gun/Muzzle"), host.Scene.FindPath("Guard A")!.Get<Linker>()!.Other);
        // Paths in an override are read from the scene, so they can reach objects outside the
        // template.
        Assert.Same(host.Scene.FindPath("Posts/South"), host.Scene.FindPath("Guard B")!.Get<Linker>()!.Other);
        Assert.Same(host.Scene.FindPath("Main Camera")!.Get<CameraView>(), host.Scene.FindPath("Guard B")!.Get<Linker>()!.Camera);
        // The override must be merged into the existing Linker; a second one would make Get
        // ambiguous about which values count.
        Assert.Single(host.Scene.FindPath("Guard B")!.GetAll<Linker>());
    }

    [Fact]
    public void Template_references_share_the_kept_template_and_instantiate_as_copies()
    {
        using var assets = Assets();
        var source = assets.Source();
        var host = TestCatalog.Host(source, "yard");
        host.Load("yard");

        var bullet = source.Get("Bullet")!;
        // Asking twice gives the same object, which the reference checks after it depend on.
        Assert.Same(bullet, source.Get("Bullet"));
        Assert.Same(bullet, host.Scene.FindPath("Guard A")!.Get<Linker>()!.Prefab);
        Assert.Same(bullet, bullet.Get<Linker>()!.Prefab);
        var spawner = host.Scene.FindPath("Spawner")!.Get<Linker>()!;
        Assert.Same(source.Get("Guard")!.Get<Linker>(), spawner.PrefabLinker);
        // The kept template belongs to no scene, while its clone below joins the host's scene.
        Assert.Null(bullet.Scene);

        var shot = host.World.Clone("Bullet", new Vector3(0, 1, 0), Quaternion.Identity)!;
        Assert.NotSame(bullet, shot);
        Assert.Same(host.Scene, shot.Scene);
        // Cloning a guard copies the guard only; its Prefab still points at the shared bullet.
        Assert.Same(bullet, host.World.Clone(source.Get("Guard")!).Get<Linker>()!.Prefab);

        var guard = host.World.Clone(spawner.PrefabLinker!.Object);
        // References inside the cloned tree move to the clone's own parts, where template
        // references stay shared.
        Assert.Same(guard.FindChild("Gun/Muzzle"), guard.Get<Linker>()!.Other);
        Assert.Equal(new Vector3(0.3f, 1.4f, -0.2f), source.Get("Guard")!.FindChild("Gun")!.LocalPosition);
    }

    /// <summary>
    /// Loading applied Guard B's changes to a copy. If they had reached the kept Guard, later
    /// instances would start with a Camera, a Radio and the wrong Other.
    /// </summary>
    [Fact]
    public void Instance_overrides_and_extra_children_leave_the_kept_template_alone()
    {
        using var assets = Assets();
        var source = assets.Source();
        var host = TestCatalog.Host(source, "yard");
        host.Load("yard");
        var template = source.Get("Guard")!;
        Assert.Equal("Guard", template.Name);
        Assert.Equal(new[] { "Gun" }, template.Children.Select(c => c.Name));
        Assert.Same(template.FindChild("Gun/Muzzle"), template.Get<Linker>()!.Other);
        Assert.Null(template.Get<Linker>()!.Camera);
        Assert.Equal(new[] { "Gun", "Radio" }, host.Scene.FindPath("Guard B")!.Children.Select(c => c.Name));
    }

    [Fact]
    public void Bindings_resolve_to_their_targets_and_call_the_operation()
    {
        using var assets = Assets();
        var host = TestCatalog.Host(assets.Source(), "yard");
        host.Load("yard");
        var radio = host.Scene.FindPath("Guard B/Radio")!.Get<Linker>()!;
        var guardA = host.Scene.FindPath("Guard A")!.Get<Linker>()!;
        var guardB = host.Scene.FindPath("Guard B")!.Get<Linker>()!;
        var gunA = host.Scene.FindPath("Guard A/Gun")!.Get<Linker>()!;

        Assert.Equal(("Linker", "HitBy", (int?)3), (radio.OnTap!.Behaviour, radio.OnTap.Operation, radio.OnTap.Argument));
        Assert.True(radio.OnTap.Invoke(host.World));
        foreach (var b in radio.OnDone) Assert.True(b.Invoke(host.World));
        // Guard A gets HitBy(3) from OnTap. From OnDone, ".." leads from Radio to Guard B for one
        // Hit, and "Guard A/Gun" gets HitBy(2), giving 3, 1 and 2.
        Assert.Equal((3, 1, 2), (guardA.Hits, guardB.Hits, gunA.Hits));
        // "../Gun" goes up from Radio to Guard B, so it finds that guard's gun and not Guard A's.
        Assert.Same(host.Scene.FindPath("Guard B/Gun"), radio.Other);
        Assert.Same(guardA, radio.Peer);
    }
}
