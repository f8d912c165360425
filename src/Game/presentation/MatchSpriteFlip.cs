using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>Turns a part the way its parent sprite faces, after every frame.</summary>
public sealed class MatchSpriteFlip : Component
{
    public SpriteRenderer? parentSprite;
    public SpriteRenderer? spr;

    protected override void Awake() => spr ??= GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (spr != null && parentSprite != null && spr.flipX != parentSprite.flipX)
        {
            spr.flipX = parentSprite.flipX;
        }
    }
}
