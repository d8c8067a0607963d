/*
 * Checks what valid scene and template files turn into: field values, references, template copies,
 * overrides, shared assets, custom converters and sounds. The tests share one path: a
 * SceneFileLoader or SceneFiles.ParseScene checks the text and gives a prepared scene, and
 * SceneFiles.Build then fills a Scene with real objects, while LoadTemplate gives a template's
 * prototype directly. Identity matters as much as value here, so many checks use Assert.Same to
 * tell a shared object from an equal copy. The constants Turret, Level, Crate and Rack are the
 * inputs, and the numbers and names in the assertions come from them.
 */
using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Audio.Synthesis;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.Tests.Scenes;

public class SceneFileLoadTests
{
    /// <summary>
    /// Its references start at its own root name, "Turret/Barrel", and must land inside each copy
    /// even when the copy is renamed. The comment and the trailing commas are part of the test, as
    /// the reader has to accept them.
    /// </summary>
    const string Turret = """
        // a turret whose probe aims at its own barrel
        {
          "name": "Turret",
          "layer": "Enemy",
          "components": [
            { "type": "SfProbe", "Label": "turret", "Target": {"ref": "Turret/Barrel"},
              "Anchor": {"ref": "Turret/Barrel/Tip"}, "Buddy": {"ref": "Turret"} },
          ],
          "children": [
            { "name": "Barrel", "position": [0, 1, 0],
              "components": [ { "type": "MeshRenderer", "Mesh": {"primitive": "cylinder", "radius": 0.1, "height": 1}, "Material": "#333333" } ],
              "children": [ { "name": "Tip", "position": [0, 0, 0.5] } ] },
          ],
        }
        """;

    /// <summary>
    /// Player refers to T1 and T2, which come later in the file, so references can only be settled
    /// once all the objects are known. T1 is a plain copy, T2 has overrides and an added child, and
    /// Box repeats a mesh and a colour used elsewhere to test asset sharing.
    /// </summary>
    const string Level = """
        {
          "objects": [
            { "name": "Player", "tag": "Player", "layer": 3, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
              "components": [
                { "type": "SfProbe",
                  "Count": 7, "Speed": 2.5, "Precise": 0.125, "Flag": true, "Label": "hero", "Mode": "Chase",
                  "Size": [1, 2], "Offset": [1, 2, 3], "Turn": [0, 90, 0], "Tint": "#ff000080",
                  "Numbers": [1, 2, 3], "Names": ["a", "b"],
                  "Point": {"Label": "p", "Wait": 1.5, "Point": [4, 5, 6]},
                  "Route": [ {"Label": "r0"}, {"Label": "r1", "Wait": 2} ],
                  "Target": {"ref": "T1/Barrel"}, "Anchor": {"ref": "Player/Head"},
                  "Eye": {"ref": "Player/Head"}, "Buddy": {"ref": "T2", "component": "SfProbe"},
                  "Group": [ {"ref": "T1"}, {"ref": "T2"}, null ],
                  "Spawn": {"template": "templates/turret.json"},
                  "SpawnRenderer": {"template": "templates/crate.json"},
                  "Mesh": {"primitive": "box", "size": [1, 2, 3]},
                  "Material": {"color": "#88aa44", "pattern": "Checker", "patternColor": [0, 0, 0], "patternScale": 2, "emission": 0.5, "unlit": true},
                  "hidden": 42 },
              ],
              "children": [
                { "name": "Head", "active": false, "components": [ { "type": "Camera", "enabled": false, "FieldOfView": 75 } ] },
              ] },
            { "template": "templates/turret.json", "name": "T1", "position": [5, 0, 0] },
            { "template": "templates/turret.json", "name": "T2",
              "overrides": {
                ".": { "SfProbe": { "Speed": 9, "Buddy": {"ref": "Player"} } },
                "Barrel": { "active": false, "MeshRenderer": { "Tint": [0, 1, 0] } },
              },
              "children": [ { "name": "Extra", "components": [ { "type": "SfProbe", "Target": {"ref": "T2/Barrel/Tip"} } ] } ] },
            { "name": "Box", "components": [ { "type": "MeshRenderer", "Mesh": {"primitive": "box", "size": [1, 2, 3]}, "Material": "#333333" } ] },
          ],
        }
        """;

    const string Crate = """
        { "name": "Crate", "components": [ { "type": "MeshRenderer", "Mesh": "box" } ] }
        """;

