/*
 * Feeds written dialogue lines to DialogueMarkup.Clean and compares the shown text it returns with
 * the pauses and speed changes it adds to the caller's lists. A mark's index counts shown
 * characters without rich-text tags or line breaks: in {b}Bold{/b} [0.5]then it is 5, four letters
 * and a space, and in Line\n[1]two it is 4. A second test changes the current culture to show that
 * seconds are read the same whatever its decimal sign.
 */
using Saltlight.Game.Dialogue;

namespace Saltlight.Game.Tests.Dialogue;

public sealed class DialogueMarkupTests
{
    // line as written, line as shown, pauses and speeds as "index=seconds", problems reported
    [Theory]
    [InlineData(@"Plain.", "Plain.", "", "", 0)]
    [InlineData(@"One\ntwo", "One\ntwo", "", "", 0)]
    [InlineData(@"Back\slash", "Backslash", "", "", 0)]
    [InlineData(@"{b}Bold{/b} [0.5]then", "<b>Bold</b> then", "5=0.5", "", 0)]
    [InlineData(@"Line\n[1]two", "Line\ntwo", "4=1", "", 0)]
    [InlineData(@"$[0.1]Slow[0.2]$[0.03]fast", "Slowfast", "4=0.2", "0=0.1 4=0.03", 0)]
    [InlineData(@"Cost $5 and ] stays", "Cost $5 and ] stays", "", "", 0)]
    [InlineData(@"Ends in $", "Ends in $", "", "", 0)]
    [InlineData(@"Open [mark", "Open [mark", "", "", 1)]
    [InlineData(@"Word[soon] on", "Word on", "", "", 1)]
    [InlineData(@"Back[-1] up", "Back up", "", "", 1)]
    [InlineData(@"Twice[0.5][0.25]", "Twice", "5=0.5 5=0.25", "", 0)]
    public void Marks_are_taken_out_and_placed_in_revealed_characters(string written, string shown, string pauses, string speeds, int problems)
    {
        // Clean fills these lists in written order, so two marks at one index both stay: 5=0.5
        // before 5=0.25.
        var p = new List<Pause>();
        var s = new List<Pause>();
        var reported = new List<string>();
        Assert.Equal(shown, DialogueMarkup.Clean(written, 3, p, s, reported));
        Assert.Equal(pauses, string.Join(" ", p.Select(x => $"{x.index}={x.time.ToString(System.Globalization.CultureInfo.InvariantCulture)}")));
        Assert.Equal(speeds, string.Join(" ", s.Select(x => $"{x.index}={x.time.ToString(System.Globalization.CultureInfo.InvariantCulture)}")));
        // The 3 passed to Clean as the line index must come back on pauses and speeds alike.
        Assert.All(p.Concat(s), x => Assert.Equal(3, x.lineIndex));
        Assert.Equal(problems, reported.Count);
    }

    [Fact]
    public void Seconds_read_the_same_under_a_decimal_comma_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            // With the point as group sign, a culture-bound parse could read 1.5 as 15 without
            // failing, so the value itself is checked.
            comma.NumberFormat.NumberGroupSeparator = ".";
            System.Globalization.CultureInfo.CurrentCulture = comma;
            var p = new List<Pause>();
            DialogueMarkup.Clean("A[1.5]b", 0, p, new List<Pause>());
            Assert.Equal(1.5f, Assert.Single(p).time);
        }
        finally
        {
            // Put back even when an assertion throws, or later tests on this thread would inherit
            // the comma.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
