using System.Collections;
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Scenes;

/// <summary>
/// Turns a file value into a field value of a given type: registered converters first, then references to
/// objects, components and templates, then the built-in forms (numbers, strings, enums by name, vectors,
/// Euler rotations, colours, arrays, lists and [Serializable] records).
/// </summary>
internal static class ValueReader
{
    public static object? Read(JsonValueView v, Type type, ConvertContext ctx)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (v.IsNull) return null;
            type = underlying;
        }
        if (v.IsNull)
        {
            if (!type.IsValueType) return null;
            throw v.Expected(Describe(type));
        }

        if (typeof(EngineObject).IsAssignableFrom(type)) return References.Read(v, type, ctx);
        if (ctx.Converters.Find(type) is { } convert) return convert(v, ctx);

        if (type == typeof(string)) return v.GetString();
        if (type == typeof(bool)) return v.GetBool();
        if (type == typeof(int)) return v.GetInt();
        if (type == typeof(float)) return v.GetFloat();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(long)) return v.GetLong();
        if (type == typeof(uint)) return (uint)v.GetLong(0, uint.MaxValue);
        if (type == typeof(short)) return (short)v.GetLong(short.MinValue, short.MaxValue);
        if (type == typeof(byte)) return (byte)v.GetLong(0, byte.MaxValue);
        if (type.IsEnum) return ReadEnum(v, type);
        if (type == typeof(Vector2))
        {
            var a = v.GetArray(2, 2, "[x, y]");
            return new Vector2(a[0].GetFloat(), a[1].GetFloat());
        }
        if (type == typeof(Vector3)) return ReadVector3(v);
        if (type == typeof(Quaternion)) return Mathx.Euler(ReadVector3(v, "Euler angles [x, y, z] in degrees"));
        if (type == typeof(Color)) return ReadColor(v);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var elem = type.GetElementType()!;
            var items = v.GetArray(what: $"an array of {Describe(elem)}");
            var array = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(ReadItem(items[i], elem, ctx, i), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var items = v.GetArray(what: $"a list of {Describe(elem)}");
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            for (int i = 0; i < items.Count; i++) list.Add(ReadItem(items[i], elem, ctx, i));
            return list;
        }
        if (IsRecord(type)) return ReadRecord(v, type, ctx);
        throw new SceneValueException(v.Line, $"fields of type {type.Name} cannot be set from a file (no converter is registered for it)");
    }

    static object? ReadItem(JsonValueView item, Type elem, ConvertContext ctx, int index)
    {
        try { return Read(item, elem, ctx); }
        catch (SceneValueException e) { throw e.Within($"[{index}]"); }
    }

    internal static bool IsRecord(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) &&
        !type.IsPrimitive && !type.IsEnum && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    static object ReadRecord(JsonValueView v, Type type, ConvertContext ctx)
    {
        var props = v.GetObject($"an object with the fields of {type.Name}");
        var record = Activator.CreateInstance(type, nonPublic: true)
            ?? throw new SceneValueException(v.Line, $"{type.Name} cannot be created");
        var fields = AuthoredFields.Of(type);
        foreach (var p in props)
        {
            var f = Array.Find(fields, x => x.Name == p.Name);
            if (f is null) throw new SceneValueException(p.Line, UnknownField(type, p.Name)).Within("." + p.Name);
            try { f.SetValue(record, Read(p.Value, f.FieldType, ctx)); }
            catch (SceneValueException e) { throw e.Within("." + p.Name); }
        }
        // once its references are resolved (not while only checking) a record may say what is wrong with it
        if (!ctx.IsChecking && record is IAuthoredRecord authored && authored.Problem() is { } problem)
            throw new SceneValueException(v.Line, problem);
        return record;
    }

    internal static string UnknownField(Type type, string name)
    {
        var fields = AuthoredFields.Of(type);
        var near = fields.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
        if (near is not null) return $"{type.Name} has no field \"{name}\" (did you mean \"{near.Name}\"?)";
        return fields.Length == 0
            ? $"{type.Name} has no field \"{name}\" (it has no authored fields)"
            : $"{type.Name} has no field \"{name}\"; its fields: {string.Join(", ", fields.Select(f => f.Name))}";
    }

    static object ReadEnum(JsonValueView v, Type type)
    {
        var names = Enum.GetNames(type);
        if (v.IsString)
        {
            var s = v.GetString();
            if (Array.IndexOf(names, s) >= 0) return Enum.Parse(type, s);
            if (type.IsDefined(typeof(FlagsAttribute), false) && Enum.TryParse(type, s, false, out var flags) &&
                s.Split(',').All(part => Array.IndexOf(names, part.Trim()) >= 0))
                return flags!;
        }
        throw v.Expected($"one of {string.Join(", ", names.Select(n => "\"" + n + "\""))}");
    }

    static Vector3 ReadVector3(JsonValueView v, string what = "[x, y, z]")
    {
        var a = v.GetArray(3, 3, what);
        return new Vector3(a[0].GetFloat(), a[1].GetFloat(), a[2].GetFloat());
    }

    internal static Color ReadColor(JsonValueView v)
    {
        const string what = "a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1";
        if (v.IsString)
        {
            var s = v.GetString();
            if (s.StartsWith('#') && Color.TryParseHex(s, out var c)) return c;
            throw v.Expected(what);
        }
        if (!v.IsArray || v.Count is < 3 or > 4) throw v.Expected(what);
        var a = v.Items;
        float Channel(JsonValueView n)
        {
            float f = n.GetFloat();
            if (f is < 0 or > 1) throw n.Expected("a colour channel in 0..1");
            return f;
        }
        return new Color(Channel(a[0]), Channel(a[1]), Channel(a[2]), a.Count == 4 ? Channel(a[3]) : 1f);
    }

    internal static string Describe(Type type)
    {
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint)) return "a whole number";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(Vector2)) return "[x, y]";
        if (type == typeof(Vector3)) return "[x, y, z]";
        if (type == typeof(Quaternion)) return "Euler angles [x, y, z]";
        if (type == typeof(Color)) return "a colour";
        if (type.IsEnum) return $"a {type.Name} name";
        return $"a {type.Name}";
    }
}

