using Saltlight.Engine.Audio;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tests.Audio;

/// <summary>A runtime with an engine that nothing renders but the test (device-driven), and test clips.</summary>
internal sealed class AudioRig : IDisposable
{
    /// <summary>Ramp step: every ramp value is a whole multiple of it, so sums and copies stay exact.</summary>
    public const float U = 1f / 65536f;
    public const int Rate = AudioEngine.DefaultSampleRate;

    public AudioRig(bool deviceDriven = true)
    {
        Host = new HeadlessHost();
        Engine = AudioSystem.Install(Host.Runtime, deviceDriven);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public AudioEngine Engine { get; }

    public AudioSource Source(AudioClip? clip, string name = "source")
    {
        var o = new SceneObject(Runtime, name);
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    public float[] Render(int frames) => OfflineRenderer.Render(Engine, frames);

    public static AudioClip Dc(float value, int frames, int rate = Rate, string name = "dc")
    {
        var data = new float[frames];
        Array.Fill(data, value);
        return new AudioClip(name, data, 1, rate);
    }

    /// <summary>Sample k is (first + k) × <see cref="U"/>.</summary>
    public static AudioClip Ramp(int frames, int first = 1, int rate = Rate, string name = "ramp")
    {
        var data = new float[frames];
        for (var k = 0; k < frames; k++)
        {
            data[k] = (first + k) * U;
        }
        return new AudioClip(name, data, 1, rate);
    }

    public void Dispose() => Host.Dispose();
}
