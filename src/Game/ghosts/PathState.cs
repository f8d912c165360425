namespace Saltlight.Game.Ghosts;

/// <summary>What a ghost is doing; stored as a 32-bit integer.</summary>
public enum PathState
{
    /// <summary>Travels between wander nodes.</summary>
    Wandering = 0,
    /// <summary>Travels to the node where the player was last seen.</summary>
    Searching = 1,
    /// <summary>Travels by path to the player's position.</summary>
    Following = 2,
    /// <summary>Moves straight at the player, no path.</summary>
    Spotted = 3,
    /// <summary>Too long on light; replaced at the next state evaluation.</summary>
    Stunned = 4,
}
