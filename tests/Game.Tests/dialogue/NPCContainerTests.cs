/*
 * Covers the loading of the dialogue XML and the lookups made in it. Load returns a container,
 * returns null when the root element is another one, and throws NPCDataException with file, line
 * and reason for a file it cannot read; LoadOrEmpty turns both failures into one logged error and
 * an empty container. Readable cases are compared as a single string built by Outline, so a change
 * in order, index or name shows in one assertion. Small cases are files in the data folder beside
 * the test build, while the oversized ones are written to a temporary folder and deleted.
 */
using System.Text;
using Saltlight.Engine.Platform;
using Saltlight.Game.Dialogue;

namespace Saltlight.Game.Tests.Dialogue;

/// <summary>
/// The dialogue data file as designers write it: each small file under data/ is one case, read and
/// written back as a compact outline of what the game will find by position.
/// </summary>
public sealed class NPCContainerTests
{
    /// <summary>
    /// Resolved from the folder the tests run in, so a new case file has to reach the build output
    /// too.
    /// </summary>
    private static string DataFile(string name) => Path.Combine(AppContext.BaseDirectory, "dialogue", "data", name);

    /// <summary>Levels as "L index: npc name{stage index[lines]} seq index name[lines]", "-" for an absent name.</summary>
    private static string Outline(NPCContainer container)
    {
        var text = new StringBuilder();
        foreach (var level in container.levels)
        {
            text.Append(text.Length == 0 ? "" : " / ").Append("L").Append(level.index).Append(':');
            // Villagers are written before sequences, so the outline keeps the order within each
            // kind but not how the two were mixed in the file.
            foreach (var npc in level.npcs)
            {
                text.Append(" npc ").Append(npc.name ?? "-").Append('{');
                text.Append(string.Join(" ", npc.stage.Select(s => $"{s.index}[{string.Join("|", s.dialogue)}]")));
                text.Append('}');
            }
            foreach (var sequence in level.sequences)
            {
                text.Append(" seq ").Append(sequence.index).Append(' ').Append(sequence.name ?? "-");
                text.Append('[').Append(string.Join("|", sequence.dialogue)).Append(']');
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// In stages-by-position the indexes 5, 5, 0 come through unsorted and with their duplicate,
    /// because position in the file counts and not the index. The missing-parts row expects null
    /// names, index 0 and empty lists instead of an error.
    /// </summary>
    [Theory]
    [InlineData("interleaved.xml", "L1: npc Albert{0[a0]} npc Maud{0[m0]} seq 0 Opening[s0] seq 1 -[s1a|s1b] / L2: npc Wenna{0[w0]}")]
    [InlineData("stages-by-position.xml", "L1: npc Nell{5[first] 5[second] 0[third]}")]
    [InlineData("unknown-parts.xml", "L1: npc Roy{0[bet]}")]
    [InlineData("missing-parts.xml", "L0: npc -{0[nameless] 0[]} npc Empty{} seq 0 -[] / L0:")]
    [InlineData("no-list.xml", "")]
    [InlineData("markup.xml", @"L1: npc Albert{0[Soot first.\nFire after.|Hm[1.5] yes. $[0.1]Slowly now. {b}Three{/b} rings & done.|<kept> as text]}")]
    public void A_readable_file_gives_its_records_in_file_order(string file, string outline)
    {
        var container = NPCContainer.Load(DataFile(file));
        Assert.NotNull(container);
        Assert.Equal(outline, Outline(container));
    }

    [Theory]
    [InlineData("bad-index.xml", 5, "index=\"two\"")]
    [InlineData("bad-level-index.xml", 3, "index=\"1.5\"")]
    [InlineData("not-xml.xml", 5, "Level")]
    [InlineData("entity-bomb.xml", 2, "DTD")]
    [InlineData("outside-entity.xml", 2, "DTD")]
    public void A_broken_file_fails_with_its_name_line_and_reason(string file, int line, string reason)
    {
        var e = Assert.Throws<NPCDataException>(() => NPCContainer.Load(DataFile(file)));
        // Assert.True takes a message, so a wrong line number fails with the loader's full text
        // rather than two bare numbers.
        Assert.True(line == e.Line, e.Message);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        Assert.StartsWith($"{DataFile(file)}:{line}: dialogue data: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Another_root_element_is_not_a_collection()
    {
        // Well-formed XML with a different root gives null and no exception, so a caller of Load
        // has two failures to handle.
        Assert.Null(NPCContainer.Load(DataFile("wrong-root.xml")));
    }

    [Fact]
    public void A_missing_file_fails_with_its_name()
    {
        var path = DataFile("no-such-file.xml");
        var e = Assert.Throws<NPCDataException>(() => NPCContainer.Load(path));
        Assert.Equal(path, e.File);
    }

    [Fact]
    public void A_file_over_the_size_cap_is_refused_before_it_is_parsed()
    {
        var folder = Path.Combine(Path.GetTempPath(), "saltlight-npc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "NPCs.xml");
            // The inner block closes the writer, which flushes the text and frees the file before
            // Load opens it.
            using (var writer = new StreamWriter(path))
            {
                writer.Write("<NPCCollection><NPCs><Level index=\"1\"><NPC name=\"Big\"><Stage index=\"0\">");
                var line = "<dialogue>" + new string('x', 1000) + "</dialogue>";
                // Each written line is 10 + 1000 + 11 = 1021 characters, so passing 10 MiB takes
                // about 10,270 elements. That is far below the 50,000 element limit tested next,
                // which leaves size as the reason for the refusal.
                for (var written = 0L; written < 10L << 20; written += line.Length)
                {
                    writer.Write(line);
                }
                writer.Write("</Stage></NPC></Level></NPCs></NPCCollection>");
            }
            var e = Assert.Throws<NPCDataException>(() => NPCContainer.Load(path));
            Assert.Contains("more than the", e.Reason, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Each row breaks one limit alone: 60,000 tags of 8 characters come to 480,000 characters,
    /// below the 1,048,576 limit but above 50,000 elements, while a name of 2 &lt;&lt; 20 =
    /// 2,097,152 characters is too long with a single tag.
    /// </summary>
    [Theory]
    // Found by fuzzing: within the old 4 MB cap, a file dense with tags took the document builder
    // half a second, and a 3 MB name two passes of the reader.
    [InlineData(60_000, 1, "more than 50000 elements")]
    [InlineData(1, 2 << 20, "more than the 1048576")]
    public void A_file_the_document_would_take_long_to_build_from_is_refused_before_it_is_built(int tags, int nameLength, string reason)
    {
        var folder = Path.Combine(Path.GetTempPath(), "saltlight-npc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "NPCs.xml");
            File.WriteAllText(path, $"<NPCCollection><NPCs><Level index=\"1\"><NPC name=\"{new string('A', nameLength)}\"><Stage index=\"0\"><dialogue>"
                + string.Concat(Enumerable.Repeat("<b>x</b>", tags)) + "</dialogue></Stage></NPC></Level></NPCs></NPCCollection>");
            var e = Assert.Throws<NPCDataException>(() => NPCContainer.Load(path));
            Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("bad-index.xml", ":5: dialogue data:")]
    [InlineData("wrong-root.xml", ":1: dialogue data: the root element is not NPCCollection")]
    [InlineData("not-xml.xml", ":5: dialogue data:")]
    public void For_play_a_broken_file_is_logged_once_and_gives_empty_dialogue(string file, string logged)
    {
        using var log = new Log { WriteToConsole = false };
        var container = NPCContainer.LoadOrEmpty(DataFile(file), log);
        Assert.Empty(container.levels);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(DataFile(file) + logged, error.Text, StringComparison.Ordinal);
        // A lookup in the empty container gives null instead of throwing, so play can go on
        // without dialogue.
        Assert.Null(container.NpcLines(1, 0, 0));
    }

    /// <summary>
    /// Levels count from 1, villagers and stages from 0. Level 1 holds two villagers with one stage
    /// each, so villager 2, stage 1, levels 0 and 3 and villager -1 are all misses and must give
    /// null rather than throw.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, "a0", "Albert")]
    [InlineData(1, 1, 0, "m0", "Maud")]
    [InlineData(2, 0, 0, "w0", "Wenna")]
    [InlineData(1, 2, 0, null, null)]
    [InlineData(1, 0, 1, null, null)]
    [InlineData(3, 0, 0, null, null)]
    [InlineData(0, 0, 0, null, null)]
    [InlineData(1, -1, 0, null, null)]
    public void Villager_lines_are_found_by_level_villager_and_stage_position(int level, int npc, int stage, string? first, string? name)
    {
        var container = NPCContainer.Load(DataFile("interleaved.xml"))!;
        var found = container.NpcLines(level, npc, stage);
        // A miss is a null result, which the null-conditional turns into null for both the line
        // and the name.
        Assert.Equal(first, found?.lines.FirstOrDefault());
        Assert.Equal(name, found?.name);
    }

    /// <summary>
    /// The second sequence of level 1 has lines but no name, so a null name alone does not mean a
    /// miss. Sequence 2 is past the end, and level 2 has no sequences at all.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "s0", "Opening")]
    [InlineData(1, 1, "s1a", null)]
    [InlineData(1, 2, null, null)]
    [InlineData(2, 0, null, null)]
    public void Sequence_lines_are_found_by_level_and_sequence_position(int level, int sequence, string? first, string? name)
    {
        var container = NPCContainer.Load(DataFile("interleaved.xml"))!;
        var found = container.SequenceLines(level, sequence);
        Assert.Equal(first, found?.lines.FirstOrDefault());
        Assert.Equal(name, found?.name);
    }
}
