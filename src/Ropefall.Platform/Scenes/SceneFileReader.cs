using System.Collections;
using System.Numerics;
using System.Reflection;
using Ropefall.Platform.Content;
using Ropefall.Platform.Rendering;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// Turns scene, level and template files into detached object trees.
/// <para>A scene file: <c>{ "name": "Demo", "objects": [ OBJECT, ... ] }</c>. An OBJECT:</para>
/// <code>
/// { "name": "Rope", "tag": "Untagged", "layer": "Default" or 0, "active": true,
///   "position": [x, y, z], "rotation": [x, y, z] (Euler degrees), "scale": [x, y, z] or s,
///   "components": [ { "type": "RopeScript", "enabled": true, "target": "../Box", "resolution": 1 } ],
///   "children": [ OBJECT, ... ] }
/// { "template": "rope", ...the keys above override the template's root...,
///   "overrides": { "Child/Path": { ...keys of an OBJECT... } } }
/// { "include": "levels/level01.json" }   (the file's "objects" stand here)
/// { "include": "levels/level??.json" }    (every matching file, in name order; '?' and '*')
/// </code>
/// An included file is <c>{ "note": ..., "look": "NAME", "objects": [...] }</c>: its colours written
/// "@grass" (and those of the templates it uses) come from content/looks/NAME.json, else from
/// looks/default.json.
/// Field values: numbers, booleans, strings, enum names, [x, y(, z(, w))], colours "#RRGGBB",
/// references to objects and components by path ("/Root/Child" from the scene's roots,
/// "Child", "." or "../Sibling" from the component's own object, "path:Type" to pick a
/// component), templates by name, operations
/// <c>{ "target": PATH, "component": "Type", "operation": "Name", "argument": VALUE }</c>,
/// and lists of any of these; a list of references written "PATH/*" holds the children of the
/// object at PATH, in order. Every error names the file, the JSON path and the line.
/// </summary>
public sealed class SceneFileReader
{
    private readonly SceneReadContext _ctx;
    private readonly List<Fixup> _fixups = new();
    private readonly List<SceneObject> _roots = new();

    // A level is tens of metres across; far beyond that the physics engine loses all precision.
    private static readonly ValueRangeAttribute _positionRange = new(-100_000, 100_000);
    private static readonly ValueRangeAttribute _scaleRange = new(-10_000, 10_000);

    /// <summary>The members of plain data classes, reflected once per process.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentType> _dataTypes = new();

    private SceneFileReader(SceneReadContext ctx) => _ctx = ctx;

    /// <summary>A reference resolved once every object exists; with <c>Children</c> the path names
    /// an object whose children, in order, fill a list of type <c>Type</c>; with <c>Component</c>
    /// (an operation's target) that component of the object, as a path "PATH:Type" would name it.</summary>
    private sealed record Fixup(DataNode Node, SceneObject Owner, string Path, Type Type, Action<object?> Assign, List<SceneObject> Roots, bool Children = false,
        ComponentType? Component = null);

    /// <summary>Reads a scene file into detached roots with every reference resolved.</summary>
    public static List<SceneObject> ReadScene(DataNode root, SceneReadContext ctx)
    {
        var reader = new SceneFileReader(ctx);
        if (root.Kind != DataKind.Object) throw root.Error("a scene file is an object with \"objects\"");
        foreach (var (key, value) in root.Members)
            if (key is not ("name" or "objects" or "note")) throw value.Error($"unknown scene key \"{key}\"");
        var objects = root["objects"] ?? throw root.Error("a scene needs \"objects\"");
        reader.ReadObjectList(objects, null, reader._roots, reader._roots);
        reader.ResolveFixups();
        return reader._roots;
    }

    /// <summary>Reads a level file (<c>{ "note", "look", "objects" }</c>, as a scene includes it) that
    /// need not lie in the content folder, into detached roots with every reference resolved:
    /// the check that a file made outside the content (a player's own level) reads as the game would read it.</summary>
    public static List<SceneObject> ReadLevelFile(DataNode file, SceneReadContext ctx)
    {
        var reader = new SceneFileReader(ctx);
        reader.ReadIncludedFile(file, null, null, reader._roots, reader._roots);
        reader.ResolveFixups();
        return reader._roots;
    }

    /// <summary>Reads a template file (one OBJECT) into a detached tree.</summary>
    public static SceneTemplate ReadTemplate(string name, DataNode root, SceneReadContext ctx)
    {
        var reader = new SceneFileReader(ctx);
        var obj = reader.ReadObject(root, reader._roots);
        reader._roots.Add(obj);
        reader.ResolveFixups();
        return new SceneTemplate(name, obj);
    }

