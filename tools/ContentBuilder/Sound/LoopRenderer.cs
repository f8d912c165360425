namespace Saltlight.ContentBuilder.Sound;

/// <summary>
/// Renders a looping effect exactly its length long. The beds (layers that sound throughout) are
/// rendered a little past the end and that overhang is cross-faded, at equal power, over the start;
/// repeated layers ring past the end too and are folded back onto the start as they are. The clip's
/// last sample therefore leads into its first as smoothly as any two neighbours inside it.
/// </summary>
internal static class LoopRenderer
{
    private const double MaxOverlap = 1.0;

    public static double[] Render(EffectSource effect, string file, Noise noise)
    {
        if (effect.Length is not { } seconds || seconds <= 0 || seconds > 30)
        {
            throw new ContentBuildException(file, "a loop needs a length in (0, 30] seconds");
        }
        var length = (int)Math.Round(seconds * Dsp.SampleRate);
        var overlap = (int)(Math.Min(MaxOverlap, seconds / 4) * Dsp.SampleRate);
        var beds = new double[length + overlap];
        var tail = effect.Layers.Where(l => l.Repeat != null).Select(l => l.Envelope.Attack + l.Envelope.Hold + l.Envelope.Decay).DefaultIfEmpty(0).Max();
        var events = new double[length + (int)((tail + (effect.Reverb > 0 ? 1.2 : 0)) * Dsp.SampleRate) + 1];
        for (var i = 0; i < effect.Layers.Count; i++)
        {
            var layer = effect.Layers[i];
            if (layer.Repeat is not { } repeat)
            {
                EffectRenderer.RenderLayer(layer, beds, noise, 1, file, i + 1, 0, sustain: true, gain: 1);
                continue;
            }
            if (repeat.Every <= 0.01 || repeat.Jitter is < 0 or >= 1 || repeat.Soften is < 0 or > 1)
            {
                throw new ContentBuildException(file, $"layer {i + 1}: repeat needs every > 0.01 s, jitter in [0, 1) and soften in [0, 1]");
            }
            for (var at = layer.Delay; at < seconds; at += repeat.Every * (1 + (repeat.Jitter * ((noise.Next() * 2) - 1))))
            {
                var spread = 1 + (repeat.Vary * ((noise.Next() * 2) - 1));
                var gain = 1 - (repeat.Soften * noise.Next());
                EffectRenderer.RenderLayer(layer, events, noise, spread, file, i + 1, (int)(at * Dsp.SampleRate), sustain: false, gain);
            }
        }
        Reverb.Apply(events, effect.Reverb, 0.78, 0.35);
        var clip = new double[length];
        for (var n = 0; n < length; n++)
        {
            var bed = beds[n];
            if (n < overlap)
            {
                var a = n / (double)overlap * Math.PI / 2;
                bed = (beds[n] * Math.Sin(a)) + (beds[length + n] * Math.Cos(a));
            }
            clip[n] = bed + events[n];
        }
        for (var n = length; n < events.Length; n++)
        {
            clip[n % length] += events[n];
        }
        var peak = Dsp.Peak(clip);
        if (peak <= 0)
        {
            throw new ContentBuildException(file, "renders silence");
        }
        Dsp.Scale(clip, Dsp.PeakTarget / peak);
        return clip;
    }
}
