using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Security.Cryptography;
using System.Text;

namespace Saltlight.Game.Core;

/// <summary>
/// save.dat: one PlayerData object graph in the .NET binary object format (MS-NRBF), followed by a
/// short check trailer. The graph is written by hand here and read with the safe decoder, which
/// never loads types. The trailer ("SLCK" and the first 8 bytes of the SHA-256 of the graph) lets
/// a load tell a flipped bit from real progress; files without it are still read.
/// </summary>
public static class SaveFormat
{
    public const string ClassName = "PlayerData";
    /// <summary>Any fixed text; readers do not look at it.</summary>
    public const string LibraryName = "Saltlight.Game";
    public const int MaxFileBytes = 1 << 20;
    public const int LevelTimeCount = 12;

    private static readonly string[] MemberNames =
        ["currentLevelIndex", "levelIndex", "level9Lantern", "gameCompleted", "levelTimes", "levelStage", "saveIndex"];

    private static ReadOnlySpan<byte> TrailerMagic => "SLCK"u8;
    private const int HashBytes = 8;
    private const int TrailerBytes = 4 + HashBytes;

    // Record type numbers of the format.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySinglePrimitive = 15;

    // Member kinds and primitive types.
    private const byte KindPrimitive = 0;
    private const byte KindString = 1;
    private const byte KindPrimitiveArray = 7;
    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveSingle = 11;

    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int StringId = 3;
    private const int ArrayId = 4;

    public static byte[] Encode(PlayerData data)
    {
        using var ms = new MemoryStream(256);
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1); // major version
            w.Write(0); // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(ClassName);
            w.Write(MemberNames.Length);
            foreach (var name in MemberNames)
            {
                w.Write(name);
            }
            ReadOnlySpan<byte> kinds = [KindPrimitive, KindPrimitive, KindString, KindPrimitive, KindPrimitiveArray, KindPrimitive, KindPrimitive];
            w.Write(kinds);
            // Extra type information, in member order, for the primitive and primitive-array members.
            ReadOnlySpan<byte> extra = [PrimitiveInt32, PrimitiveInt32, PrimitiveBoolean, PrimitiveSingle, PrimitiveInt32, PrimitiveInt32];
            w.Write(extra);
            w.Write(LibraryId);

            w.Write(data.currentLevelIndex);
            w.Write(data.levelIndex);
            if (data.level9Lantern is null)
            {
                w.Write(ObjectNull);
            }
            else
            {
                w.Write(BinaryObjectString);
                w.Write(StringId);
                w.Write(data.level9Lantern);
            }
            w.Write(data.gameCompleted);
            if (data.levelTimes is null)
            {
                w.Write(ObjectNull);
            }
            else
            {
                w.Write(MemberReference);
                w.Write(ArrayId);
            }
            w.Write(data.levelStage);
            w.Write(data.saveIndex);

