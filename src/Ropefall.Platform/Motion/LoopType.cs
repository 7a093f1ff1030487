namespace Ropefall.Platform.Motion;

/// <summary>What a tween or a path mover does at its end.</summary>
public enum LoopType
{
    /// <summary>Stop at the end.</summary>
    none,
    /// <summary>Start again from the beginning.</summary>
    loop,
    /// <summary>Go back the way it came, and forth again.</summary>
    pingPong,
}
