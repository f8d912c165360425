using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

/// <summary>Moves an object to a marker when the player walks in.</summary>
public sealed class ObjectTeleport : Component
{
    public SceneObject? destinationPoint;
    public SceneObject? target;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.CompareTag(PlayerMove.PlayerTag) && target != null && destinationPoint != null)
        {
            target.Transform.Position = destinationPoint.Transform.Position;
        }
    }
}
