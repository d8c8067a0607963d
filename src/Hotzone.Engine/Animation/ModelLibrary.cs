using Hotzone.Engine.Core;

namespace Hotzone.Engine.Animation;

/// <summary>Builds a model named in content under <c>parent</c> (null: dormant, outside every scene), its root named <c>name</c>.</summary>
public delegate GameObject ModelBuilder(Transform? parent, string name);

/// <summary>
/// Model builders by name, for content that names its models (<see cref="CharacterModel"/>): a world service the
/// game fills. Names match ignoring case, '_' and '-' ("tall_guard" finds "TallGuard").
/// </summary>
public sealed class ModelLibrary
{
    readonly Dictionary<string, (string Name, ModelBuilder Build)> builders = new(StringComparer.Ordinal);

    /// <summary>The models of <paramref name="world"/>; an empty library is added on first use.</summary>
    public static ModelLibrary Of(World world)
    {
        var library = world.GetService<ModelLibrary>();
        if (library is null) world.SetService(library = new ModelLibrary());
        return library;
    }

    static string Key(string name) => name.Replace("_", "").Replace("-", "").ToLowerInvariant();

    /// <summary>Adds or replaces the builder of <paramref name="name"/>.</summary>
    public void Register(string name, ModelBuilder build)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A model needs a name.", nameof(name));
        builders[Key(name)] = (name, build);
    }

    /// <summary>The registered names, sorted.</summary>
    public IReadOnlyList<string> Names => builders.Values.Select(b => b.Name).Order(StringComparer.Ordinal).ToArray();

    public bool Contains(string name) => builders.ContainsKey(Key(name));

    /// <summary>Builds the model named <paramref name="model"/>; an unknown name is logged with the known ones and gives null.</summary>
    public GameObject? Build(string model, Transform? parent, string name = CharacterModel.ModelName)
    {
        if (builders.TryGetValue(Key(model ?? ""), out var entry)) return entry.Build(parent, name);
        Log.Write($"Unknown character model \"{model}\" (known: {string.Join(", ", Names)}).");
        return null;
    }
}
