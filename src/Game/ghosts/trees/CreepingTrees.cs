/*
 * Start turns the spline into world-space path points and sets a tween that moves the head along
 * them. Update then compares the head's position with the last one and passes the step to
 * GrowHorizontally or GrowVertically, which lengthen the current particle strip and trigger body
 * and stamp tree pieces as progress adds up. A change of axis goes through NewRun, which replaces
 * curCollider and currentPart, the two things growth works on. What growth creates is kept in the
 * added lists, so that Reset can destroy it and send the head off again.
 */
using System.Numerics;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Ghosts.Trees;

/// <summary>
/// A wall of trees that creeps along a curved path over the map. Its head follows the spline's
/// curves snapped to the map grid; behind it the wall stamps a tree piece every two units and grows
/// a deadly trigger body along the current straight run. Touching any part of it loses the stage.
/// A restart regrows it from the start.
/// </summary>
/// <remarks>
/// The growth runs in the every-frame moment and reads where the head's tween left it at the end of
/// the previous frame, so a run's first frame of movement is measured from the previous position.
/// </remarks>
public sealed class CreepingTrees : Component, IResettable
{
    public const string HeadName = "TreePoint";
    public const float StampLength = 2f;
    public const float RunBodySize = 4f;
    public const float MinSpeed = 1f;
    public const float MaxSpeed = 500f;
    public const float AxisTolerance = 1e-4f;

    public BezierSpline? bs;
    /// <summary>
    /// World-space path, four entries per spline curve. Entries 0 and 3 are the ends of the first
    /// curve and tell which way the wall sets out.
    /// </summary>
    public Vector3[] points = [];
    public BezierPath? path;
    public SceneObject? treeObj;
    public TweenHandle tweenDesc;
    public Vector3 prevPos;
    public BoxCollider2D? curCollider;
    public bool vertical;
    /// <summary>
    /// Signed travel counted towards the next stamp. Negative means left or down, and the stamping
    /// code takes its direction from this sign.
    /// </summary>
    public float progress;
    public ParticleEmitter? part;
    public ParticleEmitter? currentPart;
    /// <summary>
    /// A lower value means a faster head: AddSpeed subtracts from it and shifts the running tween's
    /// time by the same amount.
    /// </summary>
    public float speed = 1f;
    public float initSpeed;
    public float tweenDelay;
    public SceneObject? frontSprite;
    public SceneObject? sideSprite1;
    public SceneObject? sideSprite2;
    public bool reposition = true;
    public bool resetting;
    public int currentSideSprite = 1;
    public List<SceneObject> addedObjects = new();
    public List<SceneObject> addedSprites = new();
    public List<BoxCollider2D> addedColliders = new();
    public bool particlesOff;
    public ScrLevel11Manager? manager;

    /// <summary>
    /// The body the wall starts with. It is kept out of addedColliders, so it survives Reset and
    /// becomes curCollider again.
    /// </summary>
    private BoxCollider2D? ownCollider;
    private int lostAtFrame = -1;

    /// <summary>The next side piece's template; the two alternate.</summary>
    public SceneObject? SideSprite
    {
        // Reading this flips currentSideSprite, so read it once per piece. After the read the
        // field names the piece that comes next, not the one returned, and StampSide tests it in
        // that sense.
        get
        {
            if (currentSideSprite == 1)
            {
                currentSideSprite = 2;
                return sideSprite1;
            }
            currentSideSprite = 1;
            return sideSprite2;
        }
    }

    private Vector3 Head => treeObj?.Transform.Position ?? Transform.Position;

    protected override void Start()
    {
        LevelManager.manager?.resettableObjects.Add(this);
        part = Object.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
        currentPart = part;
        particlesOff = part is { emissionEnabled: false };
        bs ??= GetComponent<BezierSpline>();
        treeObj ??= Transform.Find(HeadName)?.Object;
        ownCollider = curCollider ??= GetComponent<BoxCollider2D>();
        initSpeed = speed;
        manager ??= LevelManager.manager?.GetComponent<ScrLevel11Manager>();
        manager?.creepingTrees.Add(this);
        // The wall has to move before BuildPoints runs, because the spline's local points are
        // turned into world points through this transform.
        if (reposition && manager != null)
        {
            Transform.Position2D = manager.GridToWorldPoint(manager.PointToMapGrid(Transform.Position2D));
        }
        BuildPoints();
        if (bs is null || treeObj is null || points.Length < 4)
        {
            Log.Error($"{Object.Path}: a creeping wall needs a spline and a child \"{HeadName}\"");
            return;
        }
        // Exact comparison works on snapped points, since two points in the same grid column come
        // out with the same X.
        vertical = points[0].X == points[3].X;
        StartHead();
        if (particlesOff)
        {
            StartRoutine(SwitchParticlesOn());
        }
        prevPos = Head;
    }

