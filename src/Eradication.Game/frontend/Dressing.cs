using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

#pragma warning disable CS8981 // the scene data knows these by their names

/// <summary>Puts a level's surroundings in by its own level index: 0-9 the first set, 10-19 the second, then the stored "mode".</summary>
public sealed class Inst_Env : Behaviour
{
    [Description("Environment templates by level range.")]
    public List<SceneObject?> Env = new();
    [Description("This scene's own level index.")]
    public int level_Number;

    protected override void OnCreated()
    {
        GlobalGameHandler.Level_number = level_Number;
        int pick = TemplateFor(level_Number, World.Prefs.GetInt(Prefs.mode));
        var template = pick >= 0 && pick < Env.Count ? Env[pick] : null;
        // The copy stands where the loader stands.
        if (template != null) World.Clone(template, Object.Position, Object.Rotation).SetActive(true);
    }

    public static int TemplateFor(int level, int storedMode) => level < 10 ? 0 : level < 20 ? 1 : storedMode;
}

/// <summary>One of two skies at random.</summary>
public sealed class skyboxes : Behaviour
{
    [Description("Sky names to pick from.")]
    public List<string> skybox = new();

    protected override void OnCreated()
    {
        int pick = World.Random.Range(0, 2);
        var look = World.Scene.FindBehaviour<SceneLook>();
        if (look == null || pick >= skybox.Count) return;
        look.Skybox = skybox[pick];
        // A sky the renderer knows by name paints the scene's sky gradient.
        if (Skies.TryGetValue(skybox[pick], out var sky))
        {
            if (Rgba.TryParse(sky.top, out var top)) look.SkyTop = top;
            if (Rgba.TryParse(sky.horizon, out var horizon)) look.SkyHorizon = horizon;
        }
    }

    /// <summary>The named skies: top and horizon colours.</summary>
    public static readonly IReadOnlyDictionary<string, (string top, string horizon)> Skies = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        ["day"] = ("#4A7CB8", "#D4DEE6"),
        ["dusk"] = ("#24304A", "#B89878"),
        ["overcast"] = ("#6A7480", "#B8BEC4"),
        ["night"] = ("#0A1020", "#303848"),
    };
}

/// <summary>Random wall, floor and ceiling textures at start; next and previous step a stored choice.</summary>
public sealed class EnvirementTextureSelection : Behaviour
{
    public const string Key = Prefs.EnvSelectedTexture;

    [Description("Renderers whose textures change.")]
    public List<ShapeRenderer?> Ground = new(), Wall = new(), Ceiling = new();
    [Description("Texture names per set.")]
    public List<string> GroundTexture = new(), WallTexture = new(), WallNormal = new(), CeilingTexture = new();

    protected override void OnSceneStart() => Apply(World.Random.Range(0, 3));

    /// <summary>Puts texture set <paramref name="a"/> on the renderers.</summary>
    public void Apply(int a)
    {
        foreach (var r in Ground) { Set(r, "_MainTex", GroundTexture, a); Set(r, "_EmissionMap", GroundTexture, a); }
        foreach (var r in Wall)
        {
            Set(r, "_MainTex", WallTexture, a);
            Set(r, "_BumpMap", WallNormal, a);
            Set(r, "_EmissionMap", WallTexture, a);
        }
        foreach (var r in Ceiling) Set(r, "_EmissionMap", CeilingTexture, a);
    }

    // The stepped choice is also put on at once, so the buttons that step it show what they chose.
    public void Next()
    {
        int i = World.Prefs.GetInt(Key) + 1;
        World.Prefs.SetInt(Key, i >= GroundTexture.Count ? 0 : i);
        Apply(World.Prefs.GetInt(Key));
    }

    public void Prev()
    {
        int i = World.Prefs.GetInt(Key) - 1;
        World.Prefs.SetInt(Key, i < 0 ? Math.Max(0, GroundTexture.Count - 1) : i);
        Apply(World.Prefs.GetInt(Key));
    }

    public void OnComplete() => World.Log.Info("texture choice complete");

    static void Set(ShapeRenderer? r, string slot, List<string> textures, int i)
    {
        if (r == null || i < 0 || i >= textures.Count) return;
        r.Material.SetTexture(slot, textures[i]);
        // The renderer draws patterns: a main texture named after one shows it.
        if (slot == "_MainTex" && Enum.TryParse<TexturePattern>(textures[i], out var pattern)) r.Material.Pattern = pattern;
    }
}

/// <summary>Swaps its image's sprite while a gun is shown.</summary>
public sealed class sprite_change : Behaviour
{
    [Description("Sprite shown normally, and while the gun shows.")]
    public string newSprite = "", newSprite1 = "";
    [Description("The gun object watched.")]
    public SceneObject? gun;
    [Description("The image to change (this object's when empty).")]
    public UiImage? myImageComponent;

    protected override void OnSceneStart()
    {
        myImageComponent ??= Get<UiImage>();
        if (myImageComponent != null) myImageComponent.Sprite = newSprite;
    }

    protected override void OnFrame()
    {
        if (myImageComponent != null) myImageComponent.Sprite = gun is { ActiveInHierarchy: true } ? newSprite1 : newSprite;
    }
}

/// <summary>Four sounds switched on one after another: 2.5, 2.5 and 2 seconds apart.</summary>
public sealed class startsounds : Behaviour
{
    [Description("Sound objects switched on one after another.")]
    public SceneObject? sound1, sound2, sound3, sound4;

    public void sound1play()
    {
        sound1?.SetActive(true);
        CallLater(nameof(sound2play), 2.5);
    }

    public void sound2play()
    {
        sound2?.SetActive(true);
        CallLater(nameof(sound3play), 2.5);
    }

    public void sound3play()
    {
        sound3?.SetActive(true);
        CallLater(nameof(sound4play), 2);
    }

    public void sound4play() => sound4?.SetActive(true);
}

/// <summary>The mode video flags.</summary>
public sealed class VideoS : Behaviour
{
    public void Mode1Bool() => World.Prefs.SetInt(Prefs.M2Video, 0);
    public void Mode2Bool() => World.Prefs.SetInt(Prefs.M3Video, 0);
}

/// <summary>Moves its object to the scene root whenever it comes on, keeping where it is in the world.</summary>
public sealed class parentnull : Behaviour
{
    protected override void OnEnabled()
    {
        if (Object.Parent != null) Object.SetParent(null, keepWorldPlacement: true);
    }
}

/// <summary>Menu dressing that turns slowly and follows a drag of the pointer across it.</summary>
public sealed class MenuTurntable : Behaviour
{
    [Description("Slow turn while nobody drags.")]
    public float DegreesPerSecond = 12f;
    [Description("Turn per pixel of pointer drag.")]
    public float DegreesPerPixel = 0.4f;

    bool dragging;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.PointerDown() && !input.PointerOverUi) dragging = true;
        if (!input.Pointer()) dragging = false;
        float turn = dragging ? -input.PointerDelta.X * DegreesPerPixel : DegreesPerSecond * Time.DeltaTime;
        Object.Rotate(new Vector3(0, turn, 0));
    }
}
