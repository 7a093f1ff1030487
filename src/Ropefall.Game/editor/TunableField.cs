using Ropefall.Platform.Scenes;

namespace Ropefall.Game.editor;

/// <summary>A field of a piece that the inspector tunes: its component, its name, its kind and the values it takes.</summary>
public sealed record TunableField(string Component, string Field, Type Type, ValueRangeAttribute? Range, double? Default)
{
    public string Key => Component + "." + Field;
    public bool IsEnum => Type.IsEnum;
    public IReadOnlyList<string> Choices => IsEnum ? Enum.GetNames(Type) : [];
}
