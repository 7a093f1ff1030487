using System.Runtime.CompilerServices;

namespace Ropefall.Platform.Frames;

/// <summary>
/// The services a game loop offers beyond its core (audio backend, ad service, link opener,
/// renderer facts). Each is registered once by type; headless runs register recording stand-ins.
/// </summary>
public sealed class ServiceHub
{
    // Services are looked up by type several times a frame (the cut gate asks for the ad service,
    // the input phase for a capture), so each type has a slot of its own rather than a hashed key.
    private object?[] _bySlot = new object?[8];
    private static int _slotsTaken;

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotsTaken) - 1;
    }

    public ServiceHub Set<T>(T service) where T : class
    {
        int slot = Slot<T>.Index;
        if (slot >= _bySlot.Length) Array.Resize(ref _bySlot, Math.Max(slot + 1, _bySlot.Length * 2));
        _bySlot[slot] = service;
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Find<T>() where T : class
    {
        int slot = Slot<T>.Index;
        var bySlot = _bySlot;
        return (uint)slot < (uint)bySlot.Length ? Unsafe.As<T>(bySlot[slot]) : null;
    }

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered");

    /// <summary>The service of that type, registering <paramref name="create"/>'s result on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Find<T>() is { } found) return found;
        var made = create();
        Set(made);
        return made;
    }
}
