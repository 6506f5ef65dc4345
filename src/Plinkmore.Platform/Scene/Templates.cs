using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Plinkmore.Platform.Scene;

/// <summary>
/// Instantiating a template: copies the object, its children and their components with their field
/// values. References inside the copied hierarchy (to objects, transforms or components of it) are
/// pointed at the copies; references outside it stay as they are. Components may refine the copy
/// through <see cref="Component.OnCloned"/>.
/// </summary>
internal static class Templates
{
    static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject Clone(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component original, Component copy)>();
        var root = CopyTree(template, map, pairs);
        if (parent != null) root.Transform.SetParent(parent, false);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        foreach (var (original, copy) in pairs) RemapFields(copy, map);
        // Awake runs once every copy exists and points at its own hierarchy.
        foreach (var (original, copy) in pairs) copy.OnCloned(original);
        foreach (var (_, copy) in pairs) copy.RunAwake();
        return root;
    }

    static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            var copy = ShallowCopy(c);
            map[c] = copy;
            dst.Attach(copy, runAwake: false);
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
        {
            var cc = CopyTree(child.SceneObject, map, pairs);
            cc.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    // Called as a plain delegate: a reflection call per copied component costs an argument array and more.
    static readonly Func<object, object> s_memberwise = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    static Component ShallowCopy(Component c)
    {
        var copy = (Component)s_memberwise(c);
        copy.Awoken = false;
        copy.Started = false;
        copy.DestroyedCalled = false;
        copy.Routines = null;
        return copy;
    }

    /// <summary>
    /// The fields that may hold a reference to remap. A value-type field is left out: its boxed value
    /// is never a key of the map, nor an array or a list, so remapping would leave it as it is, after
    /// boxing it for nothing.
    /// </summary>
    static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(Component); ty = ty.BaseType)
                foreach (var field in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!field.FieldType.IsValueType) list.Add(field);
            f = list.ToArray();
            s_fields[t] = f;
            return f;
        }
    }

    static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var v = f.GetValue(copy);
            if (v == null) continue;
            if (map.TryGetValue(v, out var mapped)) { f.SetValue(copy, mapped); continue; }
            // Arrays and lists are copied so the clone owns its own collection (as a fresh object would);
            // their scene references are pointed at the copies. Assets (meshes, pictures, clips) stay shared.
            if (v is Array arr && arr.Rank == 1)
            {
                var na = (Array)arr.Clone();
                for (int i = 0; i < na.Length; i++)
                {
                    var e = na.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var m)) na.SetValue(m, i);
                }
                f.SetValue(copy, na);
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var nl = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) nl.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(copy, nl);
            }
        }
    }

}
