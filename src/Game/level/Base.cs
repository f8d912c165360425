using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

/// <summary>The home base: walking in runs the level manager's end-of-day and end-of-night check.</summary>
public sealed class Base : Component
{
    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.CompareTag(PlayerMove.PlayerTag))
        {
            LevelManager.manager?.StartCheckBase();
        }
    }
}
