/*
 * Builds a small valid content folder in the temp directory, breaks one file in it and checks how
 * the fault is reported. The constructor writes the valid base, a theory row from Corpus replaces
 * or deletes one file, and the test then runs GameContent.Validate and GameBootstrap.Run on the
 * same folder. Both have to give the same message, which ties the validator to the real start. A
 * separate test shows that the untouched base passes, so that an error in a row comes from its own
 * fault.
 */
using Hotzone.Cli;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;

namespace Hotzone.Tests.Content;

/// <summary>
/// A corpus of broken content files, one fault each, in an otherwise valid content folder: --validate-content names
/// the file, the line and the field of each, and starting the game on it ends with the same line and exit 1,
/// never with a stack trace.
/// </summary>
public sealed class MalformedContentTests : IDisposable
{
    const string Build = """
        {
          "scenes": [
            { "index": 0, "name": "frontend", "path": "scenes/a.json" },
            { "index": 1, "name": "play", "path": "scenes/b.json" },
            { "index": 2, "name": "throwable shop", "path": "scenes/b.json" },
            { "index": 3, "name": "character shop", "path": "scenes/b.json" },
            { "index": 12, "name": "demo", "path": "scenes/b.json" },
          ],
          "layers": { "Enemy": 10 },
        }
        """;

    /// <summary>
    /// Uses the "Enemy" layer from the build list and the box template, so the valid base also
    /// covers references between files.
    /// </summary>
    const string GoodScene = """
        { "objects": [
          { "name": "Menu", "layer": "Enemy", "components": [ { "type": "Camera", "FieldOfView": 60 } ] },
          { "name": "Box", "template": "templates/box.json" },
        ] }
        """;

