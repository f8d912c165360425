/*
 * Stresses the mixer from two threads: a background task renders block after block while the test
 * thread sends play, pause, volume and mixer commands. Clips of 0.1 and gains of at most 1 bound
 * the mix, so a sample outside the bound fails the task, and awaiting it brings that failure into
 * the test.
 */
using Saltlight.Engine.Audio;

namespace Saltlight.Engine.Tests.Audio;

public class ThreadingTests
{
    [Fact]
    public async Task Commands_from_the_game_thread_while_another_thread_renders_keep_the_mix_consistent()
    {
        using var rig = new AudioRig();
        var mixer = new AudioMixer("M");
        var music = mixer.AddGroup("Music");
        mixer.ExposeParameter("MusicMasterVolume", music);
        var a = mixer.AddSnapshot("A");
        var b = mixer.AddSnapshot("B");
        b.SetVolume("Music", -40f);
        // Lengths from 300 to 650 frames make clips end at different points of a block while
        // commands restart them.
        var sources = Enumerable.Range(0, 8).Select(i => rig.Source(AudioRig.Dc(0.1f, 300 + (i * 50)), $"s{i}")).ToArray();
        foreach (var s in sources)
        {
            s.outputAudioMixerGroup = music;
        }
        using var stop = new CancellationTokenSource();
        var blocks = 0;
        var renderer = Task.Run(() =>
        {
            var block = new float[AudioEngine.DefaultBlockFrames * 2];
            // The minimum of 200 blocks guarantees rendering even if the command loop ends before
            // the task gets going.
            while (!stop.IsCancellationRequested || blocks < 200)
            {
                rig.Engine.RenderBlock(block);
                foreach (var v in block)
                {
                    // Eight voices at 0.1 and gains of at most 1: anything else is a torn update.
                    if (!float.IsFinite(v) || Math.Abs(v) > 0.8f + 1e-4f)
                    {
                        throw new InvalidOperationException($"sample {v}");
                    }
                }
                blocks++;
            }
        });
        for (var i = 0; i < 20000; i++)
        {
            var s = sources[i % sources.Length];
            // Eight sources and seven cases share no factor, so each source meets each command
            // within 56 steps.
            switch (i % 7)
            {
                case 0: s.Play(); break;
                case 1: s.PlayScheduled(rig.Engine.dspTime + 0.001); break;
                case 2: s.Pause(); break;
                case 3: s.UnPause(); break;
                case 4: s.volume = (i % 10) / 10f; break;
                // The second weight stays 1, so the weights never sum to zero.
                case 5: mixer.TransitionToSnapshots([a, b], [i % 3, 1f], 0.01f); break;
                default: mixer.SetFloat("MusicMasterVolume", -(i % 30)); break;
            }
            _ = s.isPlaying;
            _ = s.timeSamples;
        }
        await stop.CancelAsync();
        await renderer;
        foreach (var s in sources)
        {
            s.Stop();
        }
        // This render lets the stops take effect; only the next one must be silent.
        rig.Render(512);
        Assert.All(sources, s => Assert.False(s.isPlaying));
        Assert.All(rig.Render(512), v => Assert.Equal(0f, v));
    }
}
