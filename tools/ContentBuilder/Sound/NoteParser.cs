/*
 * Walks a note line from left to right with a running position in beats. A note token adds one
 * event per chord name at that position and then moves it on by its length; a rest only moves it.
 * Midi turns a name into a number and answers null for a bad one, which Parse turns into an error.
 * Format errors are thrown as FormatException carrying the section and usually the bar, and
 * MusicRenderer rethrows them with the file.
 */
using System.Globalization;

namespace Saltlight.ContentBuilder.Sound;

/// <summary>
/// Reads a note line: tokens <c>pitch:beats</c> (pitch like C4, F#3, Bb2; chords joined with +;
/// <c>r</c> for a rest; optional <c>@velocity</c>), with optional bar lines <c>|</c>. A bar line must
/// fall on a bar boundary (notes may be held across bars), and the whole line must fill the section.
/// </summary>
internal static class NoteParser
{
    public static List<NoteEvent> Parse(string text, int beatsPerBar, int bars, int samplesPerBeat, string where)
    {
        var notes = new List<NoteEvent>();
        var beat = 0.0;
        foreach (var token in text.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            // One-based bar for messages. The small addition keeps a sum of fractions that lands
            // just below a boundary in the new bar: in 4/4, beat 4 gives bar 2.
            var bar = (int)Math.Floor((beat / beatsPerBar) + 1e-9) + 1;
            if (token == "|")
            {
                // At beat 5 of 4/4 the bar is 2 and this is 1, so the line is refused; rounding
                // can make it slightly negative, hence Abs.
                var into = beat - ((bar - 1) * beatsPerBar);
                if (Math.Abs(into) > 1e-9)
                {
                    throw new FormatException($"{where}, bar {bar}: a bar line {into} beats into the bar (bars hold {beatsPerBar} beats)");
                }
                continue;
            }
            var colon = token.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                throw new FormatException($"{where}, bar {bar}: \"{token}\" is not pitch:beats");
            }
            var pitchPart = token[..colon];
            var rest = token[(colon + 1)..];
            var velocity = 1.0;
            var at = rest.IndexOf('@', StringComparison.Ordinal);
            if (at >= 0)
            {
                if (!double.TryParse(rest[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || velocity <= 0 || velocity > 1)
                {
                    throw new FormatException($"{where}, bar {bar}: \"{token}\" has a velocity outside (0, 1]");
                }
                // The velocity is cut off first, so that only the beats are left to parse.
                rest = rest[..at];
            }
            if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var beats) || beats <= 0)
            {
                throw new FormatException($"{where}, bar {bar}: \"{token}\" has no positive length in beats");
            }
            if (pitchPart != "r")
            {
                foreach (var name in pitchPart.Split('+'))
                {
                    var midi = Midi(name) ?? throw new FormatException($"{where}, bar {bar}: \"{name}\" is not a pitch (like C4, F#3, Bb2)");
                    // Start is rounded from the running beat, not summed from rounded lengths, so
                    // rounding errors do not build up over the section.
                    notes.Add(new NoteEvent(
                        (int)Math.Round(beat * samplesPerBeat),
                        (int)Math.Round(beats * samplesPerBeat),
                        midi,
                        velocity));
                }
            }
            beat += beats;
        }
        // The tolerance is tight: three notes of 0.333 make 0.999 beats and do not fill one.
        if (Math.Abs(beat - (beatsPerBar * bars)) > 1e-9)
        {
            throw new FormatException($"{where}: holds {beat} beats, but {bars} bars of {beatsPerBar} are {beatsPerBar * bars}");
        }
        return notes;
    }

    /// <summary>MIDI note number of a name like C4 (60), F#3, Bb2; null when it is not one.</summary>
    public static int? Midi(string name)
    {
        if (name.Length < 2)
        {
            return null;
        }
        var letter = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (letter < 0)
        {
            return null;
        }
        var i = 1;
        var accidental = 0;
        if (name[i] == '#')
        {
            accidental = 1;
            i++;
        }
        else if (name[i] == 'b')
        {
            accidental = -1;
            i++;
        }
        // A name without an octave, such as C#, leaves an empty string here and gives null.
        if (!int.TryParse(name[i..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave < 0 || octave > 8)
        {
            return null;
        }
        // F#3 gives (3 + 1) * 12 + 5 + 1 = 54; Cb4 crosses the octave down to 59.
        return ((octave + 1) * 12) + letter + accidental;
    }
}
