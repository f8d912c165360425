namespace Saltlight.Engine.Audio;

/// <summary>Renders an engine without a device, for tests and tools: interleaved stereo, left at 2f, right at 2f + 1.</summary>
public static class OfflineRenderer
{
    public static float[] Render(AudioEngine engine, int frames)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var output = new float[frames * AudioEngine.channels];
        engine.Render(output);
        return output;
    }

    public static float[] RenderSeconds(AudioEngine engine, double seconds) =>
        Render(engine, (int)Math.Round(seconds * engine.sampleRate));

    public static float Left(float[] rendered, int frame) => rendered[2 * frame];

    public static float Right(float[] rendered, int frame) => rendered[(2 * frame) + 1];
}
