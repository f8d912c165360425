/*
 * Sets up 32 looping tones in a device-driven audio engine and renders blocks by calling
 * RenderBlock from the benchmark's own thread. One closure only renders; the other first changes
 * the blend, a fader and a volume and starts a one-shot. Both are timed through Measure.Run, then
 * run again in bare loops to count their bytes. Only the plain blocks decide the result; the
 * figures with commands are just printed.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;

namespace Saltlight.Benchmarks;

/// <summary>
/// 32 voices playing at once — clips at 48, 44.1, 32 and 22.05 kHz (all but the first resampled),
/// mono and stereo, some pitched, a third spatial, routed through a mixer with a snapshot blend
/// running — rendered block by block as the host's audio thread would.
/// </summary>
public sealed class MixerBenchmark : IBenchmark
{
    public string Name => "mixer";
    public string Description => "32 voices, 512-frame blocks at 48 kHz: time per block vs real time, bytes per block";

    public bool Run(string[] args)
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false });
        var engine = AudioSystem.Install(runtime, deviceDriven: true);
        var mixer = new AudioMixer("Bench");
        var music = mixer.AddGroup("Music");
        var fx = mixer.AddGroup("FX");
        mixer.ExposeParameter("MusicMasterVolume", music);
        var calm = mixer.AddSnapshot("Calm");
        var danger = mixer.AddSnapshot("Danger");
        danger.SetVolume("Music", -12f);
        engine.Attach(mixer);
        new SceneObject(runtime, "camera").AddComponent<AudioListener>();

        int[] rates = [48000, 44100, 32000, 22050];
        var sources = new List<AudioSource>();
        for (var i = 0; i < 32; i++)
        {
            var rate = rates[i % rates.Length];
            var stereo = i % 3 == 0;
            // The tones rise from 110 Hz to 110 + 31 * 37 = 1257 Hz, far below half of the lowest
            // sample rate.
            var clip = Tone($"tone{i}", rate, stereo ? 2 : 1, 2.0, 110 + (i * 37));
            var s = new SceneObject(runtime, $"voice{i}").AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = true;
            s.volume = 0.1f;
            s.pan = ((i % 5) - 2) / 2f;
            // The same remainder selects 22,050 Hz above, so the eight pitched voices are exactly
            // the ones at the lowest rate.
            s.pitch = i % 4 == 3 ? 1.25f : 1f;
            s.spatial = i % 3 == 1;
            s.rolloffMode = i % 2 == 0 ? AudioRolloffMode.Linear : AudioRolloffMode.Logarithmic;
            s.maxDistance = 20f;
            // Lays the voices out in four rows of eight, x from -4 to 3 and y from -2 to 1: voice
            // 13 stands at (1, -1).
            s.Transform.Position = new Vector3((i % 8) - 4, (i / 8) - 2, 0);
            s.outputAudioMixerGroup = i % 2 == 0 ? music : fx;
            s.Play();
            sources.Add(s);
        }
        // Run never steps the runtime, so the spatial sources are updated by hand; once is enough
        // because no source moves afterwards.
        engine.UpdateSpatialSources();
        // One buffer with room for every channel of a block is reused by all calls, so the harness
        // adds no allocation of its own.
        var block = new float[engine.blockFrames * AudioEngine.channels];
        var weights = new float[2];
        var snapshots = new[] { calm, danger };
        var n = 0;
        void Block()
        {
            engine.RenderBlock(block);
        }
        void BlockWithGameChanges()
        {
            // What a frame does at most: a blend move, a mixer fade and a few source changes.
            weights[0] = (n % 100) / 100f;
            // The weights always add up to 1: at n = 25 they are 0.25 for calm and 0.75 for
            // danger.
            weights[1] = 1f - weights[0];
            mixer.TransitionToSnapshots(snapshots, weights, 0.1f);
            mixer.SetFloat("MusicMasterVolume", -(n % 20));
            sources[n % 32].volume = 0.05f + ((n % 7) * 0.01f);
            // Plays one source's clip on another five places on, wrapping at 32: at n = 30 the
            // clip of voice 30 sounds on voice 3.
            sources[(n + 5) % 32].PlayOneShot(sources[n % 32].clip, 0.5f);
            n++;
            engine.RenderBlock(block);
        }

        // The time a block lasts when played: 512 frames at 48 kHz are about 10,667 µs.
        var realMicros = engine.blockFrames * 1e6 / engine.sampleRate;
        var (plain, plainBytes) = Measure.Run(Block, 3000, 4000);
        var (busy, busyBytes) = Measure.Run(BlockWithGameChanges, 3000, 4000);
        // Measure.Run counts its own Stopwatch (one object per run); count the blocks alone here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4000; i++)
        {
            Block();
        }
        var blockBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 4000.0;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4000; i++)
        {
            BlockWithGameChanges();
        }
        var busyBlockBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 4000.0;
        // Read after all the rendering: a voice that had stopped would make blocks cheaper, so the
        // result also requires all 32.
        var voices = sources.Count(s => s.isPlaying);
        Console.WriteLine($"  {voices} voices playing, block {engine.blockFrames} frames = {realMicros:F1} µs of real time");
        Console.WriteLine(Measure.Row("render block (32 voices)", plain, plainBytes));
        Console.WriteLine(Measure.Row("render block + game commands", busy, busyBytes));
        Console.WriteLine(FormattableString.Invariant($"  share of real time: {plain / realMicros * 100:F2} % (target < 10 %), with commands {busy / realMicros * 100:F2} %"));
        Console.WriteLine(FormattableString.Invariant($"  bytes per block, counted without the harness: {blockBytes:G6} (target 0), with commands {busyBlockBytes:G6}"));
        var ok = plain / realMicros < 0.10 && blockBytes == 0 && voices == 32;
        Console.WriteLine(ok ? "  targets met" : "  TARGET MISSED");
        return ok;
    }

    private static AudioClip Tone(string name, int rate, int channels, double seconds, double hz)
    {
        var frames = (int)(rate * seconds);
        var data = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            var v = (float)Math.Sin(2 * Math.PI * hz * f / rate);
            for (var c = 0; c < channels; c++)
            {
                // Samples are interleaved and every channel gets the same value: frame 3 of a
                // stereo clip fills entries 6 and 7.
                data[(f * channels) + c] = v;
            }
        }
        return new AudioClip(name, data, channels, rate);
    }
}
