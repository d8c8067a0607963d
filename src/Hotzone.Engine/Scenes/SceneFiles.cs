using Hotzone.Engine.Core;

namespace Hotzone.Engine.Scenes;

/// <summary>Entry points for scene and template files: install the content into a world, check all content, load from text.</summary>
public static class SceneFiles
{
    /// <summary>
    /// Reads <c>contentRoot/build.json</c>, sets the world's content folder, build list and file loader (also
    /// published as a service; it names the clips and sounds of the world, <see cref="Animation.ClipLibrary.Of"/> and
    /// <see cref="Audio.SoundBank.Of"/>), and returns the loader. Throws <see cref="SceneFileException"/> when the build
    /// list is bad.
    /// </summary>
    public static SceneFileLoader Install(World world, string contentRoot)
    {
        ContentFolder.Set(world, contentRoot);
        var settings = BuildSettings.Read(contentRoot);
        var loader = new SceneFileLoader(contentRoot, settings.Layers, null, Animation.ClipLibrary.Of(world), Audio.SoundBank.Of(world));
        world.Scenes.SetBuildList(settings.Scenes);
        world.Scenes.FileLoader = loader;
        world.SetService(loader);
        return loader;
    }

    /// <summary>
    /// Checks the build list and every <c>*.json</c> scene and template under the content root by parsing and
    /// building each into a dormant scene; controllers and files name <paramref name="clips"/> and
    /// <paramref name="sounds"/>. Files that <paramref name="checkers"/> (asked first) or the
    /// <see cref="StandardCheckers"/> claim are checked by them instead. Returns every error, one line each
    /// (file:line, object, field, message).
    /// </summary>
    public static IReadOnlyList<string> ValidateAll(string contentRoot, IEnumerable<ContentChecker>? checkers = null,
        Animation.ClipLibrary? clips = null, Audio.SoundBank? sounds = null)
    {
        clips ??= Animation.ClipLibrary.Standard;
        var claims = (checkers ?? []).Concat(StandardCheckers(clips)).ToList();
        var lines = new List<string>();
        var root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(root)) return [$"{root}: the content folder does not exist"];
        var layers = LayerTable.Default;
        if (File.Exists(Path.Combine(root, BuildSettings.FileName)))
        {
            try { layers = BuildSettings.Read(root).Layers; }
            catch (SceneFileException e) { lines.AddRange(e.Errors.Select(x => x.ToString())); }
        }
        var loader = new SceneFileLoader(root, layers, null, clips, sounds);
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f != BuildSettings.FileName)
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var checker = claims.FirstOrDefault(c => c.Applies(file));
            if (checker is not null)
            {
                lines.AddRange(checker.Check(Path.Combine(root, file)).Select(e => AtFile(file, e)));
                continue;
            }
            try
            {
                if (IsSceneFile(Path.Combine(root, file)))
                    Build(loader.Prepare(file), new Scene(file));
                else
                    loader.LoadTemplate(file);
            }
            catch (SceneFileException e) { lines.AddRange(e.Errors.Select(x => x.ToString())); }
        }
        return lines.Distinct().ToList();
    }

    /// <summary>A checker's message placed at its file: "file:12: ..." when the message starts with a line number, else "file: ...".</summary>
    static string AtFile(string file, string message) =>
        message.Length > 0 && char.IsAsciiDigit(message[0]) ? $"{file}:{message}" : $"{file}: {message}";

    /// <summary>A check for content files that are not scenes or templates (controllers, bindings, settings).</summary>
    public sealed record ContentChecker(Func<string, bool> Applies, Func<string, IEnumerable<string>> Check);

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

    static IEnumerable<string> CheckController(string path, Animation.ClipLibrary clips)
    {
        if (Animation.AnimatorControllers.TryLoad(path, clips, out _, out var error)) return [];
        return [error ?? "not a valid animator controller"];
    }

    static IEnumerable<string> CheckBindings(string path)
    {
        try
        {
            Input.InputBindings.Parse(File.ReadAllText(path));
            return [];
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return [e.Message]; }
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
