using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Player;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Level;

/// <summary>
/// Chapter 1 from its second day: the opening's grey look gone, the woods gate shut behind the
/// character, the base, lanterns and trees as the first day's cutscenes leave them, the home moved and
/// the walking lesson already learnt.
/// </summary>
public sealed class Ch1DaySkip : DaySkip
{
    public Level10ImageEffects? effects;
    /// <summary>The gate whose CloseGate shuts it (the chapter's gate script, or the gate itself).</summary>
    public SceneObject? gate;
    /// <summary>The chapter's cutscene commands (ActivateBase, ChangeLanternsToLanterns, ChangeTreesToTrees).</summary>
    public SceneObject? commands;
    public Vector3 newHomePos;
    public PlayerMove? player;

    public override void Day2Init()
    {
        if (effects != null)
        {
            effects.intensity = 0f;
        }
        CallOn(gate, "CloseGate");
        if (commands != null)
        {
            CallOn(commands, "ActivateBase");
            CallOn(commands, "ChangeLanternsToLanterns");
            CallOn(commands, "ChangeTreesToTrees");
        }
        StartRoutine(MoveHome());
        DisableByName(player?.Object, "IntroTutorial");
    }

    // After the level manager and the player have settled their own start-up.
    private IEnumerator<Wait> MoveHome()
    {
        yield return Wait.Seconds(0.1f);
        if (player != null)
        {
            player.HomePos = new Vector2(newHomePos.X, newHomePos.Y);
        }
    }
}
