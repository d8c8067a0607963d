using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Rendering;

namespace Hotzone.Demos;

/// <summary>
/// While the debug view is on (<see cref="DebugDraw.Enabled"/>), draws the baked navigation mesh outline and the
/// agents' paths as debug lines each frame. The window host toggles the view on F3; headless runs have no host
/// keys, so there F3 toggles it here, and <see cref="Toggle"/> serves a button.
/// </summary>
public sealed class NavDebugView : Component
{
    /// <summary>Lines emitted in the last drawn frame.</summary>
    [NonSerialized] public int LinesLastFrame;

    public void Toggle() => DebugDraw.Enabled = !DebugDraw.Enabled;

    protected override void OnUpdate()
    {
        if (Engine.Hosting.Application.IsHeadless && Input.GetKeyDown(Key.F3)) Toggle();
    }

    protected override void OnLateUpdate()
    {
        LinesLastFrame = 0;
        if (!DebugDraw.Enabled) return;
        var nav = World.Current.GetService<NavigationSystem>();
        if (nav?.NavMesh is null) return;
        nav.DrawDebug(line ??= Line);
    }

    System.Action<System.Numerics.Vector3, System.Numerics.Vector3, Color>? line;

    void Line(System.Numerics.Vector3 a, System.Numerics.Vector3 b, Color c)
    {
        DebugDraw.Line(a, b, c);
        LinesLastFrame++;
    }
}
