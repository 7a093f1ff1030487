namespace Ropefall.Platform.Motion;

/// <summary>What a tween changes.</summary>
public enum TweenProperty { Position, Scale }
