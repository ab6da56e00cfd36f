/*
 * Copies an object tree in passes, because a field may point at an object that comes later in the
 * tree. CloneTree first builds each new object and component and records original-to-copy pairs in
 * a map. RemapFields then uses the finished map to redirect references, and only after that do the
 * OnCloned hooks run. World.Adopt takes the finished root out of its dormant holder and is handed
 * the callback that places it. Assets with a template name skip all this when Templates.Rebuild
 * gives a result.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Ridgerunner.Engine;

/// <summary>
/// Instantiate: copies an object tree with its components. Fields that point at objects inside the copied
/// tree are pointed at their copies; arrays and lists are copied; other references are shared.
/// Components that own native resources reset them in OnCloned.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Guarded by locking the dictionary itself, so reflection runs once per component type.
    /// </summary>
    [KeptAcrossResets("facts about types, the same for the whole process")]
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays,
        Vector3? position = null, Quaternion? rotation = null)
    {
        if (original is null || original.destroyed) throw new ArgumentException("Cannot instantiate a destroyed or missing object");
        if (original.isAsset && original.templateName is not null)
        {
            var built = Templates.Rebuild(original, parent);
            if (built is not null)
            {
                // This path ignores worldPositionStays; only an explicit position or rotation
                // changes what Rebuild placed.
                built.Name = original.Name + "(Clone)";
                if (position is not null) built.Transform.Position = position.Value;
                if (rotation is not null) built.Transform.Rotation = rotation.Value;
                return built;
            }
        }

        // Keys compare by reference, so an Equals override cannot merge two distinct originals.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var holder = SceneManager.BeginDormantBuild();
        GameObject root;
        try
        {
            root = CloneTree(original, null, map);
            root.Name = original.Name + "(Clone)";
            foreach (var (src, dst) in map)
                if (src is Component sc && dst is Component dc && sc is not Transform) RemapFields(dc, map);
            // A separate loop, so each hook sees references already remapped across the whole
            // tree. A hook that throws is reported and the remaining ones still run.
            foreach (var (src, dst) in map)
                if (src is Component sc && dst is Component dc && sc is not Transform)
                {
                    try { dc.CallOnCloned(sc); } catch (Exception e) { World.ReportException(e, dc, "OnCloned"); }
                }
        }
        finally { SceneManager.EndDormantBuild(holder); }

        Vector3 wp = original.Transform.Position;
        Quaternion wr = original.Transform.Rotation;
        World.Adopt(root, holder, parent, () =>
        {
            // Explicit values are applied last and win over the kept world pose: with
            // worldPositionStays and only a position given, the rotation still comes from the
            // original.
            if (parent is not null && worldPositionStays) { root.Transform.Position = wp; root.Transform.Rotation = wr; }
            if (position is not null) root.Transform.Position = position.Value;
            if (rotation is not null) root.Transform.Rotation = rotation.Value;
        });
        return root;
    }

    private static GameObject CloneTree(GameObject src, Transform? parentClone, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        go.activeSelf = src.activeSelf;
        map[src] = go;
        map[src.Transform] = go.Transform;
        // A child hangs under its parent's copy, so it must leave the scene's root list; only the
        // top copy stays a root.
        if (parentClone is not null)
        {
            go.scene?.RemoveRoot(go);
            go.Transform.SetParentRaw(parentClone, false);
            go.scene = parentClone.GameObject.scene;
        }
        go.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        go.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            // The new object already has its own Transform, mapped above.
            if (c is Transform || c.destroyed) continue;
            // The memberwise copy also carries over the original's owner and lifecycle flags, so
            // both are replaced before World hears of it. Its enabled setting is kept.
            var copy = c.CloneShallow();
            copy.ResetEngineState();
            copy.Attach(go);
            go.components.Add(copy);
            World.ComponentAdded(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.children.ToArray())
            if (!child.destroyed) CloneTree(child.GameObject, go.Transform, map);
        return go;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Walks up level by level because GetFields on a derived type leaves out private
            // fields of its bases. Stopping at Component keeps engine fields out of remapping.
            for (var tt = t; tt is not null && tt != typeof(Component); tt = tt.BaseType)
                list.AddRange(tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(x => !x.FieldType.IsValueType && x.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(x.FieldType)));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void RemapFields(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            // Readonly fields of other types, such as a dictionary, stay shared with the original.
            if (f.IsInitOnly && !typeof(EngineObject).IsAssignableFrom(f.FieldType) && !f.FieldType.IsArray && !IsList(f.FieldType))
                continue;
            var v = f.GetValue(c);
            if (v is null) continue;
            object? nv = Remap(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// Goes one level deep: in a list holding A from the tree and B from outside, the new list
    /// holds A's copy and B itself, while a nested list stays shared. Two fields sharing one list
    /// end up with separate copies.
    /// </summary>
    private static object? Remap(object v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case Array arr:
                {
                    var copy = (Array)arr.Clone();
                    if (!arr.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < copy.Length; i++)
                            if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                    return copy;
                }
            // Only an exact List<> matches; a class derived from it falls through and is shared.
            case IList list when IsList(v.GetType()):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list)
                        copy.Add(item is EngineObject e && map.TryGetValue(e, out var me) ? me : item);
                    return copy;
                }
            default:
                return v;
        }
    }
}
