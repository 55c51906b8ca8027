/*
 * Ties three views of the saved keys together: the string constants on Prefs, the names in
 * Prefs.Table, and the keys that the OpenGunKey, LevelsKey and UnlockKey helpers build from a
 * number. A key added as a constant but not to the table fails here.
 */
using System.Reflection;
using Eradication.Game;

namespace Eradication.Tests.Game;

public class PrefsTableTests
{
    [Fact]
    public void Every_key_constant_is_in_the_table_once()
    {
        // IsLiteral keeps const fields only. OpenGunPrefix is left out because it is the start of
        // a key, not a key.
        var constants = typeof(Prefs).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name != nameof(Prefs.OpenGunPrefix))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToHashSet();
        var names = Prefs.Table.Select(k => k.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // The check runs one way: a table name without its own constant is accepted.
        Assert.Empty(constants.Except(names));
        Assert.All(Enumerable.Range(0, 8), n => Assert.Contains(Prefs.OpenGunKey(n), names));
        Assert.All(Enumerable.Range(1, 5), z => Assert.Contains(Prefs.LevelsKey(z), names));
        // The second argument of Range is a count, so this covers buttons 2 to 5; button 1 has no
        // unlock key.
        Assert.All(Enumerable.Range(2, 4), z => Assert.Contains(Prefs.UnlockKey(z), names));
    }

    [Theory]
    [InlineData(0, null, null)]
    [InlineData(1, "Levels", null)]
    [InlineData(2, "Levels1", "Unlock")]
    [InlineData(3, "Levels2", "Unlocknew")]
    [InlineData(4, "Levels3", "Unlocknew1")]
    [InlineData(5, "Levels4", "Unlocknew2")]
    [InlineData(6, null, null)]
    public void Mode_buttons_have_their_own_level_and_unlock_keys(int z, string? levels, string? unlock)
    {
        Assert.Equal(levels, Prefs.LevelsKey(z));
        Assert.Equal(unlock, Prefs.UnlockKey(z));
    }
}
