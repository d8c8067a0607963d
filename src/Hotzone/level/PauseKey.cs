using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.UI;

namespace Hotzone.Level;

/// <summary>The back key pauses a running level and resumes a paused one, as the pause and resume buttons do.</summary>
public sealed class PauseKey : Component
{
    public GameHandler? Handler;
    public Button? Pause;
    public Button? Resume;

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.Escape) || !Handler.Exists()) return;
        if (Resume.Exists() && Resume.GameObject.ActiveInHierarchy) Handler.ButtonHandler(Resume);
        else if (Pause.Exists() && Pause.GameObject.ActiveInHierarchy) Handler.ButtonHandler(Pause);
    }
}
