using Saltlight.Engine.Content;
using Saltlight.Engine.Platform;
using Saltlight.Game.Core;
using Saltlight.Stress.Fuzz;

namespace Saltlight.Content.Tests.Data;

/// <summary>
/// Every file reader fed damaged copies of real files, seeded and bounded so the suite stays quick
/// (the long run is `tools/Stress fuzz`). A reader may refuse a file only with its own error; any
/// other exception has escaped. How long the reads take is reported by the tool, not asserted here.
/// </summary>
public sealed class FuzzTests : IClassFixture<FuzzTests.Readers>
{
    public const int InputsPerReader = 400;
    private readonly Readers readers;

    public FuzzTests(Readers readers) => this.readers = readers;

    public sealed class Readers : IDisposable
    {
        public FuzzTargets Targets { get; } = new(Path.Combine(AppContext.BaseDirectory, "content"));

        public void Dispose() => Targets.Dispose();
    }

    public static TheoryData<string> Names => ["save.dat", "settings", "cloud", "cloud-device.json", "cloud shared", "scene", "template", "clip", "controller", "NPCs.xml", "wav", "ttf"];

    [Theory]
    [MemberData(nameof(Names))]
    public void No_damaged_copy_of_a_real_file_makes_its_reader_throw_anything_but_its_own_error(string reader)
    {
        var target = readers.Targets[reader];
        Assert.NotEmpty(target.Seeds);
        var report = FuzzRunner.Run(target, InputsPerReader, firstSeed: 20251224);
        Assert.Equal(InputsPerReader, report.Inputs);
        Assert.True(report.Escapes.Count == 0, string.Join("\n", report.Escapes.Take(5).Select(e => $"seed {e.seed}: {e.error}")));
        // The mutations must reach both sides of each reader, or the run proves little.
        // (The settings reader refuses nothing: it skips the lines it cannot use; nor does the cloud
        // service, which sets a damaged copy aside with a log line.)
        Assert.True(report.Rejected > 0 || reader is "settings" or "cloud-device.json" or "cloud shared", $"{reader}: nothing was refused");
        Assert.True(report.Accepted > 0 || reader is "controller", $"{reader}: nothing was read");
    }

    public static TheoryData<string, byte[]> FoundByFuzzing => new()
    {
        // Text that is not UTF-8 in a string escaped the content parser as InvalidOperationException.
        { "scene", [.. "{ \"objects\": [ { \"name\": \""u8, 0xC3, 0x28, .. "\" } ] }"u8] },
        { "clip", [.. "{ \"length\": 1, \"events\": [ { \"command\": \""u8, 0xFF, .. "\" } ] }"u8] },
        // Two states of one name escaped the controller reader as ArgumentException.
        { "controller", "{ \"layers\": [ { \"name\": \"Base\", \"states\": [ { \"name\": \"Idle\" }, { \"name\": \"Idle\" } ] } ] }"u8.ToArray() },
        { "controller", "{ \"parameters\": [ { \"name\": \"Speed\" }, { \"name\": \"Speed\", \"type\": \"Int\" } ], \"layers\": [ { \"states\": [] } ] }"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(FoundByFuzzing))]
    public void Inputs_that_once_escaped_are_now_refused_with_the_readers_own_error(string reader, byte[] input)
    {
        var target = readers.Targets[reader];
        var e = Assert.ThrowsAny<Exception>(() => target.ReadWhole(input));
        Assert.True(target.Expected(e), $"{reader}: {e}");
        Assert.IsType<ContentException>(e);
    }

