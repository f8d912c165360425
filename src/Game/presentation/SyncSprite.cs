using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>Keeps a child's renderer showing the same image as this object's (a mask, an outline, a glow copy).</summary>
public sealed class SyncSprite : Component
{
    public bool syncSpriteRendererOfChild;
    public SpriteRenderer? childRenderer;
    public SpriteRenderer? sprite;

    protected override void Awake() => sprite ??= GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (syncSpriteRendererOfChild && childRenderer != null && sprite != null)
        {
            childRenderer.sprite = sprite.sprite;
        }
    }
}
