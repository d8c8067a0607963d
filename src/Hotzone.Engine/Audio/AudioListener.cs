using Hotzone.Engine.Core;

namespace Hotzone.Engine.Audio;

/// <summary>The ears of the scene, usually on the main camera. With several enabled, the most recently enabled one hears.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(World.Current).AddListener(this);
    protected internal override void OnDisable() => AudioSystem.Of(World.Current).RemoveListener(this);
}
