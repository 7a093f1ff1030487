namespace Ropefall.Platform.Animation;

/// <summary>One transition: from a state (or any, "*") to another, on a trigger or at the clip's end.</summary>
public sealed record AnimationTransition(string From, string To, string? Trigger, bool OnExit);
