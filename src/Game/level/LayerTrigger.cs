using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

/// <summary>Brings sprites to the front layer while the player is inside (walking under an arch) and back behind when it leaves.</summary>
public sealed class LayerTrigger : Component
{
    public const string FrontLayer = ContentNames.SortingLayers.Front;
    public const string BackLayer = ContentNames.SortingLayers.Back;

    public SpriteRenderer[] sprites = [];

    protected override void OnTriggerEnter(Collider2D other) => SetLayerFor(other, FrontLayer);

    protected override void OnTriggerStay(Collider2D other) => SetLayerFor(other, FrontLayer);

    protected override void OnTriggerExit(Collider2D other) => SetLayerFor(other, BackLayer);

    private void SetLayerFor(Collider2D other, string layer)
    {
        if (!other.CompareTag(PlayerMove.PlayerTag))
        {
            return;
        }
        foreach (var s in sprites)
        {
            if (s != null)
            {
                s.sortingLayerName = layer;
            }
        }
    }
}