            if (data.levelTimes is not null)
            {
                w.Write(ArraySinglePrimitive);
                w.Write(ArrayId);
                w.Write(data.levelTimes.Length);
                w.Write(PrimitiveSingle);
                foreach (var t in data.levelTimes)
                {
                    w.Write(t);
                }
            }
            w.Write(MessageEnd);
        }
        var graphLength = (int)ms.Length;
        ms.Write(TrailerMagic);
        ms.Write(Checksum(ms.GetBuffer().AsSpan(0, graphLength)));
        return ms.ToArray();
    }

    /// <summary>Reads a save file's bytes; throws <see cref="SaveFormatException"/> with the reason.</summary>
    public static PlayerData Decode(ReadOnlySpan<byte> bytes) => Decode(bytes, null);

    /// <summary>
    /// Reads a save file's bytes as any reader of the format would: bytes after the end of the
    /// message (other than the check trailer) are ignored, and a time table of another length is
    /// cut or padded with +infinity; <paramref name="note"/> hears of each. A check trailer that is
    /// present and wrong still rejects the file. Throws <see cref="SaveFormatException"/> with the reason.
    /// </summary>
    public static PlayerData Decode(ReadOnlySpan<byte> bytes, Action<string>? note)
    {
        if (bytes.Length > MaxFileBytes)
        {
            throw new SaveFormatException($"the file is larger than 1 MiB ({bytes.Length} bytes)");
        }
        var graph = bytes;
        if (bytes.Length >= TrailerBytes && bytes[^TrailerBytes..^HashBytes].SequenceEqual(TrailerMagic))
        {
            graph = bytes[..^TrailerBytes];
            if (!Checksum(graph).SequenceEqual(bytes[^HashBytes..]))
            {
                throw new SaveFormatException("the check sum does not match the content");
            }
        }
        if (!NrbfDecoder.StartsWithPayloadHeader(graph))
        {
            throw new SaveFormatException("no serialization header at the start");
        }
        ClassRecord record;
        using (var ms = new MemoryStream(graph.ToArray(), writable: false))
        {
            try
            {
                var root = NrbfDecoder.Decode(ms, leaveOpen: true);
                record = root as ClassRecord ?? throw new SaveFormatException($"the root is a {root.RecordType} record, not a class");
            }
            catch (SerializationException e)
            {
                throw new SaveFormatException("not a readable object graph: " + e.Message, e);
            }
            catch (EndOfStreamException e)
            {
                throw new SaveFormatException("the file ends too early", e);
            }
            catch (IOException e)
            {
                // The decoder's reader reports a string length no file can hold this way.
                throw new SaveFormatException("not a readable object graph: " + e.Message, e);
            }
            catch (Exception e) when (e is ArgumentException or FormatException or NotSupportedException or InvalidOperationException or OverflowException or DecoderFallbackException)
            {
                throw new SaveFormatException("not a readable object graph: " + e.Message, e);
            }
            if (ms.Position != ms.Length)
            {
                var extra = graph[(int)ms.Position..];
                if (LooksLikeTrailer(extra))
                {
                    // Our own trailer, cut or with a flipped bit: it can no longer vouch for the graph.
                    throw new SaveFormatException("the check trailer is damaged");
                }
                note?.Invoke($"{extra.Length} bytes after the end of the message were ignored");
            }
        }
        try
        {
            return ToPlayerData(record, note);
        }
        catch (Exception e) when (e is SerializationException or InvalidCastException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            // Member values and references are resolved only when they are read.
            throw new SaveFormatException("a member cannot be read: " + e.Message, e);
        }
    }

    private static PlayerData ToPlayerData(ClassRecord record, Action<string>? note)
    {
        var typeName = record.TypeName.FullName;
        if (typeName != ClassName)
        {
            throw new SaveFormatException($"the record is a {typeName}, not a {ClassName}");
        }
        var names = record.MemberNames;
        if (!names.SequenceEqual(MemberNames))
        {
            throw new SaveFormatException("the members are " + string.Join(", ", names) + ", not " + string.Join(", ", MemberNames));
        }
        var data = new PlayerData
        {
            currentLevelIndex = Member<int>(record, "currentLevelIndex"),
            levelIndex = Member<int>(record, "levelIndex"),
            gameCompleted = Member<bool>(record, "gameCompleted"),
            levelStage = Member<int>(record, "levelStage"),
            saveIndex = Member<int>(record, "saveIndex"),
        };
        data.level9Lantern = record.GetRawValue("level9Lantern") switch
        {
            null => null,
            string s => s,
            var other => throw WrongType("level9Lantern", "text", other),
        };
        data.levelTimes = record.GetRawValue("levelTimes") switch
        {
            null => null,
            SZArrayRecord<float> times when times.Length == LevelTimeCount => times.GetArray(),
            SZArrayRecord<float> times => Resize(times.GetArray(), note),
            var other => throw WrongType("levelTimes", "an array of floats", other),
        };
        return data;
    }

    /// <summary>Trailer-sized, or the start of the trailer's mark: what a damaged trailer of ours leaves.</summary>
    private static bool LooksLikeTrailer(ReadOnlySpan<byte> extra)
    {
        if (extra.Length == TrailerBytes)
        {
            return true;
        }
        var n = Math.Min(extra.Length, TrailerMagic.Length);
        return extra[..n].SequenceEqual(TrailerMagic[..n]);
    }

    private static float[] Resize(float[] stored, Action<string>? note)
    {
        var times = new float[LevelTimeCount];
        Array.Fill(times, float.PositiveInfinity);
        Array.Copy(stored, times, Math.Min(stored.Length, LevelTimeCount));
        note?.Invoke(stored.Length < LevelTimeCount
            ? $"levelTimes has {stored.Length} entries, not {LevelTimeCount}; the missing ones are +infinity"
            : $"levelTimes has {stored.Length} entries, not {LevelTimeCount}; the last {stored.Length - LevelTimeCount} were dropped");
        return times;
    }

    private static T Member<T>(ClassRecord record, string name) where T : struct =>
        record.GetRawValue(name) is T v ? v : throw WrongType(name, typeof(T).Name, record.GetRawValue(name));

    private static SaveFormatException WrongType(string member, string expected, object? found) =>
        new($"{member} holds {(found is null ? "null" : found.GetType().Name)}, not {expected}");

    private static byte[] Checksum(ReadOnlySpan<byte> graph) => SHA256.HashData(graph)[..HashBytes];
}