    /// <summary>The list of roots for objects read under a parent: they go to the parent, never here.</summary>
    private static readonly List<SceneObject> _noRoots = new(0);

    private void ReadObjectList(DataNode list, SceneObject? parent, List<SceneObject> into, List<SceneObject> scope, bool putOffInactive = false)
    {
        if (list.Kind != DataKind.Array) throw list.Error("expected a list of objects");
        foreach (var item in list.Items)
        {
            if (item.Kind == DataKind.Object && item["include"] is { } include)
            {
                if (item.Members.Count != 1) throw item.Error("an include stands alone: { \"include\": \"levels/NAME.json\" }");
                if (_ctx.Substitutes is { } substitutes && substitutes.TryGetValue(include.AsString(), out var substitute))
                {
                    ReadIncludedFile(substitute, null, parent, into, scope);
                    continue;
                }
                foreach (var rel in _ctx.ContentFiles(include, include.AsString()))
                    Include(include, rel, parent, into, scope);
                continue;
            }
            var obj = putOffInactive && CanPutOff(item) ? ReadPutOff(item, scope) : ReadObject(item, scope);
            if (parent is not null) parent.AddChildDetached(obj);
            else into.Add(obj);
        }
    }

    // ---- objects built when first needed ---------------------------------------------------
    //
    // An included file's inactive objects (the levels of the game scene) are built when first
    // activated or looked into, once the file is known to build: its first load builds it all,
    // so that a broken file still fails the load with its file, path and line.

    private static bool AllPutOff(DataNode list)
    {
        foreach (var item in list.Items)
            if (!CanPutOff(item)) return false;
        return true;
    }

    private static bool CanPutOff(DataNode item) =>
        item.Kind == DataKind.Object && item["active"] is { Kind: DataKind.Bool } active && !active.AsBool() && item["template"] is null;

    /// <summary>The object with its own settings (name, tag, layer, pose); its components and
    /// children are read when it is first activated or looked into.</summary>
    private SceneObject ReadPutOff(DataNode entry, List<SceneObject> scope)
    {
        var obj = new SceneObject(entry["name"]?.AsString() ?? "Object");
        Apply(obj, entry, scope, allowTemplate: false, putOffParts: true);
        _ctx.ObjectRead?.Invoke();
        obj.PendingBuild = new PutOffBuild(_ctx, _ctx.LookName, entry, scope);
        return obj;
    }

    /// <summary>What an included file whose objects are all put off comes to (the levels of the
    /// game scene): its look and each object's own settings, as read and checked once. Held by
    /// the content cache for as long as the file is, so that a reload makes the put-off objects
    /// without finding the file, its look and each object's keys again (cold nodes, most of them).</summary>
    internal sealed class IncludedPlan(string root, LayerTable layers, bool hasLook, string? look, PutOffRoot[] roots)
    {
        public string Root { get; } = root;
        public LayerTable Layers { get; } = layers;
        public bool HasLook { get; } = hasLook;
        public string? Look { get; } = look;
        public PutOffRoot[] Roots { get; } = roots;
    }

    /// <summary>A put-off object's own settings (those its entry writes), as <see cref="Apply"/> sets them.</summary>
    internal sealed class PutOffRoot
    {
        public required DataNode Entry { get; init; }
        public required string Name { get; init; }
        public string? Tag { get; init; }
        public int? Layer { get; init; }
        public bool? Active { get; init; }
        public Vector3? Position { get; init; }
        public Vector3? Rotation { get; init; }
        public Vector3? Scale { get; init; }

        /// <summary>Reads and checks the settings, with the errors <see cref="Apply"/> gives.</summary>
        public static PutOffRoot Read(DataNode entry, LayerTable layers)
        {
            string name = "Object";
            string? tag = null;
            int? layer = null;
            bool? active = null;
            Vector3? position = null, rotation = null, scale = null;
            foreach (var (key, value) in entry.Members)
            {
                switch (key)
                {
                    case "components" or "children" or "note": break;
                    case "name": name = value.AsString(); break;
                    case "tag": tag = value.AsString(); break;
                    case "layer": layer = layers.Resolve(value); break;
                    case "active": active = value.AsBool(); break;
                    case "position":
                        position = ReadVector3(value);
                        CheckRange(value, position.Value, _positionRange);
                        break;
                    case "rotation":
                        rotation = ReadVector3(value);
                        CheckRange(value, rotation.Value, _positionRange);
                        break;
                    case "scale":
                        scale = value.Kind == DataKind.Number ? new Vector3(value.AsFloat()) : ReadVector3(value);
                        CheckRange(value, scale.Value, _scaleRange);
                        break;
                    default: throw value.Error($"unknown object key \"{key}\"");
                }
            }
            return new PutOffRoot { Entry = entry, Name = name, Tag = tag, Layer = layer, Active = active, Position = position, Rotation = rotation, Scale = scale };
        }

