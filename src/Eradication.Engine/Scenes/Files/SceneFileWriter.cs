/*
 * Turns live object trees into scene file JSON. WriteScene and WriteTemplate both pass through
 * Write, which records the top-level objects in a field before WriteObject walks down through
 * behaviours and children. WriteMembers decides what to keep by rendering a live value and its
 * fresh counterpart as compact JSON and comparing the two texts. References become paths that
 * PathOf checks against the recorded roots, so one writer can serve only one file at a time.
 * SceneFileFormat calls only WrittenForm, to learn how a default value looks.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Eradication.Engine;

/// <summary>
/// Writes object trees in the scene file format, for tools that make levels and to prove the reader loses nothing.
/// Only what differs from a fresh object or behaviour is written. Template instances come out expanded; a reference
/// to a kept template is written as <c>{ "template": NAME }</c> when <c>templateName</c> knows it.
/// A reference that no unique path reaches cannot be written and throws <see cref="InvalidOperationException"/>.
/// </summary>
public sealed class SceneFileWriter
{
    readonly BehaviourCatalog catalog;
    readonly Func<SceneObject, string?> templateName;
    /// <summary>
    /// The top-level objects of the latest Write, which PathOf treats as siblings of one another.
    /// Empty before the first Write, so WrittenForm then returns null for any object reference that
    /// templateName does not know.
    /// </summary>
    IReadOnlyList<SceneObject> roots = Array.Empty<SceneObject>();

    public SceneFileWriter(BehaviourCatalog catalog, Func<SceneObject, string?>? templateName = null)
    {
        this.catalog = catalog;
        // With no lookup given, every reference is written as a path, so one to a kept template
        // outside the roots throws.
        this.templateName = templateName ?? (_ => null);
    }

    /// <summary>A scene file holding these roots.</summary>
    public string WriteScene(IReadOnlyList<SceneObject> sceneRoots) => Write(sceneRoots, w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("objects");
        foreach (var r in sceneRoots) WriteObject(w, r);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>A template file holding this root.</summary>
    public string WriteTemplate(SceneObject root) => Write(new[] { root }, w => WriteObject(w, root));

    string Write(IReadOnlyList<SceneObject> fileRoots, Action<Utf8JsonWriter> body)
    {
        // Must be set before body runs, because body can reach PathOf through any reference.
        roots = fileRoots;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            body(w);
        // Read only after the using block: disposing the writer flushes its last bytes into the
        // buffer.
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        if (o.Tag != SceneObject.Untagged) w.WriteString("tag", o.Tag);
        if (o.Layer != 0) w.WriteNumber("layer", o.Layer);
        if (!o.ActiveSelf) w.WriteBoolean("active", false);
        if (o.LocalPosition != Vector3.Zero) { w.WritePropertyName("position"); Floats(w, o.LocalPosition.X, o.LocalPosition.Y, o.LocalPosition.Z); }
        // An exact comparison of components: (0, 0, 0, -1) turns nothing either, but is still
        // written because it is not the identity value.
        if (o.LocalRotation != Quaternion.Identity) { w.WritePropertyName("rotation"); var q = o.LocalRotation; Floats(w, q.X, q.Y, q.Z, q.W); }
        if (o.LocalScale != Vector3.One) { w.WritePropertyName("scale"); Floats(w, o.LocalScale.X, o.LocalScale.Y, o.LocalScale.Z); }
        // Destroyed behaviours are left out before counting, so an object with no others gets no
        // "behaviours" key at all.
        var behaviours = o.Behaviours.Where(b => !b.IsDestroyed).ToList();
        if (behaviours.Count > 0)
        {
            w.WriteStartArray("behaviours");
            foreach (var b in behaviours) WriteBehaviour(w, b);
            w.WriteEndArray();
        }
        var children = o.Children.Where(c => !c.IsDestroyed).ToList();
        if (children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in children) WriteObject(w, c);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    void WriteBehaviour(Utf8JsonWriter w, Behaviour b)
    {
        var type = b.GetType();
        w.WriteStartObject();
        // The short name is used only if the catalog resolves it back to this very type;
        // otherwise, as when it resolves to another type of the same name, the full name is
        // written.
        w.WriteString("type", catalog.TryResolve(type.Name, out var t, out _) && t == type ? type.Name : type.FullName);
        var fresh = Activator.CreateInstance(type, nonPublic: true)!;
        // The behaviour's own object goes along as owner, so that WriteBinding can leave out a
        // target that is that object.
        WriteMembers(w, b, fresh, b.Object);
        w.WriteEndObject();
    }

    /// <summary>Members whose value differs from the fresh instance's (compared in written form).</summary>
    void WriteMembers(Utf8JsonWriter w, object target, object? fresh, SceneObject owner)
    {
        foreach (var m in DataMember.Of(target.GetType()).Values)
        {
            // A null value gives the text "null"; a null string means the value cannot be
            // expressed. The failure is held, not thrown, until the default has been compared.
            // Comparing text makes two separate lists with equal items count as equal.
            var text = TryValueJson(m.GetValue(target), m.Type, owner, out var failure);
            var before = fresh == null ? null : TryValueJson(m.GetValue(fresh), m.Type, owner, out _);
            // A member no file can express is skipped while it still holds its default.
            if (text == before && (text != null || fresh != null)) continue;
            // Reached, for example, when a reference is null in the fresh instance (text "null")
            // but now points outside the roots.
            if (text == null) throw failure!;
            w.WritePropertyName(m.Name);
            w.WriteRawValue(text);
        }
    }

    string ValueJson(object? value, Type type, SceneObject owner) => Json(x => WriteValue(x, value, type, owner));

    /// <summary>A member's value in written form (compact), or null when no file can express it.</summary>
    internal string? WrittenForm(object? value, Type type) => TryValueJson(value, type, new SceneObject(), out _);

    /// <summary>
    /// Catches only InvalidOperationException, which PathOf and the end of WriteValue throw; other
    /// exceptions pass through to the caller.
    /// </summary>
    string? TryValueJson(object? value, Type type, SceneObject owner, out InvalidOperationException? failure)
    {
        failure = null;
        try { return ValueJson(value, type, owner); }
        catch (InvalidOperationException e) { failure = e; return null; }
    }

    /// <summary>
    /// Each value gets its own buffer, so a failure halfway through leaves no partial JSON in the
    /// main output.
    /// </summary>
    static string Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The runtime value picks the written form; the declared type serves only to find the element
    /// types passed down. The order of the tests matters where a value fits several.
    /// </summary>
    void WriteValue(Utf8JsonWriter w, object? v, Type t, SceneObject owner)
    {
        if (v == null) { w.WriteNullValue(); return; }
        t = Nullable.GetUnderlyingType(t) ?? t;
        switch (v)
        {
            // Strings must be caught here, since they are also IEnumerable and would otherwise
            // come out as arrays of characters.
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case int or long or short or byte or sbyte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(v)); return;
            // Kept apart from the other integers because Convert.ToInt64 overflows above
            // long.MaxValue.
            case ulong ul: w.WriteNumberValue(ul); return;
            case Vector2 v2: Floats(w, v2.X, v2.Y); return;
            case Vector3 v3: Floats(w, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: Floats(w, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: Floats(w, q.X, q.Y, q.Z, q.W); return;
            case Rgba c: w.WriteStringValue(c.ToHex()); return;
            case OperationBinding ob: WriteBinding(w, ob, owner); return;
            case SceneObject o: WriteObjectReference(w, o); return;
            // Only the path of the object holding the behaviour is written, not which behaviour
            // was meant.
            case Behaviour b: WriteObjectReference(w, b.Object); return;
        }
        if (ValueKinds.NamedLookup(v.GetType()) != null) { w.WriteStringValue(v.ToString()); return; }
        // Tested before IEnumerable, which dictionaries also implement. Keys must be strings, as
        // they become JSON property names.
        if (v is IDictionary dict)
        {
            var vt = ValueKinds.DictionaryValue(t) ?? typeof(object);
            w.WriteStartObject();
            foreach (DictionaryEntry kv in dict)
            {
                w.WritePropertyName((string)kv.Key);
                WriteValue(w, kv.Value, vt, owner);
            }
            w.WriteEndObject();
            return;
        }
        if (v is IEnumerable list)
        {
            var et = t.IsArray ? t.GetElementType()! : ValueKinds.ListElement(t) ?? typeof(object);
            w.WriteStartArray();
            foreach (var item in list) WriteValue(w, item, et, owner);
            w.WriteEndArray();
            return;
        }
        if (ValueKinds.IsPlain(v.GetType()))
        {
            w.WriteStartObject();
            // Nested plain objects are also cut down to what differs from a fresh one of their
            // runtime type, so an unchanged one is written as {}.
            WriteMembers(w, v, Activator.CreateInstance(v.GetType(), nonPublic: true), owner);
            w.WriteEndObject();
            return;
        }
        throw new InvalidOperationException($"a {v.GetType().Name} cannot be written to a scene file");
    }

    void WriteBinding(Utf8JsonWriter w, OperationBinding b, SceneObject owner)
    {
        w.WriteStartObject();
        // A null target and the owner itself are both left out, so the file does not tell them
        // apart.
        if (b.Target != null && b.Target != owner) { w.WritePropertyName("target"); WriteObjectReference(w, b.Target); }
        if (b.Behaviour.Length > 0) w.WriteString("behaviour", b.Behaviour);
        w.WriteString("operation", b.Operation);
        if (b.Argument is { } a) w.WriteNumber("argument", a);
        w.WriteEndObject();
    }

    void WriteObjectReference(Utf8JsonWriter w, SceneObject o)
    {
        // Asked before PathOf, which would throw for a kept template that is not among the roots.
        var name = templateName(o);
        if (name != null)
        {
            w.WriteStartObject();
            w.WriteString("template", name);
            w.WriteEndObject();
            return;
        }
        w.WriteStringValue(PathOf(o));
    }

    string PathOf(SceneObject o)
    {
        var names = new List<string>();
        // Climbs from the object to its root, checking every level, then reverses: Handle, Door,
        // World becomes "World/Door/Handle".
        for (var x = o; x != null; x = x.Parent)
        {
            var siblings = x.Parent?.Children ?? roots;
            if (x.Parent == null && !roots.Contains(x))
                throw new InvalidOperationException($"'{o.Path}' is outside the objects being written");
            // The count includes x itself, so more than one means a live namesake. Destroyed
            // siblings are ignored because WriteObject does not write them.
            if (siblings.Count(s => s.Name == x.Name && !s.IsDestroyed) > 1)
                throw new InvalidOperationException($"no unique path reaches '{o.Path}': '{x.Name}' has same-named siblings");
            names.Add(x.Name);
        }
        names.Reverse();
        return string.Join("/", names);
    }

    static void Floats(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var f in values) w.WriteNumberValue(f);
        w.WriteEndArray();
    }
}
