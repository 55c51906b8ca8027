/*
 * Loads a small yard from scene JSON and proves that its colliders, body, trigger and character
 * mover work in the physics world. The one test writes the text to temporary assets, has a host
 * load it, lets the crate settle, measures the wall with a ray and then walks the player into it.
 * The trigger log is read last because only that walk fills it.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Tests.SceneFiles;

namespace Eradication.Tests.Physics;

public class PhysicsSceneFileTests
{
    /// <summary>
    /// The floor and wall give no Size, so scale alone shapes them: the floor's top is at -0.1 +
    /// 0.2 / 2 = 0.
    /// </summary>
    const string Yard = """
        {
          "objects": [
            { "name": "Floor", "position": [0, -0.1, 0], "scale": [16, 0.2, 16], "behaviours": [ { "type": "BoxCollider" } ] },
            { "name": "East Wall", "position": [8, 1.5, 0], "rotation": [0, 90, 0], "scale": [16, 3, 0.3], "behaviours": [ { "type": "BoxCollider" } ] },
            { "name": "Crate", "position": [0, 3, 3], "layer": 11,
              "behaviours": [ { "type": "BoxCollider", "Size": [1, 1, 1] }, { "type": "PhysicsBody", "Mass": 20, "FreezeRotation": true } ] },
            { "name": "Pickup", "position": [4, 1, 0],
              "behaviours": [ { "type": "BoxCollider", "IsTrigger": true, "Size": [1, 2, 1], "Center": [0, 0, 0] }, { "type": "Eradication.Tests.Physics.Recorder" } ] },
            { "name": "Player", "tag": "Player", "position": [-4, 0.01, 0],
              "behaviours": [ { "type": "CharacterMover", "Height": 1.8, "Radius": 0.4, "Center": [0, 0.9, 0], "StepHeight": 0.35 } ] },
          ],
        }
        """;

    [Fact]
    public void Colliders_bodies_triggers_and_the_mover_come_alive_from_a_scene_file()
    {
        using var assets = new TempAssets(("scenes/yard.json", Yard));
        var host = TestCatalog.Host(assets.Source(), "yard");
        host.FrameTime = 0.02;
        host.Load("yard");
        var scene = host.Scene;
        var physics = host.World.Physics;

        // At 0.02 s a frame this is 2 s, ample for the 2.5 m fall; the 1 m crate then rests with
        // its centre near 0.5.
        host.Frames(100);
        var crate = scene.FindPath("Crate")!;
        Assert.InRange(crate.Position.Y, 0.45f, 0.51f);
        Assert.Equal(20f, crate.Get<PhysicsBody>()!.Mass);

        // The rotated, scaled wall stands along Z at x = 8.
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var hit));
        Assert.Equal("East Wall", hit.Object.Name);
        // The 0.3 thickness lies along X after the turn, so the face is at 8 - 0.15. The pickup is
        // on the ray too, but a default ray passes through triggers.
        Assert.Equal(7.85f, hit.Distance, 2);

        var mover = scene.FindPath("Player")!.Get<CharacterMover>()!;
        Assert.Equal(0.35f, mover.StepHeight);
        // Unblocked, 100 moves of 0.15 would carry the player from x = -4 to 11, straight through
        // the pickup at 3.5 to 4.5.
        for (int i = 0; i < 100; i++)
        {
            mover.Move(new Vector3(0.15f, -0.05f, 0));
            host.Frames(1);
        }
        // Against the wall's face at 7.85, radius 0.4 and the skin away.
        Assert.InRange(mover.Object.Position.X, 7.43f, 7.45f);
        var log = scene.FindPath("Pickup")!.Get<Recorder>()!;
        Assert.Equal(["trigger-begin Player", "trigger-stay Player*", "trigger-end Player"], log.Squeezed());
    }
}
