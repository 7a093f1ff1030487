namespace Ropefall.Platform.Animation;

/// <summary>What a track animates on its part.</summary>
public enum TrackProperty { Position, Rotation, Scale, Active, Custom }
