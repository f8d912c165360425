namespace Saltlight.Engine.Audio;

/// <summary>
/// One bus of a mixer tree (Master → Music, FX, …). Sources that output to a group are scaled by
/// the group's volume and by every parent's, up to the master (and beyond, when the mixer's master
/// is routed into a group of another mixer).
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> childList = new();

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float volume, int index)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        this.volume = Decibels.Clamp(volume);
        this.index = index;
        parent?.childList.Add(this);
    }

    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    public IReadOnlyList<AudioMixerGroup> children => childList;
    /// <summary>The group's level in dB before any snapshot or exposed parameter changes it.</summary>
    public float volume { get; }
    /// <summary>"Master/Music/Ghost": the names from the master down.</summary>
    public string path => parent is null ? name : $"{parent.path}/{name}";
    internal int index { get; }

    public override string ToString() => $"{audioMixer.name}:{path}";
}
