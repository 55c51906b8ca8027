/*
 * Reads the scene table, then each scene file, then each template file through one
 * SceneFileSource, collecting problems in a list instead of stopping at the first. Check does the
 * work in that order and returns a SceneLintReport. Along the way it records which data types the
 * files use, and the last pass turns their undescribed members into notes. Errors keep the order
 * they were found in, while notes are sorted by type and member name.
 */
using System.Text.Json;

namespace Eradication.Engine;

/// <summary>What the lint found: errors that break a load, and notes (data fields without a description).</summary>
public sealed class SceneLintReport
{
    internal SceneLintReport(List<SceneFileError> errors, List<SceneFileError> notes)
    {
        Errors = errors;
        Notes = notes;
    }

    public IReadOnlyList<SceneFileError> Errors { get; }
    public IReadOnlyList<SceneFileError> Notes { get; }
    /// <summary>
    /// Notes don't count: a report holding only missing descriptions is still clean.
    /// </summary>
    public bool IsClean => Errors.Count == 0;

    public override string ToString() =>
        string.Join(Environment.NewLine, Errors.Select(e => "error: " + e).Concat(Notes.Select(n => "note: " + n)));
}

/// <summary>
/// Checks every shipped scene and template file the way the loader reads them, plus the scene table: every table
/// entry has a file, every scene file is in the table, every template file holds the template its name promises.
/// </summary>
public static class SceneLint
{
    public static SceneLintReport Check(string assetRoot, BehaviourCatalog catalog)
    {
        var source = new SceneFileSource(assetRoot, catalog);
        var errors = new List<SceneFileError>();
        // Maps each data type to the first file that used it, so a type shared by many files is
        // noted once. Scenes are read before templates, so a scene wins when both use the type.
        var firstUse = new Dictionary<Type, string>();
        void Used(IEnumerable<Type> types, string file)
        {
            foreach (var t in types) firstUse.TryAdd(t, file);
        }

        var table = source.ReadTable(out var tableErrors);
        errors.AddRange(tableErrors);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        // Without a readable table this check and the unlisted-scene check are skipped; otherwise
        // each scene file would be reported on top of the table's own errors.
        if (table != null)
        {
            for (int i = 0; i < table.Count; i++)
            {
                var name = table.Names[i];
                var file = SceneFileSource.SceneFile(name)!;
                listed.Add(file);
                if (!File.Exists(Path.Combine(source.AssetRoot, file)))
                    errors.Add(new SceneFileError(SceneFileNames.ScenesFolder + "/" + SceneFileNames.TableFile, "", $"scenes[{i}]", $"scene '{ErrorText.Quote(name)}' has no file {file}"));
            }
        }

        foreach (var file in Files(source.AssetRoot, SceneFileNames.ScenesFolder))
        {
            // The table sits in the same folder with the same extension, so it must be skipped or
            // it would be read as a scene.
            if (file == SceneFileNames.ScenesFolder + "/" + SceneFileNames.TableFile) continue;
            if (table != null && !listed.Contains(file))
                errors.Add(new SceneFileError(file, "", "", "this scene is not in the scene table (scenes/table.json), so nothing can load it"));
            // An unlisted scene is still read, so its own errors show in the same run.
            source.ReadSceneFile(file, out var e, out var used);
            errors.AddRange(e);
            Used(used, file);
        }

        foreach (var file in Files(source.AssetRoot, SceneFileNames.TemplatesFolder))
        {
            var e = source.ReadTemplateFile(file, out var rootName, out var used);
            // A null name leaves nothing to compare, so only the read errors are reported.
            if (rootName != null && SceneFileSource.TemplateFile(rootName) != file)
                errors.Add(new SceneFileError(file, rootName, "name",
                    $"template '{ErrorText.Quote(rootName)}' is looked up in {SceneFileSource.TemplateFile(rootName) ?? "no file"}, not in this one; rename the file or the object"));
            errors.AddRange(e);
            Used(used, file);
        }

        var notes = new List<SceneFileError>();
        foreach (var (type, file) in firstUse.OrderBy(kv => kv.Key.FullName, StringComparer.Ordinal))
        {
            foreach (var m in DataMember.Of(type).Values.OrderBy(m => m.Name, StringComparer.Ordinal))
            {
                // Members declared on Behaviour itself are inherited, and would otherwise be
                // repeated for each behaviour type.
                if (m.Description != null || m.DeclaringType == typeof(Behaviour)) continue;
                notes.Add(new SceneFileError(file, "", $"{type.Name}.{m.Name}", "has no description"));
            }
        }
        return new SceneLintReport(errors, notes);
    }

    /// <summary>
    /// Paths are built with '/' on each platform, as in "scenes/table.json", because callers
    /// compare them as exact strings. Sorting is needed since the file system promises no order;
    /// subfolders are not searched, and a missing folder gives an empty list.
    /// </summary>
    static IEnumerable<string> Files(string root, string folder)
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*" + SceneFileNames.Extension, SearchOption.TopDirectoryOnly)
            .Select(f => folder + "/" + Path.GetFileName(f))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }
}