        /// <summary>A new object with these settings; its parts are built when first needed.</summary>
        public SceneObject Make()
        {
            var obj = new SceneObject(Name);
            if (Tag is not null) obj.Tag = Tag;
            if (Layer is { } layer) obj.Layer = layer;
            if (Active is { } active) obj.SetActive(active);
            if (Position is { } position) obj.Transform.LocalPosition = position;
            if (Rotation is { } rotation) obj.Transform.LocalEulerAngles = rotation;
            if (Scale is { } scale) obj.Transform.LocalScale = scale;
            return obj;
        }
    }

    /// <summary>The objects of a file all put off, as its plan has them.</summary>
    private void PutOffAll(IncludedPlan plan, SceneObject? parent, List<SceneObject> into, List<SceneObject> scope)
    {
        // A file that names no look keeps the look of the file that includes it.
        var look = plan.HasLook ? plan.Look : _ctx.LookName;
        foreach (var root in plan.Roots)
        {
            var obj = root.Make();
            _ctx.ObjectRead?.Invoke();
            obj.PendingBuild = new PutOffBuild(_ctx, look, root.Entry, scope);
            if (parent is not null) parent.AddChildDetached(obj);
            else into.Add(obj);
        }
    }

    /// <summary>What building a put-off object needs, in one object (a load makes one per level).
    /// The context for the build is made only if it happens: most levels are never played.</summary>
    private sealed class PutOffBuild(SceneReadContext ctx, string? look, DataNode entry, List<SceneObject> scope) : SceneObject.IPendingBuild
    {
        public void Build(SceneObject o)
        {
            var reader = new SceneFileReader(ctx.ForLaterBuild(look));
            foreach (var (key, value) in entry.Members)
            {
                if (key == "components") foreach (var c in value.Items) reader.ReadComponent(o, c, scope);
                else if (key == "children") reader.ReadObjectList(value, o, _noRoots, scope);
            }
            reader.ResolveFixups();
        }
    }

    /// <summary>Reads the "objects" of an included file in place; a file may name the look its
    /// "@colours" come from.</summary>
    private void Include(DataNode include, string rel, SceneObject? parent, List<SceneObject> into, List<SceneObject> scope)
    {
        if (_ctx.HeldPlan(rel) is { } plan && _ctx.IsKnownToBuild(rel))
        {
            if (_ctx.IncludeStack.Contains(rel)) throw include.Error($"\"{rel}\" includes itself");
            PutOffAll(plan, parent, into, scope);
            return;
        }
        var full = _ctx.ContentFile(include, rel);
        if (!_ctx.IncludeStack.Add(rel)) throw include.Error($"\"{rel}\" includes itself");
        var file = _ctx.LoadFile(full, rel);
        try
        {
            ReadIncludedFile(file, rel, parent, into, scope, full);
        }
        finally
        {
            _ctx.IncludeStack.Remove(rel);
        }
    }

    /// <param name="rel">The content file it is, or null for a file from elsewhere (built whole every time).</param>
    /// <param name="full">Its full path, for a content file.</param>
    private void ReadIncludedFile(DataNode file, string? rel, SceneObject? parent, List<SceneObject> into, List<SceneObject> scope, string? full = null)
    {
        if (file.Kind != DataKind.Object || file["objects"] is not { } objs) throw file.Error("an included file is an object with \"objects\"");
        foreach (var (key, value) in file.Members)
            if (key is not ("name" or "objects" or "note" or "look" or "testsTiming")) throw value.Error($"unknown key \"{key}\"");
        var outerLook = _ctx.LookName;
        var look = file["look"];
        if (look is not null) _ctx.UseLook(look);
        bool putOff = rel is not null && _ctx.IsKnownToBuild(rel);
        try
        {
            if (putOff && full is not null && objs.Kind == DataKind.Array && AllPutOff(objs))
            {
                var roots = new PutOffRoot[objs.Items.Count];
                for (int i = 0; i < roots.Length; i++) roots[i] = PutOffRoot.Read(objs.Items[i], _ctx.Layers);
                var plan = new IncludedPlan(_ctx.ContentRoot, _ctx.Layers, look is not null, look is not null ? _ctx.LookName : null, roots);
                _ctx.HoldPlan(rel!, full, plan);
                PutOffAll(plan, parent, into, scope);
            }
            else ReadObjectList(objs, parent, into, scope, putOffInactive: putOff);
        }
        finally
        {
            _ctx.LookName = outerLook;
        }
        if (!putOff && rel is not null) _ctx.BuiltWhole.Add(rel);
    }

