using System.Collections.Concurrent;
using System.Reflection;

namespace Mirrix.Engine;

/// <summary>
/// Resolves "call this method by name" (timed calls, animation events) once per (type, name) into a
/// compiled delegate, so a call is a plain delegate call: no reflection and no boxing at call time.
/// </summary>
public static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), Action<object>?> Cache = new();
    private static readonly MethodInfo BindOpen = typeof(MethodCache).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The parameterless instance method of that name on the type or a base type, or none.</summary>
    public static Action<object>? Find(Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        return Cache.GetOrAdd((type, methodName), static key => Resolve(key.Type, key.Name));
    }

    /// <summary>Like <see cref="Find"/>, but a missing method is a clear error.</summary>
    public static Action<object> Get(Type type, string methodName) =>
        Find(type, methodName) ?? throw new MissingMethodException(
            $"{type.Name} has no parameterless method named \"{methodName}\" to call by name.");

    private static Action<object>? Resolve(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethod(
                name,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null,
                types: Type.EmptyTypes,
                modifiers: null);
            if (method != null)
            {
                return (Action<object>)BindOpen.MakeGenericMethod(t, method.ReturnType == typeof(void) ? typeof(VoidResult) : method.ReturnType)
                    .Invoke(null, [method])!;
            }
        }

        return null;
    }

    private static Action<object> Bind<TTarget, TResult>(MethodInfo method)
    {
        if (typeof(TResult) == typeof(VoidResult))
        {
            var call = method.CreateDelegate<Action<TTarget>>();
            return target => call((TTarget)target);
        }

        var func = method.CreateDelegate<Func<TTarget, TResult>>();
        return target => func((TTarget)target);
    }

    private sealed class VoidResult;
}
