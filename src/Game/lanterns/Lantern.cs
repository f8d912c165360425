/*
 * Takes a lantern through stick, salt and fire using the flags gotBranch, ready and lit, and keeps
 * the wood, flame and ring objects in step with them. A visit enters through Lit, which carries
 * out at most one step, chosen by time of day and those flags. Between visits the trigger
 * callbacks turn a walker's path round the centre into rings, and the third ring sets ready,
 * without which LightLantern does nothing. LightLantern sets lit at once and leaves the flame to
 * the RingsCollapse routine. While the level's shadowSpawned is set, a bound lantern is carried
 * through the same steps.
 */
using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Lanterns;

/// <summary>
/// A lantern's salting circle and its cycle: by day the burnt stick is taken out; at night a stick is
/// placed, three net circles walked inside the circle lay three rings of salt (the third spends a bag),
/// and a second visit lights it, which turns its circle into light on the navigation grid.
/// Sits on the lantern's region child (child 4) with the circular trigger; the lantern object is its parent.
/// </summary>
public partial class Lantern : Component
{
    public const int LitLanternLayer = ContentNames.Layers.LitLantern;
    public const string RingTag = ContentNames.Tags.Ring;
    public const string SprinklingParameter = "Sprinkling";
    public const int SprinklingLayer = 11;
    private const float RadToDeg = 57.29578f;

    public Vector2 prevPos;
    public Vector2 curPos;
    /// <summary>
    /// Signed sum of the steps round the centre, in radians. Walking back subtracts, so pacing to
    /// and fro never adds up to a ring.
    /// </summary>
    public float totalAngle;
    public float constantValue;
    public float deltaAngle;
    public float direction;
    public Collider2D? myCollider;
    public CircleCollider2D? region;
    public SceneObject? lantern;
    public SceneObject? flame;
    public SceneObject? wood;
    public SceneObject?[] rings = new SceneObject?[3];
    public AudioSource? source;
    public SpriteRenderer? sprite;
    /// <summary>
    /// Rings laid so far, and so also the zero-based index of the next ring and its sound.
    /// </summary>
    public int walkNum;
    public bool ready;
    /// <summary>
    /// True once PlaceStick has run. Salting is refused without it, and lighting leaves it set.
    /// </summary>
    public bool gotBranch;
    public bool lit;
    public int stagesToActive;
    public AudioClip?[] ringSounds = [];
    public AudioClip? lanternLitSound;
    public AudioClip? lanternLitCompleteSound;
    public AudioClip? stickPlaceSound;
    public AudioClip? stickRemoveSound;
    public AudioClip? threeRingsSaltSound;
    /// <summary>
    /// Gates the camera tour only when the stick is taken out by day; lighting at night starts the
    /// tour without asking.
    /// </summary>
    public bool showBoundLanternDuringDay;
    public bool useGrid = true;
    public Lantern? boundLantern;
    public ILanternPreLightEvent[] preLightEvents = [];

    /// <summary>
    /// These lists are reused so that firing hooks does not allocate a new one. A hook must not set
    /// off the same event on this lantern again, because refilling a list during its foreach
    /// throws.
    /// </summary>
    private readonly List<ILanternSprinkleEvent> sprinkleScratch = new();
    private readonly List<ILanternPlaceStickEvent> placeScratch = new();
    private readonly List<ILanternTakeStickEvent> takeScratch = new();
    private readonly List<ILanternLightEvent> lightScratch = new();

    public int WalkNum
    {
        get => walkNum;
        set => walkNum = value;
    }

    public bool GotBranch => gotBranch;

    /// <summary>Lit or not at once: flame shown, stick out, light layer; the caller updates the grid.</summary>
    public bool IsLit
    {
        get => lit;
        // Clears ready and gotBranch even when set to true, unlike LightLantern, which keeps them.
        // It also skips the level's count, the sounds and the light hooks, and leaves the rings as
        // they are.
        set
        {
            flame?.SetActive(value);
            wood?.SetActive(false);
            Object.Layer = value ? LitLanternLayer : 0;
            walkNum = 0;
            gotBranch = false;
            ready = false;
            lit = value;
        }
    }

    protected virtual bool IsShadowLantern => lantern?.CompareTag("ShadowLantern") ?? false;

