/*
 * Copies a template's object tree within one call to Clone. CopyTree first builds the new objects
 * depth first, recording each source and its copy in a shared map. Only when the map is complete
 * does Redirect swap references to template members for their copies, since a field may point at
 * an object copied later. Placement follows, then the OnCloned and lifecycle passes.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Stratum.Engine;

/// <summary>Copies a template hierarchy: objects, transforms and components, redirecting inner references.</summary>
internal static class SceneCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> referenceFields = new();
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject template, Transform? parent, Vector3? worldPosition)
    {
        var map = new Dictionary<SceneObject, SceneObject>();
        var copies = new List<(Component source, Component copy)>();
        var root = CopyTree(template, map, copies);
        foreach (var (_, copy) in copies) Redirect(copy, map);

        if (parent != null) root.transform.SetParent(parent, worldPositionStays: false);
        // Set after parenting, which keeps local values, so the parent's own placement cannot
        // shift the requested position.
        if (worldPosition is { } p) root.transform.position = p;

        // Lifecycle starts once the whole copy is wired, so Awake sees the redirected fields.
        var world = root.world;
        // Two passes: every copy has had OnCloned before the first Awake can run and reach a
        // sibling.
        foreach (var (_, copy) in copies)
            if (copy is not Transform) copy.OnCloned();
        foreach (var (_, copy) in copies)
            if (copy is not Transform) world.OnComponentAdded(copy);
        return root;
    }

    private static GameObject CopyTree(GameObject source, Dictionary<SceneObject, SceneObject> map, List<(Component, Component)> copies)
    {
        var go = new GameObject(source.name, source.transform is RectTransform)
        {
            tag = source.tag,
            layer = source.layer,
        };
        // Written to the field, as SetActive would notify the world about a half-built object.
        go.activeSelfFlag = source.activeSelfFlag;
        map[source] = go;

        var t = go.transform;
        source.transform.CopyValuesTo(t);
        map[source.transform] = t;

        foreach (var c in source.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // The shallow copy shares lists, arrays and delegates with the source; ResetForClone
            // then sets the new owner and clears the lifecycle flags.
            var copy = (Component)memberwiseClone.Invoke(c, null)!;
            copy.ResetForClone(go);
            go.components.Add(copy);
            map[c] = copy;
            copies.Add((c, copy));
        }

        foreach (var child in source.transform.children)
        {
            var childCopy = CopyTree(child.gameObject, map, copies);
            // The constructor made the child a root, so it leaves the roots before being linked by
            // hand on both sides.
            go.world.RemoveRoot(childCopy);
            childCopy.transform.SetParentRaw(t);
            t.children.Add(childCopy.transform);
        }
        return go;
    }

    /// <summary>
    /// A field pointing at the template's child gets that child's copy; one pointing outside the
    /// tree is not in the map and stays.
    /// </summary>
    private static void Redirect(Component copy, Dictionary<SceneObject, SceneObject> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            if (f.GetValue(copy) is SceneObject o && map.TryGetValue(o, out var replacement))
                f.SetValue(copy, replacement);
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => referenceFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Walks the base types because reflection omits inherited private fields; stops before
        // Component, whose owner ResetForClone has set.
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(SceneObject).IsAssignableFrom(f.FieldType) && !f.IsInitOnly) list.Add(f);
        return list.ToArray();
    });
}