    private SceneObject ReadObject(DataNode entry, List<SceneObject> scope)
    {
        if (entry.Kind != DataKind.Object) throw entry.Error("an object is written as { \"name\": ..., ... }");
        SceneObject obj;
        if (entry["template"] is { } templateName)
        {
            var template = LoadTemplate(templateName);
            obj = TemplateCopier.Copy(template.Root);
        }
        else
        {
            obj = new SceneObject(entry["name"]?.AsString() ?? "Object");
        }
        Apply(obj, entry, scope, allowTemplate: true);
        _ctx.ObjectRead?.Invoke();
        return obj;
    }

    private void Apply(SceneObject obj, DataNode entry, List<SceneObject> scope, bool allowTemplate, bool putOffParts = false)
    {
        foreach (var (key, value) in entry.Members)
        {
            switch (key)
            {
                case "components" or "children" when putOffParts: break;
                case "name": obj.Name = value.AsString(); break;
                case "tag": obj.Tag = value.AsString(); break;
                case "layer": obj.Layer = _ctx.Layers.Resolve(value); break;
                case "active": obj.SetActive(value.AsBool()); break;
                case "position":
                    obj.Transform.LocalPosition = ReadVector3(value);
                    CheckRange(value, obj.Transform.LocalPosition, _positionRange);
                    break;
                case "rotation":
                    obj.Transform.LocalEulerAngles = ReadVector3(value);
                    CheckRange(value, obj.Transform.LocalEulerAngles, _positionRange);
                    break;
                case "scale":
                    obj.Transform.LocalScale = value.Kind == DataKind.Number ? new Vector3(value.AsFloat()) : ReadVector3(value);
                    CheckRange(value, obj.Transform.LocalScale, _scaleRange);
                    break;
                case "components":
                    if (value.Kind != DataKind.Array) throw value.Error("\"components\" is a list");
                    foreach (var c in value.Items) ReadComponent(obj, c, scope);
                    break;
                case "children":
                    ReadObjectList(value, obj, _noRoots, scope);
                    break;
                case "template" when allowTemplate: break;
                case "overrides" when allowTemplate:
                    if (value.Kind != DataKind.Object) throw value.Error("\"overrides\" maps child paths to changes");
                    foreach (var (path, change) in value.Members)
                    {
                        var target = obj.Find(path) ?? throw change.Error($"the template has no child \"{path}\"");
                        if (change.Kind != DataKind.Object) throw change.Error("an override is an object");
                        Apply(target, change, scope, allowTemplate: false);
                    }
                    break;
                case "note": break;
                default: throw value.Error($"unknown object key \"{key}\"");
            }
        }
    }

    private SceneTemplate LoadTemplate(DataNode nameNode)
    {
        var name = nameNode.AsString();
        // A template's "@colours" follow the look of the file that uses it, so each look has its own copy.
        var key = (name, _ctx.LookName);
        if (_ctx.Templates.TryGetValue(key, out var cached)) return cached;
        var rel = $"templates/{name}.json";
        var full = _ctx.ContentFile(nameNode, rel);
        if (!_ctx.IncludeStack.Add(rel)) throw nameNode.Error($"template \"{name}\" contains itself");
        var t = ReadTemplate(name, _ctx.LoadFile(full, rel), _ctx);
        _ctx.IncludeStack.Remove(rel);
        _ctx.Templates[key] = t;
        return t;
    }

