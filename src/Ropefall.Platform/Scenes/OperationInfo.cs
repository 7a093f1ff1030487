using System.Reflection;

namespace Ropefall.Platform.Scenes;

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
