/*
 * Synthesises a sound effect into an array of samples at Dsp.SampleRate. Render sizes one buffer,
 * has RenderLayer add each layer into it, and then applies reverb, trimming, fades and scaling, in
 * that order; looping effects go to LoopRenderer instead. A single Noise, seeded from the file
 * name and the variant, is passed to all layers, so adding a random draw or reordering layers
 * changes what later ones receive.
 */
namespace Saltlight.ContentBuilder.Sound;

/// <summary>
/// Renders an effect: layers of noise or oscillator, each with its envelope, optional pitch sweep,
/// vibrato, FM, filter sweep, crackle and tremolo, mixed, optionally reverberated, trimmed of trailing
/// silence, faded at both ends and normalised to −1 dBFS.
/// </summary>
internal static class EffectRenderer
{
    /// <summary>
    /// Seconds added for the reverb to ring out when the effect gives no length of its own.
    /// </summary>
    private const double ReverbTail = 1.2;

    public static double[] Render(EffectSource effect, string file, int variant)
    {
        if (effect.Layers.Count == 0)
        {
            throw new ContentBuildException(file, "has no layers");
        }
        // Only the file's name enters the seed, not its folder, so the seed does not depend on
        // where the content lies.
        var noise = new Noise(Noise.SeedOf(Path.GetFileName(file)) + (ulong)(variant * 104729));
        if (effect.Loop)
        {
            return LoopRenderer.Render(effect, file, noise);
        }
        // Variant 0 is the source as written; the others spread pitch and filter a little.
        var spread = variant == 0 ? 1 : 1 + (effect.Vary * ((noise.Next() * 2) - 1));
        // Layers overlap, so the latest end counts, not the sum. Delay 0.1, attack 0.01, hold 0.05
        // and decay 0.3 end at 0.46 s, or 1.66 s with the reverb tail. A length given in the
        // source is used as it is.
        var longest = effect.Layers.Max(l => l.Delay + l.Envelope.Attack + l.Envelope.Hold + l.Envelope.Decay);
        var length = effect.Length ?? (longest + (effect.Reverb > 0 ? ReverbTail : 0));
        if (length <= 0 || length > 30)
        {
            throw new ContentBuildException(file, $"length {length:0.###} s is outside (0, 30]");
        }
        var buffer = new double[(int)(length * Dsp.SampleRate)];
        for (var i = 0; i < effect.Layers.Count; i++)
        {
            var layer = effect.Layers[i];
            RenderLayer(layer, buffer, noise, spread, file, i + 1, (int)(layer.Delay * Dsp.SampleRate), sustain: false, gain: 1);
        }
        Reverb.Apply(buffer, effect.Reverb, 0.78, 0.35);
        var end = buffer.Length;
        // The threshold is relative to the peak, about 70 dB below it, so quiet and loud effects
        // are trimmed alike. In a silent buffer it is zero, nothing is trimmed, and the peak check
        // below reports it.
        var floor = Dsp.Peak(buffer) * 3e-4;
        while (end > 1 && Math.Abs(buffer[end - 1]) < floor)
        {
            end--;
        }
        var clip = buffer[..end];
        var peak = Dsp.Peak(clip);
        if (peak <= 0)
        {
            throw new ContentBuildException(file, "renders silence");
        }
        // The fade-out takes at most a quarter of the clip: 10 ms normally, but 5 ms for a clip of
        // 20 ms.
        Dsp.Fade(clip, 0.001, Math.Min(0.01, clip.Length / (4.0 * Dsp.SampleRate)));
        // The peak is measured again because the fades may have lowered it.
        Dsp.Scale(clip, Dsp.PeakTarget / Dsp.Peak(clip));
        return clip;
    }

