using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>
/// The last chapter's script. Built so far: the final phase that the grandfather tree starts. Its
/// animation-event commands (the villagers turning into trees, the layouts of the ending) come with
/// the chapter's scripts and log that they are not built yet.
/// </summary>
public sealed class ScrLevel12Manager : Component
{
    public const int FinalPhaseSequence = 1;
    private bool reportedNotBuilt;

    /// <summary>The player's first touch of the revealed grandfather tree.</summary>
    public void FinalPhase() => LevelManager.manager?.PlaySequence(FinalPhaseSequence, true);

    public void TransformNPCs() => NotBuilt(nameof(TransformNPCs));

    public void HideTreeNPCs() => NotBuilt(nameof(HideTreeNPCs));

    public void HideLevel12Layout() => NotBuilt(nameof(HideLevel12Layout));

    public void HideGhosts() => NotBuilt(nameof(HideGhosts));

    public void ShowGrandfatherGhost() => NotBuilt(nameof(ShowGrandfatherGhost));

    public void HideKids() => NotBuilt(nameof(HideKids));

    public void SaveLanterns() => NotBuilt(nameof(SaveLanterns));

    public void GameComplete() => NotBuilt(nameof(GameComplete));

    private void NotBuilt(string what)
    {
        if (!reportedNotBuilt)
        {
            reportedNotBuilt = true;
            Log.Info("ScrLevel12Manager." + what + " is not built yet");
        }
    }
}
