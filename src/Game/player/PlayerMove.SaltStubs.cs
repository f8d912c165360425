namespace Saltlight.Game.Player;

// TEMPORARY (level branch): the player's salt operations that the level manager, lanterns and
// villagers call. The salt work replaces them (the bag sprites, the HUD, throwing).
public sealed partial class PlayerMove
{
    /// <summary>Redraws the salt bags after the level's salt changed.</summary>
    public void CheckSaltBags()
    {
    }

    /// <summary>A villager's dialogue refills the salt (the argument fits a dialogue's end action).</summary>
    public void RefillSalt(object? argument)
    {
        _ = argument;
        Level?.RefillSalt();
        CheckSaltBags();
    }
}
