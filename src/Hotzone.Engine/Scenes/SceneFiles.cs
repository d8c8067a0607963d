using Hotzone.Engine.Core;

namespace Hotzone.Engine.Scenes;

/// <summary>Entry points for scene and template files: install the content into a world, check all content, load from text.</summary>
public static class SceneFiles
{
    /// <summary>
    /// Reads <c>contentRoot/build.json</c>, sets the world's content folder, build list and file loader (also
    /// published as a service; it names the clips and sounds of the world, <see cref="Animation.ClipLibrary.Of"/> and
    /// <see cref="Audio.SoundBank.Of"/>), and returns the loader. Throws <see cref="SceneFileException"/> when the build
    /// list is bad, or lacks a scene of <paramref name="requiredScenes"/> (build index → what it is).
    /// </summary>
    public static SceneFileLoader Install(World world, string contentRoot, IReadOnlyDictionary<int, string>? requiredScenes = null)
    {
        ContentFolder.Set(world, contentRoot);
        var settings = BuildSettings.Read(contentRoot, requiredScenes);
        var loader = new SceneFileLoader(contentRoot, settings.Layers, null, Animation.ClipLibrary.Of(world), Audio.SoundBank.Of(world));
        world.Scenes.SetBuildList(settings.Scenes);
        world.Scenes.FileLoader = loader;
        world.SetService(loader);
        return loader;
    }

