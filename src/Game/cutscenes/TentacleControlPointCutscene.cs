using Saltlight.Game.Ghosts.Tentacles;

namespace Saltlight.Game.Cutscenes;

/// <summary>A body point of the spirit as a cutscene actor; it offers itself to that actor.</summary>
public sealed class TentacleControlPointCutscene : TentacleControlPoint
{
    public CutsceneCorruptedEzra? corEzra;

    protected override void FindOwner() => corEzra ??= GetComponentInParent<CutsceneCorruptedEzra>();

    protected override void Offer() => corEzra?.openGhostPoints.Add(Object);
}
