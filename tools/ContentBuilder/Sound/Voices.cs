/*
 * Synthesises one note at a time and adds it to a buffer the caller owns, so overlapping notes
 * sum. Render sends the note to the voice for its instrument, with settings that can start from
 * Defaults. Each voice walks the note sample by sample from its start, builds a raw tone, shapes
 * it and stops once it would pass the end of the buffer. Pad, Drone, Pulse and Pluck take their
 * loudness curve from Asr, while Bell has its own decay. Filters, phases and delay lines are made
 * afresh for each note, so nothing carries over between calls.
 */
namespace Saltlight.ContentBuilder.Sound;

/// <summary>Renders notes of each instrument into a track buffer (mixed in, clipped at the buffer's end).</summary>
internal static class Voices
{
    /// <summary>
    /// The values run attack and release in seconds, low-pass cutoff in Hz, then throbs per beat.
    /// Bell reads only the attack, so its zero release does not cut it short. The last arm must
    /// stay in step with the default case in Render, which plays the same instruments through
    /// Pulse.
    /// </summary>
    public static VoiceSettings Defaults(Instrument instrument, int samplesPerBeat) => instrument switch
    {
        Instrument.Pad => new(0.6, 1.6, 1500, 0, samplesPerBeat),
        Instrument.Pluck => new(0.002, 0.25, 4500, 0, samplesPerBeat),
        Instrument.Drone => new(2.0, 2.5, 650, 0, samplesPerBeat),
        Instrument.Bell => new(0.003, 0, 9000, 0, samplesPerBeat),
        _ => new(0.25, 0.8, 1200, 2, samplesPerBeat),
    };

    /// <summary>
    /// The note's StartSample must be at least 0, because the voices test only the buffer's upper
    /// end. The seed drives the random phases or the pluck noise; Bell uses none.
    /// </summary>
    public static void Render(Instrument instrument, VoiceSettings s, NoteEvent note, double[] buffer, ulong seed)
    {
        switch (instrument)
        {
            case Instrument.Pad:
                Pad(s, note, buffer, seed);
                break;
            case Instrument.Pluck:
                Pluck(s, note, buffer, seed);
                break;
            case Instrument.Drone:
                Drone(s, note, buffer, seed);
                break;
            case Instrument.Bell:
                Bell(s, note, buffer);
                break;
            default:
                Pulse(s, note, buffer, seed);
                break;
        }
    }

    /// <summary>Attack–sustain–release gain at t seconds for a note held for hold seconds.</summary>
    private static double Asr(double t, double attack, double hold, double release)
    {
        // A zero attack starts at full gain instead of dividing by zero. The cosine on the next
        // line rounds both ends of the ramp: a quarter of the way through the attack the gain is
        // about 0.15, halfway it is 0.5.
        var rise = attack <= 0 ? 1 : Math.Clamp(t / attack, 0, 1);
        rise = 0.5 - (0.5 * Math.Cos(Math.PI * rise));
        if (t <= hold)
        {
            return rise;
        }
        if (release <= 0)
        {
            return 0;
        }
        var after = (t - hold) / release;
        // Multiplying by rise avoids a jump when a note ends before its attack does. The squared
        // fall drops quickly and then eases out: halfway through the release a quarter of the gain
        // is left.
        return after >= 1 ? 0 : rise * (1 - after) * (1 - after);
    }

    private static void Pad(VoiceSettings s, NoteEvent note, double[] buffer, ulong seed)
    {
        var noise = new Noise(seed);
        var hold = note.LengthSamples / (double)Dsp.SampleRate;
        // The release tail is rendered past the note's written length, so it can overlap the notes
        // after it.
        var total = (int)((hold + s.Release) * Dsp.SampleRate);
        var freq = Dsp.MidiToHz(note.Midi);
        double[] detune = [Dsp.Cents(-8), 1, Dsp.Cents(7)];
        // ToArray draws the three phases once, before the draw for lfoPhase below; reordering the
        // draws would change how a given seed sounds.
        var phases = detune.Select(_ => noise.Next()).ToArray();
        var lowpass = new Biquad(FilterKind.Lowpass, s.Brightness, 0.6);
        var lfoPhase = noise.Next();
        for (var n = 0; n < total; n++)
        {
            var at = note.StartSample + n;
            if (at >= buffer.Length)
            {
                break;
            }
            var t = n / (double)Dsp.SampleRate;
            var v = 0.0;
            for (var k = 0; k < detune.Length; k++)
            {
                v += Wavetable.SoftSaw.At(phases[k] + (freq * detune[k] * t));
            }
            // A slow swell with a four-second cycle moves the loudness between 0.92 and 1.08.
            var breathe = 1 + (0.08 * Math.Sin(2 * Math.PI * ((0.25 * t) + lfoPhase)));
            buffer[at] += lowpass.Process(v) * 0.2 * breathe * note.Velocity * Asr(t, s.Attack, hold, s.Release);
        }
    }

