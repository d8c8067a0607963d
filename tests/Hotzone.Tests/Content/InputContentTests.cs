/*
 * Compares the content folder's input.json with the bindings built into the code, so that changing
 * one without the other fails.
 */
using Hotzone.Engine.Input;

namespace Hotzone.Tests.Content;

public class InputContentTests
{
    [Fact]
    public void TheShippedDefaultsMatchTheBuiltInMap()
    {
        var file = InputBindings.Parse(File.ReadAllText(Path.Combine(GameTestHost.ContentRoot, "input.json")));
        var code = InputBindings.Defaults();
        // Bindings are flattened to text so that lists compare by content. Order counts too, both
        // of the bindings and of the keys within them.
        Assert.Equal(code.Axes.Select(Describe), file.Axes.Select(Describe));
        Assert.Equal(code.Buttons.Select(b => $"{b.Name}:{string.Join(",", b.Keys)}:{string.Join(",", b.Mouse)}:{string.Join(",", b.Gamepad)}"),
                     file.Buttons.Select(b => $"{b.Name}:{string.Join(",", b.Keys)}:{string.Join(",", b.Mouse)}:{string.Join(",", b.Gamepad)}"));
        static string Describe(AxisBinding a) =>
            $"{a.Name}:{string.Join(",", a.Negative)}/{string.Join(",", a.Positive)}:{a.Mouse}:{a.Gamepad}:{a.Sensitivity}:{a.Gravity}:{a.Snap}:{a.DeadZone}:{a.Invert}";
    }
}
