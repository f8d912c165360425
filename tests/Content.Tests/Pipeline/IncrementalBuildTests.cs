/*
 * Checks which items ArtBuilder and SoundBuilder rebuild when run again over the same output
 * folder. Fixture copies a few real sources, BuildAll runs both builders and returns their built
 * and skipped counts, and Outputs records file times to show what was written. The tests need a
 * first BuildAll before they change a source or an output, because the counts of the second run
 * are measured against it.
 */
using Saltlight.ContentBuilder.Art;
using Saltlight.ContentBuilder.Sound;

namespace Saltlight.Content.Tests.Pipeline;

public class IncrementalBuildTests
{
    /// <summary>
    /// Leaves out files whose names start with a dot, so they count neither as outputs nor as
    /// rewritten.
    /// </summary>
    private static Dictionary<string, DateTime> Outputs(string outDir) => Directory
        .GetFiles(outDir, "*", SearchOption.AllDirectories)
        .Where(f => !Path.GetFileName(f).StartsWith('.'))
        .ToDictionary(f => f, File.GetLastWriteTimeUtc);

    /// <summary>
    /// Makes two atlases, ui with two parts and world with one, and two effects. The counts
    /// expected in the tests depend on this selection.
    /// </summary>
    private static TempContent Fixture()
    {
        var temp = new TempContent();
        temp.CopyFromRepo("art/ui/button_round.svg");
        temp.CopyFromRepo("art/ui/icon_lantern.svg");
        temp.CopyFromRepo("art/world/bush.svg");
        temp.CopyFromRepo("sound/effects/ui_click.yaml");
        temp.CopyFromRepo("sound/effects/footstep_path.yaml");
        return temp;
    }

    /// <summary>
    /// Counts are per atlas and per sound source, not per SVG or per clip.
    /// </summary>
    private static ((int Built, int Skipped) Art, (int Built, int Skipped) Sound) BuildAll(TempContent temp) =>
        (ArtBuilder.Build(temp.Content, temp.Out, TextWriter.Null), SoundBuilder.Build(temp.Content, temp.Out, TextWriter.Null));

    [Fact]
    public void A_second_run_with_no_changes_writes_nothing()
    {
        using var temp = Fixture();
        Assert.Equal(((2, 0), (2, 0)), BuildAll(temp));
        var before = Outputs(temp.Out);
        // Two atlases at two scales with an image and an index each make 8; ui_click adds 1 clip,
        // footstep_path 4 variants, and sounds.json 1, 14 in all.
        Assert.Equal(2 * 2 * 2 + 1 + 4 + 1, before.Count);
        // Rewriting a source with the same bytes (a fresh checkout) changes nothing either.
        var svg = Path.Combine(temp.Content, "art/ui/icon_lantern.svg");
        // This gives the source a new write time with unchanged content, so a check by time alone
        // would rebuild the ui atlas and fail the next assertion.
        File.WriteAllBytes(svg, File.ReadAllBytes(svg));
        Assert.Equal(((0, 2), (0, 2)), BuildAll(temp));
        Assert.Equal(before, Outputs(temp.Out));
    }

    [Fact]
    public void Only_the_changed_or_missing_item_is_rebuilt()
    {
        using var temp = Fixture();
        BuildAll(temp);
        var bush = Path.Combine(temp.Content, "art/world/bush.svg");
        // The colour must occur in bush.svg, or the text stays the same and world is skipped
        // instead of rebuilt.
        File.WriteAllText(bush, File.ReadAllText(bush).Replace("#d2574f", "#5a6fd2", StringComparison.Ordinal));
        File.Delete(Path.Combine(temp.Out, "audio", "ui_click.wav"));
        Assert.Equal(((1, 1), (1, 1)), BuildAll(temp));
        Assert.True(File.Exists(Path.Combine(temp.Out, "audio", "ui_click.wav")));
    }

    [Fact]
    public void A_removed_source_takes_its_outputs_with_it()
    {
        using var temp = Fixture();
        BuildAll(temp);
        Directory.Delete(Path.Combine(temp.Content, "art/world"), true);
        File.Delete(Path.Combine(temp.Content, "sound/effects/footstep_path.yaml"));
        // Removed items count as neither built nor skipped; only ui and ui_click remain, both
        // unchanged.
        Assert.Equal(((0, 1), (0, 1)), BuildAll(temp));
        Assert.False(File.Exists(Path.Combine(temp.Out, "atlases", "world.png")));
        Assert.False(File.Exists(Path.Combine(temp.Out, "audio", "footstep_path_1.wav")));
        // The shared index must be written anew even though no sound was built in this run.
        Assert.DoesNotContain("footstep_path", File.ReadAllText(Path.Combine(temp.Out, "audio", "sounds.json")), StringComparison.Ordinal);
    }
}
