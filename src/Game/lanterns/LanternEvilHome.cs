using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Lanterns;

/// <summary>
/// An evil lantern of the village's homes in the last chapter. Tree blockers rise round it while the
/// player is near it unlit; the home lanterns share one count of those still to light, which starts
/// the level's first sequence at three and reveals the grandfather tree at none.
/// </summary>
public sealed class LanternEvilHome : LanternEvil, IResettable
{
    public const int HomeLanternCount = 4;

    /// <summary>Home lanterns still to light, shared by every home lantern and kept over scene loads.</summary>
    public static int litLanterns
    {
        get => Count.litLanterns;
        set => Count.litLanterns = value;
    }

    /// <summary>What a restart puts back into <see cref="litLanterns"/>; the sequence at three lowers it.</summary>
    public static int resetLanternNum
    {
        get => Count.resetLanternNum;
        set => Count.resetLanternNum = value;
    }

    private static HomeLanternCounts Count => Engine.Runtime.Current.Statics.GetOrCreate<HomeLanternCounts>();

    public int connectedTreeGroup;
    public TreeBlocker[] blockers = [];
    public GrandfatherTree? grandfatherTree;
    public bool resetable = true;
    public TreeBlocker? myBlocker;
    public TreeBlocker? otherBlocker;

    protected override void Start()
    {
        LevelManager.manager?.resettableObjects.Add(this);
        var root = Transform.Parent?.Object ?? Object;
        if (blockers.Length == 0)
        {
            blockers = root.GetComponentsInChildren<TreeBlocker>(includeInactive: true);
        }
        grandfatherTree ??= Runtime.Scenes.FindWithTag("GrandfatherTree")?.GetComponent<GrandfatherTree>();
        base.Start();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        var isPlayer = other.Object.CompareTag("Player");
        if (!lit && isPlayer)
        {
            foreach (var blocker in blockers)
            {
                if (blocker.tethered)
                {
                    blocker.Rise();
                }
            }
        }
        if (!evilLit)
        {
            base.OnTriggerEnter(other);
            return;
        }
        if (!isPlayer)
        {
            return;
        }
        if (LevelManager.manager is { } level)
        {
            foreach (var g in level.activeGhosts)
            {
                if (g.GetComponent<GhostFinal>() is { } ghost && ghost.treeGroup == connectedTreeGroup)
                {
                    ghost.Alert();
                }
            }
        }
        EnterEvilLight();
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (!lit && other.Object.CompareTag("Player"))
        {
            foreach (var blocker in blockers)
            {
                if (blocker.tethered)
                {
                    blocker.Fall();
                }
            }
        }
        base.OnTriggerExit(other);
    }

    public override void Lit(PlayerMove visitor)
    {
        if (!ExtinguishIfStickGoesIn(visitor) && IsNight && ready && !lit)
        {
            foreach (var blocker in blockers)
            {
                blocker.Kill();
            }
            litLanterns -= 1;
            if (litLanterns <= 0 && grandfatherTree != null)
            {
                grandfatherTree.StartRoutine(grandfatherTree.RevealTree());
            }
            if (litLanterns == 3)
            {
                StartRoutine(TriggerSequence2());
            }
            if (otherBlocker != null && litLanterns == 1)
            {
                otherBlocker.Reset();
            }
            if (myBlocker != null && litLanterns <= 0)
            {
                myBlocker.Kill();
            }
        }
        base.Lit(visitor);
    }

    private IEnumerator<Wait> TriggerSequence2()
    {
        if (player != null)
        {
            player.CanMove = false;
        }
        yield return Wait.Seconds(1.5f);
        resetLanternNum = 3;
        if (LevelManager.manager is { } level)
        {
            level.SetCanThrowSalt(true);
            level.CheckSaltBags();
            level.PlaySequence(0, true);
        }
    }

    /// <summary>The home lanterns light only the circle round their region.</summary>
    public override void UpdateGrid()
    {
        if (region != null)
        {
            RecalculateLightArea(Transform.Position2D, region.radius);
        }
    }

    public override void SaveLayout()
    {
    }

    public void Reset()
    {
        if (!resetable)
        {
            return;
        }
        RestoreEvilFlame(hidePointOfInterest: true);
        litLanterns = resetLanternNum;
        Log.Info("Lit lanterns: " + litLanterns);
    }

    /// <summary>One set per runtime, so that games side by side keep their own counts.</summary>
    public sealed class HomeLanternCounts
    {
        public int litLanterns = HomeLanternCount;
        public int resetLanternNum = HomeLanternCount;
    }
}