    protected override void OnDisable() => manager?.creepingTrees.Remove(this);

    // The tween library takes each segment as start, end handle, start handle, end.
    private void BuildPoints()
    {
        if (bs is null)
        {
            return;
        }
        var curves = bs.CurveCount;
        // Neighbouring curves share a control point, so a joint is written twice: with two curves,
        // control point 3 lands in both points[3] and points[4], and the array holds 8 entries.
        points = new Vector3[curves * 4];
        for (var i = 0; i < curves; i++)
        {
            var c0 = Snap(bs.GetControlPoint(3 * i));
            var c1 = Snap(bs.GetControlPoint(3 * i + 1));
            var c2 = Snap(bs.GetControlPoint(3 * i + 2));
            var c3 = Snap(bs.GetControlPoint(3 * i + 3));
            points[4 * i] = c0;
            points[4 * i + 1] = c2;
            points[4 * i + 2] = c1;
            points[4 * i + 3] = c3;
        }
        path = points.Length >= 4 ? new BezierPath(points) : null;
    }

    /// <summary>
    /// Handles are snapped as well as joints, so a curve whose four points share a row or column
    /// runs straight along it, as the one-axis growth in Update expects. With no manager there is
    /// no grid, and the plain world point is used.
    /// </summary>
    private Vector3 Snap(Vector3 local)
    {
        var world = SplineSpace.ToWorld(Transform, local);
        if (manager is null)
        {
            return world;
        }
        var snapped = manager.GridToWorldPoint(manager.PointToMapGrid(new Vector2(world.X, world.Y)));
        return new Vector3(snapped, world.Z);
    }

    private void StartHead()
    {
        if (path != null && treeObj != null)
        {
            tweenDesc = Tween.MovePath(treeObj, path, speed).SetDelay(tweenDelay);
        }
    }

    private IEnumerator<Wait> SwitchParticlesOn()
    {
        // The same delay as the head's tween, so the strip and the body come on as the wall sets
        // off.
        yield return Wait.Seconds(tweenDelay);
        if (currentPart != null)
        {
            currentPart.emissionEnabled = true;
        }
        if (curCollider != null)
        {
            curCollider.Enabled = true;
        }
    }

    protected override void Update()
    {
        // The first Update after a Reset grows nothing. prevPos is left alone here, so the next
        // Update still measures from the restart position.
        if (resetting)
        {
            resetting = false;
            return;
        }
        if (treeObj is null || curCollider is null)
        {
            return;
        }
        var p = Head;
        // The head's curves are evaluated in floating point: a straight run may wobble by a hair
        // across its axis, which must not count as a turn.
        var dx = Settle(p.X - prevPos.X);
        var dy = Settle(p.Y - prevPos.Y);
        // A step along both axes counts as vertical and its dx is not used. A step within the
        // tolerance on both axes grows nothing.
        if (dy == 0f && dx != 0f)
        {
            GrowHorizontally(dx);
        }
        else if (dy != 0f)
        {
            GrowVertically(dy);
        }
        prevPos = p;
    }

    private static float Settle(float d) => MathF.Abs(d) < AxisTolerance ? 0f : d;

    private void GrowHorizontally(float dx)
    {
        // NewRun must come before vertical and progress change, because it reads both to trim the
        // run being closed. While no piece has been stamped there is no run to close, and the
        // current body and strip carry on.
        if (vertical && addedSprites.Count > 0)
        {
            NewRun();
            progress = 0f;
            currentSideSprite = dx > 0f ? 1 : 2;
        }
        else if (addedSprites.Count == 0)
        {
            currentSideSprite = points[0].X < points[3].X ? 1 : 2;
        }
        vertical = false;
        progress += dx;
        // Moving the centre by half the growth keeps the rear edge still: for dx 0.5 the strip
        // gets 0.5 longer, its centre moves 0.25 and the front edge gains the whole 0.5.
        GrowStrip(new Vector2(MathF.Abs(dx), 0f), new Vector2(dx / 2f, 0f));
        if (MathF.Abs(progress) >= StampLength)
        {
            // The body grows once per stamp, not per frame. A fresh 4-unit body spans -2 to 2
            // around its start; at progress 2 it becomes 6 long with its centre moved by 1, so it
            // spans -2 to 4 and stays ahead of the head.
            curCollider!.size += new Vector2(MathF.Abs(progress), 0f);
            curCollider.offset += new Vector2(progress / 2f, 0f);
            // Stamp before taking the length off: at exactly 2 the subtraction leaves 0, and
            // StampSide would then have no direction to place the piece by.
            StampSide();
            progress -= StampLength * MathF.Sign(progress);
        }
    }