/// <summary>
/// A [Serializable] record that can tell, once read from a file with its references resolved, whether it makes
/// sense (a click binding naming a method its target lacks); the problem becomes an error at the record's line.
/// </summary>
public interface IAuthoredRecord
{
    /// <summary>What is wrong with the record, or null.</summary>
    string? Problem();
}

/// <summary>Reference values: <c>{"ref": "Path/To/Object", "component": "Type"}</c> and <c>{"template": "templates/x.json"}</c>.</summary>
internal static class References
{
    public static object? Read(JsonValueView v, Type type, ConvertContext ctx)
    {
        if (!v.IsObject || !(v.Has("ref") || v.Has("template")))
            throw v.Expected($"a reference for a {type.Name}: {{\"ref\": \"Path/To/Object\"}} or {{\"template\": \"templates/name.json\"}}");
        if (v["template"] is { } templatePath)
        {
            v.ExpectOnly("template");
            var asset = ctx.Templates.Load(templatePath.GetString(), templatePath.Line);
            if (ctx.IsChecking)
            {
                Pick(null, asset.Root, type, null, v, ctx);
                return null;
            }
            return Pick(ctx.Templates.Prototype(asset), null, type, null, v, ctx);
        }
        v.ExpectOnly("ref", "component");
        var pathNode = v["ref"]!;
        string path = pathNode.GetString();
        Type? named = null;
        if (v["component"] is { } compNode)
        {
            if (!ComponentTypes.TryResolve(compNode.GetString(), out var t, out var err)) throw new SceneValueException(compNode.Line, err);
            if (!type.IsAssignableFrom(t) && type != typeof(GameObject))
                throw new SceneValueException(compNode.Line, $"a {t.Name} does not fit a field of type {type.Name}");
            if (type == typeof(GameObject))
                throw new SceneValueException(compNode.Line, "a field of type GameObject takes the object; leave out \"component\"");
            named = t;
        }
        if (ctx.Scope.IsChecking)
        {
            var item = ctx.Scope.FindEntry(path) ?? throw Dangling(pathNode, path, ctx);
            Pick(null, item, type, named, v, ctx);
            return null;
        }
        var go = ctx.Scope.FindObject(path) ?? throw Dangling(pathNode, path, ctx);
        return Pick(go, null, type, named, v, ctx);
    }

