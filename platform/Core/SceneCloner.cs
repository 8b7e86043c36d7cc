/*
 * Deep-copies a GameObject tree in two passes. CopyTree first builds inactive copies and records
 * each source and its copy in a CloneMap; then every copied component remaps its references
 * through that finished map. Only afterwards is the root activated, so hooks that run on waking
 * see a complete copy.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Boonjar.Platform;

/// <summary>Source-to-copy table of one deep copy.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by identity, so two distinct objects that count as equal still get separate
    /// entries.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object source, object copy) => _map[source] = copy;

    /// <summary>
    /// A source outside the copied tree has no entry and comes back unchanged, so the copy shares
    /// it with the original.
    /// </summary>
    public T Map<T>(T source) where T : class =>
        source != null && _map.TryGetValue(source, out var c) ? (T)c : source;

    /// <summary>Re-points a field value: scene references into the copied tree, and lists get a copy of their own.</summary>
    public object MapValue(object value)
    {
        switch (value)
        {
            case null: return null;
            case GameObject or Transform or Component:
                return _map.TryGetValue(value, out var c) ? c : value;
            // Elements are mapped one by one into a new array. An int[] fails the primitive test
            // and falls through to default, so original and copy share it.
            case Array arr when arr.GetType().GetElementType() is { } et && !et.IsPrimitive:
            {
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(MapValue(arr.GetValue(i)), i);
                return copy;
            }
            // Matches List<> exactly; other collections, such as a dictionary, stay shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count);
                foreach (var item in list) copy.Add(MapValue(item));
                return copy;
            }
            default: return value;
        }
    }
}

internal static class SceneCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>
    /// Walks from the concrete type up and stops before GameBehaviour, so host state such as awoken
    /// is not copied and the copy gets its own Awake. DeclaredOnly at each level also picks up
    /// private fields of base classes, without duplicates.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var cur = t; cur != null && cur != typeof(GameBehaviour); cur = cur.BaseType)
            list.AddRange(cur.GetFields(flags));
        return list.ToArray();
    });

    public static GameObject Clone(GameObject original, Vector3 position, Quaternion rotation, Transform parent)
    {
        var map = new CloneMap();
        var root = CopyTree(original, parent, map);
        // Replaces the local pose copied from the source, once the parent is in place; the local
        // scale stays as copied.
        root.transform.position = position;
        root.transform.rotation = rotation;
        foreach (var pair in EnumerateComponents(original, map))
            pair.RemapReferences(map);
        // The copy wakes only now, with its references already pointing into itself.
        if (original.activeSelf) root.SetActive(true);
        return root;
    }

    private static GameObject CopyTree(GameObject src, Transform parent, CloneMap map)
    {
        var copy = new GameObject(src.name);
        // Must precede Attach, which would otherwise notify components at once, while their fields
        // still point into the source tree.
        copy.SetActive(false);
        if (parent != null) copy.transform.SetParent(parent);
        map.Add(src, copy);
        map.Add(src.transform, copy.transform);
        copy.transform.localPosition = src.transform.localPosition;
        copy.transform.localRotation = src.transform.localRotation;
        copy.transform.localScale = src.transform.localScale;
        foreach (var c in src.components)
        {
            var cc = c.CloneFor(copy, map);
            map.Add(c, cc);
        }
        // Attaching in source order keeps GetComponent picking the counterpart of the component it
        // finds on the source.
        foreach (var c in src.components) copy.Attach(map.Map(c));
        foreach (var child in src.transform.children)
        {
            var childCopy = CopyTree(child.gameObject, copy.transform, map);
            // Restores the child's own flag without waking it, since the copy above it is still
            // inactive. A child hidden in the source stays hidden.
            if (child.gameObject.activeSelf) childCopy.SetActive(true);
        }
        return copy;
    }

    /// <summary>
    /// Walks the source tree but yields the copies, looked up in the map.
    /// </summary>
    private static IEnumerable<Component> EnumerateComponents(GameObject src, CloneMap map)
    {
        foreach (var c in src.components) yield return map.Map(c);
        foreach (var child in src.transform.children)
            foreach (var c in EnumerateComponents(child.gameObject, map)) yield return c;
    }
}
