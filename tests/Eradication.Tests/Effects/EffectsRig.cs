/*
 * Builds the small scene that effect tests run in. The constructor makes a detached label template
 * first, because the scene callback hands that same instance to the target's HPScript. A test then
 * hits Target, moves time on with Step, and reads the labels thrown through LiveLabels and TextOf.
 * LabelTemplate is static, so other fixtures can take the template without the scene.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Effects;

/// <summary>A code-built scene with a main camera, a label template and a target that shows its hits.</summary>
sealed class EffectsRig
{
    public readonly HeadlessHost Host = new();
    public readonly SceneObject Template;
    public readonly SceneObject? Camera;
    /// <summary>
    /// Assigned inside the scene callback, which NewScene has run by the time the constructor
    /// returns.
    /// </summary>
    public HPScript Target = null!;

    public EffectsRig(bool withCamera = true, float fadeSpeed = 1f, bool justOnStart = false, float faceSpeed = 0f)
    {
        Template = LabelTemplate(fadeSpeed, justOnStart, faceSpeed);
        SceneObject? cam = null;
        Host.NewScene(s =>
        {
            if (withCamera)
            {
                cam = s.Create(CameraView.MainName);
                cam.Tag = CameraView.MainTag;
                cam.Add<CameraView>();
                cam.Position = new Vector3(0, 0, 10);
            }
            var t = s.Create("Target");
            Target = (HPScript)t.Add(new HPScript { HPParticle = Template, DefaultForceScatter = 0 });
        });
        Camera = cam;
    }

    public static SceneObject LabelTemplate(float fadeSpeed = 1f, bool justOnStart = false, float faceSpeed = 0f)
    {
        var root = new SceneObject("Label");
        root.Add(new PhysicsBody { UseGravity = false, Mass = 1 });
        root.Add(new AlwaysFace { JustOnStart = justOnStart, Speed = faceSpeed });
        root.Add(new HPParticleScript { FadeSpeed = fadeSpeed });
        var text = new SceneObject(HPScript.LabelChild);
        // The text hangs on a child found by name, so TextOf and the display both depend on
        // HPScript.LabelChild.
        text.SetParent(root, keepWorldPlacement: false);
        text.Add(new WorldText { Size = 0.4f });
        return root;
    }

    public List<HPParticleScript> LiveLabels() => Host.Scene.FindBehaviours<HPParticleScript>(includeInactive: false);

    public static WorldText TextOf(SceneObject label) => label.FindChild(HPScript.LabelChild)!.Get<WorldText>()!;

    /// <summary>Runs exactly one physics step (one 0.02 s frame).</summary>
    public void Step(int steps = 1)
    {
        // One frame then feeds the physics accumulator exactly one step. The changed frame time
        // stays on the host after the call.
        Host.FrameTime = Host.World.Clock.FixedDeltaTime;
        Host.Frames(steps);
    }
}
