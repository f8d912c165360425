using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Ghosts.Tentacles;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Ghosts;

/// <summary>
/// The night's enemy. It wakes a second after it appears, fades in, and then hunts the player over
/// the navigation grid: it wanders between its wander nodes, follows the player by path when the
/// player is near and in the dark, rushes straight at the player at short range with a clear line,
/// searches where it last saw the player, and is driven off by light (2 s on lit cells stuns it and
/// it flies to a far wander node). Its touch catches the player once it is awake.
/// </summary>
/// <remarks>
/// Path results come back through the request queue frames later; every handler acts on the state
/// current when the result arrives, and a result that arrives after <see cref="Kill"/> is dropped.
/// </remarks>
public partial class Ghost : Component
{
    public const string GhostTag = ContentNames.Tags.Ghost;
    public const float minPathUpdateTime = 0.2f;
    public const float pathUpdateMoveThreshold = 0.5f;
    public const string FlashAmountProperty = ContentNames.ShaderProperties.FlashAmount;

    private const float SqrMoveThreshold = pathUpdateMoveThreshold * pathUpdateMoveThreshold;
    private const float BlockRetestTime = 0.1f;
    private const float StunTime = 2f;
    private const float TeleportSpeed = 25f;
    private const int MaxPlayerNodes = 5;

    // ---- scene data (tunable per ghost) ----
    public int unwalkableMask;
    public float speed = 3f;
    public float turnDist = 2f;
    public float turnSpeed = 3f;
    public float stoppingDst = 2f;
    public float spottedSpeed = 4.5f;
    public float spotDistance = 6f;
    public float searchDistance = 10f;
    public SceneObject? player;
    public ParticleEmitter? particles;
    public SceneObject? tentacle;
    public int maxTentacles = 12;

    // ---- state ----
    public PathState pathState = PathState.Wandering;
    public Vector2 target;
    public List<Vector2> wanderNodes = new();
    public List<Vector2> availableWanderNodes = new();
    public Vector2 targetWanderNode;
    public Collider2D? ghostCollider;
    public bool followingPath = true;
    public GhostPath? ghostPath;
    public SceneObject? sprite;
    public SceneObject? shadow;
    public SceneObject? afterimage;
    public GridGen? grid;
    public SpriteRenderer[] spriteRenderer = [];
    public Animator? anim;
    public Node? lastPlayerNode;
    public List<Node> playerNodes = new();
    public bool awake;
    public int treeGroup = -1;
    public bool teleporting;
    public bool checkPlayerBlocked;
    public bool playerBlocked;
    public float lightTimer;
    public bool readyToDie;
    public float blockTimer;
    public Vector2 initPos;
    public Node? curNode;
    public float animSpeed;
    public Vector2 prevPos;
    public Vector2 targetDirection;
    public float speedPercent;
    public SceneObject[] tentacles = [];
    public TentacleGhost?[] tentacleGhosts = [];
    public int tentacleIndex;
    public bool updating;
    public int wanderAttempts;

    private Vector2 lastRequestedTarget;
    private Routine? follower;
    private bool followerActive;
    private int stepFrame = -1;
    private int pathIndex;
    private Vector2 previousDirection;
    private Func<bool>? isAwake;
    private Action<Vector2[], bool>? onPathFoundSmooth;
    private Action<Vector2[], bool>? checkPlayerBlockedCallback;

    /// <summary>What the ghost is doing (the level manager reads it for the danger flag and tints).</summary>
    public PathState State => pathState;

    /// <summary>The same as <see cref="State"/>, for callers that read the state like a field.</summary>
    public PathState state => pathState;

    /// <summary>The body's sprite renderers (faded in on waking, flashed in light).</summary>
    public SpriteRenderer[] SpriteRenderers => spriteRenderer;

    /// <summary>Whether a touch by this ghost catches the player: awake, not flying, not being removed.</summary>
    public bool CanCatch => awake && !teleporting && !readyToDie && !IsDestroyed;

    // ---- set-up ----

    protected override void Start()
    {
        player ??= Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag);
        initPos = prevPos = Transform.Position2D;

        sprite = ChildObject(0);
        shadow = ChildObject(1);
        afterimage = ChildObject(2);
        grid = Runtime.Scenes.FindWithTag(GridGen.PathfindingTag)?.GetComponent<GridGen>();
        if (grid is null)
        {
            Log.Error($"{Object.Path}: no navigation grid (an object tagged \"{GridGen.PathfindingTag}\"); the ghost cannot hunt");
        }
        curNode = NodeAt(Transform.Position2D);
        spriteRenderer = sprite?.GetComponentsInChildren<SpriteRenderer>(includeInactive: true) ?? [];
        anim = GetComponent<Animator>();
        ghostCollider ??= GetComponent<Collider2D>();

