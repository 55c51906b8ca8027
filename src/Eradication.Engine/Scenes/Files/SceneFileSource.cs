using System.Reflection;
using System.Text.Json;

namespace Eradication.Engine;

/// <summary>
/// Scenes and templates read from the assets folder: scenes/NAME.json and templates/NAME.json (see
/// <see cref="SceneFileNames"/>). A scene file is read afresh on every load; a template is read once and kept, and
/// every instantiation copies the kept tree. A broken file never half-loads: <see cref="Build"/> throws one
/// <see cref="SceneLoadException"/> naming the file, the object path and the field.
/// </summary>
public sealed class SceneFileSource : ISceneSource, ITemplateSource, ITemplateProvider
{
    sealed class TemplateEntry
    {
        public SceneObject? Root;
        public List<SceneFileError> Errors = new();
        public bool Reading;
    }

    readonly Dictionary<string, TemplateEntry> templates = new(StringComparer.Ordinal);
    readonly GameLog? log;

    public SceneFileSource(string assetRoot, BehaviourCatalog catalog, GameLog? log = null)
    {
        AssetRoot = Path.GetFullPath(assetRoot);
        Catalog = catalog;
        this.log = log;
    }

    public SceneFileSource(string assetRoot, IEnumerable<Assembly> assemblies, GameLog? log = null)
        : this(assetRoot, new BehaviourCatalog(assemblies), log) { }

    public string AssetRoot { get; }
    public BehaviourCatalog Catalog { get; }

    /// <summary>The file of a scene, relative to the assets folder ("scenes/menu-1.json"); null for a name with no letter or digit.</summary>
    public static string? SceneFile(string sceneName) =>
        SceneFileNames.FileNameFor(sceneName) is { } f ? SceneFileNames.ScenesFolder + "/" + f : null;

    public static string? TemplateFile(string templateName) =>
        SceneFileNames.FileNameFor(templateName) is { } f ? SceneFileNames.TemplatesFolder + "/" + f : null;

    string Full(string relative) => Path.Combine(AssetRoot, relative);

    public bool Has(string sceneName) => SceneFile(sceneName) is { } f && File.Exists(Full(f));

    public void Build(string sceneName, Scene scene)
    {
        var roots = TakeReadAhead(sceneName, out var errors) ?? Read(sceneName, out errors);
        if (errors.Count > 0) throw new SceneLoadException(sceneName, SceneFileError.Summary(errors));
        foreach (var r in roots) scene.Add(r);
    }

    Task<(List<SceneObject> Roots, List<SceneFileError> Errors)>? ahead;
    string? aheadName;

    /// <summary>
    /// Starts reading a scene's file on a worker, for the next <see cref="Build"/> of that scene to take: the first
    /// scene is read while the rest of the game is put together. Everything else this source does waits for it.
    /// </summary>
    public void ReadAhead(string sceneName)
    {
        Settle();
        aheadName = sceneName;
        ahead = Task.Run(() => (Read(sceneName, out var errors), errors));
    }

    // The read-ahead's objects when it was for this scene; null (the read-ahead dropped) otherwise.
    List<SceneObject>? TakeReadAhead(string sceneName, out List<SceneFileError> errors)
    {
        var read = ahead;
        errors = null!;
        if (read == null) return null;
        ahead = null;
        var (roots, found) = read.GetAwaiter().GetResult();
        if (aheadName != sceneName) return null;
        errors = found;
        return roots;
    }

    // The read-ahead shares the template cache: nothing else runs beside it.
    void Settle()
    {
        if (ahead is { IsCompleted: false } read)
            try { read.Wait(); } catch (AggregateException) { /* told by the Build that takes it */ }
    }

    /// <summary>Every problem of one scene file (empty when it loads cleanly).</summary>
    public IReadOnlyList<SceneFileError> CheckScene(string sceneName)
    {
        Settle();
        Read(sceneName, out var errors);
        return errors;
    }

    /// <summary>The objects of a scene file as built for a load, for checks across files (nothing is started).</summary>
    public IReadOnlyList<SceneObject> ReadRoots(string sceneName, out IReadOnlyList<SceneFileError> errors)
    {
        Settle();
        var roots = Read(sceneName, out var e);
        errors = e;
        return roots;
    }

    List<SceneObject> Read(string sceneName, out List<SceneFileError> errors)
    {
        var file = SceneFile(sceneName);
        if (file == null || !File.Exists(Full(file)))
        {
            errors = new List<SceneFileError> { new(file ?? SceneFileNames.ScenesFolder, "", "", $"there is no file for scene '{ErrorText.Quote(sceneName)}'") };
            return new List<SceneObject>();
        }
        return ReadSceneFile(file, out errors, out _);
    }

    /// <summary>Reads a scene file by its path relative to the assets folder.</summary>
    internal List<SceneObject> ReadSceneFile(string file, out List<SceneFileError> errors, out HashSet<Type> used)
    {
        var b = new FileBuilder(file, Catalog, this);
        using (var doc = b.Parse(Full(file)))
        {
            if (doc != null)
            {
                b.ReadScene(doc.RootElement);
                b.AssignFields();
            }
        }
        errors = b.Errors;
        used = b.UsedTypes;
        return b.Roots;
    }

    // ------------------------------------------------------------ templates

    /// <summary>The kept tree of a template (instantiate it to use it); null when there is none or its file is broken (logged).</summary>
    public SceneObject? Get(string name)
    {
        Settle();
        var entry = Entry(name);
        if (entry.Root == null && entry.Errors.Count > 0)
            log?.Once("template-file:" + name, LogLevel.Error, $"template '{ErrorText.Quote(name)}' could not be loaded: {SceneFileError.Summary(entry.Errors)}");
        return entry.Root;
    }

