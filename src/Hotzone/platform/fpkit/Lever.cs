using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.UI;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// A two-way switch worked with the use action: each use flips it, swings <see cref="Handle"/> to the side it is on
/// (<see cref="HandleAngle"/> degrees about the handle's z axis, to its right when on), plays its object's audio source
/// when it has one, and calls the bindings of the new side (<see cref="OnSwitchOn"/>, <see cref="OnSwitchOff"/>).
/// The use prompt says <see cref="Prompt"/>, or <see cref="PromptOn"/> while the lever is on when that is set.
/// </summary>
public sealed class Lever : Component, IUsable
{
    public bool On;
    public GameObject? Handle;
    public float HandleAngle = 35f;
    public List<ClickBinding> OnSwitchOn = new();
    public List<ClickBinding> OnSwitchOff = new();
    /// <summary>What a use does, as the use prompt says it; empty shows no prompt.</summary>
    public string Prompt = "Pull lever";
    /// <summary>What a use does while the lever is on; empty: <see cref="Prompt"/>.</summary>
    public string PromptOn = "";

    protected override void OnStart() => ShowHandle();

    public void Use(GameObject user) => Switch(!On);

    public string? UsePrompt => On && !string.IsNullOrEmpty(PromptOn) ? PromptOn : Prompt;

    /// <summary>Puts the lever on one side; the bindings of that side run even when it was there already.</summary>
    public void Switch(bool on)
    {
        On = on;
        ShowHandle();
        GetComponent<AudioSource>()?.Play();
        foreach (var b in on ? OnSwitchOn : OnSwitchOff)
            if (b.Invoke(this) is { } why) Log.Write($"Lever \"{GameObject.Path}\": a binding was not called: {why}.");
    }

    void ShowHandle()
    {
        if (Handle.Exists()) Handle.Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, On ? -HandleAngle : HandleAngle);
    }
}
