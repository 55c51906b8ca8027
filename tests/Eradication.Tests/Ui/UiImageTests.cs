/*
 * Checks how an image is cut down to its fill amount and fitted to its sprite's shape. The
 * FillAmount tests cover the clamping in the property, while the linear and radial cases call
 * FillGeometry directly with plain rects, so they need no scene. Only the aspect test builds a
 * bench, since DrawRect depends on layout. Screen y grows downwards throughout.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Ui;

public class UiImageTests
{
    /// <summary>
    /// Not-a-number becomes 0, which a plain minimum and maximum would not ensure, since
    /// comparisons with it are false.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_kept_between_0_and_1(float set, float expected)
    {
        var image = new UiImage { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void A_bar_drained_past_empty_stays_at_empty()
    {
        var bar = new UiImage { FillMode = FillMode.Horizontal };
        // Takes off 1.5 in all, more than a full bar holds. The value must stop at 0 each time, or
        // the overshoot would swallow part of the 0.25 added next.
        for (int i = 0; i < 5; i++) bar.FillAmount -= 0.3f;
        Assert.Equal(0f, bar.FillAmount);
        bar.FillAmount += 0.25f;
        Assert.Equal(0.25f, bar.FillAmount, 5);
    }

    /// <summary>
    /// Horizontal fills start at the left by default and vertical ones at the bottom: half of 40
    /// high leaves y 40 to 60. From the right, a quarter of 100 starts at 10 + 100 - 25 = 85. Whole
    /// ignores the amount, and 3 is treated as 1.
    /// </summary>
    public static TheoryData<FillMode, FillOrigin, float, Rect> LinearCases => new()
    {
        { FillMode.Horizontal, FillOrigin.Default, 0.25f, new Rect(10, 20, 25, 40) },
        { FillMode.Horizontal, FillOrigin.Right, 0.25f, new Rect(85, 20, 25, 40) },
        { FillMode.Vertical, FillOrigin.Default, 0.5f, new Rect(10, 40, 100, 20) },
        { FillMode.Vertical, FillOrigin.Top, 0.5f, new Rect(10, 20, 100, 20) },
        { FillMode.Whole, FillOrigin.Default, 0.1f, new Rect(10, 20, 100, 40) },
        { FillMode.Horizontal, FillOrigin.Default, 3f, new Rect(10, 20, 100, 40) },
    };

    [Theory, MemberData(nameof(LinearCases))]
    public void A_linear_fill_shows_the_share_from_its_origin(FillMode mode, FillOrigin origin, float amount, Rect expected)
    {
        Assert.Equal(expected, FillGeometry.Linear(new Rect(10, 20, 100, 40), mode, origin, amount));
    }

    // Rect (0, 0, 200, 100): the expected area share and the box every fan point must lie in.
    public static TheoryData<FillOrigin, bool, float, float, Rect> RadialCases => new()
    {
        { FillOrigin.Default, true, 1f, 1f, new Rect(0, 0, 200, 100) },
        { FillOrigin.Top, true, 0.5f, 0.5f, new Rect(100, 0, 100, 100) },
        { FillOrigin.Top, false, 0.5f, 0.5f, new Rect(0, 0, 100, 100) },
        { FillOrigin.Top, true, 0.25f, 0.25f, new Rect(100, 0, 100, 50) },
        { FillOrigin.Right, true, 0.25f, 0.25f, new Rect(100, 50, 100, 50) },
        { FillOrigin.Left, false, 0.25f, 0.25f, new Rect(0, 50, 100, 50) },
        { FillOrigin.Bottom, true, 0.75f, 0.75f, new Rect(0, 0, 200, 100) },
        { FillOrigin.Left, true, 0.5f, 0.5f, new Rect(0, 0, 200, 50) },
    };

    /// <summary>
    /// The sweep starts on the line from the centre to the origin side. From the top, a clockwise
    /// quarter fills the upper right quadrant, 100 x 50 = 5000 of 20000. The area check catches a
    /// wrong amount, and the bounds catch a wrong origin or direction where the fill leaves part of
    /// the rect empty.
    /// </summary>
    [Theory, MemberData(nameof(RadialCases))]
    public void A_radial_fill_sweeps_its_share_of_the_rect_from_its_origin(FillOrigin origin, bool clockwise, float amount,
        float areaShare, Rect bounds)
    {
        var r = new Rect(0, 0, 200, 100);
        var fan = new List<Vector2>();
        FillGeometry.RadialFan(r, origin, clockwise, amount, fan);

        Assert.Equal(r.Center, fan[0]);
        Assert.Equal(areaShare * r.Width * r.Height, FillGeometry.Area(fan), 1);
        foreach (var p in fan)
            Assert.True(p.X >= bounds.X - 0.01f && p.X <= bounds.Right + 0.01f && p.Y >= bounds.Y - 0.01f && p.Y <= bounds.Bottom + 0.01f,
                $"{p} lies outside {bounds}");
    }

    [Fact]
    public void An_empty_radial_fill_draws_nothing()
    {
        // The list starts with a stale point, so the call must clear it even when it has nothing
        // to add.
        var fan = new List<Vector2> { Vector2.One };
        FillGeometry.RadialFan(new Rect(0, 0, 10, 10), FillOrigin.Top, true, 0f, fan);
        Assert.Empty(fan);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_shape_centred_in_the_rect()
    {
        var ui = new UiBench();
        var gun = ui.Add<UiImage>(ui.Canvas(), "gun", Vector2.Zero, Vector2.Zero, new(220, 220));
        gun.Sprite = UiSprites.Gun;
        gun.PreserveAspect = true;
        // The sprite is drawn 220 x 100, so 120 of the height is spare and half of it, 60, goes
        // above.
        Assert.Equal(new Rect(0, 60, 220, 100), gun.DrawRect);
        gun.PreserveAspect = false;
        Assert.Equal(new Rect(0, 0, 220, 220), gun.DrawRect);
    }
}
