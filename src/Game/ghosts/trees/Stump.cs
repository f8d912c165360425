using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Ghosts.Trees;

/// <summary>
/// A stump on the shadow side of a pool. Once the shadow exists, at night, it hands the player the
/// branch of the tree it is bound to, with a brief glimpse of that tree.
/// </summary>
public sealed class Stump : Component, IBranchPickable
{
    public const float FlashAlpha = 0.3f;
    public const float FlashTime = 0.1f;

    public TreeScript? boundTree;
    public SpriteRenderer? treeSprite;

    protected override void Start() =>
        treeSprite ??= Transform.Find("Sprite")?.Object.GetComponent<SpriteRenderer>();

    public void PickBranch(SceneObject ghost, PlayerMove player)
    {
        if (LevelManager.manager is not { shadowSpawned: true, timeOfDay: TimeOfDay.Night } || boundTree is null
            || boundTree.picked || player.branchesHeld > 0)
        {
            return;
        }
        boundTree.PickBranch(ghost, player);
        StartRoutine(Flash());
    }

    private IEnumerator<Wait> Flash()
    {
        if (treeSprite is null)
        {
            yield break;
        }
        treeSprite.Enabled = true;
        var c = treeSprite.color;
        treeSprite.color = new Color(c.r, c.g, c.b, 0f);
        Tween.Alpha(treeSprite, FlashAlpha, FlashTime);
        Tween.Alpha(treeSprite, 0f, FlashTime).SetDelay(FlashTime).SetEase(Ease.EaseOutSine);
        yield return Wait.Seconds(FlashTime);
        treeSprite.Enabled = false;
    }
}
