namespace Ropefall.Platform.Frames;

/// <summary>What a routine waits for between two steps: a closed set.</summary>
public enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Until,
    Load,
}
