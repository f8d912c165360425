/*
 * Times runtime steps with a night-time MusicManager in three set-ups that differ only in loop
 * length: 60 s, 0.25 s, and 0, where the music is never started. Frames builds a new runtime with
 * its mixer and sources for each and returns the step to be measured. All three results are
 * printed, but only the 60 s one decides the outcome.
 */
using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Audio;

namespace Saltlight.Benchmarks;

/// <summary>
/// The level's music player at night (music and ghost layer, four sources) in a headless runtime
/// whose frames drive the audio clock: the cost of a frame, with and without a repetition being armed.
/// </summary>
public sealed class MusicBenchmark : IBenchmark
{
    public string Name => "music";
    public string Description => "music player at night: frame time and bytes per frame (audio clock driven by frames)";

    public bool Run(string[] args)
    {
        // 1,920 steps of 1/60 s make 32 s, so the 60 s loop does not come round during the run.
        var (steady, steadyBytes) = Measure.Run(Frames(loopSeconds: 60.0), 120, 1800);
        var (busy, busyBytes) = Measure.Run(Frames(loopSeconds: 0.25), 600, 6000);
        var (empty, emptyBytes) = Measure.Run(Frames(loopSeconds: 0.0), 600, 6000);
        Console.WriteLine(Measure.Row("frame, runtime with no music playing", empty, emptyBytes));
        Console.WriteLine(Measure.Row("frame, night music, no repetition due", steady, steadyBytes));
        Console.WriteLine(Measure.Row("frame, night music, 0.25 s loop (4 re-arms/s)", busy, busyBytes));
        // Target: nothing allocated in frames where no repetition is armed.
        return steadyBytes < 1.0;
    }

    /// <summary>
    /// The set-up is done before the closure is returned, so its cost stays out of the measurement.
    /// </summary>
    private static Action Frames(double loopSeconds)
    {
        var runtime = new Runtime(new RuntimeOptions { LogToConsole = false });
        AudioSystem.Install(runtime, deviceDriven: false);
        Tweens.Install(runtime);
        var mixer = new AudioMixer("Music");
        var group = mixer.AddGroup("Music");
        mixer.ExposeParameter(MusicManager.VolumeParameter, group);
        var o = new SceneObject(runtime, "Music");
        var m = o.AddComponent<MusicManager>();
        AudioSource Source(string name)
        {
            var c = new SceneObject(runtime, name);
            c.Transform.SetParent(o.Transform);
            var s = c.AddComponent<AudioSource>();
            s.outputAudioMixerGroup = group;
            return s;
        }
        m.introSource = Source("introSource");
        m.source = Source("source");
        m.ghostIntroSource = Source("ghostIntroSource");
        m.ghostSource = Source("ghostSource");
        m.musicMixer = mixer;
        m.daytime = false;
        m.nightBPM = 240f;
        m.nightTimeSig = 1f;
        // At 240 beats a minute and one beat a bar, a bar lasts 0.25 s, hence four bars a second:
        // 60 s gives 240 bars and 0.25 s gives one.
        m.nightBars = (float)(loopSeconds * 4.0);
        // At least one frame, so that a loop length of 0 still yields a clip with a sample in it;
        // 0.25 s gives 12,000.
        var frames = (int)Math.Max(1, loopSeconds * 48000);
        m.nightMusic = AudioClip.FromMono("night", Tone(frames, 0.2f), 48000);
        m.ghostMusic = AudioClip.FromMono("ghost", Tone(frames, 0.1f), 48000);
        runtime.Step(1f / 60f);
        if (loopSeconds > 0)
        {
            m.PlayBGMusic(null, 0.01f);
        }
        return () => runtime.Step(1f / 60f);
    }

    private static float[] Tone(int frames, float level)
    {
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            data[i] = level * MathF.Sin(i * 0.05f);
        }
        return data;
    }
}
