/*
 * Runs small automation scripts against a headless demo panel and checks what they do, print and
 * report. Run parses a script, adds a ScriptRunner to the fixture's world and steps the host until
 * the runner finishes; tests then read its exit code, its two text writers and the settings store.
 * Objects, services and hooks a script depends on are put in place after Run is built but before
 * ToEnd, as nothing executes until the host steps. Mistakes in the script text surface earlier, as
 * a ScriptParseException from Script.Parse.
 */
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting.Automation;
using Hotzone.Engine.Input;
using Hotzone.Engine.UI;
using Hotzone.Engine.Tests.UI;

namespace Hotzone.Engine.Tests.Automation;

public class ScriptRunnerTests
{
    /// <summary>
    /// Owns the UI fixture and disposes it, so a test needs a using for Run alone. Output and
    /// errors go to separate writers, which lets a test demand that one is empty.
    /// </summary>
    sealed class Run : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly ScriptRunner Runner;
        public readonly StringWriter Out = new(), Err = new();

        public Run(string script)
        {
            // The extra scene can be reached both as index 4 and by the name "other", and its
            // Marker object shows that it was really built.
            F.World.Scenes.RegisterCodeScene("other", scene => _ = new GameObject("Marker", scene), 4);
            F.Load(PanelScene.Build, PanelScene.Name);
            Runner = F.World.AddSystem(new ScriptRunner(F.World, Script.Parse(script)) { Output = Out, Errors = Err });
        }