    private static void Pluck(VoiceSettings s, NoteEvent note, double[] buffer, ulong seed)
    {
        var noise = new Noise(seed);
        var freq = Dsp.MidiToHz(note.Midi);
        var period = Dsp.SampleRate / freq;
        // The interpolated reads reach back at most the period rounded up plus one sample, and the
        // line must still hold that one. At 48 kHz a 440 Hz note has a period of 109.09, so the
        // furthest read is 111 back in a line of 112.
        var size = (int)period + 3;
        var line = new double[size];
        // A soft excitation (noise smoothed twice) gives a round, nylon-like pluck rather than a harsh one.
        var excite = new double[(int)period + 1];
        double m1 = 0, m2 = 0;
        for (var i = 0; i < excite.Length; i++)
        {
            m1 += (noise.White() - m1) * 0.5;
            m2 += (m1 - m2) * 0.5;
            excite[i] = m2;
        }
        var ring = 3.5;
        // The sound passes round the line freq times a second, so this factor brings it down to a
        // thousandth after ring seconds. At 440 Hz that is 1540 passes.
        var feedback = Math.Pow(10, -3 / (freq * ring));
        var hold = note.LengthSamples / (double)Dsp.SampleRate;
        // A note held longer than ring is cut there, where the string has already died away.
        var total = (int)(Math.Min(hold + s.Release, ring) * Dsp.SampleRate);
        var tone = new Biquad(FilterKind.Lowpass, s.Brightness, 0.7);
        var write = 0;
        for (var n = 0; n < total; n++)
        {
            var at = note.StartSample + n;
            if (at >= buffer.Length)
            {
                break;
            }
            double y;
            if (n < excite.Length)
            {
                y = excite[n];
            }
            else
            {
                var readPos = write - period;
                var a = Read(line, readPos);
                var b = Read(line, readPos - 1);
                // Averaging two neighbouring samples one period back damps high harmonics faster
                // than low ones on each pass, as a real string does.
                y = feedback * 0.5 * (a + b);
            }
            // The line keeps the raw sample; the tone filter and envelope are applied only to the
            // output, otherwise they would act again on every pass.
            line[write % size] = y;
            write++;
            var t = n / (double)Dsp.SampleRate;
            var env = Asr(t, s.Attack, hold, s.Release);
            buffer[at] += tone.Process(y) * 0.6 * note.Velocity * env;
        }
    }

    /// <summary>
    /// Reads between two samples, so the period need not be a whole number and the note stays in
    /// tune.
    /// </summary>
    private static double Read(double[] line, double pos)
    {
        var size = line.Length;
        var i = (int)Math.Floor(pos);
        var f = pos - i;
        // Early reads can fall before 0, where % gives a negative result, hence the second wrap.
        // Position −0.09 floors to −1 and lands in the last slot, which is still zero then.
        var a = line[((i % size) + size) % size];
        var b = line[(((i + 1) % size) + size) % size];
        return a + ((b - a) * f);
    }

    private static void Drone(VoiceSettings s, NoteEvent note, double[] buffer, ulong seed)
    {
        var noise = new Noise(seed);
        var hold = note.LengthSamples / (double)Dsp.SampleRate;
        var total = (int)((hold + s.Release) * Dsp.SampleRate);
        var freq = Dsp.MidiToHz(note.Midi);
        var p1 = noise.Next();
        var p2 = noise.Next();
        var lfo = noise.Next();
        var lowpass = new Biquad(FilterKind.Lowpass, s.Brightness, 0.9);
        for (var n = 0; n < total; n++)
        {
            var at = note.StartSample + n;
            if (at >= buffer.Length)
            {
                break;
            }
            var t = n / (double)Dsp.SampleRate;
            // The cutoff is retuned every 32 samples, starting before the first one is filtered.
            // It drifts 30% either way in about 11 seconds, so 650 Hz moves between 455 and 845.
            if ((n & 31) == 0)
            {
                lowpass.Tune(s.Brightness * (1 + (0.3 * Math.Sin(2 * Math.PI * ((0.09 * t) + lfo)))), 0.9);
            }
            // Two copies ten cents apart beat slowly against each other, over a sine an octave
            // below the note.
            var v = Wavetable.Drone.At(p1 + (freq * Dsp.Cents(-5) * t))
                + Wavetable.Drone.At(p2 + (freq * Dsp.Cents(5) * t))
                + (0.6 * Math.Sin(2 * Math.PI * freq * 0.5 * t));
            buffer[at] += lowpass.Process(v) * 0.22 * note.Velocity * Asr(t, s.Attack, hold, s.Release);
        }
    }

