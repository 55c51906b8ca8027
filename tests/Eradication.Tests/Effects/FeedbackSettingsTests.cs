/*
 * Checks the two feedback settings, floating damage numbers and reduced camera shake, at two
 * levels. One test works on PlayerSettings over an in-memory store, the other clicks the rows of
 * the settings dialog in a shipped level. Static game state is reset before each case.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Tests.Content;
using Eradication.Tests.Game;

namespace Eradication.Tests.Effects;

[Collection(GameStaticsCollection.Name)]
public class FeedbackSettingsTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so this reset runs before every one of them.
    /// </summary>
    public FeedbackSettingsTests() => GameStaticsCollection.Reset();

    [Fact]
    public void Numbers_start_on_and_shake_unreduced_and_both_come_back_from_the_store_and_reset()
    {
        var store = new MemoryPreferences();
        var s = new PlayerSettings(store);
        Assert.True(s.FloatingDamageNumbers);
        Assert.False(s.ReduceCameraShake);
        s.FloatingDamageNumbers = false;
        s.ReduceCameraShake = true;
        // A second object over the same store can only know the changed values by reading them
        // back.
        var again = new PlayerSettings(store);
        Assert.False(again.FloatingDamageNumbers);
        Assert.True(again.ReduceCameraShake);
        again.Reset();
        Assert.True(again.FloatingDamageNumbers);
        Assert.False(again.ReduceCameraShake);
    }

    [Theory]
    [InlineData("ToggleDamageNumbers", "Damage Numbers", "OFF")]
    [InlineData("ToggleReduceShake", "Reduce Shake", "ON")]
    public void The_settings_dialog_of_a_level_toggles_them(string operation, string row, string shown)
    {
        var level = new ShippedLevel(ShippedLevel.School, 1);
        var panel = level.Host.Scene.FindBehaviours<SettingsPanel>(includeInactive: true).Single();
        panel.Open();
        level.Host.Frames(2);
        var button = level.World.Ui.FindButtons(operation).Single();
        Assert.True(button.Click());
        level.Host.Frame();
        Assert.Equal(shown, panel.Dialog!.FindChild($"Card/{row}/Value")!.Get<UiButton>()!.Label);
        // Numbers start on, so one click gives false; shake reduction starts off, so one click
        // gives true.
        Assert.Equal(operation == "ToggleDamageNumbers" ? false : true,
            operation == "ToggleDamageNumbers" ? level.World.Settings.FloatingDamageNumbers : level.World.Settings.ReduceCameraShake);
    }
}
