using System.Collections.Concurrent;
using System.Reflection;
using Ropefall.Platform.Frames;

namespace Ropefall.Platform.Scenes;

/// <summary>The operations of one component type: its methods marked [Operation], by exact name.</summary>
public sealed class OperationTable
{
    private static readonly ConcurrentDictionary<Type, OperationTable> _tables = new();
    private readonly Dictionary<string, OperationInfo> _byName = new(StringComparer.Ordinal);

    public static OperationTable For(Type type) => _tables.GetOrAdd(type, t => new OperationTable(t));

    private OperationTable(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<OperationAttribute>() is null) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) throw new InvalidOperationException($"{type.Name}.{m.Name}: an operation takes at most one parameter");
                _byName.TryAdd(m.Name, new OperationInfo(m.Name, m, ps.Length == 1 ? ps[0].ParameterType : null,
                    typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType)));
            }
        }
    }

    public OperationInfo? Find(string name) => _byName.TryGetValue(name, out var op) ? op : null;

    public IEnumerable<string> Names => _byName.Keys;
}
