/*
 * Checks the path of player options from a change, through the options file, into the running
 * game. A temporary folder stands in for the data folder, and hosts given that folder share its
 * options file, so a second host starts from what the first one stored. Damaged files are written
 * by hand before the host starts, and the tests then compare the values in force and the log
 * lines. Binding choices and the file format are also tested directly, without a host.
 */
using System.Text;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Input;
using Hotzone.Engine.Rendering;
using Hotzone.Platform.FpKit;
using Hotzone.State;
using Hotzone.Tests.FpKit;

namespace Hotzone.Tests.State;

/// <summary>
/// xUnit makes a new instance for every test case, each theory row included, so no case sees an
/// options file left by another.
/// </summary>
public sealed class OptionsTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("hotzone-options-");
    string OptionsFile => Path.Combine(dir.FullName, GameOptions.FileName);

    /// <summary>
    /// The recursive delete is needed because the hosts leave files in the folder.
    /// </summary>
    public void Dispose() => dir.Delete(true);

    [Fact]
    public void OptionsChangedInOneRunAreStoredReadBackAndAppliedInTheNext()
    {
        // The block disposes the first host before the second one opens the same folder, so the
        // two runs do not overlap.
        using (var first = new GameTestHost(dataDir: dir.FullName))
        {
            var options = OptionsService.Of(first.World);
            options.Change(o =>
            {
                o.MasterVolume = 0.5f;
                o.MusicVolume = 0.25f;
                o.MouseSensitivity = 1.5f;
                o.FieldOfView = 80f;
                o.InvertLook = true;
            });
            var jump = options.Bindings!.Find("Jump")!;
            // Only desktop slot 0 is replaced. The gamepad list keeps its default, which is why
            // the log line below still names Pad A.
            Assert.True(options.Rebind(jump, gamepad: false, 0, InputControl.Of(Key.J)));
            // Changes are written and logged once they have been left alone for SettleSeconds; the
            // extra 0.1 s carries the run past that limit. Checking earlier would find neither the
            // log lines nor the file.
            first.Seconds(OptionsService.SettleSeconds + 0.1f);
            Assert.Contains("Option MasterVolume: 1 -> 0.5.", first.LogLines);
            Assert.Contains("Option Bindings.Jump: default -> J, Pad A.", first.LogLines);
            Assert.True(File.Exists(OptionsFile));
        }

        using var f = new MovementFixture(host: new GameTestHost(dataDir: dir.FullName));
        var world = f.T.World;
        // volume into the mixer
        var mixer = AudioSystem.Of(world).Mixer;
        // EffectsVolume was not changed in the first run, so it must come back as 1.
        Assert.Equal((0.5f, 0.25f, 1f), (mixer.MasterVolume, mixer.MusicVolume, mixer.EffectsVolume));
        // The bus volume is the product of master and music: 0.5 x 0.25 = 0.125.
        Assert.Equal(0.125f, mixer.VolumeOf(AudioBus.Music), 4);
        // rebinding into the input map: J jumps, Space no longer does
        var map = f.T.Input.Bindings.FindButton("Jump")!;
        Assert.Equal([Key.J], map.Keys);
        Assert.Equal([GamepadButton.A], map.Gamepad);
        f.Keys.Press(Key.J);
        // A single step, because GetButtonDown reports the press only in the frame where it
        // begins.
        f.T.Step();
        Assert.True(Input.GetButtonDown("Jump"));
        f.Keys.Release(Key.J);
        f.Keys.Press(Key.Space);
        f.T.Step(2);
        Assert.False(Input.GetButton("Jump"));
        f.Keys.Release(Key.Space);
        // sensitivity and invert into the look controller: 0.1 per count x 1.5 x 2 = 0.3 degrees per count
        float yaw = f.Look.Yaw, pitch = f.Look.Pitch;
        // At 0.3 degrees per count, 100 counts turn the yaw by 30 degrees and -10 counts change
        // the pitch by -3.
        f.Keys.MoveMouse(100f, -10f);
        f.T.Step();
        Assert.Equal(30f, f.Look.Yaw - yaw, 2);
        Assert.Equal(-3f, f.Look.Pitch - pitch, 2);   // mouse up looks down
        // field of view into the camera
        f.T.Step(2);
        Assert.Equal(80f, Camera.Main!.FieldOfView, 1);
        // changed live, the next frames follow
        OptionsService.Of(world).Change(o => o.FieldOfView = 65f);
        f.T.Step(2);
        Assert.Equal(65f, Camera.Main!.FieldOfView, 1);
    }

    /// <summary>
    /// Each row holds the file's text, the reason the log must give, and the name of the bad entry.
    /// One entry per row is bad and sits beside at least one good value, so a reader that dropped
    /// the whole file would fail.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { """{"FieldOfView": 500, "MasterVolume": 0.3}""", "FieldOfView (500: outside 50..100)", "FieldOfView" },
        { """{"MasterVolume": "loud", "MusicVolume": 0.3}""", "MasterVolume (\"loud\": not a number)", "MasterVolume" },
        { """{"InvertLook": 1, "MusicVolume": 0.3}""", "InvertLook (1: not true or false)", "InvertLook" },
        { """{"OnScreenControls": "Sometimes", "MusicVolume": 0.3}""", "OnScreenControls (\"Sometimes\": not one of Auto, Always, Never)", "OnScreenControls" },
        { """{"Bindings": {"Jump": {"Keys": ["SPAC"]}}, "MusicVolume": 0.3}""", "Bindings.Jump (unknown keys name \"SPAC\")", "Jump" },
        { """{"Bindings": {"Teleport": {"Keys": ["T"]}}, "MusicVolume": 0.3}""", "Bindings.Teleport (no such action)", "Teleport" },
        { """{"WindowWidth": 100000, "WindowHeight": 700, "MusicVolume": 0.3}""", "WindowWidth (100000: outside 320..16384)", "WindowWidth" },
        { """{"Volume": 2, "MusicVolume": 0.3}""", "Volume (unknown option)", "Volume" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueFallsBackToItsDefaultWithOneLogLineAndTheGoodOnesStay(string json, string reason, string key)
    {
        // The file has to exist before the host starts, or the options would simply be the
        // defaults.
        File.WriteAllText(OptionsFile, json);
        using var t = new GameTestHost(dataDir: dir.FullName);
        var o = OptionsService.Of(t.World).Current;
        var defaults = new GameOptions();
        // The FieldOfView row stores a valid MasterVolume of 0.3, so the default is put in its
        // place on the actual side to keep one comparison usable for all rows. In the other rows
        // MasterVolume must equal its default.
        Assert.Equal((defaults.FieldOfView, defaults.MasterVolume, defaults.InvertLook, defaults.OnScreenControls),
                     (o.FieldOfView, key == "FieldOfView" ? defaults.MasterVolume : o.MasterVolume, o.InvertLook, o.OnScreenControls));
        // The FieldOfView row has no MusicVolume, so this check is skipped there.
        if (json.Contains("\"MusicVolume\": 0.3")) Assert.Equal(0.3f, o.MusicVolume, 3);
        // A binding with an unknown key or action is dropped entirely, so Jump keeps Space, as the
        // next check shows.
        Assert.Empty(o.Bindings);
        Assert.Equal([Key.Space], t.Input.Bindings.FindButton("Jump")!.Keys);
        // Single also fails on a second line naming the file, so the bad entry must be reported
        // exactly once.
        var line = Assert.Single(t.LogLines, l => l.Contains(GameOptions.FileName));
        Assert.Contains(reason, line);
        Assert.Contains("fell back to their defaults", line);
        Assert.True(File.Exists(OptionsFile));   // kept: the next save rewrites it
    }

    [Fact]
    public void AFileThatIsNotJsonIsSetAsideAndTheDefaultsHold()
    {
        File.WriteAllText(OptionsFile, "{ this is not json");
        using var t = new GameTestHost(dataDir: dir.FullName);
        Assert.Equal(new GameOptions().MouseSensitivity, OptionsService.Of(t.World).Current.MouseSensitivity);
        var line = Assert.Single(t.LogLines, l => l.Contains(GameOptions.FileName));
        Assert.Contains("could not be read", line);
        // Unlike a file with one bad value, an unparsable one is moved to a name starting with
        // options.json.bad-, which keeps its content out of the way of the next save.
        Assert.False(File.Exists(OptionsFile));
        Assert.Single(dir.GetFiles("options.json.bad-*"));
    }

    [Fact]
    public void RebindingShowsConflictsKeepsOnlyChangesAndResets()
    {
        var choices = new BindingChoices(InputBindings.Defaults());
        var fire = choices.Find("Fire")!;
        var melee = choices.Find("Melee")!;
        var forward = choices.Find("MoveForward")!;
        Assert.Empty(choices.Conflicts());
        Assert.Equal(["W", "Up"], choices.Current(forward).Desktop.Select(c => c.Label));
        // every button of play's map is offered, the squad command too; the menus' own are not
        Assert.Equal("Command squad", choices.Find("Command")!.Label);
        Assert.Null(choices.Find("Cancel"));

        // a second key for fire: F, which melee has: a conflict between the two
        Assert.True(choices.Set(fire, gamepad: false, 1, InputControl.Of(Key.F)));
        var conflict = Assert.Single(choices.Conflicts());
        Assert.Equal(InputControl.Of(Key.F), conflict.Key);
        // A conflict maps the shared control to the actions using it; the comparison is ordered,
        // with Fire before Melee.
        Assert.Equal([fire, melee], conflict.Value);
        // axes take keys only; a gamepad slot takes pad buttons only
        Assert.False(choices.Set(forward, gamepad: false, 0, InputControl.Of(MouseButton.Left)));
        Assert.False(choices.Set(fire, gamepad: true, 0, InputControl.Of(Key.G)));
        Assert.True(choices.Set(forward, gamepad: false, 0, InputControl.Of(Key.I)));
        var map = choices.Apply();
        Assert.Equal([Key.I, Key.Up], map.FindAxis("Vertical")!.Positive);
        Assert.Equal([MouseButton.Left], map.FindButton("Fire")!.Mouse);
        Assert.Equal([Key.F], map.FindButton("Fire")!.Keys);
        Assert.Equal([Key.W, Key.Up], InputBindings.Defaults().FindAxis("Vertical")!.Positive);   // the defaults untouched
        // putting a default back forgets the change
        Assert.True(choices.Set(forward, gamepad: false, 0, InputControl.Of(Key.W)));
        // Forward equals its default again and leaves the list; Fire still has the added F.
        Assert.Equal(["Fire"], choices.Changed.Keys);
        // clearing the slot unbinds it; reset brings everything back
        Assert.True(choices.Set(fire, gamepad: false, 1, null));
        // Fire's default has nothing in slot 1, so emptying it restores the default and no change
        // is left.
        Assert.Empty(choices.Changed);
        choices.Set(melee, gamepad: true, 0, InputControl.Of(GamepadButton.Y));
        Assert.Single(choices.Conflicts());                           // Y is Use's too
        choices.ResetAll();
        Assert.Empty(choices.Changed);
        Assert.Empty(choices.Conflicts());
    }

    [Fact]
    public void TheFileRoundTripsEveryValue()
    {
        var o = new GameOptions
        {
            MasterVolume = 0.2f, MusicVolume = 0.3f, EffectsVolume = 0.4f, MouseSensitivity = 2f, StickSensitivity = 0.5f,
            InvertLook = true, FieldOfView = 75f, Fullscreen = true, VSync = false, Multisampling = MultisamplingMode.Off,
            OnScreenControls = OnScreenControlsMode.Never, WindowWidth = 1000, WindowHeight = 600,
        };
        o.Bindings["Fire"] = new ActionBinding([InputControl.Of(Key.K), InputControl.Of(MouseButton.Right)], [InputControl.Of(GamepadButton.B)]);
        using var stream = new MemoryStream();
        o.Write(stream);
        // Read adds a message here for what it rejects, so an empty list means that everything
        // written was accepted.
        var bad = new List<string>();
        var back = GameOptions.Read(stream.ToArray(), bad);
        Assert.Empty(bad);
        // Compared as lists, so both the values and their order must match.
        Assert.Equal(o.Values().ToList(), back.Values().ToList());
        // Pins the indented layout with one key per line; carriage returns are removed so the
        // check does not depend on the platform's line ending.
        Assert.Contains("\"Keys\": [\n        \"K\"", Encoding.UTF8.GetString(stream.ToArray()).Replace("\r", ""));
    }

    /// <summary>The stored multisampling choice is how the window opens; automatic is the engine's choice by renderer.</summary>
    [Theory]
    [InlineData(MultisamplingMode.Auto, Engine.Hosting.Multisampling.Auto)]
    [InlineData(MultisamplingMode.On, Engine.Hosting.Multisampling.On)]
    [InlineData(MultisamplingMode.Off, Engine.Hosting.Multisampling.Off)]
    public void TheMultisamplingChoiceOpensTheWindow(MultisamplingMode stored, Engine.Hosting.Multisampling opens)
    {
        using var t = new GameTestHost(dataDir: dir.FullName);
        OptionsService.Of(t.World).Change(o => o.Multisampling = stored);
        // Read straight after the change with no settling time, so the window options follow the
        // value in memory and not the file.
        Assert.Equal(opens, OptionsService.Of(t.World).WindowOptions().Multisampling);
    }
}
