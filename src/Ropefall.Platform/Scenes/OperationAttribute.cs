namespace Ropefall.Platform.Scenes;

/// <summary>Marks a method that scenes (buttons, waypoint and animation events) and delayed calls
/// may call by its exact name. It takes no parameter or one; a routine returns IEnumerator&lt;Wait&gt;.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OperationAttribute : Attribute;
