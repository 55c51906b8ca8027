/*
 * Opens FilePreferences on damaged, hostile, missing or blocked files and checks what it loads,
 * keeps and logs. Tests make real saves with TwoSaves or forge a file with Envelope, alter the
 * folder, then construct a new store, since the constructor does the loading. The order of
 * fallback is file, backup, defaults. A refused file is moved to a .corrupt- name with its bytes
 * unchanged, and the next save must spare both that copy and the good backup.
 */
using System.Security.Cryptography;
using System.Text;
using Eradication.Engine;

namespace Eradication.Tests.Services;

public class PreferenceRecoveryTests
{
    /// <summary>A folder holding progress.json with Coins = 2 and, optionally, its backup with Coins = 1.</summary>
    static (TempFolder dir, string file, string backup) TwoSaves(bool withBackup)
    {
        // Not disposed here: the caller takes ownership of the folder with its own using.
        var dir = new TempFolder();
        var p = new FilePreferences(dir.Path);
        // A save turns the previous file into the backup, so the value 1 has to be saved first.
        // Without this step there is a single save and no backup exists.
        if (withBackup)
        {
            p.SetInt("Coins", 1);
            p.Save();
        }
        p.SetInt("Coins", 2);
        p.Save();
        return (dir, p.FilePath, p.BackupPath);
    }

    /// <summary>
    /// For payloads that are valid text. Invalid UTF-8 needs the byte overload, because a string
    /// cannot carry it unchanged.
    /// </summary>
    static string Envelope(string payload, int format = 1) => Encoding.UTF8.GetString(Envelope(Encoding.UTF8.GetBytes(payload), format));

    /// <summary>
    /// The checksum is computed from the very bytes passed in, so a file built here gets past the
    /// checksum and must be refused, if at all, for its format, content or size.
    /// </summary>
    static byte[] Envelope(byte[] payload, int format = 1) =>
    [
        .. Encoding.UTF8.GetBytes($"{{\"format\":{format},\"sha256\":\"{Convert.ToHexStringLower(SHA256.HashData(payload))}\",\"payload\":"),
        .. payload,
        (byte)'}',
    ];

    /// <summary>
    /// Pairs each kind of damage with and without a backup, giving 16 rows.
    /// </summary>
    public static TheoryData<string, bool> Damages()
    {
        var data = new TheoryData<string, bool>();
        foreach (var d in new[] { "flip first byte", "flip middle byte", "flip checksum byte", "flip last byte",
                                  "empty", "half", "length minus one", "nul filled" })
        {
            data.Add(d, true);
            data.Add(d, false);
        }
        return data;
    }

