using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Audio;

/// <summary>
/// The player's footstep sounds. TEMPORARY first form: only the two operations the movement calls,
/// with empty bodies; the footstep sound sets fill them.
/// </summary>
public sealed class PlayFootsteps : Component
{
    /// <summary>Remembers the current sound sets as the home sets (the player's home was set).</summary>
    public void SetInitSounds()
    {
    }

    /// <summary>Takes the home sets back (the player was sent home).</summary>
    public void GetInitSounds()
    {
    }
}