    /// <summary>
    /// Reached through the Box object in a.json. A fault in here must be reported against the
    /// template file, not the scene that uses it.
    /// </summary>
    const string Box = """{ "name": "Box", "components": [ { "type": "MeshRenderer", "Mesh": "box" } ] }""";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and a broken file cannot leak into the next.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "hotzone-corpus-" + Guid.NewGuid().ToString("N"));

    public MalformedContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "content", "templates"));
        Directory.CreateDirectory(Path.Combine(root, "content", "animators"));
        // These files and the animator controllers are copied from the game's content rather than
        // written here, so the base follows the shipped versions. The folders have to be created
        // first, as File.Copy does not create them.
        foreach (var name in new[] { "build-settings.json", "input.json" })
            File.Copy(Path.Combine(GameTestHost.ContentRoot, name), Content(name));
        foreach (var controller in Directory.GetFiles(Path.Combine(GameTestHost.ContentRoot, "animators")))
            File.Copy(controller, Content("animators/" + Path.GetFileName(controller)));
        // Written last, the small build list and scenes replace the game's own, which keeps the
        // expected line numbers under this class's control.
        Write("build.json", Build);
        Write("scenes/a.json", GoodScene);
        Write("scenes/b.json", """{ "objects": [] }""");
        Write("templates/box.json", Box);
    }

    public void Dispose()
    {
        // An IOException, such as for a file still in use, is ignored so that a failed cleanup
        // does not turn a passing case into a failing one.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Takes the path relative to the content folder with forward slashes, the same form in which
    /// the error messages name a file.
    /// </summary>
    string Content(string file) => Path.Combine(root, "content", file);

    void Write(string file, string? text)
    {
        if (text is null) File.Delete(Content(file));
        else File.WriteAllText(Content(file), text);
    }

    /// <summary>A scene a.json whose line 3 holds <paramref name="menu"/>, the Menu object.</summary>
    static string SceneWith(string menu) => "{ \"objects\": [\n  { \"name\": \"Other\" },\n  " + menu + ",\n] }";

    // case, file to write (null text deletes it), expected: file, line (0: none), a text the line names (the field)
    public static TheoryData<string, string, string?, string, int, string> Corpus => new()
    {
        // syntax
        { "cut short", "scenes/a.json", "{ \"objects\": [\n  { \"name\": \"A\",\n", "scenes/a.json", 3, "malformed JSON" },
        { "a key twice", "scenes/a.json", SceneWith("""{ "name": "A", "name": "B" }"""), "scenes/a.json", 3, "duplicate key \"name\"" },
        // types
        { "a word for a number", "scenes/a.json", SceneWith("""{ "name": "Menu", "components": [ { "type": "Camera", "FieldOfView": "wide" } ] }"""), "scenes/a.json", 3, "field Camera.FieldOfView" },
        { "unknown component", "scenes/a.json", SceneWith("""{ "name": "Menu", "components": [ { "type": "Cameraa" } ] }"""), "scenes/a.json", 3, "field type" },
        { "unknown layer", "scenes/a.json", SceneWith("""{ "name": "Menu", "layer": "Enemies" }"""), "scenes/a.json", 3, "field layer" },
        // limits
        { "infinity", "scenes/a.json", SceneWith("""{ "name": "Menu", "components": [ { "type": "Camera", "FieldOfView": 1e400 } ] }"""), "scenes/a.json", 3, "field Camera.FieldOfView: expected a number, found 1e400 (too large: it reads as infinity)" },
        { "a huge scale", "scenes/a.json", SceneWith("""{ "name": "Menu", "scale": 1e30 }"""), "scenes/a.json", 3, "field scale: expected a scale of at most 1000" },
        { "a hundred million segments", "scenes/a.json", SceneWith("""{ "name": "Menu", "components": [ { "type": "MeshRenderer", "Mesh": {"primitive": "sphere", "segments": 100000000} } ] }"""), "scenes/a.json", 3, "field MeshRenderer.Mesh: expected a whole number in 3..256" },
        { "a plane a thousand km wide", "scenes/a.json", SceneWith("""{ "name": "Menu", "components": [ { "type": "MeshRenderer", "Mesh": {"primitive": "plane", "size": [1e6, 10]} } ] }"""), "scenes/a.json", 3, "field MeshRenderer.Mesh: expected a size of at most 10000" },
        // references
        { "a dangling reference", "scenes/a.json", SceneWith("""{ "name": "Menu", "components": [ { "type": "Button", "OnClick": [ {"Target": {"ref": "Nobody"}, "Method": "Click"} ] } ] }"""), "scenes/a.json", 3, "field Button.OnClick[0].Target" },
        { "a click on no method", "scenes/a.json", SceneWith("""{ "name": "Menu", "components": [ { "type": "Slider" }, { "type": "Button", "OnClick": [ {"Target": {"ref": "Menu", "component": "Slider"}, "Method": "FncNoSuch"} ] } ] }"""), "scenes/a.json", 3, "field Button.OnClick[0]: click binding: Slider has no public method FncNoSuch()" },
        { "a click with no target", "scenes/a.json", SceneWith("""{ "name": "Menu", "components": [ { "type": "Button", "OnClick": [ {"Method": "Click"} ] } ] }"""), "scenes/a.json", 3, "field Button.OnClick[0]: a click binding needs a \"Target\"" },
        { "a missing template", "scenes/a.json", SceneWith("""{ "name": "Menu", "template": "templates/bx.json" }"""), "scenes/a.json", 3, "field template: template file \"templates/bx.json\" not found" },
        { "a scene file as template", "scenes/a.json", SceneWith("""{ "name": "Menu", "template": "scenes/b.json" }"""), "scenes/a.json", 3, "field template: \"scenes/b.json\" is a scene file, not a template" },
        { "a missing controller", "scenes/a.json", SceneWith("""{ "name": "Menu", "components": [ { "type": "Animator", "Controller": "animators/none.controller.json" } ] }"""), "scenes/a.json", 3, "field Animator.Controller" },
        { "a broken template", "templates/box.json", "{ \"name\": \"Box\",\n  \"components\": [ { \"type\": \"MeshRenderer\", \"Mesh\": \"cube\" } ] }", "templates/box.json", 2, "field MeshRenderer.Mesh" },
        // paths
        { "a template outside", "scenes/a.json", SceneWith("""{ "name": "Menu", "template": "../../outside.json" }"""), "scenes/a.json", 3, "field template: template file \"../../outside.json\" leads outside the content folder" },
        { "an absolute template path", "scenes/a.json", SceneWith("""{ "name": "Menu", "template": "/etc/hostname" }"""), "scenes/a.json", 3, "field template: template file \"/etc/hostname\" leads outside the content folder" },
        { "a controller outside", "scenes/a.json", SceneWith("""{ "name": "Menu", "components": [ { "type": "Animator", "Controller": "../animators/zombie.controller.json" } ] }"""), "scenes/a.json", 3, "field Animator.Controller: animator controller \"../animators/zombie.controller.json\" leads outside" },
        { "a scene outside", "build.json", Build.Replace("\"scenes/b.json\" },\n    { \"index\": 2", "\"../b.json\" },\n    { \"index\": 2"), "build.json", 4, "field scenes[1]: scene file \"../b.json\" leads outside" },
        // build list
        { "no build list", "build.json", null, "build.json", 0, "the build list is missing" },
        { "an empty build list", "build.json", "", "build.json", 1, "the file is empty" },
        { "an index twice", "build.json", Build.Replace("\"index\": 12,", "\"index\": 1,"), "build.json", 7, "field scenes[4]: build index 1 is listed twice" },
        { "a name twice", "build.json", Build.Replace("\"name\": \"demo\"", "\"name\": \"play\""), "build.json", 7, "field scenes[4]: scene name \"play\" is listed twice" },
        { "a negative index", "build.json", Build.Replace("\"index\": 12,", "\"index\": -3,"), "build.json", 7, "field scenes[4]: expected a whole number in 0..9999" },
        { "a missing scene file", "build.json", Build.Replace("scenes/a.json", "scenes/z.json"), "build.json", 3, "field scenes[0]: scene file \"scenes/z.json\" not found" },
        { "no play scene", "build.json", Build.Replace("\"index\": 1,", "\"index\": 11,"), "build.json", 2, "field scenes: no scene has build index 1: the game loads the play scene" },
        { "a layer past 31", "build.json", Build.Replace("\"Enemy\": 10", "\"Enemy\": 40"), "build.json", 9, "field layers.Enemy: expected a whole number in 0..31" },
        { "an unknown key", "build.json", Build.Replace("\"layers\":", "\"layer\":"), "build.json", 9, "field layer: unknown key" },
        // the other files
        { "an unknown binding field", "input.json", "{ \"axes\": [\n  { \"name\": \"Horizontal\", \"positve\": [\"D\"] } ] }", "input.json", 2, "field axis 0 (\"Horizontal\"): unknown field \"positve\"" },
        { "an unknown key name", "input.json", "{ \"buttons\": [\n  { \"name\": \"Jump\",\n    \"keys\": [\"SPACEBAR\"] } ] }", "input.json", 3, "field button 0 (\"Jump\"): unknown key \"SPACEBAR\"" },
        { "a store link that is no address", "build-settings.json", "{\n  \"moreGamesUrl\": \"https://a.example\",\n  \"rateUsUrl\": \"file:///etc/passwd\" }", "build-settings.json", 3, "field rateUsUrl: expected an http or https address" },
        { "an unknown setting", "build-settings.json", "{\n  \"moreGamesUrl\": \"https://a.example\", \"rateUsUrl\": \"https://a.example\",\n  \"adUnit\": 3 }", "build-settings.json", 3, "field adUnit: unknown key" },
        { "a broken controller", "animators/zombie.controller.json", "{ \"parameters\": [\n  { \"name\": \"IsWalk\", \"type\": \"Boool\" } ] }", "animators/zombie.controller.json", 2, "parameters[0]" },
        { "a controller the code needs, gone", "animators/blob.controller.json", null, "animators/blob.controller.json", 0, "missing: the game's code loads this file by name" },
    };

    [Theory]
    [MemberData(nameof(Corpus))]
    public void Validate_names_file_line_and_field_and_a_start_ends_with_the_same_line_and_no_stack_trace(
        string fault, string file, string? text, string errorFile, int line, string names)
    {
        // Runs after the constructor has written the valid base, so this is the only difference
        // from a folder that passes.
        Write(file, text);
        // A missing file has no line to point at, so 0 gives "build.json: " while 7 gives
        // "build.json:7: ".
        string at = line > 0 ? $"{errorFile}:{line}: " : $"{errorFile}: ";

        var errors = GameContent.Validate(Path.Combine(root, "content"));
        // One fault must give one error, without follow-ups. With "layers" misspelt, for instance,
        // the build list no longer defines the "Enemy" layer that a.json uses, yet only the
        // unknown key may be reported.
        var error = Assert.Single(errors);
        Assert.True(error.StartsWith(at, StringComparison.Ordinal) && error.Contains(names), $"{fault}: {error}");

        var logger = new Logger { ToStandardOutput = false };
        // Capturing has to begin before the start, or the lines checked below would be missed.
        logger.StartCapture();
        // The data folder lies under root, so Dispose removes it as well. The frame limit ends the
        // run after 3 frames if a fault goes unnoticed, which then shows up as a wrong exit code
        // instead of a test that never returns.
        var options = new BootOptions
        {
            Headless = true, DataDir = Path.Combine(root, "data"), Seed = 1, Frames = 3, ContentRoot = Path.Combine(root, "content"),
        };
        int exit = GameBootstrap.Run(options, GameWiring.Hooks(), logger, TextWriter.Null);
        var log = logger.Captured;
        Assert.True(exit == 1, $"{fault}: the start went on (exit {exit}):\n{string.Join("\n", log)}");
        // Looks for the validator's complete message inside a log line, which leaves room for text
        // around it but not for different wording.
        Assert.Contains(log, l => l.Contains(error));
        // The three spaces and "at" are how .NET begins the frames of a stack trace, so this
        // catches an exception that was logged whole instead of being turned into a message.
        Assert.DoesNotContain(log, l => l.Contains("Fatal error") || l.Contains("   at "));
    }

    /// <summary>
    /// The control for the corpus: if the base itself had a fault, the rows would report that one
    /// too and their failures would mislead. Run must return 0 here with the same seed and frame
    /// limit that give 1 for a broken folder.
    /// </summary>
    [Fact]
    public void The_corpus_base_itself_is_valid_and_starts()
    {
        Assert.Empty(GameContent.Validate(Path.Combine(root, "content")));
        var options = new BootOptions { Headless = true, DataDir = Path.Combine(root, "data"), Seed = 1, Frames = 3, ContentRoot = Path.Combine(root, "content") };
        Assert.Equal(0, GameBootstrap.Run(options, GameWiring.Hooks(), new Logger { ToStandardOutput = false }, TextWriter.Null));
    }
}
