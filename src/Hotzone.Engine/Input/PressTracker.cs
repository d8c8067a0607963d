namespace Hotzone.Engine.Input;

/// <summary>
/// Turns each poll's levels and edges into the held state the game reads, changing a control at most once per
/// frame so that no press is lost: a key that went down and up between two polls reads down for one frame and
/// up the next (its went-down and went-up each seen once); one released and pressed again reads up for one
/// frame. Changes a control has not shown yet wait in a queue of at most two (further pairs in between merge).
/// </summary>
internal sealed class PressTracker
{
    static readonly int MouseBase = InputState.KeyCount;
    static readonly int PadBase = MouseBase + 3;
    static readonly int Count = PadBase + InputState.GamepadButtonCount;

    // Per control: the state shown, and how many changes wait. Queued states alternate starting from the
    // opposite of the shown one, so the count alone describes the queue.
    readonly bool[] shown = new bool[Count];
    readonly byte[] pending = new byte[Count];

    static int Index(InputDevice device, int code) => device switch
    {
        InputDevice.Key => code,
        InputDevice.Mouse => MouseBase + code,
        _ => PadBase + code,
    };

    /// <summary>Replaces the levels of <paramref name="state"/> by the states to show this frame; its edges are used up.</summary>
    public void Apply(InputState state)
    {
        foreach (var e in state.Edges)
        {
            if (e.Code < 0) continue;
            if (e.Device == InputDevice.Key ? e.Code >= InputState.KeyCount
                : e.Device == InputDevice.Mouse ? e.Code >= 3 : e.Code >= InputState.GamepadButtonCount) continue;
            Queue(Index(e.Device, e.Code), e.Down);
        }
        Settle(state.Keys, 0);
        Settle(state.MouseButtons, MouseBase);
        Settle(state.GamepadButtons, PadBase);
    }

    bool Last(int i) => pending[i] % 2 == 1 ? !shown[i] : shown[i];

    void Queue(int i, bool down)
    {
        if (down == Last(i)) return;
        pending[i]++;
        if (pending[i] > 2) pending[i] -= 2;
    }

    void Settle(bool[] levels, int offset)
    {
        for (int c = 0; c < levels.Length; c++)
        {
            int i = offset + c;
            Queue(i, levels[c]);
            if (pending[i] > 0)
            {
                shown[i] = !shown[i];
                pending[i]--;
            }
            levels[c] = shown[i];
        }
    }
}