        foreach (var node in Runtime.Scenes.FindAllWithTag(WanderNodeActivation.WanderNodeTag))
        {
            var activation = node.GetComponent<WanderNodeActivation>();
            if (treeGroup == -1 || (activation != null && activation.treeGroup == treeGroup))
            {
                wanderNodes.Add(node.Transform.Position2D);
                availableWanderNodes.Add(node.Transform.Position2D);
            }
        }
        if (wanderNodes.Count == 0)
        {
            Log.Error($"{Object.Path}: no wander node for tree group {treeGroup}; the ghost stays where it is when wandering");
        }

        MakeTentacles();
        StartRoutine(nameof(WakeUp));
    }

    private SceneObject? ChildObject(int index) => Transform.ChildCount > index ? Transform.GetChild(index).Object : null;

    // The ring of tentacles is made once here and recycled by SpawnTentacle.
    private void MakeTentacles()
    {
        if (tentacle is null || maxTentacles <= 0)
        {
            return;
        }
        tentacles = new SceneObject[maxTentacles];
        tentacleGhosts = new TentacleGhost?[maxTentacles];
        var here = Transform.Position;
        for (var i = 0; i < maxTentacles; i++)
        {
            var offset = new Vector3(Runtime.Random.Range(-0.5f, 0.5f), Runtime.Random.Range(-0.5f, 0.5f), 0f);
            tentacles[i] = Runtime.Scenes.Instantiate(tentacle, null, here + offset);
            tentacleGhosts[i] = tentacles[i].GetComponent<TentacleGhost>();
            tentacleGhosts[i]?.Init(this);
        }
    }

    /// <summary>Asleep for a second, then fades in over two and starts hunting.</summary>
    protected virtual IEnumerator<Wait> WakeUp()
    {
        yield return Wait.Seconds(1f);
        sprite?.SetActive(true);
        if (spriteRenderer.Length > 0)
        {
            var colour = spriteRenderer[0].color;
            var t = 0f;
            while (t < 2f)
            {
                colour.a = t * 0.5f;
                foreach (var r in spriteRenderer)
                {
                    r.color = colour;
                }
                yield return Wait.NextFrame;
                t += Time.deltaTime;
            }
            colour.a = 1f;
            foreach (var r in spriteRenderer)
            {
                r.color = colour;
            }
        }
        afterimage?.SetActive(true);
        shadow?.SetActive(false);
        if (particles != null)
        {
            particles.emissionEnabled = false;
        }
        GetState();
        GetTarget();
        awake = true;
        StartRoutine(nameof(UpdatePath));
    }

    // ---- state and target ----

    /// <summary>Decides the state from the player's distance, light and line of sight (the rules: <see cref="GhostChoice"/>).</summary>
    protected virtual void GetState()
    {
        var d = player is null ? float.PositiveInfinity : Vector2.Distance(Transform.Position2D, PlayerPos);
        var playerLit = PlayerNode()?.light ?? false;
        var lineClear = GhostChoice.LooksForPlayer(d, playerLit, spotDistance) && LineClear();
        var lastSeenLit = playerBlocked && lastPlayerNode != null && LastPlayerNodeLit();
        var choice = GhostChoice.ChooseState(pathState, d, playerLit, lineClear, playerBlocked,
            lastPlayerNode != null, lastSeenLit, spotDistance, searchDistance);
        if (choice.PickAtFirst)
        {
            SetTargetWanderNode();
        }
        pathState = choice.First;
        if (choice.Spotted)
        {
            LevelManager.manager?.PlayerSpotted();
        }
        if (choice.PickAtFinal)
        {
            SetTargetWanderNode();
        }
        pathState = choice.Final;
    }

    /// <summary>
    /// The end of a variant's state choice: an unreachable player means wandering, and a ghost that
    /// starts to wander (from another state) picks a new wander node.
    /// </summary>
    protected void SettleState(PathState next)
    {
        if (playerBlocked)
        {
            next = PathState.Wandering;
        }
        if (next == PathState.Wandering && pathState != PathState.Wandering)
        {
            SetTargetWanderNode();
        }
        pathState = next;
    }

    /// <summary>
    /// Alerted by an evil lantern: the ghost goes after the player, unless the player stands in
    /// light (then it wanders off to a new node). True when it now follows.
    /// </summary>
    protected bool TurnOnPlayer()
    {
        grid ??= Runtime.Scenes.FindWithTag(GridGen.PathfindingTag)?.GetComponent<GridGen>();
        if (PlayerNode() is { light: true })
        {
            pathState = PathState.Wandering;
            SetTargetWanderNode();
            return false;
        }
        target = PlayerPos;
        pathState = PathState.Following;
        return true;
    }

    /// <summary>Where the next path request goes, by state.</summary>
    protected void GetTarget()
    {
        switch (GhostChoice.TargetOf(pathState, lastPlayerNode != null))
        {
            case GhostTargetKind.LastSeenCell:
                target = lastPlayerNode!.worldPos;
                break;
            case GhostTargetKind.Player:
                target = PlayerPos;
                break;
            case GhostTargetKind.WanderNode:
                target = targetWanderNode;
                break;
        }
    }

    // ---- commands from outside ----

    /// <summary>A thrown salt ring: back to wandering at once (the path still leads to the old target until the next cycle).</summary>
    public void SetWandering()
    {
        if (Gone)
        {
            return;
        }
        pathState = PathState.Wandering;
        SetTargetWanderNode();
        StopFollower();
        Request(target);
    }

    /// <summary>A restart that keeps this ghost: back to where it started, and a new path.</summary>
    public void ResetPos()
    {
        if (Gone)
        {
            return;
        }
        Transform.Position2D = initPos;
        if (PlayerNode() is { light: true })
        {
            pathState = PathState.Wandering;
            SetTargetWanderNode();
        }
        else if (player != null)
        {
            target = PlayerPos;
        }
        Request(target);
    }

    /// <summary>Removes the ghost and its tentacles; path results still on their way are dropped.</summary>
    public void Kill()
    {
        foreach (var t in tentacles)
        {
            Runtime.Scenes.Destroy(t);
        }
        readyToDie = true;
        Runtime.Scenes.Destroy(Object);
    }

    /// <summary>Puts the next tentacle of the ring where the ghost is heading (called by the ghost's animation).</summary>
    public virtual void SpawnTentacle()
    {
        if (!awake || tentacles.Length == 0 || !(LevelManager.state?.GhostsCanMove ?? true))
        {
            return;
        }
        var pos = Transform.Position2D;
        var aim = pos + targetDirection + new Vector2(Runtime.Random.Range(-0.5f, 0.5f), Runtime.Random.Range(-0.5f, 0.5f));
        var hit = Runtime.GetService<PhysicsWorld>()?.Linecast(pos, aim, unwalkableMask) ?? default;
        var t = tentacles[tentacleIndex];
        if (t != null && !t.IsDestroyed)
        {
            t.Transform.Position2D = hit.Hit ? hit.point : aim;
        }
        tentacleIndex = (tentacleIndex + 1) % tentacles.Length;
    }

    // ---- helpers ----

    private bool Gone => readyToDie || IsDestroyed;

    // The state's name for the log, without making a new string every cycle.
    private static readonly string[] StateNames = Enum.GetNames<PathState>();

    private static string StateName(PathState s) => (uint)s < (uint)StateNames.Length ? StateNames[(int)s] : s.ToString();

    protected Vector2 PlayerPos => player?.Transform.Position2D ?? Transform.Position2D;

    protected void Request(Vector2 to)
    {
        onPathFoundSmooth ??= OnPathFoundSmooth;
        PathRequestManager.RequestPath(Transform.Position2D, to, onPathFoundSmooth);
    }

    protected void RefillWanderNodes()
    {
        availableWanderNodes.Clear();
        availableWanderNodes.AddRange(wanderNodes);
    }

    /// <summary>The current grid's node at a point (a rebuild replaces nodes, so never trust a kept one).</summary>
    protected Node? NodeAt(Vector2 p)
    {
        if (grid is null || grid.IsDestroyed)
        {
            return null;
        }
        try
        {
            return grid.NodeFromWorldPoint(p);
        }
        catch (InvalidOperationException)
        {
            return null; // the grid is not built yet
        }
    }

    protected Node? PlayerNode() => player is null ? null : NodeAt(PlayerPos);

    private bool LastPlayerNodeLit() => lastPlayerNode != null && NodeAt(lastPlayerNode.worldPos) is { light: true };

    private static bool SameCell(Node? a, Node? b) => a != null && b != null && a.gridX == b.gridX && a.gridY == b.gridY;

    protected bool LineClear()
    {
        var physics = Runtime.GetService<PhysicsWorld>();
        return physics is null || player is null || !physics.Linecast(Transform.Position2D, PlayerPos, unwalkableMask).Hit;
    }

    private void Face(float x)
    {
        var here = Transform.Position.X;
        if (here < x)
        {
            anim?.SetBool("FacingRight", true);
        }
        else if (here > x)
        {
            anim?.SetBool("FacingRight", false);
        }
    }

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        return d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
    }
}
