namespace Ropefall.Platform.Scenes;

/// <summary>
/// An operation bound by name in a scene (a button's click, a waypoint or animation event):
/// the target component, the operation, and an optional argument, turned into a call at load time.
/// </summary>
public sealed class OperationBinding
{
    public OperationBinding(Behaviour? target, OperationInfo operation, object? argument)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
    }

    /// <summary>Filled at load time once every object of the file exists.</summary>
    public Behaviour? Target { get; internal set; }

    public OperationInfo Operation { get; }

    public object? Argument { get; }

    /// <summary>Calls the operation; a routine operation starts as a routine of the target.</summary>
    public void Invoke()
    {
        var target = Target;
        if (target is null || target.IsDestroyed || target.Object.Scene is null) return;
        try
        {
            var result = Operation.Invoke(target, Argument);
            if (result is IEnumerator<Frames.Wait> it) target.StartRoutine(it);
        }
        catch (Exception e)
        {
            target.Loop.ReportHookFailure(target, e);
        }
    }

    public override string ToString() => $"{Target?.GetType().Name}.{Operation.Name}";
}
