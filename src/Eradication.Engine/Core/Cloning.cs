using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Eradication.Engine;

/// <summary>
/// Deep copy of an object tree. Each behaviour of the copy is a fresh instance whose fields (every field of its own
/// types, public or not, except <see cref="NotClonedAttribute"/> ones) are copied from the source:
/// <list type="bullet">
/// <item>references to objects and behaviours inside the source tree point at the matching copies; outside ones stay;</item>
/// <item>arrays, lists, dictionaries and hash sets are new containers (so the copy never shares one with the source),
/// their items treated the same way;</item>
/// <item>instances of our own classes marked <see cref="SerializableAttribute"/> are copied member by member;</item>
/// <item>a delegate bound to a behaviour of the tree is bound to its copy; a running <see cref="Routine"/> is not copied;</item>
/// <item>anything else (strings, materials, services) is shared.</item>
/// </list>
/// Fields holding run-time handles (a physics body, a sound voice) should be marked <see cref="NotClonedAttribute"/>.
/// </summary>
internal static class Cloning
{
    static readonly Dictionary<Type, FieldInfo[]> plans = new();
    static readonly Dictionary<Type, bool> plainData = new();
    static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    internal sealed class Maps
    {
        public readonly Dictionary<SceneObject, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Behaviour, Behaviour> Behaviours = new(ReferenceEqualityComparer.Instance);
        // Containers and data objects already copied, so shared ones stay shared (and cycles end).
        public readonly Dictionary<object, object> Copies = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Behaviour from, Behaviour to)> Pairs = new();

