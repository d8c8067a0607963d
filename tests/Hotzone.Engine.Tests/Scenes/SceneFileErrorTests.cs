/*
 * Checks that bad scene files fail with errors a content author can act on, and that such a
 * failure leaves the running scene alone. The table in Cases pairs each faulty text with the file,
 * line, object path, field and words its error must carry, and one theory runs them all against
 * the templates from Content. Two more tests cover several errors in one file and a failed load in
 * a live host. The expected line numbers depend on the two lines that the Scene helper puts before
 * the body.
 */
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.Tests.Scenes;

public class SceneFileErrorTests
{
    /// <summary>A bad scene and the one error it must give: file, line, object path, field, words of the message.</summary>
    public sealed record BadCase(string Label, string Scene, string File, int Line, string ObjectPath, string Field, string Says)
    {
        /// <summary>
        /// The label stands for the case wherever it is printed, instead of the record's full
        /// contents.
        /// </summary>
        public override string ToString() => Label;
    }

    static string Scene(string objectsBody) => "{\n\"objects\": [\n" + objectsBody + "\n]\n}";

    public static TheoryData<BadCase> Cases => new()
    {
        new("malformed JSON", Scene("{ \"name\": \"A\"\n  \"tag\": \"x\" }"), "scenes/bad.json", 4, "", "", "malformed JSON"),
        new("unknown component type", Scene("{ \"name\": \"A\", \"children\": [\n{ \"name\": \"B\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }"),
            "scenes/bad.json", 4, "A/B", "type", "unknown component type \"NoSuchThing\""),
        new("unknown field", Scene("{ \"name\": \"A\", \"components\": [ { \"type\": \"SfProbe\",\n \"speed\": 2 } ] }"),
            "scenes/bad.json", 4, "A", "SfProbe.speed", "did you mean \"Speed\""),
        new("wrong value type", Scene("{ \"name\": \"A\", \"components\": [ { \"type\": \"SfProbe\",\n \"Count\": \"three\" } ] }"),
            "scenes/bad.json", 4, "A", "SfProbe.Count", "expected a whole number, found \"three\""),
        new("wrong value inside a list of records", Scene("{ \"name\": \"A\", \"components\": [ { \"type\": \"SfProbe\", \"Route\": [ {},\n {\"Wait\": \"slow\"} ] } ] }"),
            "scenes/bad.json", 4, "A", "SfProbe.Route[1].Wait", "expected a number"),
        new("unknown enum name", Scene("{ \"name\": \"A\", \"components\": [ { \"type\": \"SfProbe\",\n \"Mode\": \"Run\" } ] }"),
            "scenes/bad.json", 4, "A", "SfProbe.Mode", "\"Idle\", \"Patrol\", \"Chase\""),
        new("dangling reference", Scene("{ \"name\": \"A\", \"components\": [ { \"type\": \"SfProbe\",\n \"Target\": {\"ref\": \"A/Nobody\"} } ] }"),
            "scenes/bad.json", 4, "A", "SfProbe.Target", "reference \"A/Nobody\" names no object"),
        new("reference to a missing component", Scene("{ \"name\": \"A\", \"components\": [ { \"type\": \"SfProbe\",\n \"Eye\": {\"ref\": \"A\"} } ] }"),
            "scenes/bad.json", 4, "A", "SfProbe.Eye", "has no Camera component"),
        new("missing template", Scene("{ \"name\": \"Box\",\n \"template\": \"templates/none.json\" }"),
            "scenes/bad.json", 4, "Box", "template", "template file \"templates/none.json\" not found"),
        new("template cycle", Scene("{ \"name\": \"Loop\", \"template\": \"templates/a.json\" }"),
            "templates/b.json", 2, "B/Inner", "template", "template cycle: templates/a.json -> templates/b.json -> templates/a.json"),
        new("unknown layer name", Scene("{ \"name\": \"A\",\n \"layer\": \"Enemies\" }"),
            "scenes/bad.json", 4, "A", "layer", "a layer number 0..31 or a layer name"),
        new("override of a missing child", Scene("{ \"name\": \"C\", \"template\": \"templates/c.json\", \"overrides\": {\n \"Lid\": {} } }"),
            "scenes/bad.json", 4, "C", "overrides", "\"Lid\" names no object in the template"),
        new("bad value in a template", Scene("{ \"name\": \"Bad\", \"template\": \"templates/badvalue.json\" }"),
            "templates/badvalue.json", 3, "Thing/Part", "MeshRenderer.Mesh", "a primitive name"),
    };

