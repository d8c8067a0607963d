using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.UI;

namespace Hotzone.Level;

/// <summary>
/// The back key pauses a running level and resumes a paused one, as the pause and resume buttons do, and only while
/// that button is one the pointer could press: behind the failure or completion panel it does nothing.
/// </summary>
public sealed class PauseKey : Component
{
    public GameHandler? Handler;
    public Button? Pause;
    public Button? Resume;

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.Escape) || !Handler.Exists()) return;
        var ui = World.Current.GetService<UiSystem>();
        if (ui is null) return;
        if (ui.IsReachable(Resume)) Handler.ButtonHandler(Resume!);
        else if (ui.IsReachable(Pause)) Handler.ButtonHandler(Pause!);
    }
}