    private void ReadComponent(SceneObject obj, DataNode entry, List<SceneObject> scope)
    {
        // An entry read before (in the same look, with the same registry) is set from what that read found.
        var epoch = _ctx.PlanEpoch;
        if (epoch is not null && entry.ReaderPlan is ComponentPlan plan && plan.Epoch == epoch && plan.Registry == _ctx.Registry &&
            string.Equals(plan.Look, _ctx.LookName, StringComparison.Ordinal))
        {
            ApplyPlan(obj, plan, scope);
            return;
        }
        if (entry.Kind != DataKind.Object) throw entry.Error("a component is written as { \"type\": ..., fields... }");
        var typeNode = entry["type"] ?? throw entry.Error("a component needs a \"type\"");
        var typeName = typeNode.AsString();
        var type = _ctx.Registry.Find(typeName) ?? throw typeNode.Error($"unknown component type \"{typeName}\"");
        var component = ComponentFor(obj, type);
        var steps = new List<PlanStep>(entry.Members.Count);
        foreach (var (key, value) in entry.Members)
        {
            if (key is "type" or "note") continue;
            if (key == "enabled")
            {
                component.Enabled = value.AsBool();
                steps.Add(new PlanStep(PlanStepKind.Enabled, null, value, component.Enabled));
                continue;
            }
            var field = type.Member(key) ?? throw value.Error($"{typeName} has no field \"{key}\"");
            if (value.Kind != DataKind.Null && IsPlain(field.FieldType))
            {
                // Set at once: no reference to resolve later, so no callback to make for it.
                var plain = SetPlain(value, field, component);
                // A number, vector, colour, enum or text is the same on every read of the entry (in
                // its look): the next read sets it again as it is. A thing a reader makes (a
                // material, a mesh) is asked for again, as its reader may hand out a new one.
                bool keep = plain is string || (plain is not null && plain.GetType().IsValueType && _ctx.Registry.ReaderFor(field.FieldType) is null);
                steps.Add(keep ? new PlanStep(PlanStepKind.Plain, field, value, plain) : new PlanStep(PlanStepKind.ReadPlain, field, value, null));
            }
            else
            {
                ReadField(value, field, component, obj, scope);
                steps.Add(new PlanStep(PlanStepKind.Field, field, value, null));
            }
        }
        if (epoch is not null) entry.ReaderPlan = new ComponentPlan(epoch, _ctx.Registry, _ctx.LookName, type, steps.ToArray());
    }

    /// <summary>What reading a component entry found: its type and, in the entry's order, each
    /// field's member and value (plain values kept as read, others read again); good for reads
    /// with the cache's <paramref name="Epoch"/>, the same registry and the same look.</summary>
    internal sealed record ComponentPlan(object Epoch, ComponentRegistry Registry, string? Look, ComponentType Type, PlanStep[] Steps);

    internal enum PlanStepKind { Enabled, Plain, ReadPlain, Field }

    internal readonly record struct PlanStep(PlanStepKind Kind, SceneMember? Member, DataNode Node, object? Value);

    private void ApplyPlan(SceneObject obj, ComponentPlan plan, List<SceneObject> scope)
    {
        var component = ComponentFor(obj, plan.Type);
        foreach (var step in plan.Steps)
        {
            switch (step.Kind)
            {
                case PlanStepKind.Enabled:
                    component.Enabled = (bool)step.Value!;
                    break;
                case PlanStepKind.Plain:
                    step.Member!.SetValue(component, step.Value);
                    break;
                case PlanStepKind.ReadPlain:
                    SetPlain(step.Node, step.Member!, component);
                    break;
                default:
                    ReadField(step.Node, step.Member!, component, obj, scope);
                    break;
            }
        }
    }

    /// <summary>Reads a plain value, checks its range and sets the field; returns the value set.</summary>
    private object? SetPlain(DataNode value, SceneMember field, Behaviour component)
    {
        var plain = ReadPlain(value, field.FieldType);
        if (field.Range is not null) CheckRange(value, plain, field.Range);
        field.SetValue(component, plain);
        return plain;
    }

    /// <summary>The component of that type the object gets: a new one, with the components it
    /// needs, or on a template copy the one of that type the copy has (overridden, not added).</summary>
    private static Behaviour ComponentFor(SceneObject obj, ComponentType type)
    {
        // On a template copy, a component of a type the root already has is overridden, not added.
        var component = obj.GetComponent(type.Type) is { } existing && existing.GetType() == type.Type ? existing : null;
        if (component is null)
        {
            component = type.Create();
            foreach (var needed in HookTable.For(type.Type).Needs)
                if (obj.GetComponent(needed) is null)
                {
                    var extra = HookTable.Create(needed);
                    extra.Object = obj;
                    obj.AddToComponentList(extra);
                }
            component.Object = obj;
            obj.AddToComponentList(component);
        }
        return component;
    }

    private void ReadField(DataNode value, SceneMember field, Behaviour component, SceneObject obj, List<SceneObject> scope) =>
        ReadValue(value, field.FieldType, obj, scope, v => field.SetValue(component, v), field.Range, field.Nullability);

