using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mirrix.Engine;

/// <summary>
/// Resolves "call this method by name" (timed calls, animation events) once per (type, name) into a
/// compiled delegate, so a call is a plain delegate call: no reflection and no boxing at call time.
/// </summary>
public static class MethodCache
{
    /// <summary>What a type called by name must keep when the build is trimmed: its methods and its base types' methods.</summary>
    internal const DynamicallyAccessedMemberTypes CalledByName = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethodsWithInherited;

    private static readonly ConcurrentDictionary<(Type Type, string Name), Action<object>?> Cache = new();

    /// <summary>The parameterless instance method of that name on the type or a base type, or none.</summary>
    public static Action<object>? Find([DynamicallyAccessedMembers(CalledByName)] Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        if (Cache.TryGetValue((type, methodName), out var found))
        {
            return found;
        }

        return Cache.GetOrAdd((type, methodName), Resolve(type, methodName));
    }

    /// <summary>Like <see cref="Find"/>, but a missing method is a clear error.</summary>
    public static Action<object> Get([DynamicallyAccessedMembers(CalledByName)] Type type, string methodName) =>
        Find(type, methodName) ?? throw new MissingMethodException(
            $"{type.Name} has no parameterless method named \"{methodName}\" to call by name.");

    private static Action<object>? Resolve([DynamicallyAccessedMembers(CalledByName)] Type type, string name)
    {
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethod(
                name,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null,
                types: Type.EmptyTypes,
                modifiers: null);
            if (method != null)
            {
                return Bind(t, method);
            }
        }

        return null;
    }

    private static Action<object> Bind(Type target, MethodInfo method)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            // A native (ahead-of-time) build cannot make generic code it did not see at build time; the
            // invoker calls the kept method without it, still with no argument array and no boxing of a void result.
            var invoker = MethodInvoker.Create(method);
            return target => invoker.Invoke(target);
        }

        var result = method.ReturnType == typeof(void) ? typeof(VoidResult) : method.ReturnType;
        return (Action<object>)typeof(MethodCache).GetMethod(nameof(BindTyped), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(target, result)
            .Invoke(null, [method])!;
    }

    private static Action<object> BindTyped<TTarget, TResult>(MethodInfo method)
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
