/*
 * Pins the byte format of the save file, both as SaveFormat.Encode writes it and as
 * SaveFormat.Decode accepts it. Encoded samples are read back with the platform's NrbfDecoder as
 * an independent check, and with Decode for the round trip. The remaining tests build variants by
 * editing an encoded sample: some must be refused with a SaveFormatException, others read with a
 * note. Graph cuts off the 12-byte check trailer, so an edit can reach the checks behind the check
 * sum.
 */
using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;
using Saltlight.Game.Core;

namespace Saltlight.Game.Tests.Core;

public class SaveFormatTests
{
    /// <summary>
    /// The order counts: it is compared element by element with the member names in the written
    /// record.
    /// </summary>
    private static readonly string[] Members =
        ["currentLevelIndex", "levelIndex", "level9Lantern", "gameCompleted", "levelTimes", "levelStage", "saveIndex"];

    /// <summary>
    /// The integer fields hold different values (4, 6, 17, 2), so two swapped fields cannot go
    /// unnoticed. The times include +infinity, which has to survive the round trip.
    /// </summary>
    public static PlayerData Sample(string? lantern = "Lantern3", bool withTimes = true) => new()
    {
        currentLevelIndex = 4,
        levelIndex = 6,
        level9Lantern = lantern,
        gameCompleted = true,
        levelTimes = withTimes ? [61.5f, 120f, float.PositiveInfinity, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f, 11f] : null,
        levelStage = 17,
        saveIndex = 2,
    };

    /// <summary>The object graph without the check trailer, as an older writer would leave it.</summary>
    private static byte[] Graph(PlayerData data) => SaveFormat.Encode(data)[..^12];