    /// <summary>Whether <see cref="ReadValue"/> reads a value of this type as a plain value (numbers,
    /// text, vectors, colours, enums, assets), not as a reference, operation, template, list or data object.</summary>
    private bool IsPlain(Type type) =>
        _ctx.Registry.PlainTypes.TryGetValue(type, out var plain) ? plain : _ctx.Registry.PlainTypes[type] = WorkOutPlain(type);

    private bool WorkOutPlain(Type type) =>
        !IsReference(type) && type != typeof(OperationBinding) && type != typeof(SceneTemplate) && !type.IsArray &&
        !(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) &&
        !(IsDataClass(type) && _ctx.Registry.ReaderFor(type) is null);

    /// <summary>The element type of an array or list type, null for any other: worked out once per
    /// type, as asking reflection for a type's arguments makes a new array each time (every list
    /// a load reads, on every load).</summary>
    private Type? ListElement(Type type) =>
        _ctx.Registry.ListElements.TryGetValue(type, out var element) ? element : _ctx.Registry.ListElements[type] = WorkOutListElement(type);

    private static Type? WorkOutListElement(Type type) =>
        type.IsArray ? type.GetElementType()! :
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    /// <summary>Reads a value of <paramref name="type"/>; references are assigned once resolved.</summary>
    /// <param name="range">The values the field allows (numbers, vector components, list elements).</param>
    /// <param name="nullability">Whether the field and its list elements may be null, from its declaration.</param>
    private void ReadValue(DataNode node, Type type, SceneObject owner, List<SceneObject> scope, Action<object?> assign,
        ValueRangeAttribute? range = null, NullabilityInfo? nullability = null)
    {
        if (node.Kind == DataKind.Null)
        {
            if (type.IsValueType) throw node.Error($"null is not a {Describe(type)}");
            // NOTE: a field declared without '?' is used without a check by its component (and the renderer).
            if (nullability?.WriteState == NullabilityState.NotNull) throw node.Error($"null is not allowed here: the field needs a {Describe(type)}");
            assign(null);
            return;
        }
        if (IsReference(type))
        {
            var path = node.AsString();
            if (path.Length == 0) throw node.Error("an empty reference; write \".\" for the object itself");
            _fixups.Add(new Fixup(node, owner, path, type, assign, scope));
            return;
        }
        if (type == typeof(OperationBinding))
        {
            ReadOperation(node, owner, scope, assign);
            return;
        }
        if (type == typeof(SceneTemplate))
        {
            assign(LoadTemplate(node));
            return;
        }
        if (ListElement(type) is { } elementType)
        {
            if (node.Kind == DataKind.String && node.Text!.EndsWith("/*", StringComparison.Ordinal) && IsReference(elementType))
            {
                _fixups.Add(new Fixup(node, owner, node.Text[..^2], type, assign, scope, Children: true));
                return;
            }
            if (node.Kind != DataKind.Array) throw node.Error($"expected a list of {Describe(type)}");
            int n = node.Items.Count;
            IList list = type.IsArray ? Array.CreateInstance(elementType, n) : (IList)Activator.CreateInstance(type)!;
            if (!type.IsArray)
                for (int i = 0; i < n; i++) list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            var elementNulls = type.IsArray ? nullability?.ElementType : nullability?.GenericTypeArguments.FirstOrDefault();
            for (int i = 0; i < n; i++)
            {
                int index = i;
                ReadValue(node.Items[i], elementType, owner, scope, v => list[index] = v, range, elementNulls);
            }
            assign(list);
            return;
        }
        if (IsDataClass(type) && _ctx.Registry.ReaderFor(type) is null)
        {
            ReadDataObject(node, type, owner, scope, assign);
            return;
        }
        var plain = ReadPlain(node, type);
        if (range is not null) CheckRange(node, plain, range);
        assign(plain);
    }

    private static void CheckRange(DataNode node, object? value, ValueRangeAttribute range)
    {
        switch (value)
        {
            case int i: CheckRange(node, (double)i, range); break;
            case float f: CheckRange(node, (double)f, range); break;
            case double d: CheckRange(node, d, range); break;
            case Vector2 v2: CheckRange(node, v2.X, range); CheckRange(node, v2.Y, range); break;
            case Vector3 v3: CheckRange(node, v3, range); break;
            case Vector4 v4: CheckRange(node, v4.X, range); CheckRange(node, v4.Y, range); CheckRange(node, v4.Z, range); CheckRange(node, v4.W, range); break;
        }
    }

