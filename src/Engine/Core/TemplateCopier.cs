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
/// copied tree are pointed at the copies, lists and arrays of such references are copied, delegates
/// (runtime listeners) are dropped, and <see cref="IFreshOnCopy"/> values are renewed. Other values are
/// shared. The copies' components get their creation call at once when the copy is active.
/// </summary>
static class TemplateCopier
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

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
        foreach (var f in FieldsOf(copy.GetType()))
        {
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
            case Delegate:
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
            case not null when IsGeneric(value, typeof(Dictionary<,>)) || IsGeneric(value, typeof(HashSet<>)):
                return Activator.CreateInstance(value.GetType(), value);
            default:
                return value;
        }
    }

    static bool IsGeneric(object value, Type definition) =>
        value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == definition;

    static bool IsReferenceElement(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    // Whether a field of the type can hold something a copy must not share (see Replace): a sealed
    // type that is none of those, such as a string or a sprite, is shared as it stands, so its field
    // is not even read.
    static bool MayNeedCopying(Type t) =>
        !t.IsSealed || typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) ||
        typeof(Delegate).IsAssignableFrom(t) || typeof(IFreshOnCopy).IsAssignableFrom(t) || t.IsArray ||
        (t.IsGenericType && t.GetGenericTypeDefinition() is var d && (d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>)));

    static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || !MayNeedCopying(f.FieldType) || f.IsDefined(typeof(SharedWithCopiesAttribute), false)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}
