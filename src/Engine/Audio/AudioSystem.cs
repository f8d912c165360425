namespace Saltlight.Engine.Audio;

/// <summary>
/// The audio area's part of the frame, in <see cref="FrameStage.BeforeDraw"/>: after all game code of
/// the frame has run, it refreshes the spatial sources from the listener, and — without an audio
/// device ("clock-driven") — renders as many blocks as the frame's unscaled time needs, so the audio
/// clock, scheduled music and waits on it keep going in tests and headless runs. With a device the
/// host's audio thread pulls the blocks and this system renders nothing.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private AudioSystem(AudioEngine engine, bool deviceDriven)
    {
        Engine = engine;
        DeviceDriven = deviceDriven;
    }

    public AudioEngine Engine { get; }
    public bool DeviceDriven { get; }

    /// <summary>
    /// Gives the runtime its mixer (the <see cref="AudioEngine"/> service) and the frame system.
    /// Installing again returns the engine already there.
    /// </summary>
    public static AudioEngine Install(Runtime runtime, bool deviceDriven, int sampleRate = AudioEngine.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetService<AudioSystem>() is { } existing)
        {
            return existing.Engine;
        }
        var engine = runtime.GetService<AudioEngine>() ?? new AudioEngine(sampleRate, AudioEngine.DefaultBlockFrames, runtime.Log);
        var system = new AudioSystem(engine, deviceDriven);
        runtime.SetService(engine);
        runtime.SetService(system);
        runtime.AddSystem(FrameStage.BeforeDraw, system);
        return engine;
    }

    public void Run(Runtime runtime)
    {
        Engine.UpdateSpatialSources();
        if (!DeviceDriven)
        {
            Engine.AdvanceClock(runtime.Time.unscaledDeltaTime);
        }
    }
}