    // Every object's pose is checked: without boxing it, or a list of its parts.
    private static void CheckRange(DataNode node, Vector3 value, ValueRangeAttribute range)
    {
        CheckRange(node, value.X, range);
        CheckRange(node, value.Y, range);
        CheckRange(node, value.Z, range);
    }

    private static void CheckRange(DataNode node, double part, ValueRangeAttribute range)
    {
        if (!double.IsFinite(part) || !range.Contains(part))
            throw node.Error($"{part.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range: the value must be {range.Describe()}");
    }

    private static bool IsReference(Type t) => t == typeof(SceneObject) || t == typeof(SceneTransform) || typeof(Behaviour).IsAssignableFrom(t);

    /// <summary>Plain data classes of the platform (waypoint events and the like): their public
    /// settable members by exact name.</summary>
    private static bool IsDataClass(Type t) => t.IsClass && _isDataClass.GetOrAdd(t, static t =>
        !t.IsAbstract && t != typeof(string) && t.Namespace?.StartsWith("Ropefall", StringComparison.Ordinal) == true &&
        t.GetConstructor(Type.EmptyTypes) is not null && !typeof(Behaviour).IsAssignableFrom(t));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> _isDataClass = new();

    private void ReadDataObject(DataNode node, Type type, SceneObject owner, List<SceneObject> scope, Action<object?> assign)
    {
        if (node.Kind != DataKind.Object) throw node.Error($"expected an object for a {type.Name}");
        var made = Activator.CreateInstance(type)!;
        foreach (var (key, value) in node.Members)
        {
            if (key == "note") continue;
            var member = _dataTypes.GetOrAdd(type, static t => new ComponentType(t.Name, t, () => null!)).Member(key) ?? throw value.Error($"{type.Name} has no field \"{key}\"");
            ReadValue(value, member.Type, owner, scope, v => member.SetValue(made, v), member.Range, member.Nullability);
        }
        assign(made);
    }

    private object? ReadPlain(DataNode node, Type type)
    {
        if (type == typeof(bool)) return node.AsBool();
        if (type == typeof(int)) return node.AsInt();
        if (type == typeof(float)) return node.AsFloat();
        if (type == typeof(double)) return node.AsNumber();
        if (type == typeof(string)) return node.AsString();
        if (type == typeof(Vector3)) return ReadVector3(node);
        if (type == typeof(Vector2))
        {
            var f = Floats(node, 2, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector4))
        {
            var f = Floats(node, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion)) return Euler.FromDegrees(ReadVector3(node));
        if (type == typeof(Rgba)) return ReadColor(node, _ctx);
        if (type.IsEnum)
        {
            if (node.Kind == DataKind.Number)
            {
                var n = node.AsInt();
                return Enum.IsDefined(type, n) ? Enum.ToObject(type, n) : throw node.Error($"{n} is not a value of {type.Name}");
            }
            var s = node.AsString();
            if (EnumValues(type).TryGetValue(s, out var value)) return value;
            throw node.Error($"\"{s}\" is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }
        var reader = _ctx.Registry.ReaderFor(type);
        if (reader is not null) return reader(node, _ctx);
        throw node.Error($"fields of type {type.Name} cannot be set from a file");
    }

    /// <summary>An enum's values by exact name, boxed once per process.</summary>
    private static Dictionary<string, object> EnumValues(Type type) => _enumValues.GetOrAdd(type, static t =>
    {
        var byName = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var name in Enum.GetNames(t)) byName[name] = Enum.Parse(t, name);
        return byName;
    });

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, object>> _enumValues = new();

    private void ReadOperation(DataNode node, SceneObject owner, List<SceneObject> scope, Action<object?> assign)
    {
        if (node.Kind != DataKind.Object) throw node.Error("an operation is { \"target\": PATH, \"component\": TYPE, \"operation\": NAME }");
        foreach (var (key, value) in node.Members)
            if (key is not ("target" or "component" or "operation" or "argument" or "note")) throw value.Error($"unknown operation key \"{key}\"");
        var compNode = node["component"] ?? throw node.Error("an operation needs its \"component\" type");
        var type = _ctx.Registry.Find(compNode.AsString()) ?? throw compNode.Error($"unknown component type \"{compNode.Text}\"");
        var opNode = node["operation"] ?? throw node.Error("an operation needs its \"operation\" name");
        var op = OperationTable.For(type.Type).Find(opNode.AsString()) ??
                 throw opNode.Error($"{type.Name} has no operation \"{opNode.Text}\"");
        object? argument = null;
        if (node["argument"] is { } argNode)
        {
            if (op.ParameterType is null) throw argNode.Error($"{type.Name}.{op.Name} takes no argument");
            argument = ReadPlain(argNode, op.ParameterType);
        }
        var binding = new OperationBinding(null, op, argument);
        var targetPath = node["target"]?.AsString() ?? ".";
        if (targetPath.Length == 0) throw node["target"]!.Error("an empty target; write \".\" for the object itself");
        _fixups.Add(new Fixup(node["target"] ?? node, owner, targetPath, typeof(Behaviour), v => binding.Target = (Behaviour?)v, scope,
            Component: type));
        assign(binding);
    }

