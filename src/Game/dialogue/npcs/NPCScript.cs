using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>A villager's numbers: its place in the dialogue data and when it is about.</summary>
public sealed class NPCScript : Component
{
    public int npcID;
    public bool[] activeDays = [];
    public bool[] activeNights = [];
    public bool activeFinalDay;
    public bool playSequence;
    public int sequenceIndex;
    public bool checkBase;
    public bool refillSalt;
}
