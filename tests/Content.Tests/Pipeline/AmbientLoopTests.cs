using Saltlight.ContentBuilder.Sound;

namespace Saltlight.Content.Tests.Pipeline;

/// <summary>The looping ambiences and machines as built: exact length, no click where they wrap, level and colour of sound.</summary>
public class AmbientLoopTests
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
}
