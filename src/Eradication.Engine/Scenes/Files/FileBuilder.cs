/*
 * Reads a parsed scene or template file into trees of SceneObject and gathers mistakes as
 * SceneFileError entries instead of throwing at the first. ReadScene or ReadTemplate builds the
 * objects top down, plans their behaviours and then makes them; the caller must then run
 * AssignFields, which reads the field values through TryRead and resolves paths against the
 * finished trees. The planned, steps and pending lists carry work from one stage to the next. They
 * hold JsonElement values, so the JsonDocument has to stay undisposed until AssignFields returns.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Eradication.Engine;

/// <summary>A template as the builder sees it: its cached root, or why there is none.</summary>
internal readonly record struct TemplateLookup(SceneObject? Root, string? Error);

/// <summary>
/// Supplies template roots to the builder, both for copies placed in the tree and for fields that
/// refer to a template. A result with a null Root counts as a failure: its Error text is reported,
/// or a plain "no template named" message when that is null too.
/// </summary>
internal interface ITemplateProvider
{
    /// <summary><paramref name="forInstance"/>: the template's tree is copied into the file (so it may not contain itself).</summary>
    TemplateLookup Lookup(string name, bool forInstance);
}

/// <summary>
/// Turns one scene or template file into detached object trees. It never stops at the first problem: every error is
/// collected with its file, object path and field, so the loader and the lint share one reading of the format.
/// Objects are made first, then behaviours, then fields, so references can point anywhere in the file. The behaviours
/// are made in a row, in file order, after all the objects: a scene's behaviours then lie next to each other in
/// memory rather than each among its object's name, transform and lists, which is what a frame's dispatch walks.
/// </summary>
internal sealed class FileBuilder
{
    /// <summary>
    /// Comments and trailing commas are accepted because people write these files by hand. MaxDepth
    /// also bounds the recursion of ReadObject and TryRead: deeper input fails in the parser as a
    /// JsonException. A nested child uses two levels, its list and its object, so 128 leaves room
    /// for roughly sixty generations.
    /// </summary>
    public static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>
    /// Feeds the spelling hint for an unknown key and nothing else; the switch in ReadObject
    /// decides what is accepted. A new key has to be added in both places, or hints will not offer
    /// it.
    /// </summary>
    static readonly string[] ObjectKeys = { "name", "template", "tag", "layer", "active", "position", "rotation", "scale", "behaviours", "children" };
    /// <summary>
    /// The same kind of hint list for TryBinding, whose own switch decides which keys are accepted.
    /// </summary>
    static readonly string[] BindingKeys = { "target", "behaviour", "operation", "argument" };

    /// <summary>
    /// Used just to label errors; opening the file goes by the path given to Parse. Errors, Roots
    /// and UsedTypes are not cleared by any method here, so a builder serves one file, and reading
    /// a second one would mix the results.
    /// </summary>
    readonly string file;
    readonly BehaviourCatalog catalog;
    readonly ITemplateProvider templates;
    /// <summary>
    /// Filled by MakeBehaviours and emptied by AssignFields: one item per behaviour entry whose
    /// fields are still unread.
    /// </summary>
    readonly List<Pending> pending = new();
    /// <summary>
    /// In the order the objects were read, parent before child. MakeBehaviours relies on this order
    /// both for the layout of the behaviours and for putting late errors in their place.
    /// </summary>
    readonly List<BehaviourStep> steps = new();
    /// <summary>
    /// One flat list shared by the whole file; a step marks its own slice by start and count, which
    /// avoids a small list per object.
    /// </summary>
    readonly List<PlannedBehaviour> planned = new();
    /// <summary>
    /// Behaviours of the object at hand that an entry has already taken. It compares by reference,
    /// so two behaviours of one type stay distinct whatever Equals they may define.
    /// </summary>
    readonly HashSet<Behaviour> claimed = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Label is the type's short name and starts the field part of messages, as in Type.Field.
    /// OwnerPath is the path built from the file's names, kept so that errors point to the text the
    /// writer sees.
    /// </summary>
    readonly record struct Pending(Behaviour Behaviour, JsonElement Entry, string OwnerPath, string Label);

    /// <summary>The behaviours an object gets once every object is made: a template copy's, then the entries
    /// <c>planned[First..First+Count]</c> of the file's own list.</summary>
    readonly record struct BehaviourStep(SceneObject Object, Cloning.PendingClone? Copy, int First, int Count, string Path, bool IsInstance);

    /// <summary>A behaviour entry whose type is known; <paramref name="ErrorsAt"/> is where a problem making it is reported.</summary>
    readonly record struct PlannedBehaviour(JsonElement Entry, Type Type, int Index, int ErrorsAt);

    /// <summary>Where a value is being read: the object holding it (for relative paths) and the names for messages.</summary>
    readonly record struct Where(SceneObject Owner, string OwnerPath);

    public FileBuilder(string file, BehaviourCatalog catalog, ITemplateProvider templates)
    {
        this.file = file;
        this.catalog = catalog;
        this.templates = templates;
    }

    /// <summary>
    /// Appended in reading order, with one exception: MakeBehaviours inserts its errors earlier in
    /// the list. TryRead also compares the count before and after a nested read to learn whether it
    /// failed, so removing entries during field reading would break that test.
    /// </summary>
    public List<SceneFileError> Errors { get; } = new();
    /// <summary>
    /// Top-level objects in file order. ResolvePath searches this list for paths that start at the
    /// top, so it must be complete before AssignFields runs.
    /// </summary>
    public List<SceneObject> Roots { get; } = new();

    /// <summary>Behaviour and plain types this file used, for the missing-description notes.</summary>
    public HashSet<Type> UsedTypes { get; } = new();

    void Error(string path, string field, string message) => Errors.Add(new SceneFileError(file, path, field, message));

    // ------------------------------------------------------------ files

    /// <summary>Reads the text of a file into a document; null (with an error) when it cannot.</summary>
    /// <summary>Scene and template files are far smaller; a bigger one is a mistake, not a scene.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Goes through a size-capped read, and a failure becomes an error with no path or field, since
    /// it concerns the whole file.
    /// </summary>
    public JsonDocument? Parse(string fullPath)
    {
        var bytes = SafeOpen.ReadAll(fullPath, MaxFileBytes, out var why);
        if (bytes == null)
        {
            // The comparison depends on the exact wording SafeOpen gives for an absent file. If
            // that text changes, the error still appears but loses the full path.
            Error("", "", why == "is missing" ? $"is missing: '{fullPath}'" : why!);
            return null;
        }
        return ParseText(System.Text.Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// Turns a syntax error into one entry in Errors and returns null, so a caller must test the
    /// result before reading. On success the caller owns the document and has to keep it alive
    /// through AssignFields.
    /// </summary>
    public JsonDocument? ParseText(string text)
    {
        try { return JsonDocument.Parse(text, JsonOptions); }
        catch (JsonException e)
        {
            var msg = e.Message;
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut < 0) cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut].TrimEnd();
            var where = e.LineNumber.HasValue ? $"line {e.LineNumber + 1}, column {(e.BytePositionInLine ?? 0) + 1}: " : "";
            // The reader's own text may quote the input at any length.
            Error("", "", $"not valid JSON: {where}{ErrorText.Quote(msg, 120)}");
            return null;
        }
    }

    /// <summary>A scene file: <c>{ "objects": [ ... ] }</c>.</summary>
    public void ReadScene(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("", "", "a scene file must be a JSON object with an \"objects\" list");
            return;
        }
        bool sawObjects = false;
        foreach (var p in UniqueProperties(root, ""))
        {
            if (p.Name == "objects")
            {
                // Set before the kind is checked, so a wrongly typed "objects" gives one error and
                // not a second one saying it is missing.
                sawObjects = true;
                if (p.Value.ValueKind != JsonValueKind.Array) { Error("", "objects", "must be a list of objects"); continue; }
                int i = 0;
                foreach (var e in p.Value.EnumerateArray())
                {
                    // The index advances for entries that yield no object too, so "(entry 3)" in a
                    // message is the third entry in the file even if the second was rejected.
                    var o = ReadObject(e, null, "", i++);
                    if (o != null) Roots.Add(o);
                }
                // Runs after the loop, when the last object of the file exists, which is what
                // places the behaviours next to each other. Field values are still unread at this
                // point.
                MakeBehaviours();
            }
            else Error("", p.Name, $"unknown key{Suggest.Hint(p.Name, new[] { "objects" })}; a scene file has only \"objects\"");
        }
        if (!sawObjects) Error("", "objects", "missing: a scene file must have an \"objects\" list");
    }

    /// <summary>A template file: one object entry, the template's root.</summary>
    public SceneObject? ReadTemplate(JsonElement root)
    {
        // The root is added to Roots as in a scene, so paths inside a template start with the
        // root's name. The result is null when the entry is not a JSON object.
        var o = ReadObject(root, null, "", 0);
        if (o != null) Roots.Add(o);
        MakeBehaviours();
        return o;
    }

    // ------------------------------------------------------------ objects

    SceneObject? ReadObject(JsonElement e, SceneObject? parent, string parentPath, int index)
    {
        // Builds the path used in messages. An entry without a usable name is shown by its
        // position counted from one, such as "Room/(entry 2)".
        string Join(string name) => parentPath.Length == 0 ? name : parentPath + "/" + name;
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(Join($"(entry {index + 1})"), "", "an object entry must be a JSON object");
            return null;
        }

        // The template and the name are looked up ahead of the property loop because they decide
        // which object is created, and the other keys then write onto it. This lets the keys stand
        // in any order in the file.
        string? templateName = null;
        if (e.TryGetProperty("template", out var te))
        {
            if (te.ValueKind == JsonValueKind.String && te.GetString()!.Length > 0) templateName = te.GetString();
            else Error(Join($"(entry {index + 1})"), "template", "must be the name of a template");
        }

        string? name = null;
        if (e.TryGetProperty("name", out var ne))
        {
            if (ne.ValueKind == JsonValueKind.String) name = ne.GetString();
            else Error(Join($"(entry {index + 1})"), "name", "must be a string");
        }
        // An instance may omit its name and takes the template's name instead. The error below
        // therefore needs both to be absent.
        name ??= templateName;
        string path;
        if (name == null)
        {
            path = Join($"(entry {index + 1})");
            // A name of the wrong kind was reported above, so just a truly absent key is reported
            // here. Reading goes on with a placeholder name so the rest of the entry, children
            // included, is still checked.
            if (!e.TryGetProperty("name", out _)) Error(path, "name", "missing: every object needs a name");
            name = "Object";
        }
        else
        {
            path = Join(name);
            var bad = NameProblem(name);
            if (bad != null) Error(path, "name", bad);
        }

        SceneObject o;
        Cloning.PendingClone? copy = null;
        int copied = 0;
        if (templateName != null)
        {
            var t = templates.Lookup(templateName, forInstance: true);
            // BeginTree makes the copied objects now and leaves their behaviours for Finish in
            // MakeBehaviours. Keys in the entry then overwrite the copy, while an omitted key
            // leaves the template's value in place. When the lookup fails, an empty object stands
            // in, so its fields and children are still read and paths to it still resolve.
            if (t.Root != null)
            {
                copy = Cloning.BeginTree(t.Root);
                copied = t.Root.Behaviours.Count;
                o = copy.Value.Root;
                o.Name = name;
            }
            else
            {
                Error(path, "template", t.Error ?? $"no template named '{ErrorText.Quote(templateName)}'");
                o = new SceneObject(name);
            }
        }
        else o = new SceneObject(name);

        // Attached before placement is read, since position, rotation and scale are written as
        // local values relative to this parent.
        if (parent != null) o.SetParent(parent, keepWorldPlacement: false);
        var here = new Where(o, path);

        // Held back until the loop ends so that the object's own behaviours are planned before its
        // children are read, even when "children" comes first in the file. MakeBehaviours needs
        // that order.
        JsonElement? behaviours = null, children = null;
        foreach (var p in UniqueProperties(e, path))
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                case "template":
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0) o.Tag = v.GetString()!;
                    else Error(path, "tag", "must be a non-empty string");
                    break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number. Fractions such as 1.5 and values such as -1 or 32 end in the error,
                    // and the layer keeps its earlier value.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int layer) && layer is >= 0 and <= 31) o.Layer = layer;
                    else Error(path, "layer", $"must be a whole number from 0 to 31, got {Show(v)}");
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) o.SetActive(v.GetBoolean());
                    else Error(path, "active", $"must be true or false, got {Show(v)}");
                    break;
                case "position":
                    if (TryRead(v, typeof(Vector3), here, "position", out var pos)) o.LocalPosition = (Vector3)pos!;
                    break;
                case "rotation":
                    if (TryRead(v, typeof(Quaternion), here, "rotation", out var rot)) o.LocalRotation = (Quaternion)rot!;
                    break;
                case "scale":
                    // One number scales the axes alike: 2 gives (2, 2, 2). A number too large for
                    // a float drops to the vector reading, which rejects it and reports the error.
                    if (v.ValueKind == JsonValueKind.Number && TryFloat(v, out float s)) o.LocalScale = new Vector3(s);
                    else if (TryRead(v, typeof(Vector3), here, "scale", out var sc)) o.LocalScale = (Vector3)sc!;
                    break;
                case "behaviours":
                    behaviours = v;
                    break;
                case "children":
                    children = v;
                    break;
                default:
                    Error(path, p.Name, $"unknown key{Suggest.Hint(p.Name, ObjectKeys)}");
                    break;
            }
        }

        // Marks where this object's slice begins. With 5 entries planned so far and three listed
        // here, one of them of an unknown type, the step gets First 5 and Count 2.
        int first = planned.Count;
        if (behaviours is { } bs) PlanBehaviours(bs, path);
        // A template copy needs a step even without entries of its own, because Finish is called
        // from there and would otherwise not add the copied behaviours.
        if (copy != null || planned.Count > first)
        {
            // Sized now, so adding the behaviours later allocates nothing between them.
            o.ReserveBehaviours(copied + planned.Count - first);
            steps.Add(new BehaviourStep(o, copy, first, planned.Count - first, path, templateName != null));
        }
        if (children is { } cs)
        {
            if (cs.ValueKind != JsonValueKind.Array) Error(path, "children", "must be a list of objects");
            else
            {
                int i = 0;
                // The result is not needed: the call attaches the child to this object itself. On
                // an instance these children are added to those the template copy brought along.
                foreach (var c in cs.EnumerateArray()) ReadObject(c, o, path, i++);
            }
        }
        return o;
    }

    /// <summary>
    /// Refuses names that ResolvePath could not address, because it splits on '/' and gives '.' and
    /// '..' their own meaning. The caller reports the problem but keeps the name, so reading
    /// continues.
    /// </summary>
    static string? NameProblem(string name)
    {
        if (name.Length == 0) return "must not be empty";
        if (name.Contains('/')) return "must not contain '/' (paths use it between names)";
        if (name is "." or "..") return "must not be '.' or '..' (paths use them)";
        return null;
    }

    /// <summary>
    /// Reads an object's behaviour list: each entry's type is found (and its problems reported) now, in file order;
    /// the behaviours themselves are made by <see cref="MakeBehaviours"/>.
    /// </summary>
    void PlanBehaviours(JsonElement list, string path)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Error(path, "behaviours", "must be a list of behaviours");
            return;
        }
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            // The position in the file's list, counting rejected entries too, so behaviours[2] in
            // a message matches what the writer sees.
            int index = i++;
            if (entry.ValueKind != JsonValueKind.Object)
            {
                Error(path, $"behaviours[{index}]", "a behaviour must be a JSON object with a \"type\"");
                continue;
            }
            if (!entry.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            {
                Error(path, $"behaviours[{index}].type", "missing: name the behaviour's type");
                continue;
            }
            var typeName = tn.GetString()!;
            if (!catalog.TryResolve(typeName, out var type, out var why))
            {
                Error(path, $"behaviours[{index}].type", why);
                continue;
            }
            UsedTypes.Add(type);
            // Errors.Count is the place where an error for this entry would go if it were found
            // now. The constructor runs later, in MakeBehaviours, which uses the number to insert
            // its error there.
            planned.Add(new PlannedBehaviour(entry, type, index, Errors.Count));
        }
    }

    /// <summary>
    /// Second pass, once every object is made: each object's behaviours in file order (a template copy's first, then
    /// its entries), with nothing else made between them. An error here goes where its entry stood among the others.
    /// </summary>
    void MakeBehaviours()
    {
        // Counts the errors already inserted, since each one shifts later positions by one. If two
        // entries with ErrorsAt 2 and 5 fail, the first error goes in at 2 and the second at 5 + 1
        // = 6. This works because plans are visited in the order they were made, so ErrorsAt does
        // not decrease.
        int moved = 0;
        foreach (var step in steps)
        {
            // Has to come before the entries, because it gives the object the template's
            // behaviours that the search below looks through.
            step.Copy?.Finish();
            claimed.Clear();
            var o = step.Object;
            for (int k = step.First; k < step.First + step.Count; k++)
            {
                var plan = planned[k];
                var type = plan.Type;
                Behaviour? b = null;
                // With two template behaviours of one type, the first entry of that type changes
                // the first, the second entry changes the second, and a third adds a new one. The
                // type must match exactly; a derived type is not taken. Plain objects skip the
                // search, so repeated entries there make separate behaviours.
                if (step.IsInstance)
                {
                    // On a template instance an entry changes the copy's first unclaimed behaviour of that type, else adds one.
                    foreach (var existing in o.Behaviours)
                        if (existing.GetType() == type && !claimed.Contains(existing)) { b = existing; break; }
                }
                if (b == null)
                {
                    // nonPublic lets a type keep its parameterless constructor private. An
                    // exception thrown in the constructor arrives wrapped, so the inner message is
                    // the one reported.
                    try { b = (Behaviour)Activator.CreateInstance(type, nonPublic: true)!; }
                    catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or MemberAccessException)
                    {
                        // The error is first appended through Error, then taken off the end and
                        // inserted at the planned position. The entry gets no Pending item, so its
                        // fields go unread.
                        int before = Errors.Count;
                        Error(step.Path, $"behaviours[{plan.Index}].type", $"{type.Name} could not be made: {(e.InnerException ?? e).Message}");
                        var error = Errors[before];
                        Errors.RemoveAt(before);
                        Errors.Insert(plan.ErrorsAt + moved++, error);
                        continue;
                    }
                    o.Add(b);
                }
                // Newly made behaviours are claimed too, or the next entry of the same type would
                // overwrite this one instead of adding another.
                if (step.IsInstance) claimed.Add(b);
                pending.Add(new Pending(b, plan.Entry, step.Path, type.Name));
            }
        }
        // The plans are used up here, so a later call finds nothing to make a second time.
        steps.Clear();
        planned.Clear();
        claimed.Clear();
    }

    // ------------------------------------------------------------ fields

    /// <summary>Second pass: every behaviour's fields, now that all objects of the file exist.</summary>
    public void AssignFields()
    {
        // Call this after ReadScene or ReadTemplate. Relative paths start from the object that
        // holds the behaviour, while messages keep the path recorded when the entry was read.
        foreach (var p in pending)
        {
            var where = new Where(p.Behaviour.Object, p.OwnerPath);
            ReadMembers(p.Entry, p.Behaviour, p.Behaviour.GetType(), where, p.Label, skipType: true);
        }
        pending.Clear();
    }

    /// <summary>
    /// Shared by behaviours, plain objects and objects filled in place. DataMember.Of supplies the
    /// allowed names, and a failing field is reported and skipped while the rest are still set. A
    /// caller that needs to know about failure has to compare Errors.Count.
    /// </summary>
    void ReadMembers(JsonElement e, object target, Type type, Where w, string label, bool skipType)
    {
        var members = DataMember.Of(type);
        foreach (var p in UniqueProperties(e, w.OwnerPath, label))
        {
            // In a behaviour entry "type" names the class, so it is not looked up as a field.
            // Plain objects pass false and may have an ordinary field of that name.
            if (skipType && p.Name == "type") continue;
            string field = label + "." + p.Name;
            if (!members.TryGetValue(p.Name, out var m))
            {
                Error(w.OwnerPath, field, $"{type.Name} has no such field{Suggest.Hint(p.Name, members.Keys)}");
                continue;
            }
            if (m.CanSet)
            {
                if (!TryRead(p.Value, m.Type, w, field, out var value)) continue;
                // The JSON can fit the type and the assignment still fail, for example when a
                // property setter throws. Reflection wraps that exception, so the inner message is
                // shown, and loading goes on.
                try { m.SetValue(target, value); }
                catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
                {
                    Error(w.OwnerPath, field, $"was refused: {(ex.InnerException ?? ex).Message}");
                }
            }
            else
            {
                // A member without a setter keeps its own object, and the file's values go into
                // that. A null there leaves nothing to fill and is an error.
                object? existing;
                try { existing = m.GetValue(target); }
                catch (TargetInvocationException ex) { Error(w.OwnerPath, field, $"cannot be read: {(ex.InnerException ?? ex).Message}"); continue; }
                if (existing == null) Error(w.OwnerPath, field, "is read-only and empty, so a file cannot fill it");
                else FillInPlace(p.Value, existing, m.Type, w, field);
            }
        }
    }

    /// <summary>Reads a value of the given type; false (with an error) when the JSON does not fit.</summary>
    bool TryRead(JsonElement e, Type t, Where w, string field, out object? value)
    {
        // The order of the tests below matters. Nullable is unwrapped first, and bool and char
        // come before the number branch because they count as primitive types as well. List and
        // dictionary tests precede the interface test, which would otherwise treat an
        // interface-typed collection as a behaviour reference.
        value = null;
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            return TryRead(e, underlying, w, field, out value);
        }
        // JSON null clears a reference-typed member, but a string has to be written out, so null
        // there fails as "expected a string, got null". Value types that are not nullable fall
        // through and fail in their own branch.
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType && t != typeof(string)) return true;

        bool Fail(string expected)
        {
            Error(w.OwnerPath, field, $"expected {expected}, got {Show(e)}");
            return false;
        }

        if (t == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) return Fail("a string");
            value = e.GetString();
            return true;
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail("true or false");
            value = e.GetBoolean();
            return true;
        }
        if (t == typeof(char))
        {
            if (e.ValueKind != JsonValueKind.String || e.GetString()!.Length != 1) return Fail("a string of one character");
            value = e.GetString()![0];
            return true;
        }
        if (t.IsEnum) return TryEnum(e, t, w, field, out value);
        if (t.IsPrimitive || t == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number) return Fail("a " + ValueKinds.Describe(t));
            // Separates a wrong kind from a wrong range: a string for a byte gives "expected ...",
            // while 300 gives "300 does not fit a Byte".
            if (TryNumber(e, t, out value)) return true;
            Error(w.OwnerPath, field, $"{e.GetRawText()} does not fit a {t.Name}");
            return false;
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
        {
            int n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            if (!TryFloats(e, n, n, out var f)) return Fail($"a list of {n} numbers");
            value = n == 2 ? new Vector2(f[0], f[1]) : n == 3 ? new Vector3(f[0], f[1], f[2]) : new Vector4(f[0], f[1], f[2], f[3]);
            return true;
        }
        if (t == typeof(Quaternion))
        {
            // Three numbers are Euler angles and four are a quaternion; the length of the array
            // TryFloats returns tells them apart.
            if (!TryFloats(e, 3, 4, out var f)) return Fail("Euler angles in degrees [x, y, z] or a quaternion [x, y, z, w]");
            if (f.Length == 3) { value = Angles.FromEuler(f[0], f[1], f[2]); return true; }
            var q = new Quaternion(f[0], f[1], f[2], f[3]);
            // Rejects lengths under about 1e-6, where normalizing would divide by nearly zero and
            // give a useless rotation. A longer one that is not unit is scaled: [0, 0, 0, 2] has
            // squared length 4 and becomes [0, 0, 0, 1].
            if (q.LengthSquared() < 1e-12f) return Fail("a quaternion of non-zero length");
            // Leave a quaternion that is already unit alone, so written values read back bit for bit.
            value = MathF.Abs(q.LengthSquared() - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
            return true;
        }
        if (t == typeof(Rgba))
        {
            // The length test comes before the parser, so other forms that Rgba.TryParse might
            // take are refused here.
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { } s && s.Length is 4 or 7 or 9 && Rgba.TryParse(s, out var c))
            {
                value = c;
                return true;
            }
            return Fail("a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        // For types that are fetched by name, through a static lookup method that ValueKinds
        // finds. A null result means there is no such name, while an exception from the lookup is
        // reported with its own message.
        if (ValueKinds.NamedLookup(t) is { } named)
        {
            if (e.ValueKind != JsonValueKind.String) return Fail($"the name of a {t.Name}");
            try { value = named.Invoke(null, new object?[] { e.GetString() }); }
            catch (TargetInvocationException ex)
            {
                Error(w.OwnerPath, field, $"{t.Name} '{ErrorText.Quote(e.GetString())}' could not be found: {(ex.InnerException ?? ex).Message}");
                return false;
            }
            if (value != null) return true;
            Error(w.OwnerPath, field, $"there is no {t.Name} named {Show(e)}");
            return false;
        }
        if (t == typeof(OperationBinding)) return TryBinding(e, w, field, out value);
        if (typeof(SceneObject).IsAssignableFrom(t)) return TryObjectReference(e, w, field, out value);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            if (!TryReadList(e, et, w, field, out var items)) return false;
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            value = arr;
            return true;
        }
        if (ValueKinds.ListElement(t) is { } let)
        {
            if (!TryReadList(e, let, w, field, out var items)) return false;
            // Builds a List of the element type whatever list type the member declares; the count
            // passed is the starting capacity. If the member cannot hold such a list, SetValue
            // throws and ReadMembers reports the refusal.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(let), items.Count)!;
            foreach (var item in items) list.Add(item);
            value = list;
            return true;
        }
        if (ValueKinds.DictionaryValue(t) is { } vt)
        {
            var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), vt))!;
            if (!TryFillDictionary(e, dict, vt, w, field)) return false;
            value = dict;
            return true;
        }
        if (typeof(Behaviour).IsAssignableFrom(t) || t.IsInterface) return TryBehaviourReference(e, t, w, field, out value);
        if (ValueKinds.IsPlain(t))
        {
            if (e.ValueKind != JsonValueKind.Object) return Fail($"an object with the fields of {t.Name}");
            object instance;
            try { instance = Activator.CreateInstance(t, nonPublic: true)!; }
            catch (Exception ex) when (ex is TargetInvocationException or TypeInitializationException or MemberAccessException)
            {
                Error(w.OwnerPath, field, $"{t.Name} could not be made: {(ex.InnerException ?? ex).Message}");
                return false;
            }
            UsedTypes.Add(t);
            // ReadMembers reports problems without returning a result, so the change in the error
            // count stands in for one. One bad nested field makes the whole object fail, and the
            // outer member then keeps its old value.
            int before = Errors.Count;
            ReadMembers(e, instance, t, w, field, skipType: false);
            value = instance;
            return Errors.Count == before;
        }
        Error(w.OwnerPath, field, $"fields of type {t.Name} cannot be set from a scene file");
        return false;
    }

    /// <summary>
    /// Collections are replaced, not merged: a dictionary {a:1, b:2} given {b:3} ends as {b:3}.
    /// They are read into a fresh collection first, so a bad item leaves the existing content
    /// untouched. Plain objects differ: fields are set one by one, and those the file omits keep
    /// their values.
    /// </summary>
    void FillInPlace(JsonElement e, object existing, Type declared, Where w, string field)
    {
        if (ValueKinds.DictionaryValue(declared) is { } vt && existing is IDictionary dict)
        {
            var fresh = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), vt))!;
            if (!TryFillDictionary(e, fresh, vt, w, field)) return;
            dict.Clear();
            foreach (DictionaryEntry kv in fresh) dict[kv.Key] = kv.Value;
        }
        else if (ValueKinds.ListElement(declared) is { } et && existing is IList list && !list.IsFixedSize)
        {
            if (!TryReadList(e, et, w, field, out var items)) return;
            list.Clear();
            foreach (var item in items) list.Add(item);
        }
        else if (ValueKinds.IsPlain(existing.GetType()))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Error(w.OwnerPath, field, $"expected an object with the fields of {existing.GetType().Name}, got {Show(e)}");
                return;
            }
            // Goes by the runtime type, so a member declared as a base class accepts the fields of
            // the object it really holds.
            UsedTypes.Add(existing.GetType());
            ReadMembers(e, existing, existing.GetType(), w, field, skipType: false);
        }
        else Error(w.OwnerPath, field, "is read-only, so a file cannot set it");
    }

    /// <summary>
    /// Reads on after a bad item so that one pass reports them all. On failure items holds just the
    /// good ones and no longer lines up with the file, so callers discard it.
    /// </summary>
    bool TryReadList(JsonElement e, Type et, Where w, string field, out List<object?> items)
    {
        items = new List<object?>();
        if (e.ValueKind != JsonValueKind.Array)
        {
            Error(w.OwnerPath, field, $"expected a list, got {Show(e)}");
            return false;
        }
        bool ok = true;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (TryRead(item, et, w, $"{field}[{i}]", out var v)) items.Add(v);
            else ok = false;
            i++;
        }
        return ok;
    }

    /// <summary>
    /// Keys are taken as written and values read as vt. As in TryReadList, the remaining entries
    /// are still checked after a failure, and a false result leaves dict partly filled, which is
    /// why callers pass a new one.
    /// </summary>
    bool TryFillDictionary(JsonElement e, IDictionary dict, Type vt, Where w, string field)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(w.OwnerPath, field, $"expected an object of named values, got {Show(e)}");
            return false;
        }
        bool ok = true;
        foreach (var p in UniqueProperties(e, w.OwnerPath, field))
        {
            if (TryRead(p.Value, vt, w, $"{field}.{p.Name}", out var v)) dict[p.Name] = v;
            else ok = false;
        }
        return ok;
    }

    /// <summary>
    /// Names are case-sensitive. Enum.TryParse also takes comma-joined names, so a [Flags] enum
    /// accepts "A, B" even though the combined value has no name of its own; for other enums the
    /// result must be a defined value.
    /// </summary>
    bool TryEnum(JsonElement e, Type t, Where w, string field, out object? value)
    {
        value = null;
        var names = Enum.GetNames(t);
        var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : null;
        // Names only: numbers would silently break when the enum is reordered.
        if (s != null && s.Length > 0 && !char.IsAsciiDigit(s[0]) && s[0] is not ('-' or '+') &&
            Enum.TryParse(t, s, ignoreCase: false, out var v) && (Enum.IsDefined(t, v!) || t.IsDefined(typeof(FlagsAttribute))))
        {
            value = v;
            return true;
        }
        var hint = s != null ? Suggest.Hint(s, names) : "";
        Error(w.OwnerPath, field, $"expected one of {string.Join(", ", names)}, got {Show(e)}{hint}");
        return false;
    }

    // ------------------------------------------------------------ references

    bool TryObjectReference(JsonElement e, Where w, string field, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            var o = ResolvePath(e.GetString()!, w, field);
            value = o;
            return o != null;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            var root = ResolveTemplate(e, w, field);
            value = root;
            return root != null;
        }
        Error(w.OwnerPath, field, $"expected an object path or {{ \"template\": NAME }}, got {Show(e)}");
        return false;
    }

    /// <summary>
    /// Takes the first behaviour on the object that fits t, so a derived class or an implementer of
    /// an interface counts, and the order of behaviours decides between several.
    /// </summary>
    bool TryBehaviourReference(JsonElement e, Type t, Where w, string field, out object? value)
    {
        value = null;
        SceneObject? o;
        string what;
        if (e.ValueKind == JsonValueKind.String)
        {
            what = $"'{ErrorText.Quote(e.GetString())}'";
            o = ResolvePath(e.GetString()!, w, field);
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            what = "the template's root";
            o = ResolveTemplate(e, w, field);
        }
        else
        {
            Error(w.OwnerPath, field, $"expected the path of an object with a {t.Name} (or {{ \"template\": NAME }}), got {Show(e)}");
            return false;
        }
        // ResolvePath or ResolveTemplate has already reported why, so a second error is not added.
        if (o == null) return false;
        foreach (var b in o.Behaviours)
        {
            if (t.IsInstanceOfType(b)) { value = b; return true; }
        }
        Error(w.OwnerPath, field, $"{what} has no {t.Name}");
        return false;
    }

    /// <summary>
    /// Allows the single key "template"; any other key ends the read with an error, since overrides
    /// have no meaning in a reference. The field receives the root that the lookup returned, not a
    /// copy made for this file, hence forInstance: false.
    /// </summary>
    SceneObject? ResolveTemplate(JsonElement e, Where w, string field)
    {
        string? name = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "template" && p.Value.ValueKind == JsonValueKind.String) name = p.Value.GetString();
            else if (p.Name != "template") { Error(w.OwnerPath, field, $"unknown key '{ErrorText.Quote(p.Name)}' in a template reference; write {{ \"template\": NAME }}"); return null; }
        }
        if (string.IsNullOrEmpty(name))
        {
            Error(w.OwnerPath, field, "expected an object path or { \"template\": NAME }");
            return null;
        }
        var t = templates.Lookup(name, forInstance: false);
        if (t.Root == null) Error(w.OwnerPath, field, t.Error ?? $"no template named '{ErrorText.Quote(name)}'");
        return t.Root;
    }

    /// <summary>
    /// "A/B/C" from the file's roots, "." the object holding the field, "./B" below it, "../B" beside it.
    /// Every step must name exactly one object: a step through same-named siblings is an error, not a guess.
    /// </summary>
    SceneObject? ResolvePath(string path, Where w, string field)
    {
        if (path.Length == 0)
        {
            Error(w.OwnerPath, field, "the object path is empty");
            return null;
        }
        // An empty piece marks a stray slash: "A/" splits into "A" and "", and the loop below
        // rejects the second. Dot steps are understood at the start alone, so "A/../B" is rejected
        // too.
        var parts = path.Split('/');
        int i = 0;
        SceneObject? cur = null;
        if (parts[0] == ".")
        {
            cur = w.Owner;
            i = 1;
        }
        else if (parts[0] == "..")
        {
            // Null below means "the top of the file": a root's "../X" is another root.
            cur = w.Owner;
            // Becomes true once the climb has passed a root. From root "Room", "../Hall" sets cur
            // to null and then searches Roots, whereas "../../Hall" meets top on its second step
            // and fails.
            bool top = false;
            for (; i < parts.Length && parts[i] == ".."; i++)
            {
                if (top)
                {
                    Error(w.OwnerPath, field, $"path '{ErrorText.Quote(path)}' climbs above the top of the file");
                    return null;
                }
                cur = cur!.Parent;
                top = cur == null;
            }
            if (i == parts.Length && cur == null)
            {
                Error(w.OwnerPath, field, $"path '{ErrorText.Quote(path)}' names the top of the file, not an object");
                return null;
            }
        }
        // The part of the path already resolved, used in messages. For "../Handle" on an object
        // "Room/Door/Lock", it starts as "..", cur is Door, and the loop looks for Handle among
        // Door's children.
        string walked = string.Join("/", parts, 0, i);
        for (; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Length == 0 || part is "." or "..")
            {
                Error(w.OwnerPath, field, $"path '{ErrorText.Quote(path)}' has an empty or misplaced step; write \"A/B\", \"./B\" or \"../B\"");
                return null;
            }
            IReadOnlyList<SceneObject> candidates = cur == null ? Roots : cur.Children;
            SceneObject? hit = null;
            int count = 0;
            // Runs through all siblings instead of stopping at the first hit, because the count is
            // what reveals an ambiguous name.
            foreach (var c in candidates)
            {
                if (c.Name != part) continue;
                hit ??= c;
                count++;
            }
            string under = walked.Length == 0 ? "at the top of the file" : $"under '{ErrorText.Quote(walked)}'";
            if (count == 0)
            {
                Error(w.OwnerPath, field, $"path '{ErrorText.Quote(path)}' does not resolve: no object '{ErrorText.Quote(part)}' {under}{Suggest.Hint(part, candidates.Select(c => c.Name))}");
                return null;
            }
            if (count > 1)
            {
                Error(w.OwnerPath, field, $"path '{ErrorText.Quote(path)}' is ambiguous: {count} objects named '{ErrorText.Quote(part)}' {under}; give them different names");
                return null;
            }
            cur = hit;
            walked = walked.Length == 0 ? part : walked + "/" + part;
        }
        return cur;
    }

    bool TryBinding(JsonElement e, Where w, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(w.OwnerPath, field, $"expected a binding {{ \"target\": PATH, \"operation\": NAME }}, got {Show(e)}");
            return false;
        }
        // An omitted target means the object holding the field, and an empty behaviour lets any
        // behaviour on the target supply the operation.
        string target = ".", behaviour = "";
        string? operation = null;
        int? argument = null;
        bool ok = true;
        foreach (var p in UniqueProperties(e, w.OwnerPath, field))
        {
            var v = p.Value;
            switch (p.Name)
            {
                // The cases with a kind test come first. The same names without one, further down,
                // catch values of the wrong kind, so the order of the cases must stay. A null
                // argument counts as no argument.
                case "target" when v.ValueKind == JsonValueKind.String: target = v.GetString()!; break;
                case "behaviour" when v.ValueKind == JsonValueKind.String: behaviour = v.GetString()!; break;
                case "operation" when v.ValueKind == JsonValueKind.String: operation = v.GetString()!; break;
                case "argument" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var a): argument = a; break;
                case "argument" when v.ValueKind == JsonValueKind.Null: break;
                case "target" or "behaviour" or "operation":
                    Error(w.OwnerPath, $"{field}.{p.Name}", $"expected a string, got {Show(v)}");
                    ok = false;
                    break;
                case "argument":
                    Error(w.OwnerPath, $"{field}.argument", $"expected a whole number, got {Show(v)}");
                    ok = false;
                    break;
                default:
                    Error(w.OwnerPath, $"{field}.{p.Name}", $"unknown key in a binding{Suggest.Hint(p.Name, BindingKeys)}");
                    ok = false;
                    break;
            }
        }
        if (string.IsNullOrEmpty(operation))
        {
            // An operation of the wrong kind has set ok to false and been reported, so it is not
            // also called missing.
            if (ok) Error(w.OwnerPath, $"{field}.operation", "missing: name the operation to call");
            return false;
        }
        if (!ok) return false;
        var obj = ResolvePath(target, w, field + ".target");
        if (obj == null) return false;
        // Checked while loading, so a misspelt operation shows up as a file error with its path
        // and field rather than when the binding is first used.
        if (!CheckOperation(obj, target, behaviour, operation, argument.HasValue, w, field)) return false;
        value = new OperationBinding { Target = obj, Behaviour = behaviour, Operation = operation, Argument = argument };
        return true;
    }

    bool CheckOperation(SceneObject obj, string target, string behaviour, string operation, bool withArgument, Where w, string field)
    {
        // Compares the short name of the runtime type exactly, so naming a base class does not
        // find a derived behaviour.
        var candidates = obj.Behaviours.Where(b => behaviour.Length == 0 || b.GetType().Name == behaviour).ToList();
        if (candidates.Count == 0)
        {
            var hint = Suggest.Hint(behaviour, obj.Behaviours.Select(b => b.GetType().Name));
            Error(w.OwnerPath, field + ".behaviour", obj.Behaviours.Count == 0
                ? $"'{ErrorText.Quote(target)}' has no behaviours to call"
                : $"'{ErrorText.Quote(target)}' has no behaviour '{ErrorText.Quote(behaviour)}'{hint}");
            return false;
        }
        foreach (var b in candidates)
            if (Operations.Find(b.GetType(), operation, withArgument) != null) return true;
        string who = behaviour.Length > 0 ? behaviour : $"any behaviour on '{ErrorText.Quote(target)}'";
        // A second search with the argument rule reversed. If the operation exists in the other
        // form, the message can say to add or remove "argument" instead of claiming that there is
        // no such operation.
        foreach (var b in candidates)
        {
            if (Operations.Find(b.GetType(), operation, !withArgument) == null) continue;
            Error(w.OwnerPath, field + ".operation", withArgument
                ? $"{b.GetType().Name}.{operation} takes no argument; remove \"argument\""
                : $"{b.GetType().Name}.{operation} takes an integer argument; add \"argument\"");
            return false;
        }
        // Gathers names for the spelling hint alone. The filter is looser than the operation rule,
        // as it does not look at parameters.
        var names = candidates.SelectMany(b => b.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            .Where(m => m.ReturnType == typeof(void) && m.DeclaringType != typeof(Behaviour) && m.DeclaringType != typeof(object))
            .Select(m => m.Name).Distinct();
        Error(w.OwnerPath, field + ".operation",
            $"{who} has no operation '{ErrorText.Quote(operation)}' (a public method returning nothing that takes no argument or one integer){Suggest.Hint(operation, names)}");
        return false;
    }

    // ------------------------------------------------------------ small readers

    /// <summary>The properties of a JSON object, with an error for every key written twice.</summary>
    IEnumerable<JsonProperty> UniqueProperties(JsonElement e, string path, string prefix = "")
    {
        // The first of two equal keys is passed on; later ones are reported and skipped. As an
        // iterator it runs while the caller loops, so its errors fall between the caller's own.
        // The element must be a JSON object, which callers check beforehand, because
        // EnumerateObject throws on other kinds.
        HashSet<string>? seen = null;
        foreach (var p in e.EnumerateObject())
        {
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(p.Name))
            {
                Error(path, prefix.Length == 0 ? p.Name : prefix + "." + p.Name, "is written twice");
                continue;
            }
            yield return p;
        }
    }

    static bool TryNumber(JsonElement e, Type t, out object? value)
    {
        value = null;
        // The TryGet calls refuse fractions for whole-number types and values out of range, which
        // leaves value null and so returns false. A type with no case here ends the same way.
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Int32: if (e.TryGetInt32(out var i)) value = i; break;
            case TypeCode.Int64: if (e.TryGetInt64(out var l)) value = l; break;
            case TypeCode.Int16: if (e.TryGetInt16(out var sh)) value = sh; break;
            case TypeCode.Byte: if (e.TryGetByte(out var by)) value = by; break;
            case TypeCode.SByte: if (e.TryGetSByte(out var sb)) value = sb; break;
            case TypeCode.UInt16: if (e.TryGetUInt16(out var us)) value = us; break;
            case TypeCode.UInt32: if (e.TryGetUInt32(out var ui)) value = ui; break;
            case TypeCode.UInt64: if (e.TryGetUInt64(out var ul)) value = ul; break;
            case TypeCode.Single: if (TryFloat(e, out var f)) value = f; break;
            case TypeCode.Double: if (e.TryGetDouble(out var d) && double.IsFinite(d)) value = d; break;
            case TypeCode.Decimal: if (e.TryGetDecimal(out var m)) value = m; break;
        }
        return value != null;
    }

    static bool TryFloat(JsonElement e, out float value)
    {
        value = 0;
        // Read as a double and then narrowed, so a value beyond the float range turns infinite and
        // is refused: 1e39 fails although it is a valid double.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    /// <summary>
    /// Both bounds are inclusive, and the array has the length found in the file, not max. One item
    /// that is not a finite number fails the whole list.
    /// </summary>
    static bool TryFloats(JsonElement e, int min, int max, out float[] values)
    {
        values = Array.Empty<float>();
        if (e.ValueKind != JsonValueKind.Array) return false;
        int n = e.GetArrayLength();
        if (n < min || n > max) return false;
        values = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
            if (!TryFloat(item, out values[i++])) return false;
        return true;
    }

    /// <summary>A short picture of a JSON value for messages.</summary>
    static string Show(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                var s = e.GetString()!;
                // Keeps messages short: a string of 41 characters is shown as its first 40
                // followed by "...", while one of exactly 40 is shown whole.
                return s.Length > 40 ? $"\"{s[..40]}...\"" : $"\"{s}\"";
            case JsonValueKind.Number: return e.GetRawText();
            case JsonValueKind.True: return "true";
            case JsonValueKind.False: return "false";
            case JsonValueKind.Null: return "null";
            case JsonValueKind.Array: return $"a list of {e.GetArrayLength()}";
            default: return "an object";
        }
    }
}
