/*
 * Makes good sample files, damages copies of them, and runs the result through the real loaders to
 * see whether anything is lost, corrupted or thrown. A FileKind pairs a Sample, which yields
 * intact bytes, with a Check, which writes the given bytes into a folder, loads them and returns a
 * verdict. Mutations.Apply stands between the two: it turns a sample into broken bytes and names
 * the damage. What the loaders log reaches the caller's message list through MessageSink. Checks
 * that save afterwards must first look for the player's bytes, since saving writes to the same
 * folder.
 */
using System.Text;
using Eradication.Desktop.Scripting;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.SaveProbe;

/// <summary>A kind of file a player may edit or break, with the loader the game reads it through and what must hold
/// afterwards. <see cref="Check"/> returns null when all is well, else what went wrong ("lost …" or "corrupt …"),
/// and adds every message the game gave to <c>messages</c>.</summary>
public sealed record FileKind(string Name, Func<byte[]> Sample, Func<string, byte[], List<string>, string?> Check);

public static class FileKinds
{
    /// <summary>
    /// Building the list touches no disk: each factory only wraps lambdas, and a sample is made or
    /// read when Sample is called.
    /// </summary>
    public static readonly IReadOnlyList<FileKind> All = [Progress(), Settings(), Pages(), Scripts(), Scenes(), Bindings(), PlayerBindings()];

    /// <summary>
    /// Gives each loader a fresh log over the same list, so a check that loads twice collects the
    /// messages of both loads.
    /// </summary>
    static GameLog Log(List<string> messages)
    {
        var log = new GameLog();
        log.AddSink(new MessageSink(messages));
        return log;
    }

