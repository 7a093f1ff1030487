namespace Ropefall.Platform.Scenes;

/// <summary>The phases of the loop in which a scene system does something: those whose method it
/// implements itself rather than keeping the interface's empty default.</summary>
[Flags]
internal enum SystemPhases
{
    None = 0,
    FixedStep = 1,
    AfterInput = 2,
    EndOfFrame = 4,
}