    private static LevelManager? Level => LevelManager.manager;

    protected bool WoodShown => wood is { ActiveSelf: true };

    private bool FlameShown => flame is { ActiveSelf: true };

    private static bool IsFinalDay => Level?.isFinalDay ?? false;

    /// <summary>
    /// With no level manager the comparison is with null and gives false, so the lantern behaves as
    /// by day.
    /// </summary>
    protected static bool IsNight => Level?.timeOfDay == TimeOfDay.Night;

    /// <summary>The lantern component of a lantern object: on its region child (child 4), or anywhere below it.</summary>
    public static Lantern? Of(SceneObject lanternObject)
    {
        var t = lanternObject.Transform;
        if (t.ChildCount > 4 && t.GetChild(4).Object.GetComponent<Lantern>() is { } own)
        {
            return own;
        }
        return lanternObject.GetComponentInChildren<Lantern>(includeInactive: true);
    }

    protected override void Awake()
    {
        lantern = Transform.Parent?.Object;
        region ??= GetComponent<CircleCollider2D>();
        if (lantern != null)
        {
            var lt = lantern.Transform;
            myCollider ??= lantern.GetComponent<Collider2D>();
            source ??= lantern.GetComponent<AudioSource>();
            // Flame and wood are found by child position, 0 and 1, so reordering the lantern's
            // children breaks them. References already set are kept.
            flame ??= lt.ChildCount > 0 ? lt.GetChild(0).Object : null;
            wood ??= lt.ChildCount > 1 ? lt.GetChild(1).Object : null;
            sprite ??= lt.Find("Sprite")?.Object.GetComponent<SpriteRenderer>();
            var slot = 0;
            // Rebuilt even if already set. The first three tagged children fill the slots in child
            // order, and the first one grows largest; missing rings stay null and are skipped
            // later.
            rings = new SceneObject?[3];
            for (var i = 0; i < lt.ChildCount && slot < 3; i++)
            {
                var child = lt.GetChild(i).Object;
                if (child.CompareTag(RingTag))
                {
                    rings[slot++] = child;
                }
            }
            FindSelectable();
        }
        // Makes the link mutual, so setting it on the ordinary lantern is enough. A shadow lantern
        // does not write back.
        if (boundLantern != null && !IsShadowLantern)
        {
            boundLantern.boundLantern = this;
        }
        preLightEvents = Object.GetComponents<ILanternPreLightEvent>();
        // The first day start counts this down, which leaves the scene's value.
        stagesToActive += 1;
    }

    protected override void Start()
    {
        // By night this undoes the one added in Awake: a scene value of 2 became 3 and is 2 again.
        // By day it stays at 3 here.
        if (IsNight)
        {
            stagesToActive -= 1;
            wood?.SetActive(false);
        }
        else
        {
            wood?.SetActive(true);
        }
    }

    /// <summary>A level started past its first stage: the stages already played no longer count.</summary>
    public void CheckDayskip()
    {
        if (Level is not { levelStageIndex: > 0 } level)
        {
            return;
        }
        Log.Debug((lantern?.Name ?? Name) + ": " + stagesToActive);
        // A count of 3 in a level started at stage index 2 becomes 1. Nothing stops it from going
        // below zero.
        stagesToActive -= level.levelStageIndex;
    }

    // ---- salting ----

    private static bool IsWalker(Collider2D other) => other.Object.CompareTag("Player") || other.Object.CompareTag("Shadow");

