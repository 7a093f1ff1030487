using System.Reflection;

namespace Ropefall.Platform.Scenes;

/// <summary>A settable member of a component: a public field, or a public property with a setter.</summary>
public sealed class SceneMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SceneMember(FieldInfo field, NullabilityInfoContext nulls)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        Range = field.GetCustomAttribute<ValueRangeAttribute>();
        Nullability = nulls.Create(field);
    }

    internal SceneMember(PropertyInfo property, NullabilityInfoContext nulls)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        Range = property.GetCustomAttribute<ValueRangeAttribute>();
        Nullability = nulls.Create(property);
    }

    public string Name { get; }
    public Type Type { get; }
    public Type FieldType => Type;
    /// <summary>The values a file may give it, or null for any.</summary>
    public ValueRangeAttribute? Range { get; }
    /// <summary>Whether the member (and its list elements) may be null, as its declaration says.</summary>
    public NullabilityInfo Nullability { get; }

    public void SetValue(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);
}

/// <summary>A component type that scene files may name.</summary>
public sealed class ComponentType
{
    private Dictionary<string, SceneMember>? _members;
    private object? _membersLock;

    internal ComponentType(string name, Type type, Func<Behaviour> create)
    {
        Name = name;
        Type = type;
        Create = create;
    }

    public string Name { get; }
    public Type Type { get; }
    public Func<Behaviour> Create { get; }

    /// <summary>The public field or settable property of that exact name, or null.</summary>
    public SceneMember? Member(string name) => Members.TryGetValue(name, out var f) ? f : null;

    // Reflected on first use: a game registers every type, a scene names a few of them.
    private Dictionary<string, SceneMember> Members => LazyInitializer.EnsureInitialized(ref _members, ref _membersLock, () => Reflect(Type));

    private static Dictionary<string, SceneMember> Reflect(Type type)
    {
        var members = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        var nulls = new NullabilityInfoContext();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly) members.TryAdd(f.Name, new SceneMember(f, nulls));
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) members.TryAdd(p.Name, new SceneMember(p, nulls));
        }
        return members;
    }
}

/// <summary>
/// The closed set of component types that scene files may name: the platform's and the game's,
/// each registered explicitly. A name from a file is looked up here and nowhere else.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, ComponentType> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ComponentType> _byType = new();
    private readonly Dictionary<Type, ValueReader> _readers = new();

    /// <summary>Reads a field value of a type the loader does not know by itself (assets).</summary>
    public delegate object? ValueReader(Content.DataNode node, SceneReadContext context);

    public ComponentRegistry Register<T>(string? name = null) where T : Behaviour, new()
    {
        var entry = new ComponentType(name ?? typeof(T).Name, typeof(T), static () => new T());
        if (!_byName.TryAdd(entry.Name, entry)) throw new InvalidOperationException($"component type \"{entry.Name}\" is registered twice");
        _byType[typeof(T)] = entry;
        return this;
    }

    public ComponentRegistry AddReader<T>(ValueReader reader)
    {
        _readers[typeof(T)] = reader;
        return this;
    }

    public ComponentType? Find(string name) => _byName.TryGetValue(name, out var t) ? t : null;

    public ComponentType? Find(Type type) => _byType.TryGetValue(type, out var t) ? t : null;

    internal ValueReader? ReaderFor(Type type) => _readers.TryGetValue(type, out var r) ? r : null;

    public IEnumerable<ComponentType> All => _byName.Values;
}
