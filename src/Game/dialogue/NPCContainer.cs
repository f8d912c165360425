namespace Saltlight.Game.Dialogue;

/// <summary>
/// Every spoken line of the game as read from the dialogue data file: per level, the villagers'
/// lines per stage and the lines of the level's cutscenes. Lookups are by position, never by the
/// "index" attributes, which are kept only because designers write them.
/// </summary>
/// <remarks>
/// The records are plain and public because the dialogue box and the cutscene commands read them
/// directly; nothing writes them after the load (the box copies a line array before it strips the
/// markup from it).
/// </remarks>
public sealed partial class NPCContainer
{
    public Level[] levels = [];

    /// <summary>The records of one level: its villagers and its cutscenes, each kind in file order.</summary>
    public sealed class Level
    {
        public int index;
        public NPC[] npcs = [];
        public Sequence[] sequences = [];
    }

    /// <summary>One villager: a name shown before its lines (when present) and one entry per stage.</summary>
    public sealed class NPC
    {
        public string? name;
        public Stage[] stage = [];
    }

    public sealed class Stage
    {
        public int index;

        public string[] dialogue { get; set; } = [];
    }

    /// <summary>The lines of one cutscene talk.</summary>
    public sealed class Sequence
    {
        public int index;
        public string? name;

        public string[] dialogue { get; set; } = [];
    }

    /// <summary>A villager's lines for a level (counting from 1) and stage; null where the file has no entry.</summary>
    public (string[] lines, string? name)? NpcLines(int levelIndex, int npcID, int stageIndex)
    {
        if (LevelAt(levelIndex) is not { } level || npcID < 0 || npcID >= level.npcs.Length)
        {
            return null;
        }
        var npc = level.npcs[npcID];
        if (stageIndex < 0 || stageIndex >= npc.stage.Length)
        {
            return null;
        }
        return (npc.stage[stageIndex].dialogue, npc.name);
    }

    /// <summary>A cutscene talk's lines for a level (counting from 1); null where the file has no entry.</summary>
    public (string[] lines, string? name)? SequenceLines(int levelIndex, int sequenceID)
    {
        if (LevelAt(levelIndex) is not { } level || sequenceID < 0 || sequenceID >= level.sequences.Length)
        {
            return null;
        }
        var sequence = level.sequences[sequenceID];
        return (sequence.dialogue, sequence.name);
    }

    private Level? LevelAt(int levelIndex) => levelIndex >= 1 && levelIndex <= levels.Length ? levels[levelIndex - 1] : null;
}
