/*
 * Checks what callers rely on in a preference store: values survive a save bit for bit, a key
 * holds one typed value, and only a real change makes the store dirty. Set and AssertHolds switch
 * on the runtime type, so one table of entries drives the round trips singly and together. Reading
 * back goes through a second FilePreferences on the same folder, which sees only what was saved.
 * The remaining tests cover the file layout, the backup and the world's own saving.
 */
using System.Text.Json;
using Eradication.Engine;

namespace Eradication.Tests.Services;

public class PreferenceStoreTests
{
    /// <summary>
    /// Coins and coins must stay separate keys, and the empty key is valid. Infinities and NaN have
    /// no JSON number, and the NaN with bits 0xFFC01234 must keep its payload. The last row looks
    /// like part of the file's own syntax, so it fails if keys or values are written unescaped.
    /// </summary>
    public static TheoryData<string, object> AwkwardEntries => new()
    {
        { "Coins", 500 },
        { "coins", int.MinValue },
        { "Mode_1", int.MaxValue },
        { "", -1 },
        { "OpenGun3", 0 },
        { "xx", 0f },
        { "yy", -0f },
        { "nan", float.NaN },
        { "nan-payload", BitConverter.UInt32BitsToSingle(0xFFC0_1234) },
        { "inf", float.PositiveInfinity },
        { "-inf", float.NegativeInfinity },
        { "max", float.MaxValue },
        { "min", float.MinValue },
        { "tiny", float.Epsilon },
        { "third", 1f / 3f },
        { "name", "" },
        { "ключ ✓", "значение 😀 \u0000 \" \\ \n\t" },
        { "Begnning_of_Eradication", "  leading and trailing  " },
        { "{\"payload\":", "}]\"" },
    };

    /// <summary>
    /// A value of another type matches no case and stores nothing; AssertHolds then fails on
    /// HasKey.
    /// </summary>
    static void Set(IPreferences p, string key, object value)
    {
        switch (value)
        {
            case int i: p.SetInt(key, i); break;
            case float f: p.SetFloat(key, f); break;
            case string s: p.SetString(key, s); break;
        }
    }

    static void AssertHolds(IPreferences p, string key, object value)
    {
        Assert.True(p.HasKey(key));
        switch (value)
        {
            case int i:
                // The fallback i ^ 1 differs from i for every int, for example 501 for 500, so a
                // store that merely returns the fallback cannot pass.
                Assert.Equal(i, p.GetInt(key, i ^ 1));
                Assert.Equal(7f, p.GetFloat(key, 7f)); // another type's read gets its fallback
                break;
            case float f:
                // Compares bits because float equality treats -0 and 0 as the same and cannot tell
                // one NaN from another.
                Assert.Equal(BitConverter.SingleToUInt32Bits(f), BitConverter.SingleToUInt32Bits(p.GetFloat(key, 7f)));
                Assert.Equal(7, p.GetInt(key, 7));
                break;
            case string s:
                Assert.Equal(s, p.GetString(key, "fallback"));
                Assert.Equal(7, p.GetInt(key, 7));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(AwkwardEntries))]
    public void Each_value_reads_back_exactly_after_a_save_and_a_fresh_load(string key, object value)
    {
        using var dir = new TempFolder();
        var first = new FilePreferences(dir.Path);
        Set(first, key, value);
        // Holds for rows such as OpenGun3 = 0 too: storing a default value under a new key is a
        // change.
        Assert.True(first.IsDirty);
        first.Save();
        Assert.False(first.IsDirty);

        var second = new FilePreferences(dir.Path);
        Assert.Equal(PreferencesSource.File, second.LoadedFrom);
        AssertHolds(second, key, value);
    }

    [Fact]
    public void All_awkward_entries_survive_together_and_absent_keys_get_the_fallback()
    {
        using var dir = new TempFolder();
        var first = new FilePreferences(dir.Path);
        foreach (var row in AwkwardEntries) Set(first, (string)row[0], row[1]);
        first.Save();

        var second = new FilePreferences(dir.Path);
        foreach (var row in AwkwardEntries) AssertHolds(second, (string)row[0], row[1]);
        // Differs from two stored keys in case alone, so a lookup that ignores case would find
        // one.
        Assert.False(second.HasKey("COINS"));
        Assert.Equal(42, second.GetInt("COINS", 42));
        Assert.Equal(-2.5f, second.GetFloat("missing", -2.5f));
        Assert.Equal("none", second.GetString("missing", "none"));
        Assert.Empty(second.SetAside);
    }

