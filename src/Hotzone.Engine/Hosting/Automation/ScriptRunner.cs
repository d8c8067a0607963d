using System.Globalization;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Storage;
using Hotzone.Engine.UI;

namespace Hotzone.Engine.Hosting.Automation;

/// <summary>
/// Runs a <see cref="Script"/> against the running world, in the window or headless. Add it as the last system:
/// at the end of every frame it runs steps until one has to wait, so what a step does is seen by the next
/// frame's input poll. A failed step stops the run with "script:LINE: reason" on <see cref="Errors"/> and exit
/// code 1; the end of the script, or quit, finishes with 0. The host polls <see cref="QuitRequested"/>.
/// </summary>
public sealed class ScriptRunner : IEngineSystem
{
    readonly World world;
    readonly Script script;
    int next;
    IEnumerator<object?>? running;
    ScriptStep? current;

    public ScriptRunner(World world, Script script)
    {
        this.world = world;
        this.script = script;
    }

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>The failure line, when the run failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Takes a screenshot to a path (window host); null when there is no window, and the step is skipped. It is called
    /// at the end of a frame, before that frame draws: the host may queue the path and save after drawing
    /// (flush the batch, LoadImageFromScreen, ExportImage). Returns false when no screenshot can be taken.
    /// </summary>
    public Func<string, bool>? Screenshot { get; set; }
    /// <summary>Where locate prints; standard output by default.</summary>
    public TextWriter Output { get; set; } = Console.Out;
    /// <summary>Where a failure is reported; standard error by default.</summary>
    public TextWriter Errors { get; set; } = Console.Error;

    /// <summary>Seconds a load-scene step waits for the load to finish.</summary>
    public float LoadTimeout { get; set; } = 60f;

    InputSystem Input => world.GetService<InputSystem>() ?? throw new StepFailure("the world has no input system");
    UiSystem Ui => world.GetService<UiSystem>() ?? throw new StepFailure("the world has no UI system");
    ISettingsStore Store => world.GetService<ISettingsStore>() ?? throw new StepFailure("the world has no settings store");

    sealed class StepFailure(string reason) : Exception(reason);

    public void EndFrame() => Advance();

    /// <summary>Runs steps until one waits for a later frame, the script ends, or a step fails.</summary>
    public void Advance()
    {
        if (Finished) return;
        while (true)
        {
            if (running is null)
            {
                if (next >= script.Steps.Count) { Finish(0); return; }
                current = script.Steps[next++];
                running = Run(current).GetEnumerator();
            }
            try
            {
                if (running.MoveNext()) return;
            }
            catch (StepFailure f)
            {
                Fail(f.Message);
                return;
            }
            catch (Exception e) when (e is not ComponentException || !world.ThrowOnComponentError)
            {
                Fail($"{e.GetType().Name}: {e.Message}");
                return;
            }
            running = null;
            if (Finished) return;
        }
    }

    void Finish(int code)
    {
        Finished = true;
        ExitCode = code;
        QuitRequested = true;
        running = null;
    }

    void Fail(string reason)
    {
        Failure = $"{Script.Label}:{current!.Line}: {reason}";
        Errors.WriteLine(Failure);
        Errors.Flush();
        world.Logger.WriteLine($"Script failed at {Failure}");
        Finish(1);
    }

    IEnumerable<object?> Wait(float seconds)
    {
        float elapsed = 0f;
        while (elapsed < seconds - 1e-5f)
        {
            yield return null;
            elapsed += world.Clock.RealDeltaTime;
        }
    }