        /// <summary>Steps until the runner finishes (bounded).</summary>
        public void ToEnd(int maxFrames = 2000)
        {
            // The limit turns a script that hangs into a failed assertion; 2000 frames are over 33
            // seconds at 60 frames a second.
            for (int i = 0; i < maxFrames && !Runner.Finished; i++) F.Host.Step();
            Assert.True(Runner.Finished, "the script did not finish");
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void APassingScriptDrivesTheDemoHeadless()
    {
        using var r = new Run("""
            # the demo screen
            wait-until active Btn_Add 1
            expect text txt_Status "Ready"
            click Btn_Add
            click Btn_Add     # twice
            expect text txt_Status "Clicked 2"
            locate Btn_Add
            set-setting Sound 1
            expect setting Sound 1
            expect scene panel
            wait 0.5
            wait-frames 3
            load-scene 4
            expect scene other
            expect active Marker
            quit
            click NotReached
            """);
        r.ToEnd();
        Assert.Equal("", r.Err.ToString());
        // The click after quit names a button that does not exist, so running it would have failed
        // the script; exit code 0 shows that quit ended the run first.
        Assert.Equal(0, r.Runner.ExitCode);
        Assert.True(r.Runner.QuitRequested);
        Assert.Equal("locate Btn_Add 350 370 180 64" + Environment.NewLine, r.Out.ToString());
        Assert.Equal(1, r.F.Store.GetInt("Sound"));
    }

    [Fact]
    public void WaitsRunOnUnscaledTimeAndKeysReachTheGame()
    {
        using var r = new Run("""
            tap SPACE
            hold W 0.5
            button Fire tap
            axis Horizontal -0.5 0.25
            wait 1
            """);
        // The probe is added before the first step, so its frame count covers the script from the
        // start.
        var probe = new GameObject("Probe", r.F.World.Scenes.Active).AddComponent<Probe>();
        r.F.World.Clock.TimeScale = 0f;   // paused game: the script's waits go on
        r.ToEnd();
        Assert.Equal(0, r.Runner.ExitCode);
        Assert.Equal(1, probe.SpaceDowns);
        Assert.Equal(1, probe.FireDowns);
        Assert.InRange(probe.VerticalFrames, 29, 31);          // 0.5 s at 60 frames a second
        Assert.Equal(-0.5f, probe.LowestHorizontal);
        // The timed steps run one after another: 1 s, 0.5 s and 0.25 s are 60, 30 and 15 frames.
        // The extra 2 to 6 allow for the two taps and the frames between steps.
        Assert.InRange(probe.Frames, 60 + 30 + 15 + 2, 60 + 30 + 15 + 6);
    }

    /// <summary>
    /// Counts from inside the game loop what a component sees of the scripted input. Its fields are
    /// public because the value checks in scripts read them by name, as in Probe.Frames.
    /// </summary>
    sealed class Probe : Component
    {
        public int SpaceDowns, FireDowns, VerticalFrames, Frames;
        public float LowestHorizontal;
        protected internal override void OnUpdate()
        {
            Frames++;
            if (Hotzone.Engine.Input.Input.GetKeyDown(Key.Space)) SpaceDowns++;
            if (Hotzone.Engine.Input.Input.GetButtonDown("Fire")) FireDowns++;
            if (Hotzone.Engine.Input.Input.GetAxisRaw("Vertical") > 0) VerticalFrames++;
            // Starts at 0 and only falls, so it records the lowest negative axis value and ignores
            // positive ones.
            LowestHorizontal = MathF.Min(LowestHorizontal, Hotzone.Engine.Input.Input.GetAxis("Horizontal"));
        }
    }

    [Fact]
    public void ValueChecksReadPublicFieldsAndPropertiesThroughAChain()
    {
        // Type names may be a base class, as Component is here for the Probe, and members can be
        // chained. The object is called "Probe", so matching PROBE shows that text is compared
        // without regard to case.
        using var r = new Run("""
            wait-until value Probe Probe.Frames > 30 2
            expect value Probe Probe.Frames > 30
            expect value Probe Probe.Frames != 0
            expect value Probe Probe.Frames < 100
            expect value Probe Probe.Enabled = true
            expect value Probe Probe.LowestHorizontal = 0
            expect value Probe Component.GameObject.Name = PROBE
            expect value txt_Status Text.Value = Ready
            expect value txt_Status Text.Value != "Clicked 1"
            set-setting Reached 1
            """);
        new GameObject("Probe", r.F.World.Scenes.Active).AddComponent<Probe>();
        r.ToEnd();
        Assert.Equal("", r.Err.ToString());
        // The setting is written by the last step, so it proves that the checks before it all ran
        // and passed.
        Assert.Equal(1, r.F.Store.GetInt("Reached"));
    }

    [Theory]
    [InlineData("expect value txt_Status Text.Value = Done", "script:2: Text.Value of \"txt_Status\" is Ready, expected = Done")]
    [InlineData("expect value txt_Status Text.Value > 3", "script:2: Text.Value of \"txt_Status\" is Ready, expected > 3")]
    [InlineData("expect value txt_Status Button.Interactable = true", "script:2: \"txt_Status\" has no Button")]
    [InlineData("expect value txt_Status Text.Nope = 1", "script:2: Text has no public member \"Nope\"")]
    [InlineData("expect value Ghost Text.Value = 1", "script:2: no active object named \"Ghost\"")]
    [InlineData("wait-until value txt_Status Text.Value = Done 0.5", "script:2: Text.Value of \"txt_Status\" is Ready, expected = Done after 0.5 s")]
    [InlineData("click Btn_Locked", "script:2: cannot click: button \"Btn_Locked\" is not interactable")]
    [InlineData("click Btn_Nope", "script:2: cannot click: no button named \"Btn_Nope\"")]
    [InlineData("expect text txt_Status \"Done\"", "script:2: text of \"txt_Status\" is \"Ready\", expected \"Done\"")]
    [InlineData("wait-until inactive pnl_Demo 0.5", "script:2: \"pnl_Demo\" still active after 0.5 s")]
    [InlineData("expect inactive Btn_Add", "script:2: \"Btn_Add\" is active")]
    [InlineData("expect active Ghost", "script:2: no object named \"Ghost\"")]
    [InlineData("expect setting Coins 5", "script:2: setting \"Coins\" is 0, expected 5")]
    [InlineData("expect scene 3", "script:2: active scene is \"panel\" (index -1), expected 3")]
    [InlineData("load-scene nowhere", "script:2: cannot load scene \"nowhere\": No scene is named \"nowhere\".")]
    [InlineData("locate Ghost", "script:2: no active object named \"Ghost\"")]
    [InlineData("touch Ghost", "script:2: no active object named \"Ghost\"")]
    public void AFailedStepStopsTheRunWithItsLineAndReason(string step, string expected)
    {
        using var r = new Run($"wait-frames 1\n{step}\nset-setting Reached 1\n");
        r.ToEnd();
        Assert.Equal(expected, r.Err.ToString().TrimEnd());
        Assert.Equal(1, r.Runner.ExitCode);
        Assert.True(r.Runner.QuitRequested);
        Assert.Equal(0, r.F.Store.GetInt("Reached"));
    }

    [Fact]
    public void AHiddenPanelMakesItsButtonsUnclickable()
    {
        using var r = new Run("click Btn_Add\n");
        // Only the parent panel is switched off. The button is still found by name, and the
        // message says it is not active instead of saying that there is no such button.
        GameObject.Find("pnl_Demo")!.SetActive(false);
        r.ToEnd();
        Assert.Equal("script:1: cannot click: button \"Btn_Add\" is not active", r.Err.ToString().TrimEnd());
    }

    // A touch on a widget presses it as a finger would (and only it: a touch beside it presses nothing).
    [Fact]
    public void ATouchTapsTheWidgetItIsPutOn()
    {
        // The point 5, 5 lies away from the button, so the status must still read "Ready" after
        // it; only the second touch, aimed by name, may count as a click.
        using var r = new Run("touch 5 5\nexpect text txt_Status \"Ready\"\ntouch Btn_Add\nwait-frames 1\nexpect text txt_Status \"Clicked 1\"\n");
        r.ToEnd();
        Assert.Equal("", r.Err.ToString());
        Assert.True(r.F.Input.TouchInUse);
    }

    // A click by name goes where a player's click could go: while a modal panel shows (a full-screen ad), a button
    // outside it is covered, and only the panel's own buttons can be clicked.
    [Theory]
    [InlineData("click Btn_Add\n", "script:1: cannot click: button \"Btn_Add\" is covered by the modal panel \"Cover\"")]
    [InlineData("click Btn_Close\nclick Btn_Add\nexpect text txt_Status \"Clicked 1\"\n", "")]
    public void AModalPanelCoversTheButtonsOutsideIt(string script, string error)
    {
        using var r = new Run(script);
        var canvas = UiFactory.Canvas(r.F.World.Scenes.Active, "Over", sortOrder: 100);
        // The panel starts with no size and gets its full-screen area from Stretch; Modal is what
        // makes it block buttons outside it.
        var cover = UiFactory.Panel(canvas, "Cover", UIRect.Middle, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        cover.GetComponent<UIRect>()!.Stretch();
        cover.Modal = true;
        var close = UiFactory.Button(cover, "Btn_Close", "X", UIRect.TopRight, new System.Numerics.Vector2(-20f, 20f), new System.Numerics.Vector2(60f, 60f));
        // Closing hides the panel, so in the second case the click on Btn_Add that follows is no
        // longer covered and the status reaches "Clicked 1".
        close.Clicked += _ => cover.GameObject.SetActive(false);
        r.ToEnd();
        Assert.Equal(error, r.Err.ToString().TrimEnd());
    }

    [Fact]
    public void TheWholeScriptIsCheckedBeforeAnythingRuns()
    {
        var e = Assert.Throws<ScriptParseException>(() => Script.Parse("""
            wait 1
            jump 3
            press HYPER
            wait-until visible Btn_Play 2
            expect text txt_Coins "100
            axis Horizontal fast
            # a comment, then a blank line

            button Fire hold
            wait-frames -1
            hold W
            expect colour red
            quit now
            click Btn_Play   # fine
            frame-time slow
            frame-time fixed 0
            frame-time real 0.02
            expect value Probe Frames > 3
            expect value Probe Probe.Frames >= 3
            wait-until value Probe Probe.Frames > 3
            expect value Probe Probe.Frames < many
            touch 10 left
            """));
        Assert.Equal(new[]
        {
            "script:2: unknown step \"jump\"",
            "script:3: unknown key \"HYPER\"",
            "script:4: wait-until needs active, inactive or value, not \"visible\"",
            "script:5: unterminated quoted text",
            "script:6: \"fast\" is not a number",
            "script:9: button needs down, up or tap, not \"hold\"",
            "script:10: \"-1\" is not a frame count",
            "script:11: hold takes KEY SECONDS",
            "script:12: unknown expectation \"colour\"",
            "script:13: quit takes no arguments",
            "script:15: frame-time needs fixed or real, not \"slow\"",
            "script:16: \"0\" is not a positive number of seconds",
            "script:17: frame-time real takes no seconds",
            "script:18: expect value \"Frames\" is not COMPONENT.MEMBER",
            "script:19: expect value \">=\" is not one of = != < >",
            "script:20: wait-until takes value NAME COMPONENT.MEMBER OP VALUE SECONDS",
            "script:21: expect value \"many\" is not a number",
            "script:22: touch X Y needs two numbers of window pixels",
        }, e.Errors);
    }

    /// <summary>
    /// Stands in for the host's frame timing and keeps each value assigned, nulls included, so a
    /// test can check the order of the switches. Null means real time, which is also what the
    /// getter gives before anything is set.
    /// </summary>
    sealed class Timing : Hotzone.Engine.Hosting.IFrameTiming
    {
        public readonly List<float?> Set = new();
        public float? FixedFrameTime
        {
            get => Set.Count == 0 ? null : Set[^1];
            set => Set.Add(value);
        }
    }

    [Fact]
    public void FrameTimeSwitchesTheHostBetweenFixedAndRealTimeOrIsSkippedHeadless()
    {
        const string script = "frame-time fixed\nwait-frames 1\nframe-time fixed 0.05\nframe-time real\n";
        using (var r = new Run(script))
        {
            var timing = new Timing();
            // The service must be registered before the script runs, as its presence decides
            // between switching the time and skipping the step.
            r.F.World.SetService<Hotzone.Engine.Hosting.IFrameTiming>(timing);
            r.ToEnd();
            Assert.Equal(0, r.Runner.ExitCode);
            // "fixed" without a number means 1/60 s, and "real" is passed on as null.
            Assert.Equal(new float?[] { 1f / 60f, 0.05f, null }, timing.Set);
        }
        using (var r = new Run(script))
        {
            r.ToEnd();
            Assert.Equal(0, r.Runner.ExitCode);
            // Without the service each of the three frame-time steps logs a skip and the script
            // still succeeds.
            Assert.Equal(3, r.F.World.Logger.Captured.Count(l => l.Contains("skipped (headless frames are always fixed)")));
        }
    }

    [Fact]
    public void ScreenshotsGoToTheHostHookOrAreSkippedHeadless()
    {
        using (var r = new Run("screenshot out/a.png\n"))
        {
            r.ToEnd();
            Assert.Equal(0, r.Runner.ExitCode);
            Assert.Contains(r.F.World.Logger.Captured, l => l.Contains("screenshot out/a.png skipped"));
        }
        using (var r = new Run("screenshot a.png\nscreenshot b.png\n"))
        {
            var taken = new List<string>();
            r.Runner.Screenshot = p => { taken.Add(p); return p == "a.png"; };
            r.ToEnd();
            Assert.Equal(new[] { "a.png", "b.png" }, taken);
            Assert.Equal("script:2: screenshot b.png could not be taken", r.Err.ToString().TrimEnd());
        }
    }
}
