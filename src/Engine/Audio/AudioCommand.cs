/*
 * Carries one request as a kind plus a payload whose fields change meaning with that kind. The
 * factory methods fill the fields a kind needs, AudioEngine.Enqueue appends the command under its
 * lock, and Apply reads it back at the start of a block.
 */
namespace Saltlight.Engine.Audio;

/// <summary>One change the game thread asks of the audio thread; applied at the next block boundary, in order.</summary>
internal readonly struct AudioCommand
{
    internal enum Kind : byte
    {
        AddVoice,
        RemoveVoice,
        Play,
        /// <summary>
        /// Here the position field is the audio frame to start on and the clip begins at 0; for
        /// Play it is the position in the clip, started at once.
        /// </summary>
        PlayScheduled,
        SetStart,
        SetEnd,
        Stop,
        Pause,
        UnPause,
        Seek,
        OneShot,
        AttachMixer,
        MixerSet,
        MixerTransition,
    }

    public readonly Kind kind;
    public readonly Voice? voice;
    public readonly AudioClip? clip;
    public readonly AudioMixer? mixer;
    /// <summary>
    /// Passed by reference, not copied, so the array is shared with the audio thread.
    /// </summary>
    public readonly float[]? values;
    /// <summary>Audio frame (schedules), clip position in clip frames (play, seek) or transition length in frames.</summary>
    public readonly double at;
    public readonly float value;
    /// <summary>
    /// For voice commands, the number Apply publishes as the voice's appliedSeq; for MixerSet, the
    /// index of the value to change.
    /// </summary>
    public readonly int seq;

    private AudioCommand(Kind kind, Voice? voice = null, AudioClip? clip = null, AudioMixer? mixer = null, float[]? values = null, double at = 0, float value = 0, int seq = 0)
    {
        this.kind = kind;
        this.voice = voice;
        this.clip = clip;
        this.mixer = mixer;
        this.values = values;
        this.at = at;
        this.value = value;
        this.seq = seq;
    }

    public static AudioCommand ForVoice(Kind kind, Voice voice, int seq, AudioClip? clip = null, double at = 0, float value = 0) =>
        new(kind, voice, clip, at: at, value: value, seq: seq);

    public static AudioCommand Attach(AudioMixer mixer) => new(Kind.AttachMixer, mixer: mixer);
    public static AudioCommand MixerSet(AudioMixer mixer, int index, float db) => new(Kind.MixerSet, mixer: mixer, seq: index, value: db);
    public static AudioCommand MixerTransition(AudioMixer mixer, float[] target, long frames) => new(Kind.MixerTransition, mixer: mixer, values: target, at: frames);
}
