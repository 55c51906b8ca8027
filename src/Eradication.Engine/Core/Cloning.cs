using System.Collections;
using System.Reflection;

namespace Eradication.Engine;

/// <summary>
/// Deep copy of an object tree. Fields of the copied behaviours that point into the source tree (objects,
/// behaviours, lists and arrays of them) are pointed at the matching copies; anything outside the tree stays.
/// </summary>
internal static class Cloning
{
    sealed class Plan
    {
        public FieldInfo[] Fields = Array.Empty<FieldInfo>();
    }

    static readonly Dictionary<Type, Plan> plans = new();

    public static SceneObject CloneTree(SceneObject source)
    {
        if (source.IsDestroyed) throw new InvalidOperationException($"cannot clone destroyed '{source.Name}'");
        var objectMap = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var behaviourMap = new Dictionary<Behaviour, Behaviour>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Behaviour from, Behaviour to)>();
        var root = CopyObject(source, null, objectMap, behaviourMap, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, objectMap, behaviourMap);
        return root;
    }

    static SceneObject CopyObject(SceneObject src, SceneObject? parent, Dictionary<SceneObject, SceneObject> om,
        Dictionary<Behaviour, Behaviour> bm, List<(Behaviour, Behaviour)> pairs)
    {
        var copy = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        copy.LocalPosition = src.LocalPosition;
        copy.LocalRotation = src.LocalRotation;
        copy.LocalScale = src.LocalScale;
        if (!src.ActiveSelf) copy.SetActive(false);
        om[src] = copy;
        if (parent != null) copy.SetParent(parent, keepWorldPlacement: false);
        foreach (var b in src.Behaviours)
        {
            if (b.IsDestroyed) continue;
            var nb = (Behaviour)Activator.CreateInstance(b.GetType(), nonPublic: true)!;
            bm[b] = nb;
            pairs.Add((b, nb));
        }
        foreach (var child in src.Children)
            if (!child.IsDestroyed) CopyObject(child, copy, om, bm, pairs);
        return copy;
    }

    static void CopyFields(Behaviour from, Behaviour to, Dictionary<SceneObject, SceneObject> om, Dictionary<Behaviour, Behaviour> bm)
    {
        var plan = PlanFor(from.GetType());
        foreach (var f in plan.Fields)
        {
            var v = f.GetValue(from);
            f.SetValue(to, Remap(v, f.FieldType, om, bm));
        }
        // Attach after the fields are copied, so the enabled flag and hooks are those of the copy.
        var target = om[from.Object];
        bool enabled = from.Enabled;
        to.Enabled = enabled;
        target.Add(to);
    }

    static object? Remap(object? v, Type declared, Dictionary<SceneObject, SceneObject> om, Dictionary<Behaviour, Behaviour> bm)
    {
        switch (v)
        {
            case null: return null;
            case SceneObject o: return om.TryGetValue(o, out var no) ? no : o;
            case Behaviour b: return bm.TryGetValue(b, out var nb) ? nb : b;
            // A button inside a template calls into its own copy, not into the template.
            case OperationBinding ob:
                return new OperationBinding
                {
                    Target = ob.Target != null && om.TryGetValue(ob.Target, out var nt) ? nt : ob.Target,
                    Behaviour = ob.Behaviour, Operation = ob.Operation, Argument = ob.Argument,
                };
            case string: return v;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                var et = arr.GetType().GetElementType()!;
                if (NeedsRemap(et))
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), et, om, bm), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = v.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(NeedsRemap(et) ? Remap(item, et, om, bm) : item);
                return copy;
            }
            default:
                return v;
        }
    }

    static bool NeedsRemap(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Behaviour).IsAssignableFrom(t) || t == typeof(OperationBinding) || t == typeof(object);

    static Plan PlanFor(Type t)
    {
        lock (plans)
        {
            if (plans.TryGetValue(t, out var p)) return p;
            var fields = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Behaviour); x = x.BaseType)
            {
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType && false) continue;
                    if (f.IsDefined(typeof(NotClonedAttribute))) continue;
                    fields.Add(f);
                }
            }
            p = new Plan { Fields = fields.ToArray() };
            plans[t] = p;
            return p;
        }
    }
}

/// <summary>Marks a field that a clone starts afresh with (its initial value) instead of copying.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }
