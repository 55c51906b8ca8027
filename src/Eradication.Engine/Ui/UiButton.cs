namespace Eradication.Engine;

/// <summary>
/// A clickable button: a rounded background in the colour of its state, a label, an optional icon sprite and an
/// optional key hint (the keyboard key that does the same, shown in a corner). A click (press and release over the
/// same button, nothing covering it) calls every <see cref="OnClick"/> binding in order, then the
/// <see cref="Clicked"/> listeners. A button that is not interactable still covers what is beneath it.
/// </summary>
public sealed class UiButton : UiRect
{
    public bool Interactable = true;
    public Rgba NormalColor = new(0.16f, 0.20f, 0.26f, 0.94f);
    public Rgba HoverColor = new(0.24f, 0.31f, 0.40f, 0.97f);
    public Rgba PressedColor = new(0.11f, 0.14f, 0.19f, 1f);
    public Rgba DisabledColor = new(0.16f, 0.18f, 0.21f, 0.55f);
    public float CornerRadius = 10f;

    public string Label = "";
    public float LabelSize = 24f;
    public Rgba LabelColor = Rgba.White;
    /// <summary>A sprite drawn left of the label, or centred when there is no label.</summary>
    public string Icon = "";
    public Rgba IconColor = Rgba.White;
    /// <summary>Key name shown in the top right corner ("Esc", "R"); empty for none.</summary>
    public string KeyHint = "";

    /// <summary>What a click calls, in order.</summary>
    public List<OperationBinding> OnClick = new();

    /// <summary>Raised after the bindings on every click.</summary>
    public event Action<UiButton>? Clicked;

    // 0..1 blends towards the hover and pressed colours, eased in real time so paused menus animate too.
    internal float hoverBlend, pressBlend;

    internal override bool TakesPointer => true;

    /// <summary>The pointer is over it and nothing covers it.</summary>
    public bool IsHovered => OwnerOrNull?.Scene?.World.Ui.HoveredButton == this;

    /// <summary>Held down by the pointer, which is still over it.</summary>
    public bool IsPressed => IsHovered && OwnerOrNull?.Scene?.World.Ui.PressedButton == this;

    /// <summary>The background colour to draw now.</summary>
    public Rgba CurrentColor
    {
        get
        {
            if (!Interactable) return DisabledColor;
            var c = Rgba.Lerp(NormalColor, HoverColor, hoverBlend);
            return Rgba.Lerp(c, PressedColor, pressBlend);
        }
    }

    /// <summary>Whether a binding calls <paramref name="operation"/> (with <paramref name="argument"/> when given).</summary>
    public bool Calls(string operation, int? argument = null)
    {
        foreach (var b in OnClick)
            if (b.Operation == operation && (argument == null || b.Argument == argument)) return true;
        return false;
    }

    /// <summary>Runs a click as the pointer would. Does nothing (false) when the button is inactive, disabled or not interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        var world = World;
        foreach (var binding in OnClick.ToArray()) binding.Invoke(world);
        var listeners = Clicked;
        if (listeners != null)
        {
            foreach (var d in listeners.GetInvocationList())
            {
                try { ((Action<UiButton>)d)(this); }
                catch (Exception e) { world.ReportException(this, "click", e); }
            }
        }
        return true;
    }

    /// <summary>Binds a click to an operation of a behaviour on <paramref name="target"/>.</summary>
    public UiButton Bind(SceneObject target, string operation, int? argument = null, string behaviour = "")
    {
        OnClick.Add(new OperationBinding { Target = target, Operation = operation, Argument = argument, Behaviour = behaviour });
        return this;
    }

    public override string ToString() => $"UiButton '{Label}' on {OwnerOrNull?.Path}";
}
