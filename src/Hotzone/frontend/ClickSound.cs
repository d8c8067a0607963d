using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;

namespace Hotzone.FrontEnd;

/// <summary>
/// A button click on a screen's click-sound object: plays the object's audio source from its start while the object
/// is switched on. The screens switch the object off when the sound is off, so a click then stays silent, and
/// writes nothing to the log. The front end, the shops and the play scene all click through here.
/// </summary>
public sealed class ClickSound : Component
{
    /// <summary>The click of this object (click bindings call it).</summary>
    public void Play() => PlayOn(GameObject);

    /// <summary>Plays the click of <paramref name="soundObject"/>; nothing when it is missing or switched off.</summary>
    public static void PlayOn(GameObject? soundObject)
    {
        if (!soundObject.Exists() || !soundObject.ActiveInHierarchy) return;
        var source = soundObject.GetComponent<AudioSource>();
        if (source is { Enabled: true }) source.Play();
    }
}
