/*
 * Pins down the graphics part of PlayerSettings and the renderer detection in GraphicsSetup.
 * Values the player has not set are read from GraphicsDefaults, while set ones are stored, kept in
 * range and announced through Changed. GraphicsSetup decides between software and hardware, by
 * renderer name or, before a window exists, from environment variables and a probe for a render
 * node. Both are passed in as delegates, so the results do not hang on the machine's graphics
 * card.
 */
using Eradication.Desktop.Rendering;
using Eradication.Engine;

namespace Eradication.Tests.Settings;

public class GraphicsSettingsTests
{
    [Fact]
    public void Unset_graphics_follow_the_machine_defaults_and_set_ones_stay()
    {
        var s = new PlayerSettings { GraphicsDefaults = GraphicsDefaults.Software };
        Assert.Equal((false, PlayerSettings.ShadowsLow, 0.75f, 250f, true), (s.Multisampling, s.ShadowQuality, s.RenderScale, s.DrawDistance, s.FastLighting));

        s.RenderScale = 1f;
        // RenderScale was assigned just above and must stay at 1, while the four untouched values
        // move to the hardware defaults.
        s.GraphicsDefaults = GraphicsDefaults.Hardware;
        // What the player chose survives a change of renderer; the rest follows it.
        Assert.Equal((true, PlayerSettings.ShadowsHigh, 1f, 1000f, false), (s.Multisampling, s.ShadowQuality, s.RenderScale, s.DrawDistance, s.FastLighting));
        s.GraphicsDefaults = GraphicsDefaults.Software;
        // Going back to software proves that the 1 was really stored, since an unset scale would
        // read 0.75 here.
        Assert.Equal(1f, s.RenderScale);

        s.ShadowQuality = PlayerSettings.ShadowsOff;
        s.FastLighting = false;
        // Shadows, lighting and scale now all differ from the software defaults, so each must be
        // dropped by Reset. GraphicsDefaults itself stays at Software, which is why 0.75 comes
        // back and not 1.
        s.Reset();
        Assert.Equal((false, PlayerSettings.ShadowsLow, 0.75f, true), (s.Multisampling, s.ShadowQuality, s.RenderScale, s.FastLighting));
    }

    [Theory]
    [InlineData("shadows", -3f, 0f)]
    [InlineData("shadows", 9f, 2f)]
    [InlineData("scale", 0.1f, 0.5f)]
    [InlineData("scale", 3f, 1f)]
    [InlineData("scale", float.NaN, 1f)]
    [InlineData("distance", 0f, 50f)]
    [InlineData("distance", 1e9f, 1000f)]
    [InlineData("distance", float.NaN, 1000f)]
    public void Graphics_values_are_kept_in_range(string which, float given, float expected)
    {
        var s = new PlayerSettings();
        // Shadows run from 0 to 2, scale from 0.5 to 1 and distance from 50 to 1000. NaN cannot be
        // clamped by comparison, and must end as 1 for scale and 1000 for distance. The shadow
        // quality is an int, so it is cast on the way in and widened to float on the way out.
        float read = which switch
        {
            "shadows" => Set(() => s.ShadowQuality = (int)given, () => s.ShadowQuality),
            "scale" => Set(() => s.RenderScale = given, () => s.RenderScale),
            _ => Set(() => s.DrawDistance = given, () => s.DrawDistance),
        };
        Assert.Equal(expected, read);

        static float Set(Action set, Func<float> get) { set(); return get(); }
    }

    [Fact]
    public void A_graphics_change_is_saved_and_announced()
    {
        var store = new MemoryPreferences();
        var s = new PlayerSettings(store);
        int changes = 0;
        s.Changed += _ => changes++;
        s.ShadowQuality = PlayerSettings.ShadowsOff;
        // Assigning the value already held must not raise Changed a second time, so the count
        // stays at 1.
        s.ShadowQuality = PlayerSettings.ShadowsOff;
        Assert.Equal(1, changes);
        // A second PlayerSettings over the same store sees only what was written to it, not what
        // the first one holds in memory.
        Assert.Equal(PlayerSettings.ShadowsOff, new PlayerSettings(store).ShadowQuality);
    }

    /// <summary>
    /// The radeonsi name contains "LLVM" but belongs to a hardware driver, so that word alone must
    /// not count as software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    public void A_renderer_that_draws_on_the_processor_is_told_by_its_name(string name, bool software) =>
        Assert.Equal(software, GraphicsSetup.IsSoftware(name));

    [Theory]
    [InlineData("1", null, true, true)]
    [InlineData("0", null, true, false)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, null, true, false)]
    public void Before_the_window_software_is_guessed_from_the_environment(string? forced, string? driver, bool gpu, bool software)
    {
        string? Env(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => forced, "GALLIUM_DRIVER" => driver, _ => null };
        Assert.Equal(software, GraphicsSetup.LooksSoftware(Env, () => gpu));
    }

    [Fact]
    public void Without_a_render_node_linux_can_only_draw_in_software()
    {
        // With no variable set and no render node the answer depends on the system alone: true on
        // Linux, false elsewhere.
        Assert.Equal(OperatingSystem.IsLinux(), GraphicsSetup.LooksSoftware(_ => null, () => false));
        var s = new PlayerSettings();
        // The lookup answers "1" to every name, which forces software although the probe reports a
        // render node, so multisampling defaults to off.
        GraphicsSetup.GuessBeforeWindow(s, _ => "1", () => true);
        Assert.False(s.Multisampling);
    }
}