        public void Clear()
        {
            Objects.Clear();
            Behaviours.Clear();
            Copies.Clear();
            Pairs.Clear();
        }
    }

    // The maps of a clone are kept for the next one on the same thread (worlds step on their own threads in tests).
    [ThreadStatic] static Stack<Maps>? spareMaps;

    public static SceneObject CloneTree(SceneObject source) => BeginTree(source).Finish();

    /// <summary>
    /// The first half of a clone: the copy's objects, without behaviours yet. A file being read makes all its objects
    /// before any behaviour (see <see cref="FileBuilder"/>) and finishes its template copies then, in file order.
    /// </summary>
    internal static PendingClone BeginTree(SceneObject source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException($"cannot clone destroyed '{source.Name}'");
        var spare = spareMaps ??= new Stack<Maps>();
        var maps = spare.TryPop(out var kept) ? kept : new Maps();
        try { return new PendingClone(CopyObject(source, null, maps, maps.Pairs), maps); }
        catch
        {
            GiveBack(maps);
            throw;
        }
    }

    internal readonly struct PendingClone
    {
        readonly Maps maps;

        internal PendingClone(SceneObject root, Maps maps)
        {
            Root = root;
            this.maps = maps;
        }

        /// <summary>The copy's root; its objects are all there, its behaviours come with <see cref="Finish"/>.</summary>
        public SceneObject Root { get; }

        /// <summary>Makes the copy's behaviours one after another, in tree order, then copies their fields.</summary>
        public SceneObject Finish()
        {
            try
            {
                // Made in a row, so a tree's behaviours lie next to each other in memory, not each among its object's
                // name, transform and lists: a frame's dispatch then walks neighbouring memory instead of a cache
                // line per call.
                var pairs = maps.Pairs;
                for (int i = 0; i < pairs.Count; i++)
                {
                    var from = pairs[i].from;
                    var made = CopierFor(from.GetType()).Make();
                    maps.Behaviours[from] = made;
                    pairs[i] = (from, made);
                }
                foreach (var (from, to) in pairs) CopyFields(from, to, maps);
                return Root;
            }
            finally { GiveBack(maps); }
        }
    }

    static void GiveBack(Maps maps)
    {
        // Maps grown by a big tree are let go rather than kept at that size.
        bool small = maps.Objects.Count <= 256 && maps.Copies.Count <= 256;
        maps.Clear();
        var spare = spareMaps ??= new Stack<Maps>();
        if (small && spare.Count < 4) spare.Push(maps);
    }

    static SceneObject CopyObject(SceneObject src, SceneObject? parent, Maps maps, List<(Behaviour from, Behaviour to)> pairs)
    {
        var copy = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        copy.LocalPosition = src.LocalPosition;
        copy.LocalRotation = src.LocalRotation;
        copy.LocalScale = src.LocalScale;
        if (!src.ActiveSelf) copy.SetActive(false);
        maps.Objects[src] = copy;
        if (parent != null) copy.SetParent(parent, keepWorldPlacement: false);
        // Sized now, so adding the behaviours later allocates nothing between them.
        copy.ReserveBehaviours(src.Behaviours.Count);
        foreach (var b in src.Behaviours)
            if (!b.IsDestroyed) pairs.Add((b, null!));
        foreach (var child in src.Children)
            if (!child.IsDestroyed) CopyObject(child, copy, maps, pairs);
        return copy;
    }

    static void CopyFields(Behaviour from, Behaviour to, Maps maps)
    {
        CopierFor(from.GetType()).Copy(from, to, maps);
        // Attached after the fields are copied, so the copy is complete before anything can see it.
        to.Enabled = from.Enabled;
        maps.Objects[from.Object].Add(to);
    }

    static object? Remap(object? v, Maps maps)
    {
        switch (v)
        {
            case null: return null;
            // A button inside a template calls into its own copy, not into the template.
            case OperationBinding ob:
                return new OperationBinding
                {
                    Target = ob.Target != null && maps.Objects.TryGetValue(ob.Target, out var nt) ? nt : ob.Target,
                    Behaviour = ob.Behaviour, Operation = ob.Operation, Argument = ob.Argument,
                };
            case string: return v;
            case SceneObject o: return maps.Objects.TryGetValue(o, out var no) ? no : o;
            case Behaviour b: return maps.Behaviours.TryGetValue(b, out var nb) ? nb : b;
            case Routine: return null;
            case Delegate d: return Rebind(d, maps);
        }
        var type = v.GetType();
        if (type.IsValueType)
        {
            if (type.IsPrimitive || type.IsEnum || !ContainsReferences(type)) return v;
            v = System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(v); // a box of our own to set fields in
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (NeedsWork(f.FieldType)) f.SetValue(v, Remap(f.GetValue(v), maps));
            return v;
        }
        if (maps.Copies.TryGetValue(v, out var done)) return done;
        if (v is Material material)
        {
            // Every shape carries one: copied straight, not through reflection.
            var copy = material.Copy();
            maps.Copies[v] = copy;
            return copy;
        }

        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            maps.Copies[v] = copy;
            if (NeedsWork(type.GetElementType()!) && arr.Rank == 1)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), maps), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)v;
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                maps.Copies[v] = copy;
                bool work = NeedsWork(type.GetGenericArguments()[0]);
                foreach (var item in list) copy.Add(work ? Remap(item, maps) : item);
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var dict = (IDictionary)v;
                var comparer = type.GetProperty("Comparer")!.GetValue(v);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                maps.Copies[v] = copy;
                var args = type.GetGenericArguments();
                bool keys = NeedsWork(args[0]), values = NeedsWork(args[1]);
                foreach (DictionaryEntry e in dict)
                    copy[keys ? Remap(e.Key, maps)! : e.Key] = values ? Remap(e.Value, maps) : e.Value;
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var comparer = type.GetProperty("Comparer")!.GetValue(v);
                var copy = Activator.CreateInstance(type, comparer)!;
                maps.Copies[v] = copy;
                var add = type.GetMethod("Add")!;
                bool work = NeedsWork(type.GetGenericArguments()[0]);
                foreach (var item in (IEnumerable)v) add.Invoke(copy, new[] { work ? Remap(item, maps) : item });
                return copy;
            }
        }
        if (IsPlainData(type))
        {
            var copy = memberwiseClone.Invoke(v, null)!;
            maps.Copies[v] = copy;
            foreach (var f in FieldsOf(type, stopAt: typeof(object)))
                if (NeedsWork(f.FieldType)) f.SetValue(copy, Remap(f.GetValue(copy), maps));
            return copy;
        }
        return v;
    }

    static Delegate Rebind(Delegate d, Maps maps)
    {
        if (d.Target is Behaviour b && maps.Behaviours.TryGetValue(b, out var nb) && d.GetInvocationList().Length == 1)
            return Delegate.CreateDelegate(d.GetType(), nb, d.Method);
        return d;
    }

    /// <summary>False for element and field types whose values are always kept as they are.</summary>
    static bool NeedsWork(Type t) => !(t.IsPrimitive || t.IsEnum || t == typeof(string) || (t.IsValueType && !ContainsReferences(t)));

    static readonly Dictionary<Type, bool> structsWithObjects = new();

    /// <summary>Structs are copied as they are; only the rare one that holds objects or behaviours is visited.</summary>
    static bool ContainsReferences(Type valueType)
    {
        lock (structsWithObjects)
        {
            if (structsWithObjects.TryGetValue(valueType, out var yes)) return yes;
            yes = valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Any(f => typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Behaviour).IsAssignableFrom(f.FieldType));
            structsWithObjects[valueType] = yes;
            return yes;
        }
    }

    static bool IsPlainData(Type t)
    {
        lock (plainData)
        {
            if (plainData.TryGetValue(t, out var yes)) return yes;
            var asm = t.Assembly;
            yes = t.IsClass && t.IsDefined(typeof(SerializableAttribute), inherit: false)
                && !typeof(Delegate).IsAssignableFrom(t)
                && asm != typeof(object).Assembly && !(asm.GetName().Name ?? "").StartsWith("System", StringComparison.Ordinal);
            plainData[t] = yes;
            return yes;
        }
    }

    static FieldInfo[] PlanFor(Type t) => FieldsOf(t, stopAt: typeof(Behaviour));

    /// <summary>
    /// Per behaviour type, compiled once: a maker for fresh instances and a copier that assigns plain fields (numbers,
    /// strings, structs of them) directly and sends the rest through <see cref="Remap"/>. Clones are made on every
    /// shot (bullets), where reading and writing each field by reflection, boxing the numbers, was the cost.
    /// </summary>
    sealed class Copier
    {
        public required Func<Behaviour> Make;
        public required Action<Behaviour, Behaviour, Maps> Copy;
    }

    static readonly Dictionary<Type, Copier> copiers = new();
    static readonly Dictionary<Type, int> reflectedUses = new();
    static readonly MethodInfo remapMethod = typeof(Cloning).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!;

    // Compiling a copier costs milliseconds (most of a scene load's time for the first few types); a type cloned only
    // while a scene is built goes by reflection, one cloned over and over (bullets, effects) gets compiled.
    const int CompileAfterUses = 8;

    static Copier CopierFor(Type t)
    {
        lock (copiers)
        {
            if (copiers.TryGetValue(t, out var c)) return c;
            reflectedUses.TryGetValue(t, out int uses);
            // Each clone asks twice (make, then copy).
            if (uses < 2 * CompileAfterUses)
            {
                reflectedUses[t] = uses + 1;
                return ReflectedCopier(t);
            }
            c = BuildCopier(t);
            copiers[t] = c;
            reflectedUses.Remove(t);
            return c;
        }
    }

    static readonly Dictionary<Type, Copier> reflected = new();

    static Copier ReflectedCopier(Type t)
    {
        if (reflected.TryGetValue(t, out var c)) return c;
        var fields = PlanFor(t);
        c = new Copier
        {
            Make = () => (Behaviour)Activator.CreateInstance(t, nonPublic: true)!,
            Copy = (a, b, m) =>
            {
                foreach (var f in fields)
                {
                    var value = f.GetValue(a);
                    f.SetValue(b, NeedsWork(f.FieldType) ? Remap(value, m) : value);
                }
            },
        };
        reflected[t] = c;
        return c;
    }

    static Copier BuildCopier(Type t)
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        Func<Behaviour> make = ctor != null
            ? Expression.Lambda<Func<Behaviour>>(Expression.Convert(Expression.New(ctor), typeof(Behaviour))).Compile()
            : () => (Behaviour)Activator.CreateInstance(t, nonPublic: true)!;

        var from = Expression.Parameter(typeof(Behaviour), "from");
        var to = Expression.Parameter(typeof(Behaviour), "to");
        var maps = Expression.Parameter(typeof(Maps), "maps");
        var src = Expression.Variable(t, "src");
        var dst = Expression.Variable(t, "dst");
        var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, t)), Expression.Assign(dst, Expression.Convert(to, t)) };
        var slow = new List<FieldInfo>();
        foreach (var f in PlanFor(t))
        {
            // Expression trees cannot write readonly fields; those few go by reflection.
            if (f.IsInitOnly) { slow.Add(f); continue; }
            Expression value = Expression.Field(src, f);
            if (NeedsWork(f.FieldType))
                value = Expression.Convert(Expression.Call(remapMethod, Expression.Convert(value, typeof(object)), maps), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(dst, f), value));
        }
        var fast = Expression.Lambda<Action<Behaviour, Behaviour, Maps>>(Expression.Block(new[] { src, dst }, body), from, to, maps).Compile();
        if (slow.Count == 0) return new Copier { Make = make, Copy = fast };
        var readOnly = slow.ToArray();
        return new Copier
        {
            Make = make,
            Copy = (a, b, m) =>
            {
                fast(a, b, m);
                foreach (var f in readOnly) f.SetValue(b, Remap(f.GetValue(a), m));
            },
        };
    }

    static FieldInfo[] FieldsOf(Type t, Type stopAt)
    {
        lock (plans)
        {
            if (plans.TryGetValue(t, out var p)) return p;
            var fields = new List<FieldInfo>();
            for (var x = t; x != null && x != stopAt && x != typeof(object); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(NotClonedAttribute))) fields.Add(f);
            p = fields.ToArray();
            plans[t] = p;
            return p;
        }
    }
}

/// <summary>Marks a field that a clone starts afresh with (its initial value) instead of copying.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }
