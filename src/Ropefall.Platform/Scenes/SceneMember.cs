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
        // Properties are set through a typed call made on first use. Through reflection each set
        // cost several times the setter itself, and the runtime compiled a call stub for every
        // property set more than once: about a hundred small compilations in a game's first load.
        // The typed call is made without reflection's invoke too (a parameterless constructor of
        // a generic helper), so it compiles nothing per property.
        if (_property!.SetMethod!.DeclaringType is { IsValueType: false } owner)
        {
            var made = (TypedSetter)Activator.CreateInstance(typeof(TypedSetter<,>).MakeGenericType(owner, Type))!;
            _setter = made.Bind(_property.SetMethod);
            SetValue(target, value);
            return;
        }
        _property.SetValue(target, value);
    }

    private Action<object, object?>? _setter;

    private abstract class TypedSetter
    {
        public abstract Action<object, object?> Bind(MethodInfo set);
    }

    private sealed class TypedSetter<TOwner, TValue> : TypedSetter where TOwner : class
    {
        public override Action<object, object?> Bind(MethodInfo set)
        {
            var typed = set.CreateDelegate<Action<TOwner, TValue>>();
            // Null sets a value type's default, as reflection does.
            return (target, value) => typed((TOwner)target, value is null ? default! : (TValue)value);
        }
    }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);
}