    /// <summary>
    /// Templates a and b name each other, which makes the cycle; it is reported in b, where the
    /// chain returns to a. Template c has no children, so an override of Lid finds nothing, and
    /// badvalue asks for the mesh "cube", which is not a primitive name.
    /// </summary>
    static TempContent Content() => new TempContent()
        .Write("templates/a.json", "{ \"name\": \"A\", \"children\": [ { \"template\": \"templates/b.json\" } ] }")
        .Write("templates/b.json", "{ \"name\": \"B\", \"children\": [\n { \"name\": \"Inner\", \"template\": \"templates/a.json\" } ] }")
        .Write("templates/c.json", "{ \"name\": \"C\" }")
        .Write("templates/badvalue.json", "{ \"name\": \"Thing\", \"children\": [ { \"name\": \"Part\", \"components\": [\n { \"type\": \"MeshRenderer\",\n \"Mesh\": \"cube\" } ] } ] }");

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadInputNamesFileLineObjectAndField(BadCase c)
    {
        using var content = Content();
        var loader = new SceneFileLoader(content.Root);
        // The path only names the text in errors, as no scenes/bad.json is written to the folder.
        // The throw comes from PrepareText, before anything is built, so no host is needed.
        var ex = Assert.Throws<SceneFileException>(() => loader.PrepareText(c.Scene, "scenes/bad.json"));
        // Exactly one error may belong to the expected file, so a fault that sets off follow-up
        // errors there fails the case.
        var error = Assert.Single(ex.Errors, e => e.File == c.File);
        Assert.Equal((c.Line, c.ObjectPath, c.Field), (error.Line, error.ObjectPath, error.Field));
        Assert.Contains(c.Says, error.Message);
        Assert.StartsWith($"{c.File}:{c.Line}:", error.ToString());
        Assert.Contains(error.ToString(), ex.Message);
    }

    [Fact]
    public void EveryErrorOfAFileIsReportedTogether()
    {
        var ex = Assert.Throws<SceneFileException>(() => SceneFiles.ParseScene(Scene("""
            { "name": "A", "bogus": 1, "components": [ { "type": "SfProbe", "Count": 1.5, "Flag": "yes" }, { "type": "Nope" } ] },
            { "name": "B", "components": [ { "type": "SfProbe", "Target": {"ref": "Z"} } ] }
            """), "many.json", AppContext.BaseDirectory));
        // Sorted ordinally, which puts capitals first: "A SfProbe.Flag" comes before "A bogus".
        Assert.Equal(["A SfProbe.Count", "A SfProbe.Flag", "A bogus", "A type", "B SfProbe.Target"],
            ex.Errors.Select(e => $"{e.ObjectPath} {e.Field}").Order(StringComparer.Ordinal));
        // Not sorted here, so this also checks that the errors come in line order.
        Assert.Equal([3, 3, 3, 3, 4], ex.Errors.Select(e => e.Line));
    }

    /// <summary>
    /// Starts from a live scene holding Keeper, then loads a scene whose Count is a boolean. The
    /// operation must end with an error instead of staying open, and the old scene must go on.
    /// </summary>
    [Fact]
    public void FailedLoadKeepsTheActiveSceneAndLogsTheError()
    {
        using var content = new TempContent()
            .Write("build.json", """{ "scenes": [ {"index": 0, "name": "broken", "path": "scenes/broken.json"} ] }""")
            .Write("scenes/broken.json", Scene("{ \"name\": \"A\", \"components\": [ { \"type\": \"SfProbe\",\n \"Count\": true } ] }"));
        // Captures the log for the last check and keeps the expected error off the test output.
        var logger = new Logger { ToStandardOutput = false };
        logger.StartCapture();
        using var host = new HeadlessHost(logger: logger);
        SceneFiles.Install(host.World, content.Root);
        host.LoadScene("before", s => _ = new GameObject("Keeper", s));

        var op = host.World.Scenes.LoadAsync(0);
        for (int i = 0; i < 2000 && !op.IsDone; i++)
        {
            host.Step();
            // The file is read on a worker, so the sleep gives it time between frames, and the
            // 2000 rounds bound the wait.
            if (!op.IsDone) Thread.Sleep(1);
        }
        Assert.True(op.IsDone);
        Assert.Contains("scenes/broken.json:4: object \"A\" field SfProbe.Count: expected a whole number", op.Error);
        Assert.Equal("before", host.World.Scenes.ActiveName);
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.Contains(logger.Captured, l => l.Contains("scenes/broken.json:4"));
    }
}
