namespace Saltlight.Engine.Audio;

/// <summary>The settings of a source that the audio thread mixes with; copied across under the engine's lock.</summary>
internal struct SourceParams
{
    public float volume;
    public float pitch;
    public float pan;
    public bool loop;
    public bool mute;
    public float spatialGain;
    public float spatialPan;
    public AudioMixerGroup? group;

    public static SourceParams Default => new() { volume = 1f, pitch = 1f, spatialGain = 1f };
}
