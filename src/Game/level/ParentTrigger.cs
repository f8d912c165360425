using Saltlight.Engine.Animation;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

/// <summary>
/// A figure that shows when the player comes near, waits, and runs off once the player is close,
/// then is gone for the rest of the scene. The trigger sits on a child of the figure's parent; its
/// first child marks where the figure runs to and its second where it stands.
/// </summary>
public sealed class ParentTrigger : Component
{
    public SceneObject? sprites;
    public Animator? spriteAnim;
    public SceneObject? walkPoint;
    public SceneObject? spritePoint;
    public bool walkTriggered;
    public Collider2D[] otherTriggers = [];
    /// <summary>The player's distance from the figure, as last measured.</summary>
    public float distance;
    public float spriteDistance = 6f;
    /// <summary>Measure the distance up and down instead of sideways.</summary>
    public bool verticalDistance;
    public float runDelay;
    public float runTime = 2.5f;

    protected override void Awake()
    {
        var parent = Transform.Parent;
        sprites = parent?.Find("Sprites")?.Object;
        spriteAnim = sprites?.GetComponent<Animator>();
        walkPoint = Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;
        spritePoint = Transform.ChildCount > 1 ? Transform.GetChild(1).Object : null;
        var found = new List<Collider2D>();
        if (parent != null)
        {
            foreach (var child in parent.Children)
            {
                child.Object.GetComponentsInChildren(found, includeInactive: true);
            }
        }
        otherTriggers = found.ToArray();
        if (sprites is null || walkPoint is null || spritePoint is null)
        {
            Log.Error($"{Object.Path}: a running figure needs its parent's child \"Sprites\" and two marker children");
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (walkTriggered || !other.CompareTag(PlayerMove.PlayerTag) || sprites is null || walkPoint is null || spritePoint is null)
        {
            return;
        }
        sprites.Transform.Position = spritePoint.Transform.Position;
        sprites.SetActive(true);
        spriteAnim?.SetBool("FacingRight", walkPoint.Transform.Position.X > spritePoint.Transform.Position.X);
        spriteAnim?.SetBool("Idle", true);
        spriteAnim?.SetBool("Running", false);
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        if (walkTriggered || !other.CompareTag(PlayerMove.PlayerTag) || sprites is null || walkPoint is null)
        {
            return;
        }
        var p = other.Transform.Position;
        var f = sprites.Transform.Position;
        distance = verticalDistance ? MathF.Abs(p.Y - f.Y) : MathF.Abs(p.X - f.X);
        if (distance >= spriteDistance)
        {
            return;
        }
        walkTriggered = true;
        foreach (var c in otherTriggers)
        {
            if (c != null)
            {
                c.Enabled = false;
            }
        }
        Invoke(nameof(StopIdle), runDelay);
        Invoke(nameof(StartRunning), runDelay + 0.15f);
        Tween.Move(sprites, walkPoint.Transform.Position, runTime).SetDelay(runDelay);
        if (Transform.Parent is { } parent)
        {
            Runtime.Destroy(parent.Object, runTime + runDelay);
        }
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (!walkTriggered && other.CompareTag(PlayerMove.PlayerTag))
        {
            sprites?.SetActive(false);
        }
    }

    private void StopIdle() => spriteAnim?.SetBool("Idle", false);

    private void StartRunning() => spriteAnim?.SetBool("Running", true);
}