    // The player's bytes, refused or not, are still in the folder: in place or kept aside.
    static bool Kept(string folder, byte[] bytes) =>
        Directory.GetFiles(folder).Any(f => new FileInfo(f).Length == bytes.Length && File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));

    /// <summary>
    /// The caller owns the folder and has to delete it, as the Make methods do once they have read
    /// their bytes.
    /// </summary>
    static string Temp() => Directory.CreateTempSubdirectory("eradication-sample-").FullName;

    static FileKind Progress()
    {
        // Captured by the lambda below, so the sample is built on first use and the same array is
        // handed out afterwards. Callers must not change it in place; Mutations.Apply works on a
        // copy.
        byte[]? sample = null;
        return new FileKind("progress", () => sample ??= MakeProgress(), (folder, bytes, messages) =>
        {
            File.WriteAllBytes(Path.Combine(folder, FilePreferences.DefaultFileName), bytes);
            var prefs = new FilePreferences(folder, Log(messages));
            // Has to come before Save, which may replace the very bytes being looked for.
            if (!Kept(folder, bytes)) return "lost: the file is gone from the folder";
            // Leaves at least one value to compare, even when the damaged file yielded none.
            prefs.SetInt("bench.after", 1);
            prefs.Save();
            var before = prefs.Snapshot();
            var again = new FilePreferences(folder, Log(messages));
            var after = again.Snapshot();
            // Equal counts plus a match for each saved key mean the two sets are the same, with
            // nothing missing or extra. Values that came from any source but the file also count
            // as corrupt.
            if (again.LoadedFrom != PreferencesSource.File || after.Count != before.Count
                || before.Any(kv => !after.TryGetValue(kv.Key, out var v) || !Same(v, kv.Value)))
                return "corrupt: what was saved did not come back";
            return null;
        });
    }

    /// <summary>
    /// Comparing bits tells 0 from -0, which Equals treats as equal, and lets a NaN match only the
    /// same NaN. An int 1 against a float 1 goes to Equals and differs, because the boxed types
    /// differ.
    /// </summary>
    static bool Same(object a, object b) =>
        a is float fa && b is float fb ? BitConverter.SingleToInt32Bits(fa) == BitConverter.SingleToInt32Bits(fb) : a.Equals(b);

    /// <summary>
    /// Written by FilePreferences itself, so the sample follows whatever format it saves. The
    /// values cover ints, floats, a NaN and non-ASCII text.
    /// </summary>
    static byte[] MakeProgress()
    {
        var dir = Temp();
        var p = new FilePreferences(dir);
        p.SetInt("Coins", 1100);
        p.SetInt("Cash", 250);
        p.SetInt("Mode_1", 4);
        p.SetInt("OpenGun3", 1);
        p.SetFloat("xx", 0.5f);
        p.SetFloat("yy", float.NaN);
        p.SetString("name", "é ü");
        p.Save();
        var bytes = File.ReadAllBytes(p.FilePath);
        Directory.Delete(dir, recursive: true);
        return bytes;
    }

    static FileKind Settings()
    {
        byte[]? sample = null;
        return new FileKind("settings", () => sample ??= MakeSettings(), (folder, bytes, messages) =>
        {
            File.WriteAllBytes(Path.Combine(folder, PlayerSettings.FileName), bytes);
            var s = PlayerSettings.InFolder(folder, Log(messages));
            var read = Read(s);
            if (!Kept(folder, bytes)) return "lost: the file is gone from the folder";
            if (read.Any(v => float.IsNaN(v))) return "corrupt: a setting reads as NaN";
            // Picks a value that differs from the loaded one, so the setter has a real change to
            // store: 0.37 becomes 0.38, anything else becomes 0.37.
            s.MasterVolume = s.MasterVolume == 0.37f ? 0.38f : 0.37f;
            // Read back after the set, so the comparison uses what the object now holds, not the
            // number assigned.
            var want = Read(s);
            var back = Read(PlayerSettings.InFolder(folder, Log(messages)));
            return want.SequenceEqual(back) ? null : "corrupt: the settings saved did not come back";
        });
    }

    /// <summary>
    /// Flattens the settings into one array, with switches as 1 or 0, so two loads can be compared
    /// by position. A setting left out here is not checked.
    /// </summary>
    static float[] Read(PlayerSettings s) =>
        [s.LookSensitivity, s.InvertLook ? 1 : 0, s.FieldOfView, s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.Fullscreen ? 1 : 0, s.Vsync ? 1 : 0];

    /// <summary>
    /// There is no save call: reading the file straight after the setters relies on each of them
    /// writing it.
    /// </summary>
    static byte[] MakeSettings()
    {
        var dir = Temp();
        var s = PlayerSettings.InFolder(dir, new GameLog());
        s.FieldOfView = 80;
        s.MusicVolume = 0.3f;
        s.InvertLook = true;
        s.Vsync = false;
        s.LookSensitivity = 2.5f;
        var bytes = File.ReadAllBytes(Path.Combine(dir, PlayerSettings.FileName));
        Directory.Delete(dir, recursive: true);
        return bytes;
    }

    static FileKind Pages() => new("pages", () => File.ReadAllBytes(Path.Combine(AssetRoot.Find()!, "config", PageAddresses.FileName)),
        (folder, bytes, messages) =>
        {
            var path = Path.Combine(folder, PageAddresses.FileName);
            File.WriteAllBytes(path, bytes);
            var pages = PageAddresses.Load(path, Log(messages));
            // All three addresses must pass even after a damaged load, so a bad entry has to be
            // replaced by a usable address, not merely reported.
            return new[] { pages.StorePage, pages.DeveloperPage, pages.PrivacyPolicy }.All(UrlRules.IsWebAddress)
                ? null : "corrupt: a page address that is not a web address was taken";
        });

    /// <summary>
    /// Only parsed, never run. It mixes whole numbers, decimals, negatives, quoted text and a path,
    /// giving the mutations varied targets.
    /// </summary>
    const string SampleScript = """
        # the hub: take the reward, then into the weapon shop
        wait 1
        key Enter 0.1
        press OnLevel 3
        click 640 360
        drag 100 100 300 200 0.5
        look 12 -4
        expect scene menu 1
        expect pref Coins 500
        expect text "Canvas/Coins/Value" 500
        shot /tmp/x.png
        debug kill-enemies
        """;

    static FileKind Scripts() => new("script", () => Encoding.UTF8.GetBytes(SampleScript), (folder, bytes, messages) =>
    {
        var path = Path.Combine(folder, "run.txt");
        File.WriteAllBytes(path, bytes);
        var script = Script.Load(path);
        // Script.Load takes no log, so its errors are added by hand. A script with errors still
        // passes; only an exception fails this check.
        messages.AddRange(script.Errors.Select(script.Describe));
        return null;
    });

    static FileKind Scenes() => new("scene", () => File.ReadAllBytes(Path.Combine(AssetRoot.Find()!, "scenes", "loading.json")),
        (folder, bytes, messages) =>
        {
            var scenes = Path.Combine(folder, "scenes");
            Directory.CreateDirectory(scenes);
            // The table is always intact, so only the scene file carries damage.
            File.WriteAllText(Path.Combine(scenes, "table.json"), "{ \"scenes\": [ \"Bench\" ] }");
            File.WriteAllBytes(Path.Combine(scenes, "bench.json"), bytes);
            // Links the real templates instead of copying them. The folder must be fresh for each
            // check, because creating a link that already exists throws.
            Directory.CreateSymbolicLink(Path.Combine(folder, "templates"), Path.Combine(AssetRoot.Find()!, "templates"));
            var source = new SceneFileSource(folder, BehaviourCatalog.ForGame(), Log(messages));
            var errors = source.CheckScene("Bench");
            if (errors.Count > 0) messages.Add(SceneFileError.Summary(errors));
            // Caps the detail at 20 errors; the summary above is built from the full list.
            messages.AddRange(errors.Take(20).Select(e => e.ToString()));
            return null;
        });

    // The bindings through the loader the game has for them.
    static FileKind Bindings() => new("bindings", () => File.ReadAllBytes(Path.Combine(AssetRoot.Find()!, "config", "bindings.json")),
        (folder, bytes, messages) =>
        {
            var path = Path.Combine(folder, "bindings.json");
            File.WriteAllBytes(path, bytes);
            // The result is dropped: this check fails only if loading throws.
            InputBindings.Load(path, Log(messages));
            return null;
        });

    // The player's own bindings over the shipped ones, as the program loads them at start.
    static FileKind PlayerBindings()
    {
        byte[]? sample = null;
        return new FileKind("player bindings", () => sample ??= MakePlayerBindings(), (folder, bytes, messages) =>
        {
            var path = Path.Combine(folder, Rebinding.FileName);
            File.WriteAllBytes(path, bytes);
            var shipped = Path.Combine(AssetRoot.Find()!, "config", Rebinding.FileName);
            var r = Rebinding.Load(shipped, path, Log(messages));
            if (!Kept(folder, bytes)) return "lost: the file is gone from the folder";
            return r.Current == null ? "corrupt: no controls" : null;
        });
    }

    static byte[] MakePlayerBindings()
    {
        var dir = Temp();
        var path = Path.Combine(dir, Rebinding.FileName);
        // Starts from the shipped bindings but saves to the temporary path, so the two rebinds
        // below produce a player file without touching the shipped one.
        var r = new Rebinding(InputBindings.Load(Path.Combine(AssetRoot.Find()!, "config", Rebinding.FileName), new GameLog()), path, new GameLog());
        r.Rebind(Rebinding.Rows[0], "K");
        r.Rebind(Rebinding.Rows[2], "PadB");
        var bytes = File.ReadAllBytes(path);
        Directory.Delete(dir, recursive: true);
        return bytes;
    }

    sealed class MessageSink(List<string> messages) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            // Locks the shared list, not the sink, because several sinks can write to one list.
            lock (messages) messages.Add(entry.Message);
        }
    }
}

