using System.Numerics;
using Saltlight.Game.Ghosts.Tentacles;

namespace Saltlight.Game.Cutscenes;

/// <summary>A tentacle of the corrupted spirit in a cutscene: hidden while the actor stands, else like the spirit's own.</summary>
public sealed class TentacleEzraCutscene : TentacleEzra
{
    public CutsceneCorruptedEzra? ezra;

    public void Init(CutsceneCorruptedEzra owner)
    {
        ezra = owner;
        fps = 60f;
        SortAt(Transform.Position.Y);
        if (tipPoint != null)
        {
            tipPoint.Transform.Position2D = Transform.Position2D;
        }
        var rng = Runtime.Random;
        pointTargetOffset = new Vector2(rng.Range(-0.5f, 0.5f), rng.Range(1.3f, 1.7f));
        pointTarget = owner.Transform.Position2D + pointTargetOffset;
        distFromGhost = prevDistFromGhost = Vector2.Distance(Transform.Position2D, owner.Transform.Position2D);
        origCurve = lineRenderer?.widthCurve;
        GhostTipControl = owner.Transform.ChildCount > 1 ? owner.Transform.GetChild(1).Object : null;
    }

    protected override Vector2 BodyPosition => ezra?.Transform.Position2D ?? Transform.Position2D;

    protected override float BodySpeed => ezra?.WalkSpeed ?? 0f;

    protected override int BodyOrder => ezra is { SpriteRenderers.Count: > 0 } e ? e.SpriteRenderers[0].sortingOrder : 0;

    protected override bool BodyReady => ezra is { IsDestroyed: false };

    protected override void Update()
    {
        if (lineRenderer != null && ezra != null)
        {
            lineRenderer.Enabled = !ezra.Idle;
        }
        if (ezra is { Idle: false })
        {
            base.Update();
        }
    }
}
