namespace Ropefall.Platform.Frames;

/// <summary>A wait yielded by a routine (an iterator of <see cref="Wait"/>).</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? until, Scenes.SceneLoadOperation? load)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = until;
        Operation = load;
    }

    public WaitKind Kind { get; }
    public float Seconds { get; }
    public Func<bool>? Condition { get; }
    public Scenes.SceneLoadOperation? Operation { get; }

    /// <summary>Resume in the next frame's Timers phase.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null, null);

    /// <summary>Resume once this many scaled seconds have passed (never at time scale 0).</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Resume in this frame's EndOfFrame phase.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null, null);

    /// <summary>Resume in the first Timers phase in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);

    /// <summary>Resume once an asynchronous scene load is done.</summary>
    public static Wait ForLoad(Scenes.SceneLoadOperation operation) => new(WaitKind.Load, 0, null, operation);
}
