using Saltlight.Engine.Platform;

namespace Saltlight.Engine.Audio;

/// <summary>
/// The software mixer of one runtime. It renders fixed blocks of stereo float frames; the audio
/// clock (<see cref="dspTime"/>) is the number of frames mixed divided by the rate, so it advances
/// only when blocks are rendered — by the host's audio thread, or by <see cref="AudioSystem"/> when
/// there is no device.
/// </summary>
/// <remarks>
/// Threads: sources and mixers are changed on the game thread, which only appends commands to a
/// list under <see cref="gate"/>. At the start of each block the audio thread takes the same lock,
/// copies the changed source settings and applies the commands, then lets go and mixes. Mixing
/// allocates nothing. One thread renders at a time.
/// </remarks>
public sealed class AudioEngine
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultBlockFrames = 512;
    public const int channels = 2;

    internal readonly object gate = new();
    private readonly List<AudioCommand> pending = new(256);
    private readonly List<AudioSource> dirtySources = new(64);

    // Audio thread.
    private readonly List<Voice> voices = new(256);
    private readonly Voice[] oneShots;
    private readonly List<AudioMixer> mixers = new(8);
    private readonly float[] pullBuffer;
    private int pullStart;
    private int pullCount;
    private long mixed;
    private int dropped;

    // Game thread.
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private readonly float[] clockBuffer;
    private double clockTarget;
    private long clockMixed;

    public AudioEngine(int sampleRate = DefaultSampleRate, int blockFrames = DefaultBlockFrames, Log? log = null, int maxOneShots = 64)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfLessThan(blockFrames, 16);
        this.sampleRate = sampleRate;
        this.blockFrames = blockFrames;
        this.log = log;
        oneShots = new Voice[Math.Max(1, maxOneShots)];
        for (var i = 0; i < oneShots.Length; i++)
        {
            oneShots[i] = new Voice(null);
        }
        pullBuffer = new float[blockFrames * channels];
        clockBuffer = new float[blockFrames * channels];
    }

    public int sampleRate { get; }
    /// <summary>Frames per rendered block (512 by default: 10.7 ms at 48 kHz).</summary>
    public int blockFrames { get; }
    public Log? log { get; }

    /// <summary>Frames mixed so far; the audio clock in samples.</summary>
    public long framesMixed => Volatile.Read(ref mixed);
    /// <summary>The audio clock in seconds. Schedules (<see cref="AudioSource.PlayScheduled"/>) are on this clock.</summary>
    public double dspTime => Volatile.Read(ref mixed) / (double)sampleRate;
    /// <summary>One-shots that found no free voice and were not played.</summary>
    public int droppedOneShots => Volatile.Read(ref dropped);
    /// <summary>The listener spatial sources are heard from: the one enabled last.</summary>
    public AudioListener? listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Audio frame of an audio-clock time: the sample a schedule at that time starts on.</summary>
    public long FrameAt(double time) => (long)Math.Round(time * sampleRate);

    /// <summary>Makes a mixer (and the mixer it is routed into) play in this engine; done on first use anyway.</summary>
    public void Attach(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (mixer.engine == this)
        {
            return;
        }
        if (mixer.outputAudioMixerGroup is { } outGroup)
        {
            Attach(outGroup.audioMixer); // the mixer fed into is updated first in every block
        }
        mixer.AttachTo(this);
        Enqueue(AudioCommand.Attach(mixer));
    }

    // ---------------- game thread ----------------

    internal void Enqueue(in AudioCommand command)
    {
        lock (gate)
        {
            pending.Add(command);
        }
    }

    /// <summary>Called by a source under <see cref="gate"/> when a mixing setting changed.</summary>
    internal void MarkDirtyLocked(AudioSource source) => dirtySources.Add(source);

    internal void Register(AudioSource source, Voice voice)
    {
        sources.Add(source);
        Enqueue(AudioCommand.ForVoice(AudioCommand.Kind.AddVoice, voice, 0));
    }

    internal void Unregister(AudioSource source, Voice voice)
    {
        sources.Remove(source);
        Enqueue(AudioCommand.ForVoice(AudioCommand.Kind.RemoveVoice, voice, voice.appliedSeq));
    }

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>Recomputes distance gain and pan of every spatial source from the listener (once a frame).</summary>
    public void UpdateSpatialSources()
    {
        for (var i = 0; i < sources.Count; i++)
        {
            if (sources[i].spatial)
            {
                UpdateSpatial(sources[i]);
            }
        }
    }

    internal void UpdateSpatial(AudioSource s)
    {
        var l = listener;
        if (!s.spatial || l is null || l.IsDestroyed)
        {
            s.SetSpatial(1f, 0f);
            return;
        }
        var offset = s.Transform.Position2D - l.Transform.Position2D;
        var d = offset.Length();
        var min = Math.Max(0.0001f, s.minDistance);
        var max = Math.Max(min, s.maxDistance);
        var gain = s.rolloffMode == AudioRolloffMode.Linear
            ? (d <= min ? 1f : d >= max ? 0f : 1f - ((d - min) / (max - min)))
            : min / Math.Clamp(d, min, max);
        // Pan by the sideways offset against the audible range, as the game's own 2D sounds do.
        s.SetSpatial(gain, Math.Clamp(offset.X / max, -1f, 1f));
    }

    /// <summary>
    /// Without a device: renders blocks until the audio clock has caught up with
    /// <paramref name="seconds"/> more of real time (it may run up to one block ahead, as a device buffer would).
    /// </summary>
    public void AdvanceClock(double seconds)
    {
        if (!(seconds > 0))
        {
            return;
        }
        if (framesMixed != clockMixed)
        {
            clockTarget = framesMixed; // something else rendered (a test, a tool): follow on from there
        }
        clockTarget += seconds * sampleRate;
        while (framesMixed < clockTarget)
        {
            RenderBlock(clockBuffer);
        }
        clockMixed = framesMixed;
    }

    // ---------------- audio thread ----------------

    /// <summary>
    /// Renders any number of interleaved stereo samples, block by block (what a host's audio callback
    /// calls). Frames of a block not yet handed out are kept for the next call.
    /// </summary>
    public void Render(Span<float> output)
    {
        if ((output.Length & 1) != 0)
        {
            throw new ArgumentException("stereo output needs an even number of samples", nameof(output));
        }
        var done = 0;
        while (done < output.Length)
        {
            if (pullCount == 0)
            {
                RenderBlock(pullBuffer);
                pullStart = 0;
                pullCount = pullBuffer.Length;
            }
            var n = Math.Min(pullCount, output.Length - done);
            pullBuffer.AsSpan(pullStart, n).CopyTo(output[done..]);
            pullStart += n;
            pullCount -= n;
            done += n;
        }
    }

    /// <summary>Renders exactly one block (<see cref="blockFrames"/> × 2 samples) and advances the audio clock by it.</summary>
    public void RenderBlock(Span<float> output)
    {
        if (output.Length != blockFrames * channels)
        {
            throw new ArgumentException($"a block is {blockFrames * channels} samples, got {output.Length}", nameof(output));
        }
        var start = mixed;
        lock (gate)
        {
            for (var i = 0; i < dirtySources.Count; i++)
            {
                dirtySources[i].CopyParamsLocked();
            }
            dirtySources.Clear();
            for (var i = 0; i < pending.Count; i++)
            {
                Apply(pending[i], start);
            }
            pending.Clear();
        }
        var end = start + blockFrames;
        for (var i = 0; i < mixers.Count; i++)
        {
            mixers[i].UpdateGains(end);
        }
        output.Clear();
        for (var i = 0; i < voices.Count; i++)
        {
            voices[i].Mix(output, start, blockFrames, sampleRate);
        }
        for (var i = 0; i < oneShots.Length; i++)
        {
            var v = oneShots[i];
            if (v.active)
            {
                v.Mix(output, start, blockFrames, sampleRate);
            }
        }
        Volatile.Write(ref mixed, end);
        for (var i = 0; i < voices.Count; i++)
        {
            voices[i].Publish();
        }
    }

    private void Apply(in AudioCommand c, long now)
    {
        var v = c.voice;
        switch (c.kind)
        {
            case AudioCommand.Kind.AddVoice:
                if (!v!.inEngine)
                {
                    v.inEngine = true;
                    voices.Add(v);
                }
                break;
            case AudioCommand.Kind.RemoveVoice:
                StopOneShotsOf(v!);
                v!.Stop();
                if (v.inEngine)
                {
                    v.inEngine = false;
                    var at = voices.IndexOf(v);
                    voices[at] = voices[^1];
                    voices.RemoveAt(voices.Count - 1);
                }
                break;
            case AudioCommand.Kind.Play:
                v!.Start(c.clip, c.at, now);
                break;
            case AudioCommand.Kind.PlayScheduled:
                v!.Start(c.clip, 0, (long)c.at);
                break;
            case AudioCommand.Kind.SetStart:
                if (v!.active && v.startFrame > now)
                {
                    v.startFrame = Math.Max(now, (long)c.at);
                }
                break;
            case AudioCommand.Kind.SetEnd:
                if (v!.active)
                {
                    v.endFrame = (long)c.at;
                }
                break;
            case AudioCommand.Kind.Stop:
                StopOneShotsOf(v!);
                v!.Stop();
                break;
            case AudioCommand.Kind.Pause:
                if (v!.active)
                {
                    v.paused = true;
                }
                break;
            case AudioCommand.Kind.UnPause:
                v!.Resume();
                break;
            case AudioCommand.Kind.Seek:
                if (v!.clip is { } clip)
                {
                    v.position = Math.Clamp(c.at, 0, Math.Max(0, clip.samples - 1));
                }
                break;
            case AudioCommand.Kind.OneShot:
                StartOneShot(v!, c.clip!, c.value, now);
                break;
            case AudioCommand.Kind.AttachMixer:
                if (!mixers.Contains(c.mixer!))
                {
                    mixers.Add(c.mixer!);
                }
                break;
            case AudioCommand.Kind.MixerSet:
                c.mixer!.ApplySet(c.seq, c.value);
                break;
            case AudioCommand.Kind.MixerTransition:
                c.mixer!.ApplyTransition(c.values!, (long)c.at, now);
                break;
        }
        if (v is not null && v.owner is not null && c.kind != AudioCommand.Kind.RemoveVoice)
        {
            v.Publish();
            Volatile.Write(ref v.appliedSeq, c.seq);
        }
    }

    private void StartOneShot(Voice source, AudioClip clip, float scale, long now)
    {
        foreach (var o in oneShots)
        {
            if (!o.active)
            {
                o.parent = source;
                o.scale = Math.Max(0f, scale);
                o.Start(clip, 0, now);
                return;
            }
        }
        Interlocked.Increment(ref dropped);
    }

    private void StopOneShotsOf(Voice source)
    {
        foreach (var o in oneShots)
        {
            if (o.active && o.parent == source)
            {
                o.Stop();
            }
        }
    }
}
