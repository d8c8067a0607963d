using Hotzone.Engine.Core;
using Raylib_cs;

namespace Hotzone.Engine.Audio;

/// <summary>
/// Feeds the mixer into one raylib audio stream (44100 Hz, 32-bit float stereo). Each frame it refills
/// whichever of the stream's buffers the device has finished with, on the main thread.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer (raylib double-buffers): about 46 ms, enough for frame rates down to ~22 fps.</summary>
    public const int BufferFrames = 2048;

    AudioStream stream;
    readonly float[] buffer = new float[BufferFrames * 2];
    bool open;

    RaylibAudioBackend(AudioStream stream)
    {
        this.stream = stream;
        open = true;
    }

    public bool IsSilent => false;

    /// <summary>Opens the device and the stream; null (with one log line) when there is no device.</summary>
    public static RaylibAudioBackend? TryOpen(Logger log)
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.WriteLine("No audio device: sound is mixed silently.");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var s = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(s))
            {
                Raylib.CloseAudioDevice();
                log.WriteLine("No audio stream could be opened: sound is mixed silently.");
                return null;
            }
            Raylib.PlayAudioStream(s);
            return new RaylibAudioBackend(s);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.WriteLine($"No audio device ({e.GetType().Name}): sound is mixed silently.");
            return null;
        }
    }

    public void Pump(AudioMixer mixer, float realDeltaTime)
    {
        if (!open) return;
        // at most both buffers per frame
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
        if (!Raylib.IsAudioStreamPlaying(stream)) Raylib.PlayAudioStream(stream);
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