    /// <summary>
    /// Works on a clone, so the caller's bytes stay intact. XOR with 0x01 flips one bit, so the
    /// chosen byte is certain to differ.
    /// </summary>
    static byte[] Damage(byte[] good, string how)
    {
        var b = (byte[])good.Clone();
        switch (how)
        {
            case "flip first byte": b[0] ^= 0x01; return b;
            case "flip middle byte": b[b.Length / 2] ^= 0x01; return b;
            // In the compact layout the hex digits start 9 characters after the s of sha256, so
            // +12 lands on the fourth digit. The text before it is ASCII, which makes the
            // character index equal to the byte index.
            case "flip checksum byte": b[Encoding.UTF8.GetString(b).IndexOf("sha256", StringComparison.Ordinal) + 12] ^= 0x01; return b;
            case "flip last byte": b[^1] ^= 0x01; return b;
            case "empty": return [];
            case "half": return b[..(b.Length / 2)];
            case "length minus one": return b[..^1];
            // The length stays right and only the content is lost, so a check of the size alone
            // would not notice.
            case "nul filled": return new byte[b.Length];
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_kept_aside_and_the_backup_or_defaults_load(string damage, bool withBackup)
    {
        var (dir, file, backup) = TwoSaves(withBackup);
        // Here _ is a real local, not a discard, so the folder is deleted when the test ends.
        using var _ = dir;
        var bad = Damage(File.ReadAllBytes(file), damage);
        File.WriteAllBytes(file, bad);
        byte[]? backupBytes = withBackup ? File.ReadAllBytes(backup) : null;
        var log = new GameLog();

        var p = new FilePreferences(dir.Path, log);

        Assert.Equal(withBackup ? PreferencesSource.Backup : PreferencesSource.Defaults, p.LoadedFrom);
        // The fallback of -1 differs from both saved values: 1 means the backup was read, -1 means
        // the key is absent, and 2 would mean the damaged file was used.
        Assert.Equal(withBackup ? 1 : -1, p.GetInt("Coins", -1));
        Assert.False(File.Exists(file));
        var aside = Assert.Single(p.SetAside);
        Assert.Matches(@"progress\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(bad, File.ReadAllBytes(aside));
        // One entry covers the whole recovery. It is a warning while the backup saves the progress
        // and an error once progress is lost.
        var line = Assert.Single(log.Entries);
        Assert.Contains(Path.GetFileName(aside), line.Message);
        Assert.Equal(withBackup ? LogLevel.Warning : LogLevel.Error, line.Level);

        // The next save neither touches the backup nor the damaged copy.
        p.SetInt("Cash", 5);
        p.Save();
        // An ordinary save replaces the backup with the previous file. After a recovery that would
        // destroy the only good older copy, so the backup must stay the same byte for byte.
        if (withBackup) Assert.Equal(backupBytes, File.ReadAllBytes(backup));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        var again = new FilePreferences(dir.Path);
        Assert.Equal(PreferencesSource.File, again.LoadedFrom);
        Assert.Equal(5, again.GetInt("Cash"));
    }

    static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Rows built by Envelope carry a matching checksum, so they reach the checks behind it. For
    /// example, 2147483648 is int.MaxValue + 1 and 1e39 is above the float maximum of about 3.4e38.
    /// The "checksum of something else" row hashes {} and then swaps in another payload. The giant
    /// row is valid JSON followed by 9 MiB of spaces, so only its size can rule it out. In the last
    /// row 0xC3 opens a two-byte sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> HostileFiles => new()
    {
        { "int holding text", U(Envelope("""{"int":{"Coins":"lots"}}""")) },
        { "int holding a fraction", U(Envelope("""{"int":{"Coins":1.5}}""")) },
        { "int beyond 32 bits", U(Envelope("""{"int":{"Coins":2147483648}}""")) },
        { "int huge", U(Envelope("""{"int":{"Coins":1e300}}""")) },
        { "float beyond float range", U(Envelope("""{"float":{"xx":1e39}}""")) },
        { "float as a word", U(Envelope("""{"float":{"xx":"NaN"}}""")) },
        { "float with bad bits", U(Envelope("""{"float":{"xx":"0xZZZZZZZZ"}}""")) },
        { "float as true", U(Envelope("""{"float":{"xx":true}}""")) },
        { "string holding a number", U(Envelope("""{"string":{"name":5}}""")) },
        { "string holding null", U(Envelope("""{"string":{"name":null}}""")) },
        { "string with a lone surrogate", U(Envelope("""{"string":{"name":"\ud800"}}""")) },
        { "nested value", U(Envelope("""{"int":{"Coins":{"a":1}}}""")) },
        { "unknown section", U(Envelope("""{"bool":{"Coins":true}}""")) },
        { "section not an object", U(Envelope("""{"int":[1,2]}""")) },
        { "key twice", U(Envelope("""{"int":{"Coins":1},"string":{"Coins":"1"}}""")) },
        { "payload not an object", U(Envelope("[1]")) },
        { "newer format", U(Envelope("""{"int":{"Coins":9}}""", format: 2)) },
        { "no checksum", U("""{"format":1,"payload":{"int":{"Coins":9}}}""") },
        { "checksum of something else", U(Envelope("{}").Replace("{}}", """{"int":{"Coins":9}}}""")) },
        { "deeply nested", U(new string('[', 100_000) + new string(']', 100_000)) },
        { "giant", U(Envelope("""{"int":{"Coins":9}}""") + new string(' ', 9 * 1024 * 1024)) },
        { "not JSON", U("Coins=9") },
        { "invalid UTF-8 in a string", Envelope([.. U("""{"string":{"s":" """), 0xC3, 0x28, .. U("\"}}")]) },
    };

    [Theory]
    [MemberData(nameof(HostileFiles), DisableDiscoveryEnumeration = true)] // the giant row is megabytes
    public void A_hostile_file_is_refused_whole_and_the_backup_loads(string what, byte[] content)
    {
        // The name only labels the row in the results. The discard counts as a use, since the
        // xUnit analyzers report unused theory parameters.
        _ = what;
        var (dir, file, backup) = TwoSaves(withBackup: true);
        // Called _d because a local named _ would capture the discard above.
        using var _d = dir;
        File.WriteAllBytes(file, content);
        var log = new GameLog();

        var p = new FilePreferences(dir.Path, log);

        Assert.Equal(PreferencesSource.Backup, p.LoadedFrom);
        Assert.Equal(1, p.GetInt("Coins"));
        // Only hostile rows use the keys xx and name, so finding either would mean that part of a
        // refused file was taken over.
        Assert.False(p.HasKey("xx"));
        Assert.False(p.HasKey("name"));
        Assert.Single(p.SetAside);
        Assert.True(File.Exists(backup));
        Assert.Single(log.Entries);
    }

    [Fact]
    public void A_well_formed_file_written_by_hand_loads()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("progress.json"),
            Envelope("""{"int":{"Coins":9},"float":{"xx":-0,"yy":"0x7F800000","zz":1E-45},"string":{"s":"\u00e9"}}"""));
        var p = new FilePreferences(dir.Path);
        Assert.Equal(PreferencesSource.File, p.LoadedFrom);
        Assert.Equal(9, p.GetInt("Coins"));
        // -0f equals 0f, so the sign needs its own check. The fallback of 1 shows that the key was
        // really found.
        Assert.True(float.IsNegative(p.GetFloat("xx", 1f)) && p.GetFloat("xx", 1f) == 0f);
        Assert.Equal(float.PositiveInfinity, p.GetFloat("yy"));
        Assert.Equal(float.Epsilon, p.GetFloat("zz"));
        Assert.Equal("é", p.GetString("s"));
    }

    [Fact]
    public void When_file_and_backup_are_both_damaged_both_are_kept_aside_and_one_error_says_so()
    {
        var (dir, file, backup) = TwoSaves(withBackup: true);
        using var _ = dir;
        // Two different kinds of damage, cut-off JSON and an empty file, so neither source is
        // usable.
        File.WriteAllText(file, "{");
        File.WriteAllText(backup, "");
        var log = new GameLog();

        var p = new FilePreferences(dir.Path, log);

        Assert.Equal(PreferencesSource.Defaults, p.LoadedFrom);
        Assert.Equal(0, p.GetInt("Coins"));
        Assert.Equal(2, p.SetAside.Count);
        Assert.All(p.SetAside, f => Assert.True(File.Exists(f)));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("progress.json.bak", line.Message);
        Assert.Contains("fresh progress", line.Message);
    }

    [Fact]
    public void A_missing_file_with_a_backup_loads_the_backup_and_says_so()
    {
        var (dir, file, _) = TwoSaves(withBackup: true);
        using var _d = dir;
        File.Delete(file);
        var log = new GameLog();
        var p = new FilePreferences(dir.Path, log);
        Assert.Equal(PreferencesSource.Backup, p.LoadedFrom);
        Assert.Equal(1, p.GetInt("Coins"));
        // Nothing was damaged, so nothing is set aside, but the loss of the newer value 2 is still
        // logged.
        Assert.Empty(p.SetAside);
        Assert.Contains("missing", Assert.Single(log.Entries).Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"format\":1")]
    [InlineData("a finished-looking temp")]
    public void Stray_temp_files_are_removed_and_the_file_loads(string tempContent)
    {
        var (dir, _, _) = TwoSaves(withBackup: true);
        using var _d = dir;
        // Even a temp that looks complete is dropped in favour of the real file. The one for
        // other.json belongs to a different store and must survive the clean-up.
        File.WriteAllText(dir.File("progress.json.tmp-0123456789ab"), tempContent);
        File.WriteAllText(dir.File("other.json.tmp-0123456789ab"), "not ours");
        var log = new GameLog();

        var p = new FilePreferences(dir.Path, log);

        Assert.Equal(PreferencesSource.File, p.LoadedFrom);
        Assert.Equal(2, p.GetInt("Coins"));
        Assert.Equal(["other.json.tmp-0123456789ab", "progress.json", "progress.json.bak"], dir.Names());
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_fresh_folder_loads_defaults_quietly_and_the_first_save_creates_it()
    {
        using var dir = new TempFolder();
        // Two missing levels, so the first save has to create the parent as well. Finding no files
        // at all counts as a first start, not as damage, hence the empty log.
        var folder = Path.Combine(dir.Path, "not", "yet");
        var log = new GameLog();
        var p = new FilePreferences(folder, log);
        Assert.Equal(PreferencesSource.Defaults, p.LoadedFrom);
        Assert.Empty(log.Entries);
        p.SetInt("Coins", 500);
        p.Save();
        Assert.Equal(500, new FilePreferences(folder).GetInt("Coins"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_throws_and_stays_dirty_so_a_later_save_retries()
    {
        using var dir = new TempFolder();
        var blocker = dir.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        // Constructing a store on a blocked path must not throw; the failure surfaces in Save.
        var p = new FilePreferences(Path.Combine(blocker, "data"));
        p.SetInt("Coins", 7);

        Assert.ThrowsAny<IOException>(p.Save);
        Assert.True(p.IsDirty);

        File.Delete(blocker);
        // No value is set again before this call. It writes only because the failed save left the
        // store dirty, as a clean store skips writing.
        p.Save();
        Assert.False(p.IsDirty);
        Assert.Equal(7, new FilePreferences(Path.Combine(blocker, "data")).GetInt("Coins"));
    }
}
