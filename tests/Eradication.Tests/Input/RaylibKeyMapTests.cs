/*
 * Checks that RaylibInput.KeyFor turns the engine's keyboard names into raylib keys, first the
 * whole list for gaps and duplicates, then some names against their exact key.
 */
using Eradication.Desktop;
using Eradication.Engine;
using Raylib_cs;

namespace Eradication.Tests.Input;

public class RaylibKeyMapTests
{
    [Fact]
    public void Every_keyboard_name_maps_to_its_own_raylib_key()
    {
        var mapped = KeyNames.Keyboard.Select(RaylibInput.KeyFor).ToList();
        // Null is raylib's value for no key, so a name left unmapped would show up here.
        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
    }

    [Theory]
    [InlineData("A", KeyboardKey.A)]
    [InlineData("7", KeyboardKey.Seven)]
    [InlineData("Keypad3", KeyboardKey.Kp3)]
    [InlineData("KeypadEnter", KeyboardKey.KpEnter)]
    [InlineData("Escape", KeyboardKey.Escape)]
    [InlineData("LeftShift", KeyboardKey.LeftShift)]
    [InlineData("F12", KeyboardKey.F12)]
    public void Names_land_on_the_expected_keys(string name, KeyboardKey key) => Assert.Equal(key, RaylibInput.KeyFor(name));
}