    private void ResolveFixups()
    {
        foreach (var f in _fixups)
        {
            var path = f.Path;
            string? componentName = null;
            int colon = f.Component is null ? path.LastIndexOf(':') : -1;
            if (colon >= 0)
            {
                componentName = path[(colon + 1)..];
                path = path[..colon];
            }
            var target = FindByPath(f.Owner, path, f.Roots) ?? throw f.Node.Error($"no object at \"{path}\"");
            if (f.Children)
            {
                f.Assign(ChildrenAs(f, target));
                continue;
            }
            if (f.Type == typeof(SceneObject)) f.Assign(target);
            else if (f.Type == typeof(SceneTransform)) f.Assign(target.Transform);
            else
            {
                var wanted = f.Component?.Type ?? f.Type;
                if (componentName is not null)
                {
                    var named = _ctx.Registry.Find(componentName) ?? throw f.Node.Error($"unknown component type \"{componentName}\"");
                    if (!f.Type.IsAssignableFrom(named.Type)) throw f.Node.Error($"a {named.Name} is not a {Describe(f.Type)}");
                    wanted = named.Type;
                }
                var c = target.GetComponent(wanted) ?? throw f.Node.Error($"\"{path}\" has no {Describe(wanted)} component");
                f.Assign(c);
            }
        }
        _fixups.Clear();
    }

    /// <summary>"PATH/*": the children of the object at PATH, in order, as the list's items.</summary>
    private static object ChildrenAs(Fixup f, SceneObject parent)
    {
        var itemType = f.Type.IsArray ? f.Type.GetElementType()! : f.Type.GetGenericArguments()[0];
        var items = new List<object>();
        foreach (var child in parent.Children)
        {
            if (itemType == typeof(SceneObject)) items.Add(child);
            else if (itemType == typeof(SceneTransform)) items.Add(child.Transform);
            else items.Add(child.GetComponent(itemType) ?? throw f.Node.Error($"\"{child.Name}\" under \"{f.Path}\" has no {Describe(itemType)} component"));
        }
        if (f.Type.IsArray)
        {
            var array = Array.CreateInstance(itemType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(f.Type)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    private static SceneObject? FindByPath(SceneObject owner, string path, List<SceneObject> roots)
    {
        if (path.StartsWith('/')) return Scene.FindAmong(roots, path);
        return path is "" or "." ? owner : owner.Find(path);
    }

    private static Vector3 ReadVector3(DataNode node)
    {
        var items = Numbers(node, 3, 3);
        return new Vector3(items[0].AsFloat(), items[1].AsFloat(), items[2].AsFloat());
    }

    private static float[] Floats(DataNode node, int min, int max)
    {
        var items = Numbers(node, min, max);
        var f = new float[items.Count];
        for (int i = 0; i < f.Length; i++) f[i] = items[i].AsFloat();
        return f;
    }

    /// <summary>The items of a list of <paramref name="min"/> to <paramref name="max"/> numbers (each read by the caller).</summary>
    private static ReadOnlyItems<DataNode> Numbers(DataNode node, int min, int max)
    {
        if (node.Kind != DataKind.Array || node.Items.Count < min || node.Items.Count > max)
            throw node.Error(min == max ? $"expected [{min} numbers]" : $"expected {min} to {max} numbers");
        return node.Items;
    }

    private static Rgba ReadColor(DataNode node, SceneReadContext ctx)
    {
        if (node.Kind == DataKind.String) return ctx.Color(node);
        var f = Floats(node, 3, 4);
        return new Rgba(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private static string Describe(Type t) =>
        t.IsArray ? Describe(t.GetElementType()!) + " values" :
        t.IsGenericType ? Describe(t.GetGenericArguments()[0]) + " values" :
        t == typeof(float) || t == typeof(double) ? "number" : t == typeof(int) ? "whole number" : t == typeof(bool) ? "boolean" : t.Name;
}
