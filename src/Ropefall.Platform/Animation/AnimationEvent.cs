namespace Ropefall.Platform.Animation;

/// <summary>An operation called on the animated object when the clip passes a time.</summary>
public sealed record AnimationEvent(float Time, string Operation);
