/*
 * Sets up the world the audio tests run in and makes their sources and clips. The constructor
 * silences and captures the log, loads a scene with the listener, then takes the world's
 * AudioSystem; after that, tests create sources, step Host and read Audio or its mixer. Disposing
 * the fixture disposes the host.
 */
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;

namespace Hotzone.Engine.Tests.Audio;

/// <summary>A headless world at 60 frames per second (735 mixed frames per frame) with a listener at the origin facing +z.</summary>
sealed class AudioFixture : IDisposable
{
    public const int FramesPerStep = AudioMixer.SampleRate / 60;
    public HeadlessHost Host { get; } = new(1f / 60f);
    public AudioSystem Audio { get; }
    public GameObject Ears { get; private set; } = null!;

    public AudioFixture()
    {
        Host.World.ThrowOnComponentError = true;
        Host.World.Logger.ToStandardOutput = false;
        Host.World.Logger.StartCapture();
        Host.LoadScene("audio", scene =>
        {
            Ears = new GameObject("ears", scene);
            Ears.AddComponent<AudioListener>();
        });
        Audio = AudioSystem.Of(Host.World);
    }

    public AudioSource Source(string name, AudioClip? clip = null, float x = 0f, float z = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new System.Numerics.Vector3(x, 0f, z);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>A clip of constant value <paramref name="level"/> lasting <paramref name="seconds"/>.</summary>
    public static AudioClip Constant(string name, float seconds, float level = 0.5f)
    {
        // One sample per mixed frame: 0.5 s gives 22050 samples, which 30 steps of 735 use up at
        // pitch 1.
        var data = new float[(int)(seconds * AudioMixer.SampleRate)];
        Array.Fill(data, level);
        return new AudioClip(name, data);
    }

    public void Dispose() => Host.Dispose();
}
