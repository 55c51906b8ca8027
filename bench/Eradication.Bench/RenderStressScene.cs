/*
 * Fills a scene with a repeatable load for timing the renderer. Build sets up the look, sun and
 * camera, then hangs the ground, crates and soldiers under one "Field" object through Put, and
 * Label adds floating text beside some of them. Placement comes from one seeded random sequence,
 * so the order of the draws is part of the layout: adding, removing or reordering a draw moves
 * everything placed after it.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Bench;

/// <summary>A busy field for the render benchmark: about 300 crates and blocks, 50 capsule soldiers, 200 labels,
/// one sun and fog, all in view of one camera.</summary>
internal static class RenderStressScene
{
    public const int Boxes = 300, Characters = 50, Labels = 200;

    public static void Build(Scene scene)
    {
        var random = new Random(1234);
        // Maps a draw in 0 to 1 linearly onto a to b: a draw of 0.25 in R(-30, 30) gives -15.
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);

        var look = scene.Create("Look").Add<SceneLook>();
        look.SkyTop = new Rgba(0.28f, 0.44f, 0.70f);
        look.SkyHorizon = new Rgba(0.74f, 0.78f, 0.82f);
        look.Ground = new Rgba(0.30f, 0.29f, 0.26f);
        look.Ambient = new Rgba(0.42f, 0.42f, 0.48f);
        look.FogColor = new Rgba(0.70f, 0.74f, 0.78f);
        look.FogDensity = 0.007f;

        var sun = scene.Create("Sun");
        sun.LookAt(new Vector3(0.6f, -0.8f, 0.5f));
        sun.Add<LightSource>().Color = new Rgba(1f, 0.94f, 0.84f);

        var camera = scene.Create(CameraView.MainName);
        camera.Tag = CameraView.MainTag;
        camera.Position = new Vector3(0, 26, 44);
        camera.LookAt(new Vector3(0, 0, -4));
        camera.Add<CameraView>().FieldOfView = 60;

        var field = scene.Create("Field");
        Put(field, "Ground", Shape.Box, new Vector3(0, -0.25f, 0), new Vector3(80, 0.5f, 80), 0,
            new Material { Color = new Rgba(0.45f, 0.47f, 0.42f), Pattern = TexturePattern.Concrete, Tiling = 0.25f });

        var patterns = new[] { TexturePattern.Wood, TexturePattern.Metal, TexturePattern.Brick, TexturePattern.Concrete, TexturePattern.Checker };
        var colours = new[] { new Rgba(0.72f, 0.55f, 0.36f), new Rgba(0.48f, 0.52f, 0.56f), new Rgba(0.66f, 0.42f, 0.34f), new Rgba(0.70f, 0.70f, 0.66f), new Rgba(0.35f, 0.48f, 0.60f) };
        // Colours pair with patterns by index, so both arrays must grow together. The boxes share
        // these five instances, 60 boxes to each, so changing one material changes all of its
        // boxes.
        var materials = patterns.Select((p, i) => new Material { Name = p.ToString(), Color = colours[i], Pattern = p, Tiling = 1f }).ToArray();
        int labels = 0;
        for (int i = 0; i < Boxes; i++)
        {
            float size = R(0.6f, 2.2f);
            var pos = new Vector3(R(-30, 30), size / 2, R(-34, 20));
            var box = Put(field, "Box " + i, Shape.Box, pos, new Vector3(size, size * R(0.6f, 1.4f), size), R(0, 90), materials[i % materials.Length]);
            // Crates may use 200 - 50 = 150 labels, leaving one for each soldier. Even indices 0
            // to 298 give exactly 150, so lowering Boxes would leave the total short of Labels.
            if (labels < Labels - Characters && i % 2 == 0) Label(box, "Crate " + i, size, ref labels);
        }
        var uniform = new Material { Name = "uniform", Color = new Rgba(0.40f, 0.46f, 0.30f), Pattern = TexturePattern.Noise, Tiling = 2f };
        for (int i = 0; i < Characters; i++)
        {
            var pos = new Vector3(R(-26, 26), 0.9f, R(-30, 16));
            var body = Put(field, "Soldier " + i, Shape.Capsule, pos, new Vector3(0.6f, 0.9f, 0.6f), R(0, 360), uniform);
            Label(body, "Soldier " + i, 2.2f, ref labels);
        }
    }

    static SceneObject Put(SceneObject parent, string name, Shape shape, Vector3 position, Vector3 scale, float yaw, Material material)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.LocalPosition = position;
        o.LocalScale = scale;
        o.LocalEulerAngles = new Vector3(0, yaw, 0);
        var r = o.Add<ShapeRenderer>();
        r.Shape = shape;
        r.Material = material;
        return o;
    }

    static void Label(SceneObject over, string text, float height, ref int count)
    {
        // A child of a world-placed root so its own scale is one, whatever the object's.
        var o = new SceneObject(text + " label");
        o.SetParent(over.Parent, keepWorldPlacement: false);
        // The label is a sibling of its object, so both positions share one parent space, and the
        // object must be parented and placed first. Half the height plus a 0.6 gap lifts it from
        // the centre: a soldier at 0.9 with height 2.2 gets its label at 2.6.
        o.LocalPosition = over.LocalPosition + new Vector3(0, height * 0.5f + 0.6f, 0);
        var t = o.Add<WorldText>();
        t.Text = text;
        t.Size = 0.45f;
        t.Color = new Rgba(0.98f, 0.95f, 0.85f);
        count++;
    }
}
