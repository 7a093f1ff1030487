using System.Collections.Concurrent;
using System.Reflection;
using Ropefall.Platform.Frames;

namespace Ropefall.Platform.Scenes;

/// <summary>The operations of one component type: its methods marked [Operation], by exact name.</summary>
public sealed class OperationTable
{
    private static readonly ConcurrentDictionary<Type, OperationTable> Tables = new();
    private readonly Dictionary<string, OperationInfo> _byName = new(StringComparer.Ordinal);

    public static OperationTable For(Type type) => Tables.GetOrAdd(type, t => new OperationTable(t));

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

/// <summary>One callable operation of a component type.</summary>
public sealed class OperationInfo(string name, MethodInfo method, Type? parameterType, bool isRoutine)
{
    public string Name { get; } = name;
    public Type? ParameterType { get; } = parameterType;
    public bool IsRoutine { get; } = isRoutine;

    /// <summary>Calls the method; a routine's iterator is returned, not started.</summary>
    public object? Invoke(Behaviour target, object? argument)
    {
        object?[]? args = null;
        if (ParameterType is not null)
        {
            argument ??= ParameterType.IsValueType ? Activator.CreateInstance(ParameterType) : null;
            if (argument is not null && !ParameterType.IsInstanceOfType(argument))
                argument = Convert.ChangeType(argument, ParameterType, System.Globalization.CultureInfo.InvariantCulture);
            args = [argument];
        }
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
