using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Ghosts.Tentacles;

/// <summary>
/// A tentacle of a ghost's ring: planted ahead of the ghost, it rises towards the ghost's body while
/// the ghost is near (fully on it at half a unit, back on the ground at half the ghost's speed away)
/// and sinks back as the ghost moves on.
/// </summary>
public class TentacleGhost : Tentacle
{
    public const float ReachDistance = 0.5f;
    public const float BaseHandleLength = 0.5f;

    public Ghost? ghost;
    public float distFromGhost;
    public float prevDistFromGhost;
    public Vector2 pointTarget;
    public Vector2 pointTargetOffset;
    public Vector2 baseCtrlDirection;
    public SceneObject? ghostTipControl;

    /// <summary>Binds the tentacle to its ghost (the ghost's set-up calls this for each tentacle it makes).</summary>
    public virtual void Init(Ghost owner)
    {
        ghost = owner;
        Init();
    }

    /// <summary>Prepares again for the current ghost.</summary>
    public virtual void Init()
    {
        if (ghost is null)
        {
            return;
        }
        SortAt(Transform.Position.Y);
        if (tipPoint != null)
        {
            tipPoint.Transform.Position2D = Transform.Position2D;
        }
        var rng = Runtime.Random;
        pointTargetOffset = new Vector2(rng.Range(-0.5f, 0.5f), rng.Range(1.3f, 1.7f));
        pointTarget = ghost.Transform.Position2D + pointTargetOffset;
        distFromGhost = prevDistFromGhost = Vector2.Distance(Transform.Position2D, ghost.Transform.Position2D);
        var gt = ghost.Transform;
        ghostTipControl = gt.ChildCount > 4 ? gt.GetChild(Math.Min(rng.Range(4, 7), gt.ChildCount - 1)).Object : null;
    }

    /// <summary>
    /// Where the tip stands for a ghost at <paramref name="distance"/>: on its body (0) within reach,
    /// back on the ground (1) from half the ghost's speed away, straight in between.
    /// </summary>
    public static float Retraction(float distance, float ghostSpeed)
    {
        var span = ghostSpeed * 0.5f - ReachDistance;
        return span <= 0f ? (distance > ReachDistance ? 1f : 0f) : Math.Clamp((distance - ReachDistance) / span, 0f, 1f);
    }

    protected override void Update()
    {
        if (ghost is null || ghost.IsDestroyed)
        {
            return;
        }
        var own = Transform.Position2D;
        SortAt(own.Y);
        var ghostPos = ghost.Transform.Position2D;
        distFromGhost = Vector2.Distance(own, ghostPos);
        pointTarget = ghostPos + pointTargetOffset;
        var towardsTarget = pointTarget - own;
        var baseToward = towardsTarget == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(towardsTarget) * BaseHandleLength;

        if (distFromGhost >= ReachDistance)
        {
            leadFromTip = true;
            if (distFromGhost > prevDistFromGhost)
            {
                backFromTip = true;
                if (baseCtrl != null)
                {
                    baseCtrl.Transform.Position2D = MoveTowards(baseCtrl.Transform.Position2D, own, ghost.speed);
                }
            }
            else
            {
                backFromTip = false;
                if (baseCtrl != null)
                {
                    baseCtrl.Transform.Position2D = own + baseToward;
                }
            }
        }
        else
        {
            leadFromTip = false;
            if (baseCtrl != null)
            {
                baseCtrl.Transform.Position2D = own + baseToward;
            }
            if (tipPointCtrl != null && ghostTipControl != null)
            {
                tipPointCtrl.Transform.Position2D = MoveTowards(tipPointCtrl.Transform.Position2D, ghostTipControl.Transform.Position2D, ghost.speed);
            }
        }

        if (tipPoint != null)
        {
            if (ghost.awake)
            {
                tipPoint.Transform.Position2D = Vector2.Lerp(pointTarget, own, Retraction(distFromGhost, ghost.speed));
            }
            else
            {
                tipPoint.Transform.Position2D = MoveTowards(tipPoint.Transform.Position2D, pointTarget, Time.deltaTime);
            }
        }
        prevDistFromGhost = distFromGhost;
    }
}
