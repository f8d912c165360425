using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Audio;

/// <summary>
/// Plays clips into the runtime's <see cref="AudioEngine"/>. Every call is a command that the audio
/// thread applies at its next block; until it has, <see cref="isPlaying"/> and <see cref="time"/>
/// answer with what the call will make true, so game code sees its own changes at once.
/// </summary>
/// <remarks>
/// Scheduled starts and ends are audio-clock times and land on the exact sample
/// round(time × rate). Assigning a different clip stops the source. Disabling the component or its
/// object stops it. One-shots play with the source's volume, pan, pitch, mute and group, are
/// paused and stopped with it, and never touch its main clip.
/// </remarks>
public sealed class AudioSource : Component
{
    private AudioClip? clipValue;
    private SourceParams p = SourceParams.Default;
    private Voice? voice;
    private AudioEngine? engine;
    private bool noEngineReported;
    private bool dirty;
    private int seq;
    private bool predictedPlaying;
    private double predictedPosition;
    private bool paused;
    private double startPosition;

    /// <summary>Plays the clip whenever the source becomes enabled.</summary>
    public bool playOnAwake;
    /// <summary>Fade and pan by the 2D distance to the <see cref="AudioListener"/>.</summary>
    public bool spatial;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (clipValue == value)
            {
                return;
            }
            if (isPlaying || paused)
            {
                Stop();
            }
            clipValue = value;
            startPosition = 0;
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => p.volume;
        set => Set(ref p.volume, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    /// <summary>Playback speed; 1 is the clip's own speed and pitch (0..3).</summary>
    public float pitch
    {
        get => p.pitch;
        set => Set(ref p.pitch, float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f);
    }

    /// <summary>Stereo balance from −1 (left only) through 0 (both at full) to 1 (right only).</summary>
    public float pan
    {
        get => p.pan;
        set => Set(ref p.pan, float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f);
    }

    public bool loop
    {
        get => p.loop;
        set => Set(ref p.loop, value);
    }

    public bool mute
    {
        get => p.mute;
        set => Set(ref p.mute, value);
    }

    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => p.group;
        set
        {
            if (value is not null && LiveEngine() is { } e)
            {
                e.Attach(value.audioMixer);
            }
            Set(ref p.group, value);
        }
    }

    /// <summary>True from Play or PlayScheduled (also while waiting for the scheduled start) until the clip ends or the source stops; false while paused.</summary>
    public bool isPlaying
    {
        get
        {
            var v = LiveVoice;
            if (v is null)
            {
                return false;
            }
            return Volatile.Read(ref v.appliedSeq) == seq ? Volatile.Read(ref v.publishedPlaying) : predictedPlaying;
        }
    }

    /// <summary>Playback position in seconds of the clip.</summary>
    public float time
    {
        get => clipValue is { } c ? (float)(PositionFrames() / c.frequency) : 0f;
        set => Seek(clipValue is { } c ? value * (double)c.frequency : 0);
    }

    /// <summary>Playback position in frames of the clip.</summary>
    public int timeSamples
    {
        get => (int)PositionFrames();
        set => Seek(value);
    }

    public AudioEngine? Engine => LiveEngine() ?? (owner is null ? null : Runtime.GetService<AudioEngine>());

    /// <summary>Plays the clip from the start (or from a position set while stopped) at the next block.</summary>
    public void Play()
    {
        var v = EnsureVoice();
        if (v is null)
        {
            return;
        }
        engine!.UpdateSpatial(this);
        Send(AudioCommand.Kind.Play, v, clipValue, clipValue is null ? 0 : startPosition, playing: clipValue is not null, position: startPosition);
        startPosition = 0;
    }

    /// <summary>Starts the clip from its beginning exactly at audio-clock time <paramref name="dspTime"/> (now, if that has passed).</summary>
    public void PlayScheduled(double dspTime)
    {
        var v = EnsureVoice();
        if (v is null || !CheckTime(dspTime, nameof(PlayScheduled)))
        {
            return;
        }
        engine!.UpdateSpatial(this);
        Send(AudioCommand.Kind.PlayScheduled, v, clipValue, engine.FrameAt(dspTime), playing: clipValue is not null, position: 0);
        startPosition = 0;
    }

    /// <summary>Moves the start of a scheduled source that has not started yet.</summary>
    public void SetScheduledStartTime(double dspTime)
    {
        if (LiveVoice is { } v && CheckTime(dspTime, nameof(SetScheduledStartTime)))
        {
            engine!.Enqueue(AudioCommand.ForVoice(AudioCommand.Kind.SetStart, v, seq, at: engine.FrameAt(dspTime)));
        }
    }

