namespace Saltlight.Game.Player;

// TEMPORARY (ghost branch): a member of the player's actions that the ghost trees read. The actions
// file owns the real one; delete this file when it lands.
public sealed partial class PlayerMove
{
    /// <summary>Branches the character carries (0 or 1).</summary>
    public int branchesHeld;
}
