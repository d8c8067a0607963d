using System.Collections.Concurrent;
using System.Reflection;

namespace Hotzone.Engine.Core;

/// <summary>
/// Methods by name, including non-public ones, looked up once per type; the ones called often (delayed calls,
/// animation events) are bound once into delegates, so a call costs no reflection. Safe from any thread.
/// </summary>
internal static class MethodCache
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    static readonly ConcurrentDictionary<(Type, string), Action<Component>?> calls = new();
    static readonly MethodInfo bindAction = typeof(MethodCache).GetMethod(nameof(BindAction), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo bindFunc = typeof(MethodCache).GetMethod(nameof(BindFunc), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The first instance method of that name with at most one parameter, on the type or a base type.</summary>
    public static MethodInfo? Find(Type type, string name) => methods.GetOrAdd((type, name), static key => Search(key.Item1, key.Item2));

    /// <summary>The method of that name without parameters as a call on a component of <paramref name="type"/>, or null.</summary>
    public static Action<Component>? Call(Type type, string name) => calls.GetOrAdd((type, name), static key =>
    {
        var m = Find(key.Item1, key.Item2);
        return m is null || m.GetParameters().Length != 0 ? null : Bind(m);
    });

    static MethodInfo? Search(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (candidate.Name == name && candidate.GetParameters().Length <= 1) return candidate;
        return null;
    }

    static Action<Component> Bind(MethodInfo m) => m.ReturnType == typeof(void)
        ? (Action<Component>)bindAction.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!
        : (Action<Component>)bindFunc.MakeGenericMethod(m.DeclaringType!, m.ReturnType).Invoke(null, [m])!;

    static Action<Component> BindAction<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return c => d((T)(object)c);
    }

    static Action<Component> BindFunc<T, TResult>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, TResult>>();
        return c => d((T)(object)c);
    }
}
