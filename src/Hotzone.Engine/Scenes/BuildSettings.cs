namespace Hotzone.Engine.Scenes;

/// <summary>Layer names that files may use in place of layer numbers.</summary>
public sealed class LayerTable
{
    readonly Dictionary<string, int> byName;

    public LayerTable(IReadOnlyDictionary<string, int> layers)
    {
        foreach (var (name, layer) in layers)
            if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layers), $"Layer \"{name}\" is {layer}; a layer lies in 0..31.");
        byName = new Dictionary<string, int>(layers, StringComparer.Ordinal);
    }

    /// <summary>Only "Default" (0).</summary>
    public static LayerTable Default { get; } = new(new Dictionary<string, int> { ["Default"] = 0 });

    public bool TryGet(string name, out int layer) => byName.TryGetValue(name, out layer);
    public IEnumerable<string> Names => byName.OrderBy(kv => kv.Value).Select(kv => kv.Key);
    public IReadOnlyDictionary<string, int> ByName => byName;
}

/// <summary>
/// The build list file <c>build.json</c> at the content root:
/// <code>
/// {
///   "scenes": [ {"index": 0, "name": "menu", "path": "scenes/menu.json"} ],
///   "layers": { "Default": 0, "Targets": 10 }
/// }
/// </code>
/// </summary>
public sealed record BuildSettings(IReadOnlyList<BuildEntry> Scenes, LayerTable Layers)
{
    public const string FileName = "build.json";

    /// <summary>Reads <c>build.json</c> under the content root; throws <see cref="SceneFileException"/> naming what is wrong.</summary>
    public static BuildSettings Read(string contentRoot)
    {
        var full = Path.Combine(contentRoot, FileName);
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(new SceneFileError(FileName, 0, "", "", $"cannot be read from {full}: {e.Message}"));
        }
        return Parse(text, contentRoot);
    }

    /// <summary>Parses build list text; scene files named in it must exist under <paramref name="contentRoot"/> when one is given.</summary>
    public static BuildSettings Parse(string json, string? contentRoot = null)
    {
        var errors = new List<SceneFileError>();
        void Error(int line, string field, string message) => errors.Add(new SceneFileError(FileName, line, "", field, message));
        JsonValueView root;
        try { root = JsonTree.Parse(json); }
        catch (SceneValueException e) { throw new SceneFileException(new SceneFileError(FileName, e.Line, "", "", e.Message)); }

        var scenes = new List<BuildEntry>();
        var layers = new Dictionary<string, int>(StringComparer.Ordinal) { ["Default"] = 0 };
        if (!root.IsObject) Error(root.Line, "", "expected {\"scenes\": [...], \"layers\": {...}}");
        foreach (var p in root.Properties)
            if (p.Name is not ("scenes" or "layers")) Error(p.Line, p.Name, "unknown key; the build list has \"scenes\" and \"layers\"");

        if (root["layers"] is { } layerNode)
        {
            if (!layerNode.IsObject) Error(layerNode.Line, "layers", "expected an object of layer names and numbers 0..31");
            else
                foreach (var p in layerNode.Properties)
                {
                    try { layers[p.Name] = (int)p.Value.GetLong(0, 31); }
                    catch (SceneValueException e) { Error(e.Line, "layers." + p.Name, e.Message); }
                }
        }

        if (root["scenes"] is not { IsArray: true } sceneNode) Error(root.Line, "scenes", "expected \"scenes\": an array of {\"index\", \"name\", \"path\"}");
        else
            foreach (var s in sceneNode.Items)
            {
                try
                {
                    s.ExpectOnly("index", "name", "path");
                    int index = (int)(s["index"] ?? throw s.Expected("an entry with \"index\"")).GetLong(0, 9999);
                    string name = (s["name"] ?? throw s.Expected("an entry with \"name\"")).GetString();
                    var pathNode = s["path"] ?? throw s.Expected("an entry with \"path\"");
                    string path = pathNode.GetString();
                    if (scenes.Any(e => e.Index == index)) throw new SceneValueException(s.Line, $"build index {index} is listed twice");
                    if (scenes.Any(e => e.Name == name)) throw new SceneValueException(s.Line, $"scene name \"{name}\" is listed twice");
                    if (contentRoot is not null && !File.Exists(Path.Combine(contentRoot, path)))
                        throw new SceneValueException(pathNode.Line, $"scene file \"{path}\" not found under {contentRoot}");
                    scenes.Add(new BuildEntry(index, name, path));
                }
                catch (SceneValueException e) { Error(e.Line, "scenes", e.Message); }
            }

        if (errors.Count > 0) throw new SceneFileException(errors);
        return new BuildSettings(scenes.OrderBy(e => e.Index).ToList(), new LayerTable(layers));
    }
}
