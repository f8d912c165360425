using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Ghosts.Trees;

/// <summary>
/// A tree with one branch to take at night. Taking it may release a ghost: always from a tree that
/// holds one, never from a sparkling one, and otherwise by the chance curve of the tree's group read
/// at the share of the group already picked, capped by the level's ghost limit per group. A tree can
/// stay dormant (unseen, not counted) for some stages before it shows.
/// </summary>
/// <remarks>Children: 0 tap area, 1 branch, 2 tree sprite, 3 ghost particles, 4 sparkles, 5 shadow.</remarks>
public sealed class TreeScript : Component, IBranchPickable
{
    public const string TreeTag = ContentNames.Tags.Tree;

    // ---- scene data ----
    public bool containsGhost;
    public bool noGhost;
    public int stagesToActive;
    public int treeGroup;
    public float probabilityMultiplier = 1f;
    public Curve? chanceCurve;

    // ---- state ----
    public bool picked;
    public bool keepGhost;
    public SceneObject? branch;
    public SceneObject? ghost;
    public AudioSource? source;
    public ParticleEmitter? particles;
    public ParticleEmitter? sparkles;
    public SelectableRegion? select;
    public SpriteRenderer? sprite;
    public SpriteRenderer? shadow;

    private readonly List<IBranchPickEvent> branchEvents = new();

    /// <summary>The running level's group counters.</summary>
    public static TreeGroups Groups => Runtime.Current.Statics.GetOrCreate<TreeGroups>();

    public static int[] treesInGroup => Groups.treesInGroup;
    public static int[] pickedInGroup => Groups.pickedInGroup;
    public static int[] ghostsInGroup => Groups.ghostsInGroup;
    public static int ghostLimit => Groups.ghostLimit;

    /// <summary>Whether the tree shows and counts (its dormant stages are over).</summary>
    public bool IsActive => stagesToActive <= 0;

    protected override void Awake()
    {
        select = Child(0)?.GetComponent<SelectableRegion>();
        branch = Child(1);
        sprite = Child(2)?.GetComponent<SpriteRenderer>();
        particles = Child(3)?.GetComponent<ParticleEmitter>();
        sparkles = Child(4)?.GetComponent<ParticleEmitter>();
        shadow = Child(5)?.GetComponent<SpriteRenderer>();
        source = GetComponent<AudioSource>();
        stagesToActive++; // the level's first day start counts down once
        if (containsGhost)
        {
            keepGhost = true;
        }
        if (sparkles != null)
        {
            sparkles.emissionEnabled = noGhost;
        }
    }

    private SceneObject? Child(int index) => Transform.ChildCount > index ? Transform.GetChild(index).Object : null;

    /// <summary>Night: the branch shows. Day: a ghost from a pick is gone, one dormant stage passes.</summary>
    public void SetTreeState()
    {
        if (TimeOfDayNow == TimeOfDay.Night)
        {
            branch?.SetActive(true);
            SetEmission(particles, false);
            return;
        }
        if (!keepGhost)
        {
            containsGhost = false;
        }
        stagesToActive = Math.Max(stagesToActive - 1, 0);
        var active = IsActive;
        select?.SetArrowEnabled(active);
        if (sprite != null)
        {
            sprite.Enabled = active;
        }
        if (shadow != null)
        {
            shadow.Enabled = active;
        }
        sparkles?.Object.SetActive(active);
        branch?.SetActive(false);
        SetEmission(particles, false);
    }

    /// <summary>The tree counts as picked and shows no branch.</summary>
    public void CleanTree()
    {
        picked = true;
        branch?.SetActive(false);
        SetEmission(particles, false);
    }

    public void PickBranch(SceneObject ghost, PlayerMove player)
    {
        if (picked || player.branchesHeld > 0)
        {
            return;
        }
        player.reaching = true;
        if (TimeOfDayNow == TimeOfDay.Night)
        {
            picked = true;
            source?.Play();
            branch?.SetActive(false);
            this.ghost = ghost;
            if (containsGhost)
            {
                SpawnGhost(player); // a placed ghost does not count against the group
            }
            else if (noGhost)
            {
                SetEmission(particles, false);
            }
            else
            {
                RollForGhost(player);
            }
        }
        player.branchesHeld++;
        player.UpdateStick();
        branchEvents.Clear();
        Object.GetComponents(branchEvents);
        foreach (var e in branchEvents)
        {
            e.BranchEvent();
        }
    }

