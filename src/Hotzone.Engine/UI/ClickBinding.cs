using System.Reflection;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.UI;

/// <summary>What a click binding passes to its method.</summary>
public enum BindingArgument { None, Int, Float, String, Object, Self }

/// <summary>
/// A call made when a button is clicked: <see cref="Method"/> of <see cref="Target"/> by name, with no argument,
/// a fixed int, float, string or object, or the clicked button itself.
/// </summary>
[Serializable]
public sealed class ClickBinding : Scenes.IAuthoredRecord
{
    public Component? Target;
    public string Method = "";
    public BindingArgument Argument;
    public int IntArg;
    public float FloatArg;
    public string StringArg = "";
    public GameObject? ObjectArg;

    public static ClickBinding Call(Component target, string method) => new() { Target = target, Method = method };
    public static ClickBinding WithSelf(Component target, string method) => new() { Target = target, Method = method, Argument = BindingArgument.Self };
    public static ClickBinding WithInt(Component target, string method, int value) => new() { Target = target, Method = method, Argument = BindingArgument.Int, IntArg = value };
    public static ClickBinding WithFloat(Component target, string method, float value) => new() { Target = target, Method = method, Argument = BindingArgument.Float, FloatArg = value };
    public static ClickBinding WithString(Component target, string method, string value) => new() { Target = target, Method = method, Argument = BindingArgument.String, StringArg = value };
    public static ClickBinding WithObject(Component target, string method, GameObject? value) => new() { Target = target, Method = method, Argument = BindingArgument.Object, ObjectArg = value };

    /// <summary>A binding read from a file must name its target and one of the target's public methods.</summary>
    public string? Problem()
    {
        if (Target is null) return "a click binding needs a \"Target\": {\"ref\": \"Object\", \"component\": \"Type\"}";
        return Resolve(out var error) is null ? $"click binding: {error}" : null;
    }

    /// <summary>Finds the method this binding calls, or says why there is none.</summary>
    public MethodInfo? Resolve(out string? error)
    {
        error = null;
        if (!Target.Exists()) { error = "its target is missing"; return null; }
        if (string.IsNullOrEmpty(Method)) { error = "it names no method"; return null; }
        int want = Argument == BindingArgument.None ? 0 : 1;
        MethodInfo? found = null;
        for (var t = Target.GetType(); t is not null && found is null; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (m.Name == Method && m.GetParameters().Length == want && (want == 0 || Accepts(m.GetParameters()[0].ParameterType)))
                {
                    found = m;
                    break;
                }
        if (found is null)
            error = want == 0
                ? $"{Target.GetType().Name} has no public method {Method}()"
                : $"{Target.GetType().Name} has no public method {Method} taking {Describe()}";
        return found;
    }

    bool Accepts(Type p) => Argument switch
    {
        BindingArgument.Int => p == typeof(int),
        BindingArgument.Float => p == typeof(float),
        BindingArgument.String => p == typeof(string),
        BindingArgument.Object => p == typeof(GameObject) || typeof(Component).IsAssignableFrom(p),
        BindingArgument.Self => p.IsAssignableFrom(typeof(Button)) || p == typeof(GameObject),
        _ => false,
    };

    string Describe() => Argument switch
    {
        BindingArgument.Int => "an int",
        BindingArgument.Float => "a float",
        BindingArgument.String => "a string",
        BindingArgument.Object => "an object",
        _ => "a button",
    };

    /// <summary>
    /// Calls the method for a click of <paramref name="source"/> (a button, or another component that raises bindings,
    /// such as a switch); <see cref="BindingArgument.Self"/> passes the source or its object. Returns the reason when
    /// it cannot call.
    /// </summary>
    public string? Invoke(Component source)
    {
        var method = Resolve(out var error);
        if (method is null) return error;
        object?[]? args = null;
        if (Argument != BindingArgument.None)
        {
            var p = method.GetParameters()[0].ParameterType;
            args = new object?[]
            {
                Argument switch
                {
                    BindingArgument.Int => IntArg,
                    BindingArgument.Float => FloatArg,
                    BindingArgument.String => StringArg,
                    BindingArgument.Object => p == typeof(GameObject) ? ObjectArg : ObjectArg.Exists() ? ObjectArg.GetComponent(p) : null,
                    _ => p == typeof(GameObject) ? source.GameObject : source,
                },
            };
        }
        try
        {
            method.Invoke(Target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            World.Current.ReportError(Target!, $"click handler {Method}", e.InnerException);
        }
        return null;
    }
}
