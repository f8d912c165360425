using Saltlight.Engine.Scenes;

namespace Saltlight.Game.UI;

/// <summary>A button that opens the first level directly, without the loading screen.</summary>
public sealed class StartButton : Component
{
    public void StartGame() => Runtime.Scenes.LoadScene(1);
}
