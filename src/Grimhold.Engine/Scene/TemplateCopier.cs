/*
 * Copies an object tree in three passes that share one map from each source object or component to
 * its copy. CopyStructure builds the objects, transforms and empty components and fills the map;
 * then CopyFields sets the fields, with MapValue looking references up in the map; last,
 * SystemCopied is called on each copied component other than transforms. The order matters,
 * because a field may point to a component anywhere in the tree. The result belongs to no scene,
 * and the caller attaches it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Grimhold.Engine;

/// <summary>
/// Deep copy of an object tree. Every component's fields are copied; references to objects and
/// components inside the copied tree are re-pointed into the copy, references outside it are kept.
/// Arrays and lists are copied with their elements mapped the same way; other reference values
/// (meshes, textures, clips, plain data) are shared.
/// </summary>
public static class TemplateCopier
{
    /// <summary>
    /// Reflection over a type is done once and kept. The caches are shared by all threads, hence
    /// the concurrent dictionaries.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    static readonly ConcurrentDictionary<Type, bool> needsMapCache = new();

    // a zombie's tree maps hundreds of objects: the map is kept for the next copy on this thread
    // rather than grown anew each time (a copy made while one is under way gets its own)
    [ThreadStatic] static Dictionary<object, object>? spareMap;

    public static GameObject Copy(GameObject source)
    {
        // Keys are compared by reference, so two objects that call themselves equal still get
        // separate copies.
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        spareMap = null;
        try
        {
            var copy = CopyStructure(source, null, map);
            // Transforms are left out because their pose was copied with the structure. The map is
            // only read during these loops.
            foreach (var (src, dst) in map)
                if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, map);
            foreach (var (src, dst) in map)
                if (src is Component sc && sc is not Transform) ((Component)dst).SystemCopied(sc);
            return copy;
        }
        finally
        {
            // Emptied before it is kept, so the spare map does not keep the copied trees in
            // memory.
            map.Clear();
            spareMap = map;
        }
    }

    static GameObject CopyStructure(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.activeSelf = src.activeSelf;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyLocalFrom(src.Transform);
        if (parent != null)
        {
            dst.Transform.parent = parent;
            parent.children.Add(dst.Transform);
        }
        foreach (var c in src.components)
        {
            // The new object already has its transform. A removed component gets no copy, so a
            // reference to it keeps pointing at the source.
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a constructor without parameters, which may be non-public.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Attach(dst);
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.children)
            CopyStructure(child.gameObject, dst.Transform, map);
        return dst;
    }

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        // The field walk stops before Behaviour, so the enabled flag is carried over by hand.
        // Lifecycle state such as created and started is left fresh, and the copy goes through its
        // own callbacks.
        if (src is Behaviour sb) ((Behaviour)dst).Enabled = sb.Enabled;
        foreach (var f in Fields(src.GetType()))
            f.SetValue(dst, MapValue(f.GetValue(src), map));
    }

    static FieldInfo[] Fields(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Climbs one class at a time because reflection on a derived type does not return the
        // private fields of its bases.
        for (var k = type; k != null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.GetCustomAttribute<NotCopiedAttribute>() == null) list.Add(f);
        return list.ToArray();
    });

    static object? MapValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // Not in the map means outside the copied tree, and the reference is kept.
            case SceneObject so: return map.TryGetValue(so, out var m) ? m : so;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                // The clone is enough for elements such as int; the others are mapped one by one.
                var copy = (Array)arr.Clone();
                if (NeedsMap(et))
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), map), i);
                return copy;
            }
            // Only List itself is copied; other collection classes fall through and are shared.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = v.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                bool mapEls = NeedsMap(et);
                foreach (var item in list) copy.Add(mapEls ? MapValue(item, map) : item);
                return copy;
            }
        }
        var type = v.GetType();
        if (type.IsValueType && NeedsMap(type))
        {
            // Fields are set through the box, since writes to an unboxed struct would be lost.
            object boxed = v;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, MapValue(f.GetValue(boxed), map));
            return boxed;
        }
        return v;
    }

    /// <summary>Whether values of this type can hold references that need re-pointing.</summary>
    static bool NeedsMap(Type t) => needsMapCache.GetOrAdd(t, static type => NeedsMapUncached(type, 0));

    static bool NeedsMapUncached(Type t, int depth)
    {
        // The depth limit ends the descent into nested structs; deeper ones count as holding no
        // references.
        if (depth > 4 || t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector3) || t == typeof(Quaternion)) return false;
        // A field typed object may hold a scene object, so it has to be looked at each time.
        if (typeof(SceneObject).IsAssignableFrom(t) || t == typeof(object)) return true;
        // True even for int arrays, so that in an array of arrays the inner ones are copied and
        // not shared.
        if (t.IsArray) return true;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return true;
        if (t.IsValueType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (NeedsMapUncached(f.FieldType, depth + 1)) return true;
        return false;
    }
}