    private void GrowVertically(float dy)
    {
        if (!vertical && addedSprites.Count > 0)
        {
            NewRun();
            // Adds a last side piece to the horizontal run, so it needs that run's progress and
            // must come before the value is cleared.
            StampSide();
            progress = 0f;
        }
        vertical = true;
        progress += dy;
        GrowStrip(new Vector2(0f, MathF.Abs(dy)), new Vector2(0f, dy / 2f));
        if (MathF.Abs(progress) >= StampLength)
        {
            curCollider!.size += new Vector2(0f, MathF.Abs(progress));
            curCollider.offset += new Vector2(0f, progress / 2f);
            if (frontSprite != null)
            {
                // Fetched before Stamp, which appends the new piece and would make it its own
                // predecessor.
                var previous = addedSprites.Count > 0 ? addedSprites[^1] : null;
                var piece = Stamp(frontSprite);
                MarkSettling(piece, null);
                var here = Transform.Position;
                Vector3 at;
                if (previous is null)
                {
                    at = here + new Vector3(0f, progress < 0f ? -5f : -1f, 0f);
                }
                else
                {
                    var py = previous.Transform.Position.Y;
                    // Front pieces stack 2 units apart from the last piece: after one at y 10, a
                    // wall going down puts the next at 8, one going up at 12.
                    at = new Vector3(Head.X, progress < 0f ? py - StampLength : py + StampLength, here.Z);
                }
                piece.Transform.Position = at;
            }
            progress -= StampLength * MathF.Sign(progress);
            progress += dy;
        }
    }

    private void GrowStrip(Vector2 grow, Vector2 move)
    {
        if (currentPart is null)
        {
            return;
        }
        currentPart.shapeBox += grow;
        currentPart.Transform.Position2D += move;
    }

    // The head turned: a new trigger body and a new particle strip start at the head.
    private void NewRun()
    {
        var box = Object.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(RunBodySize, RunBodySize);
        // The collider sits on the wall object, so its offset is the head's position local to the
        // wall, not its world position.
        box.offset = treeObj is null ? Vector2.Zero : new Vector2(treeObj.Transform.LocalPosition.X, treeObj.Transform.LocalPosition.Y);
        curCollider = box;
        addedColliders.Add(box);

        if (part is null || currentPart is null)
        {
            return;
        }
        var copy = Runtime.Scenes.Instantiate(part.Object, Transform, Head);
        addedObjects.Add(copy);
        // Cuts the old strip back to where the new one begins. After a run of 10 units to the
        // right it spans -2 to 12; moving the centre back 2 and taking 4 off the length leaves -2
        // to 8, and the new 4-unit box around the head covers 8 to 12.
        var back = StampLength * MathF.Sign(progress);
        if (vertical)
        {
            currentPart.Transform.Position2D -= new Vector2(0f, back);
            currentPart.shapeBox -= new Vector2(0f, RunBodySize);
        }
        else
        {
            currentPart.Transform.Position2D -= new Vector2(back, 0f);
            currentPart.shapeBox -= new Vector2(RunBodySize, 0f);
        }
        currentPart = copy.GetComponent<ParticleEmitter>();
        if (currentPart != null)
        {
            currentPart.shapeBox = new Vector2(RunBodySize, RunBodySize);
            currentPart.Transform.Position2D = new Vector2(Head.X, Head.Y);
        }
    }

