namespace Ropefall.Platform.Scenes;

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

    public ComponentRegistry Register<T>(string? name = null) where T : Behaviour, new() => Register(static () => new T(), name);

    /// <summary>Registers a type with the way to make one. Written out per type (<c>() => new X()</c>),
    /// it makes the component directly; <c>new T()</c> in the generic overload goes through the
    /// runtime's activator for every component a load or a level's build makes, several times the cost.</summary>
    public ComponentRegistry Register<T>(Func<T> create, string? name = null) where T : Behaviour
    {
        var entry = new ComponentType(name ?? typeof(T).Name, typeof(T), create);
        if (!_byName.TryAdd(entry.Name, entry)) throw new InvalidOperationException($"component type \"{entry.Name}\" is registered twice");
        _byType[typeof(T)] = entry;
        return this;
    }

    public ComponentRegistry AddReader<T>(ValueReader reader)
    {
        _readers[typeof(T)] = reader;
        PlainTypes.Clear();
        return this;
    }

    public ComponentType? Find(string name) => _byName.TryGetValue(name, out var t) ? t : null;

    public ComponentType? Find(Type type) => _byType.TryGetValue(type, out var t) ? t : null;

    /// <summary>Whether a load sets a field of the type as a plain value (see the scene reader),
    /// worked out once per type: it depends on the readers only. Loads on several threads may share a registry.</summary>
    internal readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> PlainTypes = new();

    /// <summary>The element types of the array and list types loads read (null: not a list), once per type.</summary>
    internal readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type?> ListElements = new();

    internal ValueReader? ReaderFor(Type type) => _readers.TryGetValue(type, out var r) ? r : null;

    public IEnumerable<ComponentType> All => _byName.Values;
}
