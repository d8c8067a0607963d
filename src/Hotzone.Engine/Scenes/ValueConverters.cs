using System.Collections.Concurrent;

namespace Hotzone.Engine.Scenes;

/// <summary>
/// Converters from file values to field values of asset types (meshes, materials, clips, ...). A subsystem
/// registers one per type it owns; the loader uses it for every field whose type the converter produces.
/// Values the loader knows itself (numbers, strings, enums, vectors, colours, arrays, lists, records,
/// references) need no converter.
/// </summary>
public sealed class ValueConverters
{
    readonly ConcurrentDictionary<Type, Func<JsonValueView, ConvertContext, object?>> converters = new();
    readonly ConcurrentDictionary<(Type, string), object> shared = new();

    /// <summary>The registry scene files use unless a loader is given another; holds the mesh and material converters.</summary>
    public static ValueConverters Default { get; } = CreateWithBuiltIns();

    /// <summary>A registry with the engine's own converters (mesh, material).</summary>
    public static ValueConverters CreateWithBuiltIns()
    {
        var registry = new ValueConverters();
        RenderingValues.Register(registry);
        AssetValues.Register(registry);
        return registry;
    }

    /// <summary>Registers (or replaces) the converter for fields of type <typeparamref name="T"/> (and fields of a base type of it).</summary>
    public void Register<T>(Func<JsonValueView, ConvertContext, T> convert) =>
        converters[typeof(T)] = (v, c) => convert(v, c);

    public void Register(Type type, Func<JsonValueView, ConvertContext, object?> convert) => converters[type] = convert;

    public bool Has(Type type) => converters.ContainsKey(type);

    /// <summary>The converter for a field type: one registered for exactly that type, else one whose type the field can hold.</summary>
    internal Func<JsonValueView, ConvertContext, object?>? Find(Type fieldType)
    {
        if (converters.TryGetValue(fieldType, out var exact)) return exact;
        if (fieldType == typeof(object)) return null;
        foreach (var (type, convert) in converters)
            if (fieldType.IsAssignableFrom(type)) return convert;
        return null;
    }

    internal T GetShared<T>(string key, Func<T> create) where T : class =>
        (T)shared.GetOrAdd((typeof(T), key), _ => create());
}

/// <summary>What a converter gets besides the value: nested conversion, sharing of equal assets, and errors.</summary>
public sealed class ConvertContext
{
    internal readonly ReferenceScope Scope;
    internal readonly ITemplateSource Templates;

    internal ConvertContext(ValueConverters converters, ReferenceScope scope, ITemplateSource templates)
    {
        Converters = converters;
        Scope = scope;
        Templates = templates;
    }

    public ValueConverters Converters { get; }

    /// <summary>The clips that animator controllers in the files may name.</summary>
    public Animation.ClipLibrary Clips => Templates.Clips;

    /// <summary>The sounds that clip values in the files may name.</summary>
    public Audio.SoundBank Sounds => Templates.Sounds;

    /// <summary>
    /// The string at <paramref name="at"/>, a path relative to the content folder being loaded, as a full path; a path
    /// that leads outside the folder is an error at that value (<paramref name="what"/> names it).
    /// </summary>
    public string ResolvePath(JsonValueView at, string what = "path")
    {
        var path = at.GetString();
        return ContentPaths.Inside(Templates.ContentRoot, path) ?? throw Fail(at, ContentPaths.Leaves(what, path));
    }

    /// <summary>True while a file is only being checked: references are checked but not resolved (they read as null).</summary>
    public bool IsChecking => Scope.IsChecking;

    /// <summary>Converts a nested value to <paramref name="type"/> with the loader's rules (built-in forms and converters).</summary>
    public object? Convert(JsonValueView value, Type type) => ValueReader.Read(value, type, this);

    public T Convert<T>(JsonValueView value) => (T)Convert(value, typeof(T))!;

    /// <summary>Returns the asset made earlier from an equal description, or makes and keeps it.</summary>
    public T Shared<T>(JsonValueView description, Func<T> create) where T : class =>
        Converters.GetShared(description.ToCanonicalText(), create);

    /// <summary>An error at a value; throw it.</summary>
    public SceneValueException Fail(JsonValueView at, string message) => new(at.Line, message);
}
