namespace Saltlight.Engine.Audio;

/// <summary>A named set of group volumes (dB) of one mixer, blended to by <see cref="AudioMixer.TransitionToSnapshots"/>.</summary>
public sealed class AudioMixerSnapshot
{
    internal float[] values;

    internal AudioMixerSnapshot(AudioMixer mixer, string name, float[] values)
    {
        audioMixer = mixer;
        this.name = name;
        this.values = values;
    }

    public string name { get; }
    public AudioMixer audioMixer { get; }

    /// <summary>Sets the level this snapshot gives a group, named by group name, path or exposed parameter.</summary>
    public bool SetVolume(string groupOrParameter, float db)
    {
        var i = audioMixer.ParameterIndex(groupOrParameter);
        if (i < 0)
        {
            return false;
        }
        values[i] = Decibels.Clamp(db);
        return true;
    }

    public float GetVolume(string groupOrParameter)
    {
        var i = audioMixer.ParameterIndex(groupOrParameter);
        return i < 0 ? float.NaN : values[i];
    }

    public void TransitionTo(float timeToReach) => audioMixer.TransitionToSnapshots([this], [1f], timeToReach);

    internal void Grow(float value)
    {
        Array.Resize(ref values, values.Length + 1);
        values[^1] = value;
    }

    public override string ToString() => $"{audioMixer.name}:{name}";
}