    IEnumerable<object?> Run(ScriptStep s)
    {
        var a = s.Args;
        switch (s.Verb)
        {
            case "wait":
                foreach (var w in Wait(s.Float(0))) yield return w;
                break;
            case "wait-frames":
                for (int i = 0; i < s.Int(0); i++) yield return null;
                break;
            case "wait-until" when a[0] == "value":
            {
                float timeout = s.Float(5), elapsed = 0f;
                while (ValueCheck.Failure(a, 1) is { } why)
                {
                    if (elapsed >= timeout) throw new StepFailure($"{why} after {timeout.ToString(CultureInfo.InvariantCulture)} s");
                    yield return null;
                    elapsed += world.Clock.RealDeltaTime;
                }
                break;
            }
            case "wait-until":
            {
                bool wantActive = a[0] == "active";
                float timeout = s.Float(2), elapsed = 0f;
                while ((GameObject.Find(a[1]) is not null) != wantActive)
                {
                    if (elapsed >= timeout)
                        throw new StepFailure($"\"{a[1]}\" still {(wantActive ? "not active" : "active")} after {timeout.ToString(CultureInfo.InvariantCulture)} s");
                    yield return null;
                    elapsed += world.Clock.RealDeltaTime;
                }
                break;
            }
            case "click":
            {
                var ui = Ui;
                var button = ui.FindButton(a[0], out var reason) ?? throw new StepFailure($"cannot click: {reason}");
                var why = ui.Click(button);
                if (why is not null) throw new StepFailure($"cannot click: {why}");
                break;
            }
            case "press": Input.Scripted.Press(s.Key(0)); break;
            case "release": Input.Scripted.Release(s.Key(0)); break;
            case "tap":
                Input.Scripted.Press(s.Key(0));
                yield return null;
                Input.Scripted.Release(s.Key(0));
                break;
            case "hold":
                Input.Scripted.Press(s.Key(0));
                foreach (var w in Wait(s.Float(1))) yield return w;
                Input.Scripted.Release(s.Key(0));
                break;
            case "button":
            {
                var input = Input;
                if (a[1] == "up") { input.DriveButton(this, a[0], false); break; }
                input.DriveButton(this, a[0], true);
                if (a[1] == "tap")
                {
                    yield return null;
                    input.DriveButton(this, a[0], false);
                }
                break;
            }
            case "axis":
            {
                var input = Input;
                float v = s.Float(1);
                if (v == 0f) input.ReleaseAxis(this, a[0]);
                else input.DriveAxis(this, a[0], v);
                if (a.Count == 3)
                {
                    foreach (var w in Wait(s.Float(2))) yield return w;
                    input.ReleaseAxis(this, a[0]);
                }
                break;
            }
            case "mouse-move": Input.Scripted.MoveMouse(s.Float(0), s.Float(1)); break;
            case "touch":
            {
                System.Numerics.Vector2 at;
                if (a.Count == 2) at = new(s.Float(0), s.Float(1));
                else
                {
                    var go = GameObject.Find(a[0]) ?? throw new StepFailure($"no active object named \"{a[0]}\"");
                    at = (Ui.Locate(go) ?? throw new StepFailure($"\"{a[0]}\" is not shown under an enabled canvas")).Center;
                }
                int finger = nextTouch++;                       // a new finger each tap, as a touch screen numbers them
                Input.Scripted.TouchDown(finger, at);
                yield return null;
                Input.Scripted.TouchUp(finger);
                break;
            }
            case "expect": Expect(s); break;
            case "locate":
            {
                var go = GameObject.Find(a[0]) ?? throw new StepFailure($"no active object named \"{a[0]}\"");
                var r = Ui.Locate(go) ?? throw new StepFailure($"\"{a[0]}\" is not shown under an enabled canvas");
                Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"locate {a[0]} {MathF.Round(r.X)} {MathF.Round(r.Y)} {MathF.Round(r.Width)} {MathF.Round(r.Height)}"));
                Output.Flush();
                break;
            }
            case "set-setting": Store.SetInt(a[0], s.Int(1)); break;
            case "load-scene":
            {
                var op = world.Scenes.LoadNameOrIndexAsync(a[0]);
                float elapsed = 0f;
                while (!op.IsDone)
                {
                    if (elapsed >= LoadTimeout) throw new StepFailure($"scene \"{a[0]}\" still loading after {LoadTimeout} s");
                    yield return null;
                    elapsed += world.Clock.RealDeltaTime;
                }
                if (op.Error is not null) throw new StepFailure($"cannot load scene \"{a[0]}\": {op.Error}");
                break;
            }
            case "screenshot":
                if (Screenshot is null) world.Logger.WriteLine($"Script: screenshot {a[0]} skipped (no window).");
                else if (!Screenshot(a[0])) throw new StepFailure($"screenshot {a[0]} could not be taken");
                // the picture is taken when this frame draws: later steps act in the next frame
                yield return null;
                break;
            case "frame-time":
                if (world.GetService<IFrameTiming>() is { } timing)
                    timing.FixedFrameTime = a[0] == "fixed" ? (a.Count == 2 ? s.Float(1) : DefaultFixedFrameTime) : null;
                else world.Logger.WriteLine($"Script: frame-time {a[0]} skipped (headless frames are always fixed).");
                break;
            case "quit":
                Finish(0);
                break;
        }
    }

    /// <summary>The frame time of "frame-time fixed" without seconds: 1/60 s, as the headless host steps.</summary>
    public const float DefaultFixedFrameTime = 1f / 60f;
    /// <summary>The id of the finger the next <c>touch</c> step puts down.</summary>
    int nextTouch = 1;

    void Expect(ScriptStep s)
    {
        var a = s.Args;
        switch (a[0])
        {
            case "active":
                if (GameObject.Find(a[1]) is null)
                    throw new StepFailure(ExistsAnywhere(a[1]) ? $"\"{a[1]}\" is not active" : $"no object named \"{a[1]}\"");
                break;
            case "inactive":
                if (GameObject.Find(a[1]) is not null) throw new StepFailure($"\"{a[1]}\" is active");
                if (!ExistsAnywhere(a[1])) throw new StepFailure($"no object named \"{a[1]}\"");
                break;
            case "text":
            {
                var go = GameObject.Find(a[1]) ?? throw new StepFailure($"no active object named \"{a[1]}\"");
                var text = go.GetComponent<Text>() ?? throw new StepFailure($"\"{a[1]}\" has no text");
                if (text.Value != a[2]) throw new StepFailure($"text of \"{a[1]}\" is \"{text.Value}\", expected \"{a[2]}\"");
                break;
            }
            case "setting":
            {
                int actual = Store.GetInt(a[1]), want = s.Int(2);
                if (actual != want) throw new StepFailure($"setting \"{a[1]}\" is {actual}, expected {want}");
                break;
            }
            case "value":
                if (ValueCheck.Failure(a, 1) is { } why) throw new StepFailure(why);
                break;
            case "scene":
            {
                var scenes = world.Scenes;
                bool ok = int.TryParse(a[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)
                    ? scenes.ActiveBuildIndex == index
                    : scenes.ActiveName == a[1];
                if (!ok) throw new StepFailure($"active scene is \"{scenes.ActiveName}\" (index {scenes.ActiveBuildIndex}), expected {a[1]}");
                break;
            }
        }
    }

    bool ExistsAnywhere(string name)
    {
        if (name.Contains('/'))
        {
            // a path from a root object, as GameObject.Find takes it, active or not
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var scene in new[] { world.Scenes.Active, world.Scenes.Persistent })
            foreach (var r in scene.RootObjects)
                if (!r.IsDestroyed && r.Name == parts[0] && (parts.Length == 1 || r.Transform.Find(parts[1]) is { } t && !t.GameObject.IsDestroyed))
                    return true;
            return false;
        }
        static bool Walk(GameObject go, string name)
        {
            if (go.IsDestroyed) return false;
            if (go.Name == name) return true;
            foreach (var c in go.Transform.Children)
                if (Walk(c.GameObject, name)) return true;
            return false;
        }
        foreach (var r in world.Scenes.Active.RootObjects) if (Walk(r, name)) return true;
        foreach (var r in world.Scenes.Persistent.RootObjects) if (Walk(r, name)) return true;
        return false;
    }
}
