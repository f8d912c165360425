using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Level;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Ghosts.Trees;

/// <summary>
/// One stamped piece of a creeping wall. It rises with its own animation in the night's colour; a
/// piece that settles fades to its still picture once risen and then hides itself and the piece
/// before it, so that a long wall is drawn by few moving sprites.
/// </summary>
public sealed class CreepingTreesSprite : Component
{
    public const float SettleFade = 2f;

    public SpriteRenderer? sprite;
    public SceneObject? staticImage;
    public Animator? anim;
    public bool fadeToStaticImage;
    public SpriteRenderer? prevSprite;

    protected override void Awake()
    {
        sprite ??= Transform.Find("Sprite")?.Object.GetComponent<SpriteRenderer>();
        staticImage ??= Transform.Find("Static")?.Object;
        anim ??= GetComponent<Animator>();
    }

    protected override void Start()
    {
        var night = LevelManager.manager?.nightColor ?? Color.White;
        if (sprite != null)
        {
            sprite.color = night;
            if (GetComponent<Collider2D>() is { } body)
            {
                sprite.sortingOrder = DepthRule.OrderAt(body.Bounds.min.Y);
            }
        }
        if (fadeToStaticImage)
        {
            if (staticImage?.GetComponent<SpriteRenderer>() is { } still)
            {
                still.color = night;
            }
            StartRoutine(Settle());
        }
    }

    private IEnumerator<Wait> Settle()
    {
        while (anim != null && anim.GetCurrentStateInfo(0).normalizedTime < 1f)
        {
            yield return Wait.NextFrame;
        }
        if (staticImage != null)
        {
            staticImage.SetActive(true);
            if (staticImage.GetComponent<SpriteRenderer>() is { } still)
            {
                var c = still.color;
                still.color = new Color(c.r, c.g, c.b, 0f);
                Tween.Alpha(still, 1f, SettleFade);
            }
        }
        yield return Wait.Seconds(SettleFade);
        if (sprite != null)
        {
            sprite.Enabled = false;
        }
        if (prevSprite != null)
        {
            prevSprite.Enabled = false;
        }
    }
}
