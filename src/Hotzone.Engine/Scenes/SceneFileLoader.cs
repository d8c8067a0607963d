using Hotzone.Engine.Core;

namespace Hotzone.Engine.Scenes;

/// <summary>
/// Loads scene and template files under a content root. <see cref="Prepare(string)"/> (any thread) reads, parses and checks
/// the scene and the templates it uses; the returned scene builds on the main thread in steps. Templates are
/// read and checked once per loader and built once into dormant prototypes outside every scene; instances are copies.
/// Every problem is reported together in one <see cref="SceneFileException"/>.
/// </summary>
public sealed class SceneFileLoader : ISceneFileLoader, ITemplateSource
{
    readonly object gate = new();
    readonly Dictionary<string, TemplateAsset> templates = new(StringComparer.Ordinal);
    readonly List<string> loading = new();
    Action? templateRead;

    static int Occurrences(string text, string what)
    {
        int n = 0;
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public string ContentRoot { get; }
    public LayerTable Layers { get; }
    public ValueConverters Converters { get; }
    /// <summary>The clips animator controllers in the files name (<see cref="Animation.ClipLibrary.Standard"/> unless given).</summary>
    public Animation.ClipLibrary Clips { get; }
    /// <summary>The sounds clip values in the files name (none unless given).</summary>
    public Audio.SoundBank Sounds { get; }

    public SceneFileLoader(string contentRoot, LayerTable? layers = null, ValueConverters? converters = null,
        Animation.ClipLibrary? clips = null, Audio.SoundBank? sounds = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Layers = layers ?? LayerTable.Default;
        Converters = converters ?? ValueConverters.Default;
        Clips = clips ?? Animation.ClipLibrary.Standard;
        Sounds = sounds ?? Audio.SoundBank.Empty;
    }

    /// <summary>Reads, parses and checks a scene file (path relative to the content root).</summary>
    public IPreparedScene Prepare(string path) => Prepare(path, null);

    /// <summary>
    /// As <see cref="Prepare(string)"/>, with progress: every template file read counts against the templates the scene
    /// names (its own file counts first); templates met for the first time inside others stretch the count.
    /// </summary>
    public IPreparedScene Prepare(string path, Action<float>? progress)
    {
        var name = Normalize(path);
        var full = ContentPaths.Inside(ContentRoot, name)
            ?? throw new SceneFileException(new SceneFileError(name, 0, "", "", ContentPaths.Leaves("scene file", name)));
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(new SceneFileError(name, 0, "", "", $"cannot be read: {e.Message}"));
        }
        if (progress is null) return PrepareText(text, name);
        int expected = 1 + Occurrences(text, "\"template\""), read = 1;
        progress(1f / expected);
        Action onRead = () => progress(Math.Min(0.99f, ++read / (float)Math.Max(expected, read + 1)));
        lock (gate) templateRead += onRead;
        try { return PrepareText(text, name); }
        finally
        {
            lock (gate) templateRead -= onRead;
            progress(1f);
        }
    }

    /// <summary>Parses and checks scene text; <paramref name="fileName"/> names it in errors. Templates resolve under the content root.</summary>
    public IPreparedScene PrepareText(string json, string fileName)
    {
        var errors = new List<SceneFileError>();
        var roots = new List<ObjectEntry>();
        JsonValueView root;
        try { root = JsonTree.Parse(json); }
        catch (SceneValueException e) { throw new SceneFileException(new SceneFileError(fileName, e.Line, "", "", e.Message)); }

        lock (gate)
        {
            var reader = new EntryReader(fileName, Layers, this, errors);
            var objects = root["objects"];
            if (!root.IsObject || objects is null || !objects.IsArray)
                errors.Add(new SceneFileError(fileName, root.Line, "", "objects",
                    "expected a scene file: {\"objects\": [ ...root objects... ]} (a template file holds one object)"));
            else
            {
                foreach (var p in root.Properties)
                    if (p.Name != "objects") errors.Add(new SceneFileError(fileName, p.Line, "", p.Name, "unknown key; a scene file has \"objects\""));
                foreach (var item in objects.Items)
                    if (reader.ReadObject(item, "") is { } entry) roots.Add(entry);
                reader.Check(roots, Converters);
            }
        }
        if (errors.Count > 0) throw new SceneFileException(Sorted(errors));
        return new PreparedSceneFile(this, fileName, roots);
    }

    /// <summary>The dormant prototype of a template (path relative to the content root), loaded and built on first use. Main thread.</summary>
    public GameObject LoadTemplate(string path)
    {
        TemplateAsset asset;
        try { asset = Load(path, 0); }
        catch (SceneValueException e) { throw new SceneFileException(new SceneFileError(Normalize(path), e.Line, "", "", e.Message)); }
        return Prototype(asset);
    }

    /// <summary>Parses, checks and builds a template given as text (not cached).</summary>
    public GameObject BuildTemplateText(string json, string fileName)
    {
        var asset = ReadTemplate(json, fileName);
        if (asset.IsSceneFile)
            throw new SceneFileException(new SceneFileError(fileName, asset.Root.Node.Line, "", "objects", "expected a template file (one object), found a scene file"));
        return Prototype(asset);
    }

