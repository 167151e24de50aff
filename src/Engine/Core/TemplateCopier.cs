using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A value that a template copy must not share with its original (for example an event's listener
/// list): the copy gets <see cref="FreshCopy"/> instead.
/// </summary>
public interface IFreshOnCopy
{
    object FreshCopy();
}

/// <summary>
/// Copies an object tree: every object and component is copied, references between members of the
/// copied tree are pointed at the copies, lists, arrays, queues, dictionaries and sets are copied (with their
/// comparers) and their references pointed at the copies, delegates (runtime listeners) are dropped, and
/// <see cref="IFreshOnCopy"/> values are renewed. Other values are shared; a field whose value could not
/// be shared soundly is refused when its component type is first copied (see <see cref="FieldsOf"/>).
/// The copies' components get their creation call at once when the copy is active.
/// </summary>
static class TemplateCopier
{
    static readonly ConcurrentDictionary<Type, (FieldInfo Field, bool LeftOut)[]> s_fields = new();

    public static GameObject Copy(World world, GameObject template, GameObject? parent) => Copy(world, template, parent, null, out _);

    /// <summary>Copies the template and gives the copy of <paramref name="wanted"/> (one of its components).</summary>
    public static GameObject Copy(World world, GameObject template, GameObject? parent, Component? wanted, out Component? wantedCopy)
    {
        if (template.IsDestroyed) throw new ArgumentException("A destroyed object cannot be copied.", nameof(template));
        // The lists of a copy are kept for the next one: a list of thousands of cards copies a template
        // for each, and these were most of what a copy left behind. A copy made while another is
        // being made (a creation call that copies a template) has lists of its own.
        var scratch = s_scratch is { InUse: false } kept ? kept : new Scratch();
        s_scratch ??= scratch;
        scratch.InUse = true;
        GameObject root;
        bool rootActive;
        try
        {
            var map = scratch.Map;
            var pairs = scratch.Pairs;

            // 1. Build the object tree, inactive, with unattached component copies.
            root = BuildTree(world, template, null, map, pairs);

            // 2. Point references at the copies.
            foreach (var (_, copy, _) in pairs) Remap(copy, map);

            // 3. Attach components (creation calls wait until the tree is placed), then place the tree.
            foreach (var (_, copy, target) in pairs)
            {
                if (copy is RectTransform) continue;
                world.AddComponent(target, copy);
            }
            root.SetParent(parent);
            // Switch on the objects that were on in the template; the root last so the whole tree wakes in order.
            var activeFlags = scratch.Switches;
            CollectSwitches(template, root, activeFlags);
            for (int i = activeFlags.Count - 1; i >= 1; i--)
            {
                if (activeFlags[i].active) activeFlags[i].copy.SetActiveSelfRaw(true);
            }
            rootActive = activeFlags[0].active;
            wantedCopy = wanted != null && map.TryGetValue(wanted, out var found) ? (Component)found : null;
        }
        finally
        {
            scratch.Clear();
        }
        // The creation calls of the whole copy, with the lists free again.
        if (rootActive) root.SetActive(true);
        return root;
    }

    [ThreadStatic] static Scratch? s_scratch;

    sealed class Scratch
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component source, Component copy, GameObject target)> Pairs = new();
        public readonly List<(GameObject copy, bool active)> Switches = new();
        public bool InUse;

        public void Clear()
        {
            Map.Clear();
            Pairs.Clear();
            Switches.Clear();
            InUse = false;
        }
    }

    // Each copied object with the switch of its original, parents before children.
    static void CollectSwitches(GameObject src, GameObject dst, List<(GameObject, bool)> into)
    {
        into.Add((dst, src.ActiveSelf));
        for (int i = 0; i < src._children.Count && i < dst._children.Count; i++)
            CollectSwitches(src._children[i], dst._children[i], into);
    }

    static GameObject BuildTree(World world, GameObject source, GameObject? parent, Dictionary<object, object> map, List<(Component, Component, GameObject)> pairs)
    {
        var copy = world.CreateObject(source.Name, parent);
        copy.SetActiveSelfRaw(false);
        copy._rowKind = source._rowKind;
        map[source] = copy;
        // The rectangle made by CreateObject takes the template's values.
        var rect = copy.RectTransform;
        rect.CopyFrom(source.RectTransform);
        map[source.RectTransform] = rect;
        foreach (var c in source._components)
        {
            if (c._destroyed || c is RectTransform) continue;
            var cc = c.CloneUnattached();
            map[c] = cc;
            pairs.Add((c, cc, copy));
        }
        foreach (var child in source._children)
        {
            if (!child.IsDestroyed) BuildTree(world, child, copy, map, pairs);
        }
        return copy;
    }

    static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var (f, leftOut) in FieldsOf(copy.GetType()))
        {
            if (leftOut)
            {
                f.SetValue(copy, null);
                continue;
            }
            var value = f.GetValue(copy);
            if (value == null) continue;
            var replaced = Replace(value, map);
            if (!ReferenceEquals(replaced, value)) f.SetValue(copy, replaced);
        }
    }

    static object? Replace(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case GameObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate or Routine:
                // Runtime listeners and running routines belong to the original.
                return null;
            case IFreshOnCopy fresh:
                return fresh.FreshCopy();
            case Array array:
            {
                // Arrays and lists are never shared between a template and its copy.
                var copy = (Array)array.Clone();
                if (IsReferenceElement(array.GetType().GetElementType()!))
                {
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                    }
                }
                return copy;
            }
            case IList list when IsGeneric(value, typeof(List<>)):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                return copy;
            }
            case IDictionary dictionary when IsGeneric(value, typeof(Dictionary<,>)):
            {
                // A copy of its own, with the same comparer (an ordinal or case-blind key stays so), and
                // its keys and values pointed at the copies as a list's elements are.
                object comparer = value.GetType().GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetValue(value)!;
                var copy = (IDictionary)Activator.CreateInstance(value.GetType(), comparer)!;
                foreach (DictionaryEntry e in dictionary) copy[Mapped(e.Key, map)!] = Mapped(e.Value, map);
                return copy;
            }
            case IEnumerable queue when IsGeneric(value, typeof(Queue<>)):
            {
                var elements = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(value.GetType().GetGenericArguments()[0]))!;
                foreach (var e in queue) elements.Add(Mapped(e, map));
                return Activator.CreateInstance(value.GetType(), elements);
            }
            case IEnumerable set when IsGeneric(value, typeof(HashSet<>)):
            {
                object comparer = value.GetType().GetProperty(nameof(HashSet<int>.Comparer))!.GetValue(value)!;
                var elements = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(value.GetType().GetGenericArguments()[0]))!;
                foreach (var e in set) elements.Add(Mapped(e, map));
                return Activator.CreateInstance(value.GetType(), elements, comparer);
            }
            default:
                return value;
        }
    }

    static object? Mapped(object? inValue, Dictionary<object, object> map) =>
        inValue != null && map.TryGetValue(inValue, out var m) ? m : inValue;

    // The collections a copy gets a copy of, with their references pointed at the copies.
    static bool IsCollection(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var d && (d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>));

    static bool IsGeneric(object value, Type definition) =>
        value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == definition;

    static bool IsReferenceElement(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    // Whether a field of the type can hold something a copy must not share (see Replace): a sealed
    // type that is none of those, such as a string or a sprite, is shared as it stands, so its field
    // is not even read.
    static bool MayNeedCopying(Type t) =>
        !t.IsSealed || typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Routine).IsAssignableFrom(t) ||
        typeof(Delegate).IsAssignableFrom(t) || typeof(IFreshOnCopy).IsAssignableFrom(t) || t.IsArray ||
        IsCollection(t);

    /// <summary>
    /// The fields of a component type that a copy may have to change, found (and checked) the first time
    /// a template with such a component is copied. A field whose value a copy cannot make its own is
    /// refused then, naming the field, rather than left shared with the template: a struct holding
    /// something a copy must not share (a reference into the tree, a listener, a list), or a plain object
    /// holding references to scene objects or components. <see cref="SharedWithCopiesAttribute"/> marks a
    /// field that is meant to be shared, <see cref="LeftOutOfCopiesAttribute"/> one a copy starts without.
    /// </summary>
    internal static (FieldInfo Field, bool LeftOut)[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<(FieldInfo, bool)>();
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(SharedWithCopiesAttribute), false)) continue;
                if (f.IsDefined(typeof(LeftOutOfCopiesAttribute), false))
                {
                    if (f.FieldType.IsValueType)
                        throw new InvalidOperationException("The field " + t.Name + "." + f.Name + " is marked [LeftOutOfCopies] but a struct cannot be left out.");
                    list.Add((f, true));
                    continue;
                }
                if (UnsoundReason(f.FieldType) is { } reason)
                    throw new InvalidOperationException("The field " + t.Name + "." + f.Name + " cannot be copied with its template: " + reason
                        + ". Give it a type the copy makes its own, or mark it [SharedWithCopies] if the copies are to share it.");
                if (f.FieldType.IsValueType || !MayNeedCopying(f.FieldType)) continue;
                list.Add((f, false));
            }
        }
        return list.ToArray();
    });

    // Why a field of the type cannot be made the copy's own; null when it can (or needs nothing).
    static string? UnsoundReason(Type inType)
    {
        if (Nullable.GetUnderlyingType(inType) is { } inner) inType = inner;
        if (inType.IsValueType)
        {
            if (inType.IsPrimitive || inType.IsEnum) return null;
            // A struct is copied as it stands: it must hold nothing a copy makes its own or points at copies.
            return FirstField(inType, new HashSet<Type>(), false, static f => MustNotBeShared(f.FieldType))
                is { } held ? "the struct " + inType.Name + " holds " + held + ", which a copy would share" : null;
        }
        if (!IsPlainObject(inType)) return null;
        // A plain object is shared as it stands: it must hold no scene object or component of its own.
        return FirstField(inType, new HashSet<Type>(), true, static f => RefersToScene(f.FieldType))
            is { } reference ? inType.Name + " holds " + reference + ", a reference a copy would share with the template" : null;
    }

    // A class the copier shares as it stands (none of the kinds Replace makes anew or points at copies).
    static bool IsPlainObject(Type t) =>
        t.IsClass && t != typeof(string) && t != typeof(object) && !t.IsArray &&
        !typeof(GameObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) &&
        !typeof(Delegate).IsAssignableFrom(t) && !typeof(IFreshOnCopy).IsAssignableFrom(t) && !typeof(Routine).IsAssignableFrom(t) &&
        !IsCollection(t);

    // What Replace makes anew for a copy (or points at the copies): shared inside a struct, it would not be.
    static bool MustNotBeShared(Type t) =>
        RefersToScene(t) || typeof(Delegate).IsAssignableFrom(t) || typeof(IFreshOnCopy).IsAssignableFrom(t) || typeof(Routine).IsAssignableFrom(t) || t.IsArray ||
        IsCollection(t);

    static bool RefersToScene(Type t)
    {
        if (t.IsArray) return RefersToScene(t.GetElementType()!);
        if (IsCollection(t))
            return t.GetGenericArguments().Any(RefersToScene);
        return typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);
    }

    // The first instance field (as "Type.field"), through nested structs (and plain objects, when asked),
    // that matches.
    static string? FirstField(Type inType, HashSet<Type> inSeen, bool inIntoObjects, Func<FieldInfo, bool> inMatches)
    {
        if (!inSeen.Add(inType)) return null;
        for (var x = inType; x != null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (inMatches(f)) return x.Name + "." + f.Name;
                Type inner = Nullable.GetUnderlyingType(f.FieldType) ?? f.FieldType;
                bool nested = inner.IsValueType ? !inner.IsPrimitive && !inner.IsEnum : inIntoObjects && IsPlainObject(inner);
                if (nested && FirstField(inner, inSeen, inIntoObjects, inMatches) is { } found) return found;
            }
        }
        return null;
    }
}
