/*
 * Checks how AudioSource, the mixer and the play log behave, by stepping a world frame by frame
 * and looking at positions, voices and mixed samples. A source starts voices in the shared mixer,
 * Host.Step moves them on, and an ended voice leaves the mixer; direct calls to Mix serve where
 * sample values matter. Clips of constant level make the output equal level times gain, and their
 * lengths are whole numbers of 1/60 s steps, so tests can name the step on which a sound ends.
 * AudioDeviceTests adds opening a device, reuse of voices and the play log's capacity.
 */
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Tests.Core;

namespace Hotzone.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void NonLoopingClipEndsAfterItsLengthAndLoopingClipKeepsGoing()
    {
        using var f = new AudioFixture();
        var clip = AudioFixture.Constant("half", 0.5f);
        var once = f.Source("once", clip);
        var looped = f.Source("looped", clip);
        looped.Loop = true;
        once.Play();
        looped.Play();
        // Half a second is 30 steps, so the clip still plays after 29 and ends on the thirtieth.
        f.Host.Step(29);
        Assert.True(once.IsPlaying);
        f.Host.Step(1);
        Assert.False(once.IsPlaying);
        f.Host.Step(120);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Time, 0f, 0.5f);
        Assert.Single(f.Audio.Mixer.Voices);
    }

    /// <summary>
    /// The steps needed are 30 divided by the pitch, as the clip is read that much faster: pitch 2
    /// ends it in 15, 0.5 in 60.
    /// </summary>
    [Theory]
    [InlineData(2f, 15)]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]
    public void PitchChangesHowLongTheSourcePlays(float pitch, int framesToEnd)
    {
        using var f = new AudioFixture();
        var s = f.Source("s", AudioFixture.Constant("half", 0.5f));
        s.Pitch = pitch;
        s.Play();
        f.Host.Step(framesToEnd - 1);
        Assert.True(s.IsPlaying);
        f.Host.Step(1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayRestartsFromTheStartAndStopSilencesEverything()
    {
        using var f = new AudioFixture();
        var s = f.Source("s", AudioFixture.Constant("long", 2f));
        s.Play();
        f.Host.Step(30);
        Assert.Equal(0.5f, s.Time, 3);
        s.Play();
        // No step lies between Play and this check: the position resets at once, and the old voice
        // is replaced rather than joined by a second.
        Assert.Equal(0f, s.Time);
        Assert.Single(f.Audio.Mixer.Voices);
        f.Host.Step(6);
        Assert.Equal(0.1f, s.Time, 3);

        s.PlayOneShot(AudioFixture.Constant("blip", 1f));
        Assert.Equal(2, s.Voices.Count);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(f.Audio.Mixer.Voices);
        var buf = new float[64];
        f.Audio.Mixer.Mix(buf);
        Assert.All(buf, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void MusicAndEffectsFollowTheirGroupVolumesUnderTheMasterAtOnce()
    {
        using var f = new AudioFixture();
        var music = f.Source("music", AudioFixture.Constant("tune", 2f, 0.4f));
        music.Bus = AudioBus.Music;
        music.Loop = true;
        var effect = f.Source("shot", AudioFixture.Constant("bang", 2f, 0.2f));
        music.Play();
        effect.Play();
        var m = f.Audio.Mixer;
        float Level()
        {
            var buf = new float[256];
            m.Mix(buf);   // a block ramps from the last gains to the new ones: the next one holds them
            m.Mix(buf);
            return buf[0];
        }
        Assert.Equal(0.6f, Level(), 4);
        m.MasterVolume = 0.5f;
        m.MusicVolume = 0.5f;
        // Group and master volumes multiply: music 0.4 * 0.5 * 0.5 = 0.1 and effect 0.2 * 0.5 =
        // 0.1, together 0.2. With the effects at 0, only the music's 0.1 is left.
        Assert.Equal(0.4f * 0.25f + 0.2f * 0.5f, Level(), 3);
        m.EffectsVolume = 0f;
        Assert.Equal(0.1f, Level(), 3);
    }

    [Fact]
    public void OneShotsOverlapAndEachEndsOnItsOwn()
    {
        using var f = new AudioFixture();
        var s = f.Source("npc");
        s.Volume = 0.5f;
        var step = AudioFixture.Constant("step", 0.5f, 0.2f);
        s.PlayOneShot(step);
        f.Host.Step(15);
        s.PlayOneShot(step, 0.5f);
        Assert.Equal(2, f.Audio.Mixer.Voices.Count);
        var buf = new float[8];
        f.Audio.Mixer.Mix(buf);
        // The one-shot's own scale multiplies the source volume: 0.2 * 0.5 = 0.1 for the first,
        // 0.2 * 0.5 * 0.5 = 0.05 for the second, 0.15 in all.
        Assert.Equal(0.2f * 0.5f + 0.2f * 0.25f, buf[0], 5);
        f.Host.Step(15);
        Assert.Single(f.Audio.Mixer.Voices);
        Assert.True(s.IsPlaying);
        f.Host.Step(15);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void DeactivatingOrDisablingStopsTheSourceAndLaterRequestsAreIgnoredAndLoggedOnce()
    {
        using var f = new AudioFixture();
        var s = f.Source("npc", AudioFixture.Constant("long", 5f));
        s.Loop = true;
        s.Play();
        f.Host.Step();
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Empty(f.Audio.Mixer.Voices);
        // Counted first so that Skip leaves only lines logged after this point; the two requests
        // below may add just one about this source.
        int logged = f.Host.World.Logger.Captured.Count;
        s.Play();
        s.PlayOneShot(s.Clip);
        Assert.False(s.IsPlaying);
        Assert.Empty(f.Audio.Mixer.Voices);
        Assert.Single(f.Host.World.Logger.Captured.Skip(logged), l => l.Contains("npc") && l.Contains("cannot play"));

        s.GameObject.SetActive(true);
        s.Play();
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.Empty(f.Audio.Mixer.Voices);
    }

    [Fact]
    public void PlayOnEnableStartsTheClipEachTimeTheSourceIsEnabled()
    {
        using var f = new AudioFixture();
        var go = new GameObject("music", null);
        var s = go.AddComponent<AudioSource>();
        s.Clip = AudioFixture.Constant("loop", 1f);
        s.Loop = true;
        s.PlayOnEnable = true;
        // An object outside a scene does not start its clip, even when set active; the copy made
        // by Instantiate does.
        go.SetActive(true);
        Assert.False(s.IsPlaying);
        EngineObject.Instantiate(go).SetActive(true);
        var copy = GameObject.Find("music(Clone)")!.GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
        copy.GameObject.SetActive(false);
        copy.GameObject.SetActive(true);
        Assert.True(copy.IsPlaying);
        // One play comes from the copy's arrival and one from the off-and-on cycle; SetActive on
        // the copy, active already, adds none.
        Assert.Equal(2, f.Audio.Played.Count(p => p.Clip == "loop"));
    }

    [Fact]
    public void SoundRunsWhileTheGameIsPausedUnlessTheSourceFollowsTheTimeScale()
    {
        using var f = new AudioFixture();
        var click = f.Source("click", AudioFixture.Constant("c", 1f));
        var world = f.Source("world", AudioFixture.Constant("w", 1f));
        world.PauseWithGame = true;
        Time.TimeScale = 0f;
        click.Play();
        world.Play();
        // At time scale 0 the steps still move click, which reaches 0.5 s, while world waits at 0.
        // The next 30 steps end click's 1 s clip and bring world to 0.5.
        f.Host.Step(30);
        Assert.Equal(0.5f, click.Time, 3);
        Assert.Equal(0f, world.Time, 3);
        Time.TimeScale = 1f;
        f.Host.Step(30);
        Assert.False(click.IsPlaying);
        Assert.Equal(0.5f, world.Time, 2);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseResumes()
    {
        using var f = new AudioFixture();
        var s = f.Source("s", AudioFixture.Constant("long", 2f));
        s.Play();
        f.Host.Step(6);
        s.Pause();
        Assert.False(s.IsPlaying);
        // Thirty steps would carry the clip to 0.6 s; paused at 0.1 it stays there, and six more
        // after UnPause make 0.2.
        f.Host.Step(30);
        Assert.Equal(0.1f, s.Time, 3);
        s.UnPause();
        f.Host.Step(6);
        Assert.Equal(0.2f, s.Time, 3);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void PlayLogRecordsClipSourceTimeAndGain()
    {
        using var f = new AudioFixture();
        var s = f.Source("guard", TestSounds.Bank.Get("step"), z: 6f);
        s.SpatialBlend = 1f;
        s.Rolloff = AudioRolloff.Linear;
        s.MinDistance = 2f;
        s.MaxDistance = 10f;
        f.Host.Step(60);
        // At distance 6, between 2 and 10, linear rolloff gives 1 - (6 - 2) / (10 - 2) = 0.5. The
        // entry keeps the gain of the moment Play was called, so muting afterwards affects just
        // the second one; the null one-shot adds no entry.
        s.Play();
        s.Mute = true;
        s.PlayOneShot(TestSounds.Bank.Get("bark"), 0.5f);
        s.PlayOneShot(null);
        Assert.Equal(2, f.Audio.Played.Count);
        var (first, second) = (f.Audio.Played[0], f.Audio.Played[1]);
        Assert.Equal(("step", "guard", false), (first.Clip, first.Source, first.OneShot));
        Assert.Equal(1.0, first.Time, 3);
        Assert.Equal(0.5f, first.Gain, 4);
        Assert.Equal(("bark", true, 0f), (second.Clip, second.OneShot, second.Gain));
    }

    [Fact]
    public void VoiceLimitStealsFromSourcesAndTheLoserStopsPlaying()
    {
        using var f = new AudioFixture();
        f.Audio.Mixer.MaxVoices = 2;
        var clip = AudioFixture.Constant("long", 5f);
        var far = f.Source("far", clip, z: 50f);
        far.SpatialBlend = 1f;
        var near = f.Source("near", clip, z: 1f);
        near.SpatialBlend = 1f;
        far.Play();
        near.Play();
        var third = f.Source("ui", clip);
        // Two voices fill the limit, so the third source takes one over. The clips last 5 s and no
        // step is run, so far can only have stopped by losing its voice.
        third.Play();
        Assert.False(far.IsPlaying);
        Assert.True(near.IsPlaying && third.IsPlaying);
    }

    [Fact]
    public void DestroyingTheObjectEndsItsVoices()
    {
        using var f = new AudioFixture();
        var s = f.Source("s", AudioFixture.Constant("long", 5f));
        s.Play();
        EngineObject.Destroy(s.GameObject);
        f.Host.Step();
        Assert.Empty(f.Audio.Mixer.Voices);
    }
}

public class AudioDeviceTests
{
    /// <summary>
    /// Runs on machines with and without an audio device: the log line is asked for only when the
    /// system is silent, the rest must hold both ways.
    /// </summary>
    [Fact]
    public void OpeningTheDeviceFallsBackToTheSilentMixerWhenThereIsNone()
    {
        using var host = new Hotzone.Engine.Hosting.HeadlessHost();
        host.World.Logger.ToStandardOutput = false;
        host.World.Logger.StartCapture();
        var audio = AudioSystem.AddWithDevice(host.World);
        Assert.Same(audio, AudioSystem.Of(host.World));
        if (audio.IsSilent)
            Assert.Single(host.World.Logger.Captured, l => l.Contains("No audio device"));
        var s = new GameObject("gun").AddComponent<AudioSource>();
        s.PlayOneShot(TestSounds.Bank.Get("shot"));
        Assert.True(s.IsPlaying);
        host.StepSeconds(1f);
        Assert.False(s.IsPlaying);
        Assert.Equal("gun", Assert.Single(audio.Played).Source);
    }

    /// <summary>
    /// A source's ended voices are used again for later sounds, so playing allocates nothing; a voice used again
    /// belongs to its new source: stopping, pausing or asking the old one does not touch it.
    /// </summary>
    [Fact]
    public void EndedVoicesAreUsedAgainAndBelongOnlyToTheirNewSource()
    {
        using var f = new AudioFixture();
        var blip = AudioFixture.Constant("blip", 0.05f);
        var a = f.Source("a", AudioFixture.Constant("short", 0.1f));
        var b = f.Source("b", AudioFixture.Constant("long", 5f));
        b.Loop = true;
        a.Play();
        var first = a.Voices[0];
        f.Host.Step(10);                                        // a's clip ended (a still holds the voice)
        b.Play();
        Assert.Same(first, b.Voices[0]);                        // the same voice, now b's
        a.Stop();
        a.Pause();
        Assert.True(b.IsPlaying);
        Assert.False(b.Voices[0].Paused);
        Assert.False(a.IsPlaying);
        Assert.Empty(a.Voices);

        // These rounds come before the measurement so that whatever is created or grown on first
        // use is not counted; each blip lasts 3 steps and is over within the 5.
        for (int i = 0; i < 50; i++) { a.PlayOneShot(blip); f.Host.Step(5); }
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 100; i++) { a.PlayOneShot(blip); f.Host.Step(5); }
        }));
        Assert.Same(b, Assert.Single(f.Audio.Mixer.Voices).Source); // the blips ended, b's loop goes on
        // 50 plays from the first loop, 300 from the measured one, which Least runs three times
        // over 100 plays, and the two Play calls at the top. Changing how often Least repeats
        // changes this sum.
        Assert.Equal(50 + 300 + 2, f.Audio.Played.Count);
    }

    [Fact]
    public void ThePlayLogKeepsTheLatestPlaysOldestFirst()
    {
        using var f = new AudioFixture();
        var s = f.Source("s", AudioFixture.Constant("c", 0.1f));
        // With room for 3, the fourth and fifth plays push out a and b; entries are made when
        // PlayOneShot is called, so no step is needed.
        f.Audio.PlayLogCapacity = 3;
        foreach (var name in new[] { "a", "b", "c", "d", "e" }) s.PlayOneShot(AudioFixture.Constant(name, 0.1f));
        Assert.Equal(new[] { "c", "d", "e" }, f.Audio.Played.Select(p => p.Clip));
        f.Audio.PlayLogCapacity = 2;                            // shrinking keeps the latest
        Assert.Equal(new[] { "d", "e" }, f.Audio.Played.Select(p => p.Clip));
        f.Audio.ClearPlayLog();
        s.PlayOneShot(AudioFixture.Constant("f", 0.1f));
        Assert.Equal("f", Assert.Single(f.Audio.Played).Clip);
    }
}
