namespace Saltlight.Game.Player;

// TEMPORARY (walk branch): members of the player's actions and salt that the movement reads or
// calls. The actions and salt files replace every member here; delete this file when they land.
public sealed partial class PlayerMove
{
    /// <summary>Makes the pool of salt rings before the first frame; filled by the salt file.</summary>
    private void CreateSaltRings()
    {
    }
}
