using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// Fills its image from empty up to a target whenever shown, at a full image per <see cref="speed"/> seconds; it stops
/// at the first frame past the target.
/// </summary>
public sealed class ImageFIll : Behaviour
{
    [Description("Target fill, 0 to 1.")]
    public float fillamount;
    [Description("Seconds for a fill of 1.")]
    public float speed = 2f;
    [Description("Filling in progress.")]
    public bool isfill = true;

    UiImage? Image => Object.Get<UiImage>();

    protected override void OnEnabled()
    {
        isfill = true;
        if (Image is { } image) image.FillAmount = 0;
    }

    protected override void OnFrame()
    {
        if (!isfill || Image is not { } image) return;
        if (image.FillAmount <= fillamount) image.FillAmount += Time.DeltaTime / speed;
        else isfill = false;
    }
}
