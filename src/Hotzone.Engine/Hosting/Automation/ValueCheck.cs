using System.Globalization;
using System.Reflection;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Hosting.Automation;

/// <summary>
/// A script's check of a value on a component: <c>NAME COMPONENT.MEMBER[.MEMBER...] OP VALUE</c>, where NAME is an active
/// object (or path), COMPONENT the name of a component's type (or a base type) on it, each MEMBER a public field or property, and OP
/// one of <c>=</c>, <c>!=</c>, <c>&lt;</c>, <c>&gt;</c>. Numbers compare as numbers; anything else compares as text,
/// ignoring case (so <c>= true</c> matches a bool).
/// </summary>
public static class ValueCheck
{
    public static readonly string[] Operators = ["=", "!=", "<", ">"];

    /// <summary>Why the arguments cannot be a check (a message), or null.</summary>
    public static string? Validate(IReadOnlyList<string> a, int at)
    {
        if (a.Count < at + 4) return "takes NAME COMPONENT.MEMBER OP VALUE";
        if (!a[at + 1].Contains('.') || a[at + 1].StartsWith('.') || a[at + 1].EndsWith('.'))
            return $"\"{a[at + 1]}\" is not COMPONENT.MEMBER";
        if (Array.IndexOf(Operators, a[at + 2]) < 0) return $"\"{a[at + 2]}\" is not one of = != < >";
        if (a[at + 2] is "<" or ">" && !IsNumber(a[at + 3])) return $"\"{a[at + 3]}\" is not a number";
        return null;
    }

    /// <summary>Null when the check holds; otherwise what was found instead.</summary>
    public static string? Failure(IReadOnlyList<string> a, int at)
    {
        string name = a[at], path = a[at + 1], op = a[at + 2], want = a[at + 3];
        var go = GameObject.Find(name);
        if (go is null) return $"no active object named \"{name}\"";
        var parts = path.Split('.');
        var component = go.Components.FirstOrDefault(c => IsOfType(c.GetType(), parts[0]));
        if (component is null) return $"\"{name}\" has no {parts[0]}";
        object? value = component;
        for (int i = 1; i < parts.Length; i++)
        {
            if (value is null) return $"{string.Join('.', parts[..i])} of \"{name}\" is null";
            var type = value.GetType();
            if (type.GetField(parts[i], BindingFlags.Public | BindingFlags.Instance) is { } field) value = field.GetValue(value);
            else if (type.GetProperty(parts[i], BindingFlags.Public | BindingFlags.Instance) is { GetMethod: not null } property && property.GetIndexParameters().Length == 0)
                value = property.GetValue(value);
            else return $"{type.Name} has no public member \"{parts[i]}\"";
        }
        string text = Format(value);
        bool holds = op switch
        {
            "<" => IsNumber(text) && Number(text) < Number(want),
            ">" => IsNumber(text) && Number(text) > Number(want),
            _ => Same(text, want) == (op == "="),
        };
        return holds ? null : $"{path} of \"{name}\" is {text}, expected {op} {want}";
    }

    static bool IsOfType(Type? type, string name)
    {
        for (; type is not null && type != typeof(object); type = type.BaseType)
            if (type.Name == name) return true;
        return false;
    }

    static bool Same(string actual, string want) =>
        IsNumber(actual) && IsNumber(want) ? Number(actual) == Number(want) : string.Equals(actual, want, StringComparison.OrdinalIgnoreCase);

    static string Format(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    static bool IsNumber(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
    static double Number(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
