namespace Ropefall.Platform.Input;

/// <summary>What a scripted input event does.</summary>
public enum ScriptAction { Press, Move, Release, KeyDown, KeyUp, Wheel, Swipe }
