using Saltlight.Game.Core;

namespace Saltlight.Game.UI;

/// <summary>The pause button and the resume button of the pause window.</summary>
public sealed class PauseMenu : Engine.Scenes.Component
{
    public void Pause() => GameManager.manager?.Pause();

    public void Unpause() => GameManager.manager?.Unpause();
}
