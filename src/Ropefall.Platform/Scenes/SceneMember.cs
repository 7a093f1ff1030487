using System.Reflection;

namespace Ropefall.Platform.Scenes;

/// <summary>A settable member of a component: a public field, or a public property with a setter.</summary>
public sealed class SceneMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SceneMember(FieldInfo field, NullabilityInfoContext nulls)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        Range = field.GetCustomAttribute<ValueRangeAttribute>();
        Nullability = nulls.Create(field);
    }

    internal SceneMember(PropertyInfo property, NullabilityInfoContext nulls)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        Range = property.GetCustomAttribute<ValueRangeAttribute>();
        Nullability = nulls.Create(property);
    }

    public string Name { get; }
    public Type Type { get; }
    public Type FieldType => Type;
    /// <summary>The values a file may give it, or null for any.</summary>
    public ValueRangeAttribute? Range { get; }
    /// <summary>Whether the member (and its list elements) may be null, as its declaration says.</summary>
    public NullabilityInfo Nullability { get; }

    public void SetValue(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);
}
