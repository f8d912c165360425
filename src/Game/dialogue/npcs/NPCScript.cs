using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>
/// A villager's numbers: its place in the dialogue data (<see cref="npcID"/>), the cutscene it starts
/// instead of talking, whether it is about by day and by night on each stage, and whether its talk
/// ends by refilling the salt. Level scripts change these during play.
/// </summary>
public sealed class NPCScript : Component
{
    public bool playSequence;
    public bool checkBase;
    public int sequenceIndex;
    public int npcID;
    public bool[] activeDays = new bool[3];
    public bool[] activeNights = new bool[3];
    public bool activeFinalDay;
    public bool refillSalt;
}