    /// <summary>
    /// Checks the build list and every <c>*.json</c> scene and template under the content root by parsing and
    /// building each into a dormant scene, and what <paramref name="rules"/> ask besides (the game's own files,
    /// the scenes and files its code names). Returns every error, one line each ("file:line: object, field: message").
    /// </summary>
    public static IReadOnlyList<string> ValidateAll(string contentRoot, ContentRules? rules = null)
    {
        rules ??= new ContentRules();
        var clips = rules.Clips ?? Animation.ClipLibrary.Standard;
        var claims = rules.Checkers.Concat(StandardCheckers(clips)).ToList();
        var root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(root)) return [$"{root}: the content folder does not exist"];
        var errors = new List<SceneFileError>();
        // a bad build list still gives the layers it names well, so scene files are not judged by the defaults
        var layers = CheckNamedFiles(root, rules, errors);
        var loader = new SceneFileLoader(root, layers, null, clips, rules.Sounds);
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f != BuildSettings.FileName)
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        foreach (var file in files)
        {
            if (rules.RequiredFiles.Contains(file)) continue; // checked above
            var checker = claims.FirstOrDefault(c => c.Applies(file));
            if (checker is not null)
            {
                errors.AddRange(Check(checker, root, file));
                continue;
            }
            try
            {
                if (IsSceneFile(Path.Combine(root, file)))
                    Build(loader.Prepare(file), new Scene(file));
                else
                    loader.LoadTemplate(file);
            }
            catch (SceneFileException e) { errors.AddRange(e.Errors); }
        }
        return errors.Select(e => e.ToString()).Distinct().ToList();
    }

    /// <summary>
    /// The checks a game can afford at every start: the build list (with the scenes <paramref name="rules"/> require)
    /// and the files its code loads by name, each present and passing its checker. Returns every problem.
    /// </summary>
    public static IReadOnlyList<SceneFileError> CheckAtStart(string contentRoot, ContentRules rules)
    {
        var errors = new List<SceneFileError>();
        CheckNamedFiles(Path.GetFullPath(contentRoot), rules, errors);
        return errors.Distinct().ToList();
    }

    /// <summary>The build list and the required files into <paramref name="errors"/>; returns the build list's layers.</summary>
    static LayerTable CheckNamedFiles(string root, ContentRules rules, List<SceneFileError> errors)
    {
        var layers = BuildSettings.Read(root, errors, rules.RequiredScenes).Layers;
        var claims = rules.Checkers.Concat(StandardCheckers(rules.Clips ?? Animation.ClipLibrary.Standard)).ToList();
        foreach (var file in rules.RequiredFiles)
        {
            var full = ContentPaths.Inside(root, file);
            if (full is null || !File.Exists(full))
            {
                errors.Add(new SceneFileError(file, 0, "", "", "missing: the game's code loads this file by name"));
                continue;
            }
            if (claims.FirstOrDefault(c => c.Applies(file)) is { } checker) errors.AddRange(Check(checker, root, file));
        }
        return layers;
    }

    /// <summary>Runs one checker on a file (path relative to <paramref name="root"/>); its errors name the file.</summary>
    public static IEnumerable<SceneFileError> Check(ContentChecker checker, string root, string file)
    {
        var full = Path.Combine(root, file);
        IEnumerable<SceneFileError> found;
        try { found = checker.Check(full).ToList(); }
        catch (IOException e) { found = [new SceneFileError("", 0, "", "", $"cannot be read: {e.Message}")]; }
        return found.Select(e => e with { File = file });
    }

    /// <summary>
    /// A check for content files that are not scenes or templates (controllers, bindings, settings): which files it
    /// claims (by path relative to the content folder) and the errors of one (given its full path; the file name is
    /// filled in by the caller, so errors may leave it empty).
    /// </summary>
    public sealed record ContentChecker(Func<string, bool> Applies, Func<string, IEnumerable<SceneFileError>> Check);

    /// <summary>
    /// Checks for the engine's other content files, by path relative to the content folder: animator controllers
    /// (naming <paramref name="clips"/>) and input bindings. A file no checker claims is read as a scene or template;
    /// a game passes checkers of its own.
    /// </summary>
    public static IReadOnlyList<ContentChecker> StandardCheckers(Animation.ClipLibrary clips) =>
    [
        new(f => f.EndsWith(".controller.json", StringComparison.Ordinal), path => CheckController(path, clips)),
        new(f => f == "input.json", CheckBindings),
    ];

    static IEnumerable<SceneFileError> CheckController(string path, Animation.ClipLibrary clips)
    {
        try
        {
            Animation.AnimatorControllers.LoadFresh(path, clips);
            return [];
        }
        catch (Animation.AnimatorControllerException e) { return [new SceneFileError("", e.Line, "", e.Where, e.Reason)]; }
    }

    static IEnumerable<SceneFileError> CheckBindings(string path)
    {
        try
        {
            Input.InputBindings.Parse(File.ReadAllText(path));
            return [];
        }
        catch (Input.InputBindingsException e) { return [new SceneFileError("", e.Line, "", e.Where, e.Reason)]; }
    }

    /// <summary>True for a scene file (an object with "objects"); anything else is read as a template.</summary>
    static bool IsSceneFile(string fullPath)
    {
        try { return JsonTree.Parse(File.ReadAllBytes(fullPath)).Has("objects"); }
        catch (Exception e) when (e is SceneValueException or IOException) { return false; }
    }

    /// <summary>Parses and checks scene text; templates and other paths resolve under <paramref name="contentRoot"/>.</summary>
    public static IPreparedScene ParseScene(string json, string fileNameForErrors, string contentRoot, LayerTable? layers = null) =>
        new SceneFileLoader(contentRoot, layers).PrepareText(json, fileNameForErrors);

    /// <summary>Parses, checks and builds template text into a dormant prototype outside every scene.</summary>
    public static GameObject ParseTemplate(string json, string fileNameForErrors, string contentRoot, LayerTable? layers = null) =>
        new SceneFileLoader(contentRoot, layers).BuildTemplateText(json, fileNameForErrors);

    /// <summary>Builds a prepared scene completely into <paramref name="scene"/> (a dormant scene; outside the frame loop).</summary>
    public static Scene Build(IPreparedScene prepared, Scene scene)
    {
        while (prepared.BuildStep(scene, int.MaxValue) < 1f) { }
        return scene;
    }
}