    private void RollForGhost(PlayerMove player)
    {
        var groups = Groups;
        var g = treeGroup;
        if ((uint)g >= (uint)groups.pickedInGroup.Length || (uint)g >= (uint)groups.treesInGroup.Length)
        {
            Log.Error($"{Object.Path}: tree group {g} was not set up for this level; no ghost is released");
            SetEmission(particles, false);
            return;
        }
        groups.pickedInGroup[g]++;
        var trees = groups.treesInGroup[g];
        // A group counted with no trees has nothing to share out: its chance is read at the end of the curve.
        var share = trees > 0 ? groups.pickedInGroup[g] / (float)trees : 1f;
        var baseChance = chanceCurve?.Evaluate(share) ?? 0f;
        var multiplier = groups.ghostsInGroup[g] < groups.ghostLimit ? probabilityMultiplier : 0f;
        var r = Runtime.Random.Value;
        Log.Debug($"Picked in group: {groups.pickedInGroup[g]} Ghosts in group: {groups.ghostsInGroup[g]} Base chance: {baseChance}Mult: {probabilityMultiplier} Val: {r}");
        if (r <= multiplier * baseChance)
        {
            SpawnGhost(player);
            groups.ghostsInGroup[g]++;
            SetEmission(particles, true);
        }
        else
        {
            SetEmission(particles, false);
        }
    }

    /// <summary>Releases a copy of the picker's ghost under the tree and gives the player a fright.</summary>
    public void SpawnGhost(PlayerMove player)
    {
        if (ghost is null || ghost.IsDestroyed)
        {
            Log.Error($"{Object.Path}: the picker carries no ghost template; no ghost is released");
            return;
        }
        var centre = GetComponent<Collider2D>() is { } c ? c.Bounds.center : Transform.Position2D;
        var at = centre - new Vector2(0f, 2f);
        var copy = Runtime.Scenes.Instantiate(ghost, null, new Vector3(at, ghost.Transform.Position.Z), 0f);
        if (copy.GetComponent<Ghost>() is { } g)
        {
            g.treeGroup = treeGroup; // before its set-up, so it wanders among this group's nodes
        }
        copy.SetActive(true);
        var level = LevelManager.manager;
        level?.AddActiveGhost(copy);
        StartRoutine(ScarePlayer(player));
        Log.Debug($"Active Ghosts: {level?.activeGhosts.Count ?? 0}");
    }

    /// <summary>The player freezes, scared, for two seconds.</summary>
    public IEnumerator<Wait> ScarePlayer(PlayerMove player)
    {
        player.CanMove = false;
        player.anim?.SetBool("Scared", true);
        player.Scared = true;
        yield return Wait.Seconds(2f);
        player.anim?.SetBool("Scared", false);
        player.Scared = false;
        player.CanMove = true;
    }

    // ---- the group counters ----

    /// <summary>New counters for the day: <paramref name="groups"/>[g] trees of group g may release a ghost by chance.</summary>
    public static void SetGroups(int[] groups, int limit)
    {
        var s = Groups;
        s.treesInGroup = groups;
        s.pickedInGroup = new int[groups.Length];
        s.ghostsInGroup = new int[groups.Length];
        s.ghostLimit = limit;
    }

    /// <summary>A restart without a snapshot: nothing picked, no ghost out.</summary>
    public static void ResetGroups()
    {
        var s = Groups;
        Array.Clear(s.pickedInGroup);
        Array.Clear(s.ghostsInGroup);
    }

    public static void SavePicked()
    {
        var s = Groups;
        s.savedPicked = (int[])s.pickedInGroup.Clone();
    }

    public static void SaveGhosts()
    {
        var s = Groups;
        Runtime.Current.Log.Debug($"Saved Ghosts. Ghosts in Group: {First(s.ghostsInGroup)}");
        s.savedGhosts = (int[])s.ghostsInGroup.Clone();
    }

    public static void LoadPicked()
    {
        var s = Groups;
        s.pickedInGroup = (int[])s.savedPicked.Clone();
    }

    public static void LoadGhosts()
    {
        var s = Groups;
        Runtime.Current.Log.Debug($"Loaded Ghosts. Saved Ghosts: {First(s.savedGhosts)}");
        s.ghostsInGroup = (int[])s.savedGhosts.Clone();
    }

    private static int First(int[] counts) => counts.Length > 0 ? counts[0] : 0;

    private static TimeOfDay TimeOfDayNow => LevelManager.state?.TimeOfDay ?? TimeOfDay.Day;

    private static void SetEmission(ParticleEmitter? emitter, bool on)
    {
        if (emitter != null)
        {
            emitter.emissionEnabled = on;
        }
    }
}
