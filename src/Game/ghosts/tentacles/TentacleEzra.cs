using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Ghosts.Tentacles;

/// <summary>
/// A tentacle of the corrupted spirit. Its tip latches onto a control point of the spirit's body
/// while the spirit is within a unit and the point is held by the spirit's animation; then the vine
/// lies flat and thin along the body. Otherwise it reaches and drops back like any ghost's vine, at
/// the spirit's own speed. Its shape is updated every frame.
/// </summary>
public class TentacleEzra : TentacleGhost
{
    public const float HoldDistance = 1f;
    public const float BaseLift = 0.15f;

    public TentacleControlPoint? tentacleControlPoint;
    public Curve? origCurve;
    public Curve flatCurve = Curve.Linear(0f, 1f, 1f, 0.5f);

    /// <summary>The body point the tip goes for; setting it also takes that point's control-point component.</summary>
    public SceneObject? GhostTipControl
    {
        get => ghostTipControl;
        set
        {
            ghostTipControl = value;
            tentacleControlPoint = value?.GetComponent<TentacleControlPoint>();
        }
    }

    private bool Held => distFromGhost < HoldDistance && tentacleControlPoint is { pointActive: true };

    public override void Init(Ghost owner)
    {
        fps = 60f;
        ghost = owner;
        Init();
        origCurve = lineRenderer?.widthCurve;
        var t = owner.Transform;
        GhostTipControl = t.ChildCount > 4 ? t.GetChild(4).Object : null;
    }

    /// <summary>The body the vine belongs to: where it is, how fast it goes, the order of its first body sprite.</summary>
    protected virtual Vector2 BodyPosition => ghost?.Transform.Position2D ?? Transform.Position2D;

    protected virtual float BodySpeed => ghost?.speed ?? 0f;

    protected virtual int BodyOrder => ghost is { SpriteRenderers.Length: > 0 } g ? g.SpriteRenderers[0].sortingOrder : 0;

    protected virtual bool BodyReady => ghost is { IsDestroyed: false };

    protected override void Update()
    {
        if (!BodyReady)
        {
            return;
        }
        if (lineRenderer != null)
        {
            lineRenderer.sortingOrder = BodyOrder - 1;
        }
        Reach(BodyPosition, BodySpeed);
    }

    /// <summary>One frame of reaching for a body at <paramref name="body"/> that moves at <paramref name="speed"/>.</summary>
    protected void Reach(Vector2 body, float speed)
    {
        var own = Transform.Position2D;
        distFromGhost = Vector2.Distance(own, body);
        pointTarget = body + pointTargetOffset;
        var step = speed * Time.deltaTime;
        if (!Held)
        {
            if (baseCtrl != null)
            {
                baseCtrl.Transform.Position2D = MoveTowards(baseCtrl.Transform.Position2D, own + new Vector2(0f, BaseLift), speed);
            }
            if (tipPointCtrl != null && tipPoint != null)
            {
                tipPointCtrl.Transform.Position2D = MoveTowards(tipPointCtrl.Transform.Position2D, tipPoint.Transform.Position2D, step);
            }
            if (tipPoint != null)
            {
                if (distFromGhost > prevDistFromGhost)
                {
                    backFromTip = true;
                    tipPoint.Transform.Position2D = MoveTowards(tipPoint.Transform.Position2D, own, step);
                }
                else if (distFromGhost < prevDistFromGhost && ghostTipControl != null)
                {
                    backFromTip = false;
                    tipPoint.Transform.Position2D = MoveTowards(tipPoint.Transform.Position2D, ghostTipControl.Transform.Position2D, step);
                }
            }
        }
        else if (baseCtrl != null && tipPointCtrl != null && tipPointCtrl.Transform.Position2D != own)
        {
            var toward = Vector2.Normalize(tipPointCtrl.Transform.Position2D - own);
            baseCtrl.Transform.Position2D = MoveTowards(baseCtrl.Transform.Position2D, own + BaseLift * toward, step);
        }
        prevDistFromGhost = distFromGhost;
    }

    protected override void LateUpdate()
    {
        var held = Held;
        if (held && ghostTipControl != null)
        {
            leadFromTip = false;
            if (tipPoint != null)
            {
                tipPoint.Transform.Position2D = ghostTipControl.Transform.Position2D;
            }
            if (tipPointCtrl != null && ghostTipControl.Transform.ChildCount > 0)
            {
                tipPointCtrl.Transform.Position2D = ghostTipControl.Transform.GetChild(0).Position2D;
            }
        }
        UpdateShape();
        if (lineRenderer is null)
        {
            return;
        }
        if (held)
        {
            lineRenderer.widthMultiplier = (tentacleControlPoint?.tentacleWidth ?? TentacleControlPoint.DefaultWidth) * 2f;
            lineRenderer.widthCurve = flatCurve;
        }
        else
        {
            lineRenderer.widthCurve = origCurve;
        }
    }

    /// <summary>Tip and its handle back at the base, the vine at no width (a freshly planted tentacle).</summary>
    public void ResetPoints()
    {
        var own = Transform.Position2D;
        if (tipPoint != null)
        {
            tipPoint.Transform.Position2D = own;
        }
        if (tipPointCtrl != null)
        {
            tipPointCtrl.Transform.Position2D = own;
        }
        if (lineRenderer != null)
        {
            lineRenderer.widthMultiplier = 0f;
        }
    }
}
