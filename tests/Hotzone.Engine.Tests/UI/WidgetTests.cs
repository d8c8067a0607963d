/*
 * These tests click buttons and set sliders through a UiFixture, then read back what the widgets
 * did. Each test builds its own canvas inside the fixture's Load callback, keeps the widgets in
 * captured locals, and acts on them after loading. The button tests record calls in a Receiver
 * component, while the slider tests compare values and the laid-out width of the fill.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.UI;

namespace Hotzone.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Object appears twice with the same GameObject as argument: a method taking a Receiver must
    /// be handed the component found on it, not the object itself.
    /// </summary>
    public static TheoryData<BindingArgument, string, string> Arguments => new()
    {
        { BindingArgument.None, nameof(Receiver.Plain), "plain" },
        { BindingArgument.Int, nameof(Receiver.TakeInt), "int 3" },
        { BindingArgument.Float, nameof(Receiver.TakeFloat), "float 0.5" },
        { BindingArgument.String, nameof(Receiver.TakeString), "string hello" },
        { BindingArgument.Object, nameof(Receiver.TakeObject), "object Target" },
        { BindingArgument.Object, nameof(Receiver.TakeReceiver), "receiver Target" },
        { BindingArgument.Self, nameof(Receiver.TakeButton), "button Btn_Play" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void ABindingCallsItsMethodWithItsArgument(BindingArgument kind, string method, string expected)
    {
        using var f = new UiFixture();
        Button? button = null;
        Receiver? receiver = null;
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            var target = new GameObject("Target", scene);
            receiver = target.AddComponent<Receiver>();
            button = UiFactory.Button(canvas, "Btn_Play", "Play", UIRect.Middle, Vector2.Zero, new Vector2(200, 80));
            // All argument fields are filled for every kind, so a binding that reads the wrong
            // field gives a different string than expected.
            button.OnClick.Add(new ClickBinding
            {
                Target = receiver, Method = method, Argument = kind,
                IntArg = 3, FloatArg = 0.5f, StringArg = "hello", ObjectArg = target,
            });
        });
        Button? raised = null;
        button!.Clicked += b => raised = b;
        f.ClickAt(new Vector2(640, 360));
        Assert.Equal(new[] { expected }, receiver!.Calls);
        Assert.Same(button, raised);
    }

    [Fact]
    public void ABrokenBindingIsLoggedAndTheOthersStillRun()
    {
        using var f = new UiFixture();
        Button? button = null;
        Receiver? receiver = null;
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            receiver = new GameObject("Target", scene).AddComponent<Receiver>();
            button = UiFactory.Button(canvas, "Btn_X", "", UIRect.Middle, Vector2.Zero, new Vector2(200, 80));
            // The two broken bindings come first, so the call to Plain can only be recorded if the
            // failures before it did not end the run.
            button.Bind(ClickBinding.WithInt(receiver, "NoSuchMethod", 1))
                  .Bind(ClickBinding.WithString(receiver, nameof(Receiver.TakeInt), "wrong kind"))
                  .Bind(ClickBinding.Call(receiver, nameof(Receiver.Plain)));
        });
        Assert.Null(f.Ui.Click(button!));
        Assert.Equal(new[] { "plain" }, receiver!.Calls);
        var lines = f.World.Logger.Captured.Where(l => l.StartsWith("Button \"Btn_X\"")).ToList();
        // One line per failed binding, in binding order. The number in the second line counts from
        // zero, so "binding 1" is the TakeInt one.
        Assert.Equal(2, lines.Count);
        Assert.Contains("Receiver has no public method NoSuchMethod taking an int", lines[0]);
        Assert.Contains("binding 1", lines[1]);
    }

    /// <summary>
    /// Values outside the range stop at the nearer end, 3.6 rounds to 4 when whole numbers are on,
    /// and NaN falls back to the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, false, 0.5f)]
    [InlineData(0f, 1f, 1.7f, false, 1f)]
    [InlineData(0f, 1f, -3f, false, 0f)]
    [InlineData(0f, 100f, 250f, false, 100f)]
    [InlineData(10f, 20f, 0f, false, 10f)]
    [InlineData(0f, 10f, 3.6f, true, 4f)]
    [InlineData(0f, 1f, float.NaN, false, 0f)]
    public void ASliderKeepsItsValueInRange(float min, float max, float set, bool whole, float expected)
    {
        using var f = new UiFixture();
        Slider? slider = null;
        f.Load(scene => slider = UiFactory.Slider(UiFactory.Canvas(scene), "Slider", UIRect.Middle, Vector2.Zero, new Vector2(400, 20), min, max));
        slider!.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        var fill = slider.Fill!.GameObject;
        var full = f.Ui.Locate(slider.GameObject)!.Value;
        // The fill covers the value's share of the range: 4 in 0 to 10 gives four tenths of the
        // slider's width, and a value at the minimum gives zero.
        Assert.Equal(full.Width * (expected - min) / (max - min), f.Ui.Locate(fill)!.Value.Width, 3);
    }

    [Fact]
    public void DraggingMovesOnlyAnInteractableSlider()
    {
        using var f = new UiFixture();
        Slider? slider = null;
        f.Load(scene => slider = UiFactory.Slider(UiFactory.Canvas(scene), "Slider", UIRect.TopLeft, new Vector2(100, 100), new Vector2(400, 40), 0, 200, 50));
        f.ClickAt(new Vector2(400, 120));              // 75 % across, but a display bar
        Assert.Equal(50f, slider!.Value);
        slider.Interactable = true;
        // Starts as null so that a missing event cannot pass for a reported value. Three quarters
        // of 0 to 200 is the 150 expected below.
        float? changed = null;
        slider.ValueChanged += v => changed = v;
        f.ClickAt(new Vector2(400, 120));
        Assert.Equal(150f, slider.Value);
        Assert.Equal(150f, changed);
    }
}