    /// <summary>
    /// Gives the name "Enemy" the number 10, which the Layer check on both turrets expects. Loaders
    /// that read the Turret template are given this table.
    /// </summary>
    static LayerTable Layers => new(new Dictionary<string, int> { ["Default"] = 0, ["Enemy"] = 10 });

    [Fact]
    public void SceneFileBuildsFieldsReferencesAndTemplateCopies()
    {
        using var content = new TempContent().Write("templates/turret.json", Turret).Write("templates/crate.json", Crate);
        using var host = new HeadlessHost();
        host.World.ThrowOnComponentError = true;
        var loader = new SceneFileLoader(content.Root, Layers);
        // PrepareText checks the text and throws on errors; only Build makes the objects, and it
        // puts them in the scene passed to it.
        var scene = SceneFiles.Build(loader.PrepareText(Level, "scenes/level.json"), new Scene("level"));

        // The roots keep the order of the file, which lets the rest of the test pick them by
        // index.
        Assert.Equal(["Player", "T1", "T2", "Box"], scene.RootObjects.Select(r => r.Name));
        var player = scene.RootObjects[0];
        Assert.Equal(("Player", 3), (player.Tag, player.Layer));
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), player.Transform.LocalScale);
        // The angle has been through a quaternion, so it is compared to three decimals.
        Assert.Equal(90f, player.Transform.LocalEulerAngles.Y, 3);
        // Head is inactive, yet the path lookup still has to reach it.
        var head = player.Transform.Find("Head")!.GameObject;
        Assert.False(head.ActiveSelf);
        var cam = head.GetComponent<Camera>()!;
        Assert.False(cam.Enabled);
        Assert.Equal(75f, cam.FieldOfView);

        var p = player.GetComponent<SfProbe>()!;
        Assert.Equal((7, 2.5f, 0.125, true, "hero", SfMode.Chase), (p.Count, p.Speed, p.Precise, p.Flag, p.Label, p.Mode));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (p.Size, p.Offset));
        Assert.Equal(90f, Mathx.ToEuler(p.Turn).Y, 3);
        // The last two hex digits are alpha: 0x80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Equal([1, 2, 3], p.Numbers);
        Assert.Equal(["a", "b"], p.Names);
        Assert.Equal(("p", 1.5f, new Vector3(4, 5, 6)), (p.Point!.Label, p.Point.Wait, p.Point.Point));
        Assert.Equal([("r0", 0f), ("r1", 2f)], p.Route.Select(r => (r.Label, r.Wait)));
        Assert.Equal(42, p.Hidden);

        var t1 = scene.RootObjects[1];
        var t2 = scene.RootObjects[2];
        // The reference has to give the very object in the scene, not an equal one. The field's
        // type decides what a path yields: the object for Target, its transform for Anchor, its
        // Camera for Eye.
        Assert.Same(t1.Transform.Find("Barrel")!.GameObject, p.Target);
        Assert.Same(head.Transform, p.Anchor);
        Assert.Same(cam, p.Eye);
        Assert.Same(t2.GetComponent<SfProbe>(), p.Buddy);
        // A null in the list keeps its place instead of being dropped.
        Assert.Equal(new GameObject?[] { t1, t2, null }, p.Group);

        // the template-valued fields hold dormant prototypes outside every scene
        Assert.NotNull(p.Spawn);
        Assert.Null(p.Spawn!.Scene);
        Assert.Equal("Turret", p.Spawn.Name);
        // The loader returns the same prototype that the field holds, so a change made to it would
        // show up for everyone using that template.
        Assert.Same(loader.LoadTemplate("templates/turret.json"), p.Spawn);
        Assert.Same(loader.LoadTemplate("templates/crate.json").GetComponent<MeshRenderer>(), p.SpawnRenderer);

        // The mesh is known by its extent: max minus min gives back the size [1, 2, 3] from the
        // file.
        Assert.Equal(new Vector3(1, 2, 3), p.Mesh!.Bounds.max - p.Mesh.Bounds.min);
        Assert.Equal((new Color(0x88 / 255f, 0xaa / 255f, 0x44 / 255f), TexturePattern.Checker, 2f, 0.5f, true),
            (p.Material!.Color, p.Material.Pattern, p.Material.PatternScale, p.Material.Emission, p.Material.Unlit));
        // equal descriptions share one asset
        var boxRenderer = scene.RootObjects[3].GetComponent<MeshRenderer>()!;
        Assert.Same(p.Mesh, boxRenderer.Mesh);
        // The turret's material is written in the template and the box's in the scene, so sharing
        // works across files read by one loader.
        Assert.Same(t1.Transform.Find("Barrel")!.GameObject.GetComponent<MeshRenderer>()!.Material, boxRenderer.Material);

        // references inside each copy point into that copy
        foreach (var t in new[] { t1, t2 })
        {
            var probe = t.GetComponent<SfProbe>()!;
            Assert.Equal(10, t.Layer);
            Assert.Same(t.Transform.Find("Barrel")!.GameObject, probe.Target);
            Assert.Same(t.Transform.Find("Barrel/Tip"), probe.Anchor);
            Assert.Same(t.Scene, scene);
            Assert.Same(scene, t.Transform.Find("Barrel/Tip")!.GameObject.Scene);
        }
        // Buddy names "Turret" in the template, but this copy is called T1 and still points to
        // itself. T2 is left out because its Buddy is overridden.
        Assert.Same(t1.GetComponent<SfProbe>(), t1.GetComponent<SfProbe>()!.Buddy);
        Assert.Equal(new Vector3(5, 0, 0), t1.Transform.LocalPosition);

        // overrides change only the instance they are written on
        var t2Probe = t2.GetComponent<SfProbe>()!;
        Assert.Equal((9f, 1f), (t2Probe.Speed, t1.GetComponent<SfProbe>()!.Speed));
        // An override is read in the scene's terms, so it can point at an object outside the
        // template.
        Assert.Same(player, t2Probe.Buddy!.GameObject);
        Assert.False(t2.Transform.Find("Barrel")!.GameObject.ActiveSelf);
        Assert.True(t1.Transform.Find("Barrel")!.GameObject.ActiveSelf);
        Assert.Equal(Color.Green, t2.Transform.Find("Barrel")!.GameObject.GetComponent<MeshRenderer>()!.Tint);
        Assert.Equal(Color.White, t1.Transform.Find("Barrel")!.GameObject.GetComponent<MeshRenderer>()!.Tint);
        // The prototype must stay white as well; if T2's tint had been written to it, later copies
        // would come out green.
        Assert.Equal(Color.White, p.Spawn.Transform.Find("Barrel")!.GameObject.GetComponent<MeshRenderer>()!.Tint);
        // A child added to an instance uses scene paths, so it reaches into the copy by the
        // instance's new name, T2.
        Assert.Same(t2.Transform.Find("Barrel/Tip")!.GameObject, t2.Transform.Find("Extra")!.GameObject.GetComponent<SfProbe>()!.Target);

        // a prototype instantiated at run time is a "(Clone)" whose references point into the clone
        host.LoadScene("live", _ => { });
        var clone = EngineObject.Instantiate(p.Spawn);
        Assert.Equal("Turret(Clone)", clone.Name);
        Assert.Same(clone.Transform.Find("Barrel")!.GameObject, clone.GetComponent<SfProbe>()!.Target);
    }

    /// <summary>
    /// Covers three levels: the turret, a spawner that both names it in a field and nests a copy
    /// called Guard, and a red variant of the spawner. The variant's root is itself a template
    /// instance with a new name and one override.
    /// </summary>
    [Fact]
    public void TemplateReferencesInsideTemplatesAndVariantsLoadOnce()
    {
        using var content = new TempContent()
            .Write("templates/turret.json", Turret)
            .Write("templates/spawner.json", """
                { "name": "Spawner", "components": [ { "type": "SfProbe", "Spawn": {"template": "templates/turret.json"} } ],
                  "children": [ { "template": "templates/turret.json", "name": "Guard", "overrides": { ".": { "SfProbe": { "Count": 3 } } } } ] }
                """)
            .Write("templates/spawner-red.json", """
                { "template": "templates/spawner.json", "name": "RedSpawner", "overrides": { "Guard/Barrel": { "MeshRenderer": { "Tint": "#ff0000" } } } }
                """);
        using var host = new HeadlessHost();
        var loader = new SceneFileLoader(content.Root, Layers);
        // The variant is loaded first and pulls in the other two, so the calls after it show
        // whether the loader hands back the prototypes it already made.
        var red = loader.LoadTemplate("templates/spawner-red.json");
        var spawner = loader.LoadTemplate("templates/spawner.json");
        var turret = loader.LoadTemplate("templates/turret.json");

        Assert.Equal("RedSpawner", red.Name);
        Assert.Same(turret, spawner.GetComponent<SfProbe>()!.Spawn);
        // Copying the spawner keeps this reference to the shared turret, because the turret is not
        // part of the copied tree. Guard's Target does lie inside the tree, so below it must point
        // into the new copy.
        Assert.Same(turret, red.GetComponent<SfProbe>()!.Spawn);
        var guard = red.Transform.Find("Guard")!.GameObject;
        // The 3 was set by the override in the spawner, so it has to survive the further copy into
        // the variant.
        Assert.Equal(3, guard.GetComponent<SfProbe>()!.Count);
        Assert.Same(guard.Transform.Find("Barrel")!.GameObject, guard.GetComponent<SfProbe>()!.Target);
        Assert.Equal(Color.Red, guard.Transform.Find("Barrel")!.GameObject.GetComponent<MeshRenderer>()!.Tint);
        // The variant's red tint must not reach the spawner it was made from.
        Assert.Equal(Color.White, spawner.Transform.Find("Guard/Barrel")!.GameObject.GetComponent<MeshRenderer>()!.Tint);
        Assert.All(new[] { red, spawner, turret }, t => Assert.Null(t.Scene));
    }

    [Fact]
    public void ShortNameClashNeedsTheFullName()
    {
        // The error must list both full names, so the author can pick one to write instead.
        var ex = Assert.Throws<SceneFileException>(() =>
            SceneFiles.ParseScene("""{ "objects": [ { "name": "A", "components": [ { "type": "SfTwin" } ] } ] }""", "clash.json", AppContext.BaseDirectory));
        Assert.Contains(typeof(SfClashA.SfTwin).FullName!, ex.Message);
        Assert.Contains(typeof(SfClashB.SfTwin).FullName!, ex.Message);
        Assert.Contains(ComponentTypes.Clashes(), c => c.StartsWith("SfTwin:"));

        // With two dollar signs, single braces are plain JSON and only the double ones insert a
        // value. As the types are nested, the inserted name has the form SfClashB+SfTwin.
        var json = $$"""{ "objects": [ { "name": "A", "components": [ { "type": "{{typeof(SfClashB.SfTwin).FullName}}", "B": 4 } ] } ] }""";
        var scene = SceneFiles.Build(SceneFiles.ParseScene(json, "clash.json", AppContext.BaseDirectory), new Scene("s"));
        Assert.Equal(4, scene.RootObjects[0].GetComponent<SfClashB.SfTwin>()!.B);
    }

    /// <summary>
    /// A registered converter makes a type usable in files, both for a single field and for the
    /// elements of an array, but only for loaders given that set of converters.
    /// </summary>
    [Fact]
    public void RegisteredConverterSetsFieldsOfItsType()
    {
        var converters = ValueConverters.CreateWithBuiltIns();
        // Shared runs the factory once for equal JSON values, so "boom" in Clip and in Clips
        // yields one object and "bang" another.
        converters.Register<SfClip>((v, ctx) => ctx.Shared(v, () => new SfClip(v.GetString())));
        const string json = """{ "objects": [ { "name": "A", "components": [ { "type": "SfClipHolder", "Clip": "boom", "Clips": ["boom", "bang"] } ] } ] }""";
        using var content = new TempContent();
        var loader = new SceneFileLoader(content.Root, converters: converters);
        var holder = SceneFiles.Build(loader.PrepareText(json, "a.json"), new Scene("s")).RootObjects[0].GetComponent<SfClipHolder>()!;
        Assert.Equal("boom", holder.Clip!.Name);
        Assert.Same(holder.Clip, holder.Clips[0]);
        Assert.Equal("bang", holder.Clips[1].Name);

        // The same text fails without the converter set, which shows that registering it did not
        // change any global state.
        var ex = Assert.Throws<SceneFileException>(() => SceneFiles.ParseScene(json, "a.json", content.Root));
        Assert.Contains("no converter is registered", ex.Message);
    }

    /// <summary>
    /// The sound's factory counts its runs, so the test can tell checking a scene from building it.
    /// </summary>
    [Fact]
    public void ASoundASceneNamesIsMadeWhenTheSceneIsBuiltNotWhileItIsChecked()
    {
        int made = 0;
        var bank = new SoundBank(new Dictionary<string, Func<SynthRandom, float[]>>
        {
            ["hum"] = _ =>
            {
                Interlocked.Increment(ref made);
                return [0.5f, -0.5f];
            },
        });
        const string json = """{ "objects": [ { "name": "A", "components": [ { "type": "AudioSource", "Clip": "hum", "Loop": true } ] } ] }""";
        using var content = new TempContent();
        var loader = new SceneFileLoader(content.Root, sounds: bank);
        var prepared = loader.PrepareText(json, "a.json");
        Assert.Equal(0, made);
        var source = SceneFiles.Build(prepared, new Scene("s")).RootObjects[0].GetComponent<AudioSource>()!;
        // Has to be checked before bank.Get below, since that call asks the bank for the same
        // sound and could otherwise be what made it.
        Assert.Equal(1, made);
        Assert.Same(bank.Get("hum"), source.Clip);

        // A wrong name is still found while checking, although no sound is made then.
        var e = Assert.Throws<SceneFileException>(() => loader.PrepareText(json.Replace("hum", "drone"), "a.json"));
        Assert.Contains("no sound named \"drone\"", e.Message);
    }

    /// <summary>
    /// Three siblings named Slot stand at X = 0, 1 and 2, so X tells which was reached. The fourth
    /// is literally named "Slot[9]", a place that three siblings do not have.
    /// </summary>
    const string Rack = """
        { "name": "Rack", "children": [ { "name": "Slot", "position": [0, 0, 0] }, { "name": "Slot", "position": [1, 0, 0] },
                                        { "name": "Slot", "position": [2, 0, 0] }, { "name": "Slot[9]" } ] }
        """;

    // Siblings that share a name are told apart by their place among them, Name[n], in references and overrides;
    // an object named like that exactly still wins, and a place past the last is a dangling reference.
    [Theory]
    [InlineData("Rack/Slot", 0f)]
    [InlineData("Rack/Slot[0]", 0f)]
    [InlineData("Rack/Slot[2]", 2f)]
    [InlineData("Rack/Slot[9]", -1f)]
    [InlineData("Rack[1]/Slot[1]", 1f)]
    public void SiblingsOfOneNameAreReachedByTheirPlace(string path, float x)
    {
        // An x of -1 marks the case that must reach the object literally named "Slot[9]"; the
        // other values are the X position of the expected slot.
        using var content = new TempContent().Write("templates/rack.json", Rack);
        using var host = new HeadlessHost();
        var loader = new SceneFileLoader(content.Root);
        // Both racks are called Rack, so "Rack" means the first and "Rack[1]" the second. The
        // override gives only the second rack's Slot[1] a Y of 1.
        var json = """
            { "objects": [
                { "template": "templates/rack.json" },
                { "template": "templates/rack.json", "position": [0, 5, 0], "overrides": { "Slot[1]": { "position": [1, 1, 0] } } },
                { "name": "Probe", "components": [ { "type": "SfProbe", "Target": {"ref": "PATH"} } ] } ] }
            """.Replace("PATH", path);
        var scene = SceneFiles.Build(loader.PrepareText(json, "scenes/racks.json"), new Scene("racks"));
        var target = scene.RootObjects[2].GetComponent<SfProbe>()!.Target!;
        Assert.Equal(x < 0 ? "Slot[9]" : "Slot", target.Name);
        if (x >= 0) Assert.Equal(x, target.Transform.LocalPosition.X);
        // Local positions are compared, so the second rack's own height of 5 does not appear; the
        // Y of 1 comes from the override alone.
        Assert.Equal(path.StartsWith("Rack[1]") ? 1f : 0f, target.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// The places run from 0 to 2, so Slot[3] is the first one past the end. The error comes from
    /// PrepareText, before any object is built.
    /// </summary>
    [Fact]
    public void APlacePastTheLastSiblingIsADanglingReference()
    {
        using var content = new TempContent().Write("templates/rack.json", Rack);
        var loader = new SceneFileLoader(content.Root);
        var json = """
            { "objects": [ { "template": "templates/rack.json" },
                { "name": "Probe", "components": [ { "type": "SfProbe", "Target": {"ref": "Rack/Slot[3]"} } ] } ] }
            """;
        var e = Assert.Throws<SceneFileException>(() => loader.PrepareText(json, "scenes/racks.json"));
        Assert.Contains(e.Errors, x => x.Message.Contains("\"Rack/Slot[3]\" names no object"));
    }
}

/// <summary>
/// A record compares by value, so two clips named "boom" would be equal; the converter test
/// therefore uses Assert.Same to prove that they are one object.
/// </summary>
public sealed record SfClip(string Name);

public sealed class SfClipHolder : Component
{
    public SfClip? Clip;
    public SfClip[] Clips = [];
}
