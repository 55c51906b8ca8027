/*
 * Loads a small menu written as scene-file text and checks what the loader, the layout and the
 * pointer input make of it together. The text goes into a temporary asset folder, a headless host
 * loads it by name, and objects are then found by path to read their texts and screen rectangles.
 * At the end a simulated press and release on a button has to reach the receiver that the same
 * text binds it to.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Tests.SceneFiles;

namespace Eradication.Tests.Ui;

public class UiSceneFileTests
{
    /// <summary>
    /// The lists end in trailing commas, so the loader has to accept them. The bar's FillAmount of
    /// 1.5 is more than a full image, and the test expects to read it back as 1.
    /// </summary>
    const string Menu = """
        {
          "objects": [
            { "name": "controller", "behaviours": [ { "type": "Receiver" } ] },
            {
              "name": "Canvas",
              "behaviours": [ { "type": "Canvas", "SortOrder": 3 } ],
              "children": [
                {
                  "name": "Panel",
                  "behaviours": [ { "type": "UiPanel", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Size": [-40, -40], "Color": "#10141CE0" } ],
                  "children": [
                    { "name": "Title", "behaviours": [ { "type": "UiText", "Text": "Select Level", "FontSize": 40, "Align": "Center", "Bold": true,
                        "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0], "AnchoredPosition": [0, 20], "Size": [600, 60] } ] },
                    { "name": "Level2", "behaviours": [ { "type": "UiButton", "Label": "Level 2", "KeyHint": "2",
                        "Size": [200, 60], "OnClick": [ { "target": "controller", "operation": "Pick", "argument": 2 } ] } ] },
                    { "name": "Bar", "behaviours": [ { "type": "UiImage", "Sprite": "ring", "FillMode": "Radial", "FillOrigin": "Top", "FillAmount": 1.5,
                        "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "Size": [80, 80] } ] },
                  ],
                },
              ],
            },
          ],
        }
        """;

    [Fact]
    public void A_menu_written_in_a_scene_file_loads_lays_out_and_clicks()
    {
        using var assets = new TempAssets(("scenes/menu.json", Menu));
        var host = TestCatalog.Host(assets.Source(), "menu");
        host.World.Input.SetScreenSize(new Vector2(1920, 1080));
        host.Load("menu");
        var scene = host.Scene;

        Assert.Equal("Select Level", scene.FindPath("Canvas/Panel/Title")!.Get<UiText>()!.Text);
        var bar = scene.FindPath("Canvas/Panel/Bar")!.Get<UiImage>()!;
        Assert.Equal((FillMode.Radial, 1f), (bar.FillMode, bar.FillAmount));
        // Lengths come out 1.5 times as large on this screen, so 80 becomes 120. The panel's Size
        // of -40 insets it by 20 a side, or 30 pixels, which puts the bar's top at 1080 - 30 - 120
        // = 930.
        Assert.Equal(new Rect(30, 930, 120, 120), bar.ScreenRect);

        var level2 = scene.FindPath("Canvas/Panel/Level2")!.Get<UiButton>()!;
        // With no anchors given the button sits in the middle: 200 by 60 becomes 300 by 90, at
        // ((1920 - 300) / 2, (1080 - 90) / 2).
        Assert.Equal(new Rect(810, 495, 300, 90), level2.ScreenRect);
        host.World.Input.FeedPointerPosition(level2.ScreenRect.Center);
        // Press and release are fed in separate frames so that the input sees the button go down
        // and then up.
        host.World.Input.FeedPointerButton(PointerButton.Left, true);
        host.Frames(1);
        host.World.Input.FeedPointerButton(PointerButton.Left, false);
        host.Frames(1);
        Assert.Equal(new[] { "Pick(2)" }, scene.FindPath("controller")!.Get<Receiver>()!.Calls);
    }
}
