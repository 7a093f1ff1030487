namespace Ropefall.Platform.Scenes;

/// <summary>Adding a component with this attribute first adds the named component types that
/// the object lacks.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class NeedsAttribute(Type component) : Attribute
{
    public Type Component { get; } = component;
}
