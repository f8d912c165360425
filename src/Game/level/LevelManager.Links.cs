using Saltlight.Engine.Scenes;
using Saltlight.Game.Audio;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Level;

// Where the level manager reaches the navigation grid, the gates and the music player.
public sealed partial class LevelManager
{
    /// <summary>The navigation grid on the object tagged "Pathfinding".</summary>
    public GridGen? grid;

    private void FindGrid() => grid = Runtime.Scenes.FindWithTag(GridGen.PathfindingTag)?.GetComponent<GridGen>();

    /// <summary>Rebuilds the navigation grid (every day start).</summary>
    private void RebuildGrid() => grid?.CreateGrid();

    private static void OpenGateOn(SceneObject gate) => gate.GetComponent<Gate>()?.OpenGate();

    private static void CloseGateOn(SceneObject gate) => gate.GetComponent<Gate>()?.CloseGate();

    private static void PlayBackgroundMusic(float fadeTime) => MusicManager.manager?.PlayBGMusic(null, fadeTime);

    private static void FadeOutBackgroundMusic(float fadeTime) => MusicManager.manager?.FadeOutBGMusic(null, fadeTime);
}