    /// <summary>
    /// The cases cover a null string, a string with characters outside ASCII and a null array, each
    /// of which is written differently from the plain case.
    /// </summary>
    [Theory]
    [InlineData("Lantern3", true)]
    [InlineData(null, true)]
    [InlineData("Ölampe ✓", false)]
    public void Written_file_decodes_with_the_safe_decoder_as_a_PlayerData_record(string? lantern, bool withTimes)
    {
        var data = Sample(lantern, withTimes);
        var bytes = SaveFormat.Encode(data);

        // Serialization header: record 0, root id, header id −1, version 1.0.
        Assert.Equal(0, bytes[0]);
        // Offsets follow from the header layout: one byte for the record type, then four
        // little-endian integers at 1, 5, 9 and 13. The root id at 1 is not checked here.
        Assert.Equal(-1, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(5)));
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(9)));
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(13)));

        using var ms = new MemoryStream(bytes);
        // The decoder stops at the end-of-message record, so the check trailer behind it does not
        // disturb it.
        var record = NrbfDecoder.DecodeClassRecord(ms, leaveOpen: true);
        Assert.Equal("PlayerData", record.TypeName.FullName);
        Assert.Equal(Members, record.MemberNames);
        Assert.Equal(4, record.GetInt32("currentLevelIndex"));
        Assert.Equal(6, record.GetInt32("levelIndex"));
        Assert.Equal(lantern, record.GetString("level9Lantern"));
        Assert.True(record.GetBoolean("gameCompleted"));
        Assert.Equal(17, record.GetInt32("levelStage"));
        Assert.Equal(2, record.GetInt32("saveIndex"));
        var times = record.GetRawValue("levelTimes");
        if (withTimes)
        {
            var array = Assert.IsAssignableFrom<SZArrayRecord<float>>(times);
            Assert.Equal(data.levelTimes, array.GetArray());
        }
        else
        {
            Assert.Null(times);
        }

        var back = SaveFormat.Decode(bytes);
        Assert.Equivalent(data, back, strict: true);
    }

    [Fact]
    public void A_graph_without_the_check_trailer_still_reads()
    {
        var back = SaveFormat.Decode(Graph(Sample()));
        Assert.Equivalent(Sample(), back, strict: true);
    }

    /// <summary>
    /// The third value is a part of the expected message; an empty one leaves the wording open.
    /// Name and type edits start from Graph, so that a failing check sum cannot be the reason for
    /// the refusal.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> DamagedFiles => new()
    {
        { "empty", () => [], "no serialization header" },
        { "text file", () => Encoding.UTF8.GetBytes("level=5\nstage=3\n"), "no serialization header" },
        { "truncated graph", () => Graph(Sample())[..60], "" },
        { "over 1 MiB", () => new byte[(1 << 20) + 1], "larger than 1 MiB" },
        { "flipped bit under the check sum", () => Flip(SaveFormat.Encode(Sample()), 40), "check sum" },
        { "other class", () => Replace(Graph(Sample()), "PlayerData", "PlayerDatX"), "not a PlayerData" },
        { "renamed member", () => Replace(Graph(Sample()), "levelStage", "levelStagX"), "members are" },
        { "float where an int belongs", () => RetypeLevelStage(Graph(Sample())), "levelStage holds Single" },
        { "check trailer wrong after extra bytes", () => [.. Graph(Sample()), 9, 9, .. SaveFormat.Encode(Sample())[^12..]], "check sum" },
        { "string array instead of float array", () => StringRoot(), "" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_is_refused_with_its_reason(string what, Func<byte[]> make, string reason)
    {
        var e = Assert.Throws<SaveFormatException>(() => SaveFormat.Decode(make()));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // Carries the check for cases with an empty reason, since any message contains the empty
        // string.
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    /// <summary>
    /// Deviations that are repaired instead of refused. Eleven times are filled up to twelve with
    /// +infinity; of thirteen the last is dropped. The last case has both an extra time and an
    /// extra byte, and looks for the note on the byte.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, float[], string> PeerFiles => new()
    {
        { "bytes after the end", () => [.. Graph(Sample()), 1, 2, 3], Sample().levelTimes!, "3 bytes after the end of the message were ignored" },
        { "11 level times", () => Graph(WithTimes(11)), [.. Times(11), float.PositiveInfinity], "11 entries, not 12; the missing ones are +infinity" },
        { "13 level times", () => Graph(WithTimes(13)), Times(12), "13 entries, not 12; the last 1 were dropped" },
        { "13 level times and bytes after the end", () => [.. Graph(WithTimes(13)), 0], Times(12), "1 bytes after the end" },
    };

    [Theory]
    [MemberData(nameof(PeerFiles))]
    public void What_another_writer_of_the_format_may_leave_is_read_with_a_note(string what, Func<byte[]> make, float[] times, string noted)
    {
        var notes = new List<string>();
        // The notes arrive through the callback while decoding still succeeds, so the other fields
        // are checked as well.
        var back = SaveFormat.Decode(make(), notes.Add);
        Assert.Equal(times, back.levelTimes);
        Assert.Equal(17, back.levelStage);
        Assert.Equal(6, back.levelIndex);
        Assert.Contains(notes, n => n.Contains(noted, StringComparison.Ordinal));
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// Times(3) gives 10, 20, 30: no two entries are equal, so a shifted or wrongly dropped entry
    /// is seen.
    /// </summary>
    private static float[] Times(int n) => [.. Enumerable.Range(1, n).Select(i => i * 10f)];

    private static PlayerData WithTimes(int n)
    {
        var data = Sample();
        data.levelTimes = Times(n);
        return data;
    }

    /// <summary>
    /// Changes the array in place and returns the same one, so callers pass freshly encoded bytes.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x10;
        return b;
    }

    /// <summary>
    /// Overwrites the first occurrence in place. Both texts need the same length in UTF-8, as the
    /// length stored before the name is not adjusted: "PlayerData" and "PlayerDatX" are 10 bytes
    /// each.
    /// </summary>
    private static byte[] Replace(byte[] b, string from, string to)
    {
        var f = Encoding.UTF8.GetBytes(from);
        var i = b.AsSpan().IndexOf(f);
        Assert.True(i >= 0);
        Encoding.UTF8.GetBytes(to).CopyTo(b, i);
        return b;
    }

    /// <summary>Declares levelStage a Single in the member type table; the 4 value bytes stay.</summary>
    private static byte[] RetypeLevelStage(byte[] b)
    {
        // The type codes stand in member order, with none for the string member. That puts
        // levelStage at offset 4, where 8 becomes 11, the code the float array has at offset 3.
        ReadOnlySpan<byte> extra = [8, 8, 1, 11, 8, 8];
        var i = b.AsSpan().IndexOf(extra);
        Assert.True(i >= 0);
        b[i + 4] = 11;
        return b;
    }

    /// <summary>A valid graph whose root is a string, not a class.</summary>
    private static byte[] StringRoot()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            // The header names object 1 as the root, and the string record below carries that id.
            // Its text is the class name, so merely finding that name in the bytes is not enough
            // to be accepted.
            w.Write((byte)0);
            w.Write(1);
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            w.Write((byte)6);
            w.Write(1);
            w.Write("PlayerData");
            w.Write((byte)11);
        }
        // Disposing the writer has closed the stream, but ToArray still works on a closed
        // MemoryStream.
        return ms.ToArray();
    }
}
