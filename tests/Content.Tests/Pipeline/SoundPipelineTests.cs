/*
 * Renders music scores and effects through SoundBuilder and checks the resulting WAV files for
 * length, level, seams and repeatability. Some tests go through Build, which puts clips and
 * sounds.json in an audio subfolder; others call BuildMusic or BuildEffect on a single source,
 * which write straight into the folder they are given. ReadWav decodes the clips and holds them to
 * one format, so the sample counts in the tests can assume 48 kHz mono. Score produces the small
 * scores used for both the valid and the broken cases.
 */
using System.Text.Json;
using Saltlight.ContentBuilder;
using Saltlight.ContentBuilder.Sound;

namespace Saltlight.Content.Tests.Pipeline;

public class SoundPipelineTests
{
    /// <summary>
    /// The linear amplitude of -1 dBFS, about 0.891, against which clip peaks are compared.
    /// </summary>
    private static readonly double MinusOneDb = Math.Pow(10, -1 / 20.0);

    private static float[] ReadWav(string path)
    {
        var (rate, channels, bits, samples) = WavFile.Decode(File.ReadAllBytes(path));
        Assert.Equal((48000, 1, 16), (rate, channels, bits));
        return samples;
    }

    /// <summary>
    /// The optional intro goes to the pad alone, while both tracks play the same loop. Without an
    /// intro its line stays blank, which YAML ignores.
    /// </summary>
    private static string Score(double tempo, int beatsPerBar, int introBars, int loopBars, string loop, string? intro = null) => $"""
        tempo: {tempo}
        beatsPerBar: {beatsPerBar}
        introBars: {introBars}
        loopBars: {loopBars}
        tracks:
          - instrument: pad
            {(intro == null ? "" : "intro: \"" + intro + "\"")}
            loop: "{loop}"
          - instrument: bell
            loop: "{loop}"
        """;