    /// <summary>The template's name when <paramref name="o"/> is the kept root of a loaded template (for <see cref="SceneFileWriter"/>).</summary>
    public string? TemplateNameOf(SceneObject o)
    {
        Settle();
        foreach (var (name, entry) in templates)
            if (ReferenceEquals(entry.Root, o)) return name;
        return null;
    }

    /// <summary>Every problem of one template (empty when it loads cleanly).</summary>
    public IReadOnlyList<SceneFileError> CheckTemplate(string name)
    {
        Settle();
        return Entry(name).Errors;
    }

    TemplateLookup ITemplateProvider.Lookup(string name, bool forInstance)
    {
        var entry = Entry(name);
        if (entry.Reading)
        {
            if (forInstance) return new TemplateLookup(null, $"template '{ErrorText.Quote(name)}' would contain an instance of itself");
            if (entry.Root == null) return new TemplateLookup(null, $"template '{ErrorText.Quote(name)}' is referred to while it is still being read");
            return new TemplateLookup(entry.Root, null);
        }
        if (entry.Root != null) return new TemplateLookup(entry.Root, null);
        var file = TemplateFile(name);
        if (entry.Errors.Count == 1 && entry.Errors[0].Field == "" && entry.Errors[0].ObjectPath == "" && !File.Exists(Full(file ?? "")))
            return new TemplateLookup(null, entry.Errors[0].Message);
        return new TemplateLookup(null, $"template '{ErrorText.Quote(name)}' is broken: {SceneFileError.Summary(entry.Errors)}");
    }

    TemplateEntry Entry(string name)
    {
        if (templates.TryGetValue(name, out var entry)) return entry;
        entry = new TemplateEntry();
        templates[name] = entry;
        var file = TemplateFile(name);
        if (file == null || !File.Exists(Full(file)))
        {
            entry.Errors.Add(new SceneFileError(file ?? SceneFileNames.TemplatesFolder, "", "", $"no template named '{ErrorText.Quote(name)}' (looked for {file ?? "a file"})"));
            return entry;
        }
        entry.Reading = true;
        try
        {
            var b = new FileBuilder(file, Catalog, this);
            using var doc = b.Parse(Full(file));
            SceneObject? root = null;
            if (doc != null) root = b.ReadTemplate(doc.RootElement);
            if (root != null && root.Name != name)
                b.Errors.Add(new SceneFileError(file, root.Name, "name", $"the template file for '{ErrorText.Quote(name)}' must hold an object named '{ErrorText.Quote(name)}'"));
            // Kept before its fields are read so the template's own fields may refer to it.
            entry.Root = root;
            b.AssignFields();
            entry.Errors = b.Errors;
            if (entry.Errors.Count > 0) entry.Root = null;
        }
        finally { entry.Reading = false; }
        return entry;
    }

    /// <summary>Reads a template file on its own (for the lint), whatever name it holds.</summary>
    internal List<SceneFileError> ReadTemplateFile(string file, out string? rootName, out HashSet<Type> used)
    {
        Settle();
        var b = new FileBuilder(file, Catalog, this);
        using (var doc = b.Parse(Full(file)))
        {
            var root = doc == null ? null : b.ReadTemplate(doc.RootElement);
            rootName = root?.Name;
            b.AssignFields();
        }
        used = b.UsedTypes;
        return b.Errors;
    }

    // ------------------------------------------------------------ table

    /// <summary>Reads scenes/table.json; a broken table is a <see cref="SceneLoadException"/>.</summary>
    public SceneTable ReadTable()
    {
        var table = ReadTable(out var errors);
        if (errors.Count > 0) throw new SceneLoadException("table", SceneFileError.Summary(errors));
        return table!;
    }

    internal SceneTable? ReadTable(out List<SceneFileError> errors)
    {
        string file = SceneFileNames.ScenesFolder + "/" + SceneFileNames.TableFile;
        var found = new List<SceneFileError>();
        errors = found;
        void Error(string field, string message) => found.Add(new SceneFileError(file, "", field, message));
        var bytes = SafeOpen.ReadAll(Full(file), FileBuilder.MaxFileBytes, out var why);
        if (bytes == null)
        {
            Error("", why == "is missing" ? $"is missing: '{Full(file)}'" : why!);
            return null;
        }
        var b = new FileBuilder(file, Catalog, this);
        using var doc = b.ParseText(System.Text.Encoding.UTF8.GetString(bytes));
        if (doc == null)
        {
            found.AddRange(b.Errors);
            return null;
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            Error("scenes", "the scene table must be { \"scenes\": [ NAME, ... ] } in build order");
            return null;
        }
        foreach (var p in root.EnumerateObject())
            if (p.Name != "scenes") Error(p.Name, "unknown key; the scene table has only \"scenes\"");
        var names = new List<string>();
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            string at = $"scenes[{i++}]";
            if (e.ValueKind != JsonValueKind.String || e.GetString()!.Length == 0) { Error(at, "must be a scene name"); continue; }
            var name = e.GetString()!;
            var f = SceneFileNames.FileNameFor(name);
            if (f == null) { Error(at, $"'{ErrorText.Quote(name)}' has no letter or digit to make a file name from"); continue; }
            if (f == SceneFileNames.TableFile) { Error(at, $"'{ErrorText.Quote(name)}' would be read from the table's own file"); continue; }
            if (files.TryGetValue(f, out var other))
            {
                Error(at, other == name ? $"'{ErrorText.Quote(name)}' is listed twice" : $"'{ErrorText.Quote(name)}' and '{ErrorText.Quote(other)}' would both be read from scenes/{f}");
                continue;
            }
            files[f] = name;
            names.Add(name);
        }
        return new SceneTable(names);
    }
}
