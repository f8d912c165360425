namespace Saltlight.ContentBuilder.Sound;

/// <summary>
/// Renders a score into an intro and a loop. The loop is exactly bars × beats × 60 / tempo seconds
/// long; whatever rings on past its end (releases, bells, reverb) is folded back onto its start, so
/// that back-to-back repetitions sound as one continuous performance with no seam. The intro keeps
/// its ring (it overlaps the first loop; the music player schedules by length, not by clip end).
/// Intro and loop share one gain, normalised to −1 dBFS.
/// </summary>
internal static class MusicRenderer
{
    /// <summary>How long notes and reverb may ring past a section's end.</summary>
    private const double TailSeconds = 6;

    public sealed record Result(double[]? Intro, double[] Loop, int IntroSamples, int LoopSamples);

    /// <summary>Samples per beat at 48 kHz; the tempo must make it a whole number so that bars fall on samples.</summary>
    public static int SamplesPerBeat(double tempo)
    {
        var exact = Dsp.SampleRate * 60.0 / tempo;
        var whole = Math.Round(exact);
        return Math.Abs(exact - whole) < 1e-6 ? (int)whole : -1;
    }

    public static Result Render(MusicSource music, string file)
    {
        if (music.Tempo <= 0 || music.BeatsPerBar <= 0 || music.LoopBars <= 0 || music.IntroBars < 0)
        {
            throw new ContentBuildException(file, "tempo, beatsPerBar and loopBars must be positive and introBars not negative");
        }
        var spb = SamplesPerBeat(music.Tempo);
        if (spb < 0)
        {
            throw new ContentBuildException(file, $"tempo {music.Tempo} does not give a whole number of samples per beat at {Dsp.SampleRate} Hz (2880000 / tempo must be whole, e.g. 60, 64, 72, 75, 80, 90, 96, 100, 120)");
        }
        if (music.Tracks.Count == 0)
        {
            throw new ContentBuildException(file, "has no tracks");
        }
        var introSamples = music.IntroBars * music.BeatsPerBar * spb;
        var loopSamples = music.LoopBars * music.BeatsPerBar * spb;
        var tail = (int)(TailSeconds * Dsp.SampleRate);
        var intro = introSamples > 0 ? new double[introSamples + tail] : null;
        var loop = new double[loopSamples + tail];
        for (var t = 0; t < music.Tracks.Count; t++)
        {
            var track = music.Tracks[t];
            if (!Enum.TryParse<Instrument>(track.Instrument, true, out var instrument) || int.TryParse(track.Instrument, out _))
            {
                throw new ContentBuildException(file, $"track {t + 1}: unknown instrument \"{track.Instrument}\" (pad, pluck, drone, bell, pulse)");
            }
            var d = Voices.Defaults(instrument, spb);
            var settings = new VoiceSettings(
                track.Attack ?? d.Attack,
                track.Release ?? d.Release,
                track.Brightness ?? d.Brightness,
                track.Pulse ?? d.PulsesPerBeat,
                spb);
            var seed = Noise.SeedOf(Path.GetFileName(file) + "/" + t);
            if (intro != null && track.Intro != null)
            {
                RenderSection(instrument, settings, track, track.Intro, music.BeatsPerBar, music.IntroBars, spb, intro, seed, $"track {t + 1} ({track.Instrument}) intro", file);
            }
            else if (track.Intro != null)
            {
                throw new ContentBuildException(file, $"track {t + 1}: has intro notes but introBars is 0");
            }
            if (track.Loop != null)
            {
                RenderSection(instrument, settings, track, track.Loop, music.BeatsPerBar, music.LoopBars, spb, loop, seed + 1, $"track {t + 1} ({track.Instrument}) loop", file);
            }
        }
        Reverb.Apply(loop, music.Reverb);
        var folded = new double[loopSamples];
        for (var i = 0; i < loop.Length; i++)
        {
            folded[i % loopSamples] += loop[i];
        }
        double[]? introOut = null;
        if (intro != null)
        {
            Reverb.Apply(intro, music.Reverb);
            var ring = (int)(Math.Clamp(music.Ring, 0, TailSeconds) * Dsp.SampleRate);
            introOut = intro[..(introSamples + ring)];
            // The ring fades out; the very start fades in over a millisecond in case a note starts at full level.
            Dsp.Fade(introOut, 0.001, Math.Min(0.5, Math.Max(0.005, ring / (double)Dsp.SampleRate)));
        }
        var peak = Math.Max(Dsp.Peak(folded), introOut == null ? 0 : Dsp.Peak(introOut));
        if (peak <= 0)
        {
            throw new ContentBuildException(file, "renders silence");
        }
        Dsp.Scale(folded, Dsp.PeakTarget / peak);
        if (introOut != null)
        {
            Dsp.Scale(introOut, Dsp.PeakTarget / peak);
        }
        return new Result(introOut, folded, introSamples, loopSamples);
    }

    private static void RenderSection(Instrument instrument, VoiceSettings settings, TrackSource track, string notes, int beatsPerBar, int bars, int spb, double[] buffer, ulong seed, string where, string file)
    {
        List<NoteEvent> events;
        try
        {
            events = NoteParser.Parse(notes, beatsPerBar, bars, spb, where);
        }
        catch (FormatException e)
        {
            throw new ContentBuildException(file, e.Message, e);
        }
        var trackBuffer = new double[buffer.Length];
        for (var i = 0; i < events.Count; i++)
        {
            Voices.Render(instrument, settings, events[i], trackBuffer, seed + (ulong)(i * 7919));
        }
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] += trackBuffer[i] * track.Volume;
        }
    }
}
