namespace Saltlight.Game.Tests.Dialogue;

/// <summary>
/// Golden transcripts of the box at 60 frames a second: what it shows on which frame, when the
/// speaker's talk animation starts (+) and stops (-), and which sounds play. At the normal speed a
/// character is due every 0.03 s, so with 1/60 s frames they land two frames apart, now and then
/// one (the time left over carries); the opening slide takes frames 0 to 5.
/// </summary>
public sealed class DialogueTranscriptTests
{
    public static TheoryData<string?, string[], int[], string, string> Cases => new()
    {
        // A pause of 0.1 s after "Hi": the animation stops for six frames, then typing goes on.
        { null, ["Hi[0.1] you"], [60],
            "6:+ 8:H 10:Hi 12:- 18:+ 18:Hi  20:Hi y 21:Hi yo 23:- 23:Hi you 61: 68:closed", "6 blip, end" },
        // A speed mark at the start: the first character comes at the opening speed, then one every 0.1 s.
        { null, ["$[0.1]Slow"], [80],
            "6:+ 8:S 18:Sl 24:Slo 30:- 30:Slow 81: 88:closed", "4 blip, end" },
        // Braces are rich-text marks and a written \n breaks the line; neither takes a step.
        { null, ["{b}Bo{/b}ld\\nnow"], [60],
            "6:+ 8:B 10:Bo 12:Bol 14:Bold 15:Bold/n 17:Bold/no 19:- 19:Bold/now 61: 68:closed", "7 blip, end" },
        // A name shows at once in front; the line runs two silent-looking steps past its end.
        { "Albert", ["Soot."], [60],
            "5:Albert:  6:+ 8:Albert: S 10:Albert: So 12:Albert: Soo 14:Albert: Soot 15:Albert: Soot. 19:- 61: 68:closed", "7 blip, end" },
        // ...so a mark right after the last character is reached, on those extra steps.
        { "Nell", ["Go[0.2]"], [60],
            "5:Nell:  6:+ 8:Nell: G 10:Nell: Go 12:- 24:+ 26:- 61: 68:closed", "4 blip, end" },
        // A tap mid-line shows the whole line at once; the release that follows it does not move on.
        { null, ["Hello there"], [9, 60],
            "6:+ 8:H 9:- 9:Hello there 61: 68:closed", "2 blip, end" },
        // A tap during a pause ends the pause and shows the rest.
        { null, ["Wait[1.5] for it"], [20, 60],
            "6:+ 8:W 10:Wa 12:Wai 14:Wait 15:- 20:Wait for it 61: 68:closed", "5 blip, end" },
        // Taps within 0.25 s of a line's end are not taken; the next line starts at the opening speed.
        { null, ["One", "Two"], [20, 24, 40, 70],
            "6:+ 8:O 10:On 12:- 12:One 41: 42:+ 44:T 46:Tw 48:- 48:Two 71: 78:closed", "3 blip, next, 3 blip, end" },
        // A mark past the end of a nameless line is never reached and does not hold back the next line's.
        { null, ["End[0.5]", "Next[0.1]x"], [40, 80],
            "6:+ 8:E 10:En 12:- 12:End 41: 42:+ 44:N 46:Ne 48:Nex 50:Next 51:- 57:Nextx 81: 88:closed", "3 blip, next, 5 blip, end" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_box_types_a_talk_frame_by_frame(string? name, string[] lines, int[] presses, string transcript, string sounds)
    {
        using var rig = new DialogueRig();
        rig.SetLines(name, lines);
        rig.TalkToVillager();
        Assert.Equal(transcript, rig.Transcript(400, presses));
        Assert.Equal(sounds, Runs(rig.Sounds));
    }

    // "blip, blip, end" as "2 blip, end".
    private static string Runs(List<string> sounds)
    {
        var parts = new List<string>();
        for (var i = 0; i < sounds.Count;)
        {
            var j = i;
            while (j < sounds.Count && sounds[j] == sounds[i])
            {
                j++;
            }
            parts.Add(j - i == 1 ? sounds[i] : $"{j - i} {sounds[i]}");
            i = j;
        }
        return string.Join(", ", parts);
    }

    // A pause after "A": slow doubles the time per character, fast halves it, instant shows the
    // line whole and passes its marks over; pauses keep their length at every speed.
    [Theory]
    [InlineData(0, "6:+ 10:A 14:- 20:+ 20:Ab 23:- 23:Abc 61: 68:closed")]
    [InlineData(1, "6:+ 8:A 10:- 16:+ 16:Ab 18:- 18:Abc 61: 68:closed")]
    [InlineData(2, "6:+ 7:A 8:- 14:+ 14:Ab 15:- 15:Abc 61: 68:closed")]
    [InlineData(3, "6:Abc 61: 68:closed")]
    public void The_text_speed_setting_scales_the_typing(int speed, string transcript)
    {
        using var rig = new DialogueRig();
        rig.Runtime.Settings.SetInt("textSpeed", speed);
        rig.SetLines(null, ["A[0.1]bc"]);
        rig.TalkToVillager();
        Assert.Equal(transcript, rig.Transcript(400, 60));
    }
}
