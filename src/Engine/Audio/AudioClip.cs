using Saltlight.Engine.Platform;

namespace Saltlight.Engine.Audio;

/// <summary>
/// A sound in memory: interleaved float PCM, mono or stereo, at its own sample rate. The mixer
/// resamples it on the fly (linear interpolation), so clips never need converting up front.
/// </summary>
public sealed class AudioClip
{
    internal readonly float[] data;

    /// <param name="data">interleaved samples, kept (not copied); its length must be a whole number of frames</param>
    public AudioClip(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"clip '{name}' must be mono or stereo");
        }
        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"clip '{name}' needs a positive sample rate");
        }
        if (data.Length % channels != 0)
        {
            throw new ArgumentException($"clip '{name}' has {data.Length} samples, not a whole number of {channels}-channel frames", nameof(data));
        }
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    public string name { get; }
    public int channels { get; }
    /// <summary>Sample rate of the clip's own data, in frames per second.</summary>
    public int frequency { get; }
    /// <summary>Length in frames (samples per channel).</summary>
    public int samples { get; }
    public float length => samples / (float)frequency;
    public double lengthExact => samples / (double)frequency;

    public ReadOnlySpan<float> Data => data;

    public static AudioClip FromMono(string name, float[] samples, int frequency) => new(name, samples, 1, frequency);

    /// <summary>Reads a RIFF/WAVE file (16-bit PCM or 32-bit float, mono or stereo).</summary>
    /// <exception cref="InvalidDataException">the bytes are not such a file, or the file is damaged</exception>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> bytes) => WavReader.Read(name, bytes);

    /// <summary>
    /// Loads a WAV file; a missing, unreadable or damaged file is an error line in the log and null,
    /// never an exception, so a broken sound leaves the game running silently.
    /// </summary>
    public static AudioClip? LoadWav(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var name = Path.GetFileNameWithoutExtension(path);
        try
        {
            return WavReader.Read(name, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            log.Error($"Sound file could not be loaded: {path}: {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"{name} ({channels} ch, {frequency} Hz, {samples} frames)";
}
