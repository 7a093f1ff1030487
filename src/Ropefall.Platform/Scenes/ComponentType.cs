using System.Reflection;

namespace Ropefall.Platform.Scenes;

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

    // Reflected on first use: a game registers every type, a scene names a few of them. Read
    // for every field of every component a load sets: once made, no delegate is built to ask.
    private Dictionary<string, SceneMember> Members => Volatile.Read(ref _members) ?? LazyInitializer.EnsureInitialized(ref _members, ref _membersLock, () => Reflect(Type));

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
