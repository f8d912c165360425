using Saltlight.Engine.Scenes;
using Saltlight.Game.Dialogue.Npcs;

namespace Saltlight.Game.Dialogue;

/// <summary>
/// The level's dialogue box. Typing the lines out comes with the dialogue; until then a talk only
/// records who spoke and calls its end action, so the level can carry on.
/// </summary>
public sealed class Dialogue : Component
{
    public NPCAnimation? NPCAnim { get; set; }

    public int lastNpcID = -1;
    public int lastSequenceID = -1;

    public void Talk(int npcID, string? charName, Action<object?>? endFunction, object? argObject, bool exitTrans)
    {
        _ = charName;
        _ = exitTrans;
        lastNpcID = npcID;
        endFunction?.Invoke(argObject);
    }

    public void SequenceTalk(int sequenceID, string? charName, int actorIndex)
    {
        _ = charName;
        _ = actorIndex;
        lastSequenceID = sequenceID;
    }
}
