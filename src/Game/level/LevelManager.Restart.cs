using Saltlight.Engine.Timing;
using Saltlight.Game.Core;

namespace Saltlight.Game.Level;

// The night's restart after a catch, level-script sequences and the level's end. The restart and
// sequence bodies come with the restart work; the calls into them are already in place.
public sealed partial class LevelManager
{
    /// <summary>The player was caught: the night starts over.</summary>
    public void Lose() => StartRoutine(nameof(RestartStage));

    public IEnumerator<Wait> RestartStage()
    {
        yield break;
    }

    /// <summary>Caught in the last phase of the final level.</summary>
    public IEnumerator<Wait> FinalPhaseLose()
    {
        yield break;
    }

    public void PlaySequence(int index, bool fadeIn)
    {
        _ = index;
        _ = fadeIn;
    }

    /// <summary>Keeps the level's time and goes on to the next level.</summary>
    public void NextLevel()
    {
        levelFinished = true;
        if (GameManager.manager is { } game)
        {
            game.SaveLevelTime(levelTimer);
            game.LoadNextLevel();
        }
    }
}
