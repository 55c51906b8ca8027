/*
 * Checks how PlayerSettings reads, repairs and writes settings.json. A setting is written to disk
 * as soon as it is assigned, so the tests have no save call: they assign, then read the file or
 * load it again. Most tests edit the text by hand between two loads, then check the values, the
 * log, and what the next assignment writes back. One bad value costs only itself, while text that
 * is not JSON costs all the values.
 */
using System.Security.Cryptography;
using System.Text;
using Eradication.Engine;
using Eradication.Tests.Services;

namespace Eradication.Tests.Robustness;

/// <summary>settings.json is the player's to edit: plain JSON, each value checked on its own.</summary>
public class SettingsFileTests
{
    /// <summary>
    /// Writes a settings file with four known values and returns the live settings. Callers use it
    /// for the file, which the assignments themselves create.
    /// </summary>
    static PlayerSettings Saved(TempFolder folder)
    {
        var s = PlayerSettings.InFolder(folder.Path, new GameLog());
        s.FieldOfView = 80f;
        s.MusicVolume = 0.3f;
        s.InvertLook = true;
        s.Vsync = false;
        return s;
    }

    [Fact]
    public void The_file_is_plain_json_without_a_checksum()
    {
        using var folder = new TempFolder();
        Saved(folder);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(folder.File(PlayerSettings.FileName)));
        Assert.Equal(80, doc.RootElement.GetProperty("FieldOfView").GetDouble());
        // Switches are written as numbers, so false is stored as 0.
        Assert.Equal(0, doc.RootElement.GetProperty("Vsync").GetInt32());
        Assert.False(doc.RootElement.TryGetProperty("sha256", out _));
    }

    /// <summary>
    /// A value of the wrong kind falls back to the default of 65 and earns a line. A number past
    /// the limit, such as 500, is brought down to 100 without one. 1e400 is valid JSON but too
    /// large for a float, so it is treated as a bad value.
    /// </summary>
    public static TheoryData<string, string, string?> Edits => new()
    {
        // What the player wrote for the field of view, and the line it earns (null: none).
        { "70", "70", null },
        { "70.5", "70.5", null },
        { "\"wide\"", "65", "'FieldOfView' in 'settings.json' is \"wide\", not a number" },
        { "[70]", "65", "'FieldOfView' in 'settings.json' is a list" },
        { "null", "65", "'FieldOfView' in 'settings.json' is null" },
        { "true", "65", "'FieldOfView' in 'settings.json' is true, not a number" },
        { "1e400", "65", "'FieldOfView' in 'settings.json' is " },
        { "500", "100", null },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_value_edited_by_hand_stands_or_falls_back_alone_and_the_others_stay(string written, string expected, string? line)
    {
        using var folder = new TempFolder();
        Saved(folder);
        var path = folder.File(PlayerSettings.FileName);
        // The pattern replaces the text after the key up to the next comma or line end, so the
        // other settings stay as they were saved.
        File.WriteAllText(path, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(path), "\"FieldOfView\": [^,\\n]+", $"\"FieldOfView\": {written}"));

        var log = new GameLog();
        var s = PlayerSettings.InFolder(folder.Path, log);
        Assert.Equal(float.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), s.FieldOfView);
        Assert.Equal((0.3f, true, false), (s.MusicVolume, s.InvertLook, s.Vsync));
        if (line == null) Assert.Empty(log.Entries);
        else
        {
            var e = Assert.Single(log.Entries);
            Assert.Contains(line, e.Message);
            Assert.StartsWith("settings: ", e.Message);
            Assert.DoesNotContain("progress", e.Message);
        }

        // The next change saves a good file that keeps what the player wrote.
        s.EffectsVolume = 0.5f;
        var back = PlayerSettings.InFolder(folder.Path, new GameLog());
        Assert.Equal((s.FieldOfView, 0.3f, 0.5f), (back.FieldOfView, back.MusicVolume, back.EffectsVolume));
        // A value that could not be used, such as "wide", must still stand in the file as typed
        // after another setting is saved. The 500 row is left out of this check.
        if (written != "500") Assert.Contains($"\"FieldOfView\": {written}", File.ReadAllText(path));
    }

    [Fact]
    public void True_and_false_are_read_for_switches_and_unknown_keys_are_kept()
    {
        using var folder = new TempFolder();
        // One text combines a byte-order mark, CRLF line ends, JSON true and false for switches,
        // and a key the game does not know.
        File.WriteAllText(folder.File(PlayerSettings.FileName), "\uFEFF{ \"InvertLook\": true,\r\n \"Vsync\": false, \"SomethingNewer\": {\"a\": 1} }\r\n");
        var log = new GameLog();
        var s = PlayerSettings.InFolder(folder.Path, log);
        Assert.Equal((true, false), (s.InvertLook, s.Vsync));
        s.MusicVolume = 0.5f;
        // The unknown key is compared as text, so its value must come back with the same spacing.
        Assert.Contains("\"SomethingNewer\": {\"a\": 1}", File.ReadAllText(folder.File(PlayerSettings.FileName)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_of_the_older_checksummed_format_is_read_even_when_edited(bool edited)
    {
        using var folder = new TempFolder();
        var payload = "{\"int\":{\"InvertLook\":1,\"Vsync\":0},\"float\":{\"FieldOfView\":80,\"MusicVolume\":0.3},\"string\":{}}";
        // The sum is taken before the edit, so in the edited case it belongs to 80 while the
        // payload says 90. The file is still read and gives 90, unlike the progress file, where a
        // wrong sum means refusal.
        var sum = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(payload)));
        if (edited) payload = payload.Replace("80", "90");
        File.WriteAllText(folder.File(PlayerSettings.FileName), $"{{\n  \"format\": 1,\n  \"sha256\": \"{sum}\",\n  \"payload\": {payload}\n}}");

        var log = new GameLog();
        var s = PlayerSettings.InFolder(folder.Path, log);
        Assert.Equal((edited ? 90f : 80f, 0.3f, true, false), (s.FieldOfView, s.MusicVolume, s.InvertLook, s.Vsync));
        Assert.Empty(log.Entries);

        // The next change writes it back plain.
        s.EffectsVolume = 0.5f;
        // One assignment is enough to turn the file into plain JSON, and the field of view must
        // survive the change of format.
        var text = File.ReadAllText(folder.File(PlayerSettings.FileName));
        Assert.DoesNotContain("sha256", text);
        Assert.Equal(edited ? 90f : 80f, PlayerSettings.InFolder(folder.Path, new GameLog()).FieldOfView);
    }

    [Fact]
    public void A_file_that_is_not_json_gives_the_defaults_in_one_line_with_where_and_is_kept()
    {
        using var folder = new TempFolder();
        var path = folder.File(PlayerSettings.FileName);
        File.WriteAllText(path, "{\n  \"FieldOfView\": 80,\n  \"MusicVolume\" 0.3\n}");
        var log = new GameLog();
        var s = PlayerSettings.InFolder(folder.Path, log);
        Assert.Equal(65f, s.FieldOfView);
        var e = Assert.Single(log.Entries);
        Assert.Contains("settings: 'settings.json' is not valid JSON at line 3", e.Message);
        Assert.Contains("the default settings are used", e.Message);
        // The broken text is kept under a name of its own, so the player can still recover it.
        Assert.Single(Directory.GetFiles(folder.Path, "settings.json.corrupt-*"));
    }

    [Fact]
    public void A_directory_where_the_file_should_be_gives_the_defaults_and_changes_fail_soft()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File(PlayerSettings.FileName));
        var log = new GameLog();
        var s = PlayerSettings.InFolder(folder.Path, log);
        Assert.Contains("is a directory", Assert.Single(log.Entries).Message);

        // Both assignments try to save and fail against the directory. The new value still holds
        // in memory, and the single error entry below shows that the failure is logged once, not
        // once for each change.
        s.FieldOfView = 90f;
        s.MusicVolume = 0.2f;
        Assert.Equal(90f, s.FieldOfView);
        var failed = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("could not save the settings", failed.Message);
        Assert.True(Directory.Exists(folder.File(PlayerSettings.FileName)));
    }
}
