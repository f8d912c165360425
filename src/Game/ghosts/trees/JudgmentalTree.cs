using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Ghosts.Trees;

/// <summary>
/// A tree that will not let a dirty player pass: its bark frowns while the player is dirty, and a
/// dirty player walking into it is sent back the way it came (walked off, then set down beyond).
/// </summary>
public sealed class JudgmentalTree : Component
{
    public const float DirtyFrom = 0.3f;
    public const string AngerTrigger = "Anger";

    public SceneObject? target;
    public Vector2 targetOffset;
    public SceneObject? walkTarget;
    public JudgmentalTree? linkedTree;
    public SceneObject? sprites;
    public SpriteRenderer? normalSprite;
    public SpriteRenderer? barkSprite;
    public PlayerMove? player;
    public Animator? anim;

    protected override void Start()
    {
        sprites ??= Transform.Find("Sprite")?.Object;
        normalSprite ??= sprites?.Transform.Find("NormalSprite")?.Object.GetComponent<SpriteRenderer>();
        barkSprite ??= sprites?.Transform.Find("BarkSprite")?.Object.GetComponent<SpriteRenderer>();
        player ??= Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)?.GetComponent<PlayerMove>();
        anim ??= GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (player is null || normalSprite is null || barkSprite is null)
        {
            return;
        }
        var dirty = player.dirtiness >= DirtyFrom;
        if (dirty && !barkSprite.Enabled)
        {
            barkSprite.Enabled = true;
            normalSprite.Enabled = false;
        }
        else if (!dirty && barkSprite.Enabled)
        {
            normalSprite.Enabled = true;
            barkSprite.Enabled = false;
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Object.CompareTag(PlayerMove.PlayerTag) || other.GetComponentInParent<PlayerMove>() is not { } walker
            || walker.dirtiness < DirtyFrom || target is null || walkTarget is null)
        {
            return;
        }
        anim?.SetTrigger(AngerTrigger);
        linkedTree?.anim?.SetTrigger(AngerTrigger);
        var (destination, walkTo) = SendBack(walker.Transform.Position2D, target.Transform.Position2D, walkTarget.Transform.Position2D, targetOffset);
        if (LevelManager.manager is { } level)
        {
            level.StartRoutine(level.WrapTeleport(destination, walkTo, targetOffset));
        }
    }

    /// <summary>
    /// Where a dirty player is set down and where it walks first. With both parts of the offset set the
    /// points are used as they stand; with only its y set the player keeps its x; otherwise its y.
    /// </summary>
    public static (Vector2 destination, Vector2 walkTo) SendBack(Vector2 player, Vector2 target, Vector2 walkTarget, Vector2 offset)
    {
        if (offset.X != 0f && offset.Y != 0f)
        {
            return (target, walkTarget);
        }
        if (offset.Y != 0f)
        {
            return (new Vector2(player.X, target.Y), new Vector2(player.X, walkTarget.Y));
        }
        return (new Vector2(target.X, player.Y), new Vector2(walkTarget.X, player.Y));
    }
}
