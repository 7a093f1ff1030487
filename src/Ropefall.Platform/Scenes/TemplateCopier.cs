using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// Deep copies of object trees. Components are cloned field by field; every field that refers
/// to an object, a transform or a component inside the copied tree is pointed at its copy
/// (also inside lists and arrays). Lists are always new lists, so a copy never shares one with
/// its template, and a delegate or an operation bound to a component of the tree is bound to its copy.
/// References to things outside the tree are kept as they are.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _plans = new();

    public static SceneObject Copy(SceneObject source)
    {
        // The maps of what became what are kept for the next copy on this thread (a gunman's
        // bullets are copied all through a level); a copy made while one is under way gets its own.
        var objects = _objectMap ?? new();
        var components = _componentMap ?? new();
        (_objectMap, _componentMap) = (null, null);
        try
        {
            var root = CopyTree(source, objects, components);
            foreach (var (original, copy) in components) Remap(original, copy, objects, components);
            return root;
        }
        finally
        {
            objects.Clear();
            components.Clear();
            (_objectMap, _componentMap) = (objects, components);
        }
    }

    [ThreadStatic] private static Dictionary<SceneObject, SceneObject>? _objectMap;
    [ThreadStatic] private static Dictionary<Behaviour, Behaviour>? _componentMap;

    private static SceneObject CopyTree(SceneObject src, Dictionary<SceneObject, SceneObject> objects, Dictionary<Behaviour, Behaviour> comps)
    {
        var dst = new SceneObject(src.Name, src.ChildList.Count, src.ComponentList.Count) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        objects[src] = dst;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var clone = c.CloneDetached();
            clone.Object = dst;
            dst.ComponentList.Add(clone);
            comps[c] = clone;
        }
        foreach (var child in src.Children)
        {
            if (child.IsDestroyed) continue;
            dst.AddChildDetached(CopyTree(child, objects, comps));
        }
        return dst;
    }

    private static void Remap(Behaviour original, Behaviour copy, Dictionary<SceneObject, SceneObject> objects, Dictionary<Behaviour, Behaviour> comps)
    {
        foreach (var f in PlanFor(copy.GetType()))
        {
            var value = f.GetValue(original);
            if (value is null) continue;
            // A field the copy already set for itself (a fresh buffer, an empty list of engine
            // shapes) is its own: the original's must not replace it.
            if (!ReferenceEquals(f.GetValue(copy), value)) continue;
            f.SetValue(copy, MapValue(value, f.FieldType, objects, comps));
        }
    }

    private static object? MapValue(object value, Type declared, Dictionary<SceneObject, SceneObject> objects, Dictionary<Behaviour, Behaviour> comps)
    {
        switch (value)
        {
            case SceneObject o: return objects.TryGetValue(o, out var oc) ? oc : o;
            case SceneTransform t: return objects.TryGetValue(t.Object, out var tc) ? tc.Transform : t;
            case Behaviour b: return comps.TryGetValue(b, out var bc) ? bc : b;
            // An operation (a button's click) on a component of the tree calls that component's
            // copy: bound to the original, the copy's call went to a detached object and did nothing.
            case OperationBinding op when op.Target is { } target && comps.TryGetValue(target, out var targetCopy):
                return new OperationBinding(targetCopy, op.Operation, op.Argument);
            // A delegate bound to a component of the tree is bound to that component's copy.
            case Delegate d when d.Target is Behaviour owner && comps.TryGetValue(owner, out var ownerCopy) && d.GetInvocationList().Length == 1:
                return Delegate.CreateDelegate(d.GetType(), ownerCopy, d.Method);
            // Values (numbers, vectors, particles) and text hold nothing to point elsewhere: a plain
            // copy is the same as copying them one by one, without boxing each.
            case Array a when IsPlainElement(a.GetType().GetElementType()!):
                return a.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>) &&
                                 IsPlainElement(value.GetType().GetGenericArguments()[0]):
                return _plainListCopiers.GetOrAdd(value.GetType(), static t =>
                    typeof(TemplateCopier).GetMethod(nameof(CopyPlainList), BindingFlags.NonPublic | BindingFlags.Static)!
                        .MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<object, object>>())(list);
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++)
                {
                    var item = a.GetValue(i);
                    copy.SetValue(item is null ? null : MapValue(item, item.GetType(), objects, comps), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(item is null ? null : MapValue(item, item.GetType(), objects, comps));
                return copy;
            }
            default: return value;
        }
    }

    private static bool IsPlainElement(Type t) => t.IsValueType || t == typeof(string);

    private static readonly ConcurrentDictionary<Type, Func<object, object>> _plainListCopiers = new();

    private static List<T> CopyPlainList<T>(object list) => new((List<T>)list);

    private static FieldInfo[] PlanFor(Type type) => _plans.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Behaviour); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsGenericType) continue;
                var ft = f.FieldType;
                if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(SceneTransform).IsAssignableFrom(ft) ||
                    typeof(Behaviour).IsAssignableFrom(ft) || ft.IsArray ||
                    (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) || ft == typeof(object) || ft == typeof(OperationBinding) ||
                    typeof(Delegate).IsAssignableFrom(ft))
                    fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
