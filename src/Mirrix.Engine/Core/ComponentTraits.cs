/*
 * Reflects over a component type to learn whether it replaces the frame, first-frame or pointer
 * methods of Component, and keeps the answer per type. Callers go through Of, which builds the
 * three flags with Overrides only when the cache has no entry.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Mirrix.Engine;

/// <summary>Which engine steps a component type overrides, worked out once per type.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    private ComponentTraits([DynamicallyAccessedMembers(MethodCache.CalledByName)] Type type)
    {
        HasFrame = Overrides(type, nameof(Component.OnFrame));
        HasFirstFrame = Overrides(type, nameof(Component.OnFirstFrame));
        HasPointer = Overrides(type, nameof(Component.OnPointerPress))
            || Overrides(type, nameof(Component.OnPointerOver))
            || Overrides(type, nameof(Component.OnPointerExit));
    }

    public bool HasFrame { get; }

    public bool HasFirstFrame { get; }

    public bool HasPointer { get; }

    public static ComponentTraits Of([DynamicallyAccessedMembers(MethodCache.CalledByName)] Type type) =>
        Cache.TryGetValue(type, out var traits) ? traits : Cache.GetOrAdd(type, new ComponentTraits(type));

    private static bool Overrides([DynamicallyAccessedMembers(MethodCache.CalledByName)] Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // GetMethod finds the most derived declaration, so an override in the type or in a base
        // between it and Component counts, while an untouched method reports Component itself.
        return method != null && method.DeclaringType != typeof(Component);
    }
}