    /// <summary>
    /// Partial frequencies as multiples of the note, paired by index with BellAmps; the two arrays
    /// must keep the same length.
    /// </summary>
    private static readonly double[] BellRatios = [0.5, 1, 1.19, 1.56, 2.0, 2.74, 3.0, 4.07];
    private static readonly double[] BellAmps = [0.3, 1, 0.45, 0.3, 0.28, 0.14, 0.1, 0.05];

    private static void Bell(VoiceSettings s, NoteEvent note, double[] buffer)
    {
        var freq = Dsp.MidiToHz(note.Midi);
        // A bell rings for a fixed time, whatever the note's written length.
        var total = (int)(4.5 * Dsp.SampleRate);
        // Per-sample decay factors: higher partials fade sooner. The time constant is 1.6 s at
        // ratio 1, about 0.39 s at 4.07, and capped at 3 s for 0.5.
        var decays = BellRatios.Select(r => Math.Exp(-1.0 / (Dsp.SampleRate * Math.Min(3.0, 1.6 / r)))).ToArray();
        // A copy, because the loop wears the gains down in place and BellAmps is shared by all
        // notes.
        var gains = BellAmps.ToArray();
        var phaseStep = BellRatios.Select(r => 2 * Math.PI * freq * r / Dsp.SampleRate).ToArray();
        var attack = Math.Max(1, (int)(s.Attack * Dsp.SampleRate));
        for (var n = 0; n < total; n++)
        {
            var at = note.StartSample + n;
            if (at >= buffer.Length)
            {
                break;
            }
            var v = 0.0;
            for (var k = 0; k < gains.Length; k++)
            {
                // Partials close to half the sample rate are left out, as they would otherwise
                // fold back as false tones.
                if (freq * BellRatios[k] < Dsp.SampleRate * 0.45)
                {
                    v += gains[k] * Math.Sin(phaseStep[k] * n);
                }
                gains[k] *= decays[k];
            }
            var rise = Math.Min(1.0, n / (double)attack);
            // The partials have not fully decayed when the time is up, so the last 0.3 seconds
            // fade to avoid a click.
            var fadeTail = Math.Min(1.0, (total - n) / (0.3 * Dsp.SampleRate));
            buffer[at] += v * 0.22 * note.Velocity * rise * fadeTail;
        }
    }

    private static void Pulse(VoiceSettings s, NoteEvent note, double[] buffer, ulong seed)
    {
        var noise = new Noise(seed);
        var hold = note.LengthSamples / (double)Dsp.SampleRate;
        var total = (int)((hold + s.Release) * Dsp.SampleRate);
        var freq = Dsp.MidiToHz(note.Midi);
        var phase = noise.Next();
        var lowpass = new Biquad(FilterKind.Lowpass, s.Brightness, 1.2);
        for (var n = 0; n < total; n++)
        {
            var at = note.StartSample + n;
            if (at >= buffer.Length)
            {
                break;
            }
            var t = n / (double)Dsp.SampleRate;
            // The throb follows the music's own beat (absolute position), not the note's start.
            var beat = at / (double)s.SamplesPerBeat * s.PulsesPerBeat;
            // Quietest on each whole pulse and loudest midway. With 24000 samples per beat and 2
            // pulses, the dips fall every 12000 samples. The next line squares the curve to narrow
            // the peaks and keeps a floor of 0.2.
            var throb = 0.5 - (0.5 * Math.Cos(2 * Math.PI * beat));
            throb = 0.2 + (0.8 * throb * throb);
            // The upper copy sits near the even harmonics that Hollow lacks, and its slight
            // mistuning keeps the blend moving.
            var v = Wavetable.Hollow.At(phase + (freq * t)) + (0.3 * Wavetable.Hollow.At((phase * 2) + (freq * 2.003 * t)));
            buffer[at] += lowpass.Process(v) * 0.3 * throb * note.Velocity * Asr(t, s.Attack, hold, s.Release);
        }
    }
}
