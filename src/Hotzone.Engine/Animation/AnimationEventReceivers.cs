/*
 * Turns the function name of an animation event into a delegate that can be called on a component
 * of a given type. Find looks in a cache and, on the first request, has Bind pick a route by the
 * method's signature. Void methods become typed delegates through BindNone or BindOne, and methods
 * with a return value go through BindAny and reflection. Callers see one delegate shape either
 * way, and Argument picks the part of the event that the receiver's parameter asks for.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Animation;

/// <summary>
/// The method that receives an animation event on a component type: the event's function name, with no parameter
/// or one of <see cref="AnimationEvent"/>, string, float, int or <see cref="AnimationEventArgs"/>. Found and bound
/// into a delegate once per type and name; null when the type has no such method.
/// </summary>
internal static class AnimationEventReceivers
{
    /// <summary>
    /// A null result is stored too, so a type without the method is not searched again at every
    /// event.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Action<Component, AnimationEventArgs>?> receivers = new();
    /// <summary>
    /// Looked up by name among the non-public static methods, so BindNone and BindOne must stay
    /// private or internal.
    /// </summary>
    static readonly MethodInfo bindNone = Helper(nameof(BindNone)), bindOne = Helper(nameof(BindOne));

    static MethodInfo Helper(string name) => typeof(AnimationEventReceivers).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<Component, AnimationEventArgs>? Find(Type type, string function) =>
        receivers.GetOrAdd((type, function), static key => Bind(MethodCache.Find(key.Item1, key.Item2)));

    static Action<Component, AnimationEventArgs>? Bind(MethodInfo? m)
    {
        // An Action cannot be bound to a method that returns a value, hence the separate route for
        // those.
        if (m is null || m.ReturnType != typeof(void)) return m is null ? null : BindAny(m);
        var ps = m.GetParameters();
        // T is the declaring type, which can be a base class of the component's own type.
        if (ps.Length == 0) return (Action<Component, AnimationEventArgs>)bindNone.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
        var p = ps[0].ParameterType;
        if (p != typeof(AnimationEvent) && p != typeof(string) && p != typeof(float) && p != typeof(int) && p != typeof(AnimationEventArgs)) return null;
        return (Action<Component, AnimationEventArgs>)bindOne.MakeGenericMethod(m.DeclaringType!, p).Invoke(null, [m])!;
    }

    // a receiver that returns something (rare): called through reflection
    static Action<Component, AnimationEventArgs>? BindAny(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return (c, _) => Invoke(m, c, null);
        var p = ps[0].ParameterType;
        if (p == typeof(AnimationEvent)) return (c, a) => Invoke(m, c, [a.Event]);
        if (p == typeof(string)) return (c, a) => Invoke(m, c, [a.Event.StringParameter]);
        if (p == typeof(float)) return (c, a) => Invoke(m, c, [a.Event.FloatParameter]);
        if (p == typeof(int)) return (c, a) => Invoke(m, c, [a.Event.IntParameter]);
        if (p == typeof(AnimationEventArgs)) return (c, a) => Invoke(m, c, [a]);
        return null;
    }

    static void Invoke(MethodInfo m, Component c, object?[]? args)
    {
        // Reflection wraps what the receiver throws; the inner exception is rethrown with its
        // stack, as a direct call would give it.
        try { m.Invoke(c, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { ExceptionDispatchInfo.Throw(e.InnerException); }
    }

    static Action<Component, AnimationEventArgs> BindNone<T>(MethodInfo m) where T : class
    {
        // The delegate is open on its target, so one serves every component of the type. The cast
        // goes through object because T is only known to be a class.
        var d = m.CreateDelegate<Action<T>>();
        return (c, _) => d((T)(object)c);
    }

    static Action<Component, AnimationEventArgs> BindOne<T, TArg>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        // Chosen once at binding, so a call neither tests types nor boxes a float or int.
        Func<AnimationEventArgs, TArg> arg = Argument<TArg>();
        return (c, a) => d((T)(object)c, arg(a));
    }

    static Func<AnimationEventArgs, TArg> Argument<TArg>()
    {
        object f = typeof(TArg) == typeof(AnimationEvent) ? (Func<AnimationEventArgs, AnimationEvent>)(a => a.Event)
            : typeof(TArg) == typeof(string) ? (Func<AnimationEventArgs, string?>)(a => a.Event.StringParameter)
            : typeof(TArg) == typeof(float) ? (Func<AnimationEventArgs, float>)(a => a.Event.FloatParameter)
            : typeof(TArg) == typeof(int) ? (Func<AnimationEventArgs, int>)(a => a.Event.IntParameter)
            : (Func<AnimationEventArgs, AnimationEventArgs>)(a => a);
        // The cast holds because Bind lets through just the five types tested above.
        return (Func<AnimationEventArgs, TArg>)f;
    }
}
