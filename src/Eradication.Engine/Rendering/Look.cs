using System.Numerics;

namespace Eradication.Engine;

public enum Shape { Box, Sphere, Capsule, Cylinder, Plane }

/// <summary>Generated textures the renderer knows how to make.</summary>
public enum TexturePattern { None, Checker, Noise, Brick, Stripes, Tiles, Concrete, Grass, Wood, Metal }

/// <summary>How a surface looks. Named texture slots ("_MainTex", "_BumpMap", "_EmissionMap") hold pattern names.</summary>
[Serializable]
public sealed class Material
{
    public string Name { get; set; } = "material";
    public Rgba Color { get; set; } = Rgba.White;
    public Rgba Emission { get; set; } = Rgba.Black;
    public TexturePattern Pattern { get; set; } = TexturePattern.None;
    /// <summary>Repeats of the pattern per world unit.</summary>
    public float Tiling { get; set; } = 1f;
    // Made when first asked for: most materials name no texture slot, and a shape cloned per shot makes two.
    Dictionary<string, string>? textures;
    public Dictionary<string, string> Textures => textures ??= new(StringComparer.Ordinal);
    /// <summary>Whether any texture slot is named (without making the slots).</summary>
    public bool HasTextures => textures is { Count: > 0 };

    public void SetTexture(string slot, string texture) => Textures[slot] = texture;
    public string? GetTexture(string slot) => textures?.GetValueOrDefault(slot);
    public Material Copy()
    {
        var m = new Material { Name = Name, Color = Color, Emission = Emission, Pattern = Pattern, Tiling = Tiling };
        if (textures != null) foreach (var kv in textures) m.Textures[kv.Key] = kv.Value;
        return m;
    }
}

/// <summary>Draws a primitive shape with a material at the object's transform (unit size, scaled by the object).</summary>
public sealed class ShapeRenderer : Behaviour
{
    public Shape Shape = Shape.Box;
    public Material Material = new();
    public bool CastShadows = true;
}

public enum LightKind { Directional, Point }

public sealed class LightSource : Behaviour
{
    public LightKind Kind = LightKind.Directional;
    public Rgba Color = Rgba.White;
    public float Intensity = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float Range = 10f;
}

/// <summary>A view into the world. The main camera is the active one named "Main Camera" and tagged "MainCamera".</summary>
public sealed class CameraView : Behaviour
{
    public const string MainName = "Main Camera";
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 500f;
    /// <summary>Layers drawn by this camera, one bit per layer.</summary>
    public int CullingMask = -1;
    /// <summary>Higher draws later (on top).</summary>
    public int Depth;

    public bool IsMain => Object.Name == MainName && Object.CompareTag(MainTag);

    /// <summary>The active main camera of the running scene, else the first active camera.</summary>
    public static CameraView? Main(World world)
    {
        // Asked for many times a frame; the scene is searched again only after a camera came or went.
        var cached = world.mainCamera;
        if (world.mainCameraVersion == world.cameraVersion && world.mainCameraScene == world.Scene
            && (cached == null || (cached.IsActiveAndEnabled && cached.IsMain == world.mainCameraIsMain)))
            return cached;
        CameraView? first = null, found = null;
        foreach (var c in world.Scene.FindBehaviours<CameraView>())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.IsMain) { found = c; break; }
            first ??= c;
        }
        found ??= first;
        world.mainCamera = found;
        world.mainCameraIsMain = found?.IsMain ?? false;
        world.mainCameraVersion = world.cameraVersion;
        world.mainCameraScene = world.Scene;
        return found;
    }

    protected internal override void OnEnabled() => World.cameraVersion++;
    protected internal override void OnDisabled() => World.cameraVersion++;
}

/// <summary>Scene-wide look: sky, ambient light, fog. One per scene.</summary>
public sealed class SceneLook : Behaviour
{
    public Rgba SkyTop = new(0.35f, 0.55f, 0.85f);
    public Rgba SkyHorizon = new(0.75f, 0.82f, 0.9f);
    public Rgba Ground = new(0.3f, 0.3f, 0.28f);
    public Rgba Ambient = new(0.35f, 0.35f, 0.4f);
    public Rgba FogColor = new(0.7f, 0.75f, 0.8f);
    /// <summary>Exponential fog density; 0 turns fog off.</summary>
    public float FogDensity = 0.01f;
    /// <summary>The skybox material by name, when a level swaps it.</summary>
    public string Skybox = "default";
}

/// <summary>Text drawn in the world, facing the camera.</summary>
public sealed class WorldText : Behaviour
{
    public string Text = "";
    public float Size = 0.5f;
    public Rgba Color = Rgba.White;
}