/// <summary>Ways a file gets broken: by an editor, a bad disk, a careless or a hostile hand.</summary>
public static class Mutations
{
    /// <summary>
    /// Raw text spliced in where a number stood, quotes included. Among them are values one past
    /// either end of the int range, exponents too large or too small for a double, a lone surrogate
    /// escape and wrong types.
    /// </summary>
    static readonly string[] oddValues =
    [
        "1e400", "-1e400", "NaN", "-0", "99999999999", "0x10", "1.5", "\"1\"", "null", "[]", "{}", "true", "\"\"",
        "\"\\ud800\"", "-2147483649", "2147483648", "1e-400", "\"" + new string('v', 3000) + "\"",
    ];

    /// <summary>
    /// Edits a copy, so the cached sample stays good. All choices come from r, so the same seed and
    /// input give the same damage; adding or reordering draws changes what a seed produces.
    /// </summary>
    public static byte[] Apply(byte[] good, Random r, out string how)
    {
        var b = new List<byte>(good);
        // One time in four a second round damages the result of the first, and how then reads like
        // "cut short + flipped bits".
        int times = r.Next(4) == 0 ? 2 : 1;
        var names = new List<string>();
        for (int k = 0; k < times; k++) names.Add(Once(b, r));
        how = string.Join(" + ", names);
        return b.ToArray();
    }

