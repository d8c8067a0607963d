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

    /// <summary>
    /// Takes every name (as layer 0): for checking files while the build list that names the layers cannot be read,
    /// so its one error is not repeated as an unknown layer in every file.
    /// </summary>
    public static LayerTable Unknown { get; } = new(new Dictionary<string, int> { ["Default"] = 0 }) { TakesAnyName = true };

    internal bool TakesAnyName { get; init; }

    public bool TryGet(string name, out int layer)
    {
        if (byName.TryGetValue(name, out layer)) return true;
        layer = 0;
        return TakesAnyName;
    }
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

    /// <summary>
    /// Reads <c>build.json</c> under the content root; throws <see cref="SceneFileException"/> with every problem.
    /// <paramref name="required"/> names the build indexes the code loads by number (index → what the scene is).
    /// </summary>
    public static BuildSettings Read(string contentRoot, IReadOnlyDictionary<int, string>? required = null)
    {
        var errors = new List<SceneFileError>();
        var settings = Read(contentRoot, errors, required);
        if (errors.Count > 0) throw new SceneFileException(errors);
        return settings;
    }

    /// <summary>Reads <c>build.json</c> under the content root, adding every problem to <paramref name="errors"/> and keeping what is good.</summary>
    public static BuildSettings Read(string contentRoot, List<SceneFileError> errors, IReadOnlyDictionary<int, string>? required = null)
    {
        var full = Path.Combine(contentRoot, FileName);
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            errors.Add(new SceneFileError(FileName, 0, "", "", $"the build list is missing (looked for {full}); it maps build indexes to scene files"));
            return Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new SceneFileError(FileName, 0, "", "", $"cannot be read from {full}: {e.Message}"));
            return Empty;
        }
        return Parse(text, contentRoot, errors, required);
    }

    static BuildSettings Empty => new([], LayerTable.Unknown);

    /// <summary>Parses build list text; scene files named in it must exist under <paramref name="contentRoot"/> when one is given. Throws with every problem.</summary>
    public static BuildSettings Parse(string json, string? contentRoot = null, IReadOnlyDictionary<int, string>? required = null)
    {
        var errors = new List<SceneFileError>();
        var settings = Parse(json, contentRoot, errors, required);
        if (errors.Count > 0) throw new SceneFileException(errors);
        return settings;
    }

    static BuildSettings Parse(string json, string? contentRoot, List<SceneFileError> errors, IReadOnlyDictionary<int, string>? required)
    {
        void Error(int line, string field, string message) => errors.Add(new SceneFileError(FileName, line, "", field, message));
        int errorsBefore = errors.Count;
        JsonValueView root;
        try { root = JsonTree.Parse(json); }
        catch (SceneValueException e)
        {
            Error(e.Line, "", e.Message);
            return Empty;
        }

        var scenes = new List<BuildEntry>();
        var layers = new Dictionary<string, int>(StringComparer.Ordinal) { ["Default"] = 0 };
        if (!root.IsObject)
        {
            Error(root.Line, "", "expected {\"scenes\": [...], \"layers\": {...}}");
            return Empty;
        }
        foreach (var p in root.Properties)
            if (p.Name is not ("scenes" or "layers")) Error(p.Line, p.Name, "unknown key; the build list has \"scenes\" and \"layers\"");

        if (root["layers"] is { } layerNode)
        {
            if (!layerNode.IsObject) Error(layerNode.Line, "layers", "expected an object of layer names and numbers 0..31");
            else
                foreach (var p in layerNode.Properties)
                {
                    try { layers[p.Name] = (int)p.Value.GetLong(0, 31); }
                    catch (SceneValueException e)
                    {
                        Error(e.Line, "layers." + p.Name, e.Message);
                        layers[p.Name] = 0; // named all the same: files using it are not wrong for it
                    }
                }
        }

        var named = new HashSet<int>(); // indexes the entries give, also of entries with another error
        var sceneNode = root["scenes"];
        if (sceneNode is not { IsArray: true }) Error(root.Line, "scenes", "expected \"scenes\": an array of {\"index\", \"name\", \"path\"}");
        else
            for (int i = 0; i < sceneNode.Count; i++)
            {
                var s = sceneNode.Items[i];
                string field = $"scenes[{i}]";
                try
                {
                    s.ExpectOnly("index", "name", "path");
                    int index = (int)(s["index"] ?? throw s.Expected("an entry with \"index\"")).GetLong(0, 9999);
                    named.Add(index);
                    var nameNode = s["name"] ?? throw s.Expected("an entry with \"name\"");
                    string name = nameNode.GetString();
                    if (name.Length == 0) throw nameNode.Expected("a scene name");
                    var pathNode = s["path"] ?? throw s.Expected("an entry with \"path\"");
                    string path = pathNode.GetString();
                    if (scenes.Any(e => e.Index == index)) throw new SceneValueException(s.Line, $"build index {index} is listed twice");
                    if (scenes.Any(e => e.Name == name)) throw new SceneValueException(s.Line, $"scene name \"{name}\" is listed twice");
                    if (contentRoot is not null)
                    {
                        var full = ContentPaths.Inside(contentRoot, path)
                            ?? throw new SceneValueException(pathNode.Line, ContentPaths.Leaves("scene file", path));
                        if (!File.Exists(full)) throw new SceneValueException(pathNode.Line, $"scene file \"{path}\" not found under {contentRoot}");
                    }
                    scenes.Add(new BuildEntry(index, name, path));
                }
                catch (SceneValueException e) { Error(e.Line, field, e.Message); }
            }

        if (sceneNode is { IsArray: true } && required is not null)
            foreach (var (index, what) in required.OrderBy(kv => kv.Key))
                if (!named.Contains(index))
                    Error(sceneNode.Line, "scenes", $"no scene has build index {index}: the game loads {what} by that number");

        // with the build list wrong, files are not judged by the layers it may have meant to name
        var table = new LayerTable(layers) { TakesAnyName = errors.Count > errorsBefore };
        return new BuildSettings(scenes.OrderBy(e => e.Index).ToList(), table);
    }
}
