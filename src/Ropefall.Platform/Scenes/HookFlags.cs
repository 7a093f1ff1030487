namespace Ropefall.Platform.Scenes;

/// <summary>Which per-frame hooks a component type overrides; the loop only calls those.</summary>
[Flags]
public enum HookFlags
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    Timers = 4,
    SolidContact = 8,
    TriggerContact = 16,
    PointerEnter = 32,
    PointerOver = 64,
    PointerDrag = 128,
}