    private Vector2 Centre => myCollider?.Bounds.center ?? (lantern?.Transform.Position2D ?? Transform.Position2D);

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!IsWalker(other))
        {
            return;
        }
        // Only the unfinished turn is dropped; rings already laid still count. Taking curPos here
        // makes the first step start from the entry point and not from an older position.
        totalAngle = 0f;
        curPos = other.Transform.Position2D - Centre;
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (IsWalker(other))
        {
            // Stay callbacks end once the walker is out, so the animation has to be switched off
            // here.
            SetSprinkling(other, false);
        }
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        if (IsWalker(other))
        {
            Salting(other);
        }
    }

    private void Salting(Collider2D other)
    {
        var level = Level;
        // Closed until a stick is in, closed again after the third ring, and closed while there is
        // no salt.
        if (!IsActiveAndEnabled || ready || !gotBranch || level is null || level.salt <= 0)
        {
            SetSprinkling(other, false);
            return;
        }
        var isPlayer = other.Object.CompareTag("Player");
        // Only the player's animation is switched on here. A walker tagged Shadow still adds to
        // the angle.
        if (isPlayer)
        {
            var pm = other.GetComponentInParent<PlayerMove>();
            SetSprinkling(other, pm is not null && !pm.idle && !pm.lighting);
        }

        prevPos = curPos;
        curPos = other.Transform.Position2D - Centre;
        var lengths = prevPos.Length() * curPos.Length();
        if (lengths <= 0f)
        {
            // Standing on the centre gives no direction; the step is not counted.
            return;
        }
        // Rounding can push the cosine slightly outside -1 to 1, where Acos returns NaN, and a NaN
        // added to totalAngle would stay there. This line caps the top and the next one the
        // bottom.
        constantValue = MathF.Min(1f, Vector2.Dot(prevPos, curPos) / lengths);
        deltaAngle = MathF.Acos(MathF.Max(-1f, constantValue));
        // The sign of the cross product gives the turning direction. From (1,0) to (0,1) the dot
        // product is 0, so the angle is 90 degrees, and the cross product is 1, so it is added.
        direction = prevPos.X * curPos.Y - prevPos.Y * curPos.X > 0f ? 1f : -1f;
        totalAngle += direction * deltaAngle;

        // Either direction completes a ring. The excess is dropped: 350 degrees plus a step of 15
        // lays a ring and restarts from 0, not 5.
        if (MathF.Abs(totalAngle) * RadToDeg > 360f)
        {
            totalAngle = 0f;
            // The cast to uint rejects a negative index as well as one past the end. With no sound
            // for this ring it is still laid and counted.
            if ((uint)walkNum < (uint)ringSounds.Length)
            {
                source?.PlayOneShot(ringSounds[walkNum]);
            }
            if (walkNum < rings.Length && rings[walkNum] is { } ring)
            {
                StartRoutine(RingExpand(ring, walkNum, 0.2f));
            }
            walkNum += 1;
            if (walkNum > 2)
            {
                LaidThirdRing(level, isPlayer);
            }
        }

        // Holds for each step beyond half of the third circle, not just the first, so a hook must
        // cope with repeated calls.
        if (preLightEvents.Length > 0 && walkNum == 2 && MathF.Abs(totalAngle) * RadToDeg > 180f)
        {
            foreach (var hook in preLightEvents)
            {
                hook.Event();
            }
        }
    }

    private void LaidThirdRing(LevelManager level, bool byPlayer)
    {
        // The lantern's own source sits at the lantern's position.
        source?.PlayOneShot(threeRingsSaltSound);
        ready = true;
        // The bound lantern becomes ready without rings of its own, which lets its LightLantern
        // pass when this one is lit.
        if (boundLantern != null && level.shadowSpawned)
        {
            boundLantern.ready = true;
        }
        ResetSelectable();
        // A ring closed by a shadow costs the player no salt.
        if (byPlayer)
        {
            level.UseSalt();
            level.CheckSaltBags();
        }
        sprinkleScratch.Clear();
        Object.GetComponents(sprinkleScratch);
        foreach (var hook in sprinkleScratch)
        {
            hook.SprinkleEvent();
        }
    }

    private static void SetSprinkling(Collider2D walker, bool on)
    {
        if (walker.GetComponentInParent<Animator>() is { } a)
        {
            a.SetBool(SprinklingParameter, on);
            a.SetLayerWeight(SprinklingLayer, on ? 1f : 0f);
        }
    }

    /// <summary>Grows a ring from nothing to its size (full, two thirds, one third by its number) at one rate.</summary>
    public static IEnumerator<Wait> RingExpand(SceneObject ring, int walk, float maxTime)
    {
        // Scaled to nothing before being shown, so the ring never appears at its old size.
        ring.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        ring.SetActive(true);
        // Walk 0, 1 and 2 give sizes 1, 2/3 and 1/3. With maxTime 0.2 they take about 0.2, 0.133
        // and 0.067 seconds, so each grows at 5 units of scale a second.
        var s = 1f - walk / 3f;
        var total = maxTime * s;
        var timer = 0f;
        var clock = ring.Runtime.Time;
        while (timer < total)
        {
            var k = s * timer / total;
            ring.Transform.LocalScale = new Vector3(k, k, 1f);
            timer += clock.deltaTime;
            yield return Wait.NextFrame;
        }
        // The loop stops before k reaches s, so the exact size is set here.
        ring.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    // ---- the visit ----

    /// <summary>The player has reached this lantern: clean it by day; at night place a stick or light it.</summary>
    public virtual void Lit(PlayerMove player)
    {
        var level = Level;
        if (!IsNight)
        {
            if (WoodShown && !IsFinalDay)
            {
                player.reaching = true;
                player.lighting = false;
                TakeStick();
                if (boundLantern != null && level is { shadowSpawned: true })
                {
                    boundLantern.TakeStick();
                    if (showBoundLanternDuringDay)
                    {
                        StartRoutine(ShowShadow());
                    }
                }
                level?.UpdateLanternUI();
            }
            ClearSelection(true);
            return;
        }

        // Placing and lighting are branches of one chain, so a single visit never does both. The
        // stick is taken from the player before PlaceStick, whose own guard repeats the conditions
        // on this lantern.
        if (!gotBranch && player.branchesHeld > 0 && !lit)
        {
            player.lighting = false;
            player.reaching = true;
            player.branchesHeld -= 1;
            player.UpdateStick();
            PlaceStick();
            if (boundLantern != null && level is { shadowSpawned: true })
            {
                boundLantern.PlaceStick();
            }
            ClearSelection(true);
        }
        else if (!ready)
        {
            // Reached when no stick can be placed and the rings are incomplete. The fade is
            // requested only if the lantern is lit or has a stick in it.
            ClearSelection(lit || WoodShown);
        }
        else if (!lit)
        {
            player.lighting = true;
            player.reaching = false;
            LightLantern();
            if (boundLantern != null && level is { shadowSpawned: true })
            {
                boundLantern.LightLantern();
                StartRoutine(ShowShadow());
            }
            level?.UpdateLanternUI();
            ClearSelection(true);
        }
        else
        {
            ClearSelection(true);
        }
    }

    public void PlaceStick()
    {
        if (gotBranch || lit)
        {
            return;
        }
        gotBranch = true;
        wood?.SetActive(true);
        source?.PlayOneShot(stickPlaceSound);
        if (sprite != null && wood?.GetComponent<SpriteRenderer>() is { } woodSprite)
        {
            woodSprite.color = sprite.color;
        }
        placeScratch.Clear();
        Object.GetComponents(placeScratch);
        foreach (var hook in placeScratch)
        {
            hook.PlaceStickEvent();
        }
    }

    public void TakeStick()
    {
        // Tests the visible wood, not the flags, so a second call neither plays the sound nor
        // reports another cleaning to the level.
        if (!WoodShown)
        {
            return;
        }
        wood!.SetActive(false);
        source?.PlayOneShot(stickRemoveSound);
        if (Level is { } level)
        {
            level.LanternCleaned();
        }
        // These hooks are sought from the lantern object downwards, inactive children included,
        // whereas the other events look only on this component's own object.
        takeScratch.Clear();
        (lantern ?? Object).GetComponentsInChildren(takeScratch, includeInactive: true);
        foreach (var hook in takeScratch)
        {
            hook.TakeStickEvent();
        }
    }

    /// <summary>Lights a ready lantern: counted at once, a light area on the grid at once, the flame after the rings have gone.</summary>
    public virtual void LightLantern()
    {
        if (!ready || lit)
        {
            return;
        }
        // Set before anything else so that a second call is turned away and the lantern is counted
        // once. The layer changes before UpdateGrid, so the grid is recalculated with the lantern
        // already on its lit layer.
        lit = true;
        Level?.AddLantern();
        Object.Layer = LitLanternLayer;
        UpdateGrid();
        StartRoutine(RingsCollapse());
    }

    /// <summary>The rings shrink away one after another; then the flame shows and the light hooks fire.</summary>
    protected IEnumerator<Wait> RingsCollapse()
    {
        foreach (var ring in rings)
        {
            if (ring is null)
            {
                continue;
            }
            // Read when this ring's turn comes, so it shrinks from whatever size it has by then.
            // Three rings delay the flame by about 0.6 seconds, hidden ones included.
            var start = ring.Transform.LocalScale;
            var t = 0f;
            while (t < 0.2f)
            {
                var k = 1f - t / 0.2f;
                ring.Transform.LocalScale = new Vector3(start.X * k, start.Y * k, start.Z);
                t += Time.deltaTime;
                yield return Wait.NextFrame;
            }
            ring.Transform.LocalScale = new Vector3(0f, 0f, start.Z);
            ring.SetActive(false);
        }
        source?.PlayOneShot(Level?.LastLanternLit() == true ? lanternLitCompleteSound : lanternLitSound);
        flame?.SetActive(true);
        wood?.SetActive(false);
        lightScratch.Clear();
        Object.GetComponents(lightScratch);
        foreach (var hook in lightScratch)
        {
            hook.LightEvent();
        }
    }

    /// <summary>Marks (or clears) the salting circle as light on the navigation grid.</summary>
    public virtual void UpdateGrid()
    {
        if (!useGrid || region is null)
        {
            return;
        }
        RecalculateLightArea(Transform.Position2D + region.offset, region.radius);
        Log.Debug("updateGrid");
    }

    public IEnumerator<Wait> UpdateGridDelayed(float time)
    {
        yield return Wait.Seconds(time);
        UpdateGrid();
    }

    /// <summary>A new day: the flame goes out and the burnt stick stays in (the lantern is dirty).</summary>
    public void ExtinguishFlame()
    {
        // Without a flame only the rings are hidden; the flags and a placed stick stay as they
        // were.
        if (!FlameShown)
        {
            ClearRings();
            return;
        }
        flame!.SetActive(false);
        if (!IsFinalDay)
        {
            wood?.SetActive(true);
        }
        Object.Layer = 0;
        walkNum = 0;
        lit = ready = gotBranch = false;
    }

    public void CleanLantern()
    {
        // With neither wood nor flame showing, the flags are left alone. Otherwise the reset is
        // silent, with no sound, hook or report to the level, and the rings need a separate
        // ClearRings.
        if (!WoodShown && !FlameShown)
        {
            return;
        }
        wood?.SetActive(false);
        flame?.SetActive(false);
        Object.Layer = 0;
        lit = ready = gotBranch = false;
        walkNum = 0;
    }

    /// <summary>
    /// Marks it lit without flame or count, which makes PlaceStick and LightLantern refuse.
    /// </summary>
    public void DisableLantern() => lit = true;

    public void ClearRings()
    {
        foreach (var ring in rings)
        {
            ring?.SetActive(false);
        }
    }

    /// <summary>The camera tour to the bound lantern; ghosts and the player wait meanwhile.</summary>
    public IEnumerator<Wait> ShowShadow()
    {
        var level = Level;
        var cam = Camera.Main(Runtime);
        var player = level?.playerMove;
        // Following is off so that it does not pull against the tweens. Follow, player and ghosts
        // are released only at the end, after waits of 2, 5, 3 and 2 seconds, 12 in all.
        SetCameraFollow(false);
        if (player != null)
        {
            player.CanMove = false;
        }
        level?.SetGhostsCanMove(false);
        if (cam != null)
        {
            Tween.Value(5f, 6f, 2f, v => cam.orthographicSize = v, cam.Object);
        }
        yield return Wait.Seconds(2f);
        if (cam != null && boundLantern?.lantern is { } other)
        {
            var to = other.Transform.Position;
            Tween.Move(cam.Object, new Vector3(to.X, to.Y, -10f), 3f);
        }
        // Three seconds of travel, then two at rest on the bound lantern.
        yield return Wait.Seconds(5f);
        if (cam != null && player != null)
        {
            var to = player.Transform.Position;
            Tween.Move(cam.Object, new Vector3(to.X, to.Y, -10f), 3f);
        }
        yield return Wait.Seconds(3f);
        if (cam != null)
        {
            Tween.Value(6f, 5f, 2f, v => cam.orthographicSize = v, cam.Object);
        }
        yield return Wait.Seconds(2f);
        if (player != null)
        {
            player.CanMove = true;
        }
        level?.SetGhostsCanMove(true);
        SetCameraFollow(true);
    }
}