    [Fact]
    public void Only_real_changes_make_the_store_dirty_and_float_bits_count_as_changes()
    {
        var p = new MemoryPreferences();
        p.SetInt("Coins", 0);
        p.SetFloat("xx", 0f);
        p.Save();

        // Writing the same values again must leave the store clean, otherwise each repeated set
        // would cost a file write.
        p.SetInt("Coins", 0);
        p.SetFloat("xx", 0f);
        Assert.False(p.IsDirty);

        // Equal to the stored 0 under ==, so the change shows only when bits are compared.
        p.SetFloat("xx", -0f);
        Assert.True(p.IsDirty);
        p.Save();
        p.SetFloat("xx", float.NaN);
        p.Save();
        // Still a NaN, but with other bits than float.NaN, so it counts as a new value.
        p.SetFloat("xx", BitConverter.UInt32BitsToSingle(0x7FC0_0001));
        Assert.True(p.IsDirty);

        p.Save();
        p.SetString("Coins", "0"); // a key may change type; it keeps one value
        Assert.True(p.IsDirty);
        // The integer is gone once the key holds text, so this read gets its fallback even though
        // the text is "0".
        Assert.Equal(5, p.GetInt("Coins", 5));
        Assert.Equal("0", p.GetString("Coins"));
    }

    [Fact]
    public void The_file_is_an_envelope_whose_checksum_covers_the_payload_bytes()
    {
        using var dir = new TempFolder();
        var p = new FilePreferences(dir.Path);
        p.SetInt("Coins", 300);
        p.SetFloat("xx", 1.5f);
        p.SetString("s", "é");
        p.Save();

        var bytes = File.ReadAllBytes(p.FilePath);
        using var doc = JsonDocument.Parse(bytes);
        Assert.Equal(1, doc.RootElement.GetProperty("format").GetInt32());
        var payload = doc.RootElement.GetProperty("payload");
        Assert.Equal(300, payload.GetProperty("int").GetProperty("Coins").GetInt32());
        Assert.Equal(1.5, payload.GetProperty("float").GetProperty("xx").GetDouble());
        Assert.Equal("é", payload.GetProperty("string").GetProperty("s").GetString());
        // Takes the payload exactly as it stands in the file. Serialising it again could change
        // spacing or escapes, and the hash would no longer match.
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(payload);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(raw)),
            doc.RootElement.GetProperty("sha256").GetString());
    }

    [Fact]
    public void Saving_keeps_the_previous_file_as_the_backup_and_leaves_no_temp_behind()
    {
        using var dir = new TempFolder();
        var p = new FilePreferences(dir.Path);
        p.SetInt("Coins", 1);
        p.Save();
        // The first save has no previous file to keep, so no backup appears until the second.
        Assert.Equal(["progress.json"], dir.Names());

        p.SetInt("Coins", 2);
        p.Save();
        Assert.Equal(["progress.json", "progress.json.bak"], dir.Names());

        // With the main file gone, the load shows that the backup holds the first save, 1, and not
        // a copy of the second.
        File.Delete(p.FilePath);
        var fromBackup = new FilePreferences(dir.Path);
        Assert.Equal(PreferencesSource.Backup, fromBackup.LoadedFrom);
        Assert.Equal(1, fromBackup.GetInt("Coins"));
    }

    [Fact]
    public void A_clean_store_does_not_rewrite_its_file()
    {
        using var dir = new TempFolder();
        var p = new FilePreferences(dir.Path);
        p.SetInt("Coins", 1);
        p.Save();
        var written = File.GetLastWriteTimeUtc(p.FilePath);
        // Moves the timestamp back a day, so a rewrite would show even on a file system with
        // coarse times.
        File.SetLastWriteTimeUtc(p.FilePath, written.AddDays(-1));
        p.Save();
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(p.FilePath));
        // A second real write would have turned the first file into a backup, so its absence
        // confirms that nothing was written.
        Assert.False(File.Exists(p.BackupPath));
    }

    /// <summary>
    /// Changes preferences on its third frame and on quit but never calls Save, so whatever reaches
    /// the disk was written by the world.
    /// </summary>
    sealed class Payer : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame()
        {
            if (++Frames == 3) World.Prefs.SetInt("Coins", World.Prefs.GetInt("Coins") + 300);
        }
        protected internal override void OnQuit() => World.Prefs.SetInt("InventoryStoredToLoad", 1);
    }

    [Fact]
    public void The_world_writes_changes_at_the_end_of_the_frame_that_made_them_and_on_quit()
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost(new WorldOptions { Prefs = new FilePreferences(dir.Path) });
        host.NewScene(s => s.Create("payer").Add<Payer>());

        // Nothing has changed in these two frames, so no file may exist yet. The third adds 300 to
        // an absent Coins, read as 0, and must be on disk when that frame ends.
        host.Frames(2);
        Assert.False(File.Exists(Path.Combine(dir.Path, "progress.json")));
        host.Frames(1);
        Assert.Equal(300, new FilePreferences(dir.Path).GetInt("Coins"));

        // The quit handler sets its key with no frame to follow, so the world has to save after
        // the handler has run.
        host.World.Quit();
        var after = new FilePreferences(dir.Path);
        Assert.Equal(300, after.GetInt("Coins"));
        Assert.Equal(1, after.GetInt("InventoryStoredToLoad"));
    }
}
