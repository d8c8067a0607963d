namespace Hotzone.Engine.Audio;

/// <summary>Where the mix goes. Pumped once a frame on the main thread.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing reaches a device.</summary>
    bool IsSilent { get; }
    /// <summary>Pulls as much of the mix as this backend needs after <paramref name="realDeltaTime"/> seconds.</summary>
    void Pump(AudioMixer mixer, float realDeltaTime);
}

/// <summary>
/// Runs the mixer on the frame clock (real frame time) without a device: voices advance and end at the same moments
/// as with one, but no samples are made unless <see cref="Tap"/> asks for them.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    const int Block = 1024;
    readonly float[] scratch = new float[Block * 2];
    double pending;

    public bool IsSilent => true;

    /// <summary>When set, receives every mixed block (interleaved stereo) for inspection.</summary>
    public Action<ReadOnlyMemory<float>>? Tap { get; set; }

    public void Pump(AudioMixer mixer, float realDeltaTime)
    {
        if (realDeltaTime > 0f) pending += realDeltaTime * (double)AudioMixer.SampleRate;
        if (Tap is null)
        {
            int all = (int)Math.Floor(pending);
            mixer.Advance(all);
            pending -= all;
            return;
        }
        while (pending >= 1.0)
        {
            int frames = (int)Math.Min(Block, Math.Floor(pending));
            var block = scratch.AsSpan(0, frames * 2);
            mixer.Mix(block);
            Tap?.Invoke(scratch.AsMemory(0, frames * 2));
            pending -= frames;
        }
    }

    public void Dispose() { }
}