    /// <summary>
    /// Adds one layer into the buffer from sample <paramref name="start"/>: shaped by its envelope, or at
    /// full loudness to the buffer's end when <paramref name="sustain"/> is set (a loop's bed).
    /// </summary>
    internal static void RenderLayer(LayerSource layer, double[] buffer, Noise noise, double spread, string file, int index, int start, bool sustain, double gain)
    {
        var env = layer.Envelope;
        var duration = sustain ? (buffer.Length - start) / (double)Dsp.SampleRate : env.Attack + env.Hold + env.Decay;
        // The parts are checked one by one too, since a negative attack could hide behind a long
        // hold. A sustained layer fails here if it starts at or after the buffer's end.
        if (duration <= 0 || env.Attack < 0 || env.Hold < 0 || env.Decay < 0)
        {
            throw new ContentBuildException(file, $"layer {index}: the envelope needs a positive length and no negative part");
        }
        var source = layer.Source.ToLowerInvariant();
        var isNoise = source is "noise" or "pink" or "brown";
        if (!isNoise && source is not ("sine" or "triangle" or "square" or "saw"))
        {
            throw new ContentBuildException(file, $"layer {index}: unknown source \"{layer.Source}\" (noise, pink, brown, sine, triangle, square, saw)");
        }
        // The sweep is computed from the ratio of its ends, which needs a start above zero; noise
        // has no pitch to check.
        if (!isNoise && (layer.Pitch == null || layer.Pitch.From <= 0))
        {
            throw new ContentBuildException(file, $"layer {index}: an oscillator needs pitch.from in Hz");
        }
        Biquad? filter = null;
        if (layer.Filter != null)
        {
            var kind = layer.Filter.Type.ToLowerInvariant() switch
            {
                "lowpass" => FilterKind.Lowpass,
                "highpass" => FilterKind.Highpass,
                "bandpass" => FilterKind.Bandpass,
                _ => throw new ContentBuildException(file, $"layer {index}: unknown filter type \"{layer.Filter.Type}\" (lowpass, highpass, bandpass)"),
            };
            filter = new Biquad(kind, layer.Filter.From * spread, layer.Filter.Q);
        }
        var total = (int)(duration * Dsp.SampleRate);
        // Phases are summed in cycles, sample by sample, so a changing frequency bends the wave
        // without jumps.
        var phase = 0.0;
        var modPhase = 0.0;
        var grain = 0.0;
        var grainLeft = 0;
        for (var n = 0; n < total; n++)
        {
            var at = start + n;
            // A length set in the source may be shorter than the layer, whose remainder is then
            // cut off.
            if (at >= buffer.Length)
            {
                break;
            }
            var t = n / (double)Dsp.SampleRate;
            var amp = sustain ? 1 : Envelope(env, t);
            double v;
            if (isNoise)
            {
                v = source switch
                {
                    "pink" => noise.Pink(),
                    "brown" => noise.Brown(),
                    _ => noise.White(),
                };
            }
            else
            {
                var p = layer.Pitch!;
                // Moves by equal ratios: from 880 to 220 Hz, the halfway point is 440. ExpLerp
                // clamps its position, so the pitch stays at its end value once the sweep time has
                // passed.
                var freq = Dsp.ExpLerp(p.From, p.To ?? p.From, t / (p.Time ?? duration)) * spread;
                if (layer.Vibrato != null)
                {
                    // Depth is in semitones: a depth of 1 swings one semitone up and down.
                    freq *= Math.Pow(2, layer.Vibrato.Depth / 12 * Math.Sin(2 * Math.PI * layer.Vibrato.Rate * t));
                }
                var offset = 0.0;
                if (layer.Fm != null)
                {
                    modPhase += freq * layer.Fm.Ratio / Dsp.SampleRate;
                    // Dividing by 2π turns the index from radians into the cycles that phase uses.
                    // Scaling by amp makes the modulation fade along with the envelope.
                    offset = layer.Fm.Index * amp * Math.Sin(2 * Math.PI * modPhase) / (2 * Math.PI);
                }
                phase += freq / Dsp.SampleRate;
                v = Oscillator(source, phase + offset, freq);
            }
            // Retuning every 16 samples, 3000 times a second, spares the trigonometry in between.
            // Without a target the filter keeps its initial tuning.
            if (filter != null && (n & 15) == 0 && layer.Filter!.To != null)
            {
                var f = layer.Filter;
                filter.Tune(Dsp.ExpLerp(f.From, f.To.Value, t / (f.Time ?? duration)) * spread, f.Q);
            }
            if (filter != null)
            {
                v = filter.Process(v);
            }
            if (layer.Crackle > 0)
            {
                // Crackle is the rate of grains per second while none is sounding. With draws
                // between 0 and 1, a grain lasts 2 to 8 ms at a gain of 0.3 to 1; between grains
                // the layer is silent.
                if (grainLeft <= 0 && noise.Next() < layer.Crackle / Dsp.SampleRate)
                {
                    grainLeft = (int)((0.002 + (0.006 * noise.Next())) * Dsp.SampleRate);
                    grain = 0.3 + (0.7 * noise.Next());
                }
                v *= grainLeft-- > 0 ? grain : 0;
            }
            if (layer.Tremolo != null)
            {
                // The gain moves between 1 and 1 minus the depth, so tremolo only lowers the
                // level.
                v *= 1 - (layer.Tremolo.Depth * (0.5 + (0.5 * Math.Sin(2 * Math.PI * layer.Tremolo.Rate * t))));
            }
            buffer[at] += v * amp * layer.Volume * gain;
        }
    }

    /// <summary>
    /// Rises linearly, holds at 1, then falls along a power curve. With attack 0.01, hold 0.05,
    /// decay 0.3 and curve 2, t = 0.21 is halfway through the decay and gives 0.25. A zero attack
    /// skips the first branch, and with it the division.
    /// </summary>
    private static double Envelope(EnvelopeSource env, double t)
    {
        if (t < env.Attack)
        {
            return t / env.Attack;
        }
        t -= env.Attack;
        if (t < env.Hold)
        {
            return 1;
        }
        t -= env.Hold;
        if (env.Decay <= 0 || t >= env.Decay)
        {
            return 0;
        }
        return Math.Pow(1 - (t / env.Decay), env.Curve);
    }

    /// <summary>Naive shapes, softened by a few harmonics' worth of rounding for the bright ones.</summary>
    private static double Oscillator(string source, double phase, double freq)
    {
        // Floor wraps negative phases into 0 to 1 as well, which modulation can produce.
        var p = phase - Math.Floor(phase);
        return source switch
        {
            "sine" => Math.Sin(2 * Math.PI * p),
            "triangle" => 1 - (4 * Math.Abs(p - 0.5)),
            "square" => Math.Tanh(6 * Math.Sin(2 * Math.PI * p)) * 0.9,
            _ => BandSaw(p, freq),
        };
    }

    /// <summary>
    /// Adds sine harmonics at 1/h strength, up to 24 and none above 45% of the sample rate, to
    /// limit aliasing: 440 Hz gets all 24, 2000 Hz only 10. The fundamental is always kept.
    /// </summary>
    private static double BandSaw(double p, double freq)
    {
        var v = 0.0;
        var harmonics = Math.Max(1, Math.Min(24, (int)(Dsp.SampleRate * 0.45 / freq)));
        for (var h = 1; h <= harmonics; h++)
        {
            v += Math.Sin(2 * Math.PI * h * p) / h;
        }
        return v * 0.6;
    }
}