    static SceneValueException Dangling(JsonValueView at, string path, ConvertContext ctx) =>
        new(at.Line, $"reference \"{path}\" names no object in this file; paths start at a root object, e.g. {ctx.Scope.ExamplePath()}");

    /// <summary>The target itself, its transform or a component on it, by the field type (checks against the plan when no object is given).</summary>
    static object? Pick(GameObject? go, ObjectEntry? item, Type fieldType, Type? named, JsonValueView at, ConvertContext ctx)
    {
        var want = named ?? fieldType;
        if (want == typeof(GameObject) || want == typeof(EngineObject)) return go;
        if (want == typeof(Transform)) return go?.Transform;
        if (!typeof(Component).IsAssignableFrom(want))
            throw new SceneValueException(at.Line, $"fields of type {fieldType.Name} cannot hold a reference");
        string target = go?.Name ?? item!.EffectiveName;
        if (go is not null)
            return go.GetComponent(want) ?? throw new SceneValueException(at.Line, $"object \"{target}\" has no {want.Name} component");
        if (want == typeof(Component) || item!.EffectiveComponentTypes.Any(want.IsAssignableFrom)) return null;
        throw new SceneValueException(at.Line, $"object \"{target}\" has no {want.Name} component");
    }
}

/// <summary>Where reference paths of one file resolve: its root objects (when built) or its plan (while checking).</summary>
internal sealed class ReferenceScope(IReadOnlyList<ObjectEntry> plan, IReadOnlyList<GameObject>? objects)
{
    public bool IsChecking => objects is null;

    public ObjectEntry? FindEntry(string path)
    {
        var parts = path.Split('/');
        var node = ScenePath.Pick(plan, parts[0], s => s.EffectiveName);
        for (int i = 1; i < parts.Length && node is not null; i++)
            node = ScenePath.Pick(node.EffectiveChildren, parts[i], c => c.EffectiveName);
        return node;
    }

    public GameObject? FindObject(string path)
    {
        var parts = path.Split('/', 2);
        var root = ScenePath.Pick(objects!, parts[0], o => o.Name);
        if (root is null || parts.Length == 1) return root;
        return ScenePath.Walk(root, parts[1]);
    }

    public string ExamplePath() => plan.Count == 0 ? "\"Root/Child\"" : $"\"{plan[0].EffectiveName}\"";
}

/// <summary>Templates as the loader keeps them: parsed once, and built into a dormant prototype on first use.</summary>
internal interface ITemplateSource
{
    /// <summary>The folder that paths in the files resolve under.</summary>
    string ContentRoot { get; }

    /// <summary>The clips animator controllers name.</summary>
    Animation.ClipLibrary Clips { get; }

    /// <summary>The sounds clip values name.</summary>
    Audio.SoundBank Sounds { get; }

    /// <summary>Loads and checks a template file (cached); a missing file or a cycle throws.</summary>
    TemplateAsset Load(string path, int line);

    /// <summary>The dormant prototype of a checked template (built on first use, main thread).</summary>
    GameObject Prototype(TemplateAsset asset);

    /// <summary>
    /// Builds up to <paramref name="budget"/> units of a template's prototype (main thread), taking what it used off
    /// the budget; true once the prototype is built or its build failed (<see cref="Prototype"/> then throws).
    /// </summary>
    bool StepPrototype(TemplateAsset asset, ref int budget);
}
