using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

// Where the level manager reaches the navigation grid, the gates and the music player.
public sealed partial class LevelManager
{
    private void FindGrid()
    {
    }

    /// <summary>Rebuilds the navigation grid (every day start).</summary>
    private void RebuildGrid()
    {
    }

    private static void OpenGateOn(SceneObject gate) => _ = gate;

    private static void CloseGateOn(SceneObject gate) => _ = gate;

    private static void PlayBackgroundMusic(float fadeTime) => _ = fadeTime;

    private static void FadeOutBackgroundMusic(float fadeTime) => _ = fadeTime;
}