    /// <summary>
    /// The sample counts follow from bars × beats × 60 / tempo × 48000. For the first row the loop
    /// is 2 × 4 × 60 / 90 × 48000 = 256000, and for the second 3 × 3 × 60 / 72 × 48000 = 360000
    /// with an intro of one bar, 120000.
    /// </summary>
    [Theory]
    [InlineData(90, 4, 2, 2, "C4+E4:8", "G3:4 | C4:4", 256000, 256000)]
    [InlineData(72, 3, 1, 3, "D3:3 | F3:3 | A3:3", "A3:3", 360000, 120000)]
    [InlineData(120, 4, 0, 1, "C3:1 E3:1 G3:1 C4:1", null, 96000, 0)]
    public void A_music_loop_is_exactly_its_bars_long_and_seamless(double tempo, int beats, int introBars, int loopBars, string loop, string? intro, int loopSamples, int introSamples)
    {
        using var temp = new TempContent();
        temp.Write("sound/music/tune.yaml", Score(tempo, beats, introBars, loopBars, loop, intro));
        SoundBuilder.Build(temp.Content, temp.Out, TextWriter.Null);
        var samples = ReadWav(Path.Combine(temp.Out, "audio", "tune_loop.wav"));
        Assert.Equal(loopSamples, samples.Length);
        // Holds the table's own number against the formula, so a mistyped row can't pass just
        // because the builder agrees with it.
        Assert.Equal((double)loopSamples, loopBars * beats * 60 / tempo * 48000, 6);
        // Rings and reverb folded back onto the start: the end runs into the start as into any next sample.
        var maxStep = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        // The step from the last sample to the first may be no larger than the largest step inside
        // the loop.
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= maxStep, "the loop jumps at its seam");
        var introPath = Path.Combine(temp.Out, "audio", "tune_intro.wav");
        // A score with introBars 0 must not produce an intro file.
        Assert.Equal(introSamples > 0, File.Exists(introPath));
        if (introSamples > 0)
        {
            var introClip = ReadWav(introPath);
            // The intro may run up to 3 s past its bars, which leaves room for its notes to ring
            // out while the loop starts.
            Assert.InRange(introClip.Length, introSamples, introSamples + (3 * 48000));
            // Intro and loop share one gain: the louder of the two peaks at −1 dBFS.
            var peak = Math.Max(introClip.Max(Math.Abs), samples.Max(Math.Abs));
            Assert.Equal(MinusOneDb, peak, 2);
            // Unlike the loop, the intro has to begin and end at silence, to three decimals.
            Assert.Equal(0, introClip[0], 3);
            Assert.Equal(0, introClip[^1], 3);
        }
        using var index = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(temp.Out, "audio", "sounds.json")));
        var entry = index.RootElement.GetProperty("music").GetProperty("tune");
        Assert.Equal(loopSamples, entry.GetProperty("loopSamples").GetInt32());
        Assert.Equal(tempo, entry.GetProperty("tempo").GetDouble());
    }

    /// <summary>
    /// Applies the length formula to the real scores, reading tempo and bars from each source so
    /// that new music is covered without a change here.
    /// </summary>
    [Fact]
    public void The_repository_music_loops_match_their_scores()
    {
        using var temp = new TempContent();
        var musicDir = Path.Combine(TempContent.RepoContent, "sound", "music");
        foreach (var file in Directory.GetFiles(musicDir, "*.yaml"))
        {
            SoundBuilder.BuildMusic(file, temp.Out);
            var score = SoundBuilder.Read<MusicSource>(file);
            var loop = ReadWav(Path.Combine(temp.Out, Path.GetFileNameWithoutExtension(file) + "_loop.wav"));
            Assert.Equal(score.LoopBars * score.BeatsPerBar * 60 / score.Tempo * 48000, loop.Length, 6);
            // Allows a peak from about 0.871 to 0.892. Only the loop is measured, so a piece whose
            // loop peaks well below this level fails even if its intro is loud enough.
            Assert.InRange(loop.Max(Math.Abs), MinusOneDb - 0.02, MinusOneDb + 0.001);
        }
    }

    [Fact]
    public void Every_repository_effect_renders_audible_unclipped_and_faded()
    {
        using var temp = new TempContent();
        var effectsDir = Path.Combine(TempContent.RepoContent, "sound", "effects");
        var files = Directory.GetFiles(effectsDir, "*.yaml");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Read from the source because the clip itself doesn't tell whether it loops, and the
            // fade check below depends on it.
            var loops = SoundBuilder.Read<EffectSource>(file).Loop;
            foreach (var clip in SoundBuilder.BuildEffect(file, temp.Out))
            {
                var samples = ReadWav(clip);
                var name = Path.GetFileName(clip);
                Assert.True(samples.Length > 480, $"{name} is shorter than 10 ms");
                var peak = samples.Max(Math.Abs);
                Assert.InRange(peak, MinusOneDb - 0.02, MinusOneDb + 0.001);
                var rms = Math.Sqrt(samples.Average(s => (double)s * s));
                // The peak check alone would pass a clip with a single loud click, so the mean
                // level must also exceed 0.01, which is -40 dBFS.
                Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:0.0000})");
                if (!loops) // a loop runs on into its own start instead (see AmbientLoopTests)
                {
                    Assert.Equal(0, samples[0], 3);
                    Assert.Equal(0, samples[^1], 3);
                }
            }
        }
    }

    [Fact]
    public void Effect_variants_differ_but_render_the_same_every_time()
    {
        using var temp = new TempContent();
        temp.CopyFromRepo("sound/effects/footstep_grass.yaml");
        var file = Path.Combine(temp.Content, "sound/effects/footstep_grass.yaml");
        // The two runs write to separate folders, so the second can't reuse the first one's files
        // and has to render again.
        var first = SoundBuilder.BuildEffect(file, Path.Combine(temp.Out, "a")).Select(File.ReadAllBytes).ToList();
        var second = SoundBuilder.BuildEffect(file, Path.Combine(temp.Out, "b")).Select(File.ReadAllBytes).ToList();
        Assert.True(first.Count > 1);
        Assert.Equal(first, second);
        // Byte arrays compare by reference by default, so without the comparer Distinct would keep
        // identical variants and the check would always pass.
        Assert.Equal(first.Count, first.Distinct(new BytesComparer()).Count());
    }

    private sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        /// <summary>
        /// Equal arrays have equal lengths, so this keeps the hash contract. Variants of the same
        /// length collide and are then told apart by Equals.
        /// </summary>
        public int GetHashCode(byte[] obj) => obj.Length;
    }

    /// <summary>
    /// Source folder, YAML text and a fragment of the expected message. In the second row the beats
    /// add up to the 8 that two bars need, so only the check of bar lines can catch it. Tempo 91
    /// fails because 60 / 91 × 48000 is about 31648.35 samples per beat.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSources => new()
    {
        { "music", Score(90, 4, 0, 1, "C4:1 E4:1 G4:1"), "holds 3 beats, but 1 bars of 4 are 4" },
        { "music", Score(90, 4, 0, 2, "C4:2 | E4:2 G4:4"), "bar 1: a bar line 2 beats into the bar" },
        { "music", Score(90, 4, 0, 1, "H4:4"), "\"H4\" is not a pitch" },
        { "music", Score(90, 4, 0, 1, "C4"), "\"C4\" is not pitch:beats" },
        { "music", Score(91, 4, 0, 1, "C4:4"), "tempo 91 does not give a whole number of samples per beat" },
        { "music", "tempo: 90\nloopBars: 1\ntracks:\n  - instrument: kazoo\n    loop: \"C4:4\"\n", "unknown instrument \"kazoo\"" },
        { "music", "tempo: 90\nloopBars: 1\nspeed: 3\n", "line 3, column 1" },
        { "effects", "layers:\n  - source: sine\n    envelope: { decay: 0.1 }\n", "an oscillator needs pitch.from in Hz" },
        { "effects", "layers:\n  - source: hum\n", "unknown source \"hum\"" },
        { "effects", "layers:\n  - source: noise\n    filter: { type: notch }\n", "unknown filter type \"notch\"" },
        { "effects", "layers: []\n", "has no layers" },
        { "effects", "loop: true\nlayers:\n  - source: noise\n", "a loop needs a length" },
        { "effects", "loop: true\nlength: 2\nlayers:\n  - source: noise\n    repeat: { every: 0 }\n", "layer 1: repeat needs every > 0.01 s" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void A_broken_sound_source_fails_with_the_file_and_the_problem(string folder, string text, string expected)
    {
        using var temp = new TempContent();
        var broken = temp.Write($"sound/{folder}/broken.yaml", text);
        // Goes through Build rather than BuildMusic or BuildEffect, so one test serves both
        // folders and also covers how Build passes the error on.
        var inner = Assert.Throws<ContentBuildException>(() => SoundBuilder.Build(temp.Content, temp.Out, TextWriter.Null));
        Assert.Equal(broken, inner.File);
        Assert.StartsWith(broken + ": ", inner.Message, StringComparison.Ordinal);
        Assert.Contains(expected, inner.Message, StringComparison.Ordinal);
    }
}
