using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Redline.Platform.Scenes;

/// <summary>A value that a copy duplicates (remapping what it refers to) instead of sharing.</summary>
public interface ICopiedWithRemap
{
    object CopyWith(Func<object?, object?> map);
}

/// <summary>
/// Deep copy of an object hierarchy with its components. References to objects, transforms or components
/// inside the source are remapped to their copies; references outside stay; arrays and lists are copied
/// element by element; every other reference (meshes, materials, clips, curves) stays shared.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(source, null, map);
        // Second pass: fill component fields now that every copy exists.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc) CopyFields(sc, (Component)dst, map);
        return copy;
    }

    private static SceneObject CopyObjects(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null) dst.Transform.SetParent(parent.Transform, keepWorld: false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            if (c.Removed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            map[c] = cc;
            dst.Attach(cc);
        }
        foreach (var ch in src.Transform.Children) CopyObjects(ch.Object, dst, map);
        return dst;
    }

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Copied)] Type type)
    {
        if (FieldCache.TryGetValue(type, out var known)) return known;
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            if (k == typeof(Behaviour)) continue;
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NotCopiedAttribute>() != null) continue;
                list.Add(f);
            }
        }
        return FieldCache.GetOrAdd(type, list.ToArray());
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            // A list is filled into the copy's own (its constructor made one), so no list type is created by reflection.
            if (IsPlainList(value) && f.GetValue(dst) is IList own && IsPlainList(own) && !ReferenceEquals(own, value) && own.GetType() == value!.GetType())
            {
                own.Clear();
                foreach (var e in (IList)value) own.Add(MapValue(e, map));
                continue;
            }
            f.SetValue(dst, MapValue(value, map));
        }
    }

    private static bool IsPlainList(object? v) => v is IList && v.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(List<>);

    private static object? MapValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Transform or Component:
                return map.TryGetValue(v, out var m) ? m : v;
            case object?[] refs:
            {
                // Clone keeps the array's own element type without creating one by reflection.
                var copy = (object?[])refs.Clone();
                for (int i = 0; i < copy.Length; i++) copy[i] = MapValue(refs[i], map);
                return copy;
            }
            case Array arr when arr.Rank == 1:
                return arr.Clone(); // values only: nothing to remap
            case IList when IsPlainList(v):
                throw new NotSupportedException($"A copy cannot create a {v.GetType().Name} of its own here: keep lists in component fields that their constructor fills with an empty list.");
            case Delegate d:
                return MapDelegate(d, map);
            case ICopiedWithRemap c:
                return c.CopyWith(x => MapValue(x, map));
            default:
                return v; // value types and shared assets
        }
    }

    private static Delegate? MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target;
            Delegate mapped = single;
            if (target != null && map.TryGetValue(target, out var t))
                mapped = Delegate.CreateDelegate(single.GetType(), t, single.Method);
            result = Delegate.Combine(result, mapped);
        }
        return result;
    }
}
