/*
 * Builds the world the UI tests run in: a headless host, an input system, a UI system fed by that
 * input, and a settings store kept in memory. A test adds widgets with Load, sets devices through
 * Input.Scripted and advances time with Host.Step, which is when the input takes effect. Component
 * errors are thrown, so a fault in a component fails the test. Receiver is a separate helper whose
 * methods log a line for each call, showing which overload of argument a binding used.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Input;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.Storage;
using Hotzone.Engine.UI;

namespace Hotzone.Engine.Tests.UI;

/// <summary>A headless world with input, UI and a memory settings store; the pointer is driven through the scripted input.</summary>
sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public InputSystem Input { get; }
    public UiSystem Ui { get; }
    public MemorySettingsStore Store { get; } = new();
    public World World => Host.World;

    public UiFixture(float width = 1280, float height = 720, float frameTime = 1f / 60f, InputBindings? bindings = null, IInputBackend? backend = null)
    {
        Host = new HeadlessHost(frameTime);
        World.ThrowOnComponentError = true;
        World.Logger.ToStandardOutput = false;
        World.Logger.StartCapture();
        Input = World.AddSystem(new InputSystem(World, bindings, backend));
        // Needs the input system made just above, so the two cannot be swapped.
        Ui = World.AddSystem(new UiSystem(World, Input) { ScreenSize = new Vector2(width, height) });
        World.SetService<ISettingsStore>(Store);
    }

    public Scene Load(Action<Scene> build, string name = "test") => Host.LoadScene(name, build);

    /// <summary>Presses and releases the left mouse button at a point, one frame each.</summary>
    public void ClickAt(Vector2 point)
    {
        // The move and the press fall in the same frame, and the mouse stays at the point
        // afterwards, so hover effects remain.
        Input.Scripted.SetMousePosition(point);
        Input.Scripted.Press(MouseButton.Left);
        Host.Step();
        Input.Scripted.Release(MouseButton.Left);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the calls that click bindings make.</summary>
sealed class Receiver : Component
{
    public readonly List<string> Calls = new();
    public void Plain() => Calls.Add("plain");
    public void TakeInt(int v) => Calls.Add($"int {v}");
    public void TakeFloat(float v) => Calls.Add($"float {v}");
    public void TakeString(string v) => Calls.Add($"string {v}");
    public void TakeObject(GameObject go) => Calls.Add($"object {go.Name}");
    public void TakeButton(Button b) => Calls.Add($"button {b.Name}");
    public void TakeReceiver(Receiver r) => Calls.Add($"receiver {r.Name}");
}
