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
        if (_field is not null)
        {
            _field.SetValue(target, value);
            return;
        }
        if (_setter is { } setter)
        {
            try
            {
                setter(target, value);
            }
            catch (Exception e) when (e is not InvalidCastException)
            {
                // As a call through reflection reports it.
                throw new TargetInvocationException(e);
            }
            return;
        }
        // A property set on every load (a UI element's size, colour, label) gets a typed call
        // after a few sets: through reflection each set cost several times the setter itself.
        // The first load of a scene makes none, so starting the game pays nothing for it.
        if (++_sets == FastAfter && _property!.SetMethod!.DeclaringType is { IsValueType: false } owner)
            _setter = (Action<object, object?>)_makeSetter.MakeGenericMethod(owner, Type).Invoke(null, [_property.SetMethod])!;
        _property!.SetValue(target, value);
    }

    private const int FastAfter = 4;
    private int _sets;
    private Action<object, object?>? _setter;

    private static readonly MethodInfo _makeSetter = typeof(SceneMember).GetMethod(nameof(MakeSetter), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<object, object?> MakeSetter<TOwner, TValue>(MethodInfo set) where TOwner : class
    {
        var typed = set.CreateDelegate<Action<TOwner, TValue>>();
        return (target, value) => typed((TOwner)target, (TValue)value!);
    }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);
}
