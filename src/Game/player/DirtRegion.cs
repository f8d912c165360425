using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Player;

/// <summary>Mud: landing in it from a jump muddies the character; walking in does not.</summary>
public sealed class DirtRegion : Component
{
    public SceneObject? dustCloud;
    public float dirtToAdd = 0.3f;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Object.CompareTag("Player") || other.GetComponentInParent<PlayerMove>() is not { isJumping: true } player)
        {
            return;
        }
        player.AddDirt(dirtToAdd);
        if (dustCloud != null)
        {
            var cloud = Runtime.Scenes.Instantiate(dustCloud, null, player.Transform.Position, 0f);
            cloud.SetActive(true);
        }
    }
}
