using Saltlight.ContentBuilder.Sound;
using Xunit.Abstractions;

namespace Saltlight.Content.Tests.Pipeline;

/// <summary>The looping ambiences and machines as built: exact length, no click where they wrap, level and colour of sound.</summary>
public class AmbientLoopTests(ITestOutputHelper output)
{
    private static float[] Build(string name, TempContent temp)
    {
        var file = Path.Combine(TempContent.RepoContent, "sound", "effects", name + ".yaml");
        var clip = Assert.Single(SoundBuilder.BuildEffect(file, temp.Out));
        var (_, _, _, samples) = WavFile.Decode(File.ReadAllBytes(clip));
        return samples;
    }

    private static double Percentile(float[] samples, double p)
    {
        var steps = new double[samples.Length - 1];
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i] = Math.Abs(samples[i + 1] - samples[i]);
        }
        Array.Sort(steps);
        return steps[(int)(p * (steps.Length - 1))];
    }

    private static double RmsDb(float[] samples) => 20 * Math.Log10(Math.Sqrt(samples.Average(s => (double)s * s)));

    // name, seconds, RMS window in dBFS, a band (Hz) and the least share of power in it, the centroid's range (Hz)
    public static TheoryData<string, double, double, double, double, double, double, double, double> Loops => new()
    {
        { "amb_village_day", 12, -24, -10, 0, 1000, 0.4, 300, 2500 },     // a warm breeze under the birds
        { "amb_woods", 14, -24, -10, 0, 600, 0.6, 100, 1500 },            // wind low in the crowns
        { "amb_night", 12, -24, -10, 4500, 5500, 0.06, 300, 3500 },       // the crickets' band above a low wind
        { "mill_wheel", 4, -24, -10, 300, 2500, 0.35, 400, 2500 },         // water splashing off the paddles
        { "stream", 8, -24, -10, 700, 5000, 0.5, 1000, 5000 },            // a bright rush
        { "lantern_flame", 4, -24, -8, 0, 800, 0.6, 100, 1500 },          // a low roar
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Each_loop_is_its_length_wraps_without_a_click_and_sounds_as_it_should(
        string name, double seconds, double minDb, double maxDb, double bandFrom, double bandTo, double minShare, double minCentroid, double maxCentroid)
    {
        using var temp = new TempContent();
        var samples = Build(name, temp);
        Assert.Equal((int)(seconds * 48000), samples.Length);

        var seam = Math.Abs(samples[0] - samples[^1]);
        var typical = Percentile(samples, 0.999);
        Assert.True(seam <= typical, $"{name}: the wrap jumps by {seam:0.0000}, more than 99.9 % of its steps ({typical:0.0000})");

        var db = RmsDb(samples);
        Assert.InRange(db, minDb, maxDb);
        var spectrum = new Spectrum(samples, 48000);
        var share = spectrum.Share(bandFrom, bandTo);
        output.WriteLine($"{name}: {samples.Length / 48000.0:0.##} s, {db:0.0} dBFS RMS, wrap step {seam:0.0000} (99.9 % of steps under {typical:0.0000}), " +
            $"{share:P0} of power in {bandFrom}-{bandTo} Hz, centroid {spectrum.Centroid():0} Hz");
        Assert.True(share >= minShare, $"{name}: {share:P1} of its power in {bandFrom}–{bandTo} Hz, less than {minShare:P0}");
        Assert.InRange(spectrum.Centroid(), minCentroid, maxCentroid);
    }

    [Fact]
    public void A_repeated_sound_that_rings_past_the_end_comes_back_at_the_start()
    {
        using var temp = new TempContent();
        // A tone struck at 0.9 s in a 1 s loop rings 0.3 s: its last 0.2 s must open the clip.
        temp.Write("sound/effects/chime.yaml", """
            loop: true
            length: 1
            layers:
              - source: sine
                delay: 0.9
                pitch: { from: 1000 }
                envelope: { attack: 0.001, hold: 0.25, decay: 0.05, curve: 1 }
                repeat: { every: 5, jitter: 0, soften: 0 }
            """);
        var clip = Assert.Single(SoundBuilder.BuildEffect(Path.Combine(temp.Content, "sound/effects/chime.yaml"), temp.Out));
        var (_, _, _, samples) = WavFile.Decode(File.ReadAllBytes(clip));
        Assert.Equal(48000, samples.Length);
        double Rms(int from, int to) => Math.Sqrt(samples[from..to].Average(s => (double)s * s));
        Assert.True(Rms(0, 4800) > 0.3, "the ring is folded onto the start");
        Assert.True(Rms(24000, 40000) < 1e-4, "silent between the strikes");
        Assert.True(Rms(44000, 48000) > 0.3, "struck before the end");
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= Percentile(samples, 0.999));
    }

    // ground, shortest and longest clip (s), and a band (Hz) that must hold a least share of the power:
    // grass swishes high, a path thuds low, planks knock in the middle, water splashes longer.
    [Theory]
    [InlineData("grass", 0.1, 0.25, 1500, 24000, 0.6)]
    [InlineData("path", 0.08, 0.25, 0, 300, 0.8)]
    [InlineData("wood", 0.08, 0.2, 300, 1500, 0.35)]
    [InlineData("water", 0.25, 0.45, 300, 5000, 0.25)]
    public void Each_grounds_footsteps_are_short_distinct_and_of_their_colour(string ground, double minSeconds, double maxSeconds, double bandFrom, double bandTo, double minShare)
    {
        using var temp = new TempContent();
        var file = Path.Combine(TempContent.RepoContent, "sound", "effects", $"footstep_{ground}.yaml");
        var clips = SoundBuilder.BuildEffect(file, temp.Out);
        Assert.Equal(4, clips.Count);
        foreach (var clip in clips)
        {
            var (_, _, _, samples) = WavFile.Decode(File.ReadAllBytes(clip));
            var seconds = samples.Length / 48000.0;
            var padded = samples.Length >= 4096 ? samples : [.. samples, .. new float[4096 - samples.Length]];
            var spectrum = new Spectrum(padded, 48000);
            var centroid = spectrum.Centroid();
            output.WriteLine($"{Path.GetFileName(clip)}: {seconds:0.000} s, {RmsDb(samples):0.0} dBFS RMS, centroid {centroid:0} Hz, " +
                $"bands <300 {spectrum.Share(0, 300):P0} 300-1500 {spectrum.Share(300, 1500):P0} 1.5-5k {spectrum.Share(1500, 5000):P0} >5k {spectrum.Share(5000, 24000):P0}");
            Assert.InRange(seconds, minSeconds, maxSeconds);
            Assert.True(spectrum.Share(bandFrom, bandTo) >= minShare, $"{Path.GetFileName(clip)}: {spectrum.Share(bandFrom, bandTo):P0} in {bandFrom}-{bandTo} Hz");
        }
    }
}
