using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// The crosshair of a scene: shows one design of <see cref="List"/> at a time as a clone under itself, holds the
/// values every layer reads (scale, translation, tint, anti-aliasing, recoil) and lets the player cycle designs.
/// </summary>
public sealed class CrosshairController : CrosshairControllerBase
{
    public const string WrongIndexMessage = "Wrong crosshair index";

    [Description("Position in List of the design shown.")]
    public int Index;
    [Description("One layer of each design's template; the design is that layer's object.")]
    public List<CrosshairLayer?> List = new();
    [Description("Takes List from another controller (a template), so the designs are listed once.")]
    public CrosshairController? DesignsFrom;
    [Description("A preview in a dialog: never registers with the kit and reads no keys.")]
    public bool Preview;
    [Description("Key that shows the next design; empty where the key does something else.")]
    public string NextKey = "C";
    [Description("Key that shows the previous design; empty where the key does something else.")]
    public string PreviousKey = "Z";
    [Description("Named button (bindings) that shows the next design.")]
    public string NextButton = "";
    [Description("Named button (bindings) that shows the previous design.")]
    public string PreviousButton = "";

    /// <summary>The scene's controller, set when its scene starts.</summary>
    public static CrosshairController? instance;

    /// <summary>The design object shown now, if any.</summary>
    public SceneObject? Shown { get; private set; }

    /// <summary>Raised after a design was shown by the keys (not by code).</summary>
    public event Action<CrosshairController>? Cycled;

    protected override void OnCreated()
    {
        if (DesignsFrom != null && DesignsFrom != this) List = new List<CrosshairLayer?>(DesignsFrom.List);
        Validate();
        if (!Preview && CrosshairKit.Registered(World) == null) CrosshairKit.Register(this);
    }

    protected override void OnSceneStart()
    {
        ChangeCrosshair(Index);
        if (!Preview) instance = this;
    }

    protected override void OnFrame()
    {
        if (Preview) return;
        if (CrosshairKit.Registered(World) == null) CrosshairKit.Register(this);
        int n = List.Count;
        if (n == 0) return;
        var input = World.Input;
        if (Pressed(input, NextKey, NextButton))
        {
            Index = (Index + 1) % n;
            ChangeCrosshair(Index);
            Cycled?.Invoke(this);
        }
        if (Pressed(input, PreviousKey, PreviousButton))
        {
            Index = (Index + n - 1) % n;
            ChangeCrosshair(Index);
            Cycled?.Invoke(this);
        }
    }

    static bool Pressed(InputState input, string key, string button) =>
        (key.Length > 0 && input.KeyDown(key)) || (button.Length > 0 && input.ButtonDown(button));

    /// <summary>Shows design <paramref name="i"/>: the old clone goes at the end of the frame, the new one is made now.</summary>
    public void ChangeCrosshair(int i)
    {
        if (i < 0 || i >= List.Count || List[i] is not { } layer)
        {
            World.Log.Error(WrongIndexMessage);
            return;
        }
        foreach (var child in Object.Children) World.Destroy(child);
        Shown = World.Clone(layer.Object, Object);
        Index = i;
    }

    /// <summary>The design in <see cref="List"/> at <paramref name="i"/>, or null.</summary>
    public SceneObject? DesignAt(int i) => i >= 0 && i < List.Count ? List[i]?.Object : null;

    /// <summary>Where the design of that name sits in <see cref="List"/>, or -1.</summary>
    public int IndexOf(string designName)
    {
        for (int i = 0; i < List.Count; i++)
            if (List[i]?.Object.Name == designName) return i;
        return -1;
    }

    /// <summary>Keeps the values in range, as after an edit.</summary>
    public void Validate()
    {
        GlobalScale = MathF.Max(0f, GlobalScale);
        Index = Math.Clamp(Index, 0, Math.Max(0, List.Count - 1));
        AAAmountPercentage = Math.Clamp(AAAmountPercentage, 0f, 200f);
    }
}
