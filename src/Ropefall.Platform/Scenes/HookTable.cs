using System.Collections.Concurrent;
using System.Reflection;

namespace Ropefall.Platform.Scenes;

/// <summary>Per component type: the hooks it overrides and the components it needs.</summary>
internal sealed class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookTable> _tables = new();

    public HookFlags Flags { get; private init; }
    public Type[] Needs { get; private init; } = [];

    public static HookTable For(Type type) => _tables.GetOrAdd(type, Build);

    public static Behaviour Create(Type type) =>
        (Behaviour)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot create {type.Name}"));

    private static HookTable Build(Type type)
    {
        var flags = HookFlags.None;
        void Check(string method, HookFlags flag)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (m is not null && m.DeclaringType != typeof(Behaviour)) flags |= flag;
        }
        Check("OnFrame", HookFlags.Frame);
        Check("OnAfterFrame", HookFlags.AfterFrame);
        Check("OnTimers", HookFlags.Timers);
        Check("OnSolidContact", HookFlags.SolidContact);
        Check("OnTriggerContact", HookFlags.TriggerContact);
        Check("OnPointerEnter", HookFlags.PointerEnter);
        Check("OnPointerOver", HookFlags.PointerOver);
        Check("OnPointerDrag", HookFlags.PointerDrag);
        var needs = type.GetCustomAttributes<NeedsAttribute>(true).Select(a => a.Component).ToArray();
        return new HookTable { Flags = flags, Needs = needs };
    }
}
