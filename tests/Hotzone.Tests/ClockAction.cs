using Hotzone.Engine.Core;

namespace Hotzone.Tests;

/// <summary>Runs an action once, in the frame step of the first frame whose game clock has reached <see cref="At"/>.</summary>
public sealed class ClockAction : Component
{
    public double At = double.MaxValue;
    public Action? Act;

    protected override void OnUpdate()
    {
        if (Act is null || Time.NowPrecise < At) return;
        var act = Act;
        Act = null;
        act();
    }
}