    /// <summary>Forgets every template read so far (files read again on next use; earlier prototypes stay valid).</summary>
    public void ClearCache()
    {
        lock (gate) templates.Clear();
    }

    TemplateAsset ITemplateSource.Load(string path, int line) => Load(path, line);

    internal TemplateAsset Load(string path, int line)
    {
        var name = Normalize(path);
        lock (gate)
        {
            if (loading.Contains(name))
                throw new SceneValueException(line, $"template cycle: {string.Join(" -> ", loading.SkipWhile(n => n != name))} -> {name}");
            if (templates.TryGetValue(name, out var cached)) return Checked(cached, line);
            var full = ContentPaths.Inside(ContentRoot, name) ?? throw new SceneValueException(line, ContentPaths.Leaves("template file", path));
            if (!File.Exists(full)) throw new SceneValueException(line, $"template file \"{name}\" not found (looked for {full})");
            string text;
            try { text = File.ReadAllText(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SceneValueException(line, $"template file \"{name}\" cannot be read: {e.Message}");
            }
            loading.Add(name);
            templateRead?.Invoke();
            try
            {
                var asset = ReadTemplate(text, name);
                templates[name] = asset;
                return Checked(asset, line);
            }
            finally { loading.Remove(name); }
        }
    }

    /// <summary>A scene file named where a template belongs is the referring file's error, at the reference.</summary>
    static TemplateAsset Checked(TemplateAsset asset, int line) => asset.IsSceneFile
        ? throw new SceneValueException(line, $"\"{asset.Path}\" is a scene file, not a template (a template file holds one object)")
        : asset;

    TemplateAsset ReadTemplate(string json, string name)
    {
        var errors = new List<SceneFileError>();
        ObjectEntry? root = null;
        JsonValueView? tree = null;
        bool isScene = false;
        try { tree = JsonTree.Parse(json); }
        catch (SceneValueException e) { errors.Add(new SceneFileError(name, e.Line, "", "", e.Message)); }
        lock (gate)
        {
            if (tree is not null)
            {
                var reader = new EntryReader(name, Layers, this, errors);
                if (tree.Has("objects")) isScene = true;
                else if ((root = reader.ReadObject(tree, "")) is not null)
                    reader.Check([root], Converters);
            }
        }
        var asset = new TemplateAsset
        {
            Path = name,
            Root = root ?? new ObjectEntry { Node = tree ?? JsonTree.Parse("{}"), Path = "" },
            IsSceneFile = isScene,
        };
        asset.Errors.AddRange(Sorted(errors));
        return asset;
    }

    /// <summary>Errors once each, by file and line (stable within a line).</summary>
    static List<SceneFileError> Sorted(IEnumerable<SceneFileError> errors) =>
        errors.Distinct().OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ToList();

    GameObject ITemplateSource.Prototype(TemplateAsset asset) => Prototype(asset);

    GameObject Prototype(TemplateAsset asset)
    {
        lock (gate)
        {
            if (asset.Prototype is not null) return asset.Prototype;
            if (asset.Errors.Count > 0) throw new SceneFileException(asset.Errors);
            // a build begun in steps is finished here
            var builder = asset.PrototypeBuild ?? new TreeBuilder(this, Converters, asset.Path, [asset.Root], null);
            asset.PrototypeBuild = null;
            builder.Step(int.MaxValue);
            return asset.Prototype = builder.Roots[0];
        }
    }

    bool ITemplateSource.StepPrototype(TemplateAsset asset, ref int budget)
    {
        lock (gate)
        {
            if (asset.Prototype is not null || asset.Errors.Count > 0) return true;
            var builder = asset.PrototypeBuild ??= new TreeBuilder(this, Converters, asset.Path, [asset.Root], null);
            float fraction;
            try { fraction = builder.Step(budget); }
            catch (SceneFileException)
            {
                // left to Prototype, which builds it again and throws its errors where the instance is made
                asset.PrototypeBuild = null;
                budget -= builder.Spent;
                return true;
            }
            budget -= builder.Spent;
            if (fraction < 1f) return false;
            asset.PrototypeBuild = null;
            asset.Prototype = builder.Roots[0];
            return true;
        }
    }

    /// <summary>A content-relative path with '/' separators; absolute paths inside the root are made relative.</summary>
    internal string Normalize(string path)
    {
        var p = path.Replace('\\', '/');
        if (Path.IsPathRooted(p))
        {
            var rel = Path.GetRelativePath(ContentRoot, p).Replace('\\', '/');
            if (!rel.StartsWith("../", StringComparison.Ordinal)) p = rel;
        }
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        return p;
    }

}

/// <summary>A checked scene file, built into a dormant scene in steps on the main thread.</summary>
internal sealed class PreparedSceneFile(SceneFileLoader loader, string file, IReadOnlyList<ObjectEntry> roots) : IPreparedScene
{
    TreeBuilder? builder;

    public string File => file;

    public float BuildStep(Scene scene, int budget)
    {
        if (builder is null || builder.Scene != scene) builder = new TreeBuilder(loader, loader.Converters, file, roots, scene);
        return builder.Step(Math.Max(1, budget));
    }
}