    private void StampSide()
    {
        var template = SideSprite;
        if (template is null)
        {
            return;
        }
        var previous = addedSprites.Count > 0 ? addedSprites[^1] : null;
        var piece = Stamp(template);
        var basePos = previous?.Transform.Position ?? Transform.Position;
        var v = previous is null ? -3f : 0f;
        // Side pieces go in pairs: one steps 4 units on, the next lies on top of it, which
        // averages the 2 units of a stamp. Going right from a piece at x 10, a new run puts its
        // pieces at 14, 14, 18, 18. The wall's very first piece has no predecessor and is placed
        // from the wall itself, 3 units lower.
        if (progress < 0f)
        {
            if (currentSideSprite != 2 || previous is null)
            {
                piece.Transform.Position = basePos + new Vector3(-4f, v, 0f);
            }
            else
            {
                MarkSettling(piece, previous);
                piece.Transform.Position = previous.Transform.Position;
            }
        }
        else if (progress > 0f)
        {
            if (currentSideSprite != 1 || previous is null)
            {
                piece.Transform.Position = basePos + new Vector3(4f, v, 0f);
            }
            else
            {
                MarkSettling(piece, previous);
                piece.Transform.LocalPosition = previous.Transform.LocalPosition;
            }
        }
    }

    private SceneObject Stamp(SceneObject template)
    {
        var piece = Runtime.Scenes.Instantiate(template, Transform);
        piece.SetActive(true);
        // The order of this list matters: its last entry is the piece the next one is placed
        // against.
        addedSprites.Add(piece);
        return piece;
    }

    private static void MarkSettling(SceneObject piece, SceneObject? previous)
    {
        if (piece.GetComponent<CreepingTreesSprite>() is { } s)
        {
            s.fadeToStaticImage = true;
            s.prevSprite = previous?.GetComponent<CreepingTreesSprite>()?.sprite;
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Object.CompareTag(PlayerMove.PlayerTag) || lostAtFrame == Time.frameCount)
        {
            return;
        }
        // Several bodies of the wall may touch the player in one step; one loss is enough.
        lostAtFrame = Time.frameCount;
        LevelManager.manager?.Lose();
        manager?.ResetTrees();
        if (other.GetComponentInParent<PlayerMove>() is { } player)
        {
            // Read after ResetTrees, so the player gets the count as it stands once the trees are
            // reset.
            player.branchesHeld = manager?.BranchesHeld ?? player.branchesHeld;
            player.UpdateStick();
        }
    }

    public void AddSpeed(float amount)
    {
        speed = Math.Clamp(speed - amount, MinSpeed, MaxSpeed);
        if (tweenDesc.IsRunning)
        {
            tweenDesc.SetTime(tweenDesc.Time - amount);
        }
    }

    public void SubtractSpeed(float amount)
    {
        speed += amount;
        if (tweenDesc.IsRunning)
        {
            tweenDesc.SetTime(tweenDesc.Time + amount);
        }
    }

    public void Reset()
    {
        resetting = true;
        speed = initSpeed;
        // The old tween must stop before the head is put back, or it would go on moving it along
        // the path.
        if (tweenDesc.IsRunning)
        {
            Tween.Cancel(tweenDesc.id);
        }
        if (treeObj != null)
        {
            treeObj.Transform.Position = Transform.Position;
        }
        if (points.Length >= 4)
        {
            vertical = points[0].X == points[3].X;
        }
        foreach (var o in addedObjects)
        {
            Runtime.Scenes.Destroy(o);
        }
        foreach (var o in addedSprites)
        {
            Runtime.Scenes.Destroy(o);
        }
        foreach (var c in addedColliders)
        {
            Runtime.Scenes.Destroy(c);
        }
        // An empty addedSprites also tells the growth code that the wall is on its first run
        // again.
        addedObjects.Clear();
        addedSprites.Clear();
        addedColliders.Clear();
        curCollider = ownCollider;
        if (curCollider != null)
        {
            curCollider.size = new Vector2(RunBodySize, RunBodySize);
            curCollider.offset = Vector2.Zero;
        }
        currentPart = Object.GetComponentInChildren<ParticleEmitter>();
        if (currentPart != null)
        {
            currentPart.Transform.Position2D = Transform.Position2D;
            currentPart.shapeBox = new Vector2(RunBodySize, RunBodySize);
        }
        progress = 0f;
        StartHead();
        if (particlesOff && Object.Transform.Root.Object.ActiveSelf)
        {
            if (currentPart != null)
            {
                currentPart.emissionEnabled = false;
            }
            if (curCollider != null)
            {
                curCollider.Enabled = false;
            }
            StartRoutine(SwitchParticlesOn());
        }
        // Taken last, once the head is back at the start, so the jump back is not counted as
        // growth.
        prevPos = Head;
    }
}