    /// <summary>Stops the playing or scheduled clip exactly at audio-clock time <paramref name="dspTime"/>.</summary>
    public void SetScheduledEndTime(double dspTime)
    {
        if (LiveVoice is { } v && CheckTime(dspTime, nameof(SetScheduledEndTime)))
        {
            engine!.Enqueue(AudioCommand.ForVoice(AudioCommand.Kind.SetEnd, v, seq, at: engine.FrameAt(dspTime)));
        }
    }

    public void Stop()
    {
        startPosition = 0;
        if (LiveVoice is { } v)
        {
            Send(AudioCommand.Kind.Stop, v, null, 0, playing: false, position: 0);
        }
    }

    public void Pause()
    {
        if (LiveVoice is { } v && isPlaying)
        {
            var at = PositionFrames();
            Send(AudioCommand.Kind.Pause, v, null, 0, playing: false, position: at);
            paused = true;
        }
    }

    public void UnPause()
    {
        if (LiveVoice is { } v && paused)
        {
            var at = PositionFrames();
            Send(AudioCommand.Kind.UnPause, v, null, 0, playing: true, position: at);
        }
    }

    /// <summary>Plays a clip once on top of whatever the source plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Log.Error($"PlayOneShot on {Object.Path} was given no clip");
            return;
        }
        if (EnsureVoice() is { } v)
        {
            engine!.UpdateSpatial(this);
            engine.Enqueue(AudioCommand.ForVoice(AudioCommand.Kind.OneShot, v, seq, oneShot, value: volumeScale));
        }
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        if (LiveVoice is { } v)
        {
            engine!.Unregister(this, v);
            voice = null;
        }
    }

    // ---------------- engine side ----------------

    internal void SetSpatial(float gain, float spatialPan)
    {
        if (p.spatialGain != gain || p.spatialPan != spatialPan)
        {
            var e = LiveEngine();
            if (e is null)
            {
                p.spatialGain = gain;
                p.spatialPan = spatialPan;
                return;
            }
            lock (e.gate)
            {
                p.spatialGain = gain;
                p.spatialPan = spatialPan;
                MarkLocked(e);
            }
        }
    }

    /// <summary>Audio thread, under the engine's gate.</summary>
    internal void CopyParamsLocked()
    {
        dirty = false;
        if (voice is { } v && v.owner == this)
        {
            v.p = p;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        var e = LiveEngine();
        if (e is null)
        {
            field = value;
            return;
        }
        lock (e.gate)
        {
            field = value;
            MarkLocked(e);
        }
    }

    private void MarkLocked(AudioEngine e)
    {
        if (!dirty)
        {
            dirty = true;
            e.MarkDirtyLocked(this);
        }
    }

    private void Send(AudioCommand.Kind kind, Voice v, AudioClip? c, double at, bool playing, double position)
    {
        seq++;
        predictedPlaying = playing;
        predictedPosition = position;
        paused = false;
        engine!.Enqueue(AudioCommand.ForVoice(kind, v, seq, c, at));
    }

    private void Seek(double frames)
    {
        if (!float.IsFinite((float)frames))
        {
            return;
        }
        frames = Math.Max(0, frames);
        if (LiveVoice is { } v && (isPlaying || paused))
        {
            var wasPaused = paused;
            Send(AudioCommand.Kind.Seek, v, null, frames, playing: !wasPaused, position: frames);
            paused = wasPaused;
        }
        else
        {
            startPosition = frames;
        }
    }

    private double PositionFrames()
    {
        var v = LiveVoice;
        if (v is null || (!isPlaying && !paused))
        {
            return startPosition;
        }
        return Volatile.Read(ref v.appliedSeq) == seq ? Volatile.Read(ref v.publishedPosition) : predictedPosition;
    }

    private bool CheckTime(double t, string what)
    {
        if (double.IsFinite(t))
        {
            return true;
        }
        Log.Error($"{what} on {Object.Path} was given the time {t}");
        return false;
    }

    // A template copy carries the template's engine fields; it gets its own voice on first use.
    private Voice? LiveVoice => voice is not null && voice.owner == this ? voice : null;

    private AudioEngine? LiveEngine() => LiveVoice is not null ? engine : null;

    private Voice? EnsureVoice()
    {
        if (LiveVoice is { } live)
        {
            return live;
        }
        voice = null;
        engine = null;
        dirty = false;
        seq = 0;
        predictedPlaying = false;
        paused = false;
        if (owner is null)
        {
            return null;
        }
        var e = Runtime.GetService<AudioEngine>();
        if (e is null)
        {
            if (!noEngineReported)
            {
                noEngineReported = true;
                Log.Error($"No audio engine in this runtime; the AudioSource on {Object.Path} stays silent");
            }
            return null;
        }
        var v = new Voice(this);
        voice = v;
        engine = e;
        if (p.group is { } g)
        {
            e.Attach(g.audioMixer);
        }
        e.Register(this, v);
        lock (e.gate)
        {
            MarkLocked(e);
        }
        return v;
    }
}
