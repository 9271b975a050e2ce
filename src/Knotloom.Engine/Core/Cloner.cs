/*
 * Copies an object with its components and descendants in two passes. The first builds the new
 * tree and records each original beside its copy in a map keyed by reference; the second uses the
 * finished map to redirect component fields from originals to copies. The order matters, because a
 * root component may refer to a child that is copied after it. The root is parented and activated
 * only once the fields are remapped.
 */
using System.Collections;
using System.Reflection;

namespace Knotloom.Engine;

/// <summary>Copies an object tree. Component fields are copied member by member; fields that point
/// at objects, transforms or components inside the copied tree are pointed at their copies, and
/// lists and arrays are copied so the copy never shares a collection with its original.</summary>
internal static class Cloner
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays)
        => Instantiate(original, parent, worldPositionStays, out _);

    /// <summary>
    /// Hands the map of originals to copies back to the caller, covering objects, transforms and
    /// components. The original must not be destroyed; a null parent gives a copy that is not a
    /// template.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays,
        out Dictionary<object, object> map)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed object '{original.Name}'.");
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        bool template = parent?.SceneObject.IsTemplate ?? false;

        var root = SceneObject.CreateForClone(original.Name, template);
        // Keep the copy inert while it is assembled; it wakes as a whole at the end.
        root.SetActiveSilently(false);
        CopyInto(original, root, map);
        foreach (Transform child in original.Transform.Children) CopyTree(child.SceneObject, root.Transform, map);

        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map);

        if (worldPositionStays)
        {
            root.Transform.SetParent(parent, false);
            // World position and rotation are set after parenting, since the parent affects them;
            // scale keeps its copied local value.
            root.Transform.Position = original.Transform.Position;
            root.Transform.Rotation = original.Transform.Rotation;
        }
        else root.Transform.SetParent(parent, false);

        root.SetActiveSilently(false);
        if (original.ActiveSelf)
        {
            // Only a live root goes through SetActive; otherwise just the flag is set.
            if (root.IsLive) root.SetActive(true);
            else root.SetActiveSilently(true);
        }
        return root;
    }

    static void CopyTree(SceneObject original, Transform parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(original.Name, parent);
        copy.SetActiveSilently(original.ActiveSelf);
        CopyInto(original, copy, map);
        foreach (Transform child in original.Transform.Children) CopyTree(child.SceneObject, copy.Transform, map);
    }

    static void CopyInto(SceneObject original, SceneObject copy, Dictionary<object, object> map)
    {
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var c in original._components)
        {
            if (c.IsDestroyed) continue;
            // The shallow clone's fields still refer to the original's objects and collections
            // until Remap runs.
            var cc = c.CloneShallow();
            cc.AttachClone(copy);
            copy._components.Add(cc);
            map[c] = cc;
        }
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = RemapValue(v, map);
            // Boxed value types and unmapped references come back as the same object, so they need
            // no write.
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    /// <summary>
    /// References outside the copied tree miss the map and are kept. Arrays and lists recurse, so a
    /// list of arrays of components is remapped at each level.
    /// </summary>
    static object RemapValue(object v, Dictionary<object, object> map)
    {
        if (v is SceneObject or Transform or Component)
            return map.TryGetValue(v, out var m) ? m : v;
        if (v is Array arr && !arr.GetType().GetElementType()!.IsValueType)
        {
            var copy = (Array)arr.Clone();
            for (int i = 0; i < copy.Length; i++)
                if (copy.GetValue(i) is { } e) copy.SetValue(RemapValue(e, map), i);
            return copy;
        }
        if (v is Array valueArr) return valueArr.Clone();
        var t = v.GetType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            // Nulls are added too, so every element keeps its index.
            foreach (var e in src) copy.Add(e == null ? null : RemapValue(e, map));
            return copy;
        }
        return v;
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        if (s_fields.TryGetValue(t, out var cached)) return cached;
        var list = new List<FieldInfo>();
        // Private fields of base classes are not returned for a derived type, so each level is
        // read separately. The walk stops before Component, whose own fields are not remapped
        // here.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f);
        var arr = list.ToArray();
        s_fields[t] = arr;
        return arr;
    }
}
