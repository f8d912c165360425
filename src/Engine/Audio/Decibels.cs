namespace Saltlight.Engine.Audio;

/// <summary>Mixer levels are in decibels; −80 dB and below is treated as true silence.</summary>
public static class Decibels
{
    public const float Silence = -80f;
    public const float Max = 20f;

    public static float ToGain(float db) => db <= Silence ? 0f : MathF.Pow(10f, db / 20f);

    public static float FromGain(float gain) => gain <= 0.0001f ? Silence : Math.Max(Silence, 20f * MathF.Log10(gain));

    public static float Clamp(float db) => float.IsNaN(db) ? Silence : Math.Clamp(db, Silence, Max);
}