    static string Once(List<byte> b, Random r)
    {
        // The upper bound is exclusive, so the +1 lets a position fall just past the last byte,
        // where inserts append and removals take nothing.
        int At() => b.Count == 0 ? 0 : r.Next(b.Count + 1);
        switch (r.Next(12))
        {
            case 0:
                // Flips one to three single bits. Hitting the same bit twice restores it, and an
                // empty list is left alone.
                for (int i = 0, n = r.Next(1, 4); i < n && b.Count > 0; i++) b[r.Next(b.Count)] ^= (byte)(1 << r.Next(8));
                return "flipped bits";
            case 1:
                int cut = At();
                b.RemoveRange(cut, b.Count - cut);
                return "cut short";
            case 2:
            {
                // Clipped to what is left: with 100 bytes, a start of 90 and a drawn length of 40,
                // 10 bytes go.
                int from = At(), len = Math.Min(b.Count - from, r.Next(1, 64));
                b.RemoveRange(from, len);
                return "a piece removed";
            }
            case 3:
            {
                var junk = new byte[r.Next(1, 32)];
                r.NextBytes(junk);
                b.InsertRange(At(), junk);
                return "random bytes";
            }
            case 4:
            {
                int from = At(), len = Math.Min(b.Count - from, r.Next(1, 200));
                b.InsertRange(At(), b.GetRange(from, len));
                return "a piece repeated";
            }
            case 5:
                b.InsertRange(At(), Encoding.UTF8.GetBytes(new string((char)r.Next('a', 'z' + 1), r.Next(1000, 300_000))));
                return "a very long word";
            case 6:
            {
                // Bytes that are not valid UTF-8 decode to replacement characters, so after an
                // earlier round this rewrite can alter more than the chosen number.
                var text = Encoding.UTF8.GetString(b.ToArray());
                var m = System.Text.RegularExpressions.Regex.Matches(text, @"-?\d+(\.\d+)?([eE][-+]?\d+)?");
                // With no number to replace, falls back to random bytes, and the returned name
                // says so.
                if (m.Count == 0) goto case 3;
                var hit = m[r.Next(m.Count)];
                // For example, "click 640 360" can become "click NaN 360".
                text = text[..hit.Index] + oddValues[r.Next(oddValues.Length)] + text[(hit.Index + hit.Length)..];
                b.Clear();
                b.AddRange(Encoding.UTF8.GetBytes(text));
                return "an odd value";
            }
            case 7:
            {
                var text = Encoding.UTF8.GetString(b.ToArray()).Replace("\n", "\r\n");
                b.Clear();
                b.AddRange([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);
                return "an editor's BOM and CRLF";
            }
            case 8:
            {
                int depth = r.Next(50, 5000);
                // The brackets balance, so the inserted piece is well formed and tests depth
                // alone: a depth of 50 adds 100 bytes.
                b.InsertRange(At(), Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', depth)));
                return "deep nesting";
            }
            case 9:
            {
                // A length of 0 is possible and gives an empty file.
                var junk = new byte[r.Next(0, 4096)];
                r.NextBytes(junk);
                b.Clear();
                b.AddRange(junk);
                return "not text at all";
            }
            case 10:
            {
                var text = Encoding.UTF8.GetString(b.ToArray());
                // Matches keys of letters, underscores and spaces only, so "Mode_1" is passed
                // over. The match includes the colon, which the replacement therefore puts back.
                var m = System.Text.RegularExpressions.Regex.Matches(text, "\"[A-Za-z_ ]+\"\\s*:");
                if (m.Count == 0) goto case 5;
                var hit = m[r.Next(m.Count)];
                text = text[..hit.Index] + "\"" + new string('k', r.Next(100, 20000)) + "\":" + text[(hit.Index + hit.Length)..];
                b.Clear();
                b.AddRange(Encoding.UTF8.GetBytes(text));
                return "a very long key";
            }
            default:
            {
                var controls = Enumerable.Range(0, r.Next(1, 20)).Select(_ => (byte)r.Next(0, 32)).ToArray();
                b.InsertRange(At(), controls);
                return "control characters";
            }
        }
    }
}
