using System.Runtime.CompilerServices;

namespace Pathora.Platform;

/// <summary>
/// The services of one world, at most one per type: <see cref="Get{T}"/>, <see cref="Set{T}"/>, and
/// <see cref="GetOrCreate{T}"/> which makes the service on first use. Each type has a fixed index into an array, so
/// a read is an array load, not a lookup: the frame's code reads these constantly.
/// </summary>
public sealed class ServiceRegistry
{
    static int s_types;

    // Assigned once per type, the first time any registry is asked for it.
    static class Index<T>
    {
        public static readonly int Value = Interlocked.Increment(ref s_types) - 1;
    }

    readonly object _lock = new();
    object?[] _slots = new object?[64];

    /// <summary>The registry of the current world (<see cref="World.Current"/>).</summary>
    public static ServiceRegistry Current => World.Current.services;

    /// <summary>The T registered here, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Get<T>() where T : class
    {
        var slots = _slots;
        var i = Index<T>.Value;
        // Only Set<T> and GetOrCreate<T> fill slot i, so what is there is a T: no type check on this hot path.
        return (uint)i < (uint)slots.Length ? Unsafe.As<T>(slots[i]) : null;
    }

    /// <summary>Registers a T (null removes it).</summary>
    public void Set<T>(T? service) where T : class
    {
        var i = Index<T>.Value;
        lock (_lock)
        {
            Grow(i);
            _slots[i] = service;
        }
    }

    /// <summary>The T registered here, made and registered on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T GetOrCreate<T>() where T : class, new()
    {
        var slots = _slots;
        var i = Index<T>.Value;
        if ((uint)i < (uint)slots.Length && slots[i] is { } service) return Unsafe.As<T>(service);
        return Create<T>(i);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    T Create<T>(int i) where T : class, new()
    {
        // Workers of this world may ask at the same time as the main thread: one T is made and every caller gets it.
        lock (_lock)
        {
            Grow(i);
            return Unsafe.As<T>(_slots[i] ??= new T());
        }
    }

    void Grow(int i)
    {
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
    }
}
