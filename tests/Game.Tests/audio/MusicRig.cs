using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Audio;
using Saltlight.Game.Level;

namespace Saltlight.Game.Tests.Audio;

/// <summary>
/// A headless level with a music player on a "Music" mixer group. With <c>capture</c> the test
/// renders the audio of each frame itself (and keeps it, left channel, indexed by audio frame);
/// otherwise the frames drive the audio clock as in a headless run.
/// </summary>
internal sealed class MusicRig : IDisposable
{
    /// <summary>Ramp step: every ramp sample is a whole multiple of it, so sums stay exact.</summary>
    public const float U = 1f / 65536f;
    public const int Rate = AudioEngine.DefaultSampleRate;
    private const int FrameAudio = Rate / 60;

    private readonly bool capture;
    private readonly List<float> heard = new();

    public MusicRig(bool capture = true)
    {
        this.capture = capture;
        Host = new HeadlessHost();
        Engine = AudioSystem.Install(Runtime, deviceDriven: capture);
        Tweens.Install(Runtime);
        Mixer = new AudioMixer("Music");
        var group = Mixer.AddGroup("Music");
        Mixer.ExposeParameter(MusicManager.VolumeParameter, group);
        Player = BuildPlayer(Runtime, group);
        Player.musicMixer = Mixer;
        Player.initVolume = 0f; // unity gain: rendered samples equal clip samples
        Player.levelTimeOfDay = () => TimeOfDay;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public AudioEngine Engine { get; }
    public AudioMixer Mixer { get; }
    public MusicManager Player { get; }
    public TimeOfDay TimeOfDay { get; set; } = TimeOfDay.Day;
    public IReadOnlyList<float> Heard => heard;

    /// <summary>A music player object with its hand-over child first and its four sources.</summary>
    public static MusicManager BuildPlayer(Runtime runtime, AudioMixerGroup? group)
    {
        var o = new SceneObject(runtime, "Music");
        var m = o.AddComponent<MusicManager>();
        var handover = new SceneObject(runtime, "Handover");
        handover.Transform.SetParent(o.Transform);
        handover.AddComponent<DisableMusicManager>();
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
        // 120 BPM in 4/4: a bar is 2 s, a four-bar phrase 8 s.
        m.musicBPM = m.nightBPM = 120f;
        m.timeSig = m.nightTimeSig = 4f;
        m.barsLength = m.nightBars = 1f;
        return m;
    }

    public void Frame()
    {
        Host.Frame();
        if (capture)
        {
            var output = OfflineRenderer.Render(Engine, FrameAudio);
            for (var f = 0; f < FrameAudio; f++)
            {
                heard.Add(OfflineRenderer.Left(output, f));
            }
        }
    }

    public void Seconds(double seconds)
    {
        var n = (int)Math.Ceiling((seconds * 60.0) - 1e-6);
        for (var i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the audio clock reaches <paramref name="dspTime"/>.</summary>
    public void UntilClock(double dspTime)
    {
        var limit = (int)((dspTime - Engine.dspTime) * 60.0) + 120;
        for (var i = 0; Engine.dspTime < dspTime; i++)
        {
            Assert.True(i < limit, $"audio clock stuck at {Engine.dspTime}");
            Frame();
        }
    }

    public static int FrameOf(double time) => (int)Math.Round(time * Rate);

    public static AudioClip Dc(float value, double seconds, string name = "dc")
    {
        var data = new float[FrameOf(seconds)];
        Array.Fill(data, value);
        return AudioClip.FromMono(name, data, Rate);
    }

    /// <summary>Sample k is (first + k) × <see cref="U"/>.</summary>
    public static AudioClip Ramp(int frames, int first, string name)
    {
        var data = new float[frames];
        for (var k = 0; k < frames; k++)
        {
            data[k] = (first + k) * U;
        }
        return AudioClip.FromMono(name, data, Rate);
    }

    /// <summary>Fails at the first frame in [from, to) where what was heard differs from <paramref name="expected"/>.</summary>
    public void AssertHeard(int from, int to, Func<int, float> expected, string what)
    {
        Assert.True(to <= heard.Count, $"{what}: only {heard.Count} frames rendered, {to} needed");
        for (var f = from; f < to; f++)
        {
            var want = expected(f);
            if (heard[f] != want)
            {
                Assert.Fail($"{what}: frame {f} heard {heard[f]} ({heard[f] / U} U), expected {want} ({want / U} U)");
            }
        }
    }

    public void Dispose() => Host.Dispose();
}
