using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    private static readonly ConcurrentDictionary<Type, Remapper> _remappers = new();

    public static SceneObject Copy(SceneObject source)
    {
        // The maps of what became what are kept for the next copy on this thread (a gunman's
        // bullets are copied all through a level); a copy made while one is under way gets its own.
        var maps = _maps ?? new CopyMaps();
        _maps = null;
        try
        {
            var root = CopyTree(source, maps);
            maps.Seal();
            var from = maps.ComponentsFrom;
            var to = maps.ComponentsTo;
            for (int i = 0; i < from.Count; i++) RemapperFor(to[i].GetType()).Remap(from[i], to[i], maps);
            return root;
        }
        finally
        {
            maps.Clear();
            _maps = maps;
        }
    }

    [ThreadStatic] private static CopyMaps? _maps;

    /// <summary>What became what in one copy, in the order copied. A bullet's tree is a few
    /// objects, looked through in a glance; a large tree (the hero) is looked up by hash.</summary>
    private sealed class CopyMaps
    {
        private const int Small = 12;
        public readonly List<SceneObject> ObjectsFrom = new(), ObjectsTo = new();
        public readonly List<Behaviour> ComponentsFrom = new(), ComponentsTo = new();
        private readonly Dictionary<SceneObject, SceneObject> _objects = new();
        private readonly Dictionary<Behaviour, Behaviour> _components = new();
        private bool _hashedObjects, _hashedComponents;

        public void Add(SceneObject from, SceneObject to) { ObjectsFrom.Add(from); ObjectsTo.Add(to); }
        public void Add(Behaviour from, Behaviour to) { ComponentsFrom.Add(from); ComponentsTo.Add(to); }

        /// <summary>All is copied: the lookups begin.</summary>
        public void Seal()
        {
            if (_hashedObjects = ObjectsFrom.Count > Small)
                for (int i = 0; i < ObjectsFrom.Count; i++) _objects[ObjectsFrom[i]] = ObjectsTo[i];
            if (_hashedComponents = ComponentsFrom.Count > Small)
                for (int i = 0; i < ComponentsFrom.Count; i++) _components[ComponentsFrom[i]] = ComponentsTo[i];
        }

        public bool TryGet(SceneObject from, [MaybeNullWhen(false)] out SceneObject to)
        {
            if (_hashedObjects) return _objects.TryGetValue(from, out to);
            int i = IndexOf(ObjectsFrom, from);
            to = i >= 0 ? ObjectsTo[i] : null;
            return i >= 0;
        }

        public bool TryGet(Behaviour from, [MaybeNullWhen(false)] out Behaviour to)
        {
            if (_hashedComponents) return _components.TryGetValue(from, out to);
            int i = IndexOf(ComponentsFrom, from);
            to = i >= 0 ? ComponentsTo[i] : null;
            return i >= 0;
        }

        private static int IndexOf<T>(List<T> list, T item) where T : class
        {
            var span = CollectionsMarshal.AsSpan(list);
            for (int i = 0; i < span.Length; i++)
                if (ReferenceEquals(span[i], item)) return i;
            return -1;
        }

        public void Clear()
        {
            ObjectsFrom.Clear();
            ObjectsTo.Clear();
            ComponentsFrom.Clear();
            ComponentsTo.Clear();
            if (_hashedObjects) _objects.Clear();
            if (_hashedComponents) _components.Clear();
            _hashedObjects = _hashedComponents = false;
        }
    }

    private static SceneObject CopyTree(SceneObject src, CopyMaps maps)
    {
        var dst = new SceneObject(src.Name, src.ChildList.Count, src.ComponentList.Count) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        maps.Add(src, dst);
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var clone = c.CloneDetached();
            clone.Object = dst;
            dst.AddToComponentList(clone);
            maps.Add(c, clone);
        }
        foreach (var child in src.Children)
        {
            if (child.IsDestroyed) continue;
            dst.AddChildDetached(CopyTree(child, maps));
        }
        return dst;
    }

    /// <summary>
    /// Per component type: points each field of a copy that refers into the copied tree at the
    /// copy's own. A field the copy already set for itself (a fresh buffer, an empty list of
    /// engine shapes) is its own: the original's must not replace it. Reading and writing the
    /// fields through reflection was most of a bullet's copy once the copier's caches went cold
    /// between shots, so each type's fields are read and written by a method made for it.
    /// </summary>
    private sealed class Remapper
    {
        /// <summary>Types copied only as a scene loads keep reflection; the method is made for a
        /// type copied again and again, so that loading does not pay for making it.</summary>
        private const int CompileAfter = 3;

        private readonly FieldInfo[] _fields;
        private readonly bool _compilable;
        private int _uses;
        private volatile Action<Behaviour, Behaviour, CopyMaps>? _compiled;

        public Remapper(Type type)
        {
            _fields = PlanFor(type);
            _compilable = _fields.Length > 0 && RuntimeFeature.IsDynamicCodeSupported && _fields.All(f => !f.FieldType.IsValueType);
        }

        public void Remap(Behaviour original, Behaviour copy, CopyMaps maps)
        {
            var compiled = _compiled;
            if (compiled is null && _compilable && Interlocked.Increment(ref _uses) == CompileAfter)
                _compiled = compiled = Compile(original.GetType(), _fields);
            if (compiled is not null)
            {
                compiled(original, copy, maps);
                return;
            }
            foreach (var f in _fields)
            {
                var value = f.GetValue(original);
                if (value is null) continue;
                if (!ReferenceEquals(f.GetValue(copy), value)) continue;
                f.SetValue(copy, MapValue(value, maps));
            }
        }

        /// <summary>For each field: <c>v = original.f; if (v != null &amp;&amp; copy.f == v) copy.f = (F)MapValue(v, maps);</c></summary>
        private static Action<Behaviour, Behaviour, CopyMaps> Compile(Type type, FieldInfo[] fields)
        {
            var method = new DynamicMethod("Remap" + type.Name, null, [typeof(Behaviour), typeof(Behaviour), typeof(CopyMaps)], typeof(TemplateCopier).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var original = il.DeclareLocal(type);
            var copy = il.DeclareLocal(type);
            var value = il.DeclareLocal(typeof(object));
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, original);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, copy);
            var map = typeof(TemplateCopier).GetMethod(nameof(MapValue), BindingFlags.NonPublic | BindingFlags.Static)!;
            foreach (var f in fields)
            {
                var next = il.DefineLabel();
                il.Emit(OpCodes.Ldloc, original);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stloc, value);
                il.Emit(OpCodes.Ldloc, value);
                il.Emit(OpCodes.Brfalse, next);
                il.Emit(OpCodes.Ldloc, copy);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Ldloc, value);
                il.Emit(OpCodes.Bne_Un, next);
                il.Emit(OpCodes.Ldloc, copy);
                il.Emit(OpCodes.Ldloc, value);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, map);
                il.Emit(OpCodes.Castclass, f.FieldType);
                il.Emit(OpCodes.Stfld, f);
                il.MarkLabel(next);
            }
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<Behaviour, Behaviour, CopyMaps>>();
        }
    }

    private static Remapper RemapperFor(Type type) => _remappers.GetOrAdd(type, static t => new Remapper(t));

    private static object? MapValue(object value, CopyMaps maps)
    {
        switch (value)
        {
            case SceneObject o: return maps.TryGet(o, out var oc) ? oc : o;
            case SceneTransform t: return maps.TryGet(t.Object, out var tc) ? tc.Transform : t;
            case Behaviour b: return maps.TryGet(b, out var bc) ? bc : b;
            // An operation (a button's click) on a component of the tree calls that component's
            // copy: bound to the original, the copy's call went to a detached object and did nothing.
            case OperationBinding op when op.Target is { } target && maps.TryGet(target, out var targetCopy):
                return new OperationBinding(targetCopy, op.Operation, op.Argument);
            // A delegate bound to a component of the tree is bound to that component's copy.
            case Delegate d when d.Target is Behaviour owner && maps.TryGet(owner, out var ownerCopy) && d.GetInvocationList().Length == 1:
                return Delegate.CreateDelegate(d.GetType(), ownerCopy, d.Method);
            // An empty array holds nothing and can take nothing: the copy may share it (an effect's
            // particle buffer before its first particle).
            case Array { Length: 0 } empty:
                return empty;
            // Values (numbers, vectors, particles) and text hold nothing to point elsewhere: a plain
            // copy is the same as copying them one by one, without boxing each.
            case Array a when IsPlainElement(a.GetType().GetElementType()!):
                return a.Clone();
            case IList list when ListOf(value.GetType()) is { } lists && lists.CopyPlain is { } copyPlain:
                return copyPlain(list);
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++)
                {
                    var item = a.GetValue(i);
                    copy.SetValue(item is null ? null : MapValue(item, maps), i);
                }
                return copy;
            }
            case IList list when ListOf(value.GetType()) is not null:
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(item is null ? null : MapValue(item, maps));
                return copy;
            }
            default: return value;
        }
    }

    private static bool IsPlainElement(Type t) => t.IsValueType || t == typeof(string);

    /// <summary>How a value of a type that is a <c>List&lt;T&gt;</c> is copied (null for any other type): a list of
    /// plain elements in one go. Worked out once per type: asking reflection for a type's arguments makes a
    /// new array each time, for every list field of every component copied.</summary>
    private sealed record ListCopy(Func<object, object>? CopyPlain);

    private static ListCopy? ListOf(Type type) => _lists.TryGetValue(type, out var held) ? held : _lists.GetOrAdd(type, WorkOutList);

    private static ListCopy? WorkOutList(Type t)
    {
        if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>)) return null;
        var element = t.GetGenericArguments()[0];
        return new ListCopy(IsPlainElement(element)
            ? typeof(TemplateCopier).GetMethod(nameof(CopyPlainList), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(element).CreateDelegate<Func<object, object>>()
            : null);
    }

    private static readonly ConcurrentDictionary<Type, ListCopy?> _lists = new();

    private static List<T> CopyPlainList<T>(object list) => new((List<T>)list);

    private static FieldInfo[] PlanFor(Type t)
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
    }
}
