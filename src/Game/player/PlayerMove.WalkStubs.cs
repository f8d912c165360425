namespace Saltlight.Game.Player;

// TEMPORARY (walk branch): members of the player's actions and salt that the movement reads or
// calls. The actions and salt files replace every member here; delete this file when they land.
public sealed partial class PlayerMove
{
    /// <summary>Riding the raft: any contact then fades the marker. Set by the raft ride.</summary>
    public bool onRaft;

    /// <summary>0 clean … 1 dirty; entrances and level exits read it. Set by the dirt regions.</summary>
    public float dirtiness;
}