    [Fact]
    public void A_scene_of_thousands_of_player_copies_is_refused_before_it_is_built_in_full()
    {
        // Found by the long fuzz run (seed 5185817): a doubled run of the sandbox's line
        // { "template": "Player" } asked for 3,858 players, about 100,000 objects, and took 1.7 s
        // (8 s on a cold start) to build.
        var target = readers.Targets["scene"];
        var input = Mutator.Make(target.Seeds, 5185817);
        Assert.True(System.Text.Encoding.UTF8.GetString(input).Split("\"template\": \"Player\"").Length > 1000);
        var e = Assert.ThrowsAny<Exception>(() => target.ReadWhole(input));
        Assert.IsType<ContentException>(e);
        Assert.Contains($"builds more than {ContentLoader.MaxObjects} objects", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_grown_to_megabytes_of_curves_is_refused_before_it_is_read_whole()
    {
        // The long fuzz run's slowest clip (seed 7000924, 231 KB) is a cutscene's camera clip whose
        // tenth line became {"paturve": …} and was doubled thousands of times; it was read whole
        // before its first wrong key refused it. Grown to 4 MB, that took 0.66 s and 120 MB.
        var target = readers.Targets["clip"];
        var input = System.Text.Encoding.UTF8.GetString(Mutator.Make(target.Seeds, 7000924));
        var line = input.Split('\n').First(l => l.Contains("\"paturve\"", StringComparison.Ordinal)) + "\n";
        var grown = input.Insert(input.IndexOf(line, StringComparison.Ordinal), string.Concat(Enumerable.Repeat(line, (3 << 20) / line.Length)));
        var e = Assert.ThrowsAny<Exception>(() => target.ReadWhole(System.Text.Encoding.UTF8.GetBytes(grown)));
        Assert.IsType<ContentException>(e);
        Assert.Contains($"more than {ContentNode.MaxValues} values", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_whose_library_name_has_a_negative_length_is_refused_as_damaged_not_as_a_disk_error()
    {
        // Found by the long fuzz run: the decoder's reader threw IOException, which a load would
        // take for a passing disk fault instead of a damaged file.
        var good = SaveFormat.Encode(new PlayerData { levelTimes = new float[12] })[..^12];
        Assert.Equal(12, good[17]); // the library record; its name's length follows the id
        byte[] bad = [.. good[..22], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. good[23..]];
        var e = Assert.Throws<SaveFormatException>(() => SaveFormat.Decode(bad));
        Assert.Contains("string length", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_dialogue_file_nested_thousands_deep_is_refused_before_its_document_is_built()
    {
        // Found by fuzzing: 20 000 open elements inside a line took the document builder 0.6 s.
        var deep = "<?xml version=\"1.0\"?><NPCCollection><NPCs><Level index=\"1\"><Sequence index=\"0\"><dialogue>"
            + string.Concat(Enumerable.Repeat("<a>", 20000)) + "</dialogue></Sequence></Level></NPCs></NPCCollection>";
        var e = Assert.ThrowsAny<Exception>(() => readers.Targets["NPCs.xml"].ReadWhole(System.Text.Encoding.UTF8.GetBytes(deep)));
        Assert.IsType<Saltlight.Game.Dialogue.NPCDataException>(e);
        Assert.Contains("nested more than 64 deep", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_whose_member_points_at_a_missing_object_is_refused_as_damaged()
    {
        // The member reference of levelTimes names object 99, which the file never defines.
        var bytes = SaveFormat.Encode(new PlayerData { levelTimes = new float[12], level9Lantern = "L" })[..^12];
        var reference = bytes.AsSpan().IndexOf(new byte[] { 9, 4, 0, 0, 0 });
        Assert.True(reference > 0);
        bytes[reference + 1] = 99;
        var e = Assert.Throws<SaveFormatException>(() => SaveFormat.Decode(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void Damaged_saves_beside_a_good_backup_never_lose_progress_or_the_damaged_bytes()
    {
        var folder = Path.Combine(Path.GetTempPath(), "saltlight-fuzz-store", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = new Log { WriteToConsole = false };
        var store = new SaveStore(folder, log);
        var older = new PlayerData { currentLevelIndex = 2, levelIndex = 2, level9Lantern = "Lantern", levelTimes = [.. Enumerable.Repeat(90f, 12)], levelStage = 3 };
        var newer = new PlayerData { currentLevelIndex = 3, levelIndex = 3, level9Lantern = "Lantern", levelTimes = [.. Enumerable.Repeat(80f, 12)], levelStage = 6 };
        var seeds = new[] { SaveFormat.Encode(newer) };
        for (var seed = 0; seed < 150; seed++)
        {
            foreach (var f in Directory.GetFiles(folder))
            {
                File.Delete(f);
            }
            var damaged = Mutator.Make(seeds, seed);
            File.WriteAllBytes(store.BackupPath, SaveFormat.Encode(older));
            File.WriteAllBytes(store.SavePath, damaged);
            var read = store.Read();
            Assert.NotNull(read);
            // Either the copy still reads, and is taken for what it says, or the backup's progress comes back.
            PlayerData? itself = null;
            try
            {
                itself = SaveFormat.Decode(damaged);
            }
            catch (SaveFormatException)
            {
            }
            var expected = itself ?? older;
            Assert.True((expected.levelIndex, expected.levelStage, expected.currentLevelIndex) == (read.levelIndex, read.levelStage, read.currentLevelIndex), $"seed {seed}");
            var kept = Directory.GetFiles(folder).Where(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged)).ToList();
            Assert.True(kept.Count == 1, $"seed {seed}: the damaged bytes are kept exactly once, found in {string.Join(", ", kept)}");
        }
        Directory.Delete(folder, true);
    }
}
